/*
 * Checks how a song derives its per-mode storage keys, unlock types, charges, file paths,
 * deletions and lookups. Each test puts saved state in place first, as PlayerPrefs entries, files
 * under the fixture's root or songs in the manager's lists, then calls the song code and compares
 * the result with what was stored, deleted or charged. xUnit builds the class anew for every test
 * case, so each case gets a fresh fixture and disposes it afterwards. Sign-in, local songs and the
 * catalogue reach the song through shared state and not as arguments, so tests that depend on them
 * create those objects before the call.
 */
using Cadence.Engine;
using Cadence.Engine.Storage;
using Cadence.Game;
using Cadence.Tests.Doubles;
using Xunit;

namespace Cadence.Tests.Content;

public sealed class SongTests : IDisposable
{
    private readonly CatalogFixture fx = new();
    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Normal mode uses the bare path, which is also the entry that UpdateData reads for the saved
    /// type. The other modes put their name and an underscore in front, so state saved for HARD
    /// under "HARD_a.mp3" cannot collide with it.
    /// </summary>
    [Theory]
    [InlineData(SONG_MODE.NORMAL, "a.mp3")]
    [InlineData(SONG_MODE.HARD, "HARD_a.mp3")]
    [InlineData(SONG_MODE.ENDLESS, "ENDLESS_a.mp3")]
    [InlineData(SONG_MODE.ZEND, "ZEND_a.mp3")]
    public void GetSongKey_IsThePathForNormalAndPrefixedByTheModeName(SONG_MODE mode, string expected) =>
        Assert.Equal(expected, SongModeManager.GetSongKey("a.mp3", mode));

    [Fact]
    public void NewSong_HasTheRecordDefaults()
    {
        var s = new Song();
        Assert.Equal(130f, s.bmp);
        Assert.Equal("OPEN", s.type);
        Assert.Equal(-1, s.theme);
        Assert.Equal(SONG_STORAGE.OFFICIAL, s.storage);
        Assert.Equal(CONTENT_STATE.NONE, s.download_state);
        Assert.Equal(SONGTYPE.OPEN, s.savedType);
        Assert.Equal(SONG_MODE.NORMAL, s.currentMode);
        Assert.Null(s.path);
    }

    /// <summary>
    /// Normal is OPEN even over a stored LOCK, and ZEND is VIDEO even over a stored OPEN. For HARD
    /// and ENDLESS a stored state wins over the catalogue type, but only the exact name counts:
    /// "open" and "2" both end as VIDEO. With nothing stored, LOCK and PUSH carry over and the
    /// other types listed become VIDEO.
    /// </summary>
    [Theory]
    // type, mode, stored mode state (null: none), expected
    [InlineData("OPEN", SONG_MODE.NORMAL, null, SONGTYPE.OPEN)]
    [InlineData("LOCK", SONG_MODE.NORMAL, "LOCK", SONGTYPE.OPEN)]
    [InlineData("LOCK", SONG_MODE.ZEND, null, SONGTYPE.VIDEO)]
    [InlineData("OPEN", SONG_MODE.ZEND, "OPEN", SONGTYPE.VIDEO)]
    [InlineData("LOCK", SONG_MODE.HARD, null, SONGTYPE.LOCK)]
    [InlineData("LOCK", SONG_MODE.ENDLESS, null, SONGTYPE.LOCK)]
    [InlineData("PAY", SONG_MODE.HARD, null, SONGTYPE.VIDEO)]
    [InlineData("PAY", SONG_MODE.ENDLESS, null, SONGTYPE.VIDEO)]
    [InlineData("OPEN", SONG_MODE.HARD, null, SONGTYPE.VIDEO)]
    [InlineData("VIP", SONG_MODE.ENDLESS, null, SONGTYPE.VIDEO)]
    [InlineData("VIDEO", SONG_MODE.HARD, null, SONGTYPE.VIDEO)]
    [InlineData("PUSH", SONG_MODE.HARD, null, SONGTYPE.PUSH)]
    [InlineData("nonsense", SONG_MODE.HARD, null, SONGTYPE.VIDEO)]
    [InlineData("LOCK", SONG_MODE.HARD, "OPEN", SONGTYPE.OPEN)]
    [InlineData("LOCK", SONG_MODE.HARD, "open", SONGTYPE.VIDEO)]
    [InlineData("LOCK", SONG_MODE.HARD, "2", SONGTYPE.VIDEO)]
    [InlineData("LOCK", SONG_MODE.HARD, "", SONGTYPE.VIDEO)]
    public void GetSongTypeByMode_FollowsTheModeTable(string type, SONG_MODE mode, string stored, SONGTYPE expected)
    {
        var song = new Song("s.mp3", "S", 120, 0, 50, type, 0);
        // A null row leaves the key absent, which differs from storing an unusable value: a LOCK
        // song in HARD stays LOCK without an entry but turns to VIDEO when the entry is "2".
        if (stored != null) PlayerPrefs.SetString(SongModeManager.GetSongKey("s.mp3", mode), stored);
        Assert.Equal(expected, song.GetSongTypeByMode(mode));
    }

