using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Cadence.Engine;
using CompressString;

namespace Cadence.Game.Content;

/// <summary>
/// The shape of the catalogue's JSON form, and the one reader of all three catalogue forms
/// (JSON, CSV, packed CSV). Whatever the text holds, the caller gets a map and never an error:
/// an empty map tells it to fall back to its next source.
/// </summary>
public struct ItemContainer
{
    public List<Song> songs;

    /// <summary>Catalogue text of any form to the path-keyed song map, in reading order; the first record of a path wins.</summary>
    public static OrderedDictionary<string, Song> JsonDecode(string json)
    {
        var map = new OrderedDictionary<string, Song>();
        try
        {
            if (json == null) throw new ArgumentNullException(nameof(json), "no catalogue text");
            switch (SongConfig.DetectForm(json))
            {
                case SongConfigForm.Json:
                    ReadJson(json, map);
                    return map;
                case SongConfigForm.Csv:
                    return CSVReader.GetFirebaseConfig(json);
                default:
                    return CSVReader.GetFirebaseConfig(StringCompressor.DecompressStringPhp(json));
            }
        }
        catch (Exception e)
        {
            Log.Error("[SongConfig] could not read the song list: " + e.Message);
            return map;
        }
    }

    private static readonly JsonReaderOptions ReaderOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    /// <summary>
    /// Reads the JSON form in one pass, without building a document. The text must be whole JSON
    /// to give anything (a cut-off download reads as no songs and so never replaces a good copy);
    /// an entry that is not a song stops the read, keeping the songs before it.
    /// </summary>
    private static void ReadJson(string json, OrderedDictionary<string, Song> map)
    {
        byte[] bytes = ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetMaxByteCount(json.Length));
        try
        {
            int length = Encoding.UTF8.GetBytes(json, bytes);
            string stoppedBy = ReadJson(bytes.AsSpan(0, length), map);
            if (stoppedBy != null) throw new FormatException(stoppedBy);
        }
        catch (JsonException)
        {
            map.Clear();
            throw;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(bytes);
        }
    }

    /// <summary>Fills the map; returns why the read of songs stopped early, or null. Syntax errors throw.</summary>
    private static string ReadJson(ReadOnlySpan<byte> utf8, OrderedDictionary<string, Song> map)
    {
        var reader = new Utf8JsonReader(utf8, ReaderOptions);
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) throw new FormatException("the song list is not a JSON object");
        string stoppedBy = null;
        bool songsSeen = false;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            bool isSongs = !songsSeen && reader.ValueTextEquals("songs"u8);
            reader.Read();
            if (!isSongs) { reader.Skip(); continue; }
            songsSeen = true;
            if (reader.TokenType == JsonTokenType.Null) continue;
            if (reader.TokenType != JsonTokenType.StartArray) throw new FormatException("\"songs\" is not an array");
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                if (stoppedBy != null) { reader.Skip(); continue; }
                if (reader.TokenType != JsonTokenType.StartObject)
                {
                    stoppedBy = "a song entry is not an object";
                    reader.Skip();
                    continue;
                }
                var song = ReadSong(ref reader);
                if (song.path == null) { stoppedBy = "a song without a path"; continue; }
                if (!SongConfig.AcceptPath(song.path)) continue;
                if (!map.TryAdd(song.path, song)) Log.Info("Duplicate: " + song.path);
            }
        }
        // The rest of the text must still be JSON: read it through so a syntax error anywhere throws.
        while (reader.Read()) { }
        return stoppedBy;
    }

    private static Song ReadSong(ref Utf8JsonReader reader)
    {
        var song = new Song();
        Span<char> name = stackalloc char[32];
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            bool known = false;
            CatalogueField field = default;
            int nameLength = reader.HasValueSequence ? -1 : reader.ValueSpan.Length;
            if (nameLength >= 0 && !reader.ValueIsEscaped) known = TryFindField(reader.ValueSpan, out field);
            else if (nameLength >= 0 && nameLength <= name.Length)
            {
                int n = reader.CopyString(name);
                known = SongFields.CatalogueFieldsByName.TryGetValue(name.Slice(0, n), out field);
            }
            reader.Read();
            if (!known) { reader.Skip(); continue; }
            Apply(song, field, ref reader);
        }
        return song;
    }

    // The catalogue's keys by their UTF-8 length: a key as it stands in the text is compared with
    // the few of its length, rather than copied to characters and hashed for every member read.
    private static readonly (byte[] Name, CatalogueField Field)[][] FieldsByLength = BuildFieldsByLength();

    private static (byte[] Name, CatalogueField Field)[][] BuildFieldsByLength()
    {
        var fields = Enum.GetValues<CatalogueField>();
        var table = new (byte[] Name, CatalogueField Field)[fields.Max(f => f.ToString().Length) + 1][];
        for (int n = 0; n < table.Length; n++)
            table[n] = fields.Where(f => f.ToString().Length == n).Select(f => (Encoding.UTF8.GetBytes(f.ToString()), f)).ToArray();
        return table;
    }

    private static bool TryFindField(ReadOnlySpan<byte> key, out CatalogueField field)
    {
        if (key.Length < FieldsByLength.Length)
            foreach (var (name, f) in FieldsByLength[key.Length])
                if (key.SequenceEqual(name)) { field = f; return true; }
        field = default;
        return false;
    }

    private static void Apply(Song s, CatalogueField field, ref Utf8JsonReader v)
    {
        switch (field)
        {
            case CatalogueField.path: s.path = Text(ref v, s.path); break;
            case CatalogueField.name: s.name = Text(ref v, s.name); break;
            case CatalogueField.bmp: s.bmp = Float(ref v, s.bmp); break;
            case CatalogueField.startTime: s.startTime = Float(ref v, s.startTime); break;
            case CatalogueField.diamonds: s.diamonds = Int(ref v, s.diamonds); break;
            case CatalogueField.type: s.type = Text(ref v, s.type); break;
            case CatalogueField.uploadedBy: s.uploadedBy = Text(ref v, s.uploadedBy); break;
            case CatalogueField.version: s.version = Int(ref v, s.version); break;
            case CatalogueField.card: s.card = Text(ref v, s.card); break;
            case CatalogueField.theme: s.theme = Int(ref v, s.theme); break;
            case CatalogueField.linkYoutube: s.linkYoutube = Text(ref v, s.linkYoutube); break;
            case CatalogueField.info: s.info = Text(ref v, s.info); break;
            case CatalogueField.isNew: s.isNew = Bool(ref v, s.isNew); break;
            case CatalogueField.tags: s.tags = Text(ref v, s.tags); break;
            case CatalogueField.qlm_id: s.qlm_id = Text(ref v, s.qlm_id); break;
            case CatalogueField.label: s.label = Text(ref v, s.label); break;
            case CatalogueField.filter: s.filter = Text(ref v, s.filter); break;
            case CatalogueField.midi_line: s.midi_line = Int(ref v, s.midi_line); break;
            case CatalogueField.midi_tab: s.midi_tab = Text(ref v, s.midi_tab); break;
            case CatalogueField.midi_grid: s.midi_grid = Int(ref v, s.midi_grid); break;
            case CatalogueField.artist: s.artist = Text(ref v, s.artist); break;
            case CatalogueField.savedType:
                int n = Int(ref v, (int)s.savedType);
                if (Enum.IsDefined(typeof(SONGTYPE), n)) s.savedType = (SONGTYPE)n;
                break;
        }
        // A value of the wrong kind (an object or array) is passed over whole.
        if (v.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray) v.Skip();
    }

    // A member of the wrong JSON kind keeps the field's default rather than failing the list.
    private static string Text(ref Utf8JsonReader v, string def) => v.TokenType switch
    {
        JsonTokenType.String => v.GetString(),
        JsonTokenType.Null => null,
        JsonTokenType.Number => Encoding.UTF8.GetString(v.ValueSpan),
        JsonTokenType.True => "true",
        JsonTokenType.False => "false",
        _ => def,
    };

    private static float Float(ref Utf8JsonReader v, float def) => v.TokenType switch
    {
        JsonTokenType.Number => (float)v.GetDouble(),
        JsonTokenType.String => float.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : def,
        _ => def,
    };

    private static int Int(ref Utf8JsonReader v, int def)
    {
        switch (v.TokenType)
        {
            case JsonTokenType.Number:
                if (v.TryGetInt32(out int i)) return i;
                double d = v.GetDouble();
                return d >= int.MaxValue ? int.MaxValue : d <= int.MinValue ? int.MinValue : (int)d;
            case JsonTokenType.String:
                return int.TryParse(v.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var p) ? p : def;
            default:
                return def;
        }
    }

    private static bool Bool(ref Utf8JsonReader v, bool def) => v.TokenType switch
    {
        JsonTokenType.True => true,
        JsonTokenType.False => false,
        JsonTokenType.Number => v.TryGetInt32(out int i) && i != 0,
        _ => def,
    };
}
