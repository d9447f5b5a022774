/*
 * Checks the popup in which a player picks a mode for a song. With modes switched on, tapping play
 * in the list opens this popup instead of starting the song, and each of its rows then offers
 * play, buy or video. That choice depends on the song's price and on an unlock stored per mode,
 * under keys such as "HARD_p.mp3". Open leads a test through the list to the popup, and the
 * fixture's records of scene starts, diamond changes and events show what a tap did. Stored values
 * have to be written before Open, because the rows are filled from them.
 */
using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.Storage;
using Cadence.Game;
using Xunit;

namespace Cadence.Tests.Browser;

public class SongModeTests : IDisposable
{
    private readonly BrowserFixture fx = new();

    /// <summary>
    /// Runs before each case, ahead of any list being built, so the list already knows that a tap
    /// should open the popup. Local songs are off, which leaves just the catalogue's rows.
    /// </summary>
    public SongModeTests()
    {
        fx.Rc.SongMode_Enable = true;
        fx.Rc.Enable_LocalSong = false;
    }

    public void Dispose() => fx.Dispose();

    /// <summary>The catalogue holds the song, the list is built, and the player taps the song's play button.</summary>
    private SongModeManager Open(Song song, int diamonds = 0)
    {
        fx.SetCatalogue(song);
        fx.Config.SetDiamonds(diamonds);
        fx.BuildList();
        // The song's own row must show its play button here, so a song of type LOCK needs "OPEN"
        // stored under its path beforehand.
        fx.Tap(fx.Row(song.path).playButton);
        fx.Run.Step(30);
        return fx.List.songModeManager;
    }

    /// <summary>A priced song the player has bought: its own row is open, its modes cost its price.</summary>
    private static Song Bought(int price)
    {
        // The bare path holds the song's own unlock; the modes have keys of their own and stay
        // locked.
        PlayerPrefs.SetString("p.mp3", "OPEN");
        return BrowserFixture.Song("p.mp3", type: "LOCK", diamonds: price);
    }

    /// <summary>
    /// Single also checks that the popup has exactly one row for the mode, and throws otherwise.
    /// </summary>
    private SongModeItem Row(SongModeManager popup, SONG_MODE mode) => popup.modes.Single(m => m.mode == mode);

    /// <summary>
    /// Names the first active button in the order play, buy, video.
    /// </summary>
    private static string Button(SongModeItem row) =>
        row.playButton.ActiveSelf ? "play" : row.buyButton.ActiveSelf ? "buy" : row.videoButton.ActiveSelf ? "video" : "none";

    /// <summary>
    /// A mode without a stored unlock costs a video if the song is free and diamonds if it has a
    /// price. Storing HARD opens that mode alone: with a price of 50, hard turns to "play" while
    /// endless stays at "buy".
    /// </summary>
    [Theory]
    [InlineData("OPEN", 0, null, "play", "video", "video")]
    [InlineData("VIP", 0, null, "play", "video", "video")]
    [InlineData("LOCK", 50, null, "play", "buy", "buy")]
    [InlineData("OPEN", 0, "OPEN", "play", "play", "video")]
    [InlineData("LOCK", 50, "OPEN", "play", "play", "buy")]
    public void EachRowShowsItsModesUnlockState(string type, int price, string storedHard, string normal, string hard, string endless)
    {
        // Stored in each case so that the locked song can be tapped in the list as well.
        PlayerPrefs.SetString("p.mp3", "OPEN");
        if (storedHard != null) PlayerPrefs.SetString("HARD_p.mp3", storedHard);
        var popup = Open(BrowserFixture.Song("p.mp3", "Paper", type: type, diamonds: price));

        Assert.True(popup.gameObject.ActiveSelf);
        Assert.Empty(fx.Scenes.calls);
        Assert.Equal("Paper", popup.songName.text);
        Assert.Equal(normal, Button(Row(popup, SONG_MODE.NORMAL)));
        Assert.Equal(hard, Button(Row(popup, SONG_MODE.HARD)));
        Assert.Equal(endless, Button(Row(popup, SONG_MODE.ENDLESS)));
        // This mode asks for a video even when the song has a price.
        Assert.Equal("video", Button(Row(popup, SONG_MODE.ZEND)));
        if (price > 0) Assert.Equal("50", Row(popup, SONG_MODE.ENDLESS).priceText.text);
        Assert.Single(fx.Events, e => e.name == "song_mode_show");
    }

