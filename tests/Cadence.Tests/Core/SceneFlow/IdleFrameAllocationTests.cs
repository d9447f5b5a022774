using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.Rendering;
using Cadence.Game;
using Xunit;

namespace Cadence.Tests.Core.SceneFlow;

/// <summary>The home as a returning player sees it: once it has settled, a frame (drawing's CPU side included) allocates nothing.</summary>
public sealed class IdleFrameAllocationTests : SceneFlowFixture
{
    [Fact]
    public void An_idle_home_frame_allocates_nothing()
    {
        string data = Path.Combine(root, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "prefs.json"), "{\"intro\":{\"t\":\"i\",\"v\":0}}");
        GameBootstrap.Start(new LaunchOptions { Headless = true, DataFolder = data });
        Assert.True(StepUntil(() => Settled("Home")));

        var collector = new RenderCollector();
        var list3D = new DrawList3D();
        Vector2 window = run.Source.WindowSize;
        void Frame()
        {
            run.Step();
            collector.Collect(run.World, window, list3D);
            Overlay2D.Provider(window);
        }
        // Past the rows' first impression check, which reports the rows on screen once.
        for (int i = 0; i < 240; i++) Frame();

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 120; i++) Frame();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(Overlay2D.Provider(window).Count > 20, "the home drew nothing");
        Assert.Equal(0, allocated);
    }
}
