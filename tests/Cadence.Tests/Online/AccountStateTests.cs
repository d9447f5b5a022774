/*
 * Follows one player through sign-in, backup, restore, restart and sign-out on an AccountDevice,
 * which joins the game's start-up objects to a real loopback server. Sign-in has two paths: the
 * first on a device reads the record and restores it, a later one only uploads, and the preference
 * CoreUser.FirstLoginPref tells them apart. Restart keeps the preferences and data folder, so it
 * leads to the later path, while FreshDevice drops both and leads to the first. Server writes land
 * some time after the call that caused them, so tests poll the record before relying on it. The
 * second class repeats a first sign-in under rules that forbid reading the record.
 */
using System.Text.Json.Nodes;
using Cadence.Engine;
using Cadence.Engine.Storage;
using Cadence.Game;
using Cadence.Game.PlatformServices;
using Xunit;

namespace Cadence.Tests.Online;

/// <summary>
/// The account state machine against the real server: a new player's first sign-in, the restore
/// on a fresh device, a sign-in kept across a restart, a kept token the server refuses, a record
/// read that fails, and a pause while a first sign-in's record is still being read.
/// </summary>
public sealed class AccountStateTests : IAsyncLifetime
{
    private AccountDevice d;

    public async Task InitializeAsync() => d = await AccountDevice.StartAsync();

    public Task DisposeAsync()
    {
        // The device is missing when its start has failed, hence the null check.
        d?.Dispose();
        return Task.CompletedTask;
    }

    private static int Diamonds => Configuration.instance.diamonds;

    /// <summary>A played device: diamonds, items, counters, a best score, an unlocked song and a claimed achievement.</summary>
    private void PlayABit()
    {
        Configuration.instance.SetDiamonds(300);
        PlayerPrefs.SetString("balls", ",3,");
        PlayerPrefs.SetInt("selected_ball", 3);
        PlayerPrefs.SetString("themes", ",0,1,");
        PlayerPrefs.SetInt("retry", 7);
        Configuration.SetBestScore(120, "a.mp3", SONG_MODE.NORMAL);
        Configuration.SetBestStars(3, "a.mp3", SONG_MODE.NORMAL);
        // An unlock lives in two places, the preference read at start-up and the song object
        // already in memory, so both are set to agree. The achievement below is held twice in the
        // same way.
        PlayerPrefs.SetString("b.mp3", "OPEN");
        d.Songs.songs["b.mp3"].savedType = SONGTYPE.OPEN;
        PlayerPrefs.SetInt("b.mp3selected_theme", 3);
        PlayerPrefs.SetInt("achie_SCORE_100", (int)AchievementStatus.RECEIVED);
        AchievementObj.GetByType(AchievementType.SCORE_100).status = AchievementStatus.RECEIVED;
    }

