using System.Text.Json;

namespace Cadence.Game.Core;

/// <summary>
/// Reads a JSON array of records with a reader that only reads objects: a bare array is wrapped
/// as {"_data": [...]} first. Keys map to public fields by exact name; unknown keys are skipped.
/// </summary>
public struct JsonContainer<T>
{
    public List<T> _data;

    private static readonly JsonSerializerOptions Options = new() { IncludeFields = true };

    /// <summary>The records of <paramref name="json"/>; throws <see cref="JsonException"/> on text that is not JSON.</summary>
    public static List<T> JsonDecode(string json)
    {
        json ??= "";
        if (!json.Contains("_data", StringComparison.Ordinal)) json = "{\"_data\":" + json + "}";
        return JsonSerializer.Deserialize<JsonContainer<T>>(json, Options)._data;
    }
}
