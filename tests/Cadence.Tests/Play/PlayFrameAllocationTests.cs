using Cadence.Engine;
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
        var run = PlayTestKit.NewRunner();
        run.Source.FrameDelta = 1f / 60f;
        PlayTestKit.RC.EndlessMode = "OFF";
        PlayTestKit.RC.Distance_Interval = BackgroundEvery;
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
            var collector = new RenderCollector();
            var list3D = new DrawList3D();
            var window = run.Source.WindowSize;
            void Frames(int n)
            {
                for (int i = 0; i < n; i++)
                {
                    // Frames of uneven length, as a window's are: whatever shows a frame rate sees it change.
                    run.Source.FrameDelta = i % 3 == 0 ? 1f / 50f : 1f / 60f;
                    run.Step();
                    collector.Collect(run.World, window, list3D);
                    Overlay2D.Provider(window);
                }
            }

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
}
