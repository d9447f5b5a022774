/*
 * Walks the game with SceneTour and prints the timings, allocations and draw counts it gathers.
 * Run sets the static switches on SceneTour and WindowBackend, does the walks, then hands each
 * finished tour to the printing methods its mode selects. Catalogue is a separate path: it reads
 * its own arguments and does one walk per storage format, size and threading choice. The switches
 * are process-wide statics, so they have to be set before a walk starts.
 */
using System.Globalization;

namespace Cadence.Bench;

/// <summary>
/// The bench modes that walk the main road (<see cref="SceneTour"/>) and report, never assert:
/// <c>catalogue</c> (the catalogue readers against their yardsticks, then start-up with a stored catalogue and the home's sort, filter and search),
/// <c>scenes</c> (worst main-thread frame of each scene change), <c>alloc</c> (bytes allocated per
/// steady frame), <c>draws</c> (draw calls and triangles per steady frame, window only) and <c>tap</c> (main-thread work and wall time from a tap on a song row to the play scene).
/// Add <c>--window</c> to draw through the Raylib backend (needs a display; use Xvfb).
/// </summary>
public static class TourProbe
{
    /// <summary>
    /// Used to count frames over the budget and as the divisor of the printed ratios; a worst frame
    /// of 75 ms prints as 1.50. Going over it does not change the exit code.
    /// </summary>
    private const double FrameBudgetMs = 50.0;
    // A sort, filter or search may cost the main thread one display frame in all.
    private const double ListBudgetMs = 16.0;
    /// <summary>
    /// Written here as a number, not read from the game, so the goal in Tap follows the real
    /// fade-out only while the two agree.
    /// </summary>
    private const int FadeOutFrames = 20;

    /// <summary>
    /// The first argument is the mode, so the caller must pass at least one. Returns 0 once the
    /// report is printed and 1 when a tour throws.
    /// </summary>
    public static int Run(string[] args)
    {
        string mode = args[0];
        // Leaves before the switches below are read, so options such as --window and --theme have
        // no effect on the catalogue mode.
        if (mode == "catalogue") return Catalogue(args);
        bool window = args.Contains("--window");
        SceneTour.Profile = args.Contains("--profile");
        if (args.Contains("--jit")) SceneTour.Jit = JitLog.Open();
        // Has to come after the plain --profile line, which would otherwise set Profile back to
        // false. It also raises the number of sections Breakdown prints from 8 to 40.
        if (args.Contains("--profile-all")) { SceneTour.Profile = true; args_top = 40; }
        EachFrame = args.Contains("--each-frame");
        if (args.Contains("--supersample=always")) WindowBackend.Supersampling = true;
        // Read after "always", so "never" wins when both are given; with neither, the backend
        // keeps its null and the window decides.
        if (args.Contains("--supersample=never")) WindowBackend.Supersampling = false;
        int shots = Array.IndexOf(args, "--shots");
        if (shots >= 0 && shots + 1 < args.Length) SceneTour.ShotsFolder = args[shots + 1];
        int stretch = Array.IndexOf(args, "--steady-frames");
        // A missing, unreadable, zero or negative count is passed over without a message and
        // SceneTour keeps its own stretch length.
        if (stretch >= 0 && stretch + 1 < args.Length && int.TryParse(args[stretch + 1], out int frames) && frames > 0) SceneTour.StretchFrames = frames;
        int theme = Array.IndexOf(args, "--theme");
        if (theme >= 0 && theme + 1 < args.Length && int.TryParse(args[theme + 1], out int id)) SceneTour.Theme = id;
        // The first tour is what a player meets (code not yet compiled, files not yet cached); a
        // headless second tour in the same process shows the same road warm.
        var tours = new List<(string label, SceneTour tour)>();
        try
        {
            // Reports are printed only after the walks are over, so a failure in the second tour
            // also drops the figures of the first.
            tours.Add(("first tour", SceneTour.Run(window)));
            if (!window) tours.Add(("second tour (warm)", SceneTour.Run(false)));
        }
        catch (Exception e)
        {
            Console.Error.WriteLine("tour failed: " + e.Message);
            return 1;
        }
        Console.WriteLine("backend: " + (window ? "window (Raylib)" : "headless (with the CPU side of drawing)"));
        foreach (var (label, tour) in tours)
        {
            Console.WriteLine("== " + label);
            if (tour.PlayEndedEarly) Console.WriteLine("NOTE: the autoplay run ended during the steady-play stretch (frames too slow?); its play figures include the run's end");
            // The mode "tour" prints all four reports from the same walk; the other names pick one
            // each.
            if (mode is "scenes" or "tour") Scenes(tour);
            if (mode is "alloc" or "tour") Alloc(tour);
            if (mode is "tap" or "tour") Tap(tour);
            if (mode is "draws" or "tour") Draws(tour);
        }
        return 0;
    }

