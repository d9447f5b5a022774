/*
 * Drives the online popups and the player's sign-in against a scripted service and checks what
 * they send and show. The constructor hands the fake's context to FirebaseSDK before CoreUser
 * exists; a test then registers answers by method and path, acts on a screen, and steps frames
 * with StepUntil until the request log or the screen reaches the awaited state. Tests of abandoned
 * work keep an answer waiting on a TaskCompletionSource, close or switch the screen, let the
 * answer go, and check that nothing further was sent or shown.
 */
using Cadence.Engine;
using Cadence.Engine.Storage;
using Cadence.Game;
using Cadence.Tests.Menus;
using Cadence.Tests.Doubles;
using Xunit;

namespace Cadence.Tests.Online;

/// <summary>
/// What the online screens cost in round trips, against the scripted service: a board load, a
/// sign-in and a backup, each pinned to its number of requests, and the sign-in race decided
/// for the sign-in the player asked for last, whichever answer comes first.
/// </summary>
public sealed class OnlineScreenCostTests : MenusFixture
{
    /// <summary>
    /// Open adds .mp3 to this for the song's path, while BoardPath uses it bare as the database
    /// key. A board rule is hit just as long as the two agree.
    /// </summary>
    private const string Song = "cadence_paper_skyline";
    private readonly FakeOnline fake = new();
    private readonly CoreUser core;

    public OnlineScreenCostTests()
    {
        // A snapshot without the board sends every load to the database.
        BoardManager.Cache.offlineData["another board"] = new List<UserEntry>();
        new GameObject("PopupManager").AddComponent<PopupManager>();
        OnlinePopups.Register();
        // The scripted context goes in before CoreUser is created and before the first frame, so
        // whatever CoreUser asks for at its start already meets the fake.
        new GameObject("FirebaseSDK").AddComponent<FirebaseSDK>().Online = fake.Context();
        core = new GameObject("CoreUser").AddComponent<CoreUser>();
        run.Step();
    }

    /// <summary>
    /// Requests are answered while frames run, so waiting has to step the runner rather than block.
    /// Callers wrap the result in Assert.True, which turns a condition not met within the limit
    /// into a failure.
    /// </summary>
    private bool StepUntil(Func<bool> done, double seconds = 10) => LocalServer.StepUntil(run, done, seconds);

    /// <summary>
    /// As part of an assertion's message this is evaluated after StepUntil has returned, so the
    /// text shows the requests as they stood when the wait ended.
    /// </summary>
    private string Requests() => string.Join("\n", fake.Requests.Select(r => r.Method + " " + r.Path));

    /// <summary>A board of <paramref name="rows"/> players, the first <paramref name="withProfile"/> of them with a public profile.</summary>
    private void Board(int rows, int withProfile, string song = Song, string player = "p")
    {
        // Scores count up from 100: three rows with player "p" give p0 100, p1 101 and p2 102.
        var scores = string.Join(",", Enumerable.Range(0, rows).Select(i => "\"" + player + i + "\":" + (100 + i)));
        // The catch-all comes first because a rule set later wins; set last, it would hide the
        // board and the profiles registered below.
        fake.On("GET", "/*", "null");
        fake.On("GET", BoardPath(song), "{" + scores + "}");
        for (int i = 0; i < rows; i++)
        {
            string id = player + i;
            // A profile's name is the id in capitals, "P0", while the name field below says
            // "Old0", so the text on a row tells which of the two reads it came from.
            if (i < withProfile) fake.On("GET", "/Profiles/" + id + ".json", "{\"name\":\"" + id.ToUpperInvariant() + "\",\"score\":{\"" + song + "\":" + (100 + i) + "}}");
            else fake.On("GET", "/Profiles/" + id + ".json", "null");
            fake.On("GET", "/Users/" + id + "/name.json", "\"Old" + i + "\"");
        }
    }

    private static string BoardPath(string song) => "/" + CONFIG_STRING.DBKey_LeaderBoards + "/" + song + ".json";

    private BoardManager Open(string song = Song)
    {
        // Returns without stepping a frame, so the board's query and rows are still to come and
        // the caller has to wait for them.
        var board = Util.ShowPopUp("LeaderBoard").GetComponent<BoardManager>();
        board.SetupBoard(new Song { path = song + ".mp3", name = song }, SONG_MODE.NORMAL);
        return board;
    }

    /// <summary>
    /// Destroyed or hidden entries of boardItems do not count as drawn rows.
    /// </summary>
    private static List<BoardItem> Rows(BoardManager b) => b.boardItems.Where(r => r.IsAlive() && r.gameObject.ActiveSelf).ToList();

