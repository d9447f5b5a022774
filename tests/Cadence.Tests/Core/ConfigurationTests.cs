/*
 * Checks how Configuration turns stored preferences, the song catalogue and remote settings into
 * the game's state, and what it writes back. Most tests follow the same path: fill PlayerPrefs or
 * the catalogue, build the component through the fixture, call it, then look at the return value,
 * the stored key and the recorded events. The order matters where a value is read while waking, so
 * switches and balances are stored before MakeConfiguration. The static members share the same
 * preference store, which the fixture replaces for each test.
 */
using System.Globalization;
using Cadence.Engine;
using Cadence.Engine.Storage;
using Cadence.Game;
using Xunit;

namespace Cadence.Tests.Core;

public class ConfigurationTests : ConfigFixture
{
    private static Song NewSong(string path, string name, string type = "OPEN", int theme = -1) =>
        new() { path = path, name = name, type = type, theme = theme };

    [Fact]
    public void FreshDeviceStartsWithDefaults()
    {
        // Balls 4 and 9 count as open because they are video items, with nothing bought or stored.
        // Ball 0 is open as well, while ball 1 is not.
        BallList.videoItems = new List<int> { 4, 9 };
        // The first song is locked and two open ones follow, so expecting b.mp3 shows that the
        // fallback takes the first open song, not the first listed.
        MakeCatalogue(NewSong("a.mp3", "A", "LOCK"), NewSong("b.mp3", "B", "OPEN"), NewSong("c.mp3", "C", "OPEN"));
        var c = MakeConfiguration();

        Assert.Same(c, Configuration.instance);
        Assert.Equal(0, c.GetDiamonds());
        Assert.True(c.MusicIsOn());
        Assert.True(c.SoundIsOn());
        Assert.False(c.isAutoPlay);
        Assert.Equal(0, Configuration.GetSelectedBall());
        Assert.True(Configuration.IsOpenBall(0));
        Assert.True(Configuration.IsOpenBall(4));
        Assert.True(Configuration.IsOpenBall(9));
        Assert.False(Configuration.IsOpenBall(1));
        Assert.True(Configuration.IsOpenTheme(0));
        Assert.False(Configuration.IsOpenTheme(1));
        Assert.Equal(0, Configuration.GetGameLevel());
        Assert.True(c.isTutorial);
        Assert.True(Configuration.isFirstOpen);
        Assert.Equal("b.mp3", c.GetCurrentSong().path);
    }

