/*
 * Checks how an array with one entry per background is read when the index or the array does not
 * fit. The first two tests call PerBackground directly, and the last goes through a real prop, the
 * firework, to show that the same rule holds there.
 */
using Cadence.Engine;
using Cadence.Engine.Rendering;
using Cadence.Game;
using Xunit;

namespace Cadence.Tests.Play.Props;

/// <summary>The one rule every per-background array of the play scene is read by.</summary>
public class PerBackgroundTests
{
    [Theory]
    [InlineData(0, "a")]
    [InlineData(2, "c")]
    [InlineData(3, "c")]   // past the end: the last entry
    [InlineData(9, "c")]
    [InlineData(-1, "a")]  // before the start: the first
    public void An_index_reads_its_entry_or_the_nearest_end(int index, string expected)
    {
        Assert.True(PerBackground.TryGet(new[] { "a", "b", "c" }, index, out var v, "Prop", "names"));
        Assert.Equal(expected, v);
    }

    [Fact]
    public void An_empty_array_or_a_missing_entry_leaves_the_caller_as_it_is()
    {
        Assert.False(PerBackground.TryGet(Array.Empty<string>(), 0, out _));
        Assert.False(PerBackground.TryGet((string[])null, 1, out _));
        // Index 5 is first drawn back to the last entry. That entry is null, so the read fails; it
        // does not fall back to "a".
        Assert.False(PerBackground.TryGet(new[] { "a", null }, 5, out _));
        // At hands back the caller's own value where TryGet would return false.
        Assert.Equal("x", PerBackground.At(Array.Empty<string>(), 0, "x"));
    }

    [Fact]
    public void A_prop_with_fewer_colours_than_backgrounds_still_changes_at_a_switch()
    {
        var run = PropFixture.World();
        PlayTestKit.RC.Perfect_Enable = false;
        var go = new GameObject("Fireworks");
        go.SetActive(false);
        new GameObject("Shell0", go.transform).AddComponent<ParticleSystem>().playOnAwake = false;
        var fw = go.AddComponent<Firework>();
        fw.startColors = new[] { Color.red, Color.green };
        go.SetActive(true);
        run.Step();
        // Background 3 with two colours reads the last one, green.
        fw.OnBgChange(0, 3, 0f);
        Assert.Equal(Color.green, go.GetComponentInChildren<ParticleSystem>(true).startColor);
    }
}