    [Fact]
    public void AnOpenModeShowsItsOwnBest_AndAFillForAnotherSongLeavesNothingOfTheLast()
    {
        PlayerPrefs.SetString("HARD_p.mp3", "OPEN");
        // Scores are kept per mode by putting the mode's key after "bestscore". The normal row
        // reads the bare path, so it still shows dashes below.
        PlayerPrefs.SetInt("bestscoreHARD_p.mp3", 640);
        PlayerPrefs.SetInt("beststarsHARD_p.mp3", 2);
        var popup = Open(BrowserFixture.Song("p.mp3"));
        var hard = Row(popup, SONG_MODE.HARD);
        Assert.True(hard.scoreObj.ActiveSelf);
        Assert.Equal("640", hard.bestScoreText.text);
        Assert.Equal(new[] { true, true, false }, new[] { hard.star1.ActiveSelf, hard.star2.ActiveSelf, hard.star3.ActiveSelf });
        Assert.Equal("--", Row(popup, SONG_MODE.NORMAL).bestScoreText.text);

        // The popup is filled again without being rebuilt, so "hard" is the same row object.
        // Nothing is stored for q.mp3, so the play button and score seen before would be
        // leftovers.
        popup.OpenSong(BrowserFixture.Song("q.mp3"));
        Assert.Equal("video", Button(hard));
        Assert.False(hard.scoreObj.ActiveSelf);
    }

    [Fact]
    public void PayingOnceOpensADiamondModeForGood_WithTooFewTheNeedMorePopupOpensAndItsVideoOpensTheMode()
    {
        var song = Bought(50);
        // 70 diamonds pay for one mode at 50 and leave 20, so the second mode is 30 short.
        var popup = Open(song, diamonds: 70);
        fx.Tap(Row(popup, SONG_MODE.HARD).buyButton);

        Assert.Equal(new[] { (-50, "SONG") }, fx.Diamonds);
        Assert.Equal("OPEN", PlayerPrefs.GetString("HARD_p.mp3", ""));
        Assert.Equal(song, fx.Scenes.calls.Single().song);
        Assert.Equal(SONG_MODE.HARD, song.currentMode);
        Assert.Contains(fx.Events, e => e.name == "song_mode_click" && (string)e.p["song_mode"] == "HARD");

        popup.OpenSong(song);
        fx.Run.Step(30);
        Assert.Equal("play", Button(Row(popup, SONG_MODE.HARD)));
        fx.Tap(Row(popup, SONG_MODE.ENDLESS).buyButton); // 20 left
        // Still one payment and one scene start, both from the hard mode: a purchase the player
        // cannot afford takes nothing and starts nothing.
        Assert.Single(fx.Diamonds);
        Assert.Single(fx.Scenes.calls);
        Assert.True(NeedDiamonds.instance.IsAlive());
        Assert.Equal(30, NeedDiamonds.instance.missing);
        // The reward type carries the chosen mode, so the video can open endless without another
        // tap on its row.
        Assert.Equal(VIDEOREWARD.UNLOCK_ENDLESS, NeedDiamonds.instance.rewardType);

        fx.Videos.Ready = true;
        NeedDiamonds.instance.Video_Click();
        Cadence.Tests.Services.FakeAds.Watch(fx.Videos);
        Assert.Equal("OPEN", PlayerPrefs.GetString("ENDLESS_p.mp3", ""));
        Assert.Equal(2, fx.Scenes.calls.Count);
        Assert.Equal(SONG_MODE.ENDLESS, song.currentMode);
        Assert.Equal(0, fx.Config.diamonds); // the need-more popup took what the player had, and nothing more
    }