    [Fact]
    public void SetOpenSongMode_ChargesALockedSongsPriceOnce()
    {
        var song = new Song("s.mp3", "S", 120, 0, 80, "LOCK", 0);
        song.SetOpenSongMode(SONG_MODE.HARD);
        // The first call stored OPEN for this mode, so the repeat must add no second charge. The
        // price of 80 is recorded as a change of -80.
        song.SetOpenSongMode(SONG_MODE.HARD);
        Assert.Equal(new[] { (-80, "SONG") }, fx.RecordedCalls);
        Assert.Equal("OPEN", PlayerPrefs.GetString("HARD_s.mp3"));
        Assert.Equal(SONGTYPE.OPEN, song.GetSongTypeByMode(SONG_MODE.HARD));
        // The other mode is still closed and costs its own price.
        Assert.Equal(SONGTYPE.LOCK, song.GetSongTypeByMode(SONG_MODE.ENDLESS));
    }

    /// <summary>
    /// HARD is stored as open without a charge when the song's type is VIDEO, whatever its price,
    /// or when a LOCK song costs 0. NORMAL and ZEND store nothing at all, because their type does
    /// not depend on a stored state.
    /// </summary>
    [Theory]
    [InlineData("VIDEO", 80, SONG_MODE.HARD, true)]
    [InlineData("LOCK", 0, SONG_MODE.HARD, true)]
    [InlineData("OPEN", 80, SONG_MODE.NORMAL, false)]
    [InlineData("LOCK", 80, SONG_MODE.ZEND, false)]
    public void SetOpenSongMode_WithoutAPrice_ChargesNothing(string type, int price, SONG_MODE mode, bool stores)
    {
        var song = new Song("s.mp3", "S", 120, 0, price, type, 0);
        song.SetOpenSongMode(mode);
        Assert.Empty(fx.RecordedCalls);
        Assert.Equal(stores, PlayerPrefs.HasKey(SongModeManager.GetSongKey("s.mp3", mode)));
    }

    [Fact]
    public void SetPlayed_KeepsAnExistingBestScore()
    {
        var song = new Song("s.mp3", "S", 120, 0, 0, "OPEN", 0);
        Assert.False(song.IsPlayed());
        Assert.False(song.IsSongPlayCount());
        song.SetPlayed();
        Assert.True(song.IsPlayed());
        // The key is "bestscore" followed directly by the song's path. A played song already has
        // an entry here, and marking it played again must not overwrite the 77.
        PlayerPrefs.SetInt("bestscores.mp3", 77);
        song.SetPlayed();
        Assert.Equal(77, PlayerPrefs.GetInt("bestscores.mp3"));
    }

    [Fact]
    public void UpdateData_ReadsTheSavedTypeWithTheCatalogueTypeAsDefault()
    {
        var song = new Song("s.mp3", "S", 120, 0, 10, "LOCK", 0);
        // With no entry for the path, the catalogue type "LOCK" is the result. Once "OPEN" is
        // stored under the bare path, the next UpdateData takes that instead.
        song.UpdateData();
        Assert.Equal(SONGTYPE.LOCK, song.savedType);
        PlayerPrefs.SetString("s.mp3", "OPEN");
        song.UpdateData();
        Assert.Equal(SONGTYPE.OPEN, song.savedType);
    }

