using System.Globalization;
using System.Linq.Expressions;
using System.Reflection;

namespace Cadence.Game.Content;

/// <summary>The fields a catalogue record carries, as the catalogue's JSON keys and CSV columns name them.</summary>
internal enum CatalogueField
{
    path, name, bmp, startTime, diamonds, type, uploadedBy, version, card, theme, linkYoutube, info, isNew, tags,
    qlm_id, label, filter, midi_line, midi_tab, midi_grid, artist, savedType,
}

/// <summary>
/// The public fields of <see cref="Song"/> that a catalogue CSV column may name (text, 32-bit
/// float, 32-bit integer, bool), each with a compiled setter that parses a cell by the field's
/// type. Numbers use the invariant culture, so a catalogue reads the same on every device.
/// </summary>
internal static class SongFields
{
    private static readonly Dictionary<string, Action<Song, string>> setters = Build();

    /// <summary>The setter of the field with exactly this name (case-sensitive), or none.</summary>
    public static Action<Song, string> Find(string name) =>
        name != null && setters.TryGetValue(name, out var s) ? s : null;

    public static IEnumerable<string> Names => setters.Keys;

    private static readonly Dictionary<string, CellSetter> cellSetters = BuildCellSetters();

    /// <summary>The cell reader of the field with exactly this name (case-sensitive), or none.</summary>
    public static CellSetter FindCell(string name) =>
        name != null && cellSetters.TryGetValue(name, out var s) ? s : null;

    private static readonly Dictionary<string, CatalogueField> catalogueFields =
        Enum.GetValues<CatalogueField>().ToDictionary(f => f.ToString(), StringComparer.Ordinal);

    /// <summary>The catalogue field of a JSON key (exactly this name), if it is one.</summary>
    public static readonly Dictionary<string, CatalogueField>.AlternateLookup<ReadOnlySpan<char>> CatalogueFieldsByName =
        catalogueFields.GetAlternateLookup<ReadOnlySpan<char>>();

    /// <summary>
    /// How a CSV column of one catalogue text is read: the catalogue's own fields straight into
    /// their field, any other public field a column may name through its compiled setter. A column
    /// that repeats a few values (types, tags, labels, artists) gives every song the same string of
    /// a value, so a large catalogue keeps one copy of each instead of one per song.
    /// </summary>
    internal sealed class Column
    {
        private const int RecentValues = 64;
        private readonly CatalogueField field;
        private readonly CellSetter other;
        private readonly string[] recent = new string[RecentValues];

        private Column(CatalogueField field, CellSetter other)
        {
            this.field = field;
            this.other = other;
        }

        /// <summary>The column of a header name (exactly this name); none when it names no field a cell can set.</summary>
        public static Column Of(string name)
        {
            var setter = FindCell(name);
            if (setter == null) return null;
            // The record's enum field is JSON's only; a column of that name names nothing.
            return catalogueFields.TryGetValue(name, out var f) && f != CatalogueField.savedType ? new Column(f, null) : new Column(default, setter);
        }

