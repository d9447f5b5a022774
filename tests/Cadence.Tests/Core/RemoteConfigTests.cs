/*
 * Checks where remote settings get their values and what ending a load does. Values come from
 * built-in defaults, the deployment file, stored copies under "rc_" names, a local JSON file when
 * sync is off, or a fetch. A test stores its preferences first, then makes the configuration and
 * the component, because both read them when they are made; Fetch then starts a load and answers
 * it through the fake service. EndLoad closes the load, sets the static RemoteConfig.loaded and
 * applies the final overrides. LoadingFallbackProbe ends a load that takes too long.
 */
using System.Globalization;
using Cadence.Engine;
using Cadence.Engine.Storage;
using Cadence.Game;
using Cadence.Game.PlatformServices;
using Xunit;

namespace Cadence.Tests.Core;

public class RemoteConfigTests : ConfigFixture
{
    private readonly FakeRemoteConfigService fake = new();

    /// <summary>
    /// The service is static, so it is set before a test makes a component or starts a load. xUnit
    /// builds a new instance for each test, which gives each one its own fake.
    /// </summary>
    public RemoteConfigTests() => RemoteConfig.Service = fake;

    /// <summary>A player past the first run, not an admin.</summary>
    private RemoteConfig ReturningPlayer()
    {
        // Must come before MakeConfiguration: a configuration already made keeps its own tutorial
        // flag when this preference changes later.
        PlayerPrefs.SetInt("intro", 0);
        MakeConfiguration();
        return MakeRemoteConfig();
    }

    private void Fetch(RemoteConfig rc, Dictionary<string, string> values)
    {
        // The fetch stays pending until the test answers it, so the values are merged and the load
        // has ended when this helper returns.
        rc.LoadRemoteConfig();
        Assert.True(fake.HasPendingFetch);
        fake.CompleteSuccess(values);
    }

    [Fact]
    public void FreshComponentHasBuiltInDefaults()
    {
        var rc = MakeRemoteConfig();
        Assert.True(rc.enableRemoteSync);
        Assert.Equal("2.0", rc.LanguageVersion);
        Assert.Equal(4.3f, rc.Tile_Size);
        Assert.Equal(6, rc.Tile_Total);
        Assert.Equal(-1, rc.Theme_ForceID);
        Assert.Equal("0,1,2,3,5,6,7,10,11,12,13,14", rc.Theme_IDs);
        Assert.Equal("ALL, POPULAR, FAVORITES , MY_SONGS, MORE", rc.Song_Tags);
        Assert.Equal(100, rc.GetValueByKey<int>("Diamond_HIGHEST_SCORE"));
        Assert.Equal(50, rc.GetValueByKey<int>("Diamond_PERFECT_10"));
        Assert.Equal(5f, rc.PublishSong_MaxFileSizeMb);
        Assert.False(rc.BannerAd_Enable);
        Assert.True(rc.BannerAd_Home);
        Assert.True(rc.BannerAd_GamePlay);
        Assert.Equal("", rc.MediationSegment);
        Assert.Equal(new[] { "20", "50", "20", "10" }, RemoteConfig.GetStringArray(rc.Multiply_Diamond));
        Assert.Equal(4, RemoteConfig.GetStringArray(rc.Songs_MIDI_Path).Length);
        Assert.EndsWith("prototype0000BK/Songs/MIDI/", RemoteConfig.GetStringArray(rc.Songs_MIDI_Path)[1]);
        // An unknown key throws instead of giving a default, so a misspelt name shows up at once.
        Assert.Throws<ArgumentException>(() => rc.GetValueByKey<int>("Diamond_NOPE"));
    }

    [Fact]
    public void GetAllFieldListsSettingsInDeclarationOrderWithoutSecrets()
    {
        // The order is part of the contract, so moving a field can fail this test even when no
        // setting is added or removed. Names must also be unique.
        var names = RemoteConfig.GetAllField().Select(f => f.Name).ToList();
        Assert.Equal("enableRemoteSync", names[0]);
        Assert.Equal("forceChinaUser", names[1]);
        Assert.DoesNotContain("AdminPassword", names);
        Assert.True(names.IndexOf("IronSourceSegment") < names.IndexOf("Enable_Tutorial"));
        Assert.True(names.IndexOf("Tile_Size") < names.IndexOf("Tile_MaxSize"));
        Assert.True(names.IndexOf("PublishSong_MaxFileSizeMb") < names.IndexOf("Diamond_LOGIN_1ST"));
        Assert.Equal(names.Count, names.Distinct().Count());
        Assert.All(new[] { "BannerAd_Enable", "BannerAd_Home", "BannerAd_GamePlay", "MediationSegment", "Diamond_TWITTER_SHARE" }, n => Assert.Contains(n, names));
        // The exact count makes adding or removing a setting a deliberate change: update this
        // number with it.
        Assert.Equal(181, names.Count);
    }

