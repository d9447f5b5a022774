using Cadence.Engine;

namespace Cadence.Game.Play;

/// <summary>
/// Where the next platform sits sideways. A short gap (shorter than the note filter's longest
/// time) steps from the last platform by a distance that grows with the gap, so fast notes stay
/// reachable; any other gap picks a lane from the level's table and mostly mirrors it to the other
/// side of the last platform, so the ball keeps crossing the road. Pure: the random draws come in
/// through <c>draw</c> (min inclusive, max exclusive), in the order the play scene has always made them.
/// </summary>
public static class LaneChoice
{
    /// <summary>How much longer than the filter's middle time a short gap must be before it steps sideways at all.</summary>
    public const float ShortGapLead = 0.06f;

    /// <summary>The step of the longest short gap.</summary>
    public const float MaxShortGapStep = 4f;

    /// <summary>One lane draw in this many is kept as drawn, without mirroring.</summary>
    public const int KeepDrawnLaneOdds = 4;

    /// <summary>The sideways position of the next platform.</summary>
    /// <param name="prevX">Where the last platform sits.</param>
    /// <param name="gap">The shorter of this note's and the next note's gaps, in seconds.</param>
    /// <param name="shortGap">True when the gap is below the filter's longest time (and the song is not on a beat grid).</param>
    /// <param name="filterMax">The note filter's longest time.</param>
    /// <param name="filterMid">The note filter's middle time.</param>
    /// <param name="lanes">The level's lane table.</param>
    /// <param name="normalPlay">True on a plain level (not a grid of clones).</param>
    /// <param name="limit">The widest position a short-gap step may reach before it turns back.</param>
    public static float Next(float prevX, float gap, bool shortGap, float filterMax, float filterMid, float[] lanes,
        bool normalPlay, float limit, Func<int, int, int> draw)
    {
        if (shortGap)
        {
            float span = filterMax - filterMid;
            float over = gap - filterMid - ShortGapLead;
            float u = span > 1e-6f ? over / span : (over > 0f ? 1f : 0f);
            float step = Mathf.Lerp(0f, MaxShortGapStep, float.IsNaN(u) ? 0f : u);
            float x = draw(0, 2) == 1 ? prevX - step : prevX + step;
            return MathF.Abs(x) > limit ? prevX - step * Mathf.Sign(prevX) : x;
        }

        int j = draw(0, lanes.Length);
        float m = lanes[j];
        int r = draw(0, KeepDrawnLaneOdds);
        if (r == 0) return m;
        if (prevX * m > 0f) return -m;
        if (!Mathf.Approximately(prevX, 0f)) return m;
        if (!Mathf.Approximately(m, 0f)) return m;
        // Both in the centre: a neighbouring lane, so two platforms never stack in the middle.
        int nj = normalPlay || draw(0, 2) == 0 ? j + 1 : j - 1;
        if (nj >= lanes.Length) nj = j - 1;
        if (nj < 0) nj = Math.Min(j + 1, lanes.Length - 1);
        return lanes[nj];
    }
}
