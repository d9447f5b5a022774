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

    [Fact]
    public void A_display_that_multisamples_never_supersamples()
    {
        var p = new SupersamplePolicy(false, Budget);
        for (int i = 0; i < 100; i++) p.Record(0.001);
        Assert.False(p.Enabled);
    }
}