    /// <summary>
    /// The first case is one query plus five profile reads, 6. In the second, the query and three
    /// profile reads make 4, and the two players whose profile answers null cost four further reads
    /// apiece, which brings it to 12.
    /// </summary>
    [Theory]
    // every row has its profile: the query and one read a row
    [InlineData(5, 5, 6)]
    // rows of players who have not written a profile yet are read field by field
    [InlineData(3, 1, 4 + 2 * 4)]
    public void A_database_board_costs_its_query_and_one_read_a_row(int rows, int withProfile, int requests)
    {
        Board(rows, withProfile);
        var board = Open();
        Assert.True(StepUntil(() => Rows(board).Count == rows), "no rows\n" + Requests());
        Assert.Equal(requests, fake.Requests.Count);
        var names = Rows(board).Select(r => r.nameText.text).ToList();
        // The first player has a profile in both cases. The last one lacks it in the second case,
        // where "Old2" shows that the row fell back to the name field.
        Assert.Contains("P0", names);
        if (withProfile < rows) Assert.Contains("Old" + (rows - 1), names);
    }

    [Fact]
    public void A_board_closed_before_its_query_answers_reads_no_row()
    {
        Board(5, 5);
        var answer = new TaskCompletionSource<bool>();
        // Replaces the answer Board has just set for this path with one that waits. The profile
        // rules stay in place, so a row read sent by mistake would be answered and counted.
        fake.On("GET", "/" + CONFIG_STRING.DBKey_LeaderBoards + "/" + Song + ".json", async _ =>
        {
            await answer.Task;
            return (200, "{\"p0\":1,\"p1\":2}");
        });
        var board = Open();
        // The query must be on its way before the popup goes; otherwise the test would pass
        // without an answer ever arriving late.
        Assert.True(StepUntil(() => fake.Count("GET", "/" + CONFIG_STRING.DBKey_LeaderBoards + "/") == 1));
        EngineObject.Destroy(board.gameObject);
        run.Step();
        answer.SetResult(true);
        run.Step(10);
        // The answer can come back on another thread. The pause gives it real time to arrive, and
        // the frames after it run whatever it queued for the main thread.
        Thread.Sleep(50);
        run.Step(10);
        Assert.Equal(0, fake.Count("GET", "/Profiles/"));
    }

    [Fact]
    public void A_board_switched_before_its_query_answers_leaves_only_the_last_board_on_screen()
    {
        // The two boards have players with different prefixes, "a" and "b", so a row, a list entry
        // or a profile path shows which board it belongs to.
        const string Other = "cadence_morning_glass";
        Board(3, 3, Song, "a");
        Board(2, 2, Other, "b");
        var first = new TaskCompletionSource<bool>();
        fake.On("GET", BoardPath(Song), async _ =>
        {
            await first.Task;
            return (200, "{\"a0\":1,\"a1\":2,\"a2\":3}");
        });
        var board = Open();
        Assert.True(StepUntil(() => fake.Count("GET", BoardPath(Song)) == 1), "the first board was not asked for\n" + Requests());
        // Reopened on another board while the first one's answer is still on its way.
        board.SetupBoard(new Song { path = Other + ".mp3", name = Other }, SONG_MODE.NORMAL);
        board.ShowGlobalBoard();
        Assert.True(StepUntil(() => Rows(board).Count == 2), "the second board drew no rows\n" + Requests());
        // The first board answers after the second has drawn its rows, so a stale answer that was
        // still accepted would be the last to write.
        first.SetResult(true);
        run.Step(10);
        Thread.Sleep(50);
        run.Step(10);

        // Checks the drawn rows, the data behind them and the requests, since a stale answer could
        // reach one without the others. Names and ids are sorted because the order of rows is not
        // at issue here.
        Assert.Equal(new[] { "B0", "B1" }, Rows(board).Select(r => r.nameText.text).OrderBy(n => n, StringComparer.Ordinal));
        Assert.Equal(new[] { "b0", "b1" }, board.Data.globalList.Select(e => e.auId).OrderBy(n => n, StringComparer.Ordinal));
        Assert.Equal(0, fake.Count("GET", "/Profiles/a"));
    }