        /// <summary>
        /// Sets the column's field from a cell as it stands in the text. <paramref name="mayHoldQuotes"/>
        /// false promises the cell holds no double quote, which spares looking for quote pairs.
        /// </summary>
        public void Set(Song s, ReadOnlySpan<char> cell, bool mayHoldQuotes)
        {
            if (other != null)
            {
                other.Set(s, cell);
                return;
            }
            string undone = Clean(ref cell, mayHoldQuotes);
            switch (field)
            {
                case CatalogueField.path: s.path = undone ?? Shared(cell); break;
                case CatalogueField.name: s.name = undone ?? Shared(cell); break;
                case CatalogueField.bmp: s.bmp = CellFloat(cell); break;
                case CatalogueField.startTime: s.startTime = CellFloat(cell); break;
                case CatalogueField.diamonds: s.diamonds = CellInt(cell); break;
                case CatalogueField.type: s.type = undone ?? Shared(cell); break;
                case CatalogueField.uploadedBy: s.uploadedBy = undone ?? Shared(cell); break;
                case CatalogueField.version: s.version = CellInt(cell); break;
                case CatalogueField.card: s.card = undone ?? Shared(cell); break;
                case CatalogueField.theme: s.theme = CellInt(cell); break;
                case CatalogueField.linkYoutube: s.linkYoutube = undone ?? Shared(cell); break;
                case CatalogueField.info: s.info = undone ?? Shared(cell); break;
                case CatalogueField.isNew: s.isNew = CellBool(cell); break;
                case CatalogueField.tags: s.tags = undone ?? Shared(cell); break;
                case CatalogueField.qlm_id: s.qlm_id = undone ?? Shared(cell); break;
                case CatalogueField.label: s.label = undone ?? Shared(cell); break;
                case CatalogueField.filter: s.filter = undone ?? Shared(cell); break;
                case CatalogueField.midi_line: s.midi_line = CellInt(cell); break;
                case CatalogueField.midi_tab: s.midi_tab = undone ?? Shared(cell); break;
                case CatalogueField.midi_grid: s.midi_grid = CellInt(cell); break;
                case CatalogueField.artist: s.artist = undone ?? Shared(cell); break;
            }
        }

        private string Shared(ReadOnlySpan<char> cell)
        {
            int n = cell.Length;
            if (n == 0) return "";
            // A small cache of the column's recent values, found by their length and a few of their
            // characters: a few instructions a cell, so a column of titles loses nothing by it.
            int slot = (n * 31 + cell[0] * 7 + cell[n >> 1] * 3 + cell[n - 1]) & (RecentValues - 1);
            string known = recent[slot];
            if (known != null && cell.SequenceEqual(known)) return known;
            return recent[slot] = new string(cell);
        }
    }

    /// <summary>
    /// Sets one field from a catalogue cell as it stands in the text: trimmed, its quote pairs
    /// undone, a number parsed straight from the characters. The same values as the string
    /// setters of <see cref="Find"/>, without a string per number cell.
    /// </summary>
    internal sealed class CellSetter
    {
        public Action<Song, string> text;
        public Action<Song, float> real;
        public Action<Song, int> integer;
        public Action<Song, bool> flag;

        public void Set(Song song, ReadOnlySpan<char> cell)
        {
            string undone = Clean(ref cell, true);
            if (text != null) text(song, undone ?? Text(cell));
            else if (real != null) real(song, CellFloat(cell));
            else if (integer != null) integer(song, CellInt(cell));
            else flag?.Invoke(song, CellBool(cell));
        }
    }

    /// <summary>Trims the cell and undoes its quote pairs; returns the cell as a string when undoing them made one.</summary>
    private static string Clean(ref ReadOnlySpan<char> cell, bool mayHoldQuotes)
    {
        if (mayHoldQuotes && CSVReader.HasQuotePairs(cell))
        {
            string undone = CSVReader.UndoQuotePairs(new string(cell)).Trim();
            cell = undone;
            return undone;
        }
        // Most cells start and end in a printable ASCII character, which is never white space.
        if (cell.Length > 0 && (!IsPrintableAscii(cell[0]) || !IsPrintableAscii(cell[^1]))) cell = cell.Trim();
        return null;
    }

    private static bool IsPrintableAscii(char c) => c > ' ' && c < (char)0x7F;

    private static string Text(ReadOnlySpan<char> cell) => cell.Length == 0 ? "" : new string(cell);

    private static bool CellBool(ReadOnlySpan<char> cell) => cell.Length == 1 && cell[0] == '1';

    private static readonly double[] PowersOfTen = { 1, 1e1, 1e2, 1e3, 1e4, 1e5, 1e6, 1e7, 1e8, 1e9, 1e10 };

