using Cadence.Engine;
using Cadence.Engine.Rendering;
using Cadence.Game;
using Xunit;

namespace Cadence.Tests.Play;

/// <summary>
/// Steady play in every theme's scene, with the ball's own landings (score, streak, the top
/// bar's score and perfect effects, the platforms' answers) and the backend's CPU side of drawing
/// each frame: nothing of it makes garbage, which the runtime would otherwise collect mid-run.
/// </summary>
public class PlayFrameAllocationTests
{
    public static IEnumerable<object[]> Themes => ThemeLooks.All.Select(l => new object[] { l.Id });

    [Theory]
    [MemberData(nameof(Themes))]
    public void Autoplay_frames_and_landings_allocate_nothing_once_settled(int themeId)
    {
        var run = PlayTestKit.NewRunner();
        run.Source.FrameDelta = 1f / 60f;
        PlayTestKit.RC.EndlessMode = "OFF";
        // Beats with an eighth now and then, so the streak grows, the platforms grow past the
        // perfect trigger and hops of two lengths alternate.
        var notes = HeadlessPlay.NotesFromTimes(PlayTestKit.BeatTimes(120f, 60f, 3));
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

        Frames(600);
        int landingsBefore = gc.landingCount;
        // Steady garbage shows in every window; a one-off (a method compiled again by the
        // runtime's tiering, a cache filled late while other tests load the machine) in one at
        // most, so the quietest of five windows is the one that counts.
        long allocated = long.MaxValue;
        for (int attempt = 0; attempt < 5 && allocated > 0; attempt++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            Frames(300);
            allocated = Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(GameStatus.LIVE, gc.game);
        Assert.True(gc.landingCount - landingsBefore >= 10, "the ball landed " + (gc.landingCount - landingsBefore) + " times");
        Assert.Equal(0, allocated);
    }
}
