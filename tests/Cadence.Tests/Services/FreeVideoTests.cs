/*
 * Drives the free video popup through its gift row, its song rows and its closing, on a clock the
 * tests set by hand. The constructor points the static clock of FreeVideoItem at a field and
 * creates the popup and song managers before anything is opened. A test first writes saved times
 * or catalogue songs, then calls Open, and afterwards checks labels, positions and the credited
 * diamonds. Dispose puts the real clock back.
 */
using Cadence.Engine;
using Cadence.Engine.Storage;
using Cadence.Game;
using Cadence.Tests.Menus;
using Xunit;

namespace Cadence.Tests.Services;

public sealed class FreeVideoTests : MenusFixture
{
    /// <summary>
    /// Read through the lambda given to FreeVideoItem.Now, so assigning it moves the gift's time at
    /// once; stepping frames leaves it where it is.
    /// </summary>
    private DateTime now = new(2025, 6, 1, 10, 0, 0);
    private readonly SongManager catalogue;

    public FreeVideoTests()
    {
        FreeVideoItem.Now = () => now;
        new GameObject("PopupManager").AddComponent<PopupManager>();
        catalogue = new GameObject("SongManager").AddComponent<SongManager>();
    }

    public override void Dispose()
    {
        // The clock is static and outlives the test, so leaving the lambda in place would hand
        // later tests a frozen time.
        FreeVideoItem.Now = () => DateTime.Now;
        base.Dispose();
    }

    private FreeVideo Open()
    {
        Util.ShowPopUp("FreeVideo");
        var popup = FreeVideo.instance;
        // Runs 0.4 s of frames so that the popup has been updated before a test reads its rows or
        // taps them.
        StepSeconds(0.4f);
        return popup;
    }

    private static FreeVideoItem Gift(FreeVideo popup) => popup.transform.FindDeep("Gift").GetComponent<FreeVideoItem>();

    [Fact]
    public void A_first_visit_shows_the_gift_free_and_a_tap_credits_five_diamonds()
    {
        var popup = Open();
        var gift = Gift(popup);
        Assert.Equal(LocalizationManager.GetLocalizedValue("FREE"), gift.text.text);
        Assert.Equal(gift.giftColor, gift.giftImg.color);

        run.TapOn(gift);

        Assert.Equal((5, "HOURLY_GIFT"), Assert.Single(changes));
        // The moment of the tap is saved as text in this form; the countdown test writes the same
        // key and form to start from a gift already taken.
        Assert.Equal("2025-06-01 10:00:00", PlayerPrefs.GetString("hourlygift_time", ""));
    }

    [Fact]
    public void The_gift_counts_down_half_an_hour_and_is_tappable_exactly_when_it_shows_free()
    {
        PlayerPrefs.SetString("hourlygift_time", "2025-06-01 10:00:00");
        var popup = Open();
        var gift = Gift(popup);

        // One second after the gift was taken, 1799 s of the 1800 remain, shown as 29 : 59, and a
        // tap credits nothing.
        now = new DateTime(2025, 6, 1, 10, 0, 1);
        Step();
        Assert.Equal("29 : 59", gift.text.text);
        Assert.Equal(gift.giftColorInactive, gift.giftImg.color);
        run.TapOn(gift);
        Assert.Empty(changes);

        // Half a second is left. The label drops the fraction and reads 00 : 00, yet the gift is
        // still locked, so a zero countdown must not be taken for a free gift.
        now = new DateTime(2025, 6, 1, 10, 29, 59, 500);
        Step();
        Assert.Equal("00 : 00", gift.text.text);
        run.TapOn(gift);
        Assert.Empty(changes);

        // The limit is inclusive: at exactly 30 minutes the gift is free. The tap saves the
        // current time, so the next frame starts again from 30 : 00.
        now = new DateTime(2025, 6, 1, 10, 30, 0);
        Step();
        Assert.Equal(gift.freeText, gift.text.text);
        run.TapOn(gift);
        Assert.Single(changes);
        Step();
        Assert.Equal("30 : 00", gift.text.text);
    }