    /// <summary>
    /// A cell as a float, as float.TryParse reads it in the invariant culture (0 when it reads
    /// none). A plain decimal of at most seven digits, the form nearly every catalogue number
    /// takes, is worked out directly: its digits and its power of ten are then both exact floats,
    /// and a quotient of two floats rounded to double and then to float is the correctly rounded
    /// float quotient, so the result is the parser's to the bit.
    /// </summary>
    internal static float CellFloat(ReadOnlySpan<char> cell)
    {
        int i = 0;
        bool negative = false;
        if (cell.Length > 0 && (cell[0] == '-' || cell[0] == '+')) { negative = cell[0] == '-'; i = 1; }
        int mantissa = 0, digits = 0, fraction = 0;
        bool point = false;
        for (; i < cell.Length; i++)
        {
            char c = cell[i];
            if (c >= '0' && c <= '9')
            {
                if (++digits > 7) goto Slow;
                mantissa = mantissa * 10 + (c - '0');
                if (point) fraction++;
            }
            else if (c == '.' && !point) point = true;
            else goto Slow;
        }
        if (digits == 0) goto Slow;
        float value = (float)(mantissa / PowersOfTen[fraction]);
        return negative ? -value : value;
    Slow:
        return float.TryParse(cell, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : 0f;
    }

    /// <summary>A cell as an integer, as int.TryParse reads it in the invariant culture (0 when it reads none); up to nine digits directly.</summary>
    internal static int CellInt(ReadOnlySpan<char> cell)
    {
        int i = 0;
        bool negative = false;
        if (cell.Length > 0 && (cell[0] == '-' || cell[0] == '+')) { negative = cell[0] == '-'; i = 1; }
        int n = cell.Length - i;
        if (n == 0 || n > 9) goto Slow;
        int value = 0;
        for (; i < cell.Length; i++)
        {
            int d = cell[i] - '0';
            if ((uint)d > 9) goto Slow;
            value = value * 10 + d;
        }
        return negative ? -value : value;
    Slow:
        return int.TryParse(cell, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;
    }

    private static Dictionary<string, CellSetter> BuildCellSetters()
    {
        var map = new Dictionary<string, CellSetter>(StringComparer.Ordinal);
        var song = Expression.Parameter(typeof(Song), "song");
        foreach (var f in typeof(Song).GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (f.FieldType != typeof(string) && f.FieldType != typeof(float) && f.FieldType != typeof(int) && f.FieldType != typeof(bool)) continue;
            var value = Expression.Parameter(f.FieldType, "value");
            var type = Expression.GetActionType(typeof(Song), f.FieldType);
            var assign = Expression.Lambda(type, Expression.Assign(Expression.Field(song, f), value), song, value).Compile();
            map[f.Name] = new CellSetter
            {
                text = assign as Action<Song, string>, real = assign as Action<Song, float>,
                integer = assign as Action<Song, int>, flag = assign as Action<Song, bool>,
            };
        }
        return map;
    }

    public static float ParseFloat(string s) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : 0f;

    public static int ParseInt(string s) =>
        int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : 0;

    public static bool ParseBool(string s) => s == "1";

    private static Dictionary<string, Action<Song, string>> Build()
    {
        var map = new Dictionary<string, Action<Song, string>>(StringComparer.Ordinal);
        var song = Expression.Parameter(typeof(Song), "song");
        var cell = Expression.Parameter(typeof(string), "cell");
        foreach (var f in typeof(Song).GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            Expression value;
            if (f.FieldType == typeof(string)) value = cell;
            else if (f.FieldType == typeof(float)) value = Expression.Call(typeof(SongFields).GetMethod(nameof(ParseFloat)), cell);
            else if (f.FieldType == typeof(int)) value = Expression.Call(typeof(SongFields).GetMethod(nameof(ParseInt)), cell);
            else if (f.FieldType == typeof(bool)) value = Expression.Call(typeof(SongFields).GetMethod(nameof(ParseBool)), cell);
            else continue;
            var assign = Expression.Assign(Expression.Field(song, f), value);
            map[f.Name] = Expression.Lambda<Action<Song, string>>(assign, song, cell).Compile();
        }
        return map;
    }
}