    /// <summary>
    /// A watched video starts the mode, and for HARD and ENDLESS also stores it as open. ZEND
    /// starts but is not stored, so it asks for a video again next time. Closing the video early
    /// does neither.
    /// </summary>
    [Theory]
    [InlineData(SONG_MODE.HARD, true, true)]
    [InlineData(SONG_MODE.ENDLESS, true, true)]
    [InlineData(SONG_MODE.ZEND, true, false)]
    [InlineData(SONG_MODE.HARD, false, false)]
    public void AVideoModeStartsAfterItsVideo_AndStaysOpenExceptZen(SONG_MODE mode, bool watched, bool staysOpen)
    {
        var song = BrowserFixture.Song("p.mp3");
        var popup = Open(song);
        fx.Videos.Ready = true;
        fx.Tap(Row(popup, mode).videoButton);
        Assert.Empty(fx.Scenes.calls);
        if (watched) Cadence.Tests.Services.FakeAds.Watch(fx.Videos);
        else fx.Videos.Close(fx.Videos.LastShowId);

        Assert.Equal(watched ? 1 : 0, fx.Scenes.calls.Count);
        if (watched) Assert.Equal(mode, song.currentMode);
        Assert.Equal(staysOpen, PlayerPrefs.GetString(SongModeManager.GetSongKey("p.mp3", mode), "") == "OPEN");
        Assert.Equal(SONGTYPE.VIDEO, song.GetSongTypeByMode(SONG_MODE.ZEND));
        Assert.Empty(fx.Diamonds);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void ASwitchedOffModeHidesItsRow_TheOthersKeepTheirPlaces(bool hardOn, bool zenOn)
    {
        fx.Rc.SongMode_Hard = hardOn;
        fx.Rc.SongMode_Zen = zenOn;
        fx.SetCatalogue(BrowserFixture.Song("p.mp3"));
        fx.BuildList();
        fx.List.OpenSongMode(fx.Catalogue.songs["p.mp3"]);
        var popup = fx.List.songModeManager;
        float endlessY = Row(popup, SONG_MODE.ENDLESS).rectTransform.anchoredPosition.Y;

        Assert.Equal(hardOn, Row(popup, SONG_MODE.HARD).gameObject.ActiveSelf);
        Assert.Equal(zenOn, Row(popup, SONG_MODE.ZEND).gameObject.ActiveSelf);
        Assert.True(Row(popup, SONG_MODE.NORMAL).gameObject.ActiveSelf);
        // Endless is the third row, two steps of 160 below the first at -260, which gives -580.
        // The same value must come out whether HARD above it is hidden or not.
        Assert.Equal(-260f - 2 * 160f, endlessY);
    }

    [Theory]
    [InlineData(SONG_MODE.HARD, "OPEN", true)]
    [InlineData(SONG_MODE.HARD, null, false)]
    [InlineData(SONG_MODE.ZEND, null, false)]
    public void TheBoardButtonOpensTheModesBoardOnlyForAnOpenScoredMode(SONG_MODE mode, string stored, bool opens)
    {
        // The board popup is made from a registered template, so it has to be registered before
        // the tap on the board button.
        PopupManager.RegisterTemplate(new Prefab("LeaderBoard", p =>
        {
            var go = GameObject.CreateUI("LeaderBoard", p);
            go.AddComponent<BoardManager>();
            return go;
        }));
        if (stored != null) PlayerPrefs.SetString(SongModeManager.GetSongKey("p.mp3", mode), stored);
        var song = BrowserFixture.Song("p.mp3");
        var popup = Open(song);

        Row(popup, mode).Detail_Click();

        Assert.Equal(opens, BoardManager.instance.IsAlive());
        // For a locked mode, or one without a board, the test ends here because there is no board
        // to inspect.
        if (!opens) return;
        Assert.Same(song, BoardManager.instance.song);
        Assert.Equal(mode, BoardManager.instance.songMode);
        Assert.Contains(fx.Events, e => e.name == "song_mode_leaderboard");
    }

    [Fact]
    public void TheNormalModePlaysTheSong_AndClosingReportsTheShowAgain()
    {
        var song = BrowserFixture.Song("p.mp3");
        var popup = Open(song);
        popup.Close();
        fx.Run.Step(30);
        Assert.False(popup.gameObject.ActiveSelf);
        // One event comes from opening the popup and the second from closing it; the count is
        // taken before it is opened again.
        Assert.Equal(2, fx.Events.Count(e => e.name == "song_mode_show"));

        fx.Tap(fx.Row("p.mp3").playButton);
        fx.Run.Step(30);
        // The second tap reuses the popup made by the first.
        Assert.Same(popup, fx.List.songModeManager);
        fx.Tap(Row(popup, SONG_MODE.NORMAL).playButton);
        Assert.Equal(song, fx.Scenes.calls.Single().song);
        Assert.Equal(SONG_MODE.NORMAL, song.currentMode);
    }
}