    [Fact]
    public async Task A_new_player_gets_the_sign_in_diamonds_once_and_a_fresh_device_gets_the_progress_back()
    {
        PlayABit();
        var account = await d.NewAccountAsync(GoogleAuthProvider.ProviderId, "Ann");
        d.SignIn(FirebaseSDK.AuthType.Google, account);
        // The 300 played for plus 20 for the first sign-in.
        Assert.Equal(320, Diamonds);
        Assert.Equal(1, PlayerPrefs.GetInt(CoreUser.FirstLoginPref, 0));
        // The profile with its scores and the backup are two writes, landing in either order.
        var record = d.RecordWith("gameData", r => r.Child("score").HasChild("a"));
        Assert.Equal(120L, record.Child("score").Child("a").Value);
        Assert.True(record.HasChild("createdDate"));

        // Played on: a favourite reaches the record at once, the rest with the next pause.
        UserEntry.SaveFavorite(d.Songs.songs["a.mp3"]);
        d.RecordWith("favoriteList");
        Configuration.instance.SetDiamonds(333);
        d.Run.World.SendApplicationPause(true);
        // Waiting for the key alone would return at once with the backup of the sign-in, which
        // still holds 320; the text 333 shows that the pause's backup has landed.
        record = d.RecordWith("gameData", r => ((string)r.Child("gameData").Value).Contains("333"));
        Assert.Equal(333, (int)JsonNode.Parse((string)record.Child("gameData").Value)!["diamonds"]!);

        d.FreshDevice();
        // The new device gets values of its own before the sign-in, to show which are replaced and
        // which survive: the 50 diamonds give way to 333, while the favourite c.mp3 is kept.
        Configuration.instance.SetDiamonds(50);
        PlayerPrefs.SetInt("IsAdmin", 0);
        PlayerPrefs.SetString(UserEntry.FavoriteListKey, "c.mp3");
        d.SignIn(FirebaseSDK.AuthType.Google, account);

        Assert.Equal(333, Diamonds); // replaced, not added to, and no second sign-in grant
        Assert.Equal(333, PlayerPrefs.GetInt("diamonds", 0));
        Assert.Equal(120, Configuration.GetBestScore("a.mp3", SONG_MODE.NORMAL));
        Assert.Equal(3, Configuration.GetBestStars("a.mp3", SONG_MODE.NORMAL));
        Assert.Equal("OPEN", PlayerPrefs.GetString("a.mp3", ""));
        Assert.Equal("OPEN", PlayerPrefs.GetString("b.mp3", ""));
        // The restore must also reach the song objects in memory, not just the preferences, and
        // must leave c.mp3, which was never unlocked, locked.
        Assert.Equal(SONGTYPE.OPEN, d.Songs.songs["b.mp3"].savedType);
        Assert.Equal(SONGTYPE.LOCK, d.Songs.songs["c.mp3"].savedType);
        Assert.Equal(3, PlayerPrefs.GetInt("b.mp3selected_theme", 0));
        Assert.Equal(",3,", PlayerPrefs.GetString("balls", ""));
        Assert.Equal(3, PlayerPrefs.GetInt("selected_ball", 0));
        Assert.Equal(",0,1,", PlayerPrefs.GetString("themes", ""));
        Assert.Equal(7, PlayerPrefs.GetInt("retry", 0));
        Assert.Equal((int)AchievementStatus.RECEIVED, PlayerPrefs.GetInt("achie_SCORE_100", 0));
        Assert.Equal(AchievementStatus.RECEIVED, AchievementObj.GetByType(AchievementType.LOGIN_1ST).status);
        Assert.Equal(1, PlayerPrefs.GetInt(CoreUser.FirstLoginPref, 0));
        Assert.Equal(0, PlayerPrefs.GetInt("IsAdmin", 0));
        // Favourites are merged, with the device's own first and the record's after them.
        Assert.Equal(new[] { "c.mp3", "a.mp3" }, UserEntry.GetFavoriteList());
    }

    [Theory]
    [InlineData(FirebaseSDK.AuthType.Google, "google.com")]
    [InlineData(FirebaseSDK.AuthType.Facebook, "facebook.com")]
    public async Task A_kept_sign_in_resumes_at_start_up_by_the_later_path_and_its_token_stays_in_its_own_file(FirebaseSDK.AuthType type, string provider)
    {
        var account = await d.NewAccountAsync(provider, "Kim");
        d.SignIn(type, account);
        string uid = d.Core.user.auId;
        // A second reader on the same folder, used to look at what the game itself has saved
        // there.
        var kept = new KeptSignIn(d.Data.Path);
        string token = kept.Load()!.RefreshToken;
        Assert.False(string.IsNullOrEmpty(token));
        // Only the owner may read or write the file. Windows has no such file modes, so the check
        // is skipped there.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(kept.FilePath));

        // The game's own server starts on another port each run.
        await d.Server.RestartAsync();
        // Restart sets Logged back to 0, so a count of 1 below can come only from the resumed
        // sign-in.
        d.Restart();
        Assert.True(d.StepUntil(() => d.Logged == 1), "the kept sign-in did not resume");
        Assert.Equal(uid, d.Core.user.auId);
        Assert.Equal("Kim", d.Core.user.name);
        // This log line belongs to the later path, so the player was resumed without a restore.
        Assert.Equal(1, d.LogCount("Second login in this device!"));
        if (type == FirebaseSDK.AuthType.Facebook)
        {
            Assert.True(d.Online.Facebook.IsLoggedIn);
            Assert.Equal(account.id, d.Core.user.fbId);
        }
        // The condition is never true, so this merely lets 0.3 seconds of frames pass, in which a
        // second sign-in event would show up.
        d.StepUntil(() => false, 0.3);
        Assert.Equal(1, d.Logged);

        var store = (MemoryPrefStore)PlayerPrefs.Store;
        // Looks through every stored key, so the token is found even under a name the test does
        // not know.
        Assert.DoesNotContain(store.Keys, k => PlayerPrefs.GetString(k, "").Contains(token, StringComparison.Ordinal));
        Assert.False(d.Logs(token));

        // Signing out removes the kept file and the first-login preference, so the next sign-in on
        // this device counts as a first one again.
        d.Core.Logout();
        Assert.True(d.StepUntil(() => d.LoggedOut == 1));
        Assert.Null(d.Core.user);
        Assert.False(File.Exists(kept.FilePath));
        Assert.False(PlayerPrefs.HasKey(CoreUser.FirstLoginPref));
        Assert.False(d.Online.Facebook.IsLoggedIn);
    }

