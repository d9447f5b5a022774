/*
 * Runs the leaderboard popup, score reports and friend loading against a server started on
 * loopback for each test. InitializeAsync starts the server, points the song mirror at it and
 * builds the popup, Firebase and user objects; tests then add other players through separate
 * clients, sign the player in and open a board. Network answers are taken in while frames are
 * stepped, so waits go through StepUntil, and a check that nothing happened steps a fixed number
 * of frames first. Songs in the snapshot show its rows, and other songs show rows from the
 * database.
 */
using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.Storage;
using Cadence.Engine.UI;
using Cadence.Game;
using Cadence.Game.PlatformServices;
using Cadence.Tests.Menus;
using Xunit;

namespace Cadence.Tests.Online;

/// <summary>
/// The leaderboards against the real server on loopback: the snapshot that its mirror serves,
/// the boards of the database with the game's rules, score reports, and a Facebook player's friends.
/// </summary>
public sealed class LeaderBoardOnlineTests : MenusFixture, IAsyncLifetime
{
    /// <summary>
    /// This song is read from the snapshot that the mirror serves, while LiveSong gets its rows
    /// from players the tests write to the database.
    /// </summary>
    private const string SnapshotSong = "cadence_night_drive.mp3";
    private const string LiveSong = "cadence_morning_glass.mp3";

    private LocalServer server;
    private OnlineContext online;
    private CoreUser core;

    public async Task InitializeAsync()
    {
        // The server has to be up first, because its options and base address feed everything
        // below.
        server = await LocalServer.StartAsync();
        online = new OnlineContext(server.Options);
        // The mirror list is JSON that maps a number to a song folder. The snapshot's address is
        // derived from that folder, so the path must end in Songs/MIDI/.
        rc.Songs_MIDI_Path = "{\"1\":\"" + server.BaseUrl + "/mirror/Songs/MIDI/\"}";
        SongFiles.LoadMirrorList();
        new GameObject("PopupManager").AddComponent<PopupManager>();
        OnlinePopups.Register();
        // Online is set right after the component is added and before the first frame is stepped,
        // so that frame already finds the local server.
        new GameObject("FirebaseSDK").AddComponent<FirebaseSDK>().Online = online;
        core = new GameObject("CoreUser").AddComponent<CoreUser>();
        run.Step();
    }

    public async Task DisposeAsync() => await server.DisposeAsync();

    /// <summary>
    /// Steps frames until the condition holds and returns false when the time runs out, so callers
    /// must assert the result.
    /// </summary>
    private bool StepUntil(Func<bool> done, double seconds = 15) => LocalServer.StepUntil(run, done, seconds);

    private static string Board => CONFIG_STRING.DBKey_LeaderBoards;

    /// <summary>
    /// Creates the account on the server and signs the player in with it. Any type other than
    /// Facebook gets a Google account.
    /// </summary>
    private async Task<LocalAccount> SignIn(FirebaseSDK.AuthType type, string name)
    {
        var account = await online.Accounts.AddAsync(type == FirebaseSDK.AuthType.Facebook ? "facebook.com" : "google.com", name, "", LocalServer.Secret);
        int logged = 0;
        // Subscribed before the sign-in starts, so the event cannot be missed.
        core.onLogged += () => logged++;
        LocalServer.SignInWithSecret(core, type, account);
        Assert.True(StepUntil(() => logged > 0 && core.user != null), "not signed in");
        return account;
    }

    /// <summary>Another player of the same server, with a record and scores of his own.</summary>
    private async Task<(string uid, string fbId)> OtherPlayer(string name, Dictionary<string, long> scores, string provider = "google.com",
        Dictionary<string, long> recordScores = null)
    {
        // A client of its own keeps this sign-in apart from the session of the player under test.
        var c = server.NewClient();
        var account = await c.Accounts.AddAsync(provider, name, "", LocalServer.Secret);
        var user = await c.Auth.SignInWithCredentialAsync(await c.Accounts.GetCredentialAsync(account.id, LocalServer.Secret));
        // The score copy in the player's record is written separately from the board rows, so
        // recordScores can make the two disagree.
        var update = new Dictionary<string, object>
        {
            ["Users/" + user.UserId + "/name"] = name,
            ["Users/" + user.UserId + "/score"] = (recordScores ?? scores).ToDictionary(kv => kv.Key, kv => (object)kv.Value),
        };
        foreach (var (b, s) in scores) update[Board + "/" + b + "/" + user.UserId] = s;
        if (provider == "facebook.com")
        {
            // Friends are found by Facebook id through Links, which leads to the user id; without
            // this entry the player could not turn up as a friend.
            update["Users/" + user.UserId + "/fbId"] = account.id;
            update["Links/" + account.id] = user.UserId;
        }
        await c.Root.UpdateChildrenAsync(update);
        return (user.UserId, account.id);
    }

