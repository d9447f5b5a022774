namespace Cadence.Game.Core;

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
        string text = csvText ?? "";
        var rows = new List<string[]>();
        var cells = new List<string>();
        int start = 0;
        while (true)
        {
            int end = text.IndexOf('\n', start);
            int stop = end < 0 ? text.Length : end;
            rows.Add(SplitRange(text, start, stop, useCommas, cells, undoQuotePairs: true));
            if (end < 0) break;
            start = end + 1;
        }
        return new CsvGrid(rows.ToArray());
    }

    /// <summary>
    /// The rows of <see cref="SplitCsvGrid"/> (comma form) one at a time, without keeping the grid:
    /// <paramref name="row"/> gets each '\n'-separated line's cells in a list that is reused for
    /// the next line, so a large table costs only its cells, not a grid of them.
    /// </summary>
    public static void ForEachRow(string csvText, Action<List<string>> row)
    {
        string text = csvText ?? "";
        var cells = new List<string>();
        ForEachRowOfCells(text, ranges =>
        {
            cells.Clear();
            foreach (var r in ranges) cells.Add(UndoQuotePairs(r.To == r.From ? "" : text.Substring(r.From, r.To - r.From)));
            row(cells);
        });
    }

    /// <summary>Where the cells of each '\n'-separated line stand (comma form), one line at a time, in a list reused for the next line.</summary>
    internal static void ForEachRowOfCells(string text, Action<List<CellRange>> row)
    {
        var cells = new List<CellRange>();
        int start = 0;
        while (true)
        {
            int end = text.IndexOf('\n', start);
            int stop = end < 0 ? text.Length : end;
            cells.Clear();
            if (stop > start) SplitRangesInto(text, start, stop, cells);
            row(cells);
            if (end < 0) break;
            start = end + 1;
        }
    }

    public static string[] SplitCsvLine(string line, bool useCommas = true) =>
        SplitRange(line ?? "", 0, (line ?? "").Length, useCommas, new List<string>(), undoQuotePairs: false);

    /// <summary>
    /// The cells of text[start..stop) in one pass, without copying the line first. <paramref name="cells"/>
    /// is scratch space, emptied here, so a grid's lines share one list.
    /// </summary>
    private static string[] SplitRange(string text, int start, int stop, bool useCommas, List<string> cells, bool undoQuotePairs)
    {
        if (start == stop) return Array.Empty<string>();
        if (!useCommas)
        {
            var pieces = text.Substring(start, stop - start).Split(SeparatorArray, StringSplitOptions.RemoveEmptyEntries);
            if (undoQuotePairs) for (int i = 0; i < pieces.Length; i++) pieces[i] = UndoQuotePairs(pieces[i]);
            return pieces;
        }

        cells.Clear();
        SplitInto(text, start, stop, cells, undoQuotePairs);
        return cells.ToArray();
    }

    /// <summary>A cell of a line, text[From..To), before its pairs of double quotes are undone.</summary>
    internal readonly record struct CellRange(int From, int To);

    [ThreadStatic] private static List<CellRange> scratchRanges;

    /// <summary>Adds the comma-form cells of text[start..stop) to <paramref name="cells"/>.</summary>
    private static void SplitInto(string text, int start, int stop, List<string> cells, bool undoQuotePairs)
    {
        var ranges = scratchRanges ??= new List<CellRange>();
        ranges.Clear();
        SplitRangesInto(text, start, stop, ranges);
        foreach (var r in ranges)
        {
            string cell = r.To == r.From ? "" : text.Substring(r.From, r.To - r.From);
            cells.Add(undoQuotePairs ? UndoQuotePairs(cell) : cell);
        }
    }

    /// <summary>Where the comma-form cells of text[start..stop) stand, without making a string of any.</summary>
    internal static void SplitRangesInto(string text, int start, int stop, List<CellRange> cells)
    {
        int pos = start;
        while (pos < stop)
        {
            NextCell(text, ref pos, stop, out int from, out int to, out _);
            cells.Add(new CellRange(from, to));
        }
    }

    /// <summary>
    /// The comma-form cell that starts at <paramref name="pos"/> (below <paramref name="stop"/>):
    /// text[from..to), and <paramref name="pos"/> moved past it and its comma.
    /// <paramref name="mayHoldQuotes"/> is false only when the cell holds no double quote, so its
    /// reader can skip looking for quote pairs.
    /// </summary>
    internal static void NextCell(string text, ref int pos, int stop, out int from, out int to, out bool mayHoldQuotes)
    {
        char ch = text[pos];
        if (IsLineSeparator(ch))
        {
            // Empty cell. A comma is consumed; a line break is not, and the search steps past it
            // instead, as a regex search does after an empty match.
            from = to = pos;
            pos++;
            mayHoldQuotes = false;
            return;
        }
        if (ch == '"' && TryQuotedCell(text, pos, stop, out int close, out bool pairs))
        {
            from = pos + 1;
            to = close;
            pos = close + 1;
            mayHoldQuotes = pairs;
        }
        else
        {
            // A plain run, to the next separator. Cells are short, so a plain loop beats a
            // vectorised search here; every separator and the quote sort below the letters and digits.
            var line = text.AsSpan(0, stop);
            // A pair needs two quotes, so a quote at the run's start pairs only with one the loop sees.
            bool quotes = false;
            int end = pos + 1;
            for (; end < line.Length; end++)
            {
                char c = line[end];
                if (c > ',') continue;
                if (IsLineSeparator(c)) break;
                if (c == '"') quotes = true;
            }
            from = pos;
            to = end;
            pos = end;
            mayHoldQuotes = quotes;
        }
        if (pos < stop && text[pos] == ',') pos++;
    }

    /// <summary>True when a cell holds a pair of double quotes, which reading it undoes.</summary>
    internal static bool HasQuotePairs(ReadOnlySpan<char> cell) => cell.IndexOf("\"\"", StringComparison.Ordinal) >= 0;

    internal static string UndoQuotePairs(string cell) =>
        cell.Contains("\"\"", StringComparison.Ordinal) ? cell.Replace("\"\"", "\"") : cell;

    private static bool IsLineSeparator(char ch) => ch == ',' || ch == '\r' || ch == '\n';

    /// <summary>
    /// The closing quote of a quoted cell opened at <paramref name="open"/>, in one pass: the
    /// content runs over non-quotes and quote pairs until a lone quote, which closes it. A run that
    /// reaches the end of the line instead falls back to the first quote of its last pair, the
    /// match a backtracking search settles on; a cell needs at least one character of content.
    /// <paramref name="pairs"/> tells whether the content may hold quote pairs.
    /// </summary>
    private static bool TryQuotedCell(string line, int open, int n, out int close, out bool pairs)
    {
        int lastPair = -1;
        int i = open + 1;
        while (i < n)
        {
            int quote = line.AsSpan(i, n - i).IndexOf('"');
            if (quote < 0) break;
            i += quote;
            if (i + 1 < n && line[i + 1] == '"') { lastPair = i; i += 2; continue; }
            close = i;
            pairs = lastPair >= 0;
            return i > open + 1;
        }
        close = lastPair;
        pairs = true;
        return lastPair > open + 1;
    }
}
