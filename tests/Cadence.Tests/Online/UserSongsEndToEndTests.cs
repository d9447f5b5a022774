/*
 * Runs the game's client in a headless world against a server started for the test, and checks
 * both what the client shows and what the server ends up storing. InitializeAsync starts the
 * server, wires the online services and the share sheet into the world, and DisposeAsync takes
 * both down again. The tests then sign a player in, import a song and drive the publish popup
 * through the helpers. Nothing in the game moves unless frames are stepped, so server answers are
 * awaited with StepUntil, which steps frames until a condition holds. The signed-in player, the
 * preferences and the list of shares are state that later steps of a test build on, so the order
 * of steps matters.
 */
using System.Globalization;
using Cadence.Engine;
using Cadence.Engine.Storage;
using Cadence.Engine.UI;
using Cadence.Game;
using Cadence.Game.PlatformServices;
using Cadence.Tests.Browser;
using Xunit;

namespace Cadence.Tests.Online;

/// <summary>
/// User songs through the real server with the game's rules: one player publishes an imported
/// song through the publish popup; another player, signed in with another account, finds it in
/// the user-song browser, likes it, shares it and brings its audio and notes onto his device so
/// it plays, while the publisher's own client sees the counts move.
/// </summary>
public sealed class UserSongsEndToEndTests : IAsyncLifetime
{
    /// <summary>
    /// Owns the world, its frame runner and a temporary root folder. It is built with the test
    /// class, so it exists before InitializeAsync adds objects to the world.
    /// </summary>
    private readonly BrowserFixture f = new();
    private LocalServer server;
    private OnlineContext online;
    private CoreUser core;
    private string music;
    /// <summary>
    /// Filled by the callback given to RecordingSheet, in the order file, subject, text, so a test
    /// can wait for a share by its count.
    /// </summary>
    private readonly List<(string file, string subject, string text)> shared = new();

    /// <summary>
    /// Stands in for the platform's share sheet and hands its arguments to a callback, so a share
    /// opens no window. The callback must be set before the first share, as Share invokes it
    /// without a null check.
    /// </summary>
    private sealed class RecordingSheet : IShareSheet
    {
        public Action<string, string, string> onShare;
        public void Share(string filePath, string subject, string text) => onShare(filePath, subject, text);
    }

    /// <summary>
    /// The order matters: the context needs the running server's options, and FirebaseSDK is given
    /// that context before CoreUser joins the world.
    /// </summary>
    public async Task InitializeAsync()
    {
        server = await LocalServer.StartAsync();
        online = new OnlineContext(server.Options);
        new GameObject("FirebaseSDK").AddComponent<FirebaseSDK>().Online = online;
        core = new GameObject("CoreUser").AddComponent<CoreUser>();
        new GameObject("NotesManager").AddComponent<NotesManager>();
        f.Rc.PublishSong_Enable = true;
        SocialSongView.Register();
        ShareServices.Sheet = new RecordingSheet { onShare = (a, b, c) => shared.Add((a, b, c)) };
        music = Path.Combine(f.Root, "music");
        Directory.CreateDirectory(music);
        // One frame runs before the test body, so the components added above have already been
        // through a step.
        f.Run.Step();
    }

    /// <summary>
    /// The world goes first, so no game object is still being stepped against a server that has
    /// shut down.
    /// </summary>
    public async Task DisposeAsync()
    {
        f.Dispose();
        await server.DisposeAsync();
    }

    /// <summary>
    /// Gives back whether the condition held within the limit and throws nothing on a timeout, so
    /// the caller has to assert the result.
    /// </summary>
    private bool StepUntil(Func<bool> done, double seconds = 20) => LocalServer.StepUntil(f.Run, done, seconds);

    private async Task<LocalAccount> SignIn(string name)
    {
        var account = await online.Accounts.AddAsync(GoogleAuthProvider.ProviderId, name, name.ToLowerInvariant() + "@example.com", LocalServer.Secret);
        LocalServer.SignInWithSecret(core, FirebaseSDK.AuthType.Google, account);
        // Comparing the name, and not just checking for a user, keeps another player's leftover
        // session from passing as this one.
        Assert.True(StepUntil(() => core.user != null && core.user.name == name), name + " was not signed in");
        return account;
    }

    /// <summary>
    /// Writes note times half a second apart, each followed by a space: Chart(3) gives "0.50 1.00
    /// 1.50 ". The invariant culture keeps the decimal point on machines whose own culture writes a
    /// comma.
    /// </summary>
    private static string Chart(int notes) =>
        string.Concat(Enumerable.Range(1, notes).Select(i => (i * 0.5f).ToString("0.00", CultureInfo.InvariantCulture) + " "));