    [Fact]
    public void StoredCopiesReplaceBuiltInValues()
    {
        PlayerPrefs.SetFloat("rc_Tile_Size", 3.5f);
        PlayerPrefs.SetInt("rc_Tile_Total", 9);
        PlayerPrefs.SetInt("rc_Perfect_Enable", 0);
        // For a stored switch only 1 means on, so 2 reads as off.
        PlayerPrefs.SetInt("rc_Enable_QLM", 2);
        // An empty stored string is still a value and replaces the built-in tags.
        PlayerPrefs.SetString("rc_Song_Tags", "");
        var rc = MakeRemoteConfig();
        Assert.Equal(3.5f, rc.Tile_Size);
        Assert.Equal(9, rc.Tile_Total);
        Assert.False(rc.Perfect_Enable);
        Assert.False(rc.Enable_QLM);
        Assert.Equal("", rc.Song_Tags);
        // Taking over stored copies is not a finished load; only EndLoad sets the flag.
        Assert.False(RemoteConfig.loaded);
    }

    /// <summary>
    /// The field's type decides how the text is read. A whole-number field rejects "7.5" and
    /// overflow without rounding, and a float needs a point, not a comma. A switch takes any whole
    /// number (2 is off) and true or false, but "yes" is refused, so the built-in True stays and a
    /// line is logged. An unknown key is skipped without the "Invalid key" line.
    /// </summary>
    [Theory]
    [InlineData("Tile_Total", "7", "7", false)]
    [InlineData("Tile_Total", "7.5", "6", true)]
    [InlineData("Tile_Total", "99999999999", "6", true)]
    [InlineData("Tile_Size", "3.25", "3.25", false)]
    [InlineData("Tile_Size", "3,25", "4.3", true)]
    [InlineData("Tile_Size", "1e60", "4.3", true)]
    [InlineData("Tile_Size", "abc", "4.3", true)]
    [InlineData("Perfect_Enable", "1", "True", false)]
    [InlineData("Perfect_Enable", "2", "False", false)]
    [InlineData("Perfect_Enable", "0", "False", false)]
    [InlineData("Perfect_Enable", "true", "True", false)]
    [InlineData("Perfect_Enable", "false", "False", false)]
    [InlineData("Perfect_Enable", "yes", "True", true)]
    [InlineData("Song_Tags", "ALL, NEW", "ALL, NEW", false)]
    [InlineData("NoSuchSetting", "5", null, false)]
    public void FetchedValuesFollowTheFieldType(string key, string value, string expected, bool warns)
    {
        var rc = ReturningPlayer();
        Fetch(rc, new() { [key] = value, ["BallSpeed"] = "20" });
        // A null expectation marks a key with no field, so there is no value to compare.
        if (expected != null) Assert.Equal(expected, rc.ValueText(RemoteConfig.FindSetting(key)));
        Assert.Equal(warns, Logged("Invalid key: " + key + "--"));
        Assert.Equal(20f, rc.BallSpeed); // a bad key never stops the others
        Assert.True(RemoteConfig.loaded);
        // Passes when no catalogue was built; if one was, it must have been told that the settings
        // are new.
        Assert.True(SongManager.ProcessSongListCalls == 0 || SongManager.LastProcessIsNew);
    }

