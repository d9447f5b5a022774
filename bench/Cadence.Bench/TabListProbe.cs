/*
 * Boots the game in a throwaway data folder, swaps in a generated catalogue, enters the tabbed
 * home and measures frames while a scripted pointer drags the ALL list. Run drives it in order:
 * Until waits for a scene to settle, Drag and Step collect Frame samples, Report prints them, then
 * Median times the list rebuilds and Pictures optionally walks the tabs. Time advances only
 * through Step, which reads the static world, source, pointer and held; Run must therefore set the
 * first two before anything steps. Drag and Tap merely change the pointer fields and step, so
 * input reaches the game through its normal input path.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.Audio;
using Cadence.Engine.Hosting;
using Cadence.Engine.Rendering;
using Cadence.Engine.UI;
using Cadence.Game;

namespace Cadence.Bench;

/// <summary>
/// The tabbed home's ALL list over a catalogue of many songs, as the program runs it: start-up,
/// the tabbed home, then drags and flings down the list with inertia between them, and a settled
/// stretch after. Reports the per-frame main-thread time and bytes of the scrolling frames and of
/// the settled frames, and how many cells the list made; asserts nothing. With <c>--shots DIR</c>
/// (and <c>--window</c>) it also saves a picture of every tab, the detail panels and the search.
/// </summary>
public static class TabListProbe
{
    /// <summary>
    /// One Step: wall time in milliseconds, and bytes allocated by the calling thread alone, so
    /// allocations on worker threads are not counted.
    /// </summary>
    private readonly record struct Frame(double Ms, long Bytes);

    private static World world;
    private static IFrameSource source;
    /// <summary>
    /// In window pixels with y down, as PixelOf returns them. Step copies this and held into the
    /// input on every frame, so the pointer stays where the last gesture left it.
    /// </summary>
    private static Vector2 pointer;
    private static bool held;

    public static int Run(string[] args)
    {
        bool window = args.Contains("--window");
        int songs = 10_000;
        string shots = null;
        // Starts at 1, so args[0] is not read as an option. A positive whole number sets the song
        // count; zero, negative numbers and unknown words are ignored and leave 10,000. A trailing
        // --shots without a folder is ignored too.
        for (int i = 1; i < args.Length; i++)
        {
            if (args[i] == "--shots" && i + 1 < args.Length) shots = args[++i];
            else if (int.TryParse(args[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n > 0) songs = n;
        }
        Log.Enabled = false;
        // A new GUID folder per run keeps preferences from one run out of the next; the finally
        // block deletes it.
        string data = Path.Combine(Path.GetTempPath(), "cadence-bench-tabs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "prefs.json"), "{\"intro\":{\"t\":\"i\",\"v\":0}}");
        try
        {
            world = World.Reset();
            source = window ? WindowBackend.Open(world) : new HeadlessFrameSource();
            if (!window) AudioSystem.Device = new VirtualAudioDevice();
            GameBootstrap.Start(new LaunchOptions { Headless = !window, DataFolder = data, CompileAhead = true });
            Until(() => Settled("Home"), 3000);

            var sm = SongManager.instance;
            // Copied to a list before sm.songs is replaced, since the new catalogue is built from
            // these songs.
            var builtIn = sm.songs.Values.ToList();
            // The catalogue and the UI2 switch are set while the plain home is showing, before
            // GoHome, so the tabbed home is entered with both in place.
            sm.songs = MakeCatalogue(builtIn, songs);
            RemoteConfig.instance.isEnableUI2 = true;
            if (shots != null) RemoteConfig.instance.SubscriptionCatalogue_Type = "Artist";
            Util.GoHome();
            Until(() => Settled("HomeUI2"), 3000);
            Steps(60);

            var all = DataTabsScript.instance.tabAllScript;
            var list = all.scrollerAll;
            Console.WriteLine($"tabbed home, ALL list: {all.data.Count} songs, rows of {all.heightCell} units, view {list.ViewSize:F0} units ({(window ? "window" : "headless")})");

            var scroll = new List<Frame>();
            var view = list.scrollRect.rectTransform;
            for (int round = 0; round < 6; round++)
            {
                // Fractions count from the bottom of the view, so this drags upwards from 20% to
                // 85% of its height and moves the list towards later rows. Each round records 10
                // drag frames and 90 free ones, 600 over the six rounds.
                Drag(PixelOf(view, 0.5f, 0.2f), PixelOf(view, 0.5f, 0.85f), 8, scroll);
                for (int i = 0; i < 90; i++) scroll.Add(Step());
            }
            // Lets the last fling run out, for at most 300 more frames, and still counts them as
            // scrolling. The 30 steps after it go unrecorded, so the tail of the motion stays out
            // of the settled figures.
            for (int i = 0; i < 300 && list.scrollRect.velocity != Vector2.Zero; i++) scroll.Add(Step());
            Steps(30);
            var settled = new List<Frame>();
            for (int i = 0; i < 240; i++) settled.Add(Step());

            Report("scrolling (6 drags, inertia between)", scroll);
            Report("settled", settled);
            int cells = list.scrollRect.content.childCount;
            Console.WriteLine($"  scrolled to row {(int)(list.ScrollPosition / all.heightCell)} of {all.data.Count}; {cells} song cells exist, {list.ActiveCells.Count} in view");
            // These calls really rebuild the lists and change what is shown, so they come after
            // both frame reports.
            Console.WriteLine($"  list builds (median of 9): ALL {Median(() => all.LoadSongs()):F2} ms, RECOMMENDED {Median(() => DataTabsScript.instance.tabRecommendedScript.LoadSongs()):F2} ms, " +
                              $"GENRE Rock {Median(() => TabSongSelection.Genre("Rock")):F2} ms, one search keystroke {Median(() => TabSongSelection.Search("gla")):F2} ms");

            if (shots != null && window) Pictures(shots);
        }
        finally
        {
            // Swallowed so that a failing quit neither stops the clean-up below nor replaces an
            // exception already on its way out of the try block.
            try { world?.SendApplicationQuit(); } catch { /* the figures are what matters */ }
            source?.Close();
            Log.Enabled = true;
            try { Directory.Delete(data, true); } catch { /* best effort */ }
        }
        return 0;
    }

    private static double Median(Action work)
    {
        var times = new List<double>();
        for (int i = 0; i < 9; i++)
        {
            long t = Stopwatch.GetTimestamp();
            work();
            times.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
        }
        // With nine sorted times the index is 4, the middle one, so a slow first call does not
        // sway the result.
        times.Sort();
        return times[times.Count / 2];
    }

    private static void Report(string what, List<Frame> frames)
    {
        var ms = frames.Select(f => f.Ms).OrderBy(x => x).ToList();
        // The index is cut down to a whole number: 240 frames give 237, the third slowest. The
        // list must hold at least one frame.
        double p99 = ms[Math.Min(ms.Count - 1, (int)(ms.Count * 0.99))];
        Console.WriteLine($"  {what,-38} {frames.Count,4} frames  mean {ms.Average(),6:F3} ms  p99 {p99,6:F3} ms  worst {ms[^1],6:F3} ms" +
                          $"  bytes/frame mean {frames.Average(f => (double)f.Bytes),8:F0}  max {frames.Max(f => f.Bytes),7}  total {frames.Sum(f => f.Bytes)}");
    }

    /// <summary>Copies of the built-in songs under new paths and names, with artists and genre tags spread over them.</summary>
    private static OrderedDictionary<string, Song> MakeCatalogue(List<Song> builtIn, int count)
    {
        string[] first = { "Paper", "Morning", "Tide", "Pocket", "Neon", "Velvet", "Silver", "Echo", "Amber", "Hollow", "Golden", "Midnight" };
        string[] second = { "Skyline", "Glass", "Lights", "Rocket", "Rain", "Garden", "Harbor", "Signal", "Parade", "Motion", "Avenue", "Drift" };
        string[] artists = { "Ambrel", "Axtor", "Cimbra", "Dunmor", "Elra Vale", "Fennick", "Juno Park", "Maro Tellin", "Orla Quinn", "Sable Moth", "9 Vols", "evola" };
        string[] genres = { "Pop", "EDM", "Hip-hop", "Classical", "Rock", "R&B", "Xmas", "POPULAR", "Other" };
        string[] types = { "OPEN", "OPEN", "OPEN", "LOCK", "VIDEO", "VIP" };
        var map = new OrderedDictionary<string, Song>();
        foreach (var s in builtIn) map[s.path] = s;
        // Starts after the built-in songs, so count is the total including them; a count no larger
        // than theirs adds nothing. builtIn must not be empty when songs are to be added, because
        // i is taken modulo its size.
        for (int i = map.Count; i < count; i++)
        {
            var basis = builtIn[i % builtIn.Count];
            string path = "bench_" + i.ToString("D5", CultureInfo.InvariantCulture) + ".mp3";
            // The first word changes with each song, the second every 12 and the number every 144,
            // so names do not repeat among the generated songs: i = 150 gives "Silver Skyline 2".
            // The i % 6 == 3 case lines up with "LOCK" in types and gives 60 to 140 in steps of
            // 20; i = 153 gives 120.
            var song = new Song(path, first[i % first.Length] + " " + second[(i / first.Length) % second.Length] + " " + (i / 144 + 1),
                basis.bmp, basis.startTime, i % 6 == 3 ? 60 + i % 5 * 20 : 0, types[i % types.Length], 0)
            {
                artist = artists[i % artists.Length],
                tags = genres[i % genres.Length] + (i % 6 == 5 ? ";VIP" : "") + (i % 13 == 0 ? ";NEW" : ""),
                savedType = Configuration.GetSongType(path, types[i % types.Length]),
            };
            map[path] = song;
        }
        return map;
    }

    // --- frames and the pointer ----------------------------------------------------------------

    private static bool Settled(string scene) =>
        SceneManager.ActiveSceneName == scene && SceneFader.instance.IsAlive() && !SceneFader.instance.isAnimated && !SceneFader.instance.IsCanvasShown;

    private static void Until(Func<bool> done, int max)
    {
        // The condition is tested before each step and once more after the loop, so it must be
        // repeatable without side effects. If it already holds, no frame runs.
        for (int i = 0; i < max && !done(); i++) Step();
        if (!done()) throw new InvalidOperationException("the probe did not get where it was going in " + max + " frames");
    }

    private static void Steps(int n)
    {
        for (int i = 0; i < n; i++) Step();
    }

    private static Frame Step()
    {
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        world.Input.ScreenSize = source.WindowSize;
        var input = world.Input.Next;
        float dt = source.BeginFrame(input);
        // Written after BeginFrame, so the scripted pointer replaces whatever the source put into
        // the input for this frame.
        input.PointerPixels = pointer;
        input.PointerHeld = held;
        world.Step(dt);
        AudioSystem.Device.Update(world.Clock.unscaledDeltaTime);
        source.Render(world);
        // Run inside the timed span, so the overlay's work counts in headless frames as well.
        if (source is HeadlessFrameSource) Overlay2D.Provider?.Invoke(source.WindowSize);
        return new Frame(Stopwatch.GetElapsedTime(start).TotalMilliseconds, GC.GetAllocatedBytesForCurrentThread() - bytes);
    }

    private static void Drag(Vector2 from, Vector2 to, int steps, List<Frame> into)
    {
        pointer = from;
        held = true;
        into.Add(Step());
        for (int i = 1; i <= steps; i++)
        {
            pointer = Vector2.Lerp(from, to, i / (float)steps);
            into.Add(Step());
        }
        // The release frame keeps the last position, and no resting frames come before it, so the
        // list is let go while still moving and glides on.
        held = false;
        into.Add(Step());
    }

    private static void Tap(Component c)
    {
        // Pressed for one frame and released in the next at the same point. Callers step further
        // themselves to let the result appear.
        pointer = PixelOf((RectTransform)c.transform, 0.5f, 0.5f);
        held = true;
        Step();
        held = false;
        Step();
    }

    /// <summary>The window pixel (y down) of a point of a rectangle given by fractions of its width and height.</summary>
    private static Vector2 PixelOf(RectTransform rt, float fx, float fy)
    {
        var canvas = Canvas.Of(rt.gameObject);
        var r = rt.rect;
        Vector2 p = UiGeometry.ToCanvas(rt, new Vector2(r.xMin + r.width * fx, r.yMin + r.height * fy));
        // Refreshed with the current window size before the conversion below, which would
        // otherwise use older metrics.
        canvas.UpdateMetrics(source.WindowSize);
        Vector2 up = canvas.CanvasToScreen(p);
        // Turns y up into y down: in a window 960 high, 200 from the bottom becomes 760.
        return new Vector2(up.X, source.WindowSize.Y - up.Y);
    }

    // --- pictures ------------------------------------------------------------------------------

    private static void Pictures(string dir)
    {
        Directory.CreateDirectory(dir);
        var holder = DataTabsScript.instance;
        var strip = UIManager.instance.homeUI2Script.tabsController;
        holder.tabAllScript.scrollerAll.ReloadData(0f);
        Steps(30);
        Shot(dir, "tab-all");
        // The first tab was pictured above. The copy keeps the loop independent of changes to
        // strip.data while tabs are tapped.
        foreach (var tab in strip.data.Skip(1).ToList())
        {
            // Brings the tab into the strip first, since a cell out of view may not exist to be
            // tapped. If there is still none, the tap is skipped and the picture shows whatever is
            // open.
            strip.scrollerTab.JumpToDataIndex(strip.data.IndexOf(tab), 0.5f, 0.5f);
            Steps(2);
            if (strip.scrollerTab.GetCellAtDataIndex(strip.data.IndexOf(tab)) is TabCellView cell) Tap(cell);
            Steps(60);
            Shot(dir, "tab-" + tab.name.ToLowerInvariant());
            if (tab.type == TabData.Type.Artist)
            {
                holder.tabArtistScript.OpenKey('M');
                Steps(10);
                Shot(dir, "tab-artist-index");
                holder.tabArtistScript.ClearKey();
                var row = holder.tabArtistScript.scrollerArtist.ActiveCells.OfType<RowArtistScript>().FirstOrDefault();
                // Goes back after the picture so the next tab starts from the tab view, as the
                // branches below do with their own panels.
                if (row != null) { Tap(row); Steps(60); Shot(dir, "artist-detail"); holder.tabArtistDetailScript.BtnBackOnClick(); Steps(60); }
            }
            if (tab.type == TabData.Type.Recommended)
            {
                holder.tabRecommendedScript.OpenPicksEditor();
                Steps(60);
                Shot(dir, "favorites-editor");
                holder.tabRecommendedScript.favoritesPopupScript.btnCloseOnClick();
                Steps(60);
            }
            if (tab.type == TabData.Type.Genre)
            {
                Tap(holder.tabGenreScript.btnGenreItemRock);
                Steps(60);
                Shot(dir, "genre-detail-rock");
                holder.tabGenreDetailScript.BtnBackOnClick();
                Steps(60);
            }
            if (tab.type == TabData.Type.Favorite && holder.tabFavoriteScript.scrollerFavorite.GetCellAtDataIndex(0) is SongItemUI2 tip)
            {
                tip.ShowDetails_Click();
                Steps(30);
                Shot(dir, "tab-favorites-after-tip");
            }
        }
        var home = UIManager.instance.homeUI2Script;
        home.BtnSearchOnClick();
        Steps(60);
        Shot(dir, "search-suggestions");
        home.searchScript.ShowSearch("glass");
        Steps(30);
        Shot(dir, "search-results");
    }

    private static void Shot(string dir, string name)
    {
        string path = Path.Combine(dir, name + ".png");
        // A picture that cannot be saved is only reported; the walk goes on.
        Console.WriteLine(source.SaveScreenshot(path) ? "  saved " + path : "  could not save " + path);
    }
}