    private static int Catalogue(string[] args)
    {
        // Any argument after the mode that reads as a whole number is a size, wherever it stands:
        // "catalogue 500 --profile 2000" measures 500 and 2000 songs.
        int[] sizes = args.Skip(1).Where(a => int.TryParse(a, out _)).Select(int.Parse).ToArray();
        if (sizes.Length == 0) sizes = new[] { 1000, 10000, 100000 };
        bool eachFrame = args.Contains("--each-frame");
        SceneTour.Profile = args.Contains("--profile");
        if (!args.Contains("--no-readers")) CatalogueReaderRounds.Run(sizes);
        // Kept because the loop overwrites this static; the value is both the threshold of the
        // worker rounds and what is put back at the end.
        int RowsOnWorkerByDefault = SongList.RowsOnWorkerFrom;
        // The result is dropped on purpose: without this walk the first measured row would also
        // carry the cost of compiling the code.
        SceneTour.RunCatalogue(1000, true); // lets the JIT settle
        Console.WriteLine($"a stored catalogue copy at start-up (yardstick: {Ms(FrameBudgetMs)} ms a frame), then sort, filter and search on the home:"
                          + $" main-thread time from the handler to the frame that shows the new list (yardstick: {Ms(ListBudgetMs)} ms)");
        // With the three default sizes this makes 2 formats x 3 sizes x 2 threading choices = 12
        // walks.
        foreach (bool json in new[] { true, false })
            foreach (int n in sizes)
            foreach (bool onWorker in new[] { false, true })
            {
                // The same walk with every list built in the tap's own frame, to compare.
                SongList.RowsOnWorkerFrom = onWorker ? RowsOnWorkerByDefault : int.MaxValue;
                var w = SceneTour.RunCatalogue(n, json);
                Console.WriteLine($"  {(json ? "JSON" : "CSV "),-4} {n,7} songs ({w.Loaded} read): loading screen's first frame {Ms(w.FirstFrameMs),7} ms, then worst frame {Ms(w.StartUp.WorstMs),7} ms ({w.StartUp.FramesOver(FrameBudgetMs)} over); idle home frame {Ms(w.IdleFrameMs)} ms;"
                                  + (onWorker ? $" rows on a worker from {RowsOnWorkerByDefault} songs" : " every list built in the tap's frame"));
                // A negative generation means there is none to name, so the text in brackets is
                // left out.
                var (gcMs, gcGeneration) = w.StartUp.WorstGc;
                Console.WriteLine($"      start-up's worst frame: collecting garbage {Ms(gcMs)} ms" + (gcGeneration >= 0 ? $" (up to generation {gcGeneration})" : ""));
                Breakdown("      the loading screen's first frame: ", w.FirstFrameSections);
                // Sections are there only when frames were profiled; the check saves sorting the
                // frames for lines Breakdown would not print.
                if (w.StartUp.WorstSections != null)
                    foreach (var f in w.StartUp.Frames.OrderByDescending(f => f.Seconds).Take(3))
                        Breakdown($"      a start-up frame of {Ms(f.Seconds * 1000.0)} ms: ", f.Sections);
                // "Beyond idle frames" takes away what the same number of idle frames would have
                // cost, with a floor of zero because idle time is itself a measurement. With 5
                // frames, 12 ms in all and an idle frame of 2 ms, it prints 12 - 5 x 2 = 2.0 ms,
                // and the ratio is 12 / 16 = 0.75.
                foreach (var (op, rows) in new[] { (w.Sort, w.SortRows), (w.Filter, w.FilterRows), (w.Search, w.SearchRows) })
                    Console.WriteLine($"      {op.Name,-13} {rows,7} rows: main thread {Ms(op.TotalMs),6} ms over {op.Frames.Count,2} frames (worst {Ms(op.WorstMs),5} ms;"
                                      + $" beyond idle frames {Ms(Math.Max(0, op.TotalMs - op.Frames.Count * w.IdleFrameMs)),6} ms)  ratio to {Ms(ListBudgetMs)} ms: {op.TotalMs / ListBudgetMs:F2}" + (eachFrame ? "  [" + string.Join(" ", op.Frames.Select(f => Ms(f.Seconds * 1000))) + "]" : ""));
            }
        SongList.RowsOnWorkerFrom = RowsOnWorkerByDefault;
        return 0;
    }

    /// <summary>
    /// The invariant culture keeps a point as the decimal mark on every machine: 16.04 prints as
    /// "16.0".
    /// </summary>
    private static string Ms(double v) => v.ToString("F1", CultureInfo.InvariantCulture);

