using Cadence.Game;
using Xunit;

namespace Cadence.Tests.Play;

public class LaneChoiceTests
{
    private const float FilterMax = 0.32f, FilterMid = 0.17f, Limit = 6f;

    [Theory]
    // short gaps: the step grows with the gap over the middle time plus the lead (0.32 s: 0.6 of the widest step, 2.4)
    [InlineData(1f, 0.32f, true, new[] { 0f, 1f, 2f }, true, new[] { 1 }, -1.4f)]
    [InlineData(1f, 0.32f, true, new[] { 0f, 1f, 2f }, true, new[] { 0 }, 3.4f)]
    [InlineData(5f, 0.32f, true, new[] { 0f, 1f, 2f }, true, new[] { 0 }, 2.6f)]    // past the limit: turns back toward the centre
    [InlineData(-5f, 0.32f, true, new[] { 0f, 1f, 2f }, true, new[] { 1 }, -2.6f)]
    [InlineData(1.5f, 0.2f, true, new[] { 0f, 1f, 2f }, true, new[] { 1 }, 1.5f)]   // within the lead: no step
    // other gaps: lane drawn, then kept (draw 0 of 4) or set against the last platform
    [InlineData(1f, 0.5f, false, new[] { 0f, 1f, 2f }, true, new[] { 2, 0 }, 2f)]
    [InlineData(1f, 0.5f, false, new[] { 0f, 1f, 2f }, true, new[] { 2, 1 }, -2f)]
    [InlineData(-1f, 0.5f, false, new[] { 0f, 1f, 2f }, true, new[] { 2, 3 }, 2f)]
    [InlineData(0f, 0.5f, false, new[] { 0f, 1f, 2f }, true, new[] { 2, 1 }, 2f)]
    // both in the centre: a neighbouring lane, the next one on a plain level
    [InlineData(0f, 0.5f, false, new[] { 0f, 1f, 2f }, true, new[] { 0, 1 }, 1f)]
    [InlineData(0f, 0.5f, false, new[] { 0f, 1f, 2f }, false, new[] { 0, 1, 1 }, 1f)]
    [InlineData(0f, 0.5f, false, new[] { 2f, 1f, 0f }, true, new[] { 2, 1 }, 1f)]
    [InlineData(0f, 0.5f, false, new[] { 2f, 1f, 0f }, false, new[] { 2, 1, 1 }, 1f)]
    public void NextLane_FollowsTheGapAndTheDraws(float prevX, float gap, bool shortGap, float[] lanes, bool normal, int[] draws, float expected)
    {
        var queue = new Queue<int>(draws);
        float x = LaneChoice.Next(prevX, gap, shortGap, FilterMax, FilterMid, lanes, normal, Limit, (min, max) =>
        {
            int d = queue.Dequeue();
            Assert.InRange(d, min, max - 1);
            return d;
        });
        Assert.Equal(expected, x, 4);
        Assert.Empty(queue);
    }
}