    /// <summary>
    /// A number that parses but lies outside its range is replaced by the built-in value, not
    /// clamped to the nearest limit: -5 for Ad_WaitMaxTime gives 10, and 3 for Tile_Total gives 6.
    /// </summary>
    [Theory]
    [InlineData("Tile_Total", "100000", "6")]
    [InlineData("Tile_Total", "3", "6")]
    [InlineData("BallSpeed", "1e38", "15")]
    [InlineData("JumpHeight", "3e38", "5.3")]
    [InlineData("Recommend_VideoSongs", "2000000000", "4")]
    [InlineData("Ad_WaitMaxTime", "-5", "10")]
    [InlineData("EndlessMode_SpeedUp", "1", "0.3")]
    public void FetchedNumbersOutsideTheirRangeFallBackToTheBuiltInValue(string key, string value, string expected)
    {
        var rc = ReturningPlayer();
        Fetch(rc, new() { [key] = value, ["Tile_Size"] = "3.5" });
        Assert.Equal(expected, rc.ValueText(RemoteConfig.FindSetting(key)));
        Assert.True(Logged(key + " = "), "no log line for " + key);
        // The stored copy must hold the replacement as well, or the rejected number would be back
        // in the store for the next start. Floats are compared in "R" form with the invariant
        // culture so that the text matches exactly.
        Assert.Equal(expected, RemoteConfig.FindSetting(key).FieldType == typeof(int)
            ? PlayerPrefs.GetInt("rc_" + key).ToString(CultureInfo.InvariantCulture)
            : PlayerPrefs.GetFloat("rc_" + key).ToString("R", CultureInfo.InvariantCulture));
        Assert.Equal(3.5f, rc.Tile_Size);
    }

    [Fact]
    public void StoredNumbersOutsideTheirRangeFallBackWhenTheInstanceWakes()
    {
        // Stored before the component exists, so the range check has to run on waking, without any
        // fetch.
        PlayerPrefs.SetInt("rc_Tile_Total", 10_000_000);
        PlayerPrefs.SetFloat("rc_BallSpeed", 3e38f);
        var rc = ReturningPlayer();
        Assert.Equal((6, 15f), (rc.Tile_Total, rc.BallSpeed));
    }

    [Fact]
    public void SettingsObjectsMergeTheirMembersPartially()
    {
        var rc = ReturningPlayer();
        // The setting name is the object's key without "Settings", joined to the member name:
        // "TileSettings" with "_Size" gives Tile_Size, and "BallSettings" with "Speed" gives
        // BallSpeed. The underscore therefore has to come from the member.
        Fetch(rc, new()
        {
            ["TileSettings"] = "{\"_Size\": 3.5, \"_Total\": \"9\", \"_Nope\": 1, \"_PerfectSize\": \"wide\"}",
            ["BallSettings"] = "{\"Speed\": 18, \"Size\": 2}",
            ["BrokenSettings"] = "not json",
            ["JumpHeight"] = "6",
        });
        Assert.Equal(3.5f, rc.Tile_Size);
        // The JSON string "9" is converted just like a plain fetched text.
        Assert.Equal(9, rc.Tile_Total);
        Assert.Equal(5f, rc.Tile_MaxSize);
        // "wide" is not a number, so this one member keeps its built-in value while its neighbours
        // are applied.
        Assert.Equal(0.45f, rc.Tile_PerfectSize);
        Assert.Equal(18f, rc.BallSpeed);
        Assert.Equal(2f, rc.BallSize);
        Assert.Equal(6f, rc.JumpHeight);
        Assert.True(Logged("Tile_Nope: Remote Key not found!"));
        Assert.True(Logged("Invalid key: Tile_PerfectSize--"));
        Assert.True(Logged("Invalid key: BrokenSettings--"));
        // Members are stored under the joined name, like settings fetched one by one.
        Assert.Equal(3.5f, PlayerPrefs.GetFloat("rc_Tile_Size"));
        Assert.True(RemoteConfig.loaded);
    }

    [Fact]
    public void SettingsSwitchMembersAreOnOnlyForOne()
    {
        var rc = ReturningPlayer();
        // Number and boolean forms are mixed on purpose: 0 and false both switch off, and false
        // must not be logged as invalid.
        Fetch(rc, new() { ["PerfectSettings"] = "{\"_Enable\": 0, \"_VisualEffect\": false, \"_VisualEffectMax\": 12, \"_Nope\": 1}" });
        Assert.False(rc.Perfect_Enable);
        Assert.False(rc.Perfect_VisualEffect); // JSON's false reads as off
        Assert.False(Logged("Invalid key: Perfect_VisualEffect--"));
        Assert.Equal(12, rc.Perfect_VisualEffectMax);
    }

