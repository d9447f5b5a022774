/*
 * Exercises the atlas packer through allocate and free sequences: a seeded random run, a page
 * filled, emptied and refilled, and a small shelf with a gap in its middle. The tests keep their
 * own list of cells in use, because AssertSound compares a new cell with those to prove that no
 * two share space. Cells are handed back through Free before their space is expected to serve
 * again.
 */
using Cadence.Engine.Rendering;
using Xunit;

namespace Cadence.Tests.Engine.Rendering;

public class AtlasPackerTests
{
    /// <summary>
    /// The comparisons are strict, so cells that only share an edge do not overlap: one spanning x
    /// 0 to 16 and one starting at 16 are neighbours. Cells on different pages never overlap.
    /// </summary>
    private static bool Overlap(in AtlasPacker.Cell a, in AtlasPacker.Cell b) =>
        a.Page == b.Page && a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    /// <summary>
    /// Call this before adding the cell to the live list, or it would be found overlapping itself.
    /// A cell may be larger than asked, since its sides are multiples of Align.
    /// </summary>
    private static void AssertSound(AtlasPacker packer, List<AtlasPacker.Cell> live, int width, int height, in AtlasPacker.Cell cell)
    {
        Assert.True(cell.Width >= width && cell.Height >= height, "a cell smaller than asked");
        Assert.True(cell.X % AtlasPacker.Align == 0 && cell.Y % AtlasPacker.Align == 0 && cell.Width % AtlasPacker.Align == 0 && cell.Height % AtlasPacker.Align == 0, "a cell off the alignment");
        Assert.True(cell.X >= 0 && cell.Y >= 0 && cell.X + cell.Width <= packer.PageSize && cell.Y + cell.Height <= packer.PageSize, "a cell past its page");
        foreach (var other in live) Assert.False(Overlap(cell, other), $"cells overlap: {cell.X},{cell.Y} and {other.X},{other.Y} on page {cell.Page}");
    }

    [Theory]
    // seed, page size, pages, largest side asked
    [InlineData(1, 256, 1, 60)]
    [InlineData(2, 512, 2, 120)]
    [InlineData(3, 1024, 1, 272)]
    public void Cells_never_overlap_or_leave_their_page_as_pictures_come_and_go(int seed, int pageSize, int pages, int largest)
    {
        var random = new Random(seed);
        var packer = new AtlasPacker(pageSize, pages);
        var live = new List<AtlasPacker.Cell>();
        int placed = 0, refused = 0;
        for (int step = 0; step < 3000; step++)
        {
            // About 45% of steps free a random cell, leaving roughly 1650 of the 3000 to allocate;
            // the check for over 1000 placed therefore tolerates some refusals but not a packer
            // that refuses most requests.
            if (live.Count > 0 && random.NextDouble() < 0.45)
            {
                int i = random.Next(live.Count);
                packer.Free(live[i]);
                live.RemoveAt(i);
                continue;
            }
            int w = random.Next(1, largest + 1), h = random.Next(1, largest + 1);
            if (!packer.TryAllocate(w, h, out var cell)) { refused++; continue; }
            AssertSound(packer, live, w, h, cell);
            live.Add(cell);
            placed++;
        }
        Assert.True(placed > 1000, $"only {placed} placed ({refused} refused)");
        Assert.True(packer.PageCount <= pages);
    }

    [Fact]
    public void A_page_emptied_takes_the_same_pictures_again_and_no_page_opens_when_forbidden()
    {
        var packer = new AtlasPacker(256, 1);
        var sizes = new[] { (100, 30), (60, 60), (30, 100), (16, 16), (200, 40), (48, 90) };
        var cells = new List<AtlasPacker.Cell>();
        // Only a refusal ends this loop, so the number that fits is found by the packer rather
        // than fixed here.
        for (int round = 0; ; round++)
        {
            var (w, h) = sizes[round % sizes.Length];
            if (!packer.TryAllocate(w, h, out var cell)) break;
            cells.Add(cell);
        }
        int fitted = cells.Count;
        // More than six means that the cycle of sizes has begun to repeat.
        Assert.True(fitted > 6);
        foreach (var c in cells) packer.Free(c);
        cells.Clear();
        // Emptied shelves give their height back: a height no shelf had fits, and then the same run again.
        Assert.True(packer.TryAllocate(240, 240, out var large), "an emptied page keeps its old shelves");
        packer.Free(large);
        for (int round = 0; round < fitted; round++)
        {
            var (w, h) = sizes[round % sizes.Length];
            Assert.True(packer.TryAllocate(w, h, out var cell), $"picture {round} of {fitted} no longer fits an emptied page");
            AssertSound(packer, cells, w, h, cell);
            cells.Add(cell);
        }

        // With pages of 64, the first picture fills page 0 entirely. The 8 by 8 one is then
        // refused while new pages are forbidden and lands on page 1 once they are allowed.
        var closed = new AtlasPacker(64, 2);
        Assert.False(closed.TryAllocate(8, 8, out _, newPage: false));
        Assert.Equal(0, closed.PageCount);
        Assert.True(closed.TryAllocate(64, 64, out var first));
        Assert.False(closed.TryAllocate(8, 8, out _, newPage: false));
        Assert.True(closed.TryAllocate(8, 8, out var second));
        Assert.Equal((0, 1), (first.Page, second.Page));
        Assert.False(closed.TryAllocate(72, 8, out _), "a picture wider than a page");
    }

    [Fact]
    public void Neighbouring_free_runs_join_so_a_wide_picture_fits_where_narrow_ones_were()
    {
        var packer = new AtlasPacker(64, 1);
        Assert.True(packer.TryAllocate(16, 16, out var a));
        Assert.True(packer.TryAllocate(16, 16, out var b));
        Assert.True(packer.TryAllocate(16, 16, out var c));
        Assert.True(packer.TryAllocate(16, 16, out var d));
        // Four cells of 16 fill the 64 width, and 16 + 48 fills the height, so no free space is
        // left anywhere on the only page.
        Assert.True(packer.TryAllocate(64, 48, out var below));
        // The shelf of four is full and the page too; freeing the middle two leaves a run of 32.
        Assert.False(packer.TryAllocate(32, 16, out _));
        // Freed separately, b and c are two runs of 16; only when joined do they hold a width of
        // 32, starting where b stood.
        packer.Free(b);
        packer.Free(c);
        Assert.True(packer.TryAllocate(32, 16, out var wide));
        Assert.Equal((b.X, b.Y), (wide.X, wide.Y));
        Assert.False(Overlap(wide, a) || Overlap(wide, d) || Overlap(wide, below));
    }
}
