/*
 * Checks how building the song list reveals hidden songs at timed intervals, and how the offer to
 * keep a revealed song opens, is accepted and is dismissed. Tests store a start time under
 * first_open_time where they need one, build the list, then read the saved types, the preferences
 * and the scheduled notification. The clock and the notification service are static, so the
 * constructor swaps them and Dispose puts them back. UnlockPushSong.song is static too: it names
 * the song whose offer is pending, and list builds act on it.
 */
using System.Globalization;
using Cadence.Engine;
using Cadence.Engine.Storage;
using Cadence.Game;
using Cadence.Game.PlatformServices;
using Xunit;

namespace Cadence.Tests.Browser;

public class PushSongTests : IDisposable
{
    private readonly BrowserFixture fx = new();
    private readonly INotificationService serviceBefore = NotificationServices.Service;
    private readonly LocalNotificationService notifications = new();
    private DateTime now = new(2026, 3, 10, 14, 30, 5);

    public PushSongTests()
    {
        BrowserPopups.Register();
        NotificationServices.Service = notifications;
        // The lambda reads the field at each call, so a test that assigns now later also moves the
        // list's clock.
        SongList.PushClock = () => now;
        fx.Rc.Enable_LocalSong = false;
    }

    public void Dispose()
    {
        NotificationServices.Service = serviceBefore;
        // Left alone, the static clock would go on reading this instance's field in later tests.
        SongList.PushClock = () => DateTime.Now;
        fx.Dispose();
    }