    [Theory]
    [InlineData(401, "{\"error\":\"Permission denied\"}")]
    [InlineData(500, "{\"error\":\"Internal server error\"}")]
    public void A_board_that_fails_to_load_says_so_and_its_retry_loads_it(int status, string body)
    {
        fake.On("GET", "/" + CONFIG_STRING.DBKey_LeaderBoards + "/" + Song + ".json", status, body);
        var board = Open();
        Assert.True(StepUntil(() => board.loadFailed.gameObject.ActiveSelf), "no failure shown");
        // A failed load must not look like a board that has no scores.
        Assert.False(board.emptyText.gameObject.ActiveSelf);
        Assert.StartsWith(HomeScene.Localized("LEADERBOARD_FAILED", ""), board.loadFailed.message.text);

        // These rules are set later than the failing one and win over it, so the retry's query
        // gets two players.
        Board(2, 2);
        run.Step(30); // the popup's opening
        run.TapOn(board.loadFailed.retry);
        Assert.True(StepUntil(() => Rows(board).Count == 2), "the retry drew no rows\n" + Requests());
        Assert.False(board.loadFailed.gameObject.ActiveSelf);
    }

    /// <summary>The account picker's part of a sign-in: the provider's token for the typed secret, then the sign-in.</summary>
    private void PickAnn()
    {
        var ann = new LocalAccount { id = "g1", provider = "google.com", displayName = "Ann" };
        // Blocks the thread until the token is there, with no frames running. SignInService must
        // therefore have been called first, and its token answer is not held by the gate.
        string token = FirebaseSDK.Context.Accounts.GetTokenAsync(ann.id, "ann-secret").GetAwaiter().GetResult();
        core.ProviderSignedIn(FirebaseSDK.AuthType.Google, ann, token);
    }

    /// <summary>
    /// Scripts a sign-in for an account that has no record yet. The gate delays just the sign-in
    /// answer; without one the answer comes at once.
    /// </summary>
    private void SignInService(string uid, Task gate = null)
    {
        fake.On("POST", "/local-idp/v1/token", "{\"idToken\":\"provider-token\"}");
        fake.On("POST", "/identitytoolkit.googleapis.com/v1/accounts:signInWithIdp", async _ =>
        {
            if (gate != null) await gate;
            return (200, "{\"idToken\":\"" + FakeOnline.IdTokenFor(uid) + "\",\"refreshToken\":\"refresh-" + uid + "\",\"localId\":\"" + uid + "\",\"expiresIn\":\"3600\"}");
        });
        fake.On("GET", "/Users/" + uid + ".json", "null");
        // Writes go as a PATCH to the root, with the paths they change as keys in the body, so one
        // rule answers the new record's writes and a backup alike.
        fake.On("PATCH", "/.json", "null");
    }

    [Fact]
    public void A_first_sign_in_costs_the_provider_token_the_sign_in_the_record_read_and_two_writes()
    {
        SignInService("ann");
        PickAnn();
        Assert.True(StepUntil(() => core.user?.auId == "ann" && fake.Count("PATCH") == 2), "not signed in\n" + Requests());
        // A few frames more give a surplus request the chance to be sent before the exact count is
        // taken.
        run.Step(5);
        // token, sign-in, record read, the new record's profile and its backup
        Assert.Equal(5, fake.Requests.Count);
    }