    /// <summary>
    /// Opens the popup for a song on the normal board; a null song opens the overall board. One
    /// frame is stepped, so a load may still be running on return.
    /// </summary>
    private BoardManager Open(Song song)
    {
        var board = Util.ShowPopUp("LeaderBoard").GetComponent<BoardManager>();
        board.SetupBoard(song, SONG_MODE.NORMAL);
        run.Step();
        return board;
    }

    /// <summary>
    /// Leaves out rows that are destroyed or hidden. The order of boardItems is taken as the order
    /// on screen.
    /// </summary>
    private static List<BoardItem> Rows(BoardManager b) => b.boardItems.Where(r => r.IsAlive() && r.gameObject.ActiveSelf).ToList();

    /// <summary>
    /// Needs at least one visible row, so it can never succeed on an empty board; such a test must
    /// wait for the end of the load itself.
    /// </summary>
    private bool Drawn(BoardManager b) => StepUntil(() => !b.Data.isLoadingGlobal && !b.loading.ActiveSelf && Rows(b).Count > 0);

    /// <summary>
    /// Y grows upwards, so subtracting the row from the template gives a positive distance for a
    /// row below it.
    /// </summary>
    private static float OffsetOf(BoardManager b, BoardItem row) =>
        b.boardItem.GetComponent<RectTransform>().anchoredPosition.Y - row.GetComponent<RectTransform>().anchoredPosition.Y;

    /// <summary>Cleo, signed in with a best of <paramref name="best"/>, opens the snapshot's board of Night Drive.</summary>
    private async Task<BoardManager> SnapshotBoardSignedIn(int best)
    {
        // The local best is stored under bestscore plus the song's path. It is set before the
        // sign-in so that it is in place when the board places the player.
        PlayerPrefs.SetInt("bestscorecadence_night_drive.mp3", best);
        await SignIn(FirebaseSDK.AuthType.Google, "Cleo");
        var board = Open(new Song { path = SnapshotSong, name = "Night Drive" });
        Assert.True(Drawn(board) && board.boardItemMe.gameObject.ActiveSelf, "no rows");
        return board;
    }

    [Fact]
    public void A_signed_out_player_sees_the_snapshot_board_ranked_by_score_below_the_sign_in_prompt()
    {
        var board = Open(new Song { path = SnapshotSong, name = "Night Drive" });
        Assert.True(Drawn(board), "no rows");
        var rows = Rows(board);
        Assert.Equal(10, rows.Count);
        var scores = rows.Select(r => r._entry.scores["cadence_night_drive"]).ToList();
        Assert.Equal(scores.OrderByDescending(s => s), scores);
        Assert.Equal(Enumerable.Range(1, 10).Select(i => (long)i), rows.Select(r => r._entry.ranks["cadence_night_drive"]));
        // Signed-out rows start at an offset of their own, which leaves room for the sign-in
        // prompt; the signed-in tests check FirstRowSignedIn instead.
        Assert.Equal(BoardManager.FirstRowSignedOut, OffsetOf(board, rows[0]));
        Assert.Equal(BoardManager.FirstRowSignedOut + BoardManager.RowStep, OffsetOf(board, rows[1]));
        Assert.True(board.loginForm.ActiveSelf);
        Assert.False(board.objMenuLeaderBoard.ActiveSelf);
        Assert.False(board.boardItemMe.gameObject.ActiveSelf);
        Assert.Equal("Night Drive", board.titleText.text);
        // Medals for the first three (no number), rank numbers after them.
        Assert.Same(board.song_rank1, rows[0].rankBg.sprite);
        Assert.Same(board.song_rank3, rows[2].rankBg.sprite);
        Assert.Equal("", rows[0].rankText.text);
        Assert.Equal("4", rows[3].rankText.text);
    }

