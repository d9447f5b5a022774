using Cadence.Engine.Rendering;
using Xunit;

namespace Cadence.Tests.Engine.Rendering;

public class BatchPlannerTests
{
    private readonly record struct Command(long Key, float X0, float Y0, float X1, float Y1, bool Depth = false)
    {
        // Two depth-resolved commands show the same in either order: only their depth decides.
        public bool Overlaps(in Command o) => X0 < o.X1 && o.X0 < X1 && Y0 < o.Y1 && o.Y0 < Y1 && !(Depth && o.Depth);
    }

    private static BatchPlanner Plan(IReadOnlyList<Command> commands, bool enabled = true)
    {
        var planner = new BatchPlanner { Enabled = enabled };
        planner.Clear(commands.Count);
        for (int i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            planner.Add(i, c.Key, c.X0, c.Y0, c.X1, c.Y1, c.Depth);
        }
        return planner;
    }

    /// <summary>The commands in the order the batches draw them, each with its batch's key.</summary>
    private static List<(int Command, long Key)> Drawn(BatchPlanner planner)
    {
        var drawn = new List<(int, long)>();
        for (int b = 0; b < planner.Count; b++)
            for (int c = planner.At(b).Head; c >= 0; c = planner.Next(c)) drawn.Add((c, planner.At(b).Key));
        return drawn;
    }

    /// <summary>Every command drawn once with its own key, and any two that share a pixel in the list's order.</summary>
    private static void AssertSamePicture(IReadOnlyList<Command> commands, BatchPlanner planner)
    {
        var drawn = Drawn(planner);
        Assert.Equal(commands.Count, drawn.Count);
        var position = new int[commands.Count];
        for (int p = 0; p < drawn.Count; p++)
        {
            Assert.Equal(commands[drawn[p].Command].Key, drawn[p].Key);
            position[drawn[p].Command] = p;
        }
        Assert.Equal(commands.Count, drawn.Select(d => d.Command).Distinct().Count());
        for (int i = 0; i < commands.Count; i++)
            for (int j = i + 1; j < commands.Count; j++)
                if (commands[i].Overlaps(commands[j]))
                    Assert.True(position[i] < position[j], $"command {j} covers {i} but is drawn before it");
    }

    // A list of rows, each a background of its own texture, an icon and a title over it.
    private static List<Command> Rows(int rows)
    {
        var list = new List<Command> { new(99, 0, 0, 100, 1000) }; // the page behind them
        for (int r = 0; r < rows; r++)
        {
            float y = r * 60;
            list.Add(new(100 + r, 0, y, 100, y + 50));
            list.Add(new(1, 5, y + 5, 45, y + 45));
            list.Add(new(2, 50, y + 10, 95, y + 40));
        }
        return list;
    }

    [Theory]
    [InlineData(1, 4)]
    [InlineData(7, 10)]
    [InlineData(20, 23)]
    public void Rows_share_their_icon_and_title_batches_whatever_their_number(int rows, int batches)
    {
        var list = Rows(rows);
        var planner = Plan(list);
        Assert.Equal(batches, planner.Count);
        AssertSamePicture(list, planner);
    }

    [Theory]
    // key, box: A, then B over A, then C of A's key.
    [InlineData(10f, 2)] // C clear of B: joins A
    [InlineData(5f, 3)]  // C under B's corner... over it: must come after B
    [InlineData(8f, 2)]  // C touches B's edge only: no shared pixel
    public void A_command_joins_an_earlier_batch_only_past_what_it_does_not_overlap(float cx, int batches)
    {
        var list = new List<Command> { new(1, 0, 0, 4, 4), new(2, 2, 2, 8, 8), new(1, cx, 0, cx + 2, 4) };
        var planner = Plan(list);
        Assert.Equal(batches, planner.Count);
        AssertSamePicture(list, planner);
    }

    [Fact]
    public void A_new_batch_goes_right_after_the_last_one_it_overlaps_so_later_commands_still_join()
    {
        // Two cards side by side with their own textures, a label on each; the second card
        // overlaps nothing drawn, so its batch goes first and the second label joins the first.
        var list = new List<Command> { new(10, 0, 0, 10, 10), new(3, 1, 1, 9, 9), new(11, 20, 0, 30, 10), new(3, 21, 1, 29, 9) };
        var planner = Plan(list);
        Assert.Equal(3, planner.Count);
        Assert.Equal(new long[] { 11, 10, 3 }, Enumerable.Range(0, 3).Select(b => planner.At(b).Key));
        AssertSamePicture(list, planner);
    }