    [Fact]
    public void NewUserParamsHoldBackKeysFromReturningPlayers()
    {
        var rc = ReturningPlayer();
        // The hold-back also reaches inside settings objects: _Size becomes Tile_Size, which is
        // listed, so 2.5 is ignored, while _Total becomes Tile_Total, which is not listed, and 8
        // is applied.
        Fetch(rc, new()
        {
            ["NewUserParams"] = "Tile_Size,BallSpeed,EndlessMode_Type",
            ["Tile_Size"] = "3",
            ["BallSpeed"] = "20",
            ["EndlessMode"] = "OFF",       // part of a listed name: held back too
            ["JumpHeight"] = "6",
            ["TileSettings"] = "{\"_Size\": 2.5, \"_Total\": 8}",
        });
        // The list itself is applied for a returning player; only the keys it covers are held
        // back.
        Assert.Equal("Tile_Size,BallSpeed,EndlessMode_Type", rc.NewUserParams);
        Assert.Equal(4.3f, rc.Tile_Size);
        Assert.Equal(15f, rc.BallSpeed);
        Assert.Equal("MIX", rc.EndlessMode);
        Assert.Equal(6f, rc.JumpHeight);
        Assert.Equal(8, rc.Tile_Total);
    }

    [Theory]
    [InlineData(true, false)]  // first run
    [InlineData(false, true)]  // admin
    public void NewUserParamsReachFirstRunPlayersAndAdmins(bool firstRun, bool admin)
    {
        // Leaving "intro" unset is what makes a first run, so the admin case has to store 0 to
        // test the admin flag alone.
        if (!firstRun) PlayerPrefs.SetInt("intro", 0);
        if (admin) PlayerPrefs.SetInt("IsAdmin", 1);
        MakeConfiguration();
        var rc = MakeRemoteConfig();
        Fetch(rc, new() { ["NewUserParams"] = "Tile_Size,BallSpeed", ["Tile_Size"] = "3", ["BallSpeed"] = "20" });
        Assert.Equal(3f, rc.Tile_Size);
        Assert.Equal(20f, rc.BallSpeed);
    }

    [Fact]
    public void EndOfLoadForcesSwitchesOffButKeepsTheStoredValues()
    {
        var rc = ReturningPlayer();
        // Each switch is fetched as on, so a False afterwards can only come from the end of the
        // load.
        var values = RemoteConfig.ForcedOffSwitches.ToDictionary(n => n, _ => "1");
        values["Challenge_Type"] = "3";
        Fetch(rc, values);

        Assert.True(RemoteConfig.loaded);
        foreach (string name in RemoteConfig.ForcedOffSwitches)
        {
            Assert.False((bool)rc.GetValueByKey(name));
            // Only the value in memory is overridden; the fetched 1 stays in the store.
            // Challenge_Type below follows the same rule, with 0 in memory and 3 stored.
            Assert.Equal(1, PlayerPrefs.GetInt("rc_" + name));
        }
        Assert.Equal(0, rc.Challenge_Type);
        Assert.Equal(3, PlayerPrefs.GetInt("rc_Challenge_Type"));
        // The loop above would pass on a shortened list, so the length is checked separately.
        Assert.Equal(8, RemoteConfig.ForcedOffSwitches.Count);
    }

    [Fact]
    public void EndLoadRunsOnce()
    {
        MakeCatalogue();
        var notes = new GameObject("Notes").AddComponent<NotesManager>();
        // Cleared after the component woke, so that the check below proves EndLoad finds it again.
        NotesManager.instance = null;
        var rc = ReturningPlayer();
        rc.EndLoad(true);
        // Set between the two calls as a marker: a second full run would switch it off again.
        rc.DailyGift_Enable = true;
        rc.EndLoad(false);
        Assert.True(rc.DailyGift_Enable);
        Assert.Equal(1, SongManager.ProcessSongListCalls);
        // Still true although the second call passed false, so that call never reached the song
        // list.
        Assert.True(SongManager.LastProcessIsNew);
        Assert.Same(notes, NotesManager.instance);
        Assert.Single(Events, e => e == "step:Step_ConfigLoaded");
        Assert.Equal("LeaderBoardsPerfect", CONFIG_STRING.DBKey_LeaderBoards);
    }

    [Fact]
    public void LeaderboardRootGetsPerfectOnceEvenAfterADeveloperReset()
    {
        var rc = ReturningPlayer();
        rc.EndLoad(false);
        // Clearing the flag lets EndLoad run in full again. The root must not grow to
        // "LeaderBoardsPerfectPerfect".
        RemoteConfig.loaded = false; // the developer reset
        rc.EndLoad(false);
        Assert.Equal("LeaderBoardsPerfect", CONFIG_STRING.DBKey_LeaderBoards);
    }