    [Theory]
    // below the lowest listed score: an estimate past the listed rows, listed last
    [InlineData(100, false)]
    // above the best listed score: sorted in at the top, no estimate
    [InlineData(9000, true)]
    public async Task A_signed_in_player_joins_the_snapshot_board_with_his_estimate_or_his_place(int best, bool top)
    {
        var board = await SnapshotBoardSignedIn(best);
        var rows = Rows(board);
        // Ten snapshot rows plus the player's own, which is added in both cases.
        Assert.Equal(11, rows.Count);
        var mine = rows.Single(r => r._entry.auId == core.user.auId);
        Assert.Same(board.bgMe, mine.bg.sprite);
        if (top)
        {
            Assert.Same(mine, rows[0]);
            // On a snapshot board myRank holds only an estimate, and 0 means none was made because
            // the player has a real place among the rows.
            Assert.Equal(0, board.myRank);
            // A first place on a snapshot board must not be recorded as a top rank.
            Assert.Equal(0, PlayerPrefs.GetInt("istop1", 0));
        }
        else
        {
            Assert.Same(mine, rows[^1]);
            // The estimate starts from the ten listed rows and grows as the score falls below the
            // lowest one.
            Assert.True(board.myRank > 10, "rank " + board.myRank);
            Assert.Equal(BoardItem.GetRankText(board.myRank), board.boardItemMe.rankText.text);
        }
        Assert.Equal(BoardItem.ScoreText(best), board.boardItemMe.scoreText.text);
        Assert.Equal(BoardManager.FirstRowSignedIn, OffsetOf(board, rows[0]));
    }

    [Theory]
    // The snapshot of Night Drive holds ten rows from 3,480 down to 2,450.
    // between its rows: sorted in at sixth, every row numbered once
    [InlineData(3100, 6L)]
    // above them all: first
    [InlineData(9000, 1L)]
    // just above the lowest: tenth, the lowest row eleventh
    [InlineData(2451, 10L)]
    public async Task A_signed_in_player_sorted_into_the_snapshot_board_gets_his_place_and_every_row_a_rank_of_its_own(int best, long place)
    {
        var board = await SnapshotBoardSignedIn(best);
        var rows = Rows(board);
        // Adding the player must shift the rows below him: with 3100 he takes 6 and the former
        // sixth row becomes 7, up to 11 without gaps or repeats.
        Assert.Equal(Enumerable.Range(1, 11).Select(i => (long)i), rows.Select(r => r._entry.ranks["cadence_night_drive"]));
        Assert.Equal(core.user.auId, rows[(int)place - 1]._entry.auId);
        // Places 1 to 3 show a medal and no number in the list, but the player's own row at the
        // bottom always prints the number.
        Assert.Equal(place <= 3 ? "" : place.ToString(), rows[(int)place - 1].rankText.text);
        Assert.Equal(place.ToString(), board.boardItemMe.rankText.text);
    }

    [Fact]
    public async Task A_best_equal_to_the_lowest_snapshot_score_gets_the_estimate_right_after_the_listed_rows()
    {
        var board = await SnapshotBoardSignedIn(2450);
        // Equal to the lowest score counts as not above it, so the estimate applies: the curve is
        // read at 1 - 2450 / 2450 = 0 and adds nothing to the ten listed rows.
        Assert.Equal(10, board.myRank);
        Assert.Equal("10", board.boardItemMe.rankText.text);
        Assert.Equal(11, Rows(board).Count);
    }

