/*
 * Picks one bench mode from the first argument and returns that probe's exit code, or hands the
 * arguments to BenchmarkDotNet when no mode name matches.
 */
using BenchmarkDotNet.Running;

namespace Cadence.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "drift") return DriftProbe.Run(args);
        if (args.Length > 0 && args[0] == "frames") return FrameTimeProbe.Run(args);
        if (args.Length > 0 && args[0] == "analyze") return AnalyzeProbe.Run(args);
        // Blocks until the async bench ends; GetResult rethrows its own exception, not an
        // AggregateException.
        if (args.Length > 0 && args[0] == "online") return OnlineBench.Run(args).GetAwaiter().GetResult();
        if (args.Length > 0 && args[0] == "board") return BoardProbe.Run(args).GetAwaiter().GetResult();
        if (args.Length > 0 && args[0] == "fuzz") return FuzzProbe.Run(args);
        // The alternatives form one pattern, so the length check guards them all.
        if (args.Length > 0 && args[0] is "scenes" or "alloc" or "tap" or "draws" or "tour" or "catalogue") return TourProbe.Run(args);
        if (args.Length > 0 && args[0] == "prefs") return PrefsProbe.Run(args);
        if (args.Length > 0 && args[0] == "startup") return StartUpProbe.Run(args);
        if (args.Length > 0 && args[0] == "tablist") return TabListProbe.Run(args);
        // Also reached with no arguments; the summaries are dropped, so the exit code is 0 unless
        // this throws.
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