    [Fact]
    public void LeaderboardRootStaysPlainWithoutPerfectScoring()
    {
        var rc = ReturningPlayer();
        // The switch is on by default, so it is turned off before the end of the load, which is
        // when the root gets its suffix.
        rc.Perfect_Enable = false;
        rc.EndLoad(false);
        Assert.Equal("LeaderBoards", CONFIG_STRING.DBKey_LeaderBoards);
    }

    [Fact]
    public void PlayersInChinaGetTheRegionalThemesAndNoCatalogueBuild()
    {
        // A catalogue exists here, so zero builds below is due to the region and not to a missing
        // song manager.
        MakeCatalogue();
        var rc = ReturningPlayer();
        rc.forceChinaUser = true;
        rc.EndLoad(true);
        Assert.False(rc.Theme_Random);
        Assert.Equal(RemoteConfig.ChinaThemeIds, rc.Theme_IDs);
        Assert.Equal(0, SongManager.ProcessSongListCalls);
        Assert.True(RemoteConfig.loaded);
    }

    [Fact]
    public void TutorialSwitchedOffEndsTheStoredFirstRunOnly()
    {
        var c = MakeConfiguration();
        var rc = MakeRemoteConfig();
        // The configuration has already read its tutorial flag, so ending the first run changes
        // only the stored value, and the running game goes on as a first run.
        rc.Enable_Tutorial = false;
        rc.EndLoad(false);
        // The fallback of 1 makes a missing key fail, so the 0 must really have been stored.
        Assert.Equal(0, PlayerPrefs.GetInt("intro", 1));
        Assert.True(c.isTutorial);
    }

    [Fact]
    public void AdminForcedThemeIsTakenAtTheEndOfTheLoad()
    {
        PlayerPrefs.SetInt("IsAdmin", 1);
        // The stored theme is taken over by EndLoad for an admin; without that step Theme_ForceID
        // would stay at its built-in -1.
        PlayerPrefs.SetInt("ForceTheme", 12);
        MakeConfiguration();
        var rc = MakeRemoteConfig();
        rc.EndLoad(false);
        Assert.Equal(12, rc.Theme_ForceID);
    }

    [Fact]
    public void FailingNeighbourDoesNotKeepTheLoadOpen()
    {
        var m = MakeCatalogue();
        // The song manager is gone before the load ends. EndLoad has to reach its last step all
        // the same, because callers wait on the loaded flag.
        m.Destroyed();
        var rc = ReturningPlayer();
        rc.EndLoad(false);
        Assert.True(RemoteConfig.loaded);
    }

    [Fact]
    public void SyncOffEndsAtOnceAndAppliesTheLocalFile()
    {
        // This preference has no "rc_" prefix. It and the file must both be in place before the
        // component is made, as the file is applied on waking.
        PlayerPrefs.SetInt("enableRemoteSync", 0);
        File.WriteAllText(RemoteConfig.LocalConfigPath,
            "{\"Tile_Size\": 2.75, \"Perfect_Enable\": false, \"Song_Tags\": \"ALL\", \"AdminPassword\": \"fromfile\", \"Unknown\": 1}");
        var rc = ReturningPlayer();
        Assert.False(rc.enableRemoteSync);
        Assert.Equal(2.75f, rc.Tile_Size);
        Assert.False(rc.Perfect_Enable);
        Assert.Equal("ALL", rc.Song_Tags);
        Assert.Equal(6, rc.Tile_Total);
        // The password in the local file is ignored and the deployment's value stays. The unknown
        // key is skipped as well.
        Assert.Equal(TestAdminPassword, rc.AdminPassword);

        // With sync off this call goes straight to the end of the load, so nothing is left waiting
        // for a fetch that never starts.
        rc.LoadRemoteConfig();
        Assert.Equal(0, fake.FetchCalls);
        Assert.True(RemoteConfig.loaded);
        Assert.True(Logged("RemoteConfig Sync is disabled"));
    }

