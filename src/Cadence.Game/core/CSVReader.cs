using System.Text.RegularExpressions;

namespace Cadence.Game;

/// <summary>
/// The CSV splitter behind every CSV the game reads (localization, catalogue, local songs,
/// leaderboard snapshot). The readers of those formats build on the grid and rely on its exact
/// cell rules, down to the odd ones (a trailing comma adds no cell, a Windows line end adds an
/// empty one), so those rules must not be "fixed" here. Partial: the format readers add their
/// own operations.
/// </summary>
public static partial class CSVReader
{
    /// <summary>The separators of the whitespace-and-comma split (useCommas false).</summary>
    public static readonly char[] SeparatorArray = { ' ', '\t', ',' };

    /// <summary>
    /// One cell, then an optional comma: an empty cell (only looks ahead at a comma or line end),
    /// a quoted cell (at least one character, doubled quotes kept doubled), or a plain run.
    /// </summary>
    public const string SeparatorPattern = "(((?<x>(?=[,\\r\\n]+))|\"(?<x>([^\"]|\"\")+)\"|(?<x>[^,\\r\\n]+)),?)";

    private static readonly Regex CellRegex = new(SeparatorPattern, RegexOptions.ExplicitCapture | RegexOptions.CultureInvariant);

    /// <summary>
    /// The text as a grid indexed [column, row]: one row per '\n'-separated line plus an empty last
    /// row, one column per cell of the widest line plus an empty last column; cells no line filled
    /// are null. Pairs of double quotes are undone in every cell.
    /// </summary>
    public static string[,] SplitCsvGrid(string csvText, bool useCommas = true)
    {
        string[] lines = (csvText ?? "").Split('\n');
        var rows = new string[lines.Length][];
        int width = 0;
        for (int r = 0; r < lines.Length; r++)
        {
            rows[r] = SplitCsvLine(lines[r], useCommas);
            width = Math.Max(width, rows[r].Length);
        }

        var grid = new string[width + 1, lines.Length + 1];
        for (int r = 0; r < rows.Length; r++)
            for (int c = 0; c < rows[r].Length; c++)
                grid[c, r] = rows[r][c].Replace("\"\"", "\"");
        return grid;
    }

    public static string[] SplitCsvLine(string line, bool useCommas = true)
    {
        line ??= "";
        if (!useCommas) return line.Split(SeparatorArray, StringSplitOptions.RemoveEmptyEntries);

        var matches = CellRegex.Matches(line);
        var cells = new string[matches.Count];
        for (int i = 0; i < matches.Count; i++) cells[i] = matches[i].Groups["x"].Value;
        return cells;
    }
}
