/*
 * Turns CSV text into a grid addressed as [column, row]. SplitCsvGrid cuts the text at newlines,
 * passes each line to SplitCsvLine, and sizes the grid by the widest row.
 */
using System.Text.RegularExpressions;

namespace Cadence.Game;

// Stub of the CSV splitter (real rules: empty, quoted and plain cells, doubled quotes undone).
public static partial class CSVReader
{
    public static readonly char[] SeparatorArray = { ' ', '\t', ',' };
    public const string SeparatorPattern = @"(((?<x>(?=[,\r\n]+))|""(?<x>([^""]|"""")+)""|(?<x>[^,\r\n]+)),?)";
    private static readonly Regex CellRegex = new(SeparatorPattern, RegexOptions.ExplicitCapture | RegexOptions.Compiled);

    public static string[,] SplitCsvGrid(string csvText, bool useCommas)
    {
        string[] lines = (csvText ?? "").Split('\n');
        var rows = new string[lines.Length][];
        int width = 0;
        for (int i = 0; i < lines.Length; i++)
        {
            rows[i] = SplitCsvLine(lines[i], useCommas);
            if (rows[i].Length > width) width = rows[i].Length;
        }
        // Both dimensions get one spare slot, and slots without a cell stay null. For "a,,b"
        // followed by a newline there are two lines and three columns, so the grid is 4 by 3 and
        // [1, 0] is an empty string.
        var grid = new string[width + 1, lines.Length + 1];
        for (int r = 0; r < rows.Length; r++)
            for (int c = 0; c < rows[r].Length; c++)
                grid[c, r] = rows[r][c].Replace("\"\"", "\"");
        return grid;
    }

    public static string[] SplitCsvLine(string line, bool useCommas)
    {
        // This mode also splits on spaces and tabs and drops empty cells, so later cells move
        // left: "a,,b" gives two cells, not three.
        if (!useCommas) return line.Split(SeparatorArray, StringSplitOptions.RemoveEmptyEntries);
        var cells = new List<string>();
        // The group x excludes the outer quotes and the comma; doubled quotes inside are still
        // there until SplitCsvGrid undoes them.
        foreach (Match m in CellRegex.Matches(line)) cells.Add(m.Groups["x"].Value);
        return cells.ToArray();
    }
}
