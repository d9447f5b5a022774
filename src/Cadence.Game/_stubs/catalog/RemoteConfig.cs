/*
 * Holds the remote settings with their built-in defaults on one shared instance, next to static
 * helpers that work without it. Fetched values come through the replaceable FetchedValues
 * delegate, which by default returns null for every key.
 */
using System.Text.Json;
using Cadence.Engine;

namespace Cadence.Game;

// Stub of the remote settings: only the settings and helpers the catalogue reads.
public class RemoteConfig : Behaviour
{
    public static RemoteConfig instance;
    public static bool loaded;
    public const string prefix = "rc_";
    public const string LanguageVersion_Local = "2.0";

    public bool forceChinaUser;
    public string LanguageVersion = "2.0";
    public string RootPath = "https://mirror-a.cadence.invalid/";
    /// <summary>
    /// A JSON object in text form, the shape that GetStringArray turns into a plain array.
    /// </summary>
    public string Songs_MIDI_Path = "{\"1\":\"https://mirror-a.cadence.invalid/Songs/MIDI/\",\"2\":\"https://mirror-b.cadence.invalid/prototype0000BK/Songs/MIDI/\",\"3\":\"https://mirror-c.cadence.invalid/Songs/MIDI/\",\"4\":\"https://mirror-d.cadence.invalid/Songs/MIDI/\"}";
    public string ContentTestLink = "https://mirror-a.cadence.invalid/ContentTest/QLM_Config.json";
    public string Song_Tags_Exclude = "";
    public int Challenge_Type;

    /// <summary>Stub of the fetched-value reader: the text of a key of the active fetched configuration, or none.</summary>
    public static Func<string, string> FetchedValues = _ => null;

    public static string GetFetchedString(string key) => FetchedValues(key);

    protected override void Awake()
    {
        // A later copy removes its game object and leaves the first instance, with its settings,
        // in place.
        if (instance.IsAlive() && instance != this) { Destroy(gameObject); return; }
        instance = this;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>
    /// Flattens a JSON object to its values in document order and drops the property names. Strings
    /// lose their quotes and other values keep their raw JSON text, so {"1":"a","2":5} gives "a"
    /// and "5".
    /// </summary>
    public static string[] GetStringArray(string value)
    {
        try
        {
            using var doc = JsonDocument.Parse(value);
            var list = new List<string>();
            foreach (var p in doc.RootElement.EnumerateObject())
                list.Add(p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : p.Value.GetRawText());
            return list.ToArray();
        }
        catch (Exception e)
        {
            // Null, malformed text and a root that is not an object all end here, so callers get
            // an empty array, never null or an exception.
            Log.Warning("ex: " + e.Message);
            return Array.Empty<string>();
        }
    }
}
