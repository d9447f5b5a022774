using Korvane.Synth.BinaryContent;

namespace Korvane.ContentReader;

/// <summary>
/// Converts ticks to seconds across every tempo change of a file. The earliest tempo applies from
/// tick 0, and inside the first segment the conversion is the plain 32-bit
/// "seconds per tick × ticks", so a file with one tempo reads exactly as a single-tempo reader
/// would; later segments are integrated in double precision.
/// </summary>
internal sealed class TempoMap
{
    /// <summary>120 beats per minute, the MIDI default, used when a file names no tempo.</summary>
    public const uint DefaultMicroSecondsPerQuarterNote = 500_000;

    private readonly ulong[] startTick;
    private readonly double[] startSeconds;
    private readonly float[] secondsPerTick;

    public TempoMap(IReadOnlyList<BinaryContentEvent> tempoEvents, int ticksPerQuarterNote)
    {
        var ordered = tempoEvents.OrderBy(e => e.deltaTimeFromStart).ToList(); // stable
        var ticks = new List<ulong>();
        var spt = new List<float>();
        if (ordered.Count == 0)
        {
            ticks.Add(0);
            spt.Add(SecondsPerTick(DefaultMicroSecondsPerQuarterNote, ticksPerQuarterNote));
        }
        foreach (var e in ordered)
        {
            float s = SecondsPerTick((uint)e.Parameters[0], ticksPerQuarterNote);
            ulong at = ticks.Count == 0 ? 0 : e.deltaTimeFromStart;
            if (ticks.Count > 0 && ticks[^1] == at) spt[^1] = s; // later event at the same tick wins
            else { ticks.Add(at); spt.Add(s); }
        }
        startTick = ticks.ToArray();
        secondsPerTick = spt.ToArray();
        startSeconds = new double[startTick.Length];
        for (int i = 1; i < startTick.Length; i++)
            startSeconds[i] = startSeconds[i - 1] + (double)secondsPerTick[i - 1] * (startTick[i] - startTick[i - 1]);
    }

    public static float SecondsPerTick(uint microSecondsPerQuarterNote, int ticksPerQuarterNote) =>
        microSecondsPerQuarterNote / 1_000_000f / ticksPerQuarterNote;

    public int SegmentCount => startTick.Length;

    /// <summary>Segment holding the tick, searching forward from a hint (callers walk in tick order).</summary>
    public int SegmentOf(ulong tick, int hint)
    {
        int i = Math.Clamp(hint, 0, startTick.Length - 1);
        if (startTick[i] > tick) i = 0;
        while (i + 1 < startTick.Length && startTick[i + 1] <= tick) i++;
        return i;
    }

    public double SecondsAt(ulong tick, int segment) =>
        segment == 0
            ? secondsPerTick[0] * (float)tick
            : startSeconds[segment] + (double)secondsPerTick[segment] * (tick - startTick[segment]);

    public float SecondsPerTickIn(int segment) => secondsPerTick[segment];
}