    [Fact]
    public void CorruptLocalFileIsSetAside()
    {
        PlayerPrefs.SetInt("enableRemoteSync", 0);
        File.WriteAllText(RemoteConfig.LocalConfigPath, "{ not json");
        var rc = ReturningPlayer();
        Assert.Equal(4.3f, rc.Tile_Size);
        // The unreadable file is renamed to ".bad", so it is out of the way at the next start and
        // its text is kept. The settings stay at their built-in values.
        Assert.False(File.Exists(RemoteConfig.LocalConfigPath));
        Assert.True(File.Exists(RemoteConfig.LocalConfigPath + ".bad"));
    }

    [Fact]
    public void LocalFileWrittenByTheGameReadsBack()
    {
        var rc = ReturningPlayer();
        // 3.125 has an exact binary form, so the comparison after the trip through JSON text needs
        // no tolerance.
        rc.Tile_Size = 3.125f;
        rc.Theme_IDs = "1,2";
        rc.Perfect_Enable = false;
        rc.SaveLocalConfig();

        // The file is only read with sync off, so the switch has to change between writing it and
        // making the second component.
        PlayerPrefs.SetInt("enableRemoteSync", 0);
        run.World.Scenes.Register("x", () => { });
        // The first component must be gone before another is made, so that the values read below
        // come from the file and not from a living instance.
        RemoteConfigTestsHelpers.DestroyAll<RemoteConfig>(run);
        var again = MakeRemoteConfig();
        Assert.Equal(3.125f, again.Tile_Size);
        Assert.Equal("1,2", again.Theme_IDs);
        Assert.False(again.Perfect_Enable);
    }

    [Fact]
    public void FailedOrThrottledFetchEndsTheLoadWithStoredValues()
    {
        PlayerPrefs.SetFloat("rc_Tile_Size", 3.9f);
        var rc = ReturningPlayer();
        rc.LoadRemoteConfig();
        // A cache age of zero asks the service for fresh values instead of ones fetched earlier.
        Assert.Equal(TimeSpan.Zero, fake.LastCacheAge);
        fake.CompleteThrottled(new DateTime(2030, 1, 2, 3, 4, 5, DateTimeKind.Utc));
        Assert.True(RemoteConfig.loaded);
        // A failed fetch still ends the load, but the song list must not be told that new settings
        // came in.
        Assert.False(SongManager.LastProcessIsNew);
        Assert.Equal(3.9f, rc.Tile_Size);
        Assert.True(Logged("Fetch encountered an error."));
        Assert.True(Logged("Fetch throttled until 2030-01-02T03:04:05"));
    }

    [Fact]
    public void SevenSecondFallbackThenLateFetchMergesWithoutRepeatingTheEnd()
    {
        MakeCatalogue();
        MakeConfiguration();
        var rc = MakeRemoteConfig();
        var app = new FakeFirebaseApp();
        // The probe supplies the timeout; nothing else in this test ends the load while the fetch
        // is pending.
        new GameObject("Loading").AddComponent<LoadingFallbackProbe>();

        RemoteConfigStartup.Begin(app);
        Assert.Equal(1, fake.FetchCalls);
        // 360 frames are six seconds at 60 frames a second, just short of the seven-second
        // fallback. The 120 frames allowed below carry the clock past it.
        run.Step(60 * 6);
        Assert.False(RemoteConfig.loaded);

        run.StepUntil(() => RemoteConfig.loaded, 120);
        Assert.True(RemoteConfig.loaded);
        Assert.Equal(1, SongManager.ProcessSongListCalls);
        Assert.False(SongManager.LastProcessIsNew);
        Assert.False(rc.DailyGift_Enable);

        // The late answer arrives after EndLoad has run. Its values are merged and stored, but the
        // closing steps are not repeated, so the switch that the end of the load had turned off
        // can come on here.
        fake.CompleteSuccess(new() { ["DailyGift_Enable"] = "1", ["Tile_Size"] = "3", ["Perfect_Enable"] = "0" });
        run.Step();

        Assert.True(rc.DailyGift_Enable);          // the late value stays in effect for this run
        Assert.Equal(3f, rc.Tile_Size);
        Assert.Equal(3f, PlayerPrefs.GetFloat("rc_Tile_Size"));
        Assert.Equal(1, PlayerPrefs.GetInt("rc_DailyGift_Enable"));
        Assert.Equal(1, SongManager.ProcessSongListCalls);
        Assert.Single(Events, e => e == "step:Step_ConfigLoaded");
        // The late Perfect_Enable of 0 doesn't take the suffix away again: the root was settled
        // when the load ended.
        Assert.Equal("LeaderBoardsPerfect", CONFIG_STRING.DBKey_LeaderBoards);
    }

