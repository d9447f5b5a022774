/*
 * Drives the bar that shows diamonds, score and streak, on the world, configuration and recording
 * doubles inherited from MenusFixture. UpdateDiamond is static: it changes the stored balance at
 * once and adds the change to the static updateAmount, which a live bar then works off frame by
 * frame until shownDiamonds equals the balance. The tests therefore check the stored and the shown
 * number separately, and step frames between them.
 */
using Cadence.Engine;
using Cadence.Engine.Storage;
using Cadence.Game;
using Cadence.Game.PlatformServices;
using Xunit;

namespace Cadence.Tests.Menus;

public class TopBarTests : MenusFixture
{
    /// <summary>
    /// The rows sit on both sides of each boundary: an earn of 5 plays a sound and 4 does not,
    /// while even a spend of 1 does. Zero counts as an earn, and a spend is reported by its size,
    /// so -100 gives 100.
    /// </summary>
    [Theory]
    [InlineData(10, 110, "coins", "earn_virtual_currency", 10)]
    [InlineData(5, 105, "coins", "earn_virtual_currency", 5)]
    [InlineData(4, 104, null, "earn_virtual_currency", 4)]
    [InlineData(0, 100, null, "earn_virtual_currency", 0)]
    [InlineData(-1, 99, "buy", "spend_virtual_currency", 1)]
    [InlineData(-100, 0, "buy", "spend_virtual_currency", 100)]
    public void A_change_sounds_stores_and_reports_by_its_size(int change, int balance, string expectedSound, string evt, long reported)
    {
        cfg.SetDiamonds(100);
        TopBar.UpdateDiamond(change, "SONG");
        Assert.Equal(balance, cfg.diamonds);
        Assert.Equal(balance, PlayerPrefs.GetInt("diamonds"));
        Assert.Equal(expectedSound, sound.lastPlayed);
        // Single fails on none and on two, so a change reported twice is caught here.
        var e = firebase.Events.Single();
        Assert.Equal(evt, e.Name);
        Assert.Equal(new[] { "virtual_currency_name", "item_name", "value" }, e.Parameters.Select(p => p.Name));
        Assert.Equal("SONG", e.Parameters[1].TextValue);
        Assert.Equal(AnalyticsValueKind.Integer, e.Parameters[2].Kind);
        Assert.Equal(reported, e.Parameters[2].IntegerValue);
        Assert.Equal((change, "SONG"), changes.Single());
    }

    [Theory]
    [InlineData(1f / 30f)]
    [InlineData(1f / 60f)]
    [InlineData(1f / 144f)]
    [InlineData(0.25f)]
    public void The_roll_reaches_the_stored_balance_at_any_frame_rate(float frame)
    {
        run.Source.FrameDelta = frame;
        cfg.SetDiamonds(100);
        var bar = TopBarLayout.Build(canvas.transform);
        Step();
        TopBar.UpdateDiamond(137, "VIDEO");
        Step();
        // The spend arrives one frame after the earn, while that roll is still under way: 100 +
        // 137 - 29 = 208, with 237 as the highest balance ever stored.
        TopBar.UpdateDiamond(-29, "SONG");
        int frames = 0, low = int.MaxValue, high = int.MinValue;
        // Both conditions are needed, since the roll is over only when nothing is pending and the
        // shown number has arrived. The cap of 2000 frames turns a roll that never ends into a
        // failure instead of a hang.
        while ((TopBar.updateAmount != 0 || bar.shownDiamonds != cfg.diamonds) && frames < 2000)
        {
            Step();
            frames++;
            low = Math.Min(low, bar.shownDiamonds);
            high = Math.Max(high, bar.shownDiamonds);
        }
        Assert.Equal(208, cfg.diamonds);
        Assert.Equal(208, bar.shownDiamonds);
        Assert.Equal("208", bar.diamiondText.text);
        Assert.InRange(low, 100, 208);
        // The number may climb past 208 before the spend pulls it back, but it must not pass 237.
        Assert.InRange(high, 100, 237);
        // The pop shows first, then the roll takes about a quarter of a second of frames.
        Assert.True(frames * frame <= 1.5f, "rolled for " + frames + " frames");
    }

