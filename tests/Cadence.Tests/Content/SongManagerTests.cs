/*
 * Covers SongManager: where its catalogue comes from, when it reports ready, the views made from
 * it and the list of local songs. CatalogFixture supplies the run, the data folder, canned replies
 * and the captured log lines and steps; a test makes a manager through it and either calls
 * ProcessSongList or passes songs to ManagerWith. Sources are tried in order: freshly fetched
 * text, the copy stored under rc_Songs_QLM, the built-in table, then the four built-in songs
 * alone. A forced China user gets a regional table instead of the fetched text, loaded while the
 * run is stepped.
 */
using Cadence.Engine;
using Cadence.Engine.Storage;
using Cadence.Game;
using Xunit;

namespace Cadence.Tests.Content;

public sealed class SongManagerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so every test has its own fixture,
    /// disposed when the test ends.
    /// </summary>
    private readonly CatalogFixture fx = new();
    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Builds the smallest JSON catalogue, with each path doubling as the name. Nothing is escaped,
    /// so paths must not contain quotes or backslashes.
    /// </summary>
    private static string Json(params string[] paths) =>
        "{\"songs\":[" + string.Join(",", paths.Select(p => "{\"path\":\"" + p + "\",\"name\":\"" + p + "\"}")) + "]}";

    /// <summary>
    /// The type passed to the constructor stays OPEN while savedType varies, because the lock views
    /// go by savedType. The name falls back to the path.
    /// </summary>
    private static Song S(string path, string name = null, float bmp = 120, string tags = null, string artist = null,
                          SONGTYPE saved = SONGTYPE.OPEN, bool isNew = false) =>
        new(path, name ?? path, bmp, 0, 0, "OPEN", 0) { tags = tags, artist = artist, savedType = saved, isNew = isNew };

    // --- creation -----------------------------------------------------------------------------

    [Fact]
    public void SecondManager_DestroysItsOwnObject()
    {
        var first = fx.Manager();
        var second = fx.Manager();
        // The duplicate is gone after a step of the run, so the check on its object comes after
        // this.
        fx.Run.Step();
        Assert.Same(first, SongManager.instance);
        Assert.False(second.gameObject.IsAlive());
    }

    [Fact]
    public void Creation_LoadsTheLocalSongsFile()
    {
        // Must be written before the manager is made, because the list is read during creation.
        File.WriteAllText(fx.DataFile("songlocal.csv"),
            LocalSongTable.Write(new[] { new Song { path = "/m/a.mp3", name = "A" }, new Song { path = "/m/b.mp3", name = "B" } }));
        var sm = fx.Manager();
        Assert.Equal(new[] { "/m/a.mp3", "/m/b.mp3" }, sm.localSongList.Keys);
        // The songs written above carry no storage value; loading marks them as local.
        Assert.All(sm.localSongList.Values, s => Assert.Equal(SONG_STORAGE.LOCAL, s.storage));
    }

    // --- sources ------------------------------------------------------------------------------

    [Fact]
    public void RemoteCatalogue_IsStoredAndRebuildsTheSameCatalogueOffline()
    {
        fx.Remote();
        string remote = Json("r1.mp3", "r2.mp3");
        fx.FetchedValues = k => k == "Songs_QLM" ? remote : null;
        var sm = fx.Manager();
        sm.ProcessSongList(true);
        Assert.Equal(new[] { "r1.mp3", "r2.mp3" }, sm.songs.Keys);
        // The reply is stored word for word, so the offline start below parses the same text and
        // gets the same order.
        Assert.Equal(remote, PlayerPrefs.GetString("rc_Songs_QLM"));

        // Next start, no network.
        fx.FetchedValues = _ => null;
        // With the old instance still registered, the next manager would count as a duplicate and
        // destroy itself.
        SongManager.instance = null;
        var next = fx.Manager();
        next.ProcessSongList(false);
        Assert.Equal(new[] { "r1.mp3", "r2.mp3" }, next.songs.Keys);
        Assert.Contains(GAME_STEP.Step_SongConfigLoaded, fx.StepsSent);
    }

    [Fact]
    public void WithoutAFreshFetch_TheRemoteTextIsNotRead()
    {
        fx.Remote();
        // The flag proves that the fetched text is not even looked at, which comparing catalogues
        // alone would not show.
        bool asked = false;
        fx.FetchedValues = _ => { asked = true; return Json("r.mp3"); };
        var sm = fx.Manager();
        sm.ProcessSongList(false);
        Assert.False(asked);
        Assert.Equal("cadence_morning_glass.mp3", sm.songs.Keys.First());
    }

    [Fact]
    public void ForcedChinaUser_NeverTakesTheFetchedCatalogue()
    {
        // True below says the fetch is fresh, and a usable catalogue is on offer, so the forced
        // region alone keeps it out.
        fx.Remote().forceChinaUser = true;
        fx.FetchedValues = _ => Json("r.mp3");
        var sm = fx.Manager();
        sm.ProcessSongList(true);
        Assert.DoesNotContain("r.mp3", sm.songs.Keys);
    }

    /// <summary>
    /// No reply, an empty one, valid JSON without songs and an error page all count as unusable.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("{\"songs\":[]}")]
    [InlineData("<html>502</html>")]
    public void UnusableRemote_FallsBackToTheStoredCopy(string remote)
    {
        fx.Remote();
        // This is the one-line table form, with || between rows: a header, then stored.mp3 named
        // Stored.
        PlayerPrefs.SetString("rc_Songs_QLM", "path,name||stored.mp3,Stored");
        fx.FetchedValues = _ => remote;
        var sm = fx.Manager();
        sm.ProcessSongList(true);
        Assert.Equal(new[] { "stored.mp3" }, sm.songs.Keys);
        // A reply replaces the stored copy only if it yields songs. Saving before parsing would
        // lose the last good catalogue to an error page.
        Assert.Equal("path,name||stored.mp3,Stored", PlayerPrefs.GetString("rc_Songs_QLM"));
    }

    /// <summary>
    /// The last row is a valid header without songs, so it is the number of songs that decides and
    /// not whether the text can be parsed.
    /// </summary>
    [Theory]
    [InlineData("garbage that is no catalogue")]
    [InlineData("{\"songs\":[]}")]
    [InlineData("path,name\n")]
    public void UnusableStoredCopy_FallsThroughToTheBuiltInTable(string stored)
    {
        PlayerPrefs.SetString("rc_Songs_QLM", stored);
        var sm = fx.Manager();
        sm.ProcessSongList(false);
        Assert.Equal(sm.alreadySongs, sm.songs.Keys.Take(4));
        Assert.Contains("Load Local SongConfig", fx.LogLines);
    }

    [Fact]
    public void BuiltInTable_IsReadAgainOnASecondFallback()
    {
        var sm = fx.Manager();
        sm.LoadDefaultSongList();
        int count = sm.songs.Count;
        // Emptying the catalogue shows that the second call reads the table again and does not
        // rely on what the first one left behind.
        sm.songs = new OrderedDictionary<string, Song>();
        sm.LoadDefaultSongList();
        Assert.Equal(count, sm.songs.Count);
        // More than four songs means the table itself was read, not the short list used when the
        // table is missing.
        Assert.True(count > 4);
    }

    [Fact]
    public void MissingBuiltInFiles_StillGiveThePlayableBuiltInSongs()
    {
        // Points the assets folder at a path that does not exist, so neither the table nor the
        // song files can be found.
        AppPaths.AssetsFolder = Path.Combine(fx.Root, "no-assets");
        var sm = fx.Manager();
        sm.ProcessSongList(false);
        // Exactly the four built-in songs, where the fallback to the table merely begins with
        // them.
        Assert.Equal(sm.alreadySongs, sm.songs.Keys);
        Assert.Equal("Morning Glass", sm.songs["cadence_morning_glass.mp3"].name);
        Assert.Contains("Load Local SongConfig Is Null", fx.LogLines);
        Assert.Contains(GAME_STEP.Step_SongConfigLoaded, fx.StepsSent);
    }

    [Fact]
    public void Build_TurnsChallengeIntoVideo_NumbersSongs_AndLoadsSavedTypes()
    {
        fx.Remote();
        fx.FetchedValues = _ =>
            "path,name,type,diamonds||a.mp3,A,OPEN,0||c.mp3,C,CHALLENGE,0||l.mp3,L,LOCK,50";
        // A song's saved type is stored under its own path. This entry makes the song that the
        // table locks at 50 diamonds open for this player.
        PlayerPrefs.SetString("l.mp3", "OPEN");
        var sm = fx.Manager();
        sm.ProcessSongList(true);
        Assert.Equal("VIDEO", sm.songs["c.mp3"].type);
        // Serial numbers follow catalogue order and start at 1, not 0.
        Assert.Equal(new[] { 1, 2, 3 }, sm.songs.Values.Select(s => s.serial));
        Assert.Equal(SONGTYPE.OPEN, sm.songs["l.mp3"].savedType);
        Assert.Equal(SONGTYPE.OPEN, sm.songs["c.mp3"].savedType); // a video song plays as open
    }

    // --- the built-in table -------------------------------------------------------------------

    [Theory]
    [InlineData("SongConfig.csv")]
    [InlineData("SongConfigCN.csv")]
    public void BuiltInTable_ListsTheFourShippedSongsFirst_AllPlayableOffline(string file)
    {
        // Reads the table that ships with the game, so an edit to that file can fail this test
        // without any code change.
        string text = File.ReadAllText(Path.Combine(AppPaths.AssetsFolder, "songs", file));
        var map = ItemContainer.JsonDecode(text);
        var sm = fx.Manager();
        Assert.Equal(sm.alreadySongs, map.Keys.Take(4));
        foreach (string path in sm.alreadySongs)
        {
            // An unrecorded version reads as 0, so a catalogue version of 0 never makes an update
            // due, and these songs stay playable without a network.
            Assert.Equal(0, map[path].version);
            // Audio and notes must both ship for each of the four. The path is passed as the
            // message, so a failure names the missing song.
            Assert.True(File.Exists(Path.Combine(AppPaths.AssetsFolder, "songs", path)), path);
            Assert.True(File.Exists(Path.Combine(AppPaths.AssetsFolder, "songs", Path.ChangeExtension(path, ".bin"))), path);
        }
        Assert.Equal("Easy", map["cadence_morning_glass.mp3"].midi_tab);
        Assert.True(map.Count >= 9);
        // The four shipped songs are skipped, so each other kind must come from the rest of the
        // table.
        foreach (string kind in new[] { "LOCK", "VIDEO", "PUSH", "HIDE", "CHALLENGE" })
            Assert.Contains(map.Values.Skip(4), s => s.type == kind);
        Assert.All(map.Values.Where(s => s.type == "LOCK"), s => Assert.True(s.diamonds > 0));
    }

    [Fact]
    public void FreshDevice_TutorialSongIsMorningGlass()
    {
        var sm = fx.Manager();
        sm.ProcessSongList(false);
        // The first OPEN song in catalogue order is also the current song on a fresh device, so
        // reordering the table would change the tutorial.
        Assert.Equal("cadence_morning_glass.mp3", sm.songs.Values.First(s => s.type == "OPEN").path);
        var conf = new GameObject("Configuration").AddComponent<Configuration>();
        Assert.Equal("Morning Glass", conf.GetCurrentSong().name);
    }

    // --- readiness ----------------------------------------------------------------------------

    [Fact]
    public void IsReady_WaitsForFinalSettingsAndASong_ThenChecksVersionsOnce()
    {
        var rc = fx.Remote();
        rc.LanguageVersion = "2.1";
        new GameObject("Localization").AddComponent<LocalizationManager>();
        var sm = fx.Manager();
        sm.ProcessSongList(false);
        // The catalogue has songs by now, so only the unfinished settings hold this back. The
        // version check must not have run yet either.
        Assert.False(sm.IsReady());
        Assert.False(sm.isCheckedVersions);

        RemoteConfig.loaded = true;
        Assert.True(sm.IsReady());
        // Callers may ask repeatedly. The second call must not start another language download, so
        // the count below stays at 1.
        Assert.True(sm.IsReady());
        Assert.Equal(1, LocalizationManager.DownloadsStarted);
        Assert.Equal(4, SongFiles.songPaths.Count);
        // File names are joined straight onto these addresses, so a missing slash at the end would
        // give a wrong address.
        Assert.All(SongFiles.songPaths, p => Assert.EndsWith("/", p));
    }

    [Fact]
    public void IsReady_FalseWithAnEmptyCatalogue()
    {
        // The other half of the rule: finished settings are not enough without at least one song.
        RemoteConfig.loaded = true;
        var sm = fx.Manager();
        Assert.False(sm.IsReady());
    }

    /// <summary>
    /// Parts compare as numbers, so 2.10 is newer than 2.9, although it would sort before it as
    /// text. Missing parts count as zero: 2.0 equals 2.0.0, and 2.1 is older than 2.1.1. A letter,
    /// an empty part or an empty text makes the comparison fail.
    /// </summary>
    [Theory]
    [InlineData("2.0", "2.1", true, -1)]
    [InlineData("2.0", "2.0.0", true, 0)]
    [InlineData("2.10", "2.9", true, 1)]
    [InlineData("3", "2.9", true, 1)]
    [InlineData("2.1.1", "2.1", true, 1)]
    [InlineData("2.1", "2.1.1", true, -1)]
    [InlineData("2.0", "v2.1", false, 0)]
    [InlineData("2..0", "2.1", false, 0)]
    [InlineData("", "2.1", false, 0)]
    public void TryCompareVersions_ComparesDottedNumbers(string a, string b, bool ok, int cmp)
    {
        Assert.Equal(ok, SongManager.TryCompareVersions(a, b, out int c));
        // Just the sign is fixed, not the size of the result, and it is not checked when the
        // comparison fails.
        if (ok) Assert.Equal(cmp, Math.Sign(c));
    }

    // --- views --------------------------------------------------------------------------------

    [Fact]
    public void All_WithoutExclusions_IsTheCatalogueItself()
    {
        fx.Remote();
        var sm = fx.ManagerWith(S("a.mp3"));
        // The same object comes back, not a copy, so changing the result changes the catalogue. A
        // null tag means the same as ALL.
        Assert.Same(sm.songs, sm.GetByTag(null, false));
        Assert.Same(sm.songs, sm.GetByTag("ALL", false));
    }

    [Fact]
    public void All_WithExclusions_HidesEitherWordAndKeepsUntaggedSongsInOrder()
    {
        // The words are split at the semicolon and trimmed. One match is enough to hide a song, so
        // b.mp3 goes although it is also tagged POP; null and empty tags match nothing.
        fx.Remote().Song_Tags_Exclude = "XMAS ; KIDS";
        var sm = fx.ManagerWith(S("a.mp3", tags: "POP"), S("b.mp3", tags: "POP,XMAS"), S("c.mp3"), S("d.mp3", tags: "KIDS"), S("e.mp3", tags: ""));
        Assert.Equal(new[] { "a.mp3", "c.mp3", "e.mp3" }, sm.GetByTag("ALL", false).Keys);
    }

    [Fact]
    public void SortByName_IsCultureAwareAndStable()
    {
        var sm = fx.ManagerWith(S("1.mp3", "beta"), S("2.mp3", "Alpha"), S("3.mp3", "alpha"), S("4.mp3", "Beta"), S("5.mp3", "Alpha"));
        // The order of names depends on the culture, so it is fixed here and not left to the
        // machine running the test.
        CatalogFixture.WithCulture("en-US", () =>
        {
            var order = sm.GetByTag("SORT_BY_NAME", false).Keys.ToArray();
            // Culture order puts lower case before upper case of the same word; the two "Alpha" keep catalogue order.
            Assert.Equal(new[] { "3.mp3", "2.mp3", "5.mp3", "1.mp3", "4.mp3" }, order);
        });
    }

    [Fact]
    public void SortByName_FollowsTheCatalogueWhenItChanges()
    {
        fx.Remote();
        fx.FetchedValues = k => k == "Songs_QLM"
            ? "{\"songs\":[{\"path\":\"1.mp3\",\"name\":\"Charlie\"},{\"path\":\"2.mp3\",\"name\":\"Alpha\"},{\"path\":\"3.mp3\",\"name\":\"Bravo\"}]}"
            : null;
        var sm = fx.Manager();
        sm.ProcessSongList(true);
        Assert.Equal(new[] { "2.mp3", "3.mp3", "1.mp3" }, sm.GetByTag("SORT_BY_NAME", false).Keys);

        // Renaming a song in place changes neither the keys nor the count, so an order remembered
        // on those alone would be stale here.
        sm.songs["1.mp3"].name = "Aardvark";
        Assert.Equal(new[] { "1.mp3", "2.mp3", "3.mp3" }, sm.GetByTag("SORT_BY_NAME", false).Keys);

        sm.songs.Add("4.mp3", S("4.mp3", "Able"));
        Assert.Equal(new[] { "1.mp3", "4.mp3", "2.mp3", "3.mp3" }, sm.GetByTag("SORT_BY_NAME", false).Keys);

        // Removing and adding the same path leaves the count at four, but the new name Zulu has to
        // move the song to the end.
        sm.songs.Remove("2.mp3");
        sm.songs.Add("2.mp3", S("2.mp3", "Zulu"));
        Assert.Equal(new[] { "1.mp3", "4.mp3", "3.mp3", "2.mp3" }, sm.GetByTag("SORT_BY_NAME", false).Keys);
    }

    [Fact]
    public void SortBySpeed_IsAscendingAndStable()
    {
        // The two songs at 120 tie and must keep catalogue order, a before c, behind the one at
        // 90.
        var sm = fx.ManagerWith(S("a.mp3", bmp: 120), S("b.mp3", bmp: 90), S("c.mp3", bmp: 120));
        Assert.Equal(new[] { "b.mp3", "a.mp3", "c.mp3" }, sm.GetByTag("SORT_BY_SPEED", false).Keys);
    }

    [Fact]
    public void StateViews_LockUnlockedAndFavorites()
    {
        var sm = fx.ManagerWith(
            S("open.mp3"), S("vip.mp3", saved: SONGTYPE.VIP), S("lock.mp3", saved: SONGTYPE.LOCK),
            S("video.mp3", saved: SONGTYPE.VIDEO), S("played.mp3"));
        sm.songs["played.mp3"].SetPlayed();
        // The favourites are added in another order and include a path outside the catalogue. The
        // view keeps catalogue order and leaves the unknown one out.
        UserEntry.GetFavoriteList().AddRange(new[] { "played.mp3", "lock.mp3", "elsewhere.mp3" });

        Assert.Equal(new[] { "lock.mp3", "video.mp3" }, sm.GetByTag("LOCK", false).Keys);
        // VIP counts as unlocked in this view, yet GetLock further down lists it as well, so the
        // two are not opposites.
        Assert.Equal(new[] { "open.mp3", "vip.mp3", "played.mp3" }, sm.GetByTag("UNLOCKED", false).Keys);
        // True narrows the view to songs that have been played, which leaves the one marked above.
        Assert.Equal(new[] { "played.mp3" }, sm.GetByTag("UNLOCKED", true).Keys);
        Assert.Equal(new[] { "lock.mp3", "played.mp3" }, sm.GetByTag("FAVORITES", false).Keys);
        Assert.Equal(new[] { "vip.mp3", "lock.mp3", "video.mp3" }, sm.GetLock().Keys);
    }

    [Fact]
    public void TagViews_NewAndTagWordsAreCaseSensitiveSubstrings()
    {
        var sm = fx.ManagerWith(
            S("a.mp3", tags: "POP,NEW"), S("b.mp3", isNew: true), S("c.mp3", tags: "KPOP"), S("d.mp3", tags: "pop"), S("e.mp3"));
        // A song is new through either the NEW word in its tags or its isNew flag.
        Assert.Equal(new[] { "a.mp3", "b.mp3" }, sm.GetByTag("NEW", false).Keys);
        // The match is a substring with exact case: KPOP contains POP and is included, while pop
        // is not.
        Assert.Equal(new[] { "a.mp3", "c.mp3" }, sm.GetByTag("POP", false).Keys);
        Assert.Empty(sm.GetByTag("ROCK", false));
    }

    [Fact]
    public void GetAllArtist_TrimsDeduplicatesAndOrdersByCodeUnit()
    {
        // Trimming turns " a" into a and merges "b " with b; the blank and the missing artist drop
        // out. By code unit B (66) comes before a (97) and b (98), whatever the culture.
        var sm = fx.ManagerWith(S("1.mp3", artist: "b"), S("2.mp3", artist: " a"), S("3.mp3", artist: "B"), S("4.mp3", artist: "b "), S("5.mp3", artist: "  "), S("6.mp3"));
        Assert.Equal(new[] { "B", "a", "b" }, sm.GetAllArtist(true));
        Assert.Equal(new[] { "b", "a", "B" }, sm.GetAllArtist(false));
    }

    [Fact]
    public void UnlockAllSongOpenByVideo_OpensVideoSongsInMemoryOnly()
    {
        var sm = fx.ManagerWith(S("v.mp3", saved: SONGTYPE.VIDEO), S("l.mp3", saved: SONGTYPE.LOCK));
        sm.UnlockAllSongOpenByVideo();
        Assert.Equal(SONGTYPE.OPEN, sm.songs["v.mp3"].savedType);
        Assert.Equal(SONGTYPE.LOCK, sm.songs["l.mp3"].savedType);
        // Nothing is written under the song's path, where saved types are loaded from, so the
        // unlocking lasts only as long as these song objects.
        Assert.False(PlayerPrefs.HasKey("v.mp3"));
    }

    // --- local list ---------------------------------------------------------------------------

    [Fact]
    public void AddSongLocal_PutsTheSongFirst_AndRefusesARepeatedPath()
    {
        var sm = fx.Manager();
        Assert.True(sm.AddSongLocal(new Song { path = "/m/a.mp3", name = "A" }));
        Assert.True(sm.AddSongLocal(new Song { path = "/m/b.mp3", name = "B" }));
        // The song added last comes first.
        Assert.Equal(new[] { "/m/b.mp3", "/m/a.mp3" }, sm.localSongList.Keys);
        string before = File.ReadAllText(fx.DataFile("songlocal.csv"));

        // The path decides, not the name. A refused song must leave both the existing entry and
        // the file untouched.
        Assert.False(sm.AddSongLocal(new Song { path = "/m/a.mp3", name = "Again" }));
        Assert.Equal("A", sm.localSongList["/m/a.mp3"].name);
        Assert.Equal(before, File.ReadAllText(fx.DataFile("songlocal.csv")));
        Assert.True(sm.IsLocalSong("/m/a.mp3"));
    }

    /// <summary>
    /// The price in diamonds decides: -1 marks files that go with the entry, while at 0 the entry
    /// goes and the files stay.
    /// </summary>
    [Theory]
    [InlineData(-1, false)]
    [InlineData(0, true)]
    public void RemoveSongLocal_DeletesCachedFilesOnlyForANegativePrice(int price, bool kept)
    {
        File.WriteAllText(fx.DataFile("dl.mp3"), "a");
        File.WriteAllText(fx.DataFile("dl.bin"), "n");
        var sm = fx.Manager();
        sm.AddSongLocal(new Song { path = "dl.mp3", name = "Downloaded", diamonds = price });
        sm.RemoveSongLocal("dl.mp3");
        // A path that is not in the list is ignored without an error.
        sm.RemoveSongLocal("not-local.mp3");
        Assert.Empty(sm.localSongList);
        Assert.Equal(kept, File.Exists(fx.DataFile("dl.mp3")));
        Assert.Equal(kept, File.Exists(fx.DataFile("dl.bin")));
        // After the last song is gone the file still exists and holds just the header row.
        Assert.Equal(LocalSongTable.Header + "\n", File.ReadAllText(fx.DataFile("songlocal.csv")));
    }

    [Fact]
    public void MergeLocalSongList_AppendsNewKeysOnly_WithoutWritingTheFile()
    {
        var sm = fx.Manager();
        // Added straight to the dictionary and not through AddSongLocal, which would write the
        // file whose absence is checked below.
        sm.localSongList.Add("/m/mine.mp3", new Song { path = "/m/mine.mp3", key = "k1" });
        var list = new GameObject("SongList").AddComponent<SongList>();
        SongList.instance = list;

        // The first song repeats key k1 under another path, and the third repeats a path under a
        // new key; both are skipped. Only k2 is new in both respects.
        sm.MergeLocalSongList(new[]
        {
            new Song { path = "k1.mp3", key = "k1", uploadedBy = "Me" },
            new Song { path = "k2.mp3", key = "k2", uploadedBy = "Me", storage = SONG_STORAGE.SOCIAL },
            new Song { path = "/m/mine.mp3", key = "k3" },
        });

        Assert.Equal(new[] { "/m/mine.mp3", "k2.mp3" }, sm.localSongList.Keys);
        var merged = sm.localSongList["k2.mp3"];
        // A merged song becomes an ordinary local one: its uploader is cleared and SOCIAL turns
        // into LOCAL.
        Assert.Null(merged.uploadedBy);
        Assert.Equal(SONG_STORAGE.LOCAL, merged.storage);
        Assert.False(File.Exists(fx.DataFile("songlocal.csv")));
        // The visible list is rebuilt once for the whole merge, not once per song.
        Assert.Equal(1, list.buildCount);
    }

    // --- regional list ------------------------------------------------------------------------

    [Fact]
    public void ChinaPlayer_RegionalTableBecomesTheStoredCopyAndTheCatalogue()
    {
        var rc = fx.Remote();
        rc.forceChinaUser = true;
        rc.RootPath = "https://cn.test/";
        // The address is RootPath followed by a fixed path, so the slash at the end of RootPath is
        // needed for this reply to be found.
        fx.Responses["https://cn.test/Songs/SongConfig/CN.csv"] = () => Task.FromResult("path,name\ncn1.mp3,One\ncn2.mp3,Two\n");
        var sm = fx.Manager();
        // No ProcessSongList call is needed: making the manager starts the regional load, and
        // stepping the run completes it.
        Assert.True(fx.Run.StepUntil(() => sm.songs.Count > 0, 30));
        Assert.Equal(new[] { "cn1.mp3", "cn2.mp3" }, sm.songs.Keys);
        Assert.StartsWith("path,name", PlayerPrefs.GetString("rc_Songs_QLM"));
    }

    [Fact]
    public void ChinaPlayer_SlowOrBrokenRegionalTableLeavesTheStoredCopy()
    {
        var rc = fx.Remote();
        rc.forceChinaUser = true;
        rc.RootPath = "https://cn.test/";
        PlayerPrefs.SetString("rc_Songs_QLM", "path,name\nkept.mp3,Kept\n");
        // A task that never completes stands in for a stalled connection.
        fx.Responses["https://cn.test/Songs/SongConfig/CN.csv"] = () => new TaskCompletionSource<string>().Task;
        var wall = new ManualWallClock(fx.Run.World);
        var sm = fx.Manager();
        // Six hundred steps pass while the wall clock stands still, which shows that the wait is
        // not measured in frames.
        fx.Run.Step(60 * 10);
        wall.Advance(4.9);
        fx.Run.Step(2);
        Assert.Empty(sm.songs);                    // still waiting for the file
        // The clock goes from 4.9 to 5.1 seconds. The wait must end between the two, and the
        // stored copy then becomes the catalogue.
        wall.Advance(0.2);
        Assert.True(fx.Run.StepUntil(() => sm.songs.Count > 0, 5));
        Assert.Equal(new[] { "kept.mp3" }, sm.songs.Keys);
        Assert.Equal("path,name\nkept.mp3,Kept\n", PlayerPrefs.GetString("rc_Songs_QLM"));
    }

    [Fact]
    public void ChinaPlayer_ARegionalReplyWithNoSongsDoesNotReplaceTheStoredCopy()
    {
        var rc = fx.Remote();
        rc.forceChinaUser = true;
        rc.RootPath = "https://cn.test/";
        PlayerPrefs.SetString("rc_Songs_QLM", "path,name\nkept.mp3,Kept\n");
        // The request itself succeeds here; it is the content that holds no songs, as when a
        // network login page answers in place of the server.
        fx.Responses["https://cn.test/Songs/SongConfig/CN.csv"] = () => Task.FromResult("<html>captive portal</html>");
        var sm = fx.Manager();
        Assert.True(fx.Run.StepUntil(() => sm.songs.Count > 0, 30));
        Assert.Equal(new[] { "kept.mp3" }, sm.songs.Keys);
    }
}
