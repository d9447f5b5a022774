/*
 * Tests the daily gift: which day of the five-day cycle can be claimed, what each claim pays, and
 * when the home offers it. GetActiveDay works from the stored day number and date against a clock
 * the tests set, and gives a day counted from 0, or -1 when nothing can be claimed. The popup
 * tests open the home first, then claim and read the recorded payments.
 */
using Cadence.Engine;
using Cadence.Engine.Storage;
using Cadence.Engine.UI;
using Cadence.Game;
using Xunit;

namespace Cadence.Tests.Menus;

public sealed class DailyGiftTests : HomeTabsFixture
{
    private DateTime now = new(2026, 3, 9, 12, 0, 0); // a Monday

    public DailyGiftTests()
    {
        AddSong("open.mp3");
        DailyGift.Now = () => now;
    }

    private static string Stamp(DateTime d) => d.ToString(DailyGift.DateFormat, System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Calendar dates decide, not elapsed hours: a claim at 23:59 yesterday is only about twelve
    /// hours old at noon, yet day 2 is followed by day 3. Day 4 is the last, so the next one is 0.
    /// </summary>
    [Theory]
    [InlineData(null, -1, 0)]            // first start
    [InlineData("2026-03-09 08:00:00", 0, -1)] // claimed today
    [InlineData("2026-03-08 23:59:00", 2, 3)]  // yesterday, even a minute before midnight
    [InlineData("2026-03-08 10:00:00", 4, 0)]  // a finished cycle starts again
    [InlineData("2026-03-07 10:00:00", 1, 0)]  // a missed day starts again
    [InlineData("2026-03-10 09:00:00", 1, -1)] // the clock went back
    [InlineData("not a date", 1, 2)]           // unreadable counts as a day ago: the next day
    public void The_claimable_day_follows_the_calendar(string lastClaim, int lastDay, int expected)
    {
        if (lastClaim != null) Configuration.SetDailyGift(lastDay, lastClaim);

        Assert.Equal(expected, DailyGift.GetActiveDay());
    }

    [Fact]
    public void A_restart_stores_its_marker_with_yesterdays_date_and_reads_day_one_again()
    {
        Configuration.SetDailyGift(0, "2026-03-07 10:00:00");

        // Reading the active day also writes to the store when the cycle restarts. The second read
        // then meets yesterday's date instead of a missed day, and must still give day 0.
        Assert.Equal(0, DailyGift.GetActiveDay());
        Assert.Equal(DailyGift.RestartMarker, Configuration.GetDailyGiftNumber());
        Assert.Equal(Stamp(now.AddDays(-1)), Configuration.GetDailyGiftDate());
        Assert.Equal(0, DailyGift.GetActiveDay());
    }

    private DailyGift OpenGift()
    {
        var popup = Util.ShowPopUp("DailyGift").GetComponent<DailyGift>();
        Settle();
        return popup;
    }

    [Fact]
    public void Claims_on_consecutive_days_walk_the_cycle_and_start_again_after_day_five()
    {
        // Gives day five an amount unlike the others, so the list of payments shows exactly where
        // the cycle ends.
        rc.DailyGift_Day5 = "7";
        OpenHome();
        var paid = new List<int>();
        // Six passes cover the five days and the wrap: on the sixth, 5 % 5 = 0 and the payment is
        // 20 again. The clock moves only at the end of a pass, so the check before it proves the
        // same day cannot be claimed twice.
        for (int day = 0; day < 6; day++)
        {
            var popup = OpenGift();
            Assert.Equal(day % 5, popup.activedDay);
            Tap(popup.claimBtn.GetComponent<Button>());
            Assert.Equal(-1, popup.activedDay);
            Assert.False(popup.claimBtn.ActiveSelf);
            Assert.True(popup.transform.Find("Window/Buttons/Close").gameObject.ActiveSelf);
            paid.Add(changes[^1].change);
            popup.Close();
            Settle();
            Assert.Equal(-1, DailyGift.GetActiveDay());
            now = now.AddDays(1);
        }
        Assert.Equal(new[] { 20, 40, 60, 100, 7, 20 }, paid);
        Assert.All(changes, c => Assert.Equal("DAILY_GIFT", c.type));
    }

    /// <summary>
    /// The fallback amount depends on the gift: the letter gifts become 50 diamonds, while text
    /// that is no usable amount, negative numbers included, pays 20, the same as day one in the
    /// cycle test. The day counts as claimed in every case.
    /// </summary>
    [Theory]
    [InlineData("B", true, 50)]
    [InlineData("S", false, 50)]
    [InlineData("lots", false, 20)]
    [InlineData("-500", false, 20)]
    public void A_gift_that_cannot_be_given_pays_diamonds_instead(string gift, bool allBallsOwned, int diamonds)
    {
        rc.DailyGift_Day1 = gift;
        // Stores ids 1 to Count - 1 as owned, which leaves no locked ball to give. Ball 0 is left
        // out, as it is open without being listed.
        if (allBallsOwned)
            PlayerPrefs.SetString("balls", "," + string.Join(",", Enumerable.Range(1, BallSkins.Count - 1)) + ",");
        OpenHome();
        var popup = OpenGift();

        popup.Claim();

        Assert.Equal(new[] { (diamonds, "DAILY_GIFT") }, changes);
        Assert.Equal(0, Configuration.GetDailyGiftNumber());
        Assert.Equal(-1, popup.ballActiveID);
    }

    [Fact]
    public void A_ball_gift_unlocks_a_locked_ball_and_the_button_then_plays_with_it()
    {
        rc.DailyGift_Day1 = "B";
        OpenHome();
        var popup = OpenGift();

        popup.Claim();
        int won = popup.ballActiveID;
        Assert.InRange(won, 1, BallSkins.Count - 1);
        Assert.True(Configuration.IsOpenBall(won));
        Assert.Equal(won, Configuration.GetSelectedBall());
        Assert.Empty(changes);
        Assert.True(popup.claimBtn.ActiveSelf);

        // The same method has a second role once a ball is won: it starts a song and pays nothing.
        popup.Claim();
        Assert.Single(scenes.calls);
        Assert.Equal("dailygift", AnalyticHelper.song_start_source);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void The_home_offers_todays_gift_only_behind_its_switch(bool enabled, bool offered)
    {
        rc.DailyGift_Enable = enabled;
        PlayerPrefs.SetInt("intro", 0);
        OpenHome();

        Assert.Equal(offered, DailyGift.instance.IsAlive());
        // A button that does not exist counts as hidden, so the switched-off case passes whether
        // it is missing or inactive.
        Assert.Equal(enabled, HomeManager.instance.GetComponentsInChildren<Button>(true).FirstOrDefault(b => b.name == "DailyGiftButton")?.gameObject.ActiveSelf ?? false);
    }
}
