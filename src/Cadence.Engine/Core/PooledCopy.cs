namespace Cadence.Engine;

/// <summary>
/// A copy of a list to walk while the walk itself may add to or remove from the list (a routine
/// starting another, a tween killing one), made in an array the thread keeps for the next copy
/// instead of a fresh one, so a frame that walks its lists allocates nothing. Dispose it to hand
/// the array back.
/// </summary>
/// <remarks>
/// The arrays are the thread's own and kept for good: any kept array long enough serves a copy,
/// so a short list walked for the first time mid-run (the behaviours still to start dropping
/// from a scene's hundreds to a score) uses one a scene's build left. The shared array pool
/// served each size from its own bucket and let a collection drop a bucket's array unused for a
/// while, and such walks then made garbage in the middle of a run.
/// </remarks>
public readonly struct PooledCopy<T> : IDisposable
{
    [ThreadStatic] private static T[][] kept;
    [ThreadStatic] private static int keptCount;

    private const int SmallestArray = 16;

    private readonly T[] items;
    private readonly int count;

    public PooledCopy(List<T> list)
    {
        count = list.Count;
        items = count == 0 ? Array.Empty<T>() : Take(count);
        list.CopyTo(items);
    }

    public ReadOnlySpan<T> Span => new(items, 0, count);

    // The shortest kept array that holds the copy, so longer ones stay for longer lists.
    private static T[] Take(int length)
    {
        int best = -1;
        for (int i = 0; i < keptCount; i++)
            if (kept[i].Length >= length && (best < 0 || kept[i].Length < kept[best].Length)) best = i;
        if (best < 0) return new T[Math.Max(SmallestArray, (int)Math.Min(Array.MaxLength, System.Numerics.BitOperations.RoundUpToPowerOf2((uint)length)))];
        var array = kept[best];
        kept[best] = kept[--keptCount];
        kept[keptCount] = null;
        return array;
    }

    public void Dispose()
    {
        if (items == null || items.Length == 0) return;
        // Cleared so the kept array does not keep destroyed objects alive.
        Array.Clear(items, 0, count);
        kept ??= new T[4][];
        if (keptCount == kept.Length) Array.Resize(ref kept, kept.Length * 2);
        kept[keptCount++] = items;
    }
}
