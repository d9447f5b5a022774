using System.Diagnostics;

namespace Cadence.Engine;

/// <summary>
/// The frame clock. Game time stands still at time scale 0; unscaled and real time do not.
/// A frame's delta is clamped so no fade, countdown or hop breaks on a zero or huge frame.
/// </summary>
public sealed class Clock
{
    public const float MinFrameDelta = 0.001f;
    public const float MaxFrameDelta = 0.25f;

    /// <summary>The physics step a world starts with, and the one a run goes back to.</summary>
    public const float DefaultFixedDeltaTime = 0.02f;

    public float time;
    public float deltaTime;
    public float unscaledTime;
    public float unscaledDeltaTime;
    public float fixedTime;
    public float fixedDeltaTime = DefaultFixedDeltaTime;
    public float timeScale = 1f;
    public int frameCount;
    public int targetFrameRate = 60;
    public bool inFixedStep;
    internal double realTime;
    internal float fixedAccumulator;

    /// <summary>Real seconds since start-up. Headless runs count their fixed frame deltas instead.</summary>
    public Func<double> RealTimeSource;

    public float realtimeSinceStartup => RealTimeSource != null ? (float)RealTimeSource() : (float)realTime;

    private readonly long wallStart = Stopwatch.GetTimestamp();

    /// <summary>
    /// Replaces the monotonic wall clock behind <see cref="wallTime"/>: a test that needs a limit
    /// on outside work to run out on cue sets its own. Null is the machine's clock.
    /// </summary>
    public Func<double> WallClockSource;

    /// <summary>
    /// Monotonic wall-clock seconds since this clock was made, in every backend. Limits on work
    /// outside the game (loading, copying, downloads, fetches) count this clock: that work takes
    /// the machine's and the network's time, while a headless frame is a fixed 1/60 s however
    /// fast it runs, so a limit counted in frames would run out long before the work could end.
    /// </summary>
    public double wallTime => WallClockSource != null ? WallClockSource() : Stopwatch.GetElapsedTime(wallStart).TotalSeconds;

    internal void BeginFrame(float rawDelta)
    {
        if (float.IsNaN(rawDelta) || rawDelta < MinFrameDelta) rawDelta = MinFrameDelta;
        if (rawDelta > MaxFrameDelta) rawDelta = MaxFrameDelta;
        unscaledDeltaTime = rawDelta;
        unscaledTime += rawDelta;
        realTime += rawDelta;
        float scale = timeScale < 0f || float.IsNaN(timeScale) ? 0f : timeScale;
        deltaTime = rawDelta * scale;
        time += deltaTime;
    }
}

/// <summary>Static view of the current world's clock, in the names the game code uses.</summary>
public static class Time
{
    private static Clock C => World.Current.Clock;

    public static float time => C.inFixedStep ? C.fixedTime : C.time;
    /// <summary>The frame's scaled delta, or the fixed step while physics steps run.</summary>
    public static float deltaTime => C.inFixedStep ? C.fixedDeltaTime : C.deltaTime;
    public static float unscaledDeltaTime => C.unscaledDeltaTime;
    public static float unscaledTime => C.unscaledTime;
    public static float realtimeSinceStartup => C.realtimeSinceStartup;
    /// <summary>Monotonic wall-clock seconds (<see cref="Clock.wallTime"/>): the clock of every limit on outside work.</summary>
    public static double wallTime => C.wallTime;
    public static float fixedTime => C.fixedTime;
    public static int frameCount => C.frameCount;
    public static float timeSinceLevelLoad => C.time - World.Current.Scenes.LoadedAtTime;

    public static float timeScale
    {
        get => C.timeScale;
        set => C.timeScale = float.IsNaN(value) || value < 0f ? 0f : value;
    }

    public static float fixedDeltaTime
    {
        get => C.fixedDeltaTime;
        set => C.fixedDeltaTime = value > 0.0001f && !float.IsInfinity(value) ? value : Clock.DefaultFixedDeltaTime;
    }

    public static int targetFrameRate
    {
        get => C.targetFrameRate;
        set => C.targetFrameRate = value;
    }
}
