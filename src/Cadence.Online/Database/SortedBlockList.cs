namespace Cadence.Online.Database;

/// <summary>
/// A sorted collection kept as a list of small sorted blocks: insert and remove touch one block,
/// and the position of any value (how many items sort before it) costs one pass over the block
/// sizes, so a player's rank on a board of a hundred thousand rows needs no walk over the rows.
/// </summary>
internal sealed class SortedBlockList<T>
{
    const int MaxBlock = 512;
    readonly IComparer<T> _cmp;
    readonly List<List<T>> _blocks = new();
    public int Count { get; private set; }

    public SortedBlockList(IComparer<T> cmp) { _cmp = cmp; }

    /// <summary>Fills an empty list at once from distinct items in any order (one sort, no inserts).</summary>
    public void Load(T[] items)
    {
        if (Count != 0) throw new InvalidOperationException("Load needs an empty list");
        Array.Sort(items, _cmp);
        for (int i = 0; i < items.Length; i += MaxBlock / 2)
            _blocks.Add(new List<T>(items.AsSpan(i, Math.Min(MaxBlock / 2, items.Length - i)).ToArray()));
        Count = items.Length;
    }

    int BlockFor(T item)
    {
        int lo = 0, hi = _blocks.Count - 1;
        while (lo < hi)
        {
            int mid = (lo + hi) / 2;
            if (_cmp.Compare(_blocks[mid][^1], item) < 0) lo = mid + 1; else hi = mid;
        }
        return lo;
    }

    int LowerBoundIn(List<T> block, T item)
    {
        int lo = 0, hi = block.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) / 2;
            if (_cmp.Compare(block[mid], item) < 0) lo = mid + 1; else hi = mid;
        }
        return lo;
    }

    public void Add(T item)
    {
        if (_blocks.Count == 0) { _blocks.Add(new List<T> { item }); Count = 1; return; }
        var b = _blocks[BlockFor(item)];
        b.Insert(LowerBoundIn(b, item), item);
        Count++;
        if (b.Count > MaxBlock)
        {
            int i = _blocks.IndexOf(b);
            var tail = b.GetRange(MaxBlock / 2, b.Count - MaxBlock / 2);
            b.RemoveRange(MaxBlock / 2, b.Count - MaxBlock / 2);
            _blocks.Insert(i + 1, tail);
        }
    }

    public bool Remove(T item)
    {
        if (_blocks.Count == 0) return false;
        int bi = BlockFor(item);
        var b = _blocks[bi];
        int at = LowerBoundIn(b, item);
        if (at >= b.Count || _cmp.Compare(b[at], item) != 0) return false;
        b.RemoveAt(at);
        Count--;
        if (b.Count == 0) _blocks.RemoveAt(bi);
        return true;
    }

    /// <summary>How many items sort before the given one.</summary>
    public int CountBelow(T item)
    {
        if (_blocks.Count == 0) return 0;
        int bi = BlockFor(item), n = 0;
        for (int i = 0; i < bi; i++) n += _blocks[i].Count;
        return n + LowerBoundIn(_blocks[bi], item);
    }

    /// <summary>Items from position start (inclusive) to end (exclusive), ascending or descending.</summary>
    public IEnumerable<T> Range(int start, int end, bool descending)
    {
        if (start < 0) start = 0;
        if (end > Count) end = Count;
        if (start >= end) yield break;
        if (!descending)
        {
            int skip = start, left = end - start;
            foreach (var b in _blocks)
            {
                if (skip >= b.Count) { skip -= b.Count; continue; }
                for (int i = skip; i < b.Count && left > 0; i++, left--) yield return b[i];
                skip = 0;
                if (left == 0) yield break;
            }
        }
        else
        {
            int skip = Count - end, left = end - start;
            for (int bi = _blocks.Count - 1; bi >= 0; bi--)
            {
                var b = _blocks[bi];
                if (skip >= b.Count) { skip -= b.Count; continue; }
                for (int i = b.Count - 1 - skip; i >= 0 && left > 0; i--, left--) yield return b[i];
                skip = 0;
                if (left == 0) yield break;
            }
        }
    }
}
