using System.Text.Json;

namespace Cadence.Online.Storage;

/// <summary>
/// What an upload says of its object besides the bytes: the JSON resource of a multipart upload's
/// first part or of a resumable upload's start. Fields sent as response headers on download must be
/// printable ASCII, so a line break can never end up in a header (where every download would fail).
/// </summary>
internal sealed class UploadMetadata
{
    public string Name, ContentType, ContentDisposition, CacheControl;
    public Dictionary<string, string> Custom = new(StringComparer.Ordinal);

    public static bool HeaderSafe(string value)
        => value.Length <= 1024 && value.All(ch => ch >= 0x20 && ch < 0x7F);

    public static string Unsafe(string field) => $"Invalid metadata: {field} holds characters a header cannot carry.";

    /// <summary>Why the fields sent as headers cannot be stored, or null when they all can.</summary>
    public static string HeaderProblem(string contentType, string contentDisposition, string cacheControl)
    {
        foreach (var (field, value) in new[] { ("contentType", contentType), ("contentDisposition", contentDisposition), ("cacheControl", cacheControl) })
            if (value != null && !HeaderSafe(value)) return Unsafe(field);
        return null;
    }

    /// <summary>The metadata, or a reason it is refused; an empty body is no metadata.</summary>
    public static (UploadMetadata Meta, string Problem) Parse(byte[] json)
    {
        var meta = new UploadMetadata();
        if (json.Length == 0) return (meta, null);
        JsonElement root;
        try { root = JsonDocument.Parse(json).RootElement; }
        catch (JsonException) { return (null, "The upload's metadata is not valid JSON."); }
        if (root.ValueKind != JsonValueKind.Object) return (null, "The upload's metadata is not a JSON object.");
        string Text(string field) => root.TryGetProperty(field, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
        meta.Name = Text("name");
        meta.ContentType = Text("contentType");
        meta.ContentDisposition = Text("contentDisposition");
        meta.CacheControl = Text("cacheControl");
        if (HeaderProblem(meta.ContentType, meta.ContentDisposition, meta.CacheControl) is string problem) return (null, problem);
        if (root.TryGetProperty("metadata", out var custom) && custom.ValueKind == JsonValueKind.Object)
            foreach (var p in custom.EnumerateObject())
                if (p.Value.ValueKind != JsonValueKind.Null)
                    meta.Custom[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : p.Value.GetRawText();
        return (meta, null);
    }
}
