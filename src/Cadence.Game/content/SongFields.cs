using System.Globalization;
using System.Linq.Expressions;
using System.Reflection;

namespace Cadence.Game.Content;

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
            string undone = null;
            if (CSVReader.HasQuotePairs(cell))
            {
                undone = CSVReader.UndoQuotePairs(new string(cell)).Trim();
                cell = undone;
            }
            else cell = cell.Trim();
            if (text != null) text(song, undone ?? (cell.Length == 0 ? "" : new string(cell)));
            else if (real != null) real(song, float.TryParse(cell, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : 0f);
            else if (integer != null) integer(song, int.TryParse(cell, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : 0);
            else flag?.Invoke(song, cell.SequenceEqual("1"));
        }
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
