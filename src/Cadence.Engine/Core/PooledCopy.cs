using System.Buffers;

namespace Cadence.Engine;

/// <summary>
/// A copy of a list to walk while the walk itself may add to or remove from the list (a routine
/// starting another, a tween killing one), taken from a shared pool instead of a fresh array,
/// so a frame that walks its lists allocates nothing. Dispose it to hand the array back.
/// </summary>
public readonly struct PooledCopy<T> : IDisposable
{
    private readonly T[] items;
    private readonly int count;

    public PooledCopy(List<T> list)
    {
        count = list.Count;
        items = count == 0 ? Array.Empty<T>() : ArrayPool<T>.Shared.Rent(count);
        list.CopyTo(items);
    }

    public ReadOnlySpan<T> Span => new(items, 0, count);

    public void Dispose()
    {
        if (items == null || items.Length == 0) return;
        // Cleared so the pool does not keep destroyed objects alive.
        Array.Clear(items, 0, count);
        ArrayPool<T>.Shared.Return(items);
    }
}