    [Theory]
    [InlineData(DependencyStatus.UnavailableMissing)]
    [InlineData(DependencyStatus.UnavailableOther)]
    public void UnusablePlatformEndsTheLoadWithoutFetching(DependencyStatus status)
    {
        var rc = ReturningPlayer();
        PlatformStartupOutcome? outcome = null;
        // Begin reports the outcome before it returns here. The load must end in this case too, or
        // the game would wait for a fetch that is never made.
        RemoteConfigStartup.Begin(new FakeFirebaseApp { Status = status }, finished: o => outcome = o);
        Assert.Equal(PlatformStartupOutcome.DependenciesUnavailable, outcome);
        Assert.Equal(0, fake.FetchCalls);
        Assert.True(RemoteConfig.loaded);
        Assert.True(Logged("Could not resolve all Firebase dependencies: " + status));
    }

    [Fact]
    public void ThrowingStarterEndsTheLoad()
    {
        ReturningPlayer();
        PlatformStartupOutcome? outcome = null;
        // The exception must stay inside Begin and turn into an outcome; if it escaped, the load
        // would be left open.
        RemoteConfigStartup.Begin(new FakeFirebaseApp(), () => throw new InvalidOperationException("boom"), o => outcome = o);
        Assert.Equal(PlatformStartupOutcome.InitializeFailed, outcome);
        Assert.True(RemoteConfig.loaded);
    }

    [Fact]
    public void SecretsStayOutOfStoreDumpsFilesAndLogs()
    {
        const string fetchedSecret = "pw9fetched";
        // A password copy left in the store must be neither used nor kept: waking takes the
        // deployment's value and deletes the key.
        PlayerPrefs.SetString("rc_AdminPassword", "legacy-copy-1");
        PlayerPrefs.SetInt("IsAdmin", 1); // an admin takes every key
        MakeConfiguration();
        var rc = MakeRemoteConfig();
        Assert.Equal(TestAdminPassword, rc.AdminPassword);
        Assert.False(PlayerPrefs.HasKey("rc_AdminPassword"));

        // The password comes in twice: as a plain key, which is applied in memory, and inside a
        // settings object, which must not replace it.
        Fetch(rc, new() { ["AdminPassword"] = fetchedSecret, ["DevSettings"] = "{\"AdminPassword\": \"x\"}", ["Tile_Size"] = "3" });
        Assert.Equal(fetchedSecret, rc.AdminPassword);
        // Both ways of saving are run before the checks, so that store, dump, file and log are
        // searched after each had its chance to leak the value.
        rc.SaveToPrefs();
        rc.SaveLocalConfig();

        Assert.False(PlayerPrefs.HasKey("rc_AdminPassword"));
        foreach (string key in PlayerPrefs.Store.Keys)
            Assert.DoesNotContain(fetchedSecret, PlayerPrefs.GetString(key, ""));
        Assert.DoesNotContain(fetchedSecret, rc.ExportToString());
        Assert.DoesNotContain("AdminPassword", rc.ExportToString());
        Assert.DoesNotContain(fetchedSecret, File.ReadAllText(RemoteConfig.LocalConfigPath));
        Assert.DoesNotContain(RemoteConfig.GetAllField(), f => f.Name == "AdminPassword");
        // The log list is locked while it is searched, because a line added during the enumeration
        // would make it throw.
        lock (logs)
        {
            Assert.DoesNotContain(logs, l => l.Message.Contains(fetchedSecret) || l.Message.Contains(TestAdminPassword)
                                            || l.Message.Contains("legacy-copy-1") || l.Message.Contains(TestQlmKey));
        }
    }

    [Fact]
    public void MissingDeploymentFileGivesEmptySecretsWithALogLine()
    {
        File.Delete(Path.Combine(assetsDir, DeploymentSettings.FileName));
        // The settings are cached, so the deletion only counts after a reload. Without the file
        // the secrets are empty strings, not null, and a log line tells why.
        DeploymentSettings.Reload();
        var rc = MakeRemoteConfig();
        var c = MakeConfiguration();
        Assert.Equal("", rc.AdminPassword);
        Assert.Equal("", DeploymentSettings.Current.QLMKey);
        Assert.True(Logged("deployment.json is missing"));
    }

