/*
 * Drives the song browser by tapping rows and buttons, then checks what each tap led to: a scene
 * call, a popup, a stored preference or an analytics event. A test first fills the catalogue and
 * sets the balance or preferences, then builds the list, and fetches its rows last, since they
 * come out of that build. Outcomes are read from what the fixture records and from static state
 * such as SongItem.currentPlayId, SongList.previewSongID and PlayerPrefs. A rewarded video takes
 * two steps: it is made ready before the tap and finished after it.
 */
using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.Storage;
using Cadence.Engine.UI;
using Cadence.Game;
using Xunit;

namespace Cadence.Tests.Browser;

public class SongTapTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case, including each
    /// InlineData row, starts with its own fixture and releases it through Dispose.
    /// </summary>
    private readonly BrowserFixture fx = new();

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Imported songs and the song mode are switched off so that the given song makes up the list.
    /// The settings, catalogue and balance must be in place before BuildList, and the row is looked
    /// up by path after it.
    /// </summary>
    private SongItem Setup(Song song, int diamonds = 0)
    {
        fx.Rc.Enable_LocalSong = false;
        fx.Rc.SongMode_Enable = false;
        fx.SetCatalogue(song);
        fx.Config.SetDiamonds(diamonds);
        fx.BuildList();
        return fx.Row(song.path);
    }

    /// <summary>
    /// Single makes this a check as well as a lookup: it throws when none of the four buttons is
    /// active or when more than one is.
    /// </summary>
    private GameObject ActionButton(SongItem row) =>
        new[] { row.playButton, row.buyButton, row.videoButton, row.challengeButton }.Single(b => b.ActiveSelf);

    /// <summary>Lets the ad manager show a video and finish it.</summary>
    private void VideoWillComplete()
    {
        // This sets the ready flag and nothing more. The tap starts the video, and its reward
        // arrives when the test calls FinishVideo.
        fx.Videos.Ready = true;
    }

    private void FinishVideo() => Cadence.Tests.Services.FakeAds.Watch(fx.Videos);

    /// <summary>
    /// The LOCK rows probe the edge of the price: with 50 to pay, balances of 50 and 51 start the
    /// song, while 49 opens the NeedDiamonds popup with 1 missing and 0 opens it with 50 missing.
    /// </summary>
    [Theory]
    [InlineData("OPEN", 0, 0, "play")]
    [InlineData("VIP", 0, 0, "play")]
    [InlineData("LOCK", 50, 50, "play")]
    [InlineData("LOCK", 50, 51, "play")]
    [InlineData("LOCK", 50, 49, "needmore")]
    [InlineData("LOCK", 50, 0, "needmore")]
    [InlineData("VIDEO", 0, 0, "play")] // a video song of the catalogue plays as an open song
    [InlineData("CHALLENGE", 0, 0, "video")]
    public void TheActionButtonByTypeAndBalance(string type, int price, int balance, string outcome)
    {
        var song = BrowserFixture.Song("t.mp3", type: type, diamonds: price);
        if (type == "VIP" || type == "CHALLENGE") song.savedType = Enum.Parse<SONGTYPE>(type);
        fx.SetCatalogue(song);
        var row = Setup(song, balance);
        row = fx.Row("t.mp3");
        fx.Tap(ActionButton(row));

        switch (outcome)
        {
            case "play":
                Assert.Equal(song, fx.Scenes.calls.Single().song);
                Assert.StartsWith("Theme", fx.Scenes.calls.Single().scene);
                Assert.Equal(SONG_MODE.NORMAL, song.currentMode);
                Assert.Empty(fx.Diamonds); // a priced song is charged once its notes are ready, not at the tap
                Assert.False(NeedDiamonds.instance.IsAlive());
                break;
            case "needmore":
                Assert.Empty(fx.Scenes.calls);
                Assert.True(NeedDiamonds.instance.IsAlive());
                Assert.Equal(price - balance, NeedDiamonds.instance.missing);
                Assert.Equal(VIDEOREWARD.UNLOCKSONG, NeedDiamonds.instance.rewardType);
                Assert.Empty(fx.Diamonds);
                break;
            case "video":
                Assert.Empty(fx.Scenes.calls);
                // This test leaves Videos.Ready alone, so tapping the challenge song ends in a
                // not-ready event and starts no scene.
                Assert.Contains(fx.Events, e => e.name == "videoads_show_notready");
                break;
        }
        Assert.Equal("home", AnalyticHelper.song_start_source);
        // The source is the song's path followed directly by the selected tag: "t.mp3" and "ALL"
        // give "t.mp3ALL". It is set whatever the outcome of the tap.
        Assert.Equal("t.mp3ALL", AnalyticHelper.category_source);
    }

    [Fact]
    public void The_tag_a_row_was_tapped_under_reaches_the_next_song_start_as_its_category()
    {
        var song = BrowserFixture.Song("t.mp3", type: "OPEN");
        var row = Setup(song);
        fx.Tap(ActionButton(row));

        // Reporting the start by hand consumes what the tap stored: the event carries the tag
        // without the path, and category_source is null afterwards, so a later start can't inherit
        // it.
        AnalyticHelper.Song(SONG_STATUS.song_start, song, new AnalyticsParams());

        var start = fx.Events.Single(e => e.name == "song_start");
        Assert.Equal("ALL", start.p["category"]);
        Assert.Null(AnalyticHelper.category_source);
    }

    [Fact]
    public void AnUnlockVideoOpensAndStartsTheSong_AChallengeVideoStartsItWithoutOpening()
    {
        var video = BrowserFixture.Song("v.mp3", type: "LOCK");
        video.savedType = SONGTYPE.VIDEO;
        var row = Setup(video);
        // A catalogue song of type VIDEO plays as an open one, so the video state is forced by
        // hand. The raw list entry is swapped at its old y position and the row is bound again to
        // match it.
        fx.List.songItemsRaw[0] = new SongItemRaw(SONGTYPE.VIDEO, fx.List.songItemsRaw[0].y, video);
        row.SetSong(SONGTYPE.VIDEO, video);
        VideoWillComplete();
        fx.Tap(row.videoButton);
        Assert.Empty(fx.Scenes.calls);
        FinishVideo();
        Assert.Equal("OPEN", PlayerPrefs.GetString("v.mp3", ""));
        Assert.Equal(video, fx.Scenes.calls.Single().song);

        row.SetSong(SONGTYPE.CHALLENGE, video);
        // The first half stored "OPEN" under the song's path. Without this delete, the last check
        // could not tell whether the challenge video had opened the song.
        PlayerPrefs.DeleteKey("v.mp3");
        fx.Tap(row.challengeButton);
        FinishVideo();
        Assert.Equal(2, fx.Scenes.calls.Count);
        Assert.False(PlayerPrefs.HasKey("v.mp3"));
    }

    /// <summary>
    /// The number of scene calls carries the test: the free first play makes one, and it must still
    /// be one after the offer's video has ended, although that video does store "OPEN" for the
    /// song.
    /// </summary>
    [Fact]
    public void APushRowPlaysFreeFirstThenAsksForAVideo_ItsOfferClosesInsteadOfPlaying()
    {
        var push = BrowserFixture.Song("p.mp3", type: "PUSH");
        var row = Setup(push);
        fx.List.songItemsRaw[0] = new SongItemRaw(SONGTYPE.PUSH, fx.List.songItemsRaw[0].y, push);
        row.SetSong(SONGTYPE.PUSH, push);
        fx.Tap(row.playButton);
        Assert.Same(push, UnlockPushSong.song);
        Assert.Single(fx.Scenes.calls);
        Assert.Contains(fx.Events, e => e.name == "PushNewSong_Try");

        // The key is "bestscore" plus the path. A stored score marks the song as played, and
        // binding the row again makes it read that score and change from the play button to the
        // video button.
        PlayerPrefs.SetInt("bestscorep.mp3", 12);
        row.SetSong(SONGTYPE.PUSH, push);
        Assert.True(row.videoButton.ActiveSelf);
        Util.ShowPopUp("UnlockPushSong");
        Assert.True(UnlockPushSong.instance.IsAlive());
        fx.Run.Step(30); // the offer has slid in over the list
        VideoWillComplete();
        fx.Tap(UnlockPushSong.instance.transform.Find("Window/Unlock").gameObject);
        FinishVideo();
        fx.Run.Step(30); // the offer slides away
        Assert.Equal("OPEN", PlayerPrefs.GetString("p.mp3", ""));
        Assert.Single(fx.Scenes.calls);
        Assert.False(UnlockPushSong.instance.IsAlive());
    }

    [Fact]
    public void TheBodyOfAnOpenSongOpensItsBoard_OfALockedSongTogglesItsPreview()
    {
        var open = BrowserFixture.Song("o.mp3");
        var locked = BrowserFixture.Song("l.mp3", type: "LOCK", diamonds: 10);
        fx.Rc.Enable_LocalSong = false;
        fx.SetCatalogue(open, locked);
        fx.BuildList();

        LeaderBoardPopups.Register();
        // The home's widget is the door to the board; a screen that never had one opens nothing.
        fx.Tap(fx.Row("o.mp3").nameText.gameObject);
        Assert.False(BoardManager.instance.IsAlive());
        new GameObject("Widget").AddComponent<LeaderBoardUI>();
        fx.Tap(fx.Row("o.mp3").nameText.gameObject);
        Assert.True(BoardManager.instance.IsAlive());
        Assert.Same(open, BoardManager.instance.song);
        EngineObject.DestroyImmediate(BoardManager.instance.gameObject);
        // No preview click may have been logged up to here. That ties the Preview event found
        // below to the tap on the locked row.
        Assert.DoesNotContain(fx.Events, e => e.name == "button_click" && (string)e.p["name"] == nameof(BUTTON_NAME.Preview));

        var row = fx.Row("l.mp3");
        fx.Tap(row.nameText.gameObject);
        Assert.Equal("l.mp3", SongItem.currentPlayId);
        Assert.Contains(fx.Events, e => e.name == "button_click" && (string)e.p["name"] == nameof(BUTTON_NAME.Preview));
        Assert.True(row.diskPauseIcon.ActiveSelf);

        fx.Tap(row.nameText.gameObject);
        Assert.Null(SongItem.currentPlayId);
        Assert.True(row.diskPlayIcon.ActiveSelf);
        Assert.False(row.diskProgressText.gameObject.ActiveSelf);
    }

    [Fact]
    public void TheHomesWidgetOpensOneBoard_ATapWhileItIsOpenOpensNoSecond()
    {
        fx.SetCatalogue(BrowserFixture.Song("o.mp3"));
        LeaderBoardPopups.Register();
        var widget = LeaderBoardPopups.BuildWidget(fx.Canvas.transform, System.Numerics.Vector2.Zero);
        widget.Board_Click();
        var first = BoardManager.instance;
        Assert.True(first.IsAlive());
        fx.Run.Step(5);
        widget.Board_Click();
        // The home manager is a second way to the same board, so it is tried as well while the
        // first board is open.
        HomeManager.instance.ShowLeaderBoard();
        fx.Run.Step();
        Assert.Same(first, Assert.Single(GameObject.FindObjectsOfType<BoardManager>()));

        // With the first board gone, a click must open a new one, which shows that the block on a
        // second board ends with the board itself.
        EngineObject.DestroyImmediate(first.gameObject);
        widget.Board_Click();
        Assert.True(BoardManager.instance.IsAlive());
        Assert.Single(GameObject.FindObjectsOfType<BoardManager>());
    }

    /// <summary>
    /// At 60 frames a second, the first preview lasts 1 second and is dropped, and the second lasts
    /// 150 / 60 = 2.5 seconds and is reported. The id has to be set again in between because the
    /// first click cleared it.
    /// </summary>
    [Fact]
    public void StartingASongAfterAShortPreviewForgetsThePreview_AfterALongOneReportsIt()
    {
        var song = BrowserFixture.Song("o.mp3");
        var row = Setup(song);
        SongList.previewSongID = "o.mp3";
        SongList.startPreviewTime = Time.time;
        fx.Run.Step(60); // one second
        row.ItemClick();
        Assert.Null(SongList.previewSongID);

        SongList.previewSongID = "o.mp3";
        SongList.startPreviewTime = Time.time;
        fx.Run.Step(150);
        row.ItemClick();
        Assert.Equal("o.mp3", SongList.previewSongID);
        Assert.Contains(fx.Events, e => e.name == "song_preview_click");
    }

    [Fact]
    public void AnImportedSongWithoutItsFileShowsTheMessageWithItsPathEscaped()
    {
        // Setup is not used here because it turns imported songs off, and this row comes from the
        // local list.
        fx.Rc.SongMode_Enable = false;
        fx.SetCatalogue(BrowserFixture.Song("a.mp3"));
        fx.SetLocal(new Song { path = "/gone/<b>x</b>.mp3", name = "Gone", savedType = SONGTYPE.OPEN });
        fx.BuildList();
        fx.Tap(ActionButton(fx.Row("/gone/<b>x</b>.mp3")));
        Assert.Empty(fx.Scenes.calls);
        Assert.Equal("MISSING_SONG_FILE\n<color='#00E031'>" + RichText.Escape("/gone/<b>x</b>.mp3") + "</color>", Util.lastMessage);
        var layout = Cadence.Engine.UI.TextLayout.Layout(Util.lastMessage, "Sans", 20, Color.white, true, false, 0);
        // Had the path been read as markup, its bold tags would be missing from the plain text of
        // the second line. The font check on the runs shows that the path did not restyle the text
        // either.
        Assert.Equal("/gone/<b>x</b>.mp3", layout.lines[1].PlainText);
        Assert.All(layout.lines[1].runs, r => Assert.Equal("Sans", r.font));
        Assert.True(MessagePopup.instance.IsAlive());
    }

    [Fact]
    public void TheHeartAddsAndRemovesAFavouriteWithoutRebuilding_TheTipShowsPlayedSongsTwiceTheSame()
    {
        var a = BrowserFixture.Song("a.mp3");
        var b = BrowserFixture.Song("b.mp3");
        PlayerPrefs.SetInt("bestscoreb.mp3", 1);
        fx.Rc.Enable_LocalSong = false;
        fx.SetCatalogue(a, b);
        UserEntry.GetFavoriteList().Add("a.mp3");
        fx.BuildList();
        fx.List.BuidList("FAVORITES", false, null);
        // The count is taken after the favourites list is built, so a rebuild caused by the heart
        // would show up as a higher number.
        int builds = fx.List.buildCount;
        var row = fx.Row("a.mp3");
        Assert.True(row.favoriteImg.transform.parent.parent.gameObject.ActiveSelf);

        fx.Tap(row.favoriteImg.transform.parent.gameObject);
        Assert.DoesNotContain("a.mp3", UserEntry.GetFavoriteList());
        Assert.Equal(fx.Config.likeInactiveColor, row.favoriteImg.color);
        Assert.Equal(builds, fx.List.buildCount);
        fx.Tap(row.favoriteImg.transform.parent.gameObject);
        Assert.Contains("a.mp3", UserEntry.GetFavoriteList());

        var tip = fx.Row("tip");
        tip.ShowDetails_Click();
        var first = fx.RowPaths();
        fx.Row("tip").ShowDetails_Click();
        Assert.Equal(first, fx.RowPaths());
        // The song a.mp3 is a favourite again but has no best score, so the tip's list leaves it
        // out. The song b.mp3 is in because its score was stored at the start.
        Assert.Equal(new[] { "tip", "b.mp3" }, first);
        Assert.Equal("FAVORITES", SongList.selectedTag);
    }
}
