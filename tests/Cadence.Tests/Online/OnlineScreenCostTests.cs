using Cadence.Engine;
using Cadence.Engine.Storage;
using Cadence.Game;
using Cadence.Tests.Menus;
using Xunit;

namespace Cadence.Tests.Online;

/// <summary>
/// What the online screens cost in round trips, against the scripted service: a board load, a
/// sign-in and a backup, each pinned to its number of requests, and the sign-in race decided
/// for the sign-in the player asked for last, whichever answer comes first.
/// </summary>
public sealed class OnlineScreenCostTests : MenusFixture
{
    private const string Song = "cadence_paper_skyline";
    private readonly FakeOnline fake = new();
    private readonly CoreUser core;

    public OnlineScreenCostTests()
    {
        // A snapshot without the board sends every load to the database.
        BoardManager.Cache.offlineData["another board"] = new List<UserEntry>();
        new GameObject("PopupManager").AddComponent<PopupManager>();
        OnlinePopups.Register();
        new GameObject("FirebaseSDK").AddComponent<FirebaseSDK>().Online = fake.Context();
        core = new GameObject("CoreUser").AddComponent<CoreUser>();
        run.Step();
    }

    private bool StepUntil(Func<bool> done, double seconds = 10) => LocalServer.StepUntil(run, done, seconds);

    private string Requests() => string.Join("\n", fake.Requests.Select(r => r.Method + " " + r.Path));

    /// <summary>A board of <paramref name="rows"/> players, the first <paramref name="withProfile"/> of them with a public profile.</summary>
    private void Board(int rows, int withProfile)
    {
        var scores = string.Join(",", Enumerable.Range(0, rows).Select(i => "\"p" + i + "\":" + (100 + i)));
        fake.On("GET", "/*", "null");
        fake.On("GET", "/" + CONFIG_STRING.DBKey_LeaderBoards + "/" + Song + ".json", "{" + scores + "}");
        for (int i = 0; i < rows; i++)
        {
            if (i < withProfile) fake.On("GET", "/Profiles/p" + i + ".json", "{\"name\":\"P" + i + "\",\"score\":{\"" + Song + "\":" + (100 + i) + "}}");
            else fake.On("GET", "/Profiles/p" + i + ".json", "null");
            fake.On("GET", "/Users/p" + i + "/name.json", "\"Old" + i + "\"");
        }
    }

    private BoardManager Open()
    {
        var board = Util.ShowPopUp("LeaderBoard").GetComponent<BoardManager>();
        board.SetupBoard(new Song { path = Song + ".mp3", name = "Paper Skyline" }, SONG_MODE.NORMAL);
        return board;
    }

    private static List<BoardItem> Rows(BoardManager b) => b.boardItems.Where(r => r.IsAlive() && r.gameObject.ActiveSelf).ToList();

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
        Assert.Contains("P0", names);
        if (withProfile < rows) Assert.Contains("Old" + (rows - 1), names);
    }

    [Fact]
    public void A_board_closed_before_its_query_answers_reads_no_row()
    {
        Board(5, 5);
        var answer = new TaskCompletionSource<bool>();
        fake.On("GET", "/" + CONFIG_STRING.DBKey_LeaderBoards + "/" + Song + ".json", async _ =>
        {
            await answer.Task;
            return (200, "{\"p0\":1,\"p1\":2}");
        });
        var board = Open();
        Assert.True(StepUntil(() => fake.Count("GET", "/" + CONFIG_STRING.DBKey_LeaderBoards + "/") == 1));
        EngineObject.Destroy(board.gameObject);
        run.Step();
        answer.SetResult(true);
        run.Step(10);
        Thread.Sleep(50);
        run.Step(10);
        Assert.Equal(0, fake.Count("GET", "/Profiles/"));
    }

    [Theory]
    [InlineData(401, "{\"error\":\"Permission denied\"}")]
    [InlineData(500, "{\"error\":\"Internal server error\"}")]
    public void A_board_that_fails_to_load_says_so_and_its_retry_loads_it(int status, string body)
    {
        fake.On("GET", "/" + CONFIG_STRING.DBKey_LeaderBoards + "/" + Song + ".json", status, body);
        var board = Open();
        Assert.True(StepUntil(() => board.loadFailed.gameObject.ActiveSelf), "no failure shown");
        Assert.False(board.emptyText.gameObject.ActiveSelf);
        Assert.StartsWith(HomeScene.Localized("LEADERBOARD_FAILED", ""), board.loadFailed.message.text);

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
        string token = FirebaseSDK.Context.Accounts.GetTokenAsync(ann.id, "ann-secret").GetAwaiter().GetResult();
        core.ProviderSignedIn(FirebaseSDK.AuthType.Google, ann, token);
    }

    private void SignInService(string uid, Task gate = null)
    {
        fake.On("POST", "/local-idp/v1/token", "{\"idToken\":\"provider-token\"}");
        fake.On("POST", "/identitytoolkit.googleapis.com/v1/accounts:signInWithIdp", async _ =>
        {
            if (gate != null) await gate;
            return (200, "{\"idToken\":\"" + FakeOnline.IdTokenFor(uid) + "\",\"refreshToken\":\"refresh-" + uid + "\",\"localId\":\"" + uid + "\",\"expiresIn\":\"3600\"}");
        });
        fake.On("GET", "/Users/" + uid + ".json", "null");
        fake.On("PATCH", "/.json", "null");
    }

    [Fact]
    public void A_first_sign_in_costs_the_provider_token_the_sign_in_the_record_read_and_two_writes()
    {
        SignInService("ann");
        PickAnn();
        Assert.True(StepUntil(() => core.user?.auId == "ann" && fake.Count("PATCH") == 2), "not signed in\n" + Requests());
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
        int before = fake.Requests.Count;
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
        kept.Save(new KeptSignIn.Entry(FirebaseAuth.ServiceIdentity(online.Options.SecureTokenBase), "refresh-kept", "google.com", null, "kept"));
        online.Kept = kept;
        var resume = new TaskCompletionSource<bool>();
        var signIn = new TaskCompletionSource<bool>();
        fake.On("POST", "/securetoken.googleapis.com/v1/token", async _ =>
        {
            await resume.Task;
            return (200, "{\"id_token\":\"" + FakeOnline.IdTokenFor("kept") + "\",\"refresh_token\":\"refresh-kept-2\",\"user_id\":\"kept\",\"expires_in\":\"3600\"}");
        });
        fake.On("GET", "/Users/kept.json", "null");
        SignInService("ann", signIn.Task);

        PickAnn();
        Assert.True(StepUntil(() => fake.Count("POST", "/securetoken") == 1 && fake.Count("POST", "/identitytoolkit") == 1), "not both in flight\n" + Requests());
        (resumeAnswersFirst ? resume : signIn).SetResult(true);
        run.Step(5);
        Thread.Sleep(50);
        run.Step(5);
        (resumeAnswersFirst ? signIn : resume).SetResult(true);

        Assert.True(StepUntil(() => core.user?.auId == "ann"), "the player is " + core.user?.auId + "\n" + Requests());
        run.Step(10);
        Assert.Equal("ann", core.user.auId);
        Assert.Equal("ann", online.Auth.CurrentUser.UserId);
        Assert.Equal("ann", kept.Load().UserId);
        Assert.Equal(0, fake.Count("GET", "/Users/kept"));
    }
}
