using System.Numerics;

namespace Cadence.Engine.Hosting;

/// <summary>
/// The backend of tests and CI: no window, no audio device, a fixed frame delta, and pointer and
/// key input that a script sets frame by frame.
/// </summary>
public sealed class HeadlessFrameSource : IFrameSource
{
    private readonly Queue<Action<InputFrame>> script = new();

    public float FrameDelta { get; set; } = 1f / 60f;
    /// <summary>When set, gives each frame's delta in place of <see cref="FrameDelta"/>: uneven frame rates, as a slow or busy machine has.</summary>
    public Func<float> FrameDeltas { get; set; }
    public Vector2 WindowSize { get; set; } = new(540, 960);
    public bool ShouldQuit { get; set; }
    public bool? PauseChanged { get; set; }
    public bool? FocusChanged { get; set; }
    public int FramesRun { get; private set; }

    /// <summary>Pointer position in window pixels (origin top left) and whether it is held.</summary>
    public Vector2 Pointer { get; set; }
    public bool PointerHeld { get; set; }
    public readonly HashSet<Key> KeysHeld = new();

    /// <summary>Queues a change of input for one coming frame (one entry per frame, in order).</summary>
    public void Enqueue(Action<InputFrame> perFrame) => script.Enqueue(perFrame);

    public float BeginFrame(InputFrame input)
    {
        input.PointerPixels = Pointer;
        input.PointerHeld = PointerHeld;
        input.KeysHeld.Clear();
        foreach (var k in KeysHeld) input.KeysHeld.Add(k);
        if (script.Count > 0) script.Dequeue()(input);
        FramesRun++;
        return FrameDeltas != null ? FrameDeltas() : FrameDelta;
    }

    public void Render(World world)
    {
        PauseChanged = null;
        FocusChanged = null;
    }

    public bool SaveScreenshot(string path) => false;
    public void Close() { }
}

/// <summary>Drives a world headless in-process: tests step frames and script input through it.</summary>
public sealed class HeadlessRunner
{
    public HeadlessFrameSource Source { get; } = new();
    public World World { get; }

    public HeadlessRunner(bool resetWorld = true)
    {
        World = resetWorld ? World.Reset() : World.Current;
        World.Clock.RealTimeSource = null;
        Audio.AudioSystem.Device = new Audio.VirtualAudioDevice();
    }

    /// <summary>When set, receives the wall-clock seconds each frame took (benchmarks; headless frames draw nothing).</summary>
    public Action<double> FrameTimed { get; set; }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            if (FrameTimed == null) { GameHost.RunFrame(Source, World); continue; }
            long start = System.Diagnostics.Stopwatch.GetTimestamp();
            GameHost.RunFrame(Source, World);
            FrameTimed(System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalSeconds);
        }
    }

    /// <summary>Steps until <paramref name="condition"/> holds or <paramref name="maxFrames"/> pass; true when it held.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 6000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>Presses the pointer at a window pixel for one frame and releases it on the next.</summary>
    public void Tap(Vector2 pixel)
    {
        Source.Pointer = pixel;
        Source.PointerHeld = true;
        Step();
        Source.PointerHeld = false;
        Step();
    }

    public void PressKey(Key key)
    {
        Source.KeysHeld.Add(key);
        Step();
        Source.KeysHeld.Remove(key);
        Step();
    }
}
