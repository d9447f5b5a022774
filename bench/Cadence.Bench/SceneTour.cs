using System.Diagnostics;
using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.Audio;
using Cadence.Engine.Hosting;
using Cadence.Engine.Rendering;
using Cadence.Engine.UI;
using Cadence.Game;

namespace Cadence.Bench;

/// <summary>
/// A player's main road, frame by frame, as the program runs it: start-up to the home, a tap on a
/// song row to its play scene, a few seconds of autoplay, the result screen, back home. Every
/// frame's main-thread time and allocated bytes are kept, so the bench modes can report the worst
/// frame of each scene change, the garbage of steady frames and the frames from tap to play.
/// </summary>
/// <remarks>
/// Headless, each frame also does the backend's CPU side of drawing (collecting the 3D world and
/// building the UI draw list), so the figures are those of a drawn frame short of the GL calls.
/// With <c>--window</c> the Raylib backend draws for real (under Xvfb: software GL, so compare
/// ratios, not absolute times).
/// </remarks>
public sealed class SceneTour
{
    public const string TourSong = "cadence_morning_glass.mp3";
    private const int SteadyFrames = 240;

    /// <summary>One measured frame: main-thread seconds (and the drawing's share) and bytes allocated on the main thread.</summary>
    public readonly record struct Frame(double Seconds, long Bytes, double DrawSeconds, long DrawBytes = 0, int DrawCalls = 0, int Triangles = 0, List<(string Section, double Ms)> Sections = null, List<string> Jitted = null, Cadence.Engine.RaylibBackend.DrawStats Calls = default, double GcMs = 0, int GcGeneration = -1, List<(string Section, long Bytes)> ByteSections = null);

    /// <summary>A stretch of the tour, from its first frame to the one where it settled.</summary>
    public sealed class Stretch
    {
        public string Name;
        public readonly List<Frame> Frames = new();
        public double WorstMs => Frames.Count == 0 ? 0 : Frames.Max(f => f.Seconds) * 1000.0;
        /// <summary>The drawing's share of the worst frame.</summary>
        public double WorstDrawMs => Frames.Count == 0 ? 0 : Frames.MaxBy(f => f.Seconds).DrawSeconds * 1000.0;
        /// <summary>The slowest drawing of the stretch, whichever frame it fell in (uploads of a new scene's textures land here).</summary>
        public double MaxDrawMs => Frames.Count == 0 ? 0 : Frames.Max(f => f.DrawSeconds) * 1000.0;
        public double TotalMs => Frames.Sum(f => f.Seconds) * 1000.0;
        public double BytesPerFrame => Frames.Count == 0 ? 0 : Frames.Average(f => (double)f.Bytes);
        public long MaxBytes => Frames.Count == 0 ? 0 : Frames.Max(f => f.Bytes);
        /// <summary>The drawing's share of the bytes: the backend's own garbage.</summary>
        public double DrawBytesPerFrame => Frames.Count == 0 ? 0 : Frames.Average(f => (double)f.DrawBytes);
        public long MaxDrawBytes => Frames.Count == 0 ? 0 : Frames.Max(f => f.DrawBytes);
        public double DrawCallsPerFrame => Frames.Count == 0 ? 0 : Frames.Average(f => (double)f.DrawCalls);
        public double TrianglesPerFrame => Frames.Count == 0 ? 0 : Frames.Average(f => (double)f.Triangles);
        /// <summary>The mean per frame of one part of the draw calls (world, UI, glyphs, clip changes, the supersampled copy).</summary>
        public double CallsPerFrame(Func<Cadence.Engine.RaylibBackend.DrawStats, int> part) => Frames.Count == 0 ? 0 : Frames.Average(f => (double)part(f.Calls));
        public int FramesOver(double ms) => Frames.Count(f => f.Seconds * 1000.0 > ms);
        /// <summary>The stopwatch breakdown of the worst frame (largest sections first), when the tour profiled.</summary>
        public List<(string Section, double Ms)> WorstSections => Frames.Count == 0 ? null : Frames.MaxBy(f => f.Seconds).Sections;
        public List<string> WorstJitted => Frames.Count == 0 ? null : Frames.MaxBy(f => f.Seconds).Jitted;
        /// <summary>The collections' pause in the worst frame and the oldest generation they collected (-1: none).</summary>
        public (double Ms, int Generation) WorstGc => Frames.Count == 0 ? (0, -1) : (Frames.MaxBy(f => f.Seconds).GcMs, Frames.MaxBy(f => f.Seconds).GcGeneration);
        /// <summary>The longest pause for collections in any one frame of the stretch.</summary>
        public double MaxGcMs => Frames.Count == 0 ? 0 : Frames.Max(f => f.GcMs);
        /// <summary>Frames right after the stretch with the UI unbatched (window only).</summary>
        public readonly List<Frame> Unbatched = new();
        public double UnbatchedDrawCallsPerFrame => Unbatched.Count == 0 ? 0 : Unbatched.Average(f => (double)f.DrawCalls);
    }

