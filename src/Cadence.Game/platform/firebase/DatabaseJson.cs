using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Cadence.Game.PlatformServices.Firebase;

/// <summary>
/// Between the database's JSON and the values game code hands over or reads: writes accept
/// null, texts, booleans, numbers, dictionaries with text keys, lists and JSON nodes; reads give
/// <c>Dictionary&lt;string, object&gt;</c>, <c>long</c>, <c>double</c>, <c>string</c> or <c>bool</c>.
/// Read trees follow the data model: arrays become integer-keyed objects, nulls and empty
/// objects are no data.
/// </summary>
public static class DatabaseJson
{
    private static readonly JsonDocumentOptions strict = new() { MaxDepth = 64 };

    /// <summary>The stored tree of an answer, or null for no data. Throws FirebaseException for text that is not JSON.</summary>
    public static JsonNode ParseTree(string text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        try
        {
            using var doc = JsonDocument.Parse(text, strict);
            return Normalize(doc.RootElement);
        }
        catch (JsonException e)
        {
            throw new FirebaseException(0, FirebaseException.BadResponse, "The database answered with text that is not JSON: " + e.Message, e);
        }
    }

    private static JsonNode Normalize(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
            {
                var o = new JsonObject();
                foreach (var m in e.EnumerateObject())
                {
                    var child = Normalize(m.Value);
                    if (child != null) o[m.Name] = child;
                }
                return o.Count == 0 ? null : o;
            }
            case JsonValueKind.Array:
            {
                var o = new JsonObject();
                int i = 0;
                foreach (var item in e.EnumerateArray())
                {
                    var child = Normalize(item);
                    if (child != null) o[i.ToString(CultureInfo.InvariantCulture)] = child;
                    i++;
                }
                return o.Count == 0 ? null : o;
            }
            case JsonValueKind.Null:
            case JsonValueKind.Undefined:
                return null;
            default:
                return JsonValue.Create(e.Clone());
        }
    }

    /// <summary>Copies a tree (nodes belong to one parent only).</summary>
    public static JsonNode Clone(JsonNode n) => n?.DeepClone();

    /// <summary>The JSON text of a value game code writes. Throws ArgumentException for what JSON cannot hold.</summary>
    public static string Serialize(object value)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            Write(w, value, 0);
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    private static void Write(Utf8JsonWriter w, object v, int depth)
    {
        if (depth > DatabasePath.MaxDepth) throw new ArgumentException("A database value may be at most " + DatabasePath.MaxDepth + " levels deep");
        switch (v)
        {
            case null: w.WriteNullValue(); return;
            case string s: w.WriteStringValue(s); return;
            case bool b: w.WriteBooleanValue(b); return;
            case int i: w.WriteNumberValue(i); return;
            case long l: w.WriteNumberValue(l); return;
            case short sh: w.WriteNumberValue(sh); return;
            case byte by: w.WriteNumberValue(by); return;
            case uint ui: w.WriteNumberValue(ui); return;
            case ulong ul: w.WriteNumberValue(ul); return;
            case float f: WriteDouble(w, f); return;
            case double d: WriteDouble(w, d); return;
            case decimal m: w.WriteNumberValue(m); return;
            case Enum en: w.WriteStringValue(en.ToString()); return;
            case JsonNode node: node.WriteTo(w); return;
            case JsonElement el: el.WriteTo(w); return;
            case IDictionary dict:
                w.WriteStartObject();
                foreach (DictionaryEntry entry in dict)
                {
                    if (entry.Key is not string key) throw new ArgumentException("Database objects need text keys");
                    if (key != ".sv") DatabasePath.CheckKey(key);
                    w.WritePropertyName(key);
                    Write(w, entry.Value, depth + 1);
                }
                w.WriteEndObject();
                return;
            case IEnumerable list:
                w.WriteStartArray();
                foreach (var item in list) Write(w, item, depth + 1);
                w.WriteEndArray();
                return;
            default:
                throw new ArgumentException("A " + v.GetType().Name + " cannot be written to the database");
        }
    }

    private static void WriteDouble(Utf8JsonWriter w, double d)
    {
        if (double.IsNaN(d) || double.IsInfinity(d)) throw new ArgumentException("NaN and infinity cannot be written to the database");
        w.WriteNumberValue(d);
    }

    /// <summary>The value of a tree for game code.</summary>
    public static object ToValue(JsonNode n)
    {
        switch (n)
        {
            case null: return null;
            case JsonObject o:
            {
                var d = new Dictionary<string, object>(StringComparer.Ordinal);
                foreach (var key in DatabaseOrder.Sort(o, null)) d[key] = ToValue(o[key]);
                return d;
            }
            case JsonArray a: return a.Select(ToValue).ToList();
        }
        var e = n.GetValue<JsonElement>();
        return e.ValueKind switch
        {
            JsonValueKind.String => e.GetString(),
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            JsonValueKind.Number => Number(e),
            _ => null,
        };
    }

    // Whole numbers are longs whatever their spelling ("5", "5.0", "5e0"); others stay doubles.
    private static object Number(JsonElement e)
    {
        if (e.TryGetInt64(out long l)) return l;
        double d = e.GetDouble();
        return Math.Floor(d) == d && Math.Abs(d) <= 9007199254740992d ? (long)d : d;
    }

    /// <summary>Reads a value handed over by game code into a normalised tree.</summary>
    public static JsonNode FromValue(object value) => ParseTree(Serialize(value));
}