    /// <summary>
    /// Copies a bundled track into the test's own folder and registers it as a local song, so the
    /// asset itself is not touched. File.Copy does not overwrite, so a second call in one test
    /// would throw.
    /// </summary>
    private Song ImportedSong()
    {
        string file = Path.Combine(music, "morning_glass.mp3");
        File.Copy(Path.Combine(AppContext.BaseDirectory, "assets", "songs", "cadence_morning_glass.mp3"), file);
        var song = new Song(file, "morning glass", 90, 0.5f, 0, "OPEN", 0);
        f.SetLocal(song);
        return song;
    }

    /// <summary>
    /// The song is handed over before the two frames run, so the popup is stepped with its song
    /// already set and the caller can fill in its fields.
    /// </summary>
    private PublishSong OpenPublish(Song song)
    {
        var popup = Util.ShowPopUp(PublishSong.PopupName).GetComponent<PublishSong>();
        popup.SetSong(song);
        f.Run.Step(2);
        return popup;
    }

    /// <summary>
    /// Reads with the given client's own session, so the answer does not depend on who is signed in
    /// on the game's device.
    /// </summary>
    private async Task<DataSnapshot> Record(LocalServer.Client client, string key) =>
        await client.Root.Child("UserSongs").Child(key).GetValueAsync();

    /// <summary>The player's record as the server holds it, read with his own token once <paramref name="ready"/> holds.</summary>
    private DataSnapshot OwnRecordWhen(Func<DataSnapshot, bool> ready)
    {
        // The predicate both fetches and stores the snapshot, so the one returned is the last one
        // read. The result of the wait is dropped: after a timeout the caller gets a record that
        // does not meet its condition, and its own assertions have to notice.
        var own = online.Database.RootReference.Child("Users").Child(core.user.auId);
        DataSnapshot record = null;
        StepUntil(() => ready(record = own.GetValueAsync().GetAwaiter().GetResult()));
        return record;
    }

