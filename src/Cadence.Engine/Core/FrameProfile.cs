using System.Diagnostics;

namespace Cadence.Engine;

/// <summary>
/// A stopwatch breakdown of the main thread's work, off unless a bench switches it on: a scene
/// change that freezes a frame shows here which part (a builder, a component's Awake or Start, a
/// routine's step, an upload) took the time. The engine times its own steps per component type;
/// the game and the backends time named sections. Main thread only.
/// </summary>
public static class FrameProfile
{
    private static volatile bool enabled;
    private static int thread;

    /// <summary>
    /// Off by default: when off, every call below returns at once and records nothing. Switched on,
    /// it records on the thread that switched it on (the main thread) and ignores workers.
    /// </summary>
    public static bool Enabled
    {
        get => enabled && Environment.CurrentManagedThreadId == thread;
        set
        {
            thread = Environment.CurrentManagedThreadId;
            enabled = value;
        }
    }

    private static readonly Dictionary<(string what, Type type), long> ticks = new();
    private static readonly Dictionary<(string what, Type type), long> bytes = new();

    /// <summary>Times a named section until the returned scope is disposed.</summary>
    public static Scope Time(string what, Type type = null) => Enabled ? new Scope(what, type, Stopwatch.GetTimestamp(), GC.GetAllocatedBytesForCurrentThread()) : default;

    /// <summary>Adds the time since <paramref name="startTimestamp"/> (a <see cref="Stopwatch.GetTimestamp"/>) to a section.</summary>
    public static void AddSince(string what, Type type, long startTimestamp)
    {
        if (!Enabled) return;
        long spent = Stopwatch.GetTimestamp() - startTimestamp;
        var key = (what, type);
        ticks[key] = ticks.GetValueOrDefault(key) + spent;
    }

    /// <summary><see cref="AddSince(string, Type, long)"/>, and the bytes allocated on this thread since <paramref name="startBytes"/> (a <see cref="GC.GetAllocatedBytesForCurrentThread"/>).</summary>
    public static void AddSince(string what, Type type, long startTimestamp, long startBytes)
    {
        AddSince(what, type, startTimestamp);
        AddBytes(what, type, startBytes);
    }

    private static void AddBytes(string what, Type type, long startBytes)
    {
        long allocated = GC.GetAllocatedBytesForCurrentThread() - startBytes;
        if (allocated <= 0 || !Enabled) return;
        var key = (what, type);
        bytes[key] = bytes.GetValueOrDefault(key) + allocated;
    }

    /// <summary>The bytes the timed sections allocated since the last call (a section's own and those of the sections in it), largest first; then starts afresh.</summary>
    public static List<(string Section, long Bytes)> TakeBytes()
    {
        var list = new List<(string, long)>(bytes.Count);
        foreach (var ((what, type), b) in bytes)
            list.Add((type == null ? what : what + " " + type.Name, b));
        bytes.Clear();
        list.Sort((a, b) => b.Item2.CompareTo(a.Item2));
        return list;
    }

    /// <summary>The sections recorded since the last call, largest first, in milliseconds; then starts afresh.</summary>
    public static List<(string Section, double Ms)> Take()
    {
        var list = new List<(string, double)>(ticks.Count);
        foreach (var ((what, type), t) in ticks)
            list.Add((type == null ? what : what + " " + type.Name, t * 1000.0 / Stopwatch.Frequency));
        ticks.Clear();
        list.Sort((a, b) => b.Item2.CompareTo(a.Item2));
        return list;
    }

    public readonly struct Scope : IDisposable
    {
        private readonly string what;
        private readonly Type type;
        private readonly long start, startBytes;

        internal Scope(string what, Type type, long start, long startBytes)
        {
            this.what = what;
            this.type = type;
            this.start = start;
            this.startBytes = startBytes;
        }

        public void Dispose()
        {
            if (what == null) return;
            AddSince(what, type, start);
            AddBytes(what, type, startBytes);
        }
    }
}