    /// <summary>
    /// In the first row the server itself refuses the token. In the second the kept sign-in names a
    /// different service, and that mismatch is what the log has to report.
    /// </summary>
    [Theory]
    [InlineData("not-a-refresh-token", true)]
    [InlineData("any-token", false)]
    public async Task A_kept_sign_in_that_cannot_be_used_is_forgotten_and_the_player_starts_signed_out(string token, bool sameService)
    {
        var account = await d.NewAccountAsync(GoogleAuthProvider.ProviderId, "Lee");
        d.SignIn(FirebaseSDK.AuthType.Google, account);
        var kept = new KeptSignIn(d.Data.Path);
        var real = kept.Load()!;
        // The real kept sign-in is copied with only the token, and in one case the service,
        // changed.
        kept.Save(real with { RefreshToken = token, Service = sameService ? real.Service : "https://elsewhere.example/v1" });

        d.Restart();
        // The file's removal is the visible sign that start-up has dealt with the kept sign-in;
        // the pause after it would reveal a late sign-in.
        Assert.True(d.StepUntil(() => !File.Exists(kept.FilePath)), "the kept sign-in was not forgotten");
        d.StepUntil(() => false, 0.5);
        Assert.Null(d.Core.user);
        Assert.Equal(0, d.Logged);
        Assert.True(d.Logs(sameService ? "the kept sign-in was refused" : "belongs to another sign-in service"));
        // The refused token must also clear the first-login mark and the provider; these two are
        // asserted for that case only.
        if (sameService)
        {
            Assert.False(PlayerPrefs.HasKey(CoreUser.FirstLoginPref));
            Assert.Equal(FirebaseSDK.AuthType.None, FirebaseSDK.instance.authTypeLogin);
        }
        Assert.False(d.Logs(token));

        // Not stuck: a sign-in button works, and reads the record like a first sign-in.
        d.SignIn(FirebaseSDK.AuthType.Google, account);
        Assert.Equal(real.UserId, d.Core.user.auId);
    }

    [Fact]
    public async Task A_sign_in_on_a_fresh_device_brings_back_the_player_s_published_songs()
    {
        var account = await d.NewAccountAsync(GoogleAuthProvider.ProviderId, "Uma");
        d.SignIn(FirebaseSDK.AuthType.Google, account);
        string uid = d.Core.user.auId;
        // Waits until the backup of the sign-in has landed before the record is changed from
        // outside.
        d.RecordWith("gameData");
        // The song and the list that names it are written in one update: ownerList supplies the
        // key k1, and the song is looked up under that key.
        await d.Online.Database.RootReference.UpdateChildrenAsync(new Dictionary<string, object>
        {
            ["UserSongs/k1/name"] = "Mine", ["UserSongs/k1/uploadedBy"] = "Uma", ["UserSongs/k1/ownerId"] = uid,
            ["UserSongs/k1/createdDate"] = ServerValue.Timestamp, ["Users/" + uid + "/ownerList"] = "k1",
        });

        d.FreshDevice();
        d.SignIn(FirebaseSDK.AuthType.Google, account);
        // The list of keys is there as soon as the sign-in event fires, but the songs are fetched
        // afterwards and have to be awaited.
        Assert.Equal(new[] { "k1" }, UserEntry.GetOwnerList());
        Assert.True(d.StepUntil(() => UserEntry.ownerSongs.Count == 1), "the published songs were not fetched");
        Assert.Equal("Mine", UserEntry.ownerSongs[0].name);
        Assert.Contains(d.Songs.localSongList.Values, s => s.key == "k1");
    }

