using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Cadence.Engine.Json;

/// <summary>
/// Reads JSON of no fixed shape (remote settings holding objects, catalogue texts, server
/// answers) into a tree that keeps members in document order. Repeated member names keep the
/// last value (in the first one's place) instead of failing later on access, and the lenient
/// readers accept numbers written as text and the other way round, because these documents
/// come from outside.
/// </summary>
public static class JsonTree
{
    private static readonly JsonDocumentOptions docOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    /// <summary>The tree of <paramref name="text"/>, or null (with a warning) when it is not JSON. A JSON null also gives null.</summary>
    public static JsonNode Parse(string text)
    {
        if (TryParse(text, out var node, out string error)) return node;
        Log.Warning("[Json] could not parse text: " + error);
        return null;
    }

    public static bool TryParse(string text, out JsonNode node, out string error)
    {
        node = null;
        if (string.IsNullOrWhiteSpace(text)) { error = "empty text"; return false; }
        try
        {
            node = ParseStrict(text);
            error = null;
            return true;
        }
        catch (JsonException e)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>Parses or throws <see cref="JsonException"/>.</summary>
    internal static JsonNode ParseStrict(string text)
    {
        using var doc = JsonDocument.Parse(text, docOptions);
        return Convert(doc.RootElement);
    }

    private static JsonNode Convert(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                var obj = new JsonObject();
                foreach (var m in e.EnumerateObject()) obj[m.Name] = Convert(m.Value);
                return obj;
            case JsonValueKind.Array:
                var arr = new JsonArray();
                foreach (var item in e.EnumerateArray()) arr.Add(Convert(item));
                return arr;
            case JsonValueKind.Null:
            case JsonValueKind.Undefined:
                return null;
            default:
                return JsonValue.Create(e.Clone());
        }
    }

    // Trees built in code hold CLR values rather than elements; read those through their JSON spelling.
    private static JsonElement Element(JsonValue v)
    {
        if (v.TryGetValue(out JsonElement e)) return e;
        using var doc = JsonDocument.Parse(v.ToJsonString());
        return doc.RootElement.Clone();
    }

    /// <summary>The member <paramref name="name"/> of an object node; null when absent or not an object.</summary>
    public static JsonNode Member(this JsonNode node, string name) =>
        node is JsonObject o && name != null && o.TryGetPropertyValue(name, out var v) ? v : null;

    /// <summary>A node as text: strings as they are, numbers and booleans in their JSON spelling, objects and arrays as JSON.</summary>
    public static string AsText(this JsonNode node, string defaultValue = null)
    {
        if (node == null) return defaultValue;
        if (node is JsonValue v && v.GetValueKind() == JsonValueKind.String) return Element(v).GetString() ?? defaultValue;
        return node.ToJsonString();
    }

    public static double AsDouble(this JsonNode node, double defaultValue = 0)
    {
        if (node is not JsonValue v) return defaultValue;
        var e = Element(v);
        switch (e.ValueKind)
        {
            case JsonValueKind.Number: return e.TryGetDouble(out double d) ? d : defaultValue;
            case JsonValueKind.String:
                return double.TryParse(e.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out double s) ? s : defaultValue;
            case JsonValueKind.True: return 1;
            case JsonValueKind.False: return 0;
            default: return defaultValue;
        }
    }

    public static long AsLong(this JsonNode node, long defaultValue = 0)
    {
        if (node is not JsonValue v) return defaultValue;
        var e = Element(v);
        switch (e.ValueKind)
        {
            case JsonValueKind.Number:
                if (e.TryGetInt64(out long l)) return l;
                return e.TryGetDouble(out double d) && double.IsFinite(d) && d >= long.MinValue && d <= long.MaxValue ? (long)d : defaultValue;
            case JsonValueKind.String:
                string t = e.GetString();
                if (long.TryParse(t, NumberStyles.Integer, CultureInfo.InvariantCulture, out long p)) return p;
                return double.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out double f) && double.IsFinite(f)
                       && f >= long.MinValue && f <= long.MaxValue ? (long)f : defaultValue;
            case JsonValueKind.True: return 1;
            case JsonValueKind.False: return 0;
            default: return defaultValue;
        }
    }

    public static bool AsBool(this JsonNode node, bool defaultValue = false)
    {
        if (node is not JsonValue v) return defaultValue;
        var e = Element(v);
        switch (e.ValueKind)
        {
            case JsonValueKind.True: return true;
            case JsonValueKind.False: return false;
            case JsonValueKind.Number: return e.TryGetDouble(out double d) ? d != 0 : defaultValue;
            case JsonValueKind.String:
                string s = e.GetString().Trim();
                if (bool.TryParse(s, out bool b)) return b;
                if (s == "1") return true;
                if (s == "0") return false;
                return defaultValue;
            default: return defaultValue;
        }
    }

    /// <summary>Member readers: the member <paramref name="name"/> read leniently, the default when absent.</summary>
    public static string GetString(this JsonNode node, string name, string defaultValue = null) => node.Member(name).AsText(defaultValue);
    public static double GetDouble(this JsonNode node, string name, double defaultValue = 0) => node.Member(name).AsDouble(defaultValue);
    public static long GetLong(this JsonNode node, string name, long defaultValue = 0) => node.Member(name).AsLong(defaultValue);
    public static bool GetBool(this JsonNode node, string name, bool defaultValue = false) => node.Member(name).AsBool(defaultValue);

    /// <summary>The members of an object in document order (empty for anything else).</summary>
    public static IEnumerable<KeyValuePair<string, JsonNode>> Members(this JsonNode node) =>
        node is JsonObject o ? o : Enumerable.Empty<KeyValuePair<string, JsonNode>>();
}
