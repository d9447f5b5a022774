using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

namespace Cadence.Bench;

/// <summary>
/// The window's start-up beside its yardstick, each in a fresh process, alternated and repeated in
/// one run: a bare Raylib-cs program of ours (open a window, draw one frame, exit) against the game
/// (its first picture as the window shows it, the end of the loop's first frame, then the settled
/// home), and the game headless for what it holds without a window. Reports the medians and each
/// run; <c>--timeline</c> adds one more profiled start-up of the game, step by step from the
/// process's start (with <c>--jit</c>, the methods compiled on the main thread up to the first
/// picture). Needs a display (use Xvfb).
/// </summary>
public static class StartUpProbe
{
    private const int Repeats = 3;

    public static int Run(string[] args)
    {
        bool timeline = args.Contains("--timeline");
        if (args.Contains("--child-bare")) return Bare();
        if (args.Contains("--child-game"))
        {
            if (args.Contains("--jit")) SceneTour.Jit = JitLog.Open();
            return Child(window: true, timeline);
        }
        if (args.Contains("--child-headless")) return Child(window: false, timeline);
        var bare = new List<double[]>();
        var game = new List<double[]>();
        var headless = new List<double[]>();
        for (int i = 0; i < Repeats; i++)
        {
            bare.Add(Spawn("--child-bare"));
            game.Add(Spawn("--child-game"));
            headless.Add(Spawn("--child-headless"));
        }
        if (bare.Concat(game).Concat(headless).Any(r => r == null)) return 1;
        double Median(List<double[]> runs, int k) => runs.Select(r => r[k]).OrderBy(v => v).ElementAt(runs.Count / 2);
        double bareFirst = Median(bare, 0), bareRss = Median(bare, 3);
        double first = Median(game, 0), frame = Median(game, 1), home = Median(game, 2), rss = Median(game, 3), peak = Median(game, 4);
        double headlessRss = Median(headless, 3);
        string F(double v) => v.ToString("F2", CultureInfo.InvariantCulture);
        string Mb(double v) => (v / (1024 * 1024)).ToString("F0", CultureInfo.InvariantCulture);
        string Each(List<double[]> runs, int k, Func<double, string> f) => string.Join("/", runs.Select(r => f(r[k])));
        Console.WriteLine($"start-up in a window, medians of {Repeats} fresh processes each, run in turns (seconds from process start)");
        Console.WriteLine($"  bare Raylib-cs program: first picture {F(bareFirst)} s, resident {Mb(bareRss)} MB   (each: {Each(bare, 0, F)} s; {Each(bare, 3, Mb)} MB)");
        Console.WriteLine($"  the game: first picture {F(first)} s (ratio to bare {first / bareFirst:F2}; goal 1.5), home {F(home)} s ({F(home - first)} s after the first picture; goal 1.00)"
                          + $"   (each: {Each(game, 0, F)} s; home {string.Join("/", game.Select(r => F(r[2] - r[0])))} s after it); the loop's first frame ends at {F(frame)} s");
        Console.WriteLine($"  resident at the home: {Mb(rss)} MB (peak {Mb(peak)} MB; each {Each(game, 3, Mb)} MB); headless {Mb(headlessRss)} MB; goal: 2 x bare + headless = {Mb(2 * bareRss + headlessRss)} MB; ratio {rss / (2 * bareRss + headlessRss):F2}");
        if (timeline)
        {
            bool jit = args.Contains("--jit");
            // One more game, profiled: slower than the ones above, so it shows where the time goes, not the figures.
            Console.WriteLine("  timeline of one more start-up of the game, profiled:");
            Spawn("--child-game --timeline" + (jit ? " --jit" : ""), line => Console.WriteLine("    " + line));
        }
        return 0;
    }