    [Fact]
    public void A_frame_that_splits_into_more_batches_than_any_before_allocates_nothing()
    {
        // Frames of a steady scene: the same commands, first in a few batches, then in one each
        // (the next background's surfaces, each a texture of its own).
        var few = Rows(100);
        var each = few.Select((c, i) => c with { Key = 1000 + i }).ToList();
        var planner = new BatchPlanner();
        void Frame(List<Command> list)
        {
            planner.Clear(list.Count);
            for (int i = 0; i < list.Count; i++) planner.Add(i, list[i].Key, list[i].X0, list[i].Y0, list[i].X1, list[i].Y1);
        }
        Frame(few);

        long before = GC.GetAllocatedBytesForCurrentThread();
        Frame(each);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(each.Count, planner.Count);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Switched_off_every_command_is_a_batch_in_the_lists_order()
    {
        var list = Rows(3);
        var planner = Plan(list, enabled: false);
        Assert.Equal(list.Count, planner.Count);
        Assert.Equal(Enumerable.Range(0, list.Count), Drawn(planner).Select(d => d.Command));
    }

    [Theory]
    // seed, keys, commands, whether the even keys are depth-resolved (opaque meshes) and the odd ones blended
    [InlineData(1, 3, 40, false)]
    [InlineData(2, 6, 120, false)]
    [InlineData(3, 2, 300, false)]
    [InlineData(4, 3, 200, true)]
    [InlineData(5, 5, 400, true)]
    public void Random_frames_keep_every_overlapping_pair_in_order(int seed, int keys, int count, bool depth)
    {
        var rng = new Random(seed);
        var list = new List<Command>();
        for (int i = 0; i < count; i++)
        {
            float x = rng.Next(0, 90), y = rng.Next(0, 90);
            int key = rng.Next(keys);
            // A key's commands are all depth-resolved or none, as a drawing state is.
            list.Add(new(key, x, y, x + rng.Next(1, 15), y + rng.Next(1, 15), depth && key % 2 == 0));
        }
        var planner = Plan(list);
        AssertSamePicture(list, planner);
        Assert.True(planner.Count < count);
    }

    [Theory]
    // A scene's opaque meshes (depth-resolved) of two kinds, interleaved and all overlapping, then a
    // blended one over them and a last opaque one: the opaque ones batch by kind across one another,
    // but the last cannot go before the blended one it overlaps.
    [InlineData(true, 4)]
    [InlineData(false, 7)]
    public void Depth_resolved_commands_batch_across_one_another_but_not_across_blended_ones(bool depth, int batches)
    {
        var list = new List<Command>
        {
            new(1, 0, 0, 10, 10, depth), new(2, 2, 2, 12, 12, depth), new(1, 4, 4, 14, 14, depth),
            new(2, 6, 6, 16, 16, depth), new(1, 1, 1, 9, 9, depth),
            new(3, 0, 0, 20, 20),
            new(1, 3, 3, 8, 8, depth),
        };
        var planner = Plan(list);
        Assert.Equal(batches, planner.Count);
        AssertSamePicture(list, planner);
        var blended = Drawn(planner).FindIndex(d => d.Command == 5);
        Assert.Equal(6, Drawn(planner)[blended + 1].Command);
    }

    [Fact]
    public void Unbounded_commands_split_the_batches_around_them()
    {
        var list = new List<Command>
        {
            new(1, 0, 0, 1, 1),
            new(2, float.NegativeInfinity, float.NegativeInfinity, float.PositiveInfinity, float.PositiveInfinity),
            new(1, 5, 5, 6, 6),
        };
        var planner = Plan(list);
        Assert.Equal(3, planner.Count);
        AssertSamePicture(list, planner);
    }

    [Fact]
    public void Commands_out_of_the_lists_order_are_refused()
    {
        var planner = new BatchPlanner();
        planner.Clear(4);
        planner.Add(2, 1, 0, 0, 1, 1);
        Assert.Throws<ArgumentException>(() => planner.Add(1, 1, 0, 0, 1, 1));
    }
}
