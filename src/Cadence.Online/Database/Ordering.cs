namespace Cadence.Online.Database;

/// <summary>
/// The database's orderings: keys (32-bit integer keys numerically first, then every other key by
/// UTF-16 code unit), and index values across types (null, false, true, numbers, strings, objects),
/// ties always broken by key. Culture never takes part.
/// </summary>
internal static class Ordering
{
    public static bool TryIntKey(string key, out int value)
    {
        value = 0;
        if (key.Length == 0 || key.Length > 11) return false;
        if (!int.TryParse(key, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out value)) return false;
        return value.ToString(System.Globalization.CultureInfo.InvariantCulture) == key;
    }

    public static int CompareKeys(string a, string b)
    {
        bool ai = TryIntKey(a, out var av), bi = TryIntKey(b, out var bv);
        if (ai && bi) return av.CompareTo(bv);
        if (ai) return -1;
        if (bi) return 1;
        return string.CompareOrdinal(a, b);
    }

    public static readonly IComparer<string> KeyComparer = Comparer<string>.Create(CompareKeys);

    static int Rank(Node n) => n switch
    {
        null => 1,
        LeafNode { Value: bool b } => b ? 3 : 2,
        LeafNode { Value: double } => 4,
        LeafNode { Value: string } => 5,
        _ => 6,
    };

    /// <summary>Compares two index values (null = missing); objects are all equal.</summary>
    public static int CompareValues(Node a, Node b)
    {
        int ra = Rank(a), rb = Rank(b);
        if (ra != rb) return ra.CompareTo(rb);
        return ra switch
        {
            4 => ((double)((LeafNode)a).Value).CompareTo((double)((LeafNode)b).Value),
            5 => string.CompareOrdinal((string)((LeafNode)a).Value, (string)((LeafNode)b).Value),
            _ => 0,
        };
    }

    /// <summary>The index value of one child: itself for "$value", else the node at the child path.</summary>
    public static Node IndexValue(Node child, string[] childPath)
        => childPath == null ? child : Tree.Get(child, childPath);
}