    [Fact]
    public void DeploymentCanReplaceBuiltInAddresses()
    {
        File.WriteAllText(Path.Combine(assetsDir, DeploymentSettings.FileName),
            "{\"AdminPassword\":\"a\",\"RemoteDefaults\":{\"RootPath\":\"http://127.0.0.1:8080/\",\"Tile_Total\":7,\"Nope\":1}}");
        // Reload has to come before the component is made, since RemoteDefaults replaces the
        // built-in values it starts from. A name without a setting is logged and skipped.
        DeploymentSettings.Reload();
        var rc = MakeRemoteConfig();
        Assert.Equal("http://127.0.0.1:8080/", rc.RootPath);
        Assert.Equal(7, rc.Tile_Total);
        Assert.True(Logged("no remote setting named Nope"));
    }

    [Fact]
    public void ArraysAndDumpsUseTheInvariantCulture()
    {
        // German number format uses a decimal comma, so any parsing or printing that follows the
        // current culture would fail here. The old culture is put back in the finally block.
        var before = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            Assert.Equal(new[] { 0.32f, 0.17f, 0.1f }, RemoteConfig.GetFloatArray("0.32;0.17;0.1", ';', null));
            // One unreadable item rejects the whole list and the fallback is returned: "0,5;x"
            // gives { 1 }, and "1;a" below gives the null passed in.
            Assert.Equal(new[] { 1f }, RemoteConfig.GetFloatArray("0,5;x", ';', new[] { 1f }));
            Assert.Equal(new[] { 0, -4, -10 }, RemoteConfig.GetIntArray("0;-4;-10", ';', null));
            Assert.Null(RemoteConfig.GetIntArray("1;a", ';', null));
            var rc = MakeRemoteConfig();
            Assert.Contains("Tile_Size: <color='#FF0000'>4.3</color>\n", rc.ExportToString());
            Assert.Contains("\"Tile_Size\": 4.3", rc.ToLocalConfigJson());
        }
        finally { CultureInfo.CurrentCulture = before; }
    }

    [Fact]
    public void LongValuesAreCutInTheDump()
    {
        var rc = MakeRemoteConfig();
        // 400 characters are cut to the first 300 plus three dots; only the dump is shortened.
        rc.suggestSearch = new string('x', 400);
        Assert.Contains("suggestSearch: <color='#FF0000'>" + new string('x', 300) + "...</color>", rc.ExportToString());
    }

    /// <summary>
    /// Valid ids run from 0 to one less than the number of balls, so 10 of 10 is already outside.
    /// Outside ids give 0 and not the nearest ball, and so does an empty table.
    /// </summary>
    [Theory]
    [InlineData(-3, 10, 0)]
    [InlineData(12, 10, 0)]
    [InlineData(10, 10, 0)]
    [InlineData(4, 10, 4)]
    [InlineData(0, 0, 0)]
    public void DefaultBallIdStaysInsideTheBallTable(int remote, int balls, int expected)
    {
        var rc = MakeRemoteConfig();
        rc.Default_BallID = remote;
        Assert.Equal(expected, rc.GetDefaultBallID(balls));
    }
}

/// <summary>Stands in for the loading screen's fallback: finishes the load once after seven seconds.</summary>
public sealed class LoadingFallbackProbe : Behaviour
{
    private float started;

    /// <summary>
    /// Unscaled time, so that a paused or slowed game doesn't stretch the wait.
    /// </summary>
    protected override void Start() => started = Time.unscaledTime;

    protected override void Update()
    {
        // Checking the loaded flag first keeps the probe quiet when a fetch has already ended the
        // load, and stops it after its own call.
        if (!RemoteConfig.loaded && Time.unscaledTime - started >= RemoteConfig.LoadFallbackSeconds)
            RemoteConfig.instance.EndLoad(false);
    }
}

internal static class RemoteConfigTestsHelpers
{
    public static void DestroyAll<T>(Cadence.Engine.Hosting.HeadlessRunner run) where T : Component
    {
        // Destroys at once rather than at the end of the frame, so that a component made on the
        // next line doesn't meet the old one.
        foreach (var c in GameObject.FindObjectsOfType<T>(true)) EngineObject.DestroyImmediate(c.gameObject);
    }

    /// <summary>
    /// Takes the whole game object away, not just the component.
    /// </summary>
    public static void Destroyed(this Component c) => EngineObject.DestroyImmediate(c.gameObject);
}