    [Fact]
    public async Task A_board_of_the_database_shows_the_other_players_and_the_players_exact_rank_and_a_new_best_reaches_it()
    {
        string id = Util.SongToBoardId(LiveSong);
        // Both boards get a score, because the overall board is opened later in this test and
        // needs rows too.
        await OtherPlayer("Ann", new() { [id] = 900, ["Total"] = 900 });
        await OtherPlayer("Bo", new() { [id] = 400, ["Total"] = 400 });
        await SignIn(FirebaseSDK.AuthType.Google, "Cleo");

        // A run sets a new best: the local records, then the report.
        PlayerPrefs.SetInt("bestscore" + LiveSong, 650);
        PlayerPrefs.SetInt("bestscoreTotal", 650);
        // The report carries only the score of this song, so the overall best must already be in
        // the preferences.
        core.ReportScore(650, LiveSong, SONG_MODE.NORMAL);
        var me = online.Database.RootReference.Child(Board).Child(id).Child(core.user.auId);
        // The report travels in the background while frames are stepped, so the database is read
        // again on each pass. Opening the board earlier could show it without the player.
        Assert.True(StepUntil(() => me.GetValueAsync().GetAwaiter().GetResult().Value is long v && v == 650), "the report did not reach the board");

        var board = Open(new Song { path = LiveSong, name = "Morning Glass" });
        Assert.True(Drawn(board) && board.boardItemMe.gameObject.ActiveSelf, "no rows");
        Assert.Equal(new[] { "Ann", "Cleo", "Bo" }, Rows(board).Select(r => r.nameText.text));
        // 650 lies between 900 and 400, so the exact rank from the database is 2, with no
        // estimate.
        Assert.Equal(2, board.myRank);
        Assert.Equal("2", board.boardItemMe.rankText.text);
        Assert.Same(board.song_rank2, Rows(board)[1].rankBg.sprite);

        // The overall board, and a second view of it from the cache without a new load.
        EngineObject.DestroyImmediate(board.gameObject);
        var total = Open(null);
        Assert.True(Drawn(total), "no overall rows");
        Assert.Equal("Leaderboard", total.titleText.text);
        Assert.Equal(2, total.myRank);
        // The overall board has medal pictures of its own, separate from those of the song boards.
        Assert.Same(total.total_rank1, Rows(total)[0].rankBg.sprite);
    }

    [Fact]
    public async Task A_database_board_row_shows_the_boards_score_not_the_copy_in_the_players_record()
    {
        string id = Util.SongToBoardId(LiveSong);
        // The records' copies are stale: one behind the board, one ahead of it.
        await OtherPlayer("Ann", new() { [id] = 900 }, recordScores: new() { [id] = 100 });
        // If the rows took the records' copies, Bo's 5000 would put him above Ann's 100, so both
        // the order and the scores show which source was used.
        await OtherPlayer("Bo", new() { [id] = 400 }, recordScores: new() { [id] = 5000 });
        // Signed in, so the rows are filled from the players' public fields.
        await SignIn(FirebaseSDK.AuthType.Google, "Cleo");
        var board = Open(new Song { path = LiveSong, name = "Morning Glass" });
        Assert.True(Drawn(board), "no rows");
        Assert.True(StepUntil(() => !board.Data.isLoadingGlobal && board.Data.globalList != null));
        // Gives the player records time to arrive and fill the rows; a wrong overwrite of the
        // scores would only be visible after that.
        run.Step(30);
        var rows = Rows(board);
        Assert.Equal(new[] { "Ann", "Bo" }, rows.Select(r => r.nameText.text));
        Assert.Equal(new long[] { 900, 400 }, rows.Select(r => r._entry.scores[id]));
    }

    [Fact]
    public async Task Only_the_top_nineteen_become_rows_and_an_empty_board_ends_with_none()
    {
        string id = "cadence_paper_skyline";
        // Scores run from 100 for P0 to 120 for P20. There are more players than RowsKept, so the
        // lowest fall off and P20 leads.
        for (int i = 0; i < 21; i++) await OtherPlayer("P" + i, new() { [id] = 100 + i });
        var board = Open(new Song { path = id + ".mp3", name = "Paper Skyline" });
        Assert.True(Drawn(board));
        Assert.Equal(LeaderBoardData.RowsKept, Rows(board).Count);
        Assert.Equal("P20", Rows(board)[0].nameText.text);

        EngineObject.DestroyImmediate(board.gameObject);
        var empty = Open(new Song { path = "cadence_tidewalk_lights.mp3", name = "Tidewalk Lights" });
        // Drawn would wait for a row that never comes, so this waits for the load to end and the
        // global tab to be active.
        Assert.True(StepUntil(() => !empty.Data.isLoadingGlobal && !empty.loading.ActiveSelf && empty.Data.activedGlobal));
        // A few more frames, so that rows drawn late would still be caught.
        run.Step(5);
        Assert.Empty(Rows(empty));
        Assert.True(empty.emptyText.gameObject.ActiveSelf);
    }