    // --- audio path -------------------------------------------------------------------------------

    [Fact]
    public void GetLocalMp3Path_PrefersTheExplicitLocalPath()
    {
        // Both path and key are set, so the later rules would have something to return. The
        // explicit path wins although the test creates no such file.
        var song = new Song { path = "a.mp3", mp3LocalPath = "/somewhere/else.mp3", key = "k" };
        Assert.Equal("/somewhere/else.mp3", song.GetLocalMp3Path());
    }

    [Fact]
    public void GetLocalMp3Path_OwnersUserSongPlaysFromItsLocalCopy()
    {
        string copy = fx.Write("music/my take.mp3");
        var sm = fx.Manager();
        // The local list is indexed by file path, but the online song's path is "k1.mp3", so the
        // shared key "k1" is what links the two. The signed-in id must also equal the song's
        // ownerId.
        sm.localSongList.Add(copy, new Song { path = copy, key = "k1" });
        var user = new GameObject("CoreUser").AddComponent<CoreUser>();
        FakeSignIn.Player(user, "u1");

        var online = new Song { path = "k1.mp3", key = "k1", ownerId = "u1", storage = SONG_STORAGE.SOCIAL };
        Assert.Equal(copy, online.GetLocalMp3Path());

        // Someone else's song with the same key does not reach the owner's copy.
        var foreign = new Song { path = "k1.mp3", key = "k1", ownerId = "u2" };
        Assert.Equal(foreign.GetFirebaseMp3Path(), foreign.GetLocalMp3Path());
    }

    [Fact]
    public void GetLocalMp3Path_ImportedFileIsUsedWhereItIs()
    {
        string file = fx.Write("music/imported.mp3");
        Assert.Equal(file, new Song { path = file, storage = SONG_STORAGE.LOCAL }.GetLocalMp3Path());
    }

    [Fact]
    public void GetLocalMp3Path_UserSongWithoutAFileGoesToItsCachePath()
    {
        // No file is written for this song, so the result is a place in the cache's social folder
        // and not proof that the audio is there.
        var song = new Song { path = "k9.mp3", key = "k9" };
        Assert.Equal(AppPaths.CacheFolder + "/social/k9.mp3", song.GetLocalMp3Path());
    }

    [Fact]
    public void GetLocalMp3Path_CatalogueSongUsesTheDataFolderCopyOrElseItsPath()
    {
        var song = new Song { path = "tune.mp3" };
        // The same object is asked twice: it gives the bare path while the data folder has no copy
        // and the full path once the file exists. The disk is therefore checked at each call.
        Assert.Equal("tune.mp3", song.GetLocalMp3Path());
        File.WriteAllText(fx.DataFile("tune.mp3"), "x");
        Assert.Equal(AppPaths.DataFolder + "/tune.mp3", song.GetLocalMp3Path());
    }

    /// <summary>
    /// The chart's file name is the key plus ".bin". Without a key only ".bin" remains, so all
    /// keyless songs share one chart path, and deleting the cache data of one removes that shared
    /// file.
    /// </summary>
    [Fact]
    public void GetCustomMidiPath_OfAKeylessSongIsTheSharedNameInTheDataFolder() =>
        Assert.Equal(AppPaths.DataFolder + "/midi/.bin", new Song { path = "a.mp3" }.GetCustomMidiPath());

    // --- deleting files ---------------------------------------------------------------------------

    [Fact]
    public void DeleteCacheData_RemovesAudioNoteFileAndChartInTheDataFolder()
    {
        File.WriteAllText(fx.DataFile("tune.mp3"), "a");
        File.WriteAllText(fx.DataFile("tune.bin"), "n");
        var song = new Song { path = "tune.mp3" };
        string chart = song.GetCustomMidiPath();
        // WriteAllText does not create missing folders, so the chart's folder has to be made
        // before the file is written.
        Directory.CreateDirectory(Path.GetDirectoryName(chart));
        File.WriteAllText(chart, "c");

        song.DeleteCacheData();

        Assert.False(File.Exists(fx.DataFile("tune.mp3")));
        Assert.False(File.Exists(fx.DataFile("tune.bin")));
        Assert.False(File.Exists(chart));
    }

