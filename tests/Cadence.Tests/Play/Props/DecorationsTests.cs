/*
 * Tests that the decorations' bands move only during play and that a background event switches set
 * and skin together. Make builds three sets and two bands, and the tests call the callbacks
 * directly.
 */
using Cadence.Engine;
using Cadence.Game;
using Xunit;

namespace Cadence.Tests.Play.Props;

public class DecorationsTests
{
    /// <summary>
    /// Hands the sets back so tests can check which is active; they share their index with the
    /// three skins.
    /// </summary>
    private static Decorations Make(out GameObject[] sets)
    {
        var go = new GameObject("Decorations");
        go.SetActive(false);
        var d = go.AddComponent<Decorations>();
        sets = new[] { new GameObject("Set0"), new GameObject("Set1"), new GameObject("Set2") };
        d.skins = sets;
        d.bands = new[] { PropFixture.Rig("BandA"), PropFixture.Rig("BandB") };
        d.skinName = PropFixture.Skins(3);
        go.SetActive(true);
        return d;
    }

    [Fact]
    public void FrozenUntilPlayAnimatedWhilePlayedFrozenAgainAtGameOver()
    {
        var run = PropFixture.World();
        var d = Make(out _);
        run.Step();
        Assert.All(d.bands, b => Assert.Equal(0f, b.timeScale));

        d.gameStart();
        Assert.All(d.bands, b => Assert.Equal(0.75f, b.timeScale));
        // Continuing must leave bands that already move at the same speed.
        d.gameContinue();
        Assert.All(d.bands, b => Assert.Equal(0.75f, b.timeScale));
        d.gameOver();
        Assert.All(d.bands, b => Assert.Equal(0f, b.timeScale));
    }

    [Theory]
    [InlineData(0, 2, 0f)]
    [InlineData(2, 1, 1.5f)]
    [InlineData(1, 0, 1f)]
    public void ABackgroundEventShowsItsSetAndSkinAtOnceWhateverTheDuration(int current, int next, float duration)
    {
        PropFixture.World();
        var d = Make(out var sets);
        d.OnBgChange(current, next, duration);
        // Exactly one set may be active. No frame is stepped after the event, so even the 1.5 s
        // row has to switch immediately.
        for (int i = 0; i < sets.Length; i++) Assert.Equal(i == next, sets[i].ActiveSelf);
        Assert.All(d.bands, b => Assert.Equal(PropFixture.Tint(next), PropFixture.Shown(b)));
    }

    [Fact]
    public void AnIndexPastTheArraysShowsTheLastSetAndSkin()
    {
        PropFixture.World();
        var d = Make(out var sets);
        // Moves to set 1 first, so that set 2 can only be showing because index 7 was held to the
        // last of three.
        d.OnBgChange(0, 1, 0f);
        d.OnBgChange(1, 7, 0f);
        for (int i = 0; i < sets.Length; i++) Assert.Equal(i == 2, sets[i].ActiveSelf);
        Assert.All(d.bands, b => Assert.Equal("bg2", b.skinName));
    }
}