    [Fact]
    public async Task A_report_never_lowers_a_higher_score_the_cloud_holds_from_another_device()
    {
        string id = Util.SongToBoardId(LiveSong);
        await SignIn(FirebaseSDK.AuthType.Google, "Dee");
        string uid = core.user.auId;
        var root = online.Database.RootReference;
        // Another device of the same player reached 900 here and 2000 overall.
        await root.UpdateChildrenAsync(new Dictionary<string, object>
        {
            ["Users/" + uid + "/score/" + id] = 900L,
            ["Users/" + uid + "/score/Total"] = 2000L,
            [Board + "/" + id + "/" + uid] = 900L,
            [Board + "/Total/" + uid] = 2000L,
        });
        // The local overall best of 300 is far below the 2000 in the cloud, so the report must
        // leave Total alone as well.
        PlayerPrefs.SetInt("bestscoreTotal", 300);
        core.ReportScore(300, LiveSong, SONG_MODE.NORMAL);
        // The hard mode has its own board with nothing on it yet, so this score does get written.
        core.ReportScore(50, LiveSong, SONG_MODE.HARD);
        var hard = root.Child(Board).Child("HARD_" + id).Child(uid);
        // The earlier report leaves no visible change when it works. The hard row, reported last,
        // serves as the sign that the reports went out.
        Assert.True(StepUntil(() => hard.GetValueAsync().GetAwaiter().GetResult().Exists), "the reports were not sent");
        run.Step(10);
        Assert.Equal(900L, (await root.Child(Board).Child(id).Child(uid).GetValueAsync()).Value);
        Assert.Equal(2000L, (await root.Child(Board).Child("Total").Child(uid).GetValueAsync()).Value);
        Assert.Equal(900L, (await root.Child("Users").Child(uid).Child("score").Child(id).GetValueAsync()).Value);
        // The local user takes over the higher cloud score instead of keeping the 300 just played.
        Assert.Equal(900, core.user.scores[id]);
    }

    [Fact]
    public async Task An_imported_song_reports_nothing()
    {
        var manager = new GameObject("SongManager").AddComponent<SongManager>();
        // Being listed in localSongList under its path is what marks the song as imported.
        manager.localSongList["/music/mine.mp3"] = new Song { path = "/music/mine.mp3" };
        await SignIn(FirebaseSDK.AuthType.Google, "Eve");
        core.ReportScore(500, "/music/mine.mp3", SONG_MODE.NORMAL);
        // There is no event to wait for when nothing should be sent, so a fixed number of frames
        // gives a wrong report the chance to appear.
        run.Step(30);
        Assert.False(core.user.scores.Keys.Any(k => k.Contains("mine")));
    }

    [Fact]
    public async Task A_Facebook_player_finds_his_friends_ranks_among_them_and_the_popup_opens_on_their_tab()
    {
        string id = Util.SongToBoardId(LiveSong);
        var (_, annFb) = await OtherPlayer("Ann", new() { [id] = 800, ["Total"] = 1200 }, "facebook.com");
        var (_, strangerFb) = await OtherPlayer("Zed", new() { [id] = 5000, ["Total"] = 9000 }, "facebook.com");
        // The account is made here rather than through SignIn, because its id must be in the
        // friends file before the sign-in loads the friends.
        var me = await online.Accounts.AddAsync("facebook.com", "Finn", "", LocalServer.Secret);
        // A friend who never played has no link and does not appear.
        File.WriteAllText(Path.Combine(server.DataDir, "friends.json"), "{\"" + me.id + "\":[\"" + annFb + "\",\"100000000000999\"]}");
        int loaded = 0;
        core.onFriendLoaded += () => loaded++;
        // Built before the sign-in, so the test also shows that an existing widget updates itself
        // once the friends have loaded.
        var widget = LeaderBoardPopups.BuildWidget(canvas.transform, Vector2.Zero);
        PlayerPrefs.SetInt("bestscoreTotal", 1000);
        PlayerPrefs.SetInt("bestscore" + LiveSong, 300);

        LocalServer.SignInWithSecret(core, FirebaseSDK.AuthType.Facebook, me);
        Assert.True(StepUntil(() => loaded == 1), "the friends did not load");
        Assert.True(core.loadedFriend);
        Assert.Equal(new[] { "Ann" }, core.friendList.Select(f => f.name));
        Assert.Equal(800, core.friendList[0].scores[id]);
        Assert.DoesNotContain(core.friendList, f => f.fbId == strangerFb);
        // Finn's 1000 overall ranks behind Ann's 1200. Zed's 9000 does not count, since he is not
        // a friend.
        Assert.Equal("#2", widget.profileText.text);
        Assert.False(widget.loginButton.ActiveSelf);

        core.user.scores[id] = 300;
        var board = Open(new Song { path = LiveSong, name = "Morning Glass" });
        Assert.True(board.objMenuLeaderBoard.ActiveSelf);
        Assert.True(board.friendButton.ActiveSelf);
        // With friends loaded the popup starts on their tab, so the global tab is not active yet.
        Assert.False(board.Data.activedGlobal);
        Assert.Equal(new[] { "Ann", "Finn" }, Rows(board).Select(r => r.nameText.text));
        // Among friends 300 ranks second after Ann's 800; Zed's 5000 would make it third.
        Assert.Equal(2, core.user.GetMyRank(id));

        // The global tab has the stranger too (once the window has slid in).
        run.Step(30);
        run.TapOn(board.transform.Find("Window/TabMenu/GlobalTab").GetComponent<Button>());
        Assert.True(Drawn(board) && board.Data.activedGlobal);
        Assert.Contains("Zed", Rows(board).Select(r => r.nameText.text));
    }

