/*
 * Turns CSV text into a grid addressed as [column, row]. SplitCsvGrid cuts the text at line feeds,
 * has SplitCsvLine split each line, and sizes the grid by the widest row.
 */
using System.Text.RegularExpressions;

namespace Cadence.Game;

// Stub: CSV splitting; the real type is owned by the CSV/records work. Grid is [column, row].
public static class CSVReader
{
    /// <summary>
    /// Tries an empty cell, then a quoted one, then a plain one, so a,"b,c",d gives a, then b,c,
    /// then d.
    /// </summary>
    private static readonly Regex SeparatorPattern = new(
        "(((?<x>(?=[,\\r\\n]+))|\"(?<x>([^\"]|\"\")+)\"|(?<x>[^,\\r\\n]+)),?)", RegexOptions.ExplicitCapture);

    public static string[,] SplitCsvGrid(string csvText, bool useCommas = true)
    {
        string[] lines = (csvText ?? "").Split('\n');
        var rows = new string[lines.Length][];
        int width = 0;
        for (int i = 0; i < lines.Length; i++)
        {
            rows[i] = SplitCsvLine(lines[i], useCommas);
            width = Math.Max(width, rows[i].Length);
        }
        // One column and one row larger than the data; these, and the ends of short rows, stay
        // null, so readers must expect null cells.
        var grid = new string[width + 1, lines.Length + 1];
        for (int y = 0; y < lines.Length; y++)
            for (int x = 0; x < rows[y].Length; x++)
                grid[x, y] = rows[y][x].Replace("\"\"", "\"");
        return grid;
    }

    public static string[] SplitCsvLine(string line, bool useCommas = true)
    {
        if (!useCommas) return line.Split(new[] { ' ', '\t', ',' }, StringSplitOptions.RemoveEmptyEntries);
        var cells = new List<string>();
        foreach (Match m in SeparatorPattern.Matches(line)) cells.Add(m.Groups["x"].Value);
        return cells.ToArray();
    }
}