    [Fact]
    public void DeleteCacheData_KeepsThePlayersOwnMusicAndTheFilesBesideIt()
    {
        string audio = fx.Write("music/own.mp3");
        string notes = fx.Write("music/own.bin");
        // The audio lies outside the data and cache folders. Neither it nor the note file of the
        // same base name may go, although that pair is what gets deleted for a data folder song.
        new Song { path = audio, storage = SONG_STORAGE.LOCAL }.DeleteCacheData();
        Assert.True(File.Exists(audio));
        Assert.True(File.Exists(notes));
    }

    [Fact]
    public void DeleteCacheData_ChecksTheFolderPrefixNotASubstring()
    {
        // A sibling folder whose name starts with the data folder's name, and a path that only
        // mentions the data folder before climbing out of it.
        string sibling = fx.Write("data-other/x.mp3");
        string climbing = AppPaths.DataFolder + "/../escape.mp3";
        fx.Write("escape.mp3");

        new Song { path = sibling }.DeleteCacheData();
        // The first song carries its outside path in path, the second in mp3LocalPath, so both
        // routes to a file are covered. The climbing path resolves to escape.mp3 directly under
        // the root.
        new Song { path = "y.mp3", mp3LocalPath = climbing }.DeleteCacheData();

        Assert.True(File.Exists(sibling));
        Assert.True(File.Exists(Path.Combine(fx.Root, "escape.mp3")));
    }

    /// <summary>
    /// The folder itself does not count as inside, only what lies below it. Path.Combine leaves
    /// ".." unresolved, so "data/../a.mp3" reaches the method as written and must be resolved there
    /// before the prefix is compared.
    /// </summary>
    [Theory]
    [InlineData("data/a.mp3", true)]
    [InlineData("data/sub/a.mp3", true)]
    [InlineData("cache/social/k.mp3", true)]
    [InlineData("data", false)]
    [InlineData("data-other/a.mp3", false)]
    [InlineData("data/../a.mp3", false)]
    [InlineData("elsewhere/data/a.mp3", false)]
    public void IsInsideAppFolders_UsesCanonicalPrefixes(string relative, bool inside) =>
        Assert.Equal(inside, Song.IsInsideAppFolders(Path.Combine(fx.Root, relative)));

    [Fact]
    public void IsPublished_ByTheUploadKeyOrTheSignedInOwnersList()
    {
        var song = new Song { path = "p.mp3", key = "k5" };
        Assert.False(song.IsPublished());
        UserEntry.GetOwnerList().Add("k5");
        Assert.False(song.IsPublished()); // nobody signed in
        var user = new GameObject("CoreUser").AddComponent<CoreUser>();
        FakeSignIn.Player(user, "u");
        Assert.True(song.IsPublished());

        // This song has no key, so the owner's list cannot match it and SetPublished alone must
        // make it published.
        var other = new Song { path = "q.mp3" };
        other.SetPublished();
        Assert.True(other.IsPublished());
    }

    [Fact]
    public void GetByID_LocalListFirstThenCatalogueThenTheCurrentSong()
    {
        var official = new Song("same.mp3", "Official", 120, 0, 0, "OPEN", 0);
        var sm = fx.ManagerWith(official, new Song("b.mp3", "B", 120, 0, 0, "OPEN", 0));
        // The local song and the official one share the id "same.mp3", so this lookup shows that
        // the local list is searched before the catalogue.
        var local = new Song { path = "same.mp3", name = "Local", storage = SONG_STORAGE.LOCAL };
        sm.localSongList.Add(local.path, local);
        new GameObject("Configuration").AddComponent<Configuration>();

        Assert.Same(local, Song.GetByID("same.mp3"));
        Assert.Same(sm.songs["b.mp3"], Song.GetByID("b.mp3"));
        // No current song stored: the current song is the first open catalogue song.
        Assert.Same(official, Song.GetByID(""));
        // An unknown id yields the current song and not null, so a caller cannot detect a miss by
        // a null check here.
        Assert.Same(official, Song.GetByID("unknown.mp3"));
    }
}
