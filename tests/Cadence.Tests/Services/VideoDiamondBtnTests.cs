/*
 * Follows the diamond bonus of the video button from label to payout. The shared state is
 * cfg.diamondsVideoBonus: the button shows it, a rewarded video pays it, and it then moves on to
 * the next amount. Tests that watch a video need the ad manager first, then the click, then the
 * reward and close events for that show.
 */
using Cadence.Engine;
using Cadence.Game;
using Xunit;

namespace Cadence.Tests.Services;

public class VideoDiamondBtnTests : AdsFixture
{
    [Fact]
    public void Diamond_videos_grant_a_growing_bonus_that_wraps_past_the_maximum()
    {
        service.Ready = true;
        var ads = MakeAds();
        var root = GameObject.CreateUI("Home");
        VideoDiamondBtn.Build(root.transform);
        var grants = new List<int>();
        // Seven videos cover the climb from 20 to 40 in steps of 5 and the first two grants after
        // the wrap.
        for (int i = 0; i < 7; i++)
        {
            int before = cfg.diamonds;
            VideoDiamondBtn.instance.ShowAds_Click();
            // The show id is read after the click, so the events belong to the show just started.
            service.Reward(service.LastShowId);
            service.Close(service.LastShowId);
            grants.Add(cfg.diamonds - before);
        }
        Assert.Equal(new[] { 20, 25, 30, 35, 40, 20, 25 }, grants);
        // The seventh video paid 25 and the stored bonus has already moved to 30, so the field
        // holds the next grant, not the last one.
        Assert.Equal(30, cfg.diamondsVideoBonus);
    }

    /// <summary>
    /// The maximum itself is allowed: 35 + 5 gives 40, but 40 + 5 would pass it and returns to 20.
    /// A current value of 0 is treated as the first bonus, giving 25, and with a maximum of 24 the
    /// value 20 cannot step up.
    /// </summary>
    [Theory]
    [InlineData(0, 20, 5, 40, 25)]
    [InlineData(20, 20, 5, 40, 25)]
    [InlineData(35, 20, 5, 40, 40)]
    [InlineData(40, 20, 5, 40, 20)]
    [InlineData(20, 20, 5, 24, 20)]
    public void The_next_bonus_steps_up_or_returns_to_the_first(int current, int first, int step, int max, int expected) =>
        Assert.Equal(expected, VideoDiamondBtn.NextBonus(current, first, step, max));

    [Fact]
    public void With_a_maximum_below_one_step_the_bonus_stays_at_the_first_value()
    {
        // From 20 the next step would be 25, above 22, so each increase lands on 20 again.
        rc.Diamond_Video_Max = 22;
        var btn = VideoDiamondBtn.Build(GameObject.CreateUI("Home").transform);
        btn.IncreaseDiamondsVideoBonus();
        btn.IncreaseDiamondsVideoBonus();
        Assert.Equal(20, cfg.diamondsVideoBonus);
    }

    /// <summary>
    /// The default form shows a plus sign and the number. The FreeVideo form puts the number in
    /// place of each 10 in its text, here both the amount and the seconds.
    /// </summary>
    [Theory]
    [InlineData(VideoDiamondBtn.Type.DEFAULT, "+25")]
    [InlineData(VideoDiamondBtn.Type.FreeVideo, "25 diamonds for 25 s")]
    public void The_label_counts_up_to_the_new_bonus_in_the_buttons_form(VideoDiamondBtn.Type type, string shown)
    {
        var btn = VideoDiamondBtn.Build(GameObject.CreateUI("Home").transform, type);
        btn.text = "10 diamonds for 10 s";
        btn.Refresh();
        btn.IncreaseDiamondsVideoBonus();
        // After 20 frames the label is still on its way, so it must differ from the final text;
        // after 80 it has arrived.
        Step(20);
        string midway = btn.diamondBonusText.text;
        Step(60);
        Assert.Equal(shown, btn.diamondBonusText.text);
        Assert.NotEqual(shown, midway);
    }

    [Theory]
    [InlineData(VideoDiamondBtn.Type.DEFAULT, "+20")]
    [InlineData(VideoDiamondBtn.Type.FreeVideo, "20 diamonds")]
    public void Before_the_game_load_sets_a_bonus_the_button_shows_what_the_next_video_grants(VideoDiamondBtn.Type type, string shown)
    {
        service.Ready = true;
        MakeAds();
        // Zero means no bonus has been set yet. Label and payout must both fall back to 20, or the
        // button would promise a different amount than it pays.
        cfg.diamondsVideoBonus = 0;
        var btn = VideoDiamondBtn.Build(GameObject.CreateUI("Home").transform, type);
        btn.text = "10 diamonds";
        btn.Refresh();
        Assert.Equal(shown, btn.diamondBonusText.text);
        int before = cfg.diamonds;
        btn.ShowAds_Click();
        service.Reward(service.LastShowId);
        service.Close(service.LastShowId);
        Assert.Equal(20, cfg.diamonds - before);
    }
}
