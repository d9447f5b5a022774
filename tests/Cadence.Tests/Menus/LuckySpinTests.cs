/*
 * Checks the prize wheel in two ways: its static draw and step-timing functions are called
 * directly with fixed numbers, and the popup itself is opened over the home screen and spun to a
 * stop. Chance is replaced by a queue of draws, so a test must queue values in the order the wheel
 * will take them, those for opening before OpenSpin and those for a spin just before Spin. Payouts
 * are read from the fixture's list of diamond changes.
 */
using Cadence.Engine;
using Cadence.Engine.Storage;
using Cadence.Game;
using Xunit;

namespace Cadence.Tests.Menus;

public sealed class LuckySpinTests : HomeTabsFixture
{
    private readonly Queue<int> draws = new();

    public LuckySpinTests()
    {
        AddSong("open.mp3");
        // Each draw takes the next queued value, clamped into its range.
        LuckySpin.random = (min, max) => draws.Count > 0 ? Math.Clamp(draws.Dequeue(), min, max - 1) : min;
    }

    /// <summary>
    /// The weights add up to 50, 90, 120 and 140, and a draw takes the first prize whose sum lies
    /// above it: 89 still gives prize 1, while 90 gives prize 2.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(49, 0)]
    [InlineData(50, 1)]
    [InlineData(89, 1)]
    [InlineData(90, 2)]
    [InlineData(119, 2)]
    [InlineData(120, 3)]
    [InlineData(139, 3)]
    public void The_draw_weighs_the_prizes_50_40_30_and_20(int a, int expected)
    {
        Assert.Equal(expected, LuckySpin.Draw(new[] { "0", "1", "2", "3" }, true, (_, max) => { Assert.Equal(140, max); return a; }));
    }

    [Fact]
    public void With_four_prizes_and_the_first_drawn_the_highlight_takes_29_steps_slowing_at_the_end()
    {
        // Index 0 plus full turns over four prizes gives d = 28, and counting both ends makes 29
        // waits.
        int d = 0 + LuckySpin.Rounds * 4;
        var waits = Enumerable.Range(0, d + 1).Select(s => LuckySpin.StepWait(s, d)).ToList();

        Assert.Equal(29, waits.Count);
        Assert.Equal(24, waits.Count(w => Math.Abs(w - 0.2f) < 1e-4));
        Assert.Equal(new[] { 0.3f, 0.4f, 0.5f, 0.6f, 0.7f }, waits.Skip(24).Select(w => MathF.Round(w, 3)));
    }

    private LuckySpin OpenSpin()
    {
        OpenHome();
        var spin = Util.ShowPopUp("LuckySpin").GetComponent<LuckySpin>();
        Settle();
        return spin;
    }

    /// <summary>
    /// Needs spinCount raised by the caller first, because Spin leaves the count to Spin_Click. The
    /// waits of a 29-step spin add up to 7.3 seconds (24 × 0.2 + 2.5), which the step limit has to
    /// cover.
    /// </summary>
    private void SpinOnce(LuckySpin spin, int drawn)
    {
        draws.Enqueue(drawn);
        spin.Spin();
        Assert.True(run.StepUntil(() => !spin.isSpining, 900), "the spin did not stop");
    }

    [Fact]
    public void Each_spin_pays_its_prize_which_then_leaves_the_wheel_and_the_fourth_closes_it()
    {
        draws.Enqueue(0); // the ball candidate
        draws.Enqueue(1); // the coin: a ball
        var spin = OpenSpin();
        Assert.NotEqual(-1, spin.activeBall);

        for (int i = 0; i < 3; i++)
        {
            spin.spinCount++;
            Assert.True(spin.spinText.transform.parent.parent.gameObject.ActiveSelf);
            SpinOnce(spin, 0); // the first prize left on the wheel
        }
        Assert.Equal(new[] { (5, "LUCKY_SPIN"), (10, "LUCKY_SPIN"), (15, "LUCKY_SPIN") }, changes);
        Assert.Equal(2, spin.items.Count);

        spin.spinCount++;
        SpinOnce(spin, 0);
        Assert.Single(spin.items);
        Assert.True(Configuration.IsOpenBall(spin.activeBall));
        Assert.False(spin.spinText.transform.parent.parent.gameObject.ActiveSelf);
        Assert.True(spin.closeBtn.ActiveSelf);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void The_spin_button_goes_and_the_close_button_comes_at_the_spin_cap_with_prizes_left(int cap)
    {
        rc.LuckySpin_MaxSpin = cap;
        var spin = OpenSpin();
        var button = spin.spinText.transform.parent.parent.gameObject;
        for (int i = 1; i <= cap; i++)
        {
            Assert.True(button.ActiveSelf, "no spin " + i);
            spin.spinCount++;
            SpinOnce(spin, 0);
        }
        // The list holds one entry more than the prizes not yet drawn: a cap of 1 leaves 4 and a
        // cap of 2 leaves 3.
        Assert.Equal(4 - cap + 1, spin.items.Count);
        Assert.False(button.ActiveSelf);
        Assert.True(spin.closeBtn.ActiveSelf);
        Assert.Equal(cap, changes.Count);
    }

    [Fact]
    public void With_every_ball_owned_the_special_prize_is_a_song_and_with_no_song_left_it_is_diamonds()
    {
        // Commas at both ends give every id the same ",n," form, the first and last included.
        PlayerPrefs.SetString("balls", "," + string.Join(",", Enumerable.Range(1, BallSkins.Count - 1)) + ",");
        var spin = OpenSpin();

        Assert.Equal(-1, spin.activeBall);
        Assert.Null(spin.activeSong); // the catalogue has no locked song
        Assert.Equal(rc.Price_Ball, spin.specialDiamonds);
        Assert.Equal("+" + rc.Price_Ball, spin.items[LuckySpin.SpecialIndex].transform.Find("Text").GetComponent<Cadence.Engine.UI.Text>().text);
    }

    [Fact]
    public void A_second_tap_during_a_running_spin_does_nothing()
    {
        var spin = OpenSpin();
        spin.Spin_Click();
        Assert.Equal(1, spin.spinCount);
        draws.Enqueue(0);
        spin.Spin();
        Assert.True(spin.isSpining);

        // Both entry points are tried while isSpining is set; neither may raise the count or add a
        // second payout.
        spin.Spin_Click();
        spin.Spin();

        Assert.Equal(1, spin.spinCount);
        Assert.True(run.StepUntil(() => !spin.isSpining, 900));
        Assert.Single(changes);
    }
}