    [Fact]
    public void An_unreadable_gift_time_counts_as_a_day_ago()
    {
        // Text that cannot be parsed must neither throw nor lock the gift. The first take succeeds
        // and saves the current time, which is why a second take at the same instant fails.
        PlayerPrefs.SetString("hourlygift_time", "yesterday-ish");
        Assert.True(FreeVideoItem.GiftAvailable(now));
        Assert.True(FreeVideoItem.TakeGift());
        Assert.False(FreeVideoItem.TakeGift());
    }

    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 1)]
    public void The_video_diamonds_row_shows_only_when_the_home_has_no_such_button(bool atHome, int rowsDown)
    {
        rc.VideoDiamondAtHome_Enable = atHome;
        // Video balls count as owned, so they never get a row.
        BallList.videoItems = new List<int> { 900 };
        catalogue.songs["v.mp3"] = new Song { path = "v.mp3", name = "V", type = "VIDEO", savedType = SONGTYPE.VIDEO };
        var popup = Open();
        Assert.Equal(!atHome, popup.buttonVideoDiamond.ActiveSelf);
        var row = Assert.Single(popup.buttonList);
        Assert.Equal(FREEVIDEO_TYPE.SONG, row.type);
        Assert.Equal("V", row.title.text);
        // Y grows upwards, so a lower row has a smaller value. With the diamonds row shown, the
        // song row sits one itemHeight below the template; without it, the song row takes the
        // template's own place.
        float templateY = ((RectTransform)popup.button.transform).anchoredPosition.Y;
        Assert.Equal(templateY - rowsDown * SongList.itemHeight, ((RectTransform)row.transform).anchoredPosition.Y, 3);
    }

    [Fact]
    public void At_most_26_video_songs_are_listed_in_catalogue_order()
    {
        BallList.videoItems = new List<int>();
        // Thirty video songs go past the limit of 26, and the open song added after them must not
        // get a row.
        for (int i = 0; i < 30; i++)
            catalogue.songs["v" + i + ".mp3"] = new Song { path = "v" + i + ".mp3", name = "V" + i, type = "VIDEO", savedType = SONGTYPE.VIDEO };
        catalogue.songs["open.mp3"] = new Song { path = "open.mp3", name = "Open", type = "OPEN", savedType = SONGTYPE.OPEN };
        var popup = Open();
        Assert.Equal(26, popup.buttonList.Count);
        Assert.Equal("V0", popup.buttonList[0].title.text);
        Assert.Equal("V25", popup.buttonList[25].title.text);
        // The ordering written back to the song counts from 1, so v25, at list index 25, gets 26.
        Assert.Equal(26, catalogue.songs["v25.mp3"].ordering);
    }

    [Fact]
    public void A_row_whose_video_was_granted_plays_instead_of_asking_again()
    {
        var scenes = new Cadence.Tests.Core.RecordingSceneChanger();
        Util.SceneChanger = scenes;
        BallList.videoItems = new List<int>();
        var song = new Song { path = "v.mp3", name = "V", type = "VIDEO", savedType = SONGTYPE.VIDEO };
        catalogue.songs[song.path] = song;
        var popup = Open();
        var row = Assert.Single(popup.buttonList);
        // CompletedVideoAds takes no argument and finds the row through currentIndex, so this has
        // to be set first.
        popup.currentIndex = row.index;

        popup.CompletedVideoAds();
        Assert.True(row.PlayShown);
        // The grant itself already starts the song once; the tap below adds the second call.
        Assert.Single(scenes.calls);

        run.TapOn(row);
        Assert.Equal(2, scenes.calls.Count);
        Assert.Same(song, scenes.calls[1].song);
        Assert.Contains("FreeVideo_Click_Normal", events);
    }

    [Fact]
    public void Closing_marks_the_free_gifts_closed()
    {
        cfg.showFreeGifts = Configuration.FreeGifts.SHOW;
        var popup = Open();
        popup.Close();
        Assert.Equal(Configuration.FreeGifts.CLOSE, cfg.showFreeGifts);
        // The closed mark is set during Close, but the popup object is expected to be gone only
        // after some frames have run.
        StepSeconds(0.5f);
        Assert.False(FreeVideo.instance.IsAlive());
    }
}