    [Fact]
    public async Task A_run_without_the_sign_in_service_leaves_the_kept_sign_in_alone()
    {
        var account = await d.NewAccountAsync(GoogleAuthProvider.ProviderId, "Tom");
        d.SignIn(FirebaseSDK.AuthType.Google, account);
        var kept = new KeptSignIn(d.Data.Path);
        var before = kept.Load();

        // As a headless run with no server: the online addresses are empty.
        FirebaseSDK.instance.Online = new OnlineContext(new FirebaseOptions(), kept: kept);
        // Runs the start-up sign-in again with empty addresses. With no service to ask, the kept
        // sign-in must be neither used nor deleted.
        FirebaseSDK.instance.InitAuthentication();
        d.StepUntil(() => false, 0.5);
        Assert.Equal(before, kept.Load());
    }

    [Fact]
    public async Task A_later_sign_in_never_lowers_a_higher_score_of_the_record()
    {
        // This device knows 120 on a and 40 on b, and nothing about c.
        Configuration.SetBestScore(120, "a.mp3", SONG_MODE.NORMAL);
        PlayerPrefs.SetString("b.mp3", "OPEN");
        d.Songs.songs["b.mp3"].savedType = SONGTYPE.OPEN;
        Configuration.SetBestScore(40, "b.mp3", SONG_MODE.NORMAL);
        var account = await d.NewAccountAsync(GoogleAuthProvider.ProviderId, "Max");
        d.SignIn(FirebaseSDK.AuthType.Google, account);
        string uid = d.Core.user.auId;
        d.RecordWith("score");
        // Another device of the same player made a better score on a, and one on c.
        var root = d.Online.Database.RootReference;
        // The total fits the raised scores, 900 + 70 + 40 = 1010, so an upload that used the
        // device's own 120 would show up both in a and in Total.
        await root.UpdateChildrenAsync(new Dictionary<string, object>
        {
            ["Users/" + uid + "/score/a"] = 900L, ["Users/" + uid + "/score/c"] = 70L, ["Users/" + uid + "/score/Total"] = 1010L,
        });

        d.Restart();
        Assert.True(d.StepUntil(() => d.Logged == 1));
        // The board of c gets its row only from the upload of this sign-in.
        var boards = root.Child(CONFIG_STRING.DBKey_LeaderBoards);
        Assert.True(d.StepUntil(() => boards.Child("c").Child(uid).GetValueAsync().GetAwaiter().GetResult().Exists), "no upload");
        var record = d.RecordWith("score");
        var board = await boards.Child("a").Child(uid).GetValueAsync();
        // The record wins on a and c, where its score is higher or the only one; b keeps the 40
        // that this device uploaded earlier.
        Assert.Equal(900L, record.Child("score").Child("a").Value);
        Assert.Equal(70L, record.Child("score").Child("c").Value);
        Assert.Equal(40L, record.Child("score").Child("b").Value);
        Assert.Equal(1010L, record.Child("score").Child("Total").Value);
        Assert.Equal(900L, board.Value);
    }

    [Fact]
    public async Task A_leaderboard_row_is_removed_only_where_the_rules_allow_it()
    {
        Configuration.SetBestScore(120, "a.mp3", SONG_MODE.NORMAL);
        var account = await d.NewAccountAsync(GoogleAuthProvider.ProviderId, "Rae");
        d.SignIn(FirebaseSDK.AuthType.Google, account);
        var boards = d.Online.Database.RootReference.Child(CONFIG_STRING.DBKey_LeaderBoards);
        string uid = d.Core.user.auId;
        Assert.True(d.StepUntil(() => boards.Child("a").Child(uid).GetValueAsync().GetAwaiter().GetResult().Exists));
        // A separate client signed in as another player, so that the second row is written by its
        // own owner.
        var other = d.Server.NewClient();
        string otherUid = await other.SignInNewAccountAsync(GoogleAuthProvider.ProviderId, "Sol");
        await other.Root.Child(CONFIG_STRING.DBKey_LeaderBoards).Child("a").Child(otherUid).SetValueAsync(50L);

        // The forbidden removal is sent first. Once the own row has gone and a little more time
        // has passed, a surviving row of 50 shows that the removal was refused and not just late.
        new UserEntry { auId = otherUid }.Delete("a");
        d.Core.user.Delete("a");
        Assert.True(d.StepUntil(() => !boards.Child("a").Child(uid).GetValueAsync().GetAwaiter().GetResult().Exists), "the own row stayed");
        d.StepUntil(() => false, 0.3);
        Assert.Equal(50L, (await boards.Child("a").Child(otherUid).GetValueAsync()).Value);
    }

