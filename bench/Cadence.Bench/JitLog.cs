using System.Diagnostics.Tracing;

namespace Cadence.Bench;

/// <summary>
/// Lists the methods the runtime compiles on the main thread while switched on (bench option
/// <c>--jit</c>): what the code warm-up left for a scene's first frames to compile.
/// </summary>
public sealed class JitLog : EventListener
{
    private const EventKeywords JitKeyword = (EventKeywords)0x10;
    private readonly int mainThread = Environment.CurrentManagedThreadId;
    private readonly object gate = new();
    private readonly List<string> methods = new();
    public volatile bool Recording;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, JitKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!Recording || e.EventName != "MethodJittingStarted_V1" || e.OSThreadId != MainOsThread) return;
        int i = e.PayloadNames?.IndexOf("MethodNamespace") ?? -1, j = e.PayloadNames?.IndexOf("MethodName") ?? -1;
        if (i < 0 || j < 0) return;
        string ns = e.Payload[i] as string, name = e.Payload[j] as string;
        lock (gate) methods.Add(ns + "::" + name);
    }

    public static long MainOsThread;

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "gettid")]
    private static extern int GetTid();

    /// <summary>Starts listening; call on the main thread.</summary>
    public static JitLog Open()
    {
        MainOsThread = GetTid();
        return new JitLog();
    }

    public List<string> Take()
    {
        lock (gate)
        {
            var copy = new List<string>(methods);
            methods.Clear();
            return copy;
        }
    }
}
