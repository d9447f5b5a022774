using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Cadence.Engine.Json;

/// <summary>
/// The serialiser for typed records (settings objects, configuration files, saved lists).
/// Records are plain classes with public fields: fields and settable public properties are
/// written by name, unknown members in a file are skipped, members missing from a file keep
/// the record's own defaults, enums are written by name and read by name or number, and
/// numbers never depend on the machine's culture. Bad text is logged and gives no record,
/// never an exception.
/// </summary>
public static class JsonRecord
{
    private static readonly JsonSerializerOptions compact = CreateOptions(false);
    private static readonly JsonSerializerOptions indentedOptions = CreateOptions(true);

    /// <summary>The options every record read and write uses (shared, read only).</summary>
    public static JsonSerializerOptions Options => compact;

    private static JsonSerializerOptions CreateOptions(bool indented)
    {
        var o = new JsonSerializerOptions
        {
            IncludeFields = true,
            WriteIndented = indented,
            AllowTrailingCommas = true,
            ReadCommentHandling = JsonCommentHandling.Skip,
            NumberHandling = JsonNumberHandling.AllowReadingFromString | JsonNumberHandling.AllowNamedFloatingPointLiterals,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
            Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { SkipComputedProperties } },
        };
        o.Converters.Add(new JsonStringEnumConverter());
        o.MakeReadOnly();
        return o;
    }

    // A get-only property is derived state (a count, a lookup); writing it would only add noise
    // that can never be read back.
    private static void SkipComputedProperties(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object) return;
        for (int i = info.Properties.Count - 1; i >= 0; i--)
        {
            var p = info.Properties[i];
            if (p.AttributeProvider is PropertyInfo pi && p.Set == null && !pi.IsDefined(typeof(JsonIncludeAttribute)))
                info.Properties.RemoveAt(i);
        }
    }

    /// <summary>The record as JSON text; null (and an error line) when it cannot be written.</summary>
    public static string ToJson(object record, bool indented = false)
    {
        try
        {
            return JsonSerializer.Serialize(record, record?.GetType() ?? typeof(object), indented ? indentedOptions : compact);
        }
        catch (Exception e)
        {
            Log.Error("[Json] could not write " + record?.GetType().Name + ": " + e.Message);
            return null;
        }
    }

    /// <summary>Reads a record; on bad or empty text logs a warning and returns default(T).</summary>
    public static T FromJson<T>(string json)
    {
        if (TryFromJson(json, out T value, out string error)) return value;
        Log.Warning("[Json] could not read " + typeof(T).Name + ": " + error);
        return default;
    }

    /// <summary>Reads a record without logging; false with the reason when the text is not a valid record.</summary>
    public static bool TryFromJson<T>(string json, out T value, out string error)
    {
        value = default;
        if (string.IsNullOrWhiteSpace(json)) { error = "empty text"; return false; }
        try
        {
            value = JsonSerializer.Deserialize<T>(json, compact);
            error = null;
            return true;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>
    /// Fills an existing record from a JSON object: members present in the text replace the
    /// record's values (nested records are filled the same way), everything else is left as it
    /// was. Returns false and changes nothing when the text is not a JSON object. A member that
    /// does not fit its field is logged and skipped; the others still apply.
    /// </summary>
    public static bool FromJsonOverwrite(string json, object target)
    {
        if (target == null) return false;
        if (target.GetType().IsValueType)
        {
            Log.Warning("[Json] FromJsonOverwrite needs a class instance, got " + target.GetType().Name);
            return false;
        }
        JsonObject obj;
        try
        {
            obj = string.IsNullOrWhiteSpace(json) ? null : JsonTree.ParseStrict(json) as JsonObject;
        }
        catch (Exception e)
        {
            Log.Warning("[Json] could not read into " + target.GetType().Name + ": " + e.Message);
            return false;
        }
        if (obj == null)
        {
            Log.Warning("[Json] could not read into " + target.GetType().Name + ": not a JSON object");
            return false;
        }
        Populate(obj, target);
        return true;
    }

    private static void Populate(JsonObject obj, object target)
    {
        var info = compact.GetTypeInfo(target.GetType());
        if (info.Kind != JsonTypeInfoKind.Object) return;
        foreach (var p in info.Properties)
        {
            if (p.Set == null || !obj.TryGetPropertyValue(p.Name, out var node)) continue;
            try
            {
                object current = p.Get?.Invoke(target);
                if (node is JsonObject nested && current != null && !current.GetType().IsValueType
                    && compact.GetTypeInfo(current.GetType()).Kind == JsonTypeInfoKind.Object)
                {
                    Populate(nested, current);
                    continue;
                }
                if (node == null)
                {
                    if (p.PropertyType.IsValueType && Nullable.GetUnderlyingType(p.PropertyType) == null) continue;
                    p.Set(target, null);
                }
                else p.Set(target, node.Deserialize(p.PropertyType, compact));
            }
            catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException or FormatException)
            {
                Log.Warning("[Json] skipped " + target.GetType().Name + "." + p.Name + ": " + e.Message);
            }
        }
    }
}
