namespace Cadence.Game.Core;

/// <summary>The catalogue's two CSV readers: the catalogue table and the local songs file.</summary>
public static partial class CSVReader
{
    /// <summary>Catalogue CSV (header naming <see cref="Song"/> fields, "||" for line breaks) to the path-keyed song map.</summary>
    public static OrderedDictionary<string, Song> GetFirebaseConfig(string csvText)
    {
        var map = new OrderedDictionary<string, Song>();
        string text = (csvText ?? "").Replace("||", "\n");
        // One row at a time, each cell read where it stands in the text: a catalogue of 100,000
        // songs never exists as a grid of cells, and a number never becomes a string first.
        SongFields.CellSetter[] setters = null;
        ForEachRowOfCells(text, cells =>
        {
            if (setters == null)
            {
                setters = new SongFields.CellSetter[cells.Count];
                for (int c = 0; c < cells.Count; c++)
                {
                    string field = Util.ValidAttributeName(UndoQuotePairs(text.Substring(cells[c].From, cells[c].To - cells[c].From)));
                    if (field.Length > 0) setters[c] = SongFields.FindCell(field);
                }
                return;
            }
            // A row is empty exactly when its line had no cell.
            if (cells.Count == 0) return;
            var song = new Song();
            int known = Math.Min(cells.Count, setters.Length);
            for (int c = 0; c < known; c++)
                setters[c]?.Set(song, text.AsSpan(cells[c].From, cells[c].To - cells[c].From));
            // The first song of a path wins.
            if (!string.IsNullOrEmpty(song.name) && !string.IsNullOrEmpty(song.path) && SongConfig.AcceptPath(song.path))
                map.TryAdd(song.path, song);
        });
        return map;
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