    /// <summary>
    /// Follows one player through a whole session, each stage using the account, song or uid of the
    /// stages before it.
    /// </summary>
    [Fact]
    public async Task A_player_signs_in_with_his_secret_plays_backs_up_ranks_and_publishes_through_the_hardened_server()
    {
        // Signing in asks for the account's secret: a wrong one gets no token.
        var account = await online.Accounts.AddAsync(GoogleAuthProvider.ProviderId, "Ann", "", LocalServer.Secret);
        // The refused token is requested directly from the account service, so the game still has
        // no user when the real sign-in starts below.
        var wrong = await Assert.ThrowsAsync<FirebaseException>(() => online.Accounts.GetTokenAsync(account.id, "not the secret"));
        Assert.Equal("INVALID_LOGIN_CREDENTIALS", wrong.Code);
        Assert.Null(core.user);
        LocalServer.SignInWithSecret(core, FirebaseSDK.AuthType.Google, account);
        Assert.True(StepUntil(() => core.user != null && core.user.name == "Ann"), "not signed in");
        string uid = core.user.auId;

        // Publishing stores the song's record and files under the server's rules.
        var song = ImportedSong();
        var popup = OpenPublish(song);
        popup.inputFieldName.text = "Road Test";
        popup.inputFieldNotes.text = Chart(12);
        popup.toggle.isOn = true;
        // Null means that no answer has come yet, which keeps a timeout apart from a publish that
        // ended in failure.
        bool? outcome = null;
        // Subscribed before the click, so an answer raised during the click itself is not missed.
        popup.published += ok => outcome = ok;
        // The audio is not stored yet: the look-up's "not found" is the expected answer, not a warning.
        var warnings = new List<string>();
        // An unobserved task is reported when the collector finalizes it, whichever test left it
        // behind, so such a line says nothing about this publish.
        void Warned(LogEntry e) { if (e.Level >= LogLevel.Warning && !e.Message.StartsWith("[Program] unobserved task error")) warnings.Add(e.Message); }
        // Log.Written is shared by the whole process, so the handler is attached for the publish
        // alone and taken off in the finally block. Left on, it would go on collecting lines from
        // later tests.
        Log.Written += Warned;
        try
        {
            popup.Publish_Click();
            Assert.True(StepUntil(() => outcome != null), "the publish did not finish: " + popup.CurrentMessage);
        }
        finally { Log.Written -= Warned; }
        Assert.True(outcome, popup.CurrentMessage);
        Assert.Empty(warnings);
        // The record's write is not awaited by the popup.
        var songs = online.Database.RootReference.Child("UserSongs").Child(song.key);
        DataSnapshot published = null;
        // Waits for a field of the record rather than for the popup's answer, and keeps the
        // snapshot that had it for the assertions below.
        Assert.True(StepUntil(() => (published = songs.GetValueAsync().GetAwaiter().GetResult()).HasChild("ownerId")), "no record of the song");
        Assert.Equal(uid, published.Child("ownerId").Value);
        Assert.Equal("Road Test", published.Child("name").Value);

        // A run sets a new best: the player's board row reaches the server and the board ranks it.
        const string played = "cadence_morning_glass.mp3";
        string board = Util.SongToBoardId(played);
        // The stored bests are set to the same 650 that is reported next, leaving the preferences
        // as they would stand after such a run.
        PlayerPrefs.SetInt("bestscore" + played, 650);
        PlayerPrefs.SetInt("bestscoreTotal", 650);
        core.ReportScore(650, played, SONG_MODE.NORMAL);
        var row = online.Database.RootReference.Child(CONFIG_STRING.DBKey_LeaderBoards).Child(board);
        // The pattern asks for a boxed long equal to 650. A row that does not exist yet has a null
        // value, which fails the pattern, so the wait goes on.
        Assert.True(StepUntil(() => row.Child(uid).GetValueAsync().GetAwaiter().GetResult().Value is long and 650), "the score did not reach the board");
        // Ordering by value and taking the last ten yields the ten highest scores. Ann's is the
        // single row here, so Assert.Single also shows that the report made no second one.
        var top = await row.OrderByValue().LimitToLast(10).GetValueAsync();
        Assert.Equal(uid, Assert.Single(top.Children).Key);

        // A pause backs the progress up into the record.
        f.Config.SetDiamonds(432);
        // The diamonds are changed before the pause so that the backup has a new value to carry.
        // Finding the digits 432 in the text ends the wait, and parsing the JSON afterwards ties
        // them to the diamonds field.
        f.Run.World.SendApplicationPause(true);
        var record = OwnRecordWhen(r => r.HasChild("gameData") && ((string)r.Child("gameData").Value).Contains("432"));
        Assert.Equal(432, (int)System.Text.Json.Nodes.JsonNode.Parse((string)record.Child("gameData").Value)!["diamonds"]!);
    }

