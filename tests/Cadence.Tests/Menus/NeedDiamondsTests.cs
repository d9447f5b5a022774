/*
 * Opens the popup with a chosen balance and price, plays a fake video to its end or makes it fail,
 * and checks what is charged, what is reported and whether the popup survives. A charge needs two
 * steps in order: Video_Click marks the popup as waiting, then the finished video triggers the
 * reward. A reward signal without that mark must change nothing. The last tests cover leaving the
 * continue screen and the popup that doubles a run's diamonds.
 */
using Cadence.Engine;
using Cadence.Game;
using Xunit;

namespace Cadence.Tests.Menus;

/// <summary>The need-more popup against a scriptable video: ready or not, completed or failed.</summary>
public class NeedDiamondsTests : MenusFixture
{
    private readonly AdsManager ads;

    public NeedDiamondsTests()
    {
        new GameObject("PopupManager").AddComponent<PopupManager>();
        ads = MakeAds();
    }

    /// <summary>The last video shown is watched: the grant of its own kind, then the popup's charge, as the reward code runs them.</summary>
    private void CompleteVideo() => WatchVideo();

    private NeedDiamonds Open(int balance, int price)
    {
        // The balance has to be set before the popup opens, since the shortfall it shows is price
        // minus balance: 50 - 30 = 20.
        cfg.SetDiamonds(balance);
        var popup = Util.ShowNeedMore(price, VIDEOREWARD.UNLOCKSONG, new Song { path = "Item.mp3" });
        Step();
        return popup;
    }

    [Fact]
    public void The_video_grants_the_item_and_the_balance_pays_what_it_can()
    {
        // Diamond changes are recorded through the top bar's event, so without this bar the
        // balance would still drop but the list of changes would stay empty.
        TopBarLayout.Build(canvas.transform);
        var texts = new GameObject("Localization").AddComponent<LocalizationManager>();
        texts.GetDictionary("Key,English\nNEED_MORE_DIAMONDS,You need {0} more diamonds\n", "English");
        var popup = Open(30, 50);
        Assert.Equal(20, popup.x);
        Assert.Equal("You need 20 more diamonds", popup.title.text);
        Assert.Contains("20", popup.TitleText);
        Assert.Contains("needmore", events);
        popup.Video_Click();
        Assert.True(popup.awaitingVideo);
        CompleteVideo();
        Assert.Equal(0, cfg.diamonds);
        // The popup takes the whole balance of 30, not the price of 50; the video stands for the
        // missing 20. The analytics event carries the same amount as a positive number.
        Assert.Equal((-30, "NEED_MORE_DIAMONDS"), changes.Single());
        var spend = firebase.Events.Last(e => e.Name == "spend_virtual_currency");
        Assert.Equal(30, spend.Parameters.Single(p => p.Name == "value").IntegerValue);
        StepSeconds(0.5f);
        Assert.False(popup.IsAlive());
    }

    [Fact]
    public void A_video_the_popup_did_not_ask_for_cannot_take_the_balance()
    {
        var popup = Open(30, 50);
        bool otherGranted = false;
        // The popup's own button is not pressed, so it is not waiting and the direct
        // CompleteReward below must leave the balance alone.
        ads.ShowRewardAds(VIDEOREWARD.GETDIAMOND, null, true, ok => otherGranted = ok);
        CompleteVideo();
        popup.CompleteReward();
        Assert.True(otherGranted);
        // Only the diamonds video's own grant reaches the balance.
        var (bonus, kind) = Assert.Single(changes);
        Assert.Equal("VIDEO", kind);
        Assert.True(bonus > 0);
        Assert.Equal(30 + bonus, cfg.diamonds);
        Assert.True(popup.IsAlive());
    }

    [Fact]
    public void A_failed_video_charges_nothing_and_leaves_the_popup_open()
    {
        adService.Ready = false;
        var popup = Open(30, 50);
        popup.Video_Click();
        // The manager waits a while for a video behind the overlay; the network then reports none.
        adService.ReportAvailability(false);
        Assert.True(run.StepUntil(() => !popup.awaitingVideo, 120));
        // A video that was not ready is not shown at all, unlike the next test, where the show
        // starts and then fails and a different event is logged.
        Assert.Empty(adService.Shows);
        Assert.Contains("videoads_show_notready", events);
        CompleteVideo(); // a stray completion signal afterwards
        popup.CompleteReward();
        Assert.Equal(30, cfg.diamonds);
        Assert.Empty(changes);
        StepSeconds(0.5f);
        Assert.True(popup.IsAlive());
    }

    [Fact]
    public void A_video_that_fails_to_show_after_it_was_ready_grants_nothing()
    {
        var popup = Open(30, 50);
        popup.Video_Click();
        adService.Fail(adService.LastShowId, "network");
        Assert.False(popup.awaitingVideo);
        CompleteVideo();
        Assert.Equal(30, cfg.diamonds);
        Assert.Empty(changes);
        Assert.Contains("videoads_show_failed", events);
    }

    [Fact]
    public void With_an_empty_balance_the_video_reports_no_change()
    {
        // With the bar present, the empty list of changes comes from the zero charge and not from
        // a missing reporter.
        TopBarLayout.Build(canvas.transform);
        var popup = Open(0, 50);
        popup.Video_Click();
        CompleteVideo();
        Assert.Equal(0, cfg.diamonds);
        Assert.Empty(changes);
        Assert.DoesNotContain("spend_virtual_currency", firebase.EventNames);
    }

    [Fact]
    public void Without_a_top_bar_the_balance_is_set_to_zero()
    {
        // The balance goes from 45 to 0 directly, with no change recorded because there is no bar
        // to raise the event.
        var popup = Open(45, 60);
        popup.Video_Click();
        CompleteVideo();
        Assert.Equal(0, cfg.diamonds);
        Assert.Empty(changes);
    }

    [Fact]
    public void Closing_it_while_the_continue_screen_shows_opens_the_result()
    {
        BuildPlayScene();
        game.score = 20;
        game.GameStop(false);
        var popup = Open(10, 50);
        // No frame is stepped before the checks, so the switch from continue screen to result must
        // happen inside Close.
        popup.Close();
        Assert.False(screens.continueScreen.gameObject.ActiveSelf);
        Assert.True(ui.gameover.gameObject.ActiveSelf);
    }

    [Fact]
    public void The_double_diamonds_popup_grants_its_own_video_once()
    {
        BuildPlayScene();
        game.diamond = 15;
        var x2 = Util.ShowPopUp("X2Diamond").GetComponent<X2Diamond>();
        StepSeconds(1.2f);
        Assert.Equal("+15", x2.diamondText.text);
        x2.X2DiamondFinish(); // not asked for
        Assert.Equal(15, game.diamond);
        x2.X2Diamond_Click();
        CompleteVideo();
        // The video adds the run's 15 diamonds once more, 15 + 15 = 30, and the single recorded
        // change shows that the earlier unasked call paid nothing.
        Assert.Equal(30, game.diamond);
        Assert.Equal((15, "VIDEO_X2"), changes.Single());
    }
}