    private static void Scenes(SceneTour tour)
    {
        Console.WriteLine($"worst main-thread frame per scene change (yardstick: {Ms(FrameBudgetMs)} ms)");
        foreach (var s in tour.SceneChanges)
        {
            // Two drawing figures, because the frame that is slowest overall need not be the one
            // that draws longest: the first belongs to the worst frame, the second is the largest
            // of the stretch.
            Console.WriteLine($"  {s.Name,-22} frames={s.Frames.Count,4} worst={Ms(s.WorstMs),7} ms (drawing {Ms(s.WorstDrawMs),6}; slowest drawing {Ms(s.MaxDrawMs),6})  over {FrameBudgetMs:F0} ms: {s.FramesOver(FrameBudgetMs)}  ratio to budget={s.WorstMs / FrameBudgetMs:F2}");
            var (gcMs, gcGeneration) = s.WorstGc;
            Console.WriteLine($"    collecting garbage in the worst frame: {Ms(gcMs)} ms" + (gcGeneration >= 0 ? $" (up to generation {gcGeneration})" : "") + $"; the longest in one frame of the stretch: {Ms(s.MaxGcMs)} ms");
            Breakdown("    worst frame: ", s.WorstSections);
            // Each frame is paired with its index before sorting, so the printed number is its
            // place in the stretch. Skip(1) passes over the worst frame, already printed above,
            // and the next two follow.
            if (s.WorstSections != null)
                foreach (var (f, i) in s.Frames.Select((f, i) => (f, i)).OrderByDescending(p => p.f.Seconds).Skip(1).Take(2))
                    Breakdown($"    next worst (frame {i}, {Ms(f.Seconds * 1000.0)} ms): ", f.Sections);
            // The empty list in place of null matters: Breakdown prints nothing for null, and the
            // frame times would vanish whenever profiling is off.
            if (EachFrame)
                foreach (var (f, i) in s.Frames.Select((f, i) => (f, i)))
                    Breakdown($"    frame {i,3}: {Ms(f.Seconds * 1000.0),6} ms (drawing {Ms(f.DrawSeconds * 1000.0),6}) ", f.Sections ?? new());
            // The count covers all methods compiled in the worst frame, while the names stop at 60
            // to keep the line readable.
            if (s.WorstJitted is { Count: > 0 } jitted)
                Console.WriteLine($"    compiled in it: {jitted.Count} methods: " + string.Join(", ", jitted.Take(60)));
        }
        Breakdown("  before the first frame: ", tour.BeforeFirstFrame);
        Console.WriteLine($"  the loading screen's first frame: {Ms(tour.FirstFrame.Seconds * 1000.0)} ms");
        if (Cadence.Engine.Hosting.CodeWarmup.Done)
            Console.WriteLine($"  code compiled ahead: {Cadence.Engine.Hosting.CodeWarmup.Compiled} methods in {Ms(Cadence.Engine.Hosting.CodeWarmup.Elapsed.TotalMilliseconds)} ms (on worker threads)");
        Breakdown("    in it: ", tour.FirstFrame.Sections);
        // Looks the stretch up by its exact name, which must match the one SceneTour gives it.
        // First throws when it is absent and Average when it has no frames, and this runs outside
        // Run's try block.
        double steady = tour.Steady.First(s => s.Name == "steady play").Frames.Average(f => f.Seconds) * 1000.0;
        Console.WriteLine($"  (a steady play frame here: {Ms(steady)} ms)");
    }

    // Every frame of each scene change, not only the worst ones (with --profile, each with its largest parts).
    private static bool EachFrame;

    // The largest parts of a profiled frame (--profile), so a slow frame names its cause.
    private static int args_top = 8;

    /// <summary>
    /// Takes the first args_top entries in the order given and does not sort, so callers must pass
    /// the largest sections first.
    /// </summary>
    private static void Breakdown(string label, List<(string Section, double Ms)> sections)
    {
        // Null stands for a frame without a profile and prints no line; an empty list still prints
        // its label.
        if (sections == null) return;
        Console.WriteLine(label + string.Join(", ", sections.Take(args_top).Select(p => p.Section + " " + Ms(p.Ms))));
    }

    private static void Alloc(SceneTour tour)
    {
        Console.WriteLine("bytes allocated on the main thread per steady frame (yardstick: 0)");
        // Frames that allocated nothing are filtered out after indexing, so the printed numbers
        // are positions in the stretch. At most 12 such frames are listed, with up to 6 sections
        // each, while the count of frames with garbage covers them all.
        foreach (var s in tour.Steady)
            Console.WriteLine($"  {s.Name,-12} frames={s.Frames.Count} mean={s.BytesPerFrame,10:F0} B  max={s.MaxBytes,8} B  frames with garbage={s.Frames.Count(f => f.Bytes > 0)}"
                              + $"  (drawing: mean={s.DrawBytesPerFrame:F0} B max={s.MaxDrawBytes} B)"
                              + string.Concat(s.Frames.Select((f, i) => (f, i)).Where(p => p.f.Bytes > 0).Take(12).Select(p => $"\n      frame {p.i}: {p.f.Bytes} B (drawing {p.f.DrawBytes} B)"
                                  + (p.f.ByteSections is { Count: > 0 } b ? "; " + string.Join(", ", b.Take(6).Select(x => x.Section + " " + x.Bytes + " B")) : ""))));
    }