    [Fact]
    public async Task A_published_song_is_found_liked_shared_and_played_by_another_player()
    {
        // The publisher: an imported song, named and charted in the popup, published with the switch on.
        var publisher = await SignIn("Ann");
        string annUid = core.user.auId;
        var song = ImportedSong();
        var popup = OpenPublish(song);
        popup.inputFieldName.text = "Morning, Glass";
        popup.inputFieldNotes.text = Chart(12);
        popup.toggle.isOn = true;
        bool? outcome = null;
        popup.published += ok => outcome = ok;
        popup.Publish_Click();
        Assert.True(StepUntil(() => outcome != null), "the publish did not finish");
        Assert.True(outcome, popup.CurrentMessage);
        string key = song.key;
        Assert.False(string.IsNullOrEmpty(key));
        // The comma typed into the popup has become a space next to the one already there, hence
        // two spaces. The same spelling is expected in the server's record and in the shared text.
        Assert.Equal("Morning  Glass", song.name);
        Assert.True(song.IsPublished());
        // The successful publish is counted in the preferences under a key made from the date,
        // with 0 as the value when nothing was counted.
        Assert.Equal(1, PlayerPrefs.GetInt(PublishSong.UploadCountKey(DateTime.Now), 0));

        // The publisher's own client (another program) watches the record.
        var annClient = server.NewClient();
        // This client holds a session of its own, so it stays signed in as Ann when the game logs
        // out and Bo signs in below.
        await annClient.Auth.SignInWithCredentialAsync(await annClient.Accounts.GetCredentialAsync(publisher.id, LocalServer.Secret));
        DataSnapshot record = null;
        Assert.True(StepUntil(() => (record = Record(annClient, key).GetAwaiter().GetResult()).HasChild("createdDate")), "no record");
        Assert.Equal("Morning  Glass", record.Child("name").Value);
        Assert.Equal(annUid, record.Child("ownerId").Value);
        Assert.Equal("Ann", record.Child("uploadedBy").Value);
        string fullPath = (string)record.Child("fullPath").Value;
        Assert.False(string.IsNullOrEmpty(fullPath));

        // Another player on this device, another account.
        core.Logout();
        // The logout has to finish first, so that the next sign-in starts without a user and Bo's
        // uid cannot be read from Ann's session.
        Assert.True(StepUntil(() => core.user == null));
        await SignIn("Bo");
        string boUid = core.user.auId;
        Assert.NotEqual(annUid, boUid);

        // The tab is static state, set before the popup opens so that its first list is the newest
        // songs.
        SocialSong.tabId = SocialSong.TabNew;
        Util.ShowPopUp(SocialSong.PopupName);
        var browser = SocialSong.instance;
        // A negative count stands for a list that has not arrived. Zero also ends the wait, as an
        // empty list is an answer too.
        Assert.True(StepUntil(() => browser.shownCount >= 0), "the newest list did not arrive");
        Assert.True(browser.searchBar.ActiveInHierarchy);
        Assert.Equal(key, browser.songItemsRaw[0].i.key);
        browser.searchBox.text = "glass";
        // Without this reset the count left by the newest list would satisfy the wait below at
        // once, and the assertions would look at the old rows.
        browser.shownCount = -1;
        browser.Search();
        Assert.True(StepUntil(() => browser.shownCount >= 0), "the search did not answer");
        var found = Assert.IsType<FirebaseItem>(Assert.Single(browser.songItemsRaw).i);
        Assert.Equal(key, found.key);
        Assert.Equal(fullPath, found.fullPathMp3);
        Assert.Equal(SONG_STORAGE.SOCIAL, found.storage);

        // The row is picked by the song object it shows, so the clicks below act on the very item
        // the search returned. Single throws if no row or more than one shows it.
        var row = browser.SpawnedRows().Select(r => r.GetComponent<SongItem>()).Single(r => r.song == found);
        var buttons = row.socialButtons;
        Assert.Equal(LocalizationManager.GetLocalizedValue("UPLOADED_BY_X").Replace("{0}", "Ann"), buttons.uploadedByText.text);
        Assert.False(buttons.isLiked);

        // The button and its count change before any frame is stepped. The server's count follows
        // later, which is why it is polled through Ann's client.
        buttons.Like_Click();
        Assert.True(buttons.isLiked);
        Assert.Equal("1", buttons.likeCountText.text);
        Assert.True(StepUntil(() => (record = Record(annClient, key).GetAwaiter().GetResult()).Child("likeCount").Value is long and 1));
        Assert.Contains(key, UserEntry.GetLikeList());

        buttons.Share_Click();
        Assert.True(StepUntil(() => shared.Count == 1));
        Assert.Contains("Morning  Glass", shared[0].text);
        Assert.True(StepUntil(() => (record = Record(annClient, key).GetAwaiter().GetResult()).Child("shareCount").Value is long and 1));
        // One like and one share add up to 2 rank points. Taking the like back at the end leaves
        // 1.
        Assert.Equal(2L, record.Child("rankPoint").Value);
        // The keyword index follows the ranking, so a search ranks the song by its counts.
        foreach (string word in Util.SplitWords("Morning Glass"))
            Assert.Equal(2L, (await annClient.Root.Child("SongKeywords/" + word).Child(key).GetValueAsync()).Value);

        // The liked tab lists it.
        browser.Tab_Click(SocialSong.TabLiked);
        Assert.True(StepUntil(() => browser.shownCount >= 0));
        Assert.Equal(key, Assert.Single(browser.songItemsRaw).i.key);

        // Playing it brings the audio from the published address and the notes from the publisher's file.
        found.CheckDataAndDownload(true);
        // A failed download ends the wait as well, so the next assertion reports the state instead
        // of the test sitting out the full time limit.
        Assert.True(StepUntil(() => found.download_state is CONTENT_STATE.READY or CONTENT_STATE.FAILED), "the download did not end");
        Assert.Equal(CONTENT_STATE.READY, found.download_state);
        // The download must match the publisher's file byte for byte, which shows that upload and
        // download left the audio unchanged.
        Assert.Equal(File.ReadAllBytes(song.path), File.ReadAllBytes(found.GetLocalMp3Path()));
        NotesManager.instance.LoadNoteData(found, false, null);
        Assert.True(NotesManager.instance.noteCount >= 12, "the published chart did not become the note list");

        // Taking the like back leaves the counts as they were before it.
        buttons.SetValue(found);
        // The same click that liked the song now unlikes it, since the button is in its liked
        // state.
        buttons.Like_Click();
        Assert.False(buttons.isLiked);
        Assert.True(StepUntil(() => (record = Record(annClient, key).GetAwaiter().GetResult()).Child("likeCount").Value is long and 0));
        // The share still counts: 2 points less the like's 1.
        Assert.Equal(1L, record.Child("rankPoint").Value);
    }