    [Fact]
    public async Task Closing_the_game_backs_the_progress_up_before_it_ends()
    {
        var account = await d.NewAccountAsync(GoogleAuthProvider.ProviderId, "Pia");
        d.SignIn(FirebaseSDK.AuthType.Google, account);
        d.RecordWith("gameData");
        Configuration.instance.SetDiamonds(777);
        // The record is read right after this call, without stepping any frames, so the backup has
        // to be finished before the call returns.
        d.Run.World.SendApplicationQuit();
        var own = d.Online.Database.RootReference.Child("Users").Child(d.Core.user.auId).Child("gameData");
        var data = JsonNode.Parse((string)(await own.GetValueAsync()).Value)!;
        Assert.Equal(777, (int)data["diamonds"]!);
    }

    [Fact]
    public async Task A_pause_while_the_record_is_read_for_its_restore_writes_no_backup_over_it()
    {
        Configuration.instance.SetDiamonds(400);
        var account = await d.NewAccountAsync(GoogleAuthProvider.ProviderId, "Noa");
        d.SignIn(FirebaseSDK.AuthType.Google, account);
        d.RecordWith("gameData");

        d.FreshDevice();
        // Called directly because the device's SignIn would wait for the sign-in event, and the
        // pause has to fall before it.
        LocalServer.SignInWithSecret(d.Core, FirebaseSDK.AuthType.Google, account);
        // Stops at whichever comes first, so that a read too quick for this test fails on the next
        // line with a clear reason instead of running into the time limit.
        Assert.True(d.StepUntil(() => d.Core.isRestorePending || d.Logged > 0));
        Assert.True(d.Core.isRestorePending, "the record was read before the pause could happen");
        // At this moment the device still holds its own fresh values; a backup now would replace
        // the 400 in the record before it could be restored.
        d.Run.World.SendApplicationPause(true);
        Assert.True(d.StepUntil(() => d.Logged == 1));
        Assert.Equal(400, Diamonds);
        // Leaves time for a wrongly sent backup to arrive before the record is read again.
        d.StepUntil(() => false, 0.5);
        var data = JsonNode.Parse((string)d.RecordWith("gameData").Child("gameData").Value)!;
        Assert.Equal(400, (int)data["diamonds"]!);
    }
}

/// <summary>A first sign-in whose record cannot be read: the player is told, stays signed out, and the device is not marked as signed in before.</summary>
public sealed class RecordReadFailureTests : IAsyncLifetime
{
    private AccountDevice d;
    /// <summary>
    /// Path of the changed rules file in the temporary folder, deleted when the test ends.
    /// </summary>
    private string rules;

    public async Task InitializeAsync()
    {
        // The game's rules, except that nobody may read his own record.
        var text = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", "online", "database.rules.json"));
        // The searched text must match the rules file character for character, since Replace
        // leaves the text as it is when it finds nothing, and the record would then stay readable.
        text = text.Replace("\".read\": \"auth != null && auth.uid === $auId\",", "\".read\": false,");
        // The random part of the name keeps test runs going on at the same time from sharing a
        // file.
        rules = Path.Combine(Path.GetTempPath(), "cadence-rules-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(rules, text);
        d = await AccountDevice.StartAsync(rules);
    }

    public Task DisposeAsync()
    {
        d?.Dispose();
        File.Delete(rules);
        return Task.CompletedTask;
    }

    [Fact]
    public async Task The_flag_is_cleared_so_the_next_sign_in_reads_the_record_again()
    {
        var account = await d.NewAccountAsync(GoogleAuthProvider.ProviderId, "Ola");
        // SignIn returns here although nobody ends up signed in: the sign-in event fires for the
        // failed read as well, with the player left null.
        d.SignIn(FirebaseSDK.AuthType.Google, account);
        Assert.Null(d.Core.user);
        Assert.False(PlayerPrefs.HasKey(CoreUser.FirstLoginPref));
        Assert.True(d.Logs("[FirstLogin] the player's record could not be read"));
        // The diamonds for a first sign-in are not granted when the record could not be read.
        Assert.Equal(0, Configuration.instance.diamonds);

        d.Core.Logout();
        d.StepUntil(() => false, 0.3);
        d.SignIn(FirebaseSDK.AuthType.Google, account);
        // Both attempts took the first path; had the mark stayed after the failure, the second
        // would have been logged as a later sign-in and skipped the restore.
        Assert.Equal(2, d.LogCount("First login in this device!"));
        Assert.Equal(0, d.LogCount("Second login in this device!"));
    }
}