    /// <summary>Times each frame's parts (<see cref="FrameProfile"/>); a little slower, so the figures without it are the ones to report.</summary>
    public static bool Profile;

    private const double DisplayFrameSeconds = 1.0 / 60.0;
    private bool paced;

    /// <summary>Lists the methods compiled on the main thread per frame (bench option --jit).</summary>
    public static JitLog Jit;

    /// <summary>The loading screen's first frame.</summary>
    public Frame FirstFrame;

    /// <summary>The breakdown of the work before the loading screen's first frame (start-up), when profiled.</summary>
    public List<(string Section, double Ms)> BeforeFirstFrame;

    /// <summary>The process's collections per generation, their pauses in all, the bytes allocated, the heap and the resident size once the home settled (the first tour: since the start).</summary>
    public (int Gen0, int Gen1, int Gen2, double PauseMs, long Allocated, long Heap, long Resident) AtHome;

    public readonly List<Stretch> SceneChanges = new();
    public readonly List<Stretch> Steady = new();
    /// <summary>Frames from the tap on the row to the first frame that shows the play scene (its fade-in then runs).</summary>
    public Stretch TapToPlay;
    public bool Windowed { get; private set; }
    /// <summary>The window's UI atlas at the tour's end: pages on the GPU and their bytes.</summary>
    public (int Pages, long Bytes) UiAtlas { get; private set; }
    /// <summary>True when the run was no longer live at the end of the steady-play stretch.</summary>
    public bool PlayEndedEarly { get; private set; }

    private IFrameSource source;
    private PointerScript pointer;
    private World world;
    private string dataFolder;

    public static SceneTour Run(bool window)
    {
        var tour = new SceneTour();
        tour.RunTour(window);
        return tour;
    }

    /// <summary>Frame times and durations of one catalogue walk: start-up with a large stored copy, then a sort, a filter and a search.</summary>
    public sealed class CatalogueWalk
    {
        public Stretch StartUp;
        public Stretch Sort, Filter, Search;
        /// <summary>The median main-thread time of an idle home frame just before the operations.</summary>
        public double IdleFrameMs;
        public double FirstFrameMs;
        /// <summary>The breakdown of the loading screen's first frame, when profiled.</summary>
        public List<(string Section, double Ms)> FirstFrameSections;
        public int Songs, Loaded;
        public int SortRows, FilterRows, SearchRows;
    }

