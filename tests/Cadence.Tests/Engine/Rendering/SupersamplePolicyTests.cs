using Cadence.Engine.Rendering;
using Xunit;

namespace Cadence.Tests.Engine.Rendering;

public sealed class SupersamplePolicyTests
{
    private const double Budget = 1.0 / 60.0;

    /// <summary>Feeds windows of frames: each entry is one window's frame time as a share of the budget, drawn the way the policy said.</summary>
    private static SupersamplePolicy Run(double plainShare, double smoothShare, int windows)
    {
        var p = new SupersamplePolicy(true, Budget);
        for (int w = 0; w < windows; w++)
        {
            double share = p.Enabled ? smoothShare : plainShare;
            for (int i = 0; i < SupersamplePolicy.WindowFrames; i++) p.Record(share * Budget);
        }
        return p;
    }

    [Theory]
    // plain frame, smoothed frame (shares of the budget) -> smoothing kept at the end
    [InlineData(0.3, 0.66, true)]    // a fast machine keeps smooth edges
    [InlineData(0.6, 1.32, false)]   // plain holds 60 fps, smoothed would not: plain wins
    [InlineData(2.5, 5.5, false)]    // neither holds it (software GL): plain, the cheaper one
    [InlineData(0.8, 0.95, true)]    // smoothing barely costs here and fits
    public void Smoothing_is_kept_only_while_it_fits_the_frame_budget(double plain, double smooth, bool kept)
    {
        var p = Run(plain, smooth, windows: 20);
        Assert.Equal(kept, p.Enabled);
    }

    [Fact]
    public void One_slow_frame_switches_nothing()
    {
        var p = new SupersamplePolicy(true, Budget);
        p.Record(0.5); // a scene being built
        for (int i = 1; i < SupersamplePolicy.WindowFrames; i++) p.Record(0.001);
        Assert.True(p.Enabled);
    }

    [Fact]
    public void Smoothing_comes_back_in_a_lighter_scene()
    {
        var p = Run(plainShare: 0.6, smoothShare: 1.3, windows: 4);
        Assert.False(p.Enabled);
        for (int i = 0; i < SupersamplePolicy.WindowFrames; i++) p.Record(0.3 * Budget);
        Assert.True(p.Enabled);
    }

    [Fact]
    public void Scenes_on_either_side_of_the_budget_settle_on_the_plain_path_instead_of_flipping()
    {
        var p = new SupersamplePolicy(true, Budget);
        for (int w = 0; w < 60; w++)
        {
            bool heavy = w / 3 % 2 == 1; // the scene changes every three windows
            double share = p.Enabled ? (heavy ? 1.3 : 0.66) : (heavy ? 0.6 : 0.3);
            for (int i = 0; i < SupersamplePolicy.WindowFrames; i++) p.Record(share * Budget);
        }
        Assert.False(p.Enabled);
        Assert.Equal(SupersamplePolicy.MaxSwitches, p.Switches);
    }

    private static SupersamplePolicy SmoothedOnALightScene()
    {
        var p = new SupersamplePolicy(true, Budget);
        for (int i = 0; i < SupersamplePolicy.WindowFrames; i++) p.Record(0.1 * Budget);
        Assert.True(p.Enabled);
        return p;
    }

    /// <summary>A scene change: the new scene's first frames, the first one slow whatever the scene, all drawn plain.</summary>
    private static void JudgeNewScene(SupersamplePolicy p, double plainShare)
    {
        p.NewScene();
        for (int i = 0; i < SupersamplePolicy.NewSceneFrames; i++)
        {
            Assert.False(p.Enabled);
            p.Record((i == 0 ? 4.0 : plainShare) * Budget);
        }
    }

    [Theory]
    // the new scene's plain frame (share of the budget) -> smoothed once its first frames are judged
    [InlineData(0.2, true)]
    [InlineData(0.5, false)]   // fits plain, but not at twice the cost
    [InlineData(1.2, false)]   // a software GL: plain does not fit either
    public void A_new_scene_is_drawn_plain_until_its_own_frames_say_whether_smoothing_fits(double plain, bool smoothed)
    {
        var p = SmoothedOnALightScene();
        JudgeNewScene(p, plain);
        Assert.Equal(smoothed, p.Enabled);
        Assert.Equal(0, p.Switches);
    }

    [Fact]
    public void Scenes_judged_as_they_come_keep_smoothing_for_the_light_ones_however_many_changes_there_are()
    {
        var p = SmoothedOnALightScene();
        for (int scene = 0; scene < 12; scene++)
        {
            bool heavy = scene % 2 == 1;
            JudgeNewScene(p, heavy ? 0.6 : 0.2);
            for (int i = 0; i < 2 * SupersamplePolicy.WindowFrames; i++) p.Record((p.Enabled ? (heavy ? 1.3 : 0.44) : heavy ? 0.6 : 0.2) * Budget);
            Assert.Equal(!heavy, p.Enabled);
        }
        Assert.Equal(0, p.Switches);
    }

    [Fact]
    public void A_policy_fixed_on_smooths_new_scenes_too()
    {
        var p = SupersamplePolicy.Always();
        p.NewScene();
        p.Record(4.0 * Budget);
        Assert.True(p.Enabled);
    }

    [Fact]
    public void A_display_that_multisamples_never_supersamples()
    {
        var p = new SupersamplePolicy(false, Budget);
        for (int i = 0; i < 100; i++) p.Record(0.001);
        Assert.False(p.Enabled);
    }
}
