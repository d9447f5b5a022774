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
    /// <see cref="SplitCsvLine"/> gives exactly the cells this pattern matches, but in one pass:
    /// the pattern's look-ahead rescans every following separator for each cell, so a line of
    /// commas cost the square of its length.
    /// </summary>
    public const string SeparatorPattern = "(((?<x>(?=[,\\r\\n]+))|\"(?<x>([^\"]|\"\")+)\"|(?<x>[^,\\r\\n]+)),?)";

    /// <summary>
    /// The text as a grid indexed [column, row]: one row per '\n'-separated line plus an empty last
    /// row, one column per cell of the widest line plus an empty last column; cells no line filled
    /// are null. Pairs of double quotes are undone in every cell.
    /// </summary>
    public static CsvGrid SplitCsvGrid(string csvText, bool useCommas = true)
    {
        string[] lines = (csvText ?? "").Split('\n');
        var rows = new string[lines.Length][];
        for (int r = 0; r < lines.Length; r++)
        {
            var cells = SplitCsvLine(lines[r], useCommas);
            for (int c = 0; c < cells.Length; c++)
                if (cells[c].Contains("\"\"", StringComparison.Ordinal)) cells[c] = cells[c].Replace("\"\"", "\"");
            rows[r] = cells;
        }
        return new CsvGrid(rows);
    }

    public static string[] SplitCsvLine(string line, bool useCommas = true)
    {
        line ??= "";
        if (!useCommas) return line.Split(SeparatorArray, StringSplitOptions.RemoveEmptyEntries);

        var cells = new List<string>();
        int n = line.Length;
        int pos = 0;
        while (pos < n)
        {
            char ch = line[pos];
            if (IsLineSeparator(ch))
            {
                // Empty cell. A comma is consumed; a line break is not, and the search steps past it
                // instead, as a regex search does after an empty match.
                cells.Add("");
                pos++;
                continue;
            }
            if (ch == '"' && TryQuotedCell(line, pos, out int close))
            {
                cells.Add(line.Substring(pos + 1, close - pos - 1));
                pos = close + 1;
            }
            else
            {
                int end = pos + 1;
                while (end < n && !IsLineSeparator(line[end])) end++;
                cells.Add(line.Substring(pos, end - pos));
                pos = end;
            }
            if (pos < n && line[pos] == ',') pos++;
        }
        return cells.ToArray();
    }

    private static bool IsLineSeparator(char ch) => ch == ',' || ch == '\r' || ch == '\n';

    /// <summary>
    /// The closing quote of a quoted cell opened at <paramref name="open"/>, in one pass: the
    /// content runs over non-quotes and quote pairs until a lone quote, which closes it. A run that
    /// reaches the end of the line instead falls back to the first quote of its last pair, the
    /// match a backtracking search settles on; a cell needs at least one character of content.
    /// </summary>
    private static bool TryQuotedCell(string line, int open, out int close)
    {
        int n = line.Length;
        int lastPair = -1;
        int i = open + 1;
        while (i < n)
        {
            if (line[i] != '"') { i++; continue; }
            if (i + 1 < n && line[i + 1] == '"') { lastPair = i; i += 2; continue; }
            close = i;
            return i > open + 1;
        }
        close = lastPair;
        return lastPair > open + 1;
    }
}
