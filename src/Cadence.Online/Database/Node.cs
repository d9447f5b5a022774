using System.Collections.Immutable;

namespace Cadence.Online.Database;

/// <summary>
/// One node of the database tree. Nodes are immutable, so a commit builds a new root that shares
/// every untouched branch with the old one: rules see the old and the new tree side by side, and
/// readers keep a consistent snapshot while a writer works. "No data" is a null reference; an
/// empty branch never exists.
/// </summary>
internal abstract class Node
{
}

/// <summary>A string, number (double) or boolean.</summary>
internal sealed class LeafNode : Node
{
    public readonly object Value;
    public LeafNode(object value) { Value = value; }
    /// <summary>
    /// A large string's row text (its UTF-8 JSON), made on the thread of the request that wrote
    /// it, so the one thread that stores every write only copies it in; dropped once stored.
    /// </summary>
    internal ReadOnlyMemory<byte> Row;
    public static readonly LeafNode True = new(true), False = new(false);
}

internal sealed class BranchNode : Node
{
    public readonly ImmutableDictionary<string, Node> Children;
    /// <summary>Nodes in this subtree (itself included) and the characters of its keys and values, kept so a size check costs nothing.</summary>
    public readonly long Nodes, Bytes;

    public BranchNode(ImmutableDictionary<string, Node> children)
    {
        Children = children;
        Nodes = 1;
        foreach (var kv in children) { Nodes += Tree.NodeCount(kv.Value); Bytes += kv.Key.Length + Tree.ByteSize(kv.Value); }
    }

    internal BranchNode(ImmutableDictionary<string, Node> children, long nodes, long bytes) { Children = children; Nodes = nodes; Bytes = bytes; }
    public static readonly ImmutableDictionary<string, Node> Empty = ImmutableDictionary.Create<string, Node>(StringComparer.Ordinal);
}

/// <summary>A server value placeholder of a written body, resolved before anything is stored.</summary>
internal sealed class ServerValueNode : Node
{
    public readonly bool IsTimestamp;
    public readonly double Increment;
    public ServerValueNode(bool isTimestamp, double increment) { IsTimestamp = isTimestamp; Increment = increment; }
}

internal static class Tree
{
    public static Node Get(Node root, IReadOnlyList<string> path, int count = -1)
    {
        if (count < 0) count = path.Count;
        var node = root;
        for (int i = 0; i < count && node != null; i++) node = Child(node, path[i]);
        return node;
    }

    /// <summary>The child of a node under a key; null where there is none (a leaf has none).</summary>
    public static Node Child(Node node, string key) => node is BranchNode b && b.Children.TryGetValue(key, out var c) ? c : null;

    /// <summary>Replaces the node at path (null deletes); empty branches left behind vanish.</summary>
    public static Node Set(Node root, IReadOnlyList<string> path, Node value) => Set(root, path, value, 0, out _, out _);

    /// <summary>
    /// <see cref="Set(Node, IReadOnlyList{string}, Node)"/>, telling on the way what the write
    /// replaces: the node that was at the path, and the depth of a value above it (-1 for none),
    /// which a branch written below takes the place of.
    /// </summary>
    public static Node Set(Node root, IReadOnlyList<string> path, Node value, out Node before, out int leafAbove)
        => Set(root, path, value, 0, out before, out leafAbove);

    static Node Set(Node root, IReadOnlyList<string> path, Node value, int from, out Node before, out int leafAbove)
    {
        if (from == path.Count) { before = root; leafAbove = -1; return value; }
        var branch = root as BranchNode;
        var children = branch?.Children ?? BranchNode.Empty;
        var key = path[from];
        children.TryGetValue(key, out var child);
        var updated = Set(child, path, value, from + 1, out before, out leafAbove);
        if (root is LeafNode) leafAbove = from;
        if (ReferenceEquals(updated, child) && branch != null) return root;
        if (updated == null && child == null) return root;
        children = updated == null ? children.Remove(key) : children.SetItem(key, updated);
        if (children.Count == 0) return null;
        // Sizes move by the difference alone: a board of a million rows is not summed again per write.
        long nodes = (branch?.Nodes ?? 1) + NodeCount(updated) - NodeCount(child);
        long bytes = (branch?.Bytes ?? 0) + ByteSize(updated) - ByteSize(child) + (child == null ? key.Length : 0) - (updated == null ? key.Length : 0);
        return new BranchNode(children, nodes, bytes);
    }

    public static long NodeCount(Node n) => n switch { null => 0, BranchNode b => b.Nodes, _ => 1 };

    public static long ByteSize(Node n) => n switch
    {
        BranchNode b => b.Bytes,
        LeafNode { Value: string s } => s.Length,
        LeafNode => 8,
        _ => 0,
    };

    public static bool HasServerValues(Node n) => n switch
    {
        ServerValueNode => true,
        BranchNode b => b.Children.Values.Any(HasServerValues),
        _ => false,
    };

    /// <summary>Replaces server values by what they stand for, against the old node at the same place.</summary>
    public static Node Resolve(Node input, Node old, long nowMs)
    {
        switch (input)
        {
            case ServerValueNode sv:
                if (sv.IsTimestamp) return new LeafNode((double)nowMs);
                return new LeafNode(old is LeafNode { Value: double d } ? d + sv.Increment : sv.Increment);
            case BranchNode b:
                if (!HasServerValues(b)) return b;
                var oldChildren = (old as BranchNode)?.Children;
                var builder = BranchNode.Empty.ToBuilder();
                foreach (var kv in b.Children)
                {
                    Node oc = null;
                    oldChildren?.TryGetValue(kv.Key, out oc);
                    var r = Resolve(kv.Value, oc, nowMs);
                    if (r != null) builder[kv.Key] = r;
                }
                return builder.Count == 0 ? null : new BranchNode(builder.ToImmutable());
            default:
                return input;
        }
    }

    /// <summary>Makes the row text of every string leaf of at least the given length now, on the caller's thread.</summary>
    public static void PrepareRows(Node n, int minLength)
    {
        if (n is LeafNode { Value: string s } leaf && s.Length >= minLength)
        {
            // Sized for the usual case of plain text, so a large value is not copied while it is written.
            var row = new System.Buffers.ArrayBufferWriter<byte>(s.Length + 16);
            using (var w = new System.Text.Json.Utf8JsonWriter(row, DataWriter.Options)) DataWriter.Write(w, leaf);
            leaf.Row = row.WrittenMemory;
        }
        else if (n is BranchNode b) foreach (var c in b.Children.Values) PrepareRows(c, minLength);
    }

    public static IEnumerable<(string Path, LeafNode Leaf)> Leaves(Node node, string path)
    {
        if (node is LeafNode l) { yield return (path, l); yield break; }
        if (node is BranchNode b)
            foreach (var kv in b.Children)
                foreach (var x in Leaves(kv.Value, path + "/" + kv.Key)) yield return x;
    }

    public static string JoinPath(IReadOnlyList<string> path, int count = -1)
    {
        if (count < 0) count = path.Count;
        var sb = new System.Text.StringBuilder();
        for (int i = 0; i < count; i++) sb.Append('/').Append(path[i]);
        return sb.ToString();
    }
}