    /// <summary>
    /// Start-up offline with a stored catalogue copy of <paramref name="songs"/> songs in the given
    /// form, to the home; then the home's list sorted by name (the MORE tab's popup, its item),
    /// filtered by a tab of the strip and searched (text typed into the search field), each from
    /// the handler the tap or the typing runs to the frame whose list shows the new rows.
    /// </summary>
    public static CatalogueWalk RunCatalogue(int songs, bool json)
    {
        var tour = new SceneTour();
        var walk = new CatalogueWalk { Songs = songs };
        tour.dataFolder = Path.Combine(Path.GetTempPath(), "cadence-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(tour.dataFolder);
        File.WriteAllText(Path.Combine(tour.dataFolder, "prefs.json"), "{\"intro\":{\"t\":\"i\",\"v\":0}}");
        File.WriteAllText(Path.Combine(tour.dataFolder, SongManager.StoredCopyFile), BigCatalogue(songs, json));
        Log.Enabled = false;
        try
        {
            FrameProfile.Enabled = Profile;
            FrameProfile.Take();
            tour.world = World.Reset();
            tour.source = new HeadlessDrawing();
            AudioSystem.Device = new VirtualAudioDevice();
            tour.pointer = new PointerScript(tour.source);
            GameBootstrap.Start(new LaunchOptions { Headless = true, DataFolder = tour.dataFolder, ReportUnstartedRun = false });
            var first = tour.Frames(1, null)[0];
            walk.FirstFrameMs = first.Seconds * 1000.0;
            walk.FirstFrameSections = first.Sections;
            walk.StartUp = tour.Until("start-up to home", () => Settled("Home"), 6000);
            FrameProfile.Enabled = false;
            walk.Loaded = SongManager.instance.songs.Count;
            // A player looks at the home for a moment before tapping a tab: a second of real time.
            for (int i = 0; i < 60; i++) { tour.Frames(1, null); Thread.Sleep(16); }
            var list = SongList.instance;
            var idle = tour.Frames(30, null).Select(f => f.Seconds * 1000.0).OrderBy(ms => ms).ToList();
            walk.IdleFrameMs = idle[idle.Count / 2];

            walk.Filter = tour.Operation("tag filter", () => Tab("POPULAR").OnClick(true));
            walk.FilterRows = list.songItemsRaw.Count;
            tour.Settle(5);
            Tab("MORE").OnClick(true);
            tour.Settle(30);
            var sortItem = MoreFilter.instance?.items.FirstOrDefault(i => i.IsAlive() && i.tagName == "SORT_BY_NAME")
                           ?? throw new InvalidOperationException("the MORE popup lists no SORT_BY_NAME item");
            walk.Sort = tour.Operation("sort by name", sortItem.On_Click);
            walk.SortRows = list.songItemsRaw.Count;
            tour.Settle(30);
            var search = list.songSearch.IsAlive() ? list.songSearch : throw new InvalidOperationException("the home has no search bar");
            // The bar shows once the strip sticks; the player has it open before typing.
            search.Show();
            tour.Settle(30);
            walk.Search = tour.Operation("search", () => search.ifSearch.text = "NUMBER 12");
            walk.SearchRows = list.songItemsRaw.Count;
        }
        finally
        {
            FrameProfile.Enabled = false;
            try { tour.world?.SendApplicationQuit(); } catch { /* the figures are what matters */ }
            Log.Enabled = true;
            try { Directory.Delete(tour.dataFolder, true); } catch { /* best effort */ }
        }
        return walk;
    }

    private static SongFilterItem Tab(string tag) =>
        SongFilter.instance.listItems.FirstOrDefault(t => t.IsAlive() && t.name == tag)?.GetComponent<SongFilterItem>()
        ?? throw new InvalidOperationException("the tag strip has no " + tag + " tab");

    /// <summary>
    /// The frames from a tap's handler to the frame whose list shows the rows it asked for: the
    /// handler runs in the first frame's time, as a tap's does, then frames run until no build
    /// is left on a worker.
    /// </summary>
    private Stretch Operation(string name, Action handler)
    {
        var s = new Stretch { Name = name };
        long start = Stopwatch.GetTimestamp();
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        handler();
        double handlerSeconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
        long handlerBytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        var first = OneFrame();
        int firstRest = (int)(1000.0 / 60.0 - (first.Seconds + handlerSeconds) * 1000.0);
        if (firstRest > 0 && SongList.instance.RowsPending) Thread.Sleep(firstRest);
        s.Frames.Add(first with { Seconds = first.Seconds + handlerSeconds, Bytes = first.Bytes + handlerBytes });
        // Frames come at a display's pace here, so a worker's time spans the frames it would.
        for (int i = 0; i < 600 && SongList.instance.RowsPending; i++)
        {
            var f = OneFrame();
            s.Frames.Add(f);
            int rest = (int)(1000.0 / 60.0 - f.Seconds * 1000.0);
            if (rest > 0) Thread.Sleep(rest);
        }
        if (SongList.instance.RowsPending) throw new InvalidOperationException("the list of '" + name + "' did not show in 600 frames");
        return s;
    }

    private static string BigCatalogue(int count, bool json)
    {
        // POPULAR is a tab of the strip as the built-in settings have it.
        string[] tags = { "POPULAR", "ROCK", "ELECTRONIC", "PIANO", "POPULAR,NEW" };
        var sb = new System.Text.StringBuilder(count * 120);
        if (json) sb.Append("{\"songs\":[");
        else sb.Append("path,name,bmp,diamonds,type,tags,artist||");
        var rng = new Random(7);
        for (int i = 0; i < count; i++)
        {
            string path = "bench_song_" + i + ".mp3";
            // Titles in no particular order, so the sort has work to do.
            string name = "Song Number " + rng.Next(1_000_000);
            string tag = tags[i % tags.Length];
            string type = i % 3 == 0 ? "OPEN" : "LOCK";
            if (json)
                sb.Append(i == 0 ? "" : ",").Append("{\"path\":\"").Append(path).Append("\",\"name\":\"").Append(name)
                  .Append("\",\"bmp\":").Append(80 + i % 90).Append(",\"diamonds\":").Append(i % 3 == 0 ? 0 : 60)
                  .Append(",\"type\":\"").Append(type).Append("\",\"tags\":\"").Append(tag).Append("\",\"artist\":\"Artist ").Append(i % 97).Append("\"}");
            else
                sb.Append(path).Append(',').Append(name).Append(',').Append(80 + i % 90).Append(',').Append(i % 3 == 0 ? 0 : 60)
                  .Append(',').Append(type).Append(",\"").Append(tag).Append("\",Artist ").Append(i % 97).Append("||");
        }
        if (json) sb.Append("]}");
        return sb.ToString();
    }

    /// <summary>
    /// Seconds from the process's start to the window's first picture (headless: the end of the
    /// first frame), to the end of the loop's first frame and to the settled home, and the
    /// resident memory then; with a timeline, the moments in between.
    /// </summary>
    public readonly record struct StartUp(double FirstPictureSeconds, double FirstFrameSeconds, double HomeSeconds, long ResidentBytes, long PeakResidentBytes, List<string> Timeline);

    /// <summary>
    /// A returning player's start-up to the home in this fresh process, as the program runs it.
    /// With <paramref name="timeline"/> it also notes when each step ended (with the code compiled
    /// on this thread and the resident memory so far) and profiles the work before the first frame
    /// and in it: slower, so its figures are not the ones to report.
    /// </summary>
    public static StartUp RunStartUp(bool window, bool timeline = false)
    {
        var tour = new SceneTour { Windowed = window };
        var started = System.Diagnostics.Process.GetCurrentProcess().StartTime.ToUniversalTime();
        double SinceStart() => (DateTime.UtcNow - started).TotalSeconds;
        var marks = timeline ? new List<string>() : null;
        void Mark(string what)
        {
            if (marks == null) return;
            double jit = System.Runtime.JitInfo.GetCompilationTime(currentThread: true).TotalMilliseconds;
            long rss = System.Diagnostics.Process.GetCurrentProcess().WorkingSet64 >> 20;
            marks.Add(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{SinceStart(),6:F3} s  {what} (compiling on the main thread so far {jit:F0} ms; resident {rss} MB, of it the managed heap's {GC.GetGCMemoryInfo().TotalCommittedBytes >> 20} MB; collecting garbage so far {GC.GetTotalPauseDuration().TotalMilliseconds:F0} ms)"));
        }
        void Sections(string label, List<(string Section, double Ms)> sections)
        {
            if (marks != null && sections != null)
                marks.Add("         " + label + ": " + string.Join(", ", sections.Take(16).Select(p => p.Section + string.Create(System.Globalization.CultureInfo.InvariantCulture, $" {p.Ms:F1}"))));
        }
        Mark("the bench's code runs (the runtime has started)");
        // First thing, as the program does: the first picture's code compiles and its pictures
        // are painted while the world is made and the window opens.
        if (window)
        {
            Cadence.Engine.RaylibBackend.RaylibFrameSource.WarmUpFirstPicture();
            InitScene.PaintLoadingScreenAhead();
        }
        Log.Enabled = false;
        try
        {
            if (timeline) { FrameProfile.Enabled = true; FrameProfile.Take(); }
            if (Jit != null) Jit.Recording = true;
            using (FrameProfile.Time("before the window: the world")) tour.world = World.Reset();
            tour.source = window ? WindowBackend.Open(tour.world, GameBootstrap.ShowFirstPicture) : new HeadlessDrawing();
            if (!window) AudioSystem.Device = new VirtualAudioDevice();
            Mark(window ? "window open, first picture shown, audio device open" : "headless backend ready");
            if (Jit != null) foreach (var m in Jit.Take()) marks?.Add("         compiled on the main thread: " + m);
            Sections("in it", timeline ? FrameProfile.Take() : null);
            // The player's data folder is the start-up code's, as in the program, after the first picture.
            tour.dataFolder = Path.Combine(Path.GetTempPath(), "cadence-bench-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(tour.dataFolder);
            File.WriteAllText(Path.Combine(tour.dataFolder, "prefs.json"), "{\"intro\":{\"t\":\"i\",\"v\":0}}");
            tour.pointer = new PointerScript(tour.source);
            GameBootstrap.Start(new LaunchOptions { Headless = !window, DataFolder = tour.dataFolder, ReportUnstartedRun = false });
            var picture = (tour.source as Cadence.Engine.RaylibBackend.RaylibFrameSource)?.FirstPictureUtc;
            if (picture is DateTime p) marks?.Add(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{(p - started).TotalSeconds,6:F3} s  the first picture is on the screen"));
            Mark("start-up code done (services and the start-up scene built)");
            Sections("in it", timeline ? FrameProfile.Take() : null);
            var firstFrame = tour.Frames(1, null)[0];
            double frame = SinceStart();
            double first = picture is DateTime shown ? (shown - started).TotalSeconds : frame;
            Mark("the loop's first frame done");
            Sections("in it", firstFrame.Sections);
            bool art = false, code = false, catalogue = false;
            tour.Until("start-up to home", () =>
            {
                if (!art && Cadence.Game.Menus.ArtAhead.Ready) { art = true; Mark("pictures painted ahead"); }
                if (!code && !Cadence.Engine.Hosting.CodeWarmup.Running) { code = true; Mark("code compiled ahead"); }
                if (!catalogue && SongManager.instance.IsAlive() && SongManager.instance.IsReady()) { catalogue = true; Mark("catalogue ready"); }
                return Settled("Home");
            }, 6000);
            double home = SinceStart();
            Mark("the home is settled");
            marks?.Add("         resident by mapping, MB: " + StartUpProbe.ResidentByMapping(16));
            return new StartUp(first, frame, home, System.Diagnostics.Process.GetCurrentProcess().WorkingSet64, PeakResident(), marks);
        }
        finally
        {
            FrameProfile.Enabled = false;
            try { tour.world?.SendApplicationQuit(); } catch { /* the figures are what matters */ }
            tour.source?.Close();
            Log.Enabled = true;
            try { if (tour.dataFolder != null) Directory.Delete(tour.dataFolder, true); } catch { /* best effort */ }
        }
    }

    /// <summary>The process's largest resident size so far (VmHWM on Linux; the current one elsewhere).</summary>
    public static long PeakResident()
    {
        try
        {
            foreach (string line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return long.Parse(line.Substring(6).Trim().Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture) * 1024;
        }
        catch (Exception) { /* not Linux */ }
        return System.Diagnostics.Process.GetCurrentProcess().PeakWorkingSet64;
    }

    private void RunTour(bool window)
    {
        Windowed = window;
        paced = !window;
        Log.Enabled = false;
        dataFolder = Path.Combine(Path.GetTempPath(), "cadence-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataFolder);
        // A returning player: the start-up goes home, not into the tutorial run.
        File.WriteAllText(Path.Combine(dataFolder, "prefs.json"), "{\"intro\":{\"t\":\"i\",\"v\":0}}");
        try
        {
            FrameProfile.Enabled = Profile;
            FrameProfile.Take();
            world = World.Reset();
            using (FrameProfile.Time("open the backend")) source = window ? WindowBackend.Open(world, GameBootstrap.ShowFirstPicture) : new HeadlessDrawing();
            if (!window) AudioSystem.Device = new VirtualAudioDevice();
            pointer = new PointerScript(source);
            // Headless too, the game's code is compiled ahead as a window run does.
            using (FrameProfile.Time("game start-up"))
                GameBootstrap.Start(new LaunchOptions { Headless = !window, DataFolder = dataFolder, CompileAhead = true, ReportUnstartedRun = false, Theme = Theme });
            BeforeFirstFrame = Profile ? FrameProfile.Take() : null;

            // The loading screen's first frame is allowed to be slow; everything after it counts.
            FirstFrame = OneFrame();
            SceneChanges.Add(Until("start-up to home", () => Settled("Home"), 3000));
            AtHome = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2), GC.GetTotalPauseDuration().TotalMilliseconds, GC.GetTotalAllocatedBytes(), GC.GetGCMemoryInfo().HeapSizeBytes, System.Diagnostics.Process.GetCurrentProcess().WorkingSet64);
            // Past the rows' first impression check (2 s), which reports the rows on screen once.
            Settle(180);
            SettleImpressions();
            Steady.Add(Measure("idle home", StretchFrames));

            var row = SongList.instance.GetSongObjectById(TourSong)?.GetComponent<SongItem>();
            if (row == null || !row.playButton.IsAlive()) throw new InvalidOperationException("the home lists no row for " + TourSong);
            pointer.TapAt(PixelOf(row.playButton.transform));
            TapToPlay = Until("tap on a row to the first play-scene frame", PlayTakesTaps, 3000);
            var toPlay = new Stretch { Name = "home to play" };
            toPlay.Frames.AddRange(TapToPlay.Frames);
            var rest = Until("", () => InPlayScene() && Settled(SceneManager.ActiveSceneName), 600);
            toPlay.Frames.AddRange(rest.Frames);
            SceneChanges.Add(toPlay);

            Configuration.instance.isAutoPlay = true;
            GameController.controller.GameStart();
            Settle(180);
            Steady.Add(Measure("steady play", StretchFrames));
            // Slow frames (software GL on a loaded machine) can end an autoplay run; its figures then are not steady play's.
            PlayEndedEarly = !GameController.controller.IsAlive() || GameController.controller.game != GameStatus.LIVE;

            bool resultShown = false;
            UIController.ui.ScreenShown += s => resultShown |= s == "result";
            GameController.controller.GameStop(true);
            var open = Until("result screen opens", () => resultShown, 10);
            open.Frames.AddRange(Frames(30, null));
            SceneChanges.Add(open);
            Settle(90);
            Steady.Add(Measure("idle result", StretchFrames));

            UIController.ui.gameover.Back();
            SceneChanges.Add(Until("result to home", () => Settled("Home"), 3000));
            if (source is Cadence.Engine.RaylibBackend.RaylibFrameSource drawn) UiAtlas = drawn.UiAtlasSize;
        }
        finally
        {
            FrameProfile.Enabled = false;
            try { world?.SendApplicationQuit(); } catch { /* the figures are what matters */ }
            source?.Close();
            Log.Enabled = true;
            try { Directory.Delete(dataFolder, true); } catch { /* best effort */ }
        }
    }

    // The song's theme picks the play scene: any "Theme" scene is the play scene.
    private static bool InPlayScene() => (SceneManager.ActiveSceneName ?? "").StartsWith("Theme", StringComparison.Ordinal);

    private static bool Settled(string scene) =>
        SceneManager.ActiveSceneName == scene && SceneFader.instance.IsAlive() && !SceneFader.instance.isAnimated && !SceneFader.instance.IsCanvasShown;

    /// <summary>The play scene is built and on screen, ready for its start tap; the fader's fade-in runs over it.</summary>
    private static bool PlayTakesTaps() =>
        InPlayScene() && GameController.controller.IsAlive()
        && SceneFader.instance.IsAlive() && !SceneFader.instance.isAnimated;

    private Vector2 PixelOf(Transform t)
    {
        var rt = (RectTransform)t;
        var canvas = Canvas.Of(rt.gameObject);
        var r = rt.rect;
        Vector2 centre = UiGeometry.ToCanvas(rt, new Vector2((r.xMin + r.xMax) / 2f, (r.yMin + r.yMax) / 2f));
        canvas.UpdateMetrics(source.WindowSize);
        Vector2 up = canvas.CanvasToScreen(centre);
        return new Vector2(up.X, source.WindowSize.Y - up.Y);
    }

    private void Settle(int frames) => Frames(frames, null);

    /// <summary>
    /// Frames until the rows on screen have reported their impression, the home's one report per
    /// row (each a couple of seconds after the row shows, so later where the list fills later, as
    /// in a slow window): no new report for twice that wait, or 20 s at most.
    /// </summary>
    private void SettleImpressions()
    {
        float wait = (RemoteConfig.instance.IsAlive() ? RemoteConfig.instance : RemoteConfig.BuiltIn).Song_Impression_Time;
        int reported = SongItem.visibledSong.Count;
        float quiet = 0f, total = 0f;
        while (quiet < 2f * wait + 0.5f && total < 20f)
        {
            OneFrame();
            float dt = world.Clock.unscaledDeltaTime;
            total += dt;
            quiet += dt;
            if (SongItem.visibledSong.Count != reported)
            {
                reported = SongItem.visibledSong.Count;
                quiet = 0f;
            }
        }
    }

    private Stretch Measure(string name, int frames)
    {
        var s = new Stretch { Name = name };
        Frames(frames, s.Frames);
        if (source is Cadence.Engine.RaylibBackend.RaylibFrameSource)
        {
            // The same stretch with every command and item drawn on its own, in the lists' order: the yardstick of the batching.
            Cadence.Engine.RaylibBackend.RaylibFrameSource.Batching = false;
            Frames(UnbatchedFrames, s.Unbatched);
            Cadence.Engine.RaylibBackend.RaylibFrameSource.Batching = true;
        }
        if (ShotsFolder != null && source is Cadence.Engine.RaylibBackend.RaylibFrameSource)
        {
            // The same frame drawn batched and unbatched: the pictures must agree.
            string stem = Path.Combine(ShotsFolder, name.Replace(' ', '-'));
            Directory.CreateDirectory(ShotsFolder);
            Cadence.Engine.RaylibBackend.RaylibFrameSource.Batching = false;
            source.SaveScreenshot(stem + "-unbatched.png");
            Cadence.Engine.RaylibBackend.RaylibFrameSource.Batching = true;
            source.SaveScreenshot(stem + "-batched.png");
        }
        return s;
    }

    private const int UnbatchedFrames = 60;

    /// <summary>Frames of each steady stretch (long ones find garbage that comes once in a while, a background change in play).</summary>
    public static int StretchFrames = SteadyFrames;

    /// <summary>The play scene's theme for every run of the tour (none: the song's own choice), so runs can be compared.</summary>
    public static int? Theme;

    /// <summary>Where a window tour saves each steady stretch's picture, drawn batched and unbatched; none: no pictures.</summary>
    public static string ShotsFolder;

    private Stretch Until(string name, Func<bool> done, int maxFrames)
    {
        var s = new Stretch { Name = name };
        for (int i = 0; i < maxFrames && !done(); i++) s.Frames.Add(OneFrame());
        if (!done()) throw new InvalidOperationException("the tour did not reach the end of '" + name + "' in " + maxFrames + " frames");
        return s;
    }

    private List<Frame> Frames(int count, List<Frame> into)
    {
        into ??= new List<Frame>();
        for (int i = 0; i < count; i++) into.Add(OneFrame());
        return into;
    }

    private Frame OneFrame()
    {
        // What the tour itself did between frames is not the frame's.
        if (FrameProfile.Enabled) { FrameProfile.Take(); FrameProfile.TakeBytes(); }
        if (Jit != null) { Jit.Take(); Jit.Recording = true; }
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        var jit = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
        var paused = GC.GetTotalPauseDuration();
        int gen0 = GC.CollectionCount(0), gen1 = GC.CollectionCount(1), gen2 = GC.CollectionCount(2);
        long start = Stopwatch.GetTimestamp();
        // GameHost.RunFrame's steps, with the drawing timed apart.
        world.Input.ScreenSize = pointer.WindowSize;
        float dt = pointer.BeginFrame(world.Input.Next);
        world.Step(dt);
        AudioSystem.Device.Update(world.Clock.unscaledDeltaTime);
        long draw = Stopwatch.GetTimestamp();
        long drawBytes = GC.GetAllocatedBytesForCurrentThread();
        pointer.Render(world);
        long end = Stopwatch.GetTimestamp();
        long after = GC.GetAllocatedBytesForCurrentThread();
        if (FrameProfile.Enabled)
        {
            var compiling = System.Runtime.JitInfo.GetCompilationTime(currentThread: true) - jit;
            FrameProfile.AddSince("(of which compiling code)", null, Stopwatch.GetTimestamp() - compiling.Ticks * Stopwatch.Frequency / TimeSpan.TicksPerSecond);
            // A collection stops every thread, the main one too, whichever thread's garbage set it off.
            var gc = GC.GetTotalPauseDuration() - paused;
            if (gc > TimeSpan.Zero) FrameProfile.AddSince("(of which collecting garbage)", null, Stopwatch.GetTimestamp() - gc.Ticks * Stopwatch.Frequency / TimeSpan.TicksPerSecond);
        }
        var gpu = source is Cadence.Engine.RaylibBackend.RaylibFrameSource window ? window.LastFrameStats : default;
        double gcMs = (GC.GetTotalPauseDuration() - paused).TotalMilliseconds;
        int gcGeneration = GC.CollectionCount(2) != gen2 ? 2 : GC.CollectionCount(1) != gen1 ? 1 : GC.CollectionCount(0) != gen0 ? 0 : -1;
        // Headless frames come at a display's pace, as a player's do, so what works on other
        // threads (pictures, code compiled ahead, decoding) has the wall time it would have.
        if (paced)
            while (Stopwatch.GetElapsedTime(start).TotalSeconds < DisplayFrameSeconds) Thread.Sleep(1);
        return new Frame(Stopwatch.GetElapsedTime(start, end).TotalSeconds, after - bytes,
                         Stopwatch.GetElapsedTime(draw, end).TotalSeconds, after - drawBytes, gpu.DrawCalls, gpu.Triangles,
                         FrameProfile.Enabled ? FrameProfile.Take() : null, Jit?.Take(), gpu, gcMs, gcGeneration, FrameProfile.Enabled ? FrameProfile.TakeBytes() : null);
    }

    /// <summary>The headless backend plus the CPU side of drawing that the window backend does each frame.</summary>
    private sealed class HeadlessDrawing : IFrameSource
    {
        private readonly HeadlessFrameSource inner = new();
        private readonly RenderCollector collector = new();
        private readonly DrawList3D list = new();
        public Vector2 WindowSize => inner.WindowSize;
        public bool ShouldQuit => inner.ShouldQuit;
        public bool? PauseChanged => inner.PauseChanged;
        public bool? FocusChanged => inner.FocusChanged;
        public float BeginFrame(InputFrame input) => inner.BeginFrame(input);

        public void Render(World world)
        {
            inner.Render(world);
            collector.Collect(world, WindowSize, list);
            Overlay2D.Provider?.Invoke(WindowSize);
        }

        public bool SaveScreenshot(string path) => false;
        public void Close() { }
    }

    /// <summary>Puts a scripted tap over whatever pointer the backend reads (a window has no finger of its own here).</summary>
    private sealed class PointerScript : IFrameSource
    {
        private readonly IFrameSource inner;
        private Vector2 at;
        private int tapFrames;
        public PointerScript(IFrameSource inner) => this.inner = inner;

        public void TapAt(Vector2 pixel)
        {
            at = pixel;
            tapFrames = 2; // pressed for one frame, released on the next
        }

        public Vector2 WindowSize => inner.WindowSize;
        public bool ShouldQuit => inner.ShouldQuit;
        public bool? PauseChanged => inner.PauseChanged;
        public bool? FocusChanged => inner.FocusChanged;

        public float BeginFrame(InputFrame input)
        {
            float dt = inner.BeginFrame(input);
            if (tapFrames > 0)
            {
                input.PointerPixels = at;
                input.PointerHeld = tapFrames == 2;
                tapFrames--;
            }
            else
            {
                input.PointerHeld = false;
            }
            return dt;
        }

        public void Render(World world) => inner.Render(world);
        public bool SaveScreenshot(string path) => inner.SaveScreenshot(path);
        public void Close() => inner.Close();
    }
}
