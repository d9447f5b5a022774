using System.Globalization;
using System.Text.Json;
using Cadence.Engine;
using CompressString;

namespace Cadence.Game;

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

    /// <summary>Fills <paramref name="map"/> as it reads, so a failure part-way keeps what came before it.</summary>
    private static void ReadJson(string json, OrderedDictionary<string, Song> map)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("the song list is not a JSON object");
        if (!doc.RootElement.TryGetProperty("songs", out var list) || list.ValueKind == JsonValueKind.Null) return;
        if (list.ValueKind != JsonValueKind.Array) throw new FormatException("\"songs\" is not an array");

        foreach (var item in list.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Object) throw new FormatException("a song entry is not an object");
            var song = new Song();
            foreach (var member in item.EnumerateObject()) Apply(song, member.Name, member.Value);
            if (song.path == null) throw new FormatException("a song without a path");
            if (!SongConfig.AcceptPath(song.path)) continue;
            if (!map.TryAdd(song.path, song)) Log.Info("Duplicate: " + song.path);
        }
    }

    private static void Apply(Song s, string name, JsonElement v)
    {
        switch (name)
        {
            case "path": s.path = Text(v, s.path); break;
            case "name": s.name = Text(v, s.name); break;
            case "bmp": s.bmp = Float(v, s.bmp); break;
            case "startTime": s.startTime = Float(v, s.startTime); break;
            case "diamonds": s.diamonds = Int(v, s.diamonds); break;
            case "type": s.type = Text(v, s.type); break;
            case "uploadedBy": s.uploadedBy = Text(v, s.uploadedBy); break;
            case "version": s.version = Int(v, s.version); break;
            case "card": s.card = Text(v, s.card); break;
            case "theme": s.theme = Int(v, s.theme); break;
            case "linkYoutube": s.linkYoutube = Text(v, s.linkYoutube); break;
            case "info": s.info = Text(v, s.info); break;
            case "isNew": s.isNew = Bool(v, s.isNew); break;
            case "tags": s.tags = Text(v, s.tags); break;
            case "qlm_id": s.qlm_id = Text(v, s.qlm_id); break;
            case "label": s.label = Text(v, s.label); break;
            case "filter": s.filter = Text(v, s.filter); break;
            case "midi_line": s.midi_line = Int(v, s.midi_line); break;
            case "midi_tab": s.midi_tab = Text(v, s.midi_tab); break;
            case "midi_grid": s.midi_grid = Int(v, s.midi_grid); break;
            case "artist": s.artist = Text(v, s.artist); break;
            case "savedType":
                int n = Int(v, (int)s.savedType);
                if (Enum.IsDefined(typeof(SONGTYPE), n)) s.savedType = (SONGTYPE)n;
                break;
        }
    }

    // A member of the wrong JSON kind keeps the field's default rather than failing the list.
    private static string Text(JsonElement v, string def) => v.ValueKind switch
    {
        JsonValueKind.String => v.GetString(),
        JsonValueKind.Null => null,
        JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => v.GetRawText(),
        _ => def,
    };

    private static float Float(JsonElement v, float def) => v.ValueKind switch
    {
        JsonValueKind.Number => (float)v.GetDouble(),
        JsonValueKind.String => float.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : def,
        _ => def,
    };

    private static int Int(JsonElement v, int def)
    {
        switch (v.ValueKind)
        {
            case JsonValueKind.Number:
                if (v.TryGetInt32(out int i)) return i;
                double d = v.GetDouble();
                return d >= int.MaxValue ? int.MaxValue : d <= int.MinValue ? int.MinValue : (int)d;
            case JsonValueKind.String:
                return int.TryParse(v.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var p) ? p : def;
            default:
                return def;
        }
    }

    private static bool Bool(JsonElement v, bool def) => v.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        JsonValueKind.Number => v.TryGetInt32(out int i) && i != 0,
        _ => def,
    };
}
