namespace Cadence.Online.Database;

/// <summary>
/// The sorted children of one location by one index (".value" or a child path), kept current by
/// every commit, so an ordered query with a limit touches only the children it returns.
/// </summary>
internal sealed class QueryIndex
{
    internal sealed class Entry
    {
        public readonly string Key; public readonly Node Value; public readonly int Bound;
        public Entry(string key, Node value, int bound = 0) { Key = key; Value = value; Bound = bound; }
    }

    sealed class EntryComparer : IComparer<Entry>
    {
        public int Compare(Entry a, Entry b)
        {
            int c = Ordering.CompareValues(a.Value, b.Value);
            if (c != 0) return c;
            if (a.Bound != 0 || b.Bound != 0) return a.Bound.CompareTo(b.Bound);
            return Ordering.CompareKeys(a.Key, b.Key);
        }
    }

    static readonly EntryComparer Comparer = new();
    public readonly string[] Location;
    public readonly string[] ChildPath;
    /// <summary>When a query last used it (a monotonic millisecond count).</summary>
    public long LastUsed;
    readonly SortedBlockList<Entry> _set = new(Comparer);
    readonly Dictionary<string, Entry> _byKey = new(StringComparer.Ordinal);

    public QueryIndex(string[] location, string[] childPath, Node atLocation)
    {
        Location = location; ChildPath = childPath;
        if (atLocation is BranchNode b)
        {
            var entries = new Entry[b.Children.Count];
            int i = 0;
            foreach (var kv in b.Children) _byKey[kv.Key] = entries[i++] = new Entry(kv.Key, Ordering.IndexValue(kv.Value, childPath));
            _set.Load(entries);
        }
    }

    public void Put(string key, Node child)
    {
        if (_byKey.Remove(key, out var old)) _set.Remove(old);
        if (child == null) return;
        var e = new Entry(key, Ordering.IndexValue(child, ChildPath));
        _byKey[key] = e;
        _set.Add(e);
    }

    /// <summary>Keys in index order within the inclusive bounds (null bound = open), at most limit from the chosen end.</summary>
    public List<string> Select(bool hasStart, Node start, bool hasEnd, Node end, int? first, int? last)
    {
        int from = hasStart ? _set.CountBelow(new Entry(null, start, -1)) : 0;
        int to = hasEnd ? _set.CountBelow(new Entry(null, end, 1)) : _set.Count;
        if (first is int f) to = Math.Min(to, from + f);
        else if (last is int l) from = Math.Max(from, to - l);
        return _set.Range(from, to, descending: false).Select(e => e.Key).ToList();
    }

    /// <summary>How many children sort after the given value (a rank is this plus one).</summary>
    public int CountAbove(Node value) => _set.Count - _set.CountBelow(new Entry(null, value, 1));
}
