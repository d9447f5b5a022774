using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.Rendering;
using Cadence.Game;
using Xunit;

namespace Cadence.Tests.Play.Scenery;

/// <summary>
/// The dressed play scenes in steady play: the scenery's answers to landings (lamps flashing,
/// equaliser waves, the poster's beat) and its frames make no garbage, which would otherwise be
/// collected in the middle of a run.
/// </summary>
public class SceneryAllocationTests
{
    public static IEnumerable<object[]> Themes => ThemeLooks.All.Where(l => l.Lamps != null || l.Waves || l.Poster != null).Select(l => new object[] { l.Id });

    [Theory]
    [MemberData(nameof(Themes))]
    public void Landings_and_frames_of_a_dressed_theme_scene_allocate_nothing_once_settled(int themeId)
    {
        var fx = new SceneryFixture(ThemeLooks.For(themeId).SceneName);
        // A live run whose ball stays put: the landings come from the test, one every half second.
        fx.Gc.game = GameStatus.LIVE;
        var blocks = Spawner.s.platformManager.Blocks;
        var lamps = GameObject.FindObjectsOfType<TransitionImageLight>();
        var waves = GameObject.FindObjectOfType<WaveEffect>();
        var collector = new RenderCollector();
        var list3D = new DrawList3D();
        var window = fx.Run.Source.WindowSize;
        int frame = 0;
        bool flashed = false, waved = false;
        void Frame()
        {
            if (++frame % 30 == 0)
            {
                var bl = blocks[frame / 30 % blocks.Count];
                bl.nextNoteDuration = 0.5f;
                bl.Hit(0);
            }
            fx.Run.Step();
            collector.Collect(fx.Run.World, window, list3D);
            Overlay2D.Provider(window);
            flashed |= lamps.Any(l => l.isFlashing);
            waved |= waves != null && waves.waveImages.Any(w => w.fillAmount > 0f);
        }
        for (int i = 0; i < 300; i++) Frame();
        // Steady garbage shows in every window; a one-off (a method compiled again by the
        // runtime's tiering, a cache filled late while other tests load the machine) in one at
        // most, so the quietest of three windows is the one that counts.
        long allocated = long.MaxValue;
        for (int attempt = 0; attempt < 3 && allocated > 0; attempt++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 300; i++) Frame();
            allocated = Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(lamps.Length > 0, flashed);
        Assert.Equal(waves != null && waves.waveImages.Length > 0, waved);
        Assert.Equal(0, allocated);
    }
}