    [Fact]
    public void A_spend_right_after_an_earn_rolls_to_the_balance_without_drifting()
    {
        cfg.SetDiamonds(100);
        var bar = TopBarLayout.Build(canvas.transform);
        Step();
        TopBar.UpdateDiamond(10, "VIDEO");
        TopBar.UpdateDiamond(-30, "BALL");
        // Changes made before a frame runs are summed, 10 - 30 = -20, so the bar rolls once from
        // 100 to 80.
        Assert.Equal(-20, TopBar.updateAmount);
        Step(90);
        Assert.Equal(80, bar.shownDiamonds);
        Assert.Equal(0, TopBar.updateAmount);
    }

    [Fact]
    public void A_new_bar_shows_the_stored_balance_and_drops_the_old_roll()
    {
        cfg.SetDiamonds(100);
        var first = TopBarLayout.Build(canvas.transform);
        Step();
        TopBar.UpdateDiamond(50, "VIDEO");
        // No frame runs after the earn, so the 50 is still pending in the static field when the
        // next bar is built. A bar that started at 150 and kept it would roll on to 200.
        EngineObject.DestroyImmediate(first.gameObject);
        var second = TopBarLayout.Build(canvas.transform);
        Assert.Equal(150, second.shownDiamonds);
        Assert.Equal(0, TopBar.updateAmount);
        Step(60);
        Assert.Equal(150, second.shownDiamonds);
    }

    [Fact]
    public void A_spend_while_the_bar_is_hidden_is_stored_at_once_and_rolled_when_it_shows_again()
    {
        cfg.SetDiamonds(60);
        var bar = TopBarLayout.Build(canvas.transform);
        Step();
        bar.gameObject.SetActive(false);
        TopBar.UpdateDiamond(-25, "BALL");
        Assert.Equal(35, PlayerPrefs.GetInt("diamonds"));
        Assert.Contains("spend_virtual_currency", firebase.EventNames);
        // A hidden bar does not roll, so it still shows 60 although 35 is stored.
        Step(30);
        Assert.Equal(60, bar.shownDiamonds);
        bar.gameObject.SetActive(true);
        Step(60);
        Assert.Equal(35, bar.shownDiamonds);
    }

    [Fact]
    public void A_small_earn_pops_its_amount_without_a_sound()
    {
        cfg.SetDiamonds(0);
        var bar = TopBarLayout.Build(canvas.transform);
        Step();
        TopBar.UpdateDiamond(3, "COLLECT_STARS");
        Assert.Null(sound.lastPlayed);
        Assert.Equal("+3", bar.diamondPlusText.text);
        Assert.True(bar.diamondPlusText.gameObject.ActiveSelf);
        // Half a second is enough for the popped amount to hide itself again.
        StepSeconds(0.5f);
        Assert.False(bar.diamondPlusText.gameObject.ActiveSelf);
        Assert.Equal(3, PlayerPrefs.GetInt("diamonds"));
    }

    /// <summary>
    /// Digits fill the slots from the left and -1 marks an empty slot. A number above 999 is shown
    /// as 999, so 1234 gives 9, 9, 9. For 0 only the hidden object is checked.
    /// </summary>
    [Theory]
    [InlineData(0, -1, -1, -1)]
    [InlineData(7, 7, -1, -1)]
    [InlineData(42, 4, 2, -1)]
    [InlineData(305, 3, 0, 5)]
    [InlineData(1234, 9, 9, 9)]
    public void The_streak_number_uses_one_slot_per_digit(int number, int d0, int d1, int d2)
    {
        var bar = TopBarLayout.Build(canvas.transform);
        bar.xNumber.SetNumber(number);
        Assert.Equal(number >= 1, bar.xNumber.gameObject.ActiveSelf);
        if (number < 1) return;
        Assert.Equal(new[] { d0, d1, d2 }, new[] { bar.xNumber.DigitAt(0), bar.xNumber.DigitAt(1), bar.xNumber.DigitAt(2) });
    }

    [Fact]
    public void A_scoring_landing_shows_the_score_and_the_streak_with_the_perfect_rule()
    {
        var bar = TopBarLayout.Build(canvas.transform);
        Step();
        // The second argument is the score shown and the third the streak. A streak of 3 plays the
        // perfect effect; the later call with 0 hides the streak number and plays the great effect
        // instead.
        bar.UpdateScore(3, 17, 3);
        Assert.Equal("17", bar.scoreTextNew.text);
        Assert.Same(bar.scoreTextNew, bar.scoreText);
        Assert.Equal(3, bar.xNumber.shown);
        Assert.Equal(1, bar.perfectEffect.plays);
        bar.UpdateScore(1, 18, 0);
        Assert.False(bar.xNumber.gameObject.ActiveSelf);
        Assert.Equal(1, bar.greatEffect.plays);
    }
}