    /// <summary>
    /// Publishes first, so that there is a record, index entries and audio to remove, and confirms
    /// the record exists before deleting. Otherwise the checks for absence would pass on a song
    /// that was never stored.
    /// </summary>
    [Fact]
    public async Task Deleting_a_published_song_removes_its_record_index_entries_and_files()
    {
        await SignIn("Ann");
        var song = ImportedSong();
        var popup = OpenPublish(song);
        popup.inputFieldNotes.text = Chart(12);
        popup.toggle.isOn = true;
        bool? outcome = null;
        popup.published += ok => outcome = ok;
        popup.Publish_Click();
        Assert.True(StepUntil(() => outcome != null) && outcome == true, popup.CurrentMessage);
        // Key and uid are taken before the deletion, because the checks afterwards build their
        // server paths from them.
        string key = song.key, uid = core.user.auId;
        var root = online.Database.RootReference;
        Assert.True(StepUntil(() => root.Child("UserSongs").Child(key).GetValueAsync().GetAwaiter().GetResult().Exists));

        popup = OpenPublish(song);
        popup.Delete_Click();
        // The local catalogue drops the song during the click, so this needs no wait, while the
        // removals on the server are polled.
        Assert.False(f.Catalogue.IsLocalSong(song.path));
        Assert.True(StepUntil(() => !root.Child("UserSongs").Child(key).GetValueAsync().GetAwaiter().GetResult().Exists), "the record stayed");
        // No name was typed into the popup here, so the index words come from the song's own name.
        foreach (string word in Util.SplitWords("morning glass"))
            Assert.True(StepUntil(() => !root.Child("SongKeywords/" + word).Child(key).GetValueAsync().GetAwaiter().GetResult().Exists), "an index entry stayed");
        var audio = online.Storage.GetReference("UserSongs/" + uid + "/" + key + ".mp3");
        // Asking for the metadata of an object that is gone faults the task. ContinueWith turns
        // that fault into true, so the missing file ends the wait instead of throwing out of it.
        Assert.True(StepUntil(() => audio.GetMetadataAsync().ContinueWith(t => t.IsFaulted).GetAwaiter().GetResult()), "the stored audio stayed");
        Assert.DoesNotContain(key, UserEntry.GetOwnerList());
        // The player's own music file is his, not the game's: it stays where it was.
        Assert.True(File.Exists(song.path));
    }

    /// <summary>
    /// Publishes the same song object twice with different charts, then reads the files and records
    /// straight from the server.
    /// </summary>
    [Fact]
    public async Task Publishing_a_published_song_again_stores_its_new_notes_counts_the_upload_and_keeps_one_record()
    {
        await SignIn("Ann");
        var song = ImportedSong();
        for (int round = 1; round <= 2; round++)
        {
            var popup = OpenPublish(song);
            // The rounds write 11 and then 12 notes, so the count read back at the end tells which
            // upload is stored.
            popup.inputFieldNotes.text = Chart(10 + round);
            popup.toggle.isOn = true;
            bool? outcome = null;
            popup.published += ok => outcome = ok;
            popup.Publish_Click();
            Assert.True(StepUntil(() => outcome != null) && outcome == true, popup.CurrentMessage);
            // A repeated publish counts towards the day's uploads like a first one: 1 after the
            // first round, 2 after the second.
            Assert.Equal(round, PublishSong.UploadsToday());
        }
        string uid = core.user.auId;
        var audio = await online.Storage.GetReference("UserSongs/" + uid + "/" + song.key + ".mp3").GetMetadataAsync();
        // The argument caps the download at 1,048,576 bytes, far more than twelve short note times
        // need.
        var notes = await online.Storage.GetReference("UserSongs/" + uid + "/" + song.key + ".bin").GetBytesAsync(1 << 20);
        Assert.Equal(new FileInfo(song.path).Length, audio.SizeBytes);
        Assert.Equal(12, CustomMidiText.Parse(System.Text.Encoding.UTF8.GetString(notes)).Count);
        // Reads the whole UserSongs node, so a second record under another key would make
        // Assert.Single fail.
        var all = await online.Database.RootReference.Child("UserSongs").GetValueAsync();
        Assert.Equal(song.key, Assert.Single(all.Children).Key);
    }
}