    private static void Draws(SceneTour tour)
    {
        // A headless tour has no counts to show, so it gets a hint in place of a row of zeros.
        if (!tour.Windowed)
        {
            Console.WriteLine("draw calls and triangles: counted by the window backend; run with --window");
            return;
        }
        Console.WriteLine("draw calls and triangles per frame (a mesh, or a batch of quads and glyphs until its texture, clip or state changes)");
        // The same scene drawn unbatched is the yardstick: 40 calls against 200 give a ratio of
        // 0.20, and lower means batching saves more. The divisor is at least 1, so a stretch
        // without unbatched calls does not divide by zero.
        foreach (var s in tour.Steady)
            Console.WriteLine($"  {s.Name,-12} draw calls={s.DrawCallsPerFrame,7:F1}  triangles={s.TrianglesPerFrame,9:F0}"
                              + $"   yardstick, the next {s.Unbatched.Count} frames unbatched: draw calls={s.UnbatchedDrawCallsPerFrame,7:F1}; ratio {s.DrawCallsPerFrame / Math.Max(1.0, s.UnbatchedDrawCallsPerFrame):F2}"
                              + $"\n               of them: world {s.CallsPerFrame(c => c.WorldCalls):F1}, UI {s.CallsPerFrame(c => c.UiCalls):F1} (glyphs {s.CallsPerFrame(c => c.TextCalls):F1}, after a clip change {s.CallsPerFrame(c => c.ClipCalls):F1}), supersampled copy {s.CallsPerFrame(c => c.TargetCalls):F1};"
                              + $" drawing {Median(s.Frames):F2} ms a frame (median), unbatched {Median(s.Unbatched):F2} ms");
        // Bytes are divided by 1024 x 1024, so 4,194,304 bytes print as 4.0 MB.
        Console.WriteLine($"  the UI atlas at the end: {tour.UiAtlas.Pages} page(s), {tour.UiAtlas.Bytes / (1024.0 * 1024.0):F1} MB with their smaller levels");
    }

    /// <summary>
    /// Works on drawing time alone, not the whole frame; a median keeps one slow frame from
    /// shifting the figure.
    /// </summary>
    private static double Median(List<SceneTour.Frame> frames)
    {
        if (frames.Count == 0) return 0;
        var ms = frames.Select(f => f.DrawSeconds * 1000.0).OrderBy(v => v).ToList();
        // For an even count this is the upper of the two middle values, not their mean: 1, 2, 3, 4
        // gives 3.
        return ms[ms.Count / 2];
    }

    private static void Tap(SceneTour tour)
    {
        var t = tour.TapToPlay;
        double frameMs = 1000.0 / 60.0;
        // 20 frames of 16.67 ms are 333.3 ms, and with the 100 ms allowance the goal prints as 433
        // ms.
        double goalMs = FadeOutFrames * frameMs + 100.0;
        if (tour.Windowed)
        {
            // Real frames without a cap: the time the player waits is the frames' own time.
            Console.WriteLine($"tap on a row to the first play-scene frame: {t.Frames.Count} frames, {Ms(t.TotalMs)} ms of wall time (worst frame {Ms(t.WorstMs)} ms);"
                              + $" yardstick: the {FadeOutFrames}-frame fade-out at 60 fps + 100 ms = {goalMs:F0} ms; ratio {t.TotalMs / goalMs:F2}");
            return;
        }
        // Headless frames are fixed steps, so the wall time is what a 60 fps display would show:
        // each frame lasts its own work or a display frame, whichever is longer.
        double wallMs = t.Frames.Sum(f => Math.Max(frameMs, f.Seconds * 1000.0));
        // Work and wall time differ because short frames are rounded up to a display frame: frames
        // of 5, 40 and 10 ms are 55 ms of work but 16.7 + 40 + 16.7 = 73.3 ms of waiting. The
        // ratio uses the waiting time.
        Console.WriteLine($"tap on a row to the first play-scene frame: {t.Frames.Count} frames, main-thread work {Ms(t.TotalMs)} ms (worst frame {Ms(t.WorstMs)} ms),"
                          + $" wall time at 60 fps {Ms(wallMs)} ms; yardstick: the {FadeOutFrames}-frame fade-out + 100 ms = {goalMs:F0} ms; ratio {wallMs / goalMs:F2}");
    }
}