    [Fact]
    public void A_backup_is_one_write()
    {
        SignInService("ann");
        PickAnn();
        Assert.True(StepUntil(() => core.user?.auId == "ann" && fake.Count("PATCH") == 2), "not signed in\n" + Requests());
        // The sign-in has already cost five requests, so the backup is measured as a difference.
        // Waiting for both PATCHes first keeps the sign-in's own writes out of it.
        int before = fake.Requests.Count;
        // Waits without stepping frames, so the backup has to complete without the main loop's
        // help.
        Assert.True(core.Backup().Wait(TimeSpan.FromSeconds(10)));
        Assert.Equal(before + 1, fake.Requests.Count);
        var write = fake.Requests[^1];
        Assert.Equal(("PATCH", "/.json"), (write.Method, write.Path));
        Assert.Contains("\"Users/ann/gameData\"", write.Body);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_new_sign_in_supersedes_a_pending_resume_whichever_answers_first(bool resumeAnswersFirst)
    {
        // A kept sign-in of another account whose resumption is still on its way.
        var data = Path.Combine(dataDir, "kept");
        Directory.CreateDirectory(data);
        var kept = new KeptSignIn(data);
        var online = FirebaseSDK.instance.Online;
        // The entry carries the identity of the service this context talks to, along with the
        // refresh token and user id of the other account.
        kept.Save(new KeptSignIn.Entry(FirebaseAuth.ServiceIdentity(online.Options.SecureTokenBase), "refresh-kept", "google.com", null, "kept"));
        online.Kept = kept;
        var resume = new TaskCompletionSource<bool>();
        var signIn = new TaskCompletionSource<bool>();
        fake.On("POST", "/securetoken.googleapis.com/v1/token", async _ =>
        {
            await resume.Task;
            return (200, "{\"id_token\":\"" + FakeOnline.IdTokenFor("kept") + "\",\"refresh_token\":\"refresh-kept-2\",\"user_id\":\"kept\",\"expires_in\":\"3600\"}");
        });
        // Lets a read of the superseded account's record succeed, so that such a read would show
        // in the final count instead of failing on the way.
        fake.On("GET", "/Users/kept.json", "null");
        SignInService("ann", signIn.Task);

        PickAnn();
        // Both requests have to be waiting at the service before either is answered, or there
        // would be no race to decide.
        Assert.True(StepUntil(() => fake.Count("POST", "/securetoken") == 1 && fake.Count("POST", "/identitytoolkit") == 1), "not both in flight\n" + Requests());
        (resumeAnswersFirst ? resume : signIn).SetResult(true);
        // The first answer gets frames and real time to take full effect before the second is let
        // go, which makes the order of arrival certain.
        run.Step(5);
        Thread.Sleep(50);
        run.Step(5);
        (resumeAnswersFirst ? signIn : resume).SetResult(true);

        Assert.True(StepUntil(() => core.user?.auId == "ann"), "the player is " + core.user?.auId + "\n" + Requests());
        // Reaching "ann" once is not enough: the frames after it give a late resume time to
        // overwrite her. The player, the auth's current user and the kept entry are then checked
        // separately.
        run.Step(10);
        Assert.Equal("ann", core.user.auId);
        Assert.Equal("ann", online.Auth.CurrentUser.UserId);
        Assert.Equal("ann", kept.Load().UserId);
        Assert.Equal(0, fake.Count("GET", "/Users/kept"));
    }

    // --- screens that own their requests ----------------------------------------------------------

    /// <summary>Holds every answer of <paramref name="method"/> <paramref name="path"/> until the returned source is set (a rule set later wins over it).</summary>
    private TaskCompletionSource<bool> Hold(string method, string path, string json)
    {
        // One gate serves the whole rule: setting it frees the requests waiting on it, and later
        // ones that match are answered at once. The rule must be set after a catch-all that would
        // also match.
        var gate = new TaskCompletionSource<bool>();
        fake.On(method, path, async _ =>
        {
            await gate.Task;
            return (200, json);
        });
        return gate;
    }

    /// <summary>
    /// Lets a held answer go after its screen is gone, and gives it time to come back and anything
    /// it would have started time to be sent (the last frames are followed by a wait too).
    /// </summary>
    private void Release(TaskCompletionSource<bool> gate)
    {
        gate.SetResult(true);
        // Six rounds of 5 frames and 25 ms alternate because a chain of requests needs both: time
        // for an answer to arrive, then a frame to act on it and send the next.
        for (int i = 0; i < 6; i++)
        {
            run.Step(5);
            Thread.Sleep(25);
        }
    }

    /// <summary>
    /// Returns with the list loaded and the secret typed, so that Account_Click(0) starts Ann's
    /// sign-in step directly. The caller scripts the token answer itself.
    /// </summary>
    private AccountPicker PickerWithAnn(Action<LocalAccount, string> picked)
    {
        fake.On("GET", "/local-idp/v1/accounts", "{\"accounts\":[{\"id\":\"g1\",\"provider\":\"google.com\",\"displayName\":\"Ann\"}]}");
        var picker = Util.ShowPopUp(AccountPicker.PopupName).GetComponent<AccountPicker>();
        picker.Open(GoogleAuthProvider.ProviderId, picked);
        Assert.True(StepUntil(() => !picker.isLoading), "no account list\n" + Requests());
        picker.secretField.text = "ann-secret";
        return picker;
    }

    [Fact]
    public void A_picker_closed_during_its_sign_in_step_drops_the_providers_answer()
    {
        var token = Hold("POST", "/local-idp/v1/token", "{\"idToken\":\"provider-token\"}");
        bool picked = false;
        var picker = PickerWithAnn((_, _) => picked = true);
        picker.Account_Click(0);
        Assert.True(StepUntil(() => fake.Count("POST", "/local-idp/v1/token") == 1), "no token request\n" + Requests());
        EngineObject.Destroy(picker.gameObject);
        run.Step();
        Release(token);

        Assert.False(picked);
        Assert.Equal(0, fake.Count("POST", "/identitytoolkit"));
        Assert.Null(core.user);
    }

    /// <summary>
    /// Two cases share status 400 yet show different sentences, so the code decides, not the
    /// status. The service sends it as "WEAK_SECRET : detail for the log", and the exact comparison
    /// keeps both code and detail off the screen.
    /// </summary>
    [Theory]
    [InlineData(400, "INVALID_LOGIN_CREDENTIALS", "That is not the account's secret.")]
    [InlineData(429, "TOO_MANY_ATTEMPTS_TRY_LATER", "Too many wrong secrets: wait a while, then try again.")]
    [InlineData(400, "WEAK_SECRET", "A secret needs at least 6 characters.")]
    public void A_refused_sign_in_step_tells_the_refusal_in_the_players_words(int status, string code, string shown)
    {
        fake.On("POST", "/local-idp/v1/token", status, "{\"error\":{\"message\":\"" + code + " : detail for the log\"}}");
        bool picked = false;
        var picker = PickerWithAnn((_, _) => picked = true);
        picker.Account_Click(0);
        Assert.True(StepUntil(() => !picker.isLoading), "the sign-in step did not end");
        Assert.Equal(shown, picker.statusText.text);
        Assert.False(picked);
    }

    [Fact]
    public void A_friends_load_cut_by_a_sign_out_asks_for_none_of_the_friends()
    {
        fake.On("GET", "/*", "null");
        var friends = Hold("GET", "/local-idp/v1/me/friends", "{\"data\":[{\"id\":\"201\"},{\"id\":\"202\"}]}");
        int loads = 0;
        // Subscribed before the sign-in, so a friends load that finishes at whatever point in the
        // test is counted.
        core.onFriendLoaded += () => loads++;
        FakeSignIn.Player(core, "ann", "Ann", fake);
        core.RequestFriends("101");
        Assert.True(StepUntil(() => fake.Count("GET", "/local-idp/v1/me/friends") == 1), "no friends request\n" + Requests());
        FakeSignIn.Out(core);
        Release(friends);

        // The held answer names two friends, 201 and 202; a load that carried on after the
        // sign-out would look them up below /Links/.
        Assert.Equal(0, fake.Count("GET", "/Links/"));
        Assert.Equal(0, loads);
        Assert.Empty(core.friendList);
    }

    [Fact]
    public void A_user_song_search_closed_before_its_keywords_answer_reads_no_song()
    {
        fake.On("GET", "/UserSongs.json", "{}");
        fake.On("GET", "/*", "null");
        var keywords = Hold("GET", "/SongKeywords/*", "{\"k1\":1,\"k2\":2}");
        SocialSong.tabId = SocialSong.TabNew;
        var browser = Util.ShowPopUp(SocialSong.PopupName).GetComponent<SocialSong>();
        Assert.True(StepUntil(() => browser.shownCount == 0), "the newest list did not load\n" + Requests());
        browser.searchBox.text = "copper anthem";
        browser.Search();
        // The two words of the search make two keyword queries, and the wildcard rule holds both
        // on the same gate.
        Assert.True(StepUntil(() => fake.Count("GET", "/SongKeywords/") == 2), "no keyword query\n" + Requests());
        // Closes through the popup's own closing, which may take several frames, so the test waits
        // until the browser is gone before it lets the keywords go.
        browser.GetComponent<PopupUI>().Close();
        Assert.True(StepUntil(() => !browser.IsAlive()), "the browser did not close");
        Release(keywords);

        // The closing slash leaves out /UserSongs.json, the newest list that was read when the
        // browser opened.
        Assert.Equal(0, fake.Count("GET", "/UserSongs/"));
    }

    [Fact]
    public void An_export_whose_panel_closed_sends_no_board_query_and_writes_no_file()
    {
        fake.On("GET", "/*", "{}");
        var probe = Hold("GET", "/Users.json", "{\"ann\":{}}");
        var panel = new GameObject("Panel").AddComponent<ExportPanel>();
        // Starts as a word rather than null, so that a completed call would be noticed even if it
        // passed null.
        string written = "none";
        var export = new LeaderBoardExport(panel) { completed = p => written = p };
        export.ExportToString();
        Assert.True(StepUntil(() => fake.Count("GET", "/Users.json") == 1), "no administrator check\n" + Requests());
        EngineObject.Destroy(panel.gameObject);
        run.Step();
        Release(probe);

        // The one request is the administrator check, whose answer would have let the export go
        // on.
        Assert.True(fake.Requests.Count == 1, Requests());
        Assert.Equal("none", written);
        Assert.False(File.Exists(FileHelper.LocalPath(LeaderBoardExport.FileName)));
    }

    /// <summary>
    /// Has no behaviour of its own: it is the owner whose destruction has to end the export's
    /// requests.
    /// </summary>
    private sealed class ExportPanel : Behaviour { }
}