    private static double[] Spawn(string flags, Action<string> timeline = null)
    {
        var psi = new ProcessStartInfo(Environment.ProcessPath!, "startup " + flags) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (!Environment.ProcessPath!.EndsWith("Cadence.Bench", StringComparison.Ordinal))
            psi.Arguments = typeof(StartUpProbe).Assembly.Location + " startup " + flags;
        using var p = Process.Start(psi)!;
        var errors = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        var lines = output.Split('\n');
        var line = lines.FirstOrDefault(l => l.StartsWith("startup ", StringComparison.Ordinal));
        if (p.ExitCode != 0 || line == null)
        {
            Console.Error.WriteLine("the " + flags + " run failed (exit " + p.ExitCode + ")");
            return null;
        }
        if (timeline != null)
            foreach (var l in lines.Where(l => l.StartsWith("  ", StringComparison.Ordinal))) timeline(l.TrimEnd());
        _ = errors.Result;
        return line.Substring(8).Split(' ').Select(v => double.Parse(v, CultureInfo.InvariantCulture)).ToArray();
    }

    private static void Report(double first, double frame, double home, long rss, long peak) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"startup {first:R} {frame:R} {home:R} {rss} {peak}"));

    // The yardstick: what any Raylib-cs program pays to show a window with something in it.
    private static int Bare()
    {
        var started = Process.GetCurrentProcess().StartTime.ToUniversalTime();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(540, 960, "bare");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.DarkBlue);
        Raylib.DrawRectangle(40, 40, 200, 120, Color.Gold);
        Raylib.EndDrawing();
        double first = (DateTime.UtcNow - started).TotalSeconds;
        long rss = Process.GetCurrentProcess().WorkingSet64;
        Raylib.CloseWindow();
        Report(first, first, first, rss, SceneTour.PeakResident());
        return 0;
    }

    private static int Child(bool window, bool timeline)
    {
        var s = SceneTour.RunStartUp(window, timeline);
        Report(s.FirstPictureSeconds, s.FirstFrameSeconds, s.HomeSeconds, s.ResidentBytes, s.PeakResidentBytes);
        if (s.Timeline != null) foreach (string line in s.Timeline) Console.WriteLine("  " + line);
        // Where the resident memory is: the managed heap (pictures' pixels, tables) and the rest (native: GL, fonts, audio).
        if (timeline) Console.WriteLine($"  code warm-up: {(Cadence.Engine.Hosting.CodeWarmup.Done ? "done" : "still running")}, {Cadence.Engine.Hosting.CodeWarmup.Compiled} methods compiled in {Cadence.Engine.Hosting.CodeWarmup.Elapsed.TotalMilliseconds:F0} ms on workers");
        if (timeline) Console.WriteLine($"  first picture's warm-up: {(Cadence.Engine.Hosting.CodeWarmup.EarlyDone ? "done" : "still running")}, {Cadence.Engine.Hosting.CodeWarmup.EarlyCompiled} methods compiled in {Cadence.Engine.Hosting.CodeWarmup.EarlyElapsed.TotalMilliseconds:F0} ms on a worker");
        if (timeline) Console.WriteLine($"  managed heap {GC.GetGCMemoryInfo().HeapSizeBytes / (1024 * 1024)} MB of {s.ResidentBytes / (1024 * 1024)} MB resident");
        return 0;
    }

    /// <summary>
    /// The process's resident memory by what is mapped, largest first: a library or file by its
    /// name, the C heap, and anonymous memory (the managed heap, the other threads' C heaps, and a
    /// software GL's textures and targets).
    /// </summary>
    internal static string ResidentByMapping(int top)
    {
        var sizes = new Dictionary<string, long>();
        string current = null;
        try
        {
            foreach (string line in File.ReadLines("/proc/self/smaps"))
            {
                if (line.Length > 0 && char.IsAsciiHexDigit(line[0]) && line.IndexOf('-') is > 0 and var dash && dash < line.IndexOf(' '))
                {
                    var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
                    current = parts.Length >= 6 ? Path.GetFileName(parts[5].Trim()) : "[anonymous]";
                    if (current.Length == 0) current = parts[5].Trim();
                }
                else if (current != null && line.StartsWith("Rss:", StringComparison.Ordinal))
                {
                    long kb = long.Parse(line.Substring(4).Trim().Split(' ')[0], CultureInfo.InvariantCulture);
                    sizes[current] = sizes.GetValueOrDefault(current) + kb;
                }
            }
        }
        catch (IOException) { return "(no /proc)"; }
        return $"total {sizes.Values.Sum() / 1024.0:F1}: " + string.Join(", ", sizes.OrderByDescending(p => p.Value).Take(top).Select(p => $"{p.Key} {p.Value / 1024.0:F1}"));
    }
}