    /// <summary>
    /// Must match the stored format to the character; the invariant culture keeps digits and
    /// separators the same on each machine.
    /// </summary>
    private static string Stamp(DateTime t) => t.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);

    private string StoredTime => PlayerPrefs.GetString("first_open_time", "");

    /// <summary>
    /// Null when nothing is scheduled under id 5; two entries with that id make SingleOrDefault
    /// throw, so a duplicate fails the test.
    /// </summary>
    private LocalNotification Push => notifications.Scheduled.SingleOrDefault(n => n.Id == 5);

    [Fact]
    public void TheFirstBuildEverStartsTheIntervalAndAnnouncesItsEnd_WithoutRevealing()
    {
        // The interval is in days: 2.5 × 86400 gives the 216000 seconds expected below.
        fx.Rc.PushNewSongDate = 2.5f;
        fx.SetCatalogue(BrowserFixture.Song("a.mp3"), BrowserFixture.Song("h.mp3", type: "HIDE"));
        fx.BuildList();

        Assert.Equal("2026-03-10 14:30:05", StoredTime);
        Assert.NotNull(Push);
        Assert.Equal(TimeSpan.FromSeconds(216000), Push.FireAfter);
        Assert.Null(Push.RepeatEvery);
        Assert.Equal("PUSH_5", Push.Text);
        Assert.Equal(Configuration.ProductName, Push.Title);
        Assert.Equal(-1, Push.Badge);
        Assert.Equal(SONGTYPE.HIDE, fx.Catalogue.songs["h.mp3"].savedType);
        Assert.False(PlayerPrefs.HasKey("h.mp3"));
    }

    /// <summary>
    /// With two hidden songs one is revealed and the other is announced; with one, nothing is left
    /// to announce; with none, even the stored time stays as it was.
    /// </summary>
    [Theory]
    [InlineData(2, true)]
    [InlineData(1, false)]
    [InlineData(0, false)]
    public void ADueBuildRevealsTheFirstHiddenSong_AndAnnouncesTheNextOnlyWhenOneFollows(int hidden, bool announced)
    {
        var songs = new List<Song> { BrowserFixture.Song("a.mp3") };
        for (int i = 0; i < hidden; i++) songs.Add(BrowserFixture.Song("h" + i + ".mp3", type: "HIDE"));
        fx.SetCatalogue(songs.ToArray());
        // Two days and one minute is past the interval in force here, while the 1.9 days used in
        // the next theory is not.
        string before = Stamp(now.AddDays(-2).AddMinutes(-1));
        PlayerPrefs.SetString("first_open_time", before);
        fx.BuildList();

        Assert.Equal(announced, Push != null);
        if (hidden == 0)
        {
            Assert.Equal(before, StoredTime);
            return;
        }
        Assert.Equal(Stamp(now), StoredTime);
        var revealed = fx.Catalogue.songs["h0.mp3"];
        Assert.Equal(SONGTYPE.PUSH, revealed.savedType);
        // The reveal is saved under the song's path as well as held in memory.
        Assert.Equal("PUSH", PlayerPrefs.GetString("h0.mp3", ""));
        Assert.Equal("h0.mp3", fx.List.scrollToSong);
        var row = fx.Row("h0.mp3");
        Assert.Equal(SONGTYPE.PUSH, row.type);
        Assert.True(row.playButton.ActiveSelf);
        Assert.Equal("FREE_PLAY_FIRST_TIME", row.unlockText.text);
        if (hidden == 2) Assert.Equal(SONGTYPE.HIDE, fx.Catalogue.songs["h1.mp3"].savedType);
    }

    /// <summary>
    /// The first row falls short of the interval. The other two are five days on, long enough to be
    /// due, but their text can't be read, so the interval restarts at now. Read day first,
    /// 10/03/2026 would lie three days back and be due, so a lenient parse would show up as a
    /// reveal.
    /// </summary>
    [Theory]
    [InlineData(1.9, "2026-03-08 14:30:05")]
    [InlineData(5.0, "10/03/2026 14:30:05")] // another culture's way of writing it: not ours, so unreadable
    [InlineData(5.0, "soon")]
    public void ABuildBeforeTheIntervalEnds_OrAfterAnUnreadableTime_RevealsNothing(double daysLater, string stored)
    {
        fx.SetCatalogue(BrowserFixture.Song("h.mp3", type: "HIDE"), BrowserFixture.Song("g.mp3", type: "HIDE"));
        now = new DateTime(2026, 3, 8, 14, 30, 5).AddDays(daysLater);
        PlayerPrefs.SetString("first_open_time", stored);
        fx.BuildList();

        Assert.Equal(SONGTYPE.HIDE, fx.Catalogue.songs["h.mp3"].savedType);
        // Unlike the first build ever, a restart after an unreadable time schedules no
        // notification.
        Assert.Null(Push);
        bool readable = DateTime.TryParseExact(stored, "yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture, DateTimeStyles.None, out _);
        Assert.Equal(readable ? stored : Stamp(now), StoredTime);
    }

    [Fact]
    public void BackFromTheFreePlay_TheOfferOpensOnceForItsSong_NotUnderATagWithoutIt()
    {
        var push = BrowserFixture.Song("p.mp3", "Copper Sun", type: "HIDE", tags: "POP");
        // Sets the song up as already revealed: HIDE in the catalogue, PUSH in the preferences.
        PlayerPrefs.SetString("p.mp3", "PUSH");
        fx.SetCatalogue(BrowserFixture.Song("r.mp3", tags: "ROCK"), push);
        // An interval starting now cannot be due, so the builds below reveal nothing themselves.
        PlayerPrefs.SetString("first_open_time", Stamp(now));
        // The key is spelled as the offer's title looks it up, and {0} takes the coloured song
        // name.
        new GameObject("Localization").AddComponent<LocalizationManager>()
            .GetDictionary("Key,English\nPERRMANENTLY_UNLOCK,Keep {0}?\n", "English");
        fx.BuildList();
        UnlockPushSong.song = push;
        // The song is tagged POP only, so it has no row under ROCK and the offer must wait.
        fx.List.BuidList("ROCK");
        Assert.False(UnlockPushSong.instance.IsAlive());

        // The second build finds the offer already open and must not add another popup.
        fx.List.BuidList("POP");
        fx.List.BuidList("POP");
        fx.Run.Step(2);
        Assert.Single(GameObject.FindObjectsOfType<UnlockPushSong>());
        Assert.Equal(2, fx.Events.Count(e => e.name == "PushNewSong"));
        Assert.Equal("p.mp3", fx.List.scrollToSong);
        Assert.Equal("Keep <color='#00E031'>Copper Sun</color>?", UnlockPushSong.instance.title.text);
    }

    [Fact]
    public void UnlockAsksForTheVideoOnce_ItsEndOpensTheSongAndClosesTheOffer_CancelForgetsTheSong()
    {
        var push = BrowserFixture.Song("p.mp3", type: "HIDE");
        PlayerPrefs.SetString("p.mp3", "PUSH");
        fx.SetCatalogue(push);
        PlayerPrefs.SetString("first_open_time", Stamp(now));
        UnlockPushSong.song = push;
        fx.Videos.Ready = true;
        fx.BuildList();
        fx.Run.Step(30);
        var offer = UnlockPushSong.instance;
        var unlock = offer.transform.Find("Window/Unlock").gameObject;

        fx.Tap(unlock);
        // The second tap must not ask for another video: one unlock event is logged, and the
        // pending song is already cleared.
        fx.Tap(unlock);
        Assert.Null(UnlockPushSong.song);
        Assert.Single(fx.Events, e => e.name == "PushNewSong_Unlock");
        Cadence.Tests.Services.FakeAds.Watch(fx.Videos);
        fx.Run.Step(30);
        Assert.Equal("OPEN", PlayerPrefs.GetString("p.mp3", ""));
        Assert.Empty(fx.Scenes.calls);
        Assert.False(UnlockPushSong.instance.IsAlive());

        // The song was opened above, so the pending reference and the saved type are both put
        // back. UpdateData comes after the preference is written so that it can pick it up.
        UnlockPushSong.song = push;
        PlayerPrefs.SetString("p.mp3", "PUSH");
        push.UpdateData();
        fx.List.BuidList();
        fx.Run.Step(30);
        fx.Tap(UnlockPushSong.instance.transform.Find("Window/Close").gameObject);
        fx.Run.Step(30);
        Assert.Null(UnlockPushSong.song);
        Assert.False(UnlockPushSong.instance.IsAlive());
    }
}
