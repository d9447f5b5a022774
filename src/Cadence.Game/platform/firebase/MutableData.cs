using System.Text.Json.Nodes;

namespace Cadence.Game.PlatformServices.Firebase;

/// <summary>The value a transaction step sees and may change.</summary>
public sealed class MutableData
{
    private JsonNode tree;

    public string Key { get; }

    internal MutableData(string key, JsonNode tree)
    {
        Key = key;
        this.tree = DatabaseJson.Clone(tree);
    }

    /// <summary>The value as game code reads it; setting it replaces the whole value (null removes it).</summary>
    public object Value
    {
        get => DatabaseJson.ToValue(tree);
        set => tree = DatabaseJson.FromValue(value);
    }

    public bool HasChildren => tree is JsonObject o && o.Count > 0;
    public long ChildrenCount => tree is JsonObject o ? o.Count : 0;

    internal JsonNode Tree => tree;
}
