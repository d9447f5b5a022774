/*
 * Tests the ball shop grid: which cells are locked or marked, what a tap does, and when diamonds
 * are taken. OpenShop sets the balance, opens the home and returns the shop. Taps go through the
 * real cell buttons, and results are read from the stored selection, the balance and the recorded
 * scene changes. The mark (selectedid) and the selected ball are separate: tapping a locked ball
 * moves only the mark.
 */
using Cadence.Engine;
using Cadence.Engine.Storage;
using Cadence.Engine.UI;
using Cadence.Game;
using Xunit;

namespace Cadence.Tests.Menus;

public sealed class BallShopTests : HomeTabsFixture
{
    public BallShopTests()
    {
        AddSong("open.mp3", name: "Open Song");
        // Owned balls are stored as ids with a comma on both sides, here ball 3 alone.
        PlayerPrefs.SetString("balls", ",3,");
    }

    private BallList OpenShop(int balance = 0)
    {
        // The balance is written to the live settings and to the store, so both agree whichever is
        // read.
        config.diamonds = balance;
        PlayerPrefs.SetInt("diamonds", balance);
        var home = OpenHome();
        home.ShowBallList();
        Frames(2);
        return BallList.instance;
    }

    private void TapBall(BallList shop, int id) => Tap(shop.balls[id].GetComponent<Button>());

    private static bool Locked(BallList shop, int id) => shop.balls[id].transform.Find("Lock").gameObject.ActiveSelf;

    private static bool Marked(BallList shop, int id) => shop.balls[id].GetComponent<Image>().sprite == shop.selected;

    [Fact]
    public void The_grid_has_one_cell_per_skin_with_owned_balls_unlocked_and_the_selected_one_marked()
    {
        Configuration.SetSelectedBall(3);
        var shop = OpenShop();

        Assert.Equal(BallSkins.Count, shop.balls.Length);
        Assert.Equal(3, shop.selectedid);
        Assert.True(Marked(shop, 3));
        Assert.False(Marked(shop, 0));
        // Only ball 3 comes from the stored list; the others are open without being in it.
        foreach (int owned in new[] { 0, 3, 5, 7, 10, 15, 21 }) Assert.False(Locked(shop, owned), "ball " + owned);
        Assert.True(Locked(shop, 1));
        Assert.Equal("50", shop.priceText.text);
        Assert.False(shop.balls[1].transform.Find("ID").gameObject.ActiveSelf);
    }

    [Fact]
    public void Tapping_another_owned_ball_selects_it_and_tapping_it_again_plays_the_current_song()
    {
        var shop = OpenShop();

        // Ball 0 is selected at the start, so the first tap only moves the selection. The second
        // finds ball 3 already selected and starts the song.
        TapBall(shop, 3);
        Assert.Equal(3, Configuration.GetSelectedBall());
        Assert.Empty(scenes.calls);
        Assert.False(shop.purchaseBtn.ActiveSelf);

        TapBall(shop, 3);
        Assert.Single(scenes.calls);
        Assert.Equal("open.mp3", scenes.calls[0].song.path);
        Assert.Equal(SONG_MODE.NORMAL, scenes.calls[0].song.currentMode);
        Assert.Equal("ball_shop", AnalyticHelper.song_start_source);
    }

    [Fact]
    public void Tapping_a_locked_ball_marks_it_and_offers_it_without_changing_the_selection()
    {
        var shop = OpenShop();

        TapBall(shop, 1);

        Assert.Equal(1, shop.selectedid);
        Assert.Equal(0, Configuration.GetSelectedBall());
        Assert.True(Marked(shop, 1));
        Assert.False(Marked(shop, 0));
        Assert.True(shop.purchaseBtn.ActiveSelf);
        Assert.False(shop.videoBtn.ActiveSelf);
        Assert.False(shop.selectedBtn.ActiveSelf);

        // Leaving the shop and coming back drops the pending offer: the mark returns from ball 1
        // to the selected ball 0.
        HomeManager.instance.ShowHome();
        HomeManager.instance.ShowBallList();
        Assert.Equal(0, shop.selectedid);
        Assert.True(Marked(shop, 0));
        Assert.False(Marked(shop, 1));
    }

    /// <summary>
    /// The price is 50: a balance of exactly 50 is enough and leaves 0, 130 leaves 80, and 49 stays
    /// untouched while the NeedDiamonds popup opens. A purchase also selects the ball and starts a
    /// song.
    /// </summary>
    [Theory]
    [InlineData(50, true, 0)]
    [InlineData(130, true, 80)]
    [InlineData(49, false, 49)]
    public void The_unlock_button_buys_the_marked_ball_when_the_balance_covers_it(int balance, bool bought, int after)
    {
        var shop = OpenShop(balance);
        TapBall(shop, 2);

        Tap(shop.purchaseBtn.GetComponent<Button>());

        Assert.Equal(bought, Configuration.IsOpenBall(2));
        Assert.Equal(after, config.diamonds);
        Assert.Equal(bought, NeedDiamonds.instance == null);
        Assert.Equal(bought ? 1 : 0, scenes.calls.Count);
        if (bought)
        {
            Assert.Equal(2, Configuration.GetSelectedBall());
            Assert.False(Locked(shop, 2));
            Assert.Contains((-50, nameof(Buy_Type.BALL)), changes);
        }
    }

    [Fact]
    public void A_video_unlock_is_free_and_an_owned_ball_is_never_charged_again()
    {
        var shop = OpenShop(200);
        TapBall(shop, 4);

        // The argument is the price to charge. Ball 4 is opened for 0, so the later call with 50
        // meets an owned ball and must leave the 200 alone.
        shop.UnlockBall(0);
        Assert.True(Configuration.IsOpenBall(4));
        Assert.Equal(200, config.diamonds);

        shop.UnlockBall(50);
        Assert.Equal(200, config.diamonds);
    }

    [Fact]
    public void A_charge_the_balance_cannot_cover_unlocks_nothing()
    {
        config.diamonds = 10;

        // Calls the settings directly, without the shop, so the balance check has to hold there
        // too.
        Configuration.SetOpenBall(6, 50, false);

        Assert.False(Configuration.IsOpenBall(6));
        Assert.Equal(10, config.diamonds);
    }

    [Fact]
    public void In_admin_mode_every_cell_shows_its_id()
    {
        PlayerPrefs.SetInt("IsAdmin", 1);
        var shop = OpenShop();

        var id = shop.balls[12].transform.Find("ID");
        Assert.True(id.gameObject.ActiveSelf);
        Assert.Equal("12", id.GetComponent<Text>().text);
    }
}
