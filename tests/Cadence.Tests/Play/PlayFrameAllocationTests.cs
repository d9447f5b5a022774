using Cadence.Engine;
using Cadence.Engine.Hosting;
using Cadence.Engine.Rendering;
using Cadence.Game;
using Xunit;

namespace Cadence.Tests.Play;

/// <summary>
/// Steady play in every theme's scene, with the ball's own landings (score, streak, the top
/// bar's score and perfect effects, the platforms' answers), the background changes every few
/// platforms (the skin cross-fade of the platforms, the scenery and the poster) and the backend's
/// CPU side of drawing each frame: nothing of it makes garbage, which the runtime would otherwise
/// collect mid-run.
/// </summary>
public class PlayFrameAllocationTests
{
    public static IEnumerable<object[]> Themes => ThemeLooks.All.Select(l => new object[] { l.Id });

    // Platforms between background changes: short, so every measured stretch holds whole changes.
    private const int BackgroundEvery = 8;

    [Theory]
    [MemberData(nameof(Themes))]
    public void Autoplay_frames_landings_and_background_changes_allocate_nothing_once_settled(int themeId)
    {
        var run = NewRun();
        int bgChanges = 0;
        Spawner.BgChangeHandler countChange = (_, _, duration) => { if (duration > 0f) bgChanges++; };
        Spawner.onBgChange += countChange;
        try
        {
            // Beats with an eighth now and then, so the streak grows, the platforms grow past the
            // perfect trigger and hops of two lengths alternate.
            var notes = HeadlessPlay.NotesFromTimes(PlayTestKit.BeatTimes(120f, 90f, 3));
            var gc = PlayTestKit.LoadScene(run, PlayTestKit.MakeSong(120f), notes, scene: ThemeLooks.For(themeId).SceneName);
            PlayTestKit.TapCentre(run);
            var drawn = new DrawnFrames(run);
            void Frames(int n) => drawn.Run(n);

            // Long enough for every background of the theme to have come round once.
            Frames(900);
            Assert.True(bgChanges >= 3, "backgrounds changed " + bgChanges + " times while settling");
            // Steady garbage shows in every stretch; a one-off (a method compiled again by the
            // runtime's tiering, a cache filled late while other tests load the machine) in one at
            // most, so the quietest of five stretches is the one that counts. Each stretch holds
            // landings and a whole background change, so none of them can hide that garbage.
            long allocated = long.MaxValue;
            for (int attempt = 0; attempt < 5 && allocated > 0; attempt++)
            {
                int landingsBefore = gc.landingCount, changesBefore = bgChanges;
                long before = GC.GetAllocatedBytesForCurrentThread();
                Frames(400);
                allocated = Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
                Assert.True(gc.landingCount - landingsBefore >= 10, "the ball landed " + (gc.landingCount - landingsBefore) + " times");
                Assert.True(bgChanges - changesBefore >= 1, "no background change in a measured stretch");
            }

            Assert.Equal(GameStatus.LIVE, gc.game);
            Assert.Equal(0, allocated);
        }
        finally
        {
            Spawner.onBgChange -= countChange;
        }
    }

    /// <summary>
    /// The first seconds of a scene built afresh: its first landings, its first perfect streak's
    /// effects, its first background change. Pools and lists that a scene's objects grow on first
    /// use (a particle pool doubling to its first burst, a list sized by its first fill) make their
    /// garbage here, once per scene, which the settled stretches above never see. The theme's code
    /// has run once in a scene before, so what is measured is the new scene's own objects.
    /// </summary>
    [Theory]
    [MemberData(nameof(Themes))]
    public void A_fresh_scene_allocates_nothing_from_its_first_landing_on(int themeId)
    {
        var run = NewRun();
        var notes = PlayTestKit.BeatTimes(120f, 60f, 3);
        string scene = ThemeLooks.For(themeId).SceneName;
        var drawn = new DrawnFrames(run);
        PlayTestKit.LoadScene(run, PlayTestKit.MakeSong(120f), HeadlessPlay.NotesFromTimes(notes), scene: scene);
        PlayTestKit.TapCentre(run);
        drawn.Run(900);

        var gc = PlayTestKit.LoadScene(run, PlayTestKit.MakeSong(120f), HeadlessPlay.NotesFromTimes(notes), scene: scene);
        // The old scene's spawner let go of its listeners as it went.
        int bgChanges = 0;
        Spawner.BgChangeHandler countChange = (_, _, duration) => { if (duration > 0f) bgChanges++; };
        Spawner.onBgChange += countChange;
        try
        {
            PlayTestKit.TapCentre(run);
            // The tap's frame and the next start the run (its first hop, the overlay going).
            drawn.Run(2);
            var (frame, bytes) = drawn.FirstAllocating(600);

            Assert.True(gc.landingCount >= 10, "the ball landed " + gc.landingCount + " times");
            Assert.True(gc.perfectCountMax >= 5, "the longest perfect streak was " + gc.perfectCountMax);
            Assert.True(bgChanges >= 1, "no background change in the measured frames");
            Assert.Equal(GameStatus.LIVE, gc.game);
            Assert.True(frame < 0, $"frame {frame} of the fresh scene allocated {bytes} B");
        }
        finally
        {
            Spawner.onBgChange -= countChange;
        }
    }

    private static HeadlessRunner NewRun()
    {
        var run = PlayTestKit.NewRunner();
        run.Source.FrameDelta = 1f / 60f;
        PlayTestKit.RC.EndlessMode = "OFF";
        PlayTestKit.RC.Distance_Interval = BackgroundEvery;
        return run;
    }

    /// <summary>Frames stepped and drawn as the window backend's CPU side draws them.</summary>
    private sealed class DrawnFrames(HeadlessRunner run)
    {
        private readonly RenderCollector collector = new();
        private readonly DrawList3D list3D = new();

        public void Run(int n)
        {
            for (int i = 0; i < n; i++) One(i);
        }

        /// <summary>The first of <paramref name="n"/> frames that allocated, and its bytes; (-1, 0) when none did.</summary>
        public (int Frame, long Bytes) FirstAllocating(int n)
        {
            (int, long) first = (-1, 0);
            for (int i = 0; i < n; i++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                One(i);
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                if (bytes > 0 && first.Item1 < 0) first = (i, bytes);
            }
            return first;
        }

        private void One(int i)
        {
            // Frames of uneven length, as a window's are: whatever shows a frame rate sees it change.
            run.Source.FrameDelta = i % 3 == 0 ? 1f / 50f : 1f / 60f;
            run.Step();
            var window = run.Source.WindowSize;
            collector.Collect(run.World, window, list3D);
            Overlay2D.Provider(window);
        }
    }
}
