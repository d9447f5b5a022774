using System.Collections.Concurrent;

namespace Cadence.Engine;

/// <summary>
/// Work finished on other threads (downloads, analysis, online calls) is handed back here and
/// runs on the main loop, once per frame, so game state is only ever touched from one thread.
/// </summary>
public static class MainThread
{
    private static readonly ConcurrentQueue<Action> queue = new();

    public static void Post(Action action)
    {
        if (action != null) queue.Enqueue(action);
    }

    public static int Pending => queue.Count;

    /// <summary>Runs the queued work. A failing item is logged and does not stop the rest.</summary>
    public static void Drain(int max = 10_000)
    {
        for (int i = 0; i < max && queue.TryDequeue(out var a); i++)
        {
            long t = FrameProfile.Enabled ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
            try { a(); }
            catch (Exception e) { Log.Error("[MainThread] " + e); }
            if (t != 0) FrameProfile.AddSince("completion from", OuterType(a.Method.DeclaringType), t);
        }
    }

    // A lambda's closure is a nested class; the class that wrote the lambda names the work.
    private static Type OuterType(Type t)
    {
        while (t?.DeclaringType != null) t = t.DeclaringType;
        return t;
    }

    internal static void Clear()
    {
        while (queue.TryDequeue(out _)) { }
    }
}
