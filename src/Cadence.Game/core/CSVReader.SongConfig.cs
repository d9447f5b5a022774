namespace Cadence.Game.Core;

/// <summary>The catalogue's two CSV readers: the catalogue table and the local songs file.</summary>
public static partial class CSVReader
{
    /// <summary>Catalogue CSV (header naming <see cref="Song"/> fields, "||" for line breaks) to the path-keyed song map.</summary>
    public static OrderedDictionary<string, Song> GetFirebaseConfig(string csvText)
    {
        string text = csvText ?? "";
        // One row at a time, each cell read where it stands in the text: a catalogue of 100,000
        // songs never exists as a grid of cells, and a number never becomes a string first. The
        // packed form's "||" line breaks are found where they stand too, rather than in a copy.
        int lines = text.AsSpan().Count('\n');
        var map = new OrderedDictionary<string, Song>(lines > 0 ? lines : text.AsSpan().Count('|') / 2);
        SongFields.Column[] columns = null;
        int start = 0;
        while (true)
        {
            int end = NextLineBreak(text, start, out int breakLength);
            int stop = end < 0 ? text.Length : end;
            if (columns == null) columns = Header(text, start, stop);
            // A row is empty exactly when its line had no cell.
            else if (stop > start) AddSong(text, start, stop, columns, map);
            if (end < 0) break;
            start = end + breakLength;
        }
        return map;
    }

    /// <summary>Where the next line break ("\n", or "||" read left to right) starts, or -1; <paramref name="length"/> is its length.</summary>
    private static int NextLineBreak(string text, int start, out int length)
    {
        for (int from = start; ;)
        {
            int at = text.AsSpan(from).IndexOfAny('\n', '|');
            if (at < 0) { length = 0; return -1; }
            at += from;
            if (text[at] == '\n') { length = 1; return at; }
            if (at + 1 < text.Length && text[at + 1] == '|') { length = 2; return at; }
            from = at + 1;
        }
    }

    private static SongFields.Column[] Header(string text, int start, int stop)
    {
        var columns = new List<SongFields.Column>();
        for (int pos = start; pos < stop;)
        {
            NextCell(text, ref pos, stop, out int from, out int to, out _);
            string field = Util.ValidAttributeName(UndoQuotePairs(text.Substring(from, to - from)));
            columns.Add(field.Length > 0 ? SongFields.Column.Of(field) : null);
        }
        return columns.ToArray();
    }

    private static void AddSong(string text, int start, int stop, SongFields.Column[] columns, OrderedDictionary<string, Song> map)
    {
        var song = new Song();
        int pos = start;
        // Cells past the header's last column name nothing.
        for (int c = 0; c < columns.Length && pos < stop; c++)
        {
            NextCell(text, ref pos, stop, out int from, out int to, out bool mayHoldQuotes);
            columns[c]?.Set(song, text.AsSpan(from, to - from), mayHoldQuotes);
        }
        // The first song of a path wins.
        if (!string.IsNullOrEmpty(song.name) && !string.IsNullOrEmpty(song.path) && SongConfig.AcceptPath(song.path))
            map.TryAdd(song.path, song);
    }

    /// <summary>
    /// "songlocal.csv" text to records keyed by the Path cell as stored (still Base64); the
    /// decoding and the other load rules are <see cref="LocalSongTable.Load"/>'s.
    /// </summary>
    public static OrderedDictionary<string, Song> GetConfig(string csvText)
    {
        var map = new OrderedDictionary<string, Song>();
        if (string.IsNullOrEmpty(csvText)) return map;
        var grid = SplitCsvGrid(csvText, true);
        int columns = grid.GetLength(0);
        int rows = grid.GetLength(1);

        // The last column of a repeated name wins, whatever order the columns stand in.
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int c = 0; c < columns; c++)
        {
            string head = grid[c, 0]?.Trim();
            if (!string.IsNullOrEmpty(head) && Array.IndexOf(LocalSongTable.Columns, head) >= 0) index[head] = c;
        }
        string Cell(string column, int row) =>
            index.TryGetValue(column, out int c) ? grid[c, row]?.Trim() : null;

        for (int r = 1; r < rows; r++)
        {
            var song = new Song();
            string pathCell = Cell(LocalSongTable.ColPath, r);
            string nameCell = Cell(LocalSongTable.ColName, r);
            if (pathCell != null) song.path = pathCell;
            if (nameCell != null) song.name = nameCell;
            if (Cell(LocalSongTable.ColKey, r) is string k) song.key = k;
            if (Cell(LocalSongTable.ColBmp, r) is string b) song.bmp = SongFields.ParseFloat(b);
            if (Cell(LocalSongTable.ColStartTime, r) is string st) song.startTime = SongFields.ParseFloat(st);
            if (Cell(LocalSongTable.ColLength, r) is string len) song.length = SongFields.ParseFloat(len);
            if (Cell(LocalSongTable.ColDiamonds, r) is string d) song.diamonds = SongFields.ParseInt(d);
            if (Cell(LocalSongTable.ColType, r) is string t) song.type = t;
            if (Cell(LocalSongTable.ColVersion, r) is string v && v.Length > 0) song.version = SongFields.ParseInt(v);
            if (Cell(LocalSongTable.ColTheme, r) is string th && th.Length > 0) song.theme = SongFields.ParseInt(th);

            if (string.IsNullOrEmpty(nameCell) || string.IsNullOrEmpty(pathCell) || map.ContainsKey(pathCell)) continue;
            map.Add(pathCell, song);
        }
        return map;
    }
}
