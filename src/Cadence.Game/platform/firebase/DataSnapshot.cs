using System.Text.Json.Nodes;

namespace Cadence.Game.PlatformServices.Firebase;

/// <summary>
/// The data at one location as one read saw it. <see cref="Children"/> come in the order of the
/// query that read them (key order for a plain read), never in the answer's member order.
/// </summary>
public sealed class DataSnapshot
{
    private readonly JsonNode tree;
    private readonly IReadOnlyList<string> order;

    public DatabaseReference Reference { get; }
    public string Key => Reference?.Key;

    internal DataSnapshot(DatabaseReference reference, JsonNode tree, IReadOnlyList<string> order = null)
    {
        Reference = reference;
        this.tree = tree;
        this.order = order;
    }

    public bool Exists => tree != null;

    /// <summary>Dictionary&lt;string, object&gt; for a node with children; long, double, string or bool for a leaf; null for none.</summary>
    public object Value => DatabaseJson.ToValue(tree);

    public bool HasChildren => tree is JsonObject o && o.Count > 0;

    public long ChildrenCount => tree is JsonObject o ? o.Count : 0;

    public IEnumerable<DataSnapshot> Children
    {
        get
        {
            if (tree is not JsonObject o) yield break;
            var keys = order ?? DatabaseOrder.Sort(o, null);
            foreach (var k in keys)
                if (o.TryGetPropertyValue(k, out var child)) yield return new DataSnapshot(Reference.Child(k), child);
        }
    }

    public DataSnapshot Child(string path)
    {
        var keys = DatabasePath.Split(path);
        JsonNode n = tree;
        foreach (var k in keys) n = n is JsonObject o && o.TryGetPropertyValue(k, out var c) ? c : null;
        return new DataSnapshot(Reference.Child(path), n);
    }

    public bool HasChild(string path) => Child(path).Exists;

    /// <summary>The data as JSON text; "null" when there is none.</summary>
    public string GetRawJsonValue() => tree?.ToJsonString() ?? "null";

    internal JsonNode Tree => tree;

    public override string ToString() => "DataSnapshot { key = " + Key + ", value = " + GetRawJsonValue() + " }";
}