    [Fact]
    public async Task A_global_result_that_arrives_on_the_friends_tab_is_kept_for_the_global_tab_and_not_drawn_over_the_friends()
    {
        string id = Util.SongToBoardId(LiveSong);
        await OtherPlayer("Ann", new() { [id] = 900 });
        await SignIn(FirebaseSDK.AuthType.Google, "Gus");
        var board = Util.ShowPopUp("LeaderBoard").GetComponent<BoardManager>();
        board.SetupBoard(new Song { path = LiveSong, name = "Morning Glass" }, SONG_MODE.NORMAL);
        run.Step();
        // The load must still be running when the tab changes, otherwise the result would not
        // arrive on the friends tab and the test would prove nothing.
        Assert.True(board.Data.isLoadingGlobal);
        board.ShowFriendsBoard();
        Assert.True(StepUntil(() => board.globalList != null && !board.Data.isLoadingGlobal), "the global load did not end");
        run.Step(3);
        // Gus has no friends and no score here, yet the friend ranking still lists him, and Ann
        // from the global result must not appear.
        Assert.Equal(new[] { "Gus" }, Rows(board).Select(r => r.nameText.text));

        int reads = 0;
        // Counts the event of a global rank view, which stands for a new read; it must stay at 0
        // when the kept result is drawn.
        AnalyticHelper.EventSink += (n, _) => { if (n == nameof(FIRE_EVENT.Global_Rank_View)) reads++; };
        board.ShowGlobalBoard();
        Assert.False(board.loading.ActiveSelf);
        // Gus has no score on the board: only Ann is on it, Gus below in his own row, unranked.
        Assert.Equal(new[] { "Ann" }, Rows(board).Select(r => r.nameText.text));
        // Rank texts drop the remainder, so any rank from 1000 to 1999 reads 1K.
        Assert.Equal("1K", board.boardItemMe.rankText.text);
        Assert.Equal("--", board.boardItemMe.scoreText.text);
        Assert.Equal(0, reads);
    }

    [Fact]
    public async Task Only_an_administrators_device_shows_the_row_delete_and_only_the_servers_administrators_may_remove_a_score()
    {
        string id = Util.SongToBoardId(LiveSong);
        var (annUid, _) = await OtherPlayer("Ann", new() { [id] = 900 });
        var song = new Song { path = LiveSong, name = "Morning Glass" };
        var board = Open(song);
        Assert.True(Drawn(board));
        Assert.All(Rows(board), r => Assert.False(r.deleteBtn.gameObject.ActiveSelf));
        EngineObject.DestroyImmediate(board.gameObject);

        // The device's admin switch shows the button; the removal itself is the server's to allow.
        PlayerPrefs.SetInt("IsAdmin", 1);
        // The board is opened again after the switch and the sign-in, so its rows are built with
        // both in effect.
        await SignIn(FirebaseSDK.AuthType.Google, "Hal");
        board = Open(song);
        Assert.True(Drawn(board));
        var ann = Rows(board).Single(r => r.nameText.text == "Ann");
        Assert.True(ann.deleteBtn.gameObject.ActiveSelf);
        ann.deleteBtn.Press();
        run.Step(30);
        var row = online.Database.RootReference.Child(Board).Child(id).Child(annUid);
        // The log entry marks the answer to the removal. Without this wait the score below would
        // still be 900 simply because the server had not answered yet.
        Assert.True(StepUntil(() => Logged("[Delete]")), "no answer to the removal");
        // Hal is not an administrator on the server, so the row must still be there although his
        // device offered the button.
        Assert.Equal(900L, (await row.GetValueAsync()).Value);
    }
}
