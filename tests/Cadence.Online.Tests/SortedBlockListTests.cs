/*
 * Applies the same seeded random inserts and removals to SortedBlockList and to a SortedSet, which
 * serves as the correct answer, and compares the two at intervals.
 */
using Cadence.Online.Database;

namespace Cadence.Online.Tests;

/// <summary>The index's sorted blocks against a plain sorted list, across many block splits and merges.</summary>
public sealed class SortedBlockListTests
{
    [Theory]
    [InlineData(1, 3000)]
    [InlineData(2, 20000)]
    public void MatchesASortedListThroughInsertsAndRemovals(int seed, int operations)
    {
        var rng = new Random(seed);
        var list = new SortedBlockList<int>(Comparer<int>.Default);
        var model = new SortedSet<int>(Enumerable.Range(0, operations / 4).Select(_ => rng.Next(0, operations / 2)));
        // Shuffled, so Load has to do the sorting itself.
        list.Load(model.OrderBy(_ => rng.Next()).ToArray());
        for (int op = 0; op < operations; op++)
        {
            int v = rng.Next(0, operations / 2);
            // About a third of the steps remove, often a value that is absent, so the returned
            // flag is compared too. Adds skip values already present, so the list receives no
            // duplicates.
            if (rng.Next(3) == 0) Assert.Equal(model.Remove(v), list.Remove(v));
            else if (model.Add(v)) list.Add(v);
            if (op % 97 == 0)
            {
                var sorted = model.ToArray();
                Assert.Equal(sorted.Length, list.Count);
                // Reaches one below and one above the stored values.
                int probe = rng.Next(-1, operations / 2 + 1);
                Assert.Equal(sorted.Count(x => x < probe), list.CountBelow(probe));
                // Keeps a <= b <= length, so empty and full ranges both occur.
                int a = rng.Next(0, sorted.Length + 1), b = rng.Next(a, sorted.Length + 1);
                Assert.Equal(sorted[a..b], list.Range(a, b, descending: false).ToArray());
                Assert.Equal(sorted[a..b].Reverse(), list.Range(a, b, descending: true).ToArray());
            }
        }
    }
}
