/*
 * Measures the bytes allocated by nested pooled copies after two nested copies of a longer list
 * have warmed the pool, and checks that a copy is independent of its source list.
 */
using Cadence.Engine;
using Xunit;

namespace Cadence.Tests.Engine;

public class PooledCopyTests
{
    private sealed class Item { }

    private static List<Item> Items(int n) => Enumerable.Range(0, n).Select(_ => new Item()).ToList();

    [Fact]
    public void Once_long_lists_were_walked_shorter_and_nested_walks_allocate_nothing()
    {
        var scene = Items(300);
        var few = scene.Take(20).ToList();
        var more = scene.Take(40).ToList();
        // A scene's build: its hundreds of objects walked, a walk inside a walk.
        using (new PooledCopy<Item>(scene))
        using (new PooledCopy<Item>(scene)) { }

        long before = GC.GetAllocatedBytesForCurrentThread();
        int seen = 0;
        using (var outer = new PooledCopy<Item>(few))
        {
            // The copy was taken before this, so its span still yields 20 items; the inner 40 make
            // the 60 asserted below.
            few.Clear();
            foreach (var item in outer.Span) seen += item != null ? 1 : 0;
            using var inner = new PooledCopy<Item>(more);
            seen += inner.Span.Length;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(60, seen);
        Assert.Equal(0, allocated);
    }
}