    [Fact]
    public void WakeReadsStoredSwitchesAsOnOnlyWhenOne()
    {
        // The value 2 tells "equal to one" apart from "not zero": a test for non-zero would turn
        // the music on. These values are stored before the component is built because it copies
        // them into its fields when it wakes.
        PlayerPrefs.SetInt("music", 2);
        PlayerPrefs.SetInt("sound", 0);
        PlayerPrefs.SetInt("diamonds", 77);
        PlayerPrefs.SetInt("intro", 0);
        var c = MakeConfiguration();
        Assert.False(c.musicIsOn);
        Assert.False(c.soundIsOn);
        Assert.Equal(77, c.diamonds);
        Assert.False(c.isTutorial);
        Assert.False(Configuration.isFirstOpen);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    public void StoredAutoplayIsOnOnlyWhenOne(int stored, bool autoPlay)
    {
        PlayerPrefs.SetInt("isAutoPlay", stored);
        Assert.Equal(autoPlay, MakeConfiguration().isAutoPlay);
    }

    [Fact]
    public void LanguageCurrentSongAndPlayedFlagsSurviveARestartOnDisk()
    {
        string file = Path.Combine(dataDir, FilePrefStore.FileName);
        PlayerPrefs.Store = new FilePrefStore(file);
        MakeCatalogue(NewSong("a.mp3", "A"), NewSong("b.mp3", "B"));
        MakeConfiguration();
        Configuration.SetLanguageID("French");
        Configuration.SetCurrentSong("b.mp3");
        Configuration.SetBestScore(12, "b.mp3", SONG_MODE.NORMAL);

        // A second store over the same file plays the part of a restart: it starts from what
        // reached the disk, so values held just in the first store's memory would be missing here.
        PlayerPrefs.Store = new FilePrefStore(file);
        var c = MakeConfiguration();
        Assert.Equal("French", Configuration.GetLanguageID());
        Assert.Equal("b.mp3", c.GetCurrentSong().path);
        Assert.True(SongManager.instance.songs["b.mp3"].IsPlayed());
        Assert.False(SongManager.instance.songs["a.mp3"].IsPlayed());
    }

    [Fact]
    public void AdminSceneSwitchStoresAdminAndTurnsDebugOn()
    {
        // The switch is set by the scene callback, not in the store, so finding IsAdmin stored as
        // 1 shows that waking wrote it.
        var c = MakeConfiguration(s => s.enableAdmin = true);
        Assert.Equal(1, PlayerPrefs.GetInt("IsAdmin"));
        Assert.True(Configuration.isAdmin());
        Assert.True(c.isDebug);
        Assert.True(Log.Enabled);
    }

    [Fact]
    public void StoredContentToolOverridesSceneAndEndsFirstRun()
    {
        PlayerPrefs.SetInt("IsContentTool", 1);
        var c = MakeConfiguration();
        Assert.True(c.enableContentTool);
        Assert.True(c.isDebug);
        Assert.True(c.isAutoPlay);
        Assert.True(Configuration.isAdmin());
        Assert.False(c.isTutorial);
        Assert.True(Configuration.isFirstOpen); // taken before the stored content-tool flag was read
    }

    [Fact]
    public void SecondInstanceDestroysItsOwnObject()
    {
        var first = MakeConfiguration();
        var second = MakeConfiguration();
        // One step runs before the checks so that a destroy requested while waking has been
        // carried out. The first object survives and stays the shared instance.
        run.Step();
        Assert.Same(first, Configuration.instance);
        Assert.False(second.gameObject.IsAlive());
        Assert.True(first.gameObject.keptAcrossScenes);
    }

    [Fact]
    public void BalanceWritesThrough()
    {
        var c = MakeConfiguration();
        c.SetDiamonds(15);
        // 15 - 20 gives -5: the balance is not held at zero, and the stored copy follows the
        // field.
        c.IncreaseDiamonds(-20);
        Assert.Equal(-5, c.GetDiamonds());
        Assert.Equal(-5, PlayerPrefs.GetInt("diamonds"));
        c.SetMusicOff();
        c.SetSound(false);
        // The default of 9 separates a stored 0 from a missing key, which would read as 9.
        Assert.Equal(0, PlayerPrefs.GetInt("music", 9));
        Assert.Equal(0, PlayerPrefs.GetInt("sound", 9));
        c.SetVibrationOn();
        Assert.Equal(1, PlayerPrefs.GetInt("PlayVibration"));
    }

    // Stored before each case: a and b have NORMAL bests of 100, a has a HARD best of 40, the total reads 999.
    // "l.mp3" is not in the catalogue (a local song).
    [Theory]
    [InlineData("a.mp3", SONG_MODE.NORMAL, 80, "bestscorea.mp3", 100, 999, false)]       // lower: nothing changes
    [InlineData("a.mp3", SONG_MODE.NORMAL, 150, "bestscorea.mp3", 150, 250, true)]       // total recomputed from the bests
    [InlineData("a.mp3", SONG_MODE.NORMAL, 100, "bestscorea.mp3", 100, 200, true)]       // equal rewrites and reports again
    [InlineData("a.mp3", SONG_MODE.HARD, 500, "bestscoreHARD_a.mp3", 500, 999, false)]   // other modes leave the total
    [InlineData("a.mp3", SONG_MODE.ENDLESS, 5, "bestscoreENDLESS_a.mp3", 5, 999, false)]
    [InlineData("a.mp3", SONG_MODE.HARD, 30, "bestscoreHARD_a.mp3", 40, 999, false)]
    [InlineData("l.mp3", SONG_MODE.NORMAL, 300, "bestscorel.mp3", 300, 999, false)]      // local song leaves the total
    public void SetBestScoreTable(string song, SONG_MODE mode, int score, string key, int expectedBest, int expectedTotal, bool reported)
    {
        MakeCatalogue(NewSong("a.mp3", "A"), NewSong("b.mp3", "B"));
        PlayerPrefs.SetInt("bestscorea.mp3", 100);
        PlayerPrefs.SetInt("bestscoreb.mp3", 100);
        PlayerPrefs.SetInt("bestscoreHARD_a.mp3", 40);
        // 999 matches no sum of the stored bests, so a case that still reads 999 shows that the
        // total was left alone, and a recomputed total cannot be mistaken for it.
        PlayerPrefs.SetInt("bestscoreTotal", 999);
        MakeConfiguration();

        // With 150 for a.mp3 in NORMAL mode the total becomes 150 + 100 = 250, the sum of the
        // catalogue's NORMAL bests, not 999 plus the gain of 50. An equal score of 100 recomputes
        // too, giving 100 + 100 = 200.
        Configuration.SetBestScore(score, song, mode);

        Assert.Equal(expectedBest, PlayerPrefs.GetInt(key));
        Assert.Equal(expectedTotal, Configuration.GetBestScore("Total", SONG_MODE.NORMAL));
        // The event carries the song's name, A, rather than its path, so the expected text is
        // built from the name.
        Assert.Equal(reported, Events.Contains("score:A:" + score));
    }

    [Fact]
    public void PlayCountStartsFromSongsAlreadyScored()
    {
        var songs = Enumerable.Range(1, 5).Select(i => NewSong("s" + i + ".mp3", "S" + i)).ToArray();
        MakeCatalogue(songs);
        for (int i = 1; i <= 3; i++) PlayerPrefs.SetInt("bestscores" + i + ".mp3", 10);
        MakeConfiguration();

        // s1 is one of the three songs that already have a score, so playing it adds nothing: the
        // level reads 2 and no level event is sent.
        Configuration.Update_SongPlayCount(songs[0]);
        Assert.Equal(2, Configuration.GetGameLevel());
        Assert.DoesNotContain(Events, e => e.StartsWith("level:"));

        // s4 has no score yet, so it is the fourth played song and raises the level from 2 to 3,
        // with one event. Playing it again below must neither raise the level nor repeat the
        // event.
        Configuration.Update_SongPlayCount(songs[3]);
        Assert.Equal(3, Configuration.GetGameLevel());
        Assert.Contains("level:3:s4.mp3", Events);

        Configuration.Update_SongPlayCount(songs[3]);
        Assert.Equal(3, Configuration.GetGameLevel());
        Assert.Single(Events, e => e.StartsWith("level:"));
    }

    [Theory]
    [InlineData("PUSH", "LOCK", SONGTYPE.OPEN)]
    [InlineData("VIDEO", null, SONGTYPE.OPEN)]
    [InlineData("LOCK", "OPEN", SONGTYPE.OPEN)]
    [InlineData("LOCK", "open", SONGTYPE.LOCK)]
    [InlineData("LOCK", "Open", SONGTYPE.LOCK)]
    [InlineData("OPEN", "1", SONGTYPE.LOCK)]
    [InlineData("OPEN", "OPEN,LOCK", SONGTYPE.LOCK)]
    [InlineData("OPEN", " OPEN", SONGTYPE.LOCK)]
    [InlineData("OPEN", "garbage!", SONGTYPE.LOCK)]
    [InlineData("OPEN", "", SONGTYPE.OPEN)]
    [InlineData("VIP", null, SONGTYPE.VIP)]
    [InlineData("HIDE", "PUSH", SONGTYPE.PUSH)]
    [InlineData("nonsense", null, SONGTYPE.LOCK)]
    [InlineData(null, null, SONGTYPE.LOCK)]
    public void GetSongTypeTakesExactNamesOnly(string def, string stored, SONGTYPE expected)
    {
        // A null leaves the key unwritten, so the default type decides: VIP stays VIP, while VIDEO
        // reads as OPEN. Stored text must match a type name exactly, including case and spaces:
        // "OPEN" opens a LOCK song, but "open" leaves it locked, and unknown text locks a song
        // whose default is OPEN.
        if (stored != null) PlayerPrefs.SetString("x.mp3", stored);
        Assert.Equal(expected, Configuration.GetSongType("x.mp3", def));
    }

    [Fact]
    public void BallIdsAreMatchedBetweenCommas()
    {
        MakeConfiguration();
        Configuration.SetOpenBall(3, 0, false);
        Configuration.SetOpenBall(5, -1, false);
        // Each id is stored with a comma on both sides, so adding 3 and then 5 gives a double
        // comma between them. A search for an id with its commas can then not match part of a
        // longer number.
        Assert.Equal(",3,,5,", PlayerPrefs.GetString("balls"));
        Assert.True(Configuration.IsOpenBall(3));
        Assert.True(Configuration.IsOpenBall(5));
        // Prices of 0 and -1 both open the ball without touching the balance display, and the ball
        // opened last becomes the selected one.
        Assert.Empty(TopBarCalls);
        Assert.Equal(5, Configuration.GetSelectedBall());
    }

    [Theory]
    [InlineData(",3,,5,", 3, true)]
    [InlineData(",3,,5,", 5, true)]
    [InlineData(",3,,5,", 35, false)]
    [InlineData(",3,,5,", 53, false)]
    [InlineData(",35,", 3, false)]
    [InlineData(",35,", 5, false)]
    [InlineData(",35,", 35, true)]
    [InlineData(",13,,31,", 1, false)]
    public void AStoredBallListOwnsExactlyTheIdsBetweenItsCommas(string stored, int id, bool owned)
    {
        MakeConfiguration();
        // The list is stored after the component has woken, so IsOpenBall has to read the store
        // when called. In ",3,,5," there is no ",35,", so 35 is not owned, and ",35," likewise
        // holds neither ",3," nor ",5,".
        PlayerPrefs.SetString("balls", stored);
        Assert.Equal(owned, Configuration.IsOpenBall(id));
    }

    [Fact]
    public void BuyingABallSpendsTheRemotePriceAndSelectsIt()
    {
        var c = MakeConfiguration();
        c.SetDiamonds(200);
        // The 120 passed in is not what gets charged here: the bar reports -50, and the balance
        // goes from 200 to 150.
        Configuration.SetOpenBall(7, 120, true);
        Assert.Equal((-50, "BALL"), Assert.Single(TopBarCalls));
        Assert.Equal(150, c.GetDiamonds());
        Assert.Equal(7, Configuration.GetSelectedBall());
        Assert.Contains(AchievementChecks, t => t.Contains(AchievementType.UNLOCK_BALL_5));

        // Selecting ball 0 first makes a side effect of the second purchase visible: opening an
        // owned ball must neither charge again nor select it.
        Configuration.SetSelectedBall(0);
        Configuration.SetOpenBall(7, 120, true);
        Assert.Single(TopBarCalls);
        Assert.Equal(0, Configuration.GetSelectedBall());
    }

    [Fact]
    public void NegativeBallIdIsIgnored()
    {
        MakeConfiguration();
        // A price of 50 comes with the negative id, so an id that slipped through would show up as
        // a charge as well as in the stored list.
        Configuration.SetOpenBall(-2, 50, false);
        Configuration.SetSelectedBall(-2);
        Assert.Equal("", PlayerPrefs.GetString("balls"));
        Assert.Equal(0, Configuration.GetSelectedBall());
        Assert.Empty(TopBarCalls);
    }

    [Fact]
    public void OpeningAnOpenSongChargesNothing()
    {
        var c = MakeConfiguration();
        var song = NewSong("p.mp3", "P", "LOCK");
        // savedType starts as LOCK so the change can be seen: opening updates the stored text and
        // the song object together, and these must agree.
        song.savedType = SONGTYPE.LOCK;
        c.SetOpenSong(song, 30, true);
        Assert.Equal((-30, "SONG"), Assert.Single(TopBarCalls));
        Assert.Equal("OPEN", PlayerPrefs.GetString("p.mp3"));
        Assert.Equal(SONGTYPE.OPEN, song.savedType);
        // The song is open by now, so the repeat call adds no charge and no achievement check:
        // both lists keep their single entry.
        c.SetOpenSong(song, 30, true);
        Assert.Single(TopBarCalls);
        Assert.Single(AchievementChecks);
    }

    [Fact]
    public void VideoSongOpenedNeedsVideoKindAndStoredOpen()
    {
        // Both songs are stored as OPEN, so the type alone separates them: the VIDEO song counts
        // as opened by video and the LOCK song does not.
        PlayerPrefs.SetString("v.mp3", "OPEN");
        PlayerPrefs.SetString("l.mp3", "OPEN");
        Assert.True(Configuration.isVideoSongOpened(NewSong("v.mp3", "V", "VIDEO")));
        Assert.False(Configuration.isVideoSongOpened(NewSong("l.mp3", "L", "LOCK")));
        Assert.False(Configuration.isVideoSongOpened(NewSong("h.mp3", "H", "HIDE")));
    }

    [Fact]
    public void CurrentSongPrefersLocalThenCatalogueThenFirstOpen()
    {
        var m = MakeCatalogue(NewSong("a.mp3", "A", "LOCK"), NewSong("b.mp3", "B", "OPEN"));
        // The local song shares its path with a catalogue song, so the path cannot tell which one
        // was returned. The test compares the object first, and the name once the local list has
        // been cleared.
        var local = NewSong("a.mp3", "A local");
        m.localSongList["a.mp3"] = local;
        var c = MakeConfiguration();
        Configuration.SetCurrentSong("a.mp3");
        Assert.Same(local, c.GetCurrentSong());
        m.localSongList.Clear();
        Assert.Equal("A", c.GetCurrentSong().name);
        // This path is in neither list, so the result falls back to b.mp3, the first open song, as
        // a.mp3 is locked. Once the catalogue is empty too, the result is null and callers have to
        // expect that.
        Configuration.SetCurrentSong("gone.mp3");
        Assert.Equal("b.mp3", c.GetCurrentSong().path);
        m.songs.Clear();
        Assert.Null(c.GetCurrentSong());
    }

    [Theory]
    [InlineData("5,3,1", "0,1,2,3,5", "5,3,1,0,2")]
    [InlineData("9,3,1,0,2", "0,1,2,3,5", "9,3,1,0,2")]
    [InlineData("9,3,1", "0,1,2,3,5", "9,3,1,0,2,5")]
    [InlineData("9,3,8,1", "0,1,2,3,5", "9,3,1,0,2,5")]
    public void StoredThemeOrderIsReconciled(string stored, string defaults, string expected)
    {
        MakeCatalogue();
        var c = MakeConfiguration();
        c.defaultThemeArray = defaults.Split(',').Select(int.Parse).ToArray();
        // With defaults 0,1,2,3,5, stored "9,3,8,1" becomes 9,3,1,0,2,5: the first id stays
        // although it is not a default, the later unknown 8 is dropped, and missing defaults are
        // appended in their own order. A stored list as long as the defaults, "9,3,1,0,2", comes
        // back unchanged, even though 5 is missing.
        PlayerPrefs.SetString("ThemeArray", stored);
        Assert.Equal(expected, string.Join(",", c.GetThemeArray()));
        Assert.Equal(stored, PlayerPrefs.GetString("ThemeArray")); // reconciled for this run only
    }

    [Fact]
    public void NewThemeOrderIsAShuffleWithTheFirstSongsThemeFirst()
    {
        MakeCatalogue(NewSong("a.mp3", "A", "OPEN", 5), NewSong("b.mp3", "B"));
        var c = MakeConfiguration();
        c.defaultThemeArray = new[] { 0, 1, 2, 3, 5, 6 };
        var order = c.GetThemeArray();
        // Theme 5 belongs to the first song and so leads the order. The rest may come in any
        // sequence, which is why the next check sorts before comparing: it proves that no id was
        // lost or repeated without relying on the draw.
        Assert.Equal(5, order[0]);
        Assert.Equal(new[] { 0, 1, 2, 3, 5, 6 }, order.OrderBy(x => x));
        Assert.Equal(string.Join(",", order), PlayerPrefs.GetString("ThemeArray"));
        // A second call returns the same array object, so the order stays fixed during the run and
        // callers share that one array.
        Assert.Same(order, c.GetThemeArray());
    }

    [Fact]
    public void UnreadableStoredThemeOrderIsDrawnAgain()
    {
        MakeCatalogue();
        var c = MakeConfiguration();
        c.defaultThemeArray = new[] { 0, 1, 2 };
        // One entry that is not a number discards the whole list: 1 and 2 are not salvaged. The
        // newly drawn order replaces the stored text, so the next start can read it.
        PlayerPrefs.SetString("ThemeArray", "1,x,2");
        var order = c.GetThemeArray();
        Assert.Equal(new[] { 0, 1, 2 }, order.OrderBy(x => x));
        Assert.Equal(string.Join(",", order), PlayerPrefs.GetString("ThemeArray"));
    }

    [Fact]
    public void DefaultThemeListKeepsExistingScenesAndFallsBackOnBadText()
    {
        var rc = MakeRemoteConfig();
        var c = MakeConfiguration();
        // An id is matched to a scene called "Theme" plus the id, so of 0,1,2,3 just 1 and 3
        // remain after these two registrations.
        run.World.Scenes.Register("Theme1", () => { });
        run.World.Scenes.Register("Theme3", () => { });
        rc.Theme_IDs = "0,1,2,3";
        c.SetThemeDefaultArray();
        Assert.Equal(new[] { 1, 3 }, c.defaultThemeArray);

        // Neither 7 nor 8 has a scene. Filtering would leave an empty list, so the configured ids
        // are kept as they are.
        rc.Theme_IDs = "7,8";
        c.SetThemeDefaultArray();
        Assert.Equal(new[] { 7, 8 }, c.defaultThemeArray);

        // The second entry cannot be parsed, so the whole text is given up, the built-in list is
        // used and the exception is logged.
        rc.Theme_IDs = "1,two";
        c.SetThemeDefaultArray();
        Assert.Equal(Configuration.BuiltInThemeList, c.defaultThemeArray);
        Assert.True(Logged("ex: "));
    }

    [Fact]
    public void ForcedThemeWinsUnlessRandomIsForced()
    {
        var rc = MakeRemoteConfig();
        MakeCatalogue(NewSong("a.mp3", "A", "OPEN", 2));
        var c = MakeConfiguration();
        c.defaultThemeArray = new[] { 0, 1, 2, 3 };
        // Theme 4 is not in the default array, so getting 4 can be due just to the forced id. It
        // wins over the song's own theme 2 and also applies to a song outside the catalogue.
        rc.Theme_ForceID = 4;
        Assert.Equal(4, Configuration.GetSelectedTheme(NewSong("a.mp3", "A", "OPEN", 2), false));
        Assert.Equal(4, Configuration.GetSelectedTheme(NewSong("z.mp3", "Z"), false));
        // Passing true bypasses the forced id: the theme is drawn from the theme order and stored
        // under the song's path followed by "selected_theme".
        int t = Configuration.GetSelectedTheme(NewSong("z.mp3", "Z"), true);
        Assert.Contains(t, c.GetThemeArray());
        Assert.Equal(t, PlayerPrefs.GetInt("z.mp3selected_theme"));

        // With -1 nothing is forced, and the theme set on the song is used again.
        rc.Theme_ForceID = -1;
        Assert.Equal(2, Configuration.GetSelectedTheme(NewSong("a.mp3", "A", "OPEN", 2), false));
    }

    [Fact]
    public void CatalogueSongsTakeTheThemesOfTheOrderInTurn()
    {
        var rc = MakeRemoteConfig();
        rc.Theme_Random = false;
        MakeCatalogue(NewSong("a.mp3", "A"), NewSong("b.mp3", "B"), NewSong("c.mp3", "C"));
        var c = MakeConfiguration();
        c.defaultThemeArray = new[] { 10, 11, 12 };
        // Only the catalogue's songs take turns: a song no longer listed moves nobody on.
        PlayerPrefs.SetInt("gone.mp3selected_theme", 12);
        // The first song takes index 1 of the order, not index 0, the second takes index 2, and
        // the third wraps round to index 0, which gives 11, 12 and 10.
        Assert.Equal(11, c.GetLocalSelectedThemeBySong("a.mp3"));
        Assert.Equal(12, c.GetLocalSelectedThemeBySong("b.mp3"));
        Assert.Equal(10, c.GetLocalSelectedThemeBySong("c.mp3"));
        Assert.Equal(11, c.GetLocalSelectedThemeBySong("a.mp3"));
    }

    [Fact]
    public void GiftDatesRoundTripWhateverTheCulture()
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            var when = new DateTime(2024, 3, 9, 17, 45, 12, DateTimeKind.Utc);
            // The dates are written under a culture that puts the day first and read under one
            // that puts the month first. If the stored text followed the current culture, 9 March
            // could come back as 3 September.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            Configuration.SetGiftTime("FB_SHARE", when);
            Configuration.SetDailyGift(2, when);
            CultureInfo.CurrentCulture = new CultureInfo("en-US");
            // Converting to universal time lets the comparison hold whether the date comes back as
            // local time or as UTC.
            Assert.Equal(when, Configuration.GetGiftDateTime("FB_SHARE", DateTime.MinValue).ToUniversalTime());
            Assert.Equal(when, Configuration.GetDailyGiftDateTime(DateTime.MinValue).ToUniversalTime());
            Assert.Equal(2, Configuration.GetDailyGiftNumber());
        }
        finally { CultureInfo.CurrentCulture = before; }
    }

    [Fact]
    public void UnreadableGiftDateIsDroppedNotKeptForever()
    {
        PlayerPrefs.SetString("TWITTER_SHARE", "31/31/31 not a date");
        var fallback = new DateTime(2000, 1, 1);
        // This single read returns the fallback, deletes the stored text and logs the problem.
        // Later reads then behave as if no date had been stored, so one bad value cannot block the
        // gift for good.
        Assert.Equal(fallback, Configuration.GetGiftDateTime("TWITTER_SHARE", fallback));
        Assert.False(PlayerPrefs.HasKey("TWITTER_SHARE"));
        Assert.True(Logged("unreadable date"));
        Assert.Equal("", Configuration.GetGiftTime("TWITTER_SHARE"));
    }

    [Fact]
    public void SmallFlagsHaveTheirDefaults()
    {
        // These getters run before a Configuration is built, so their defaults must not depend on
        // the shared instance.
        Assert.Equal(-1, Configuration.GetDailyGiftNumber());
        Assert.Equal("", Configuration.GetDailyGiftDate());
        Assert.True(Configuration.FreeAddSongIsOn());
        Configuration.SetFreeAddSongOff();
        Assert.False(Configuration.FreeAddSongIsOn());
        Assert.Null(Configuration.GetLanguageID());
        Assert.Equal("2.0", Configuration.GetLanguageVersion());
        Configuration.SetLanguageID("French");
        Assert.Equal("French", Configuration.GetLanguageID());
        var c = MakeConfiguration();
        c.ChangeEnableLogViewer();
        Assert.Equal(c.isEnableLogViewer ? 1 : 0, PlayerPrefs.GetInt("IsEnableLogViewer", 9));
        string given = null;
        // The delegate is static, so the old one is put back in a finally block, or this stub
        // would stay in place for later tests. The stub records the key and calls neither
        // callback, so the test ends at the hand-over.
        var previous = Configuration.QLMInitialize;
        Configuration.QLMInitialize = (key, ok, fail) => given = key;
        try { c.InitQLM(); }
        finally { Configuration.QLMInitialize = previous; }
        Assert.Equal(TestQlmKey, given);
    }

    /// <summary>The content key reaches the content SDK, but no dump of the game's objects (reflection or JSON) carries it.</summary>
    [Fact]
    public void No_dump_of_the_configuration_or_the_deployment_settings_carries_the_content_key()
    {
        var c = MakeConfiguration();
        var rc = MakeRemoteConfig();
        foreach (object o in new object[] { c, rc, DeploymentSettings.Current })
        {
            string dump = PublicDump(o);
            Assert.DoesNotContain(TestQlmKey, dump);
        }
        // IncludeFields is needed because the serializer skips public fields by default, and a key
        // held in one would then go unnoticed.
        var json = System.Text.Json.JsonSerializer.Serialize(DeploymentSettings.Current, new System.Text.Json.JsonSerializerOptions { IncludeFields = true });
        Assert.DoesNotContain(TestQlmKey, json);
        Assert.DoesNotContain(TestAdminPassword, json);
        Assert.DoesNotContain(TestQlmKey, rc.ExportToString());
    }

    /// <summary>Every public field and property of an object, one level deep, as a dump tool would list them.</summary>
    private static string PublicDump(object o)
    {
        // Static members are included, so a key kept in a public static member would be found too.
        // Values are added through their own ToString, so the contents of a nested object appear
        // just as far as that text shows them.
        var flags = System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Static;
        var sb = new System.Text.StringBuilder();
        foreach (var f in o.GetType().GetFields(flags)) sb.Append(f.Name).Append('=').Append(f.GetValue(o)).Append('\n');
        foreach (var p in o.GetType().GetProperties(flags))
        {
            // An indexer needs arguments to be read, so it is skipped.
            if (p.GetIndexParameters().Length > 0) continue;
            try { sb.Append(p.Name).Append('=').Append(p.GetValue(o)).Append('\n'); }
            catch (Exception) { /* a property that cannot be read here is not dumped either */ }
        }
        return sb.ToString();
    }
}
