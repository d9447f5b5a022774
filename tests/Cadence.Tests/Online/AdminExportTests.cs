using Cadence.Engine;
using Cadence.Engine.Storage;
using Cadence.Game;
using Cadence.Game.PlatformServices;
using Cadence.Tests.Browser;
using Xunit;

namespace Cadence.Tests.Online;

/// <summary>
/// The administrators' exports through the real server: every board and every record reaches its
/// file, names with commas and quotes keep their columns, bucket pairs stand where the snapshot is
/// read, and anybody the server does not list as an administrator gets no file.
/// </summary>
public sealed class AdminExportTests : IAsyncLifetime
{
    private readonly BrowserFixture f = new();
    private LocalServer server;
    private OnlineContext online;
    private CoreUser core;

    public async Task InitializeAsync()
    {
        // The game's rules, except that a record's Facebook id need not match a Facebook sign-in:
        // the stand-in sign-in gives short ids, and the export must cope with any length.
        var text = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", "online", "database.rules.json"));
        const string fbIdRule = "\"newData.isString() && newData.val() === auth.token.firebase.identities['facebook.com'][0]\"";
        Assert.Contains(fbIdRule, text);
        string rules = Path.Combine(f.Root, "export.rules.json");
        File.WriteAllText(rules, text.Replace(fbIdRule, "\"newData.isString()\""));
        server = await LocalServer.StartAsync(rules);
        online = new OnlineContext(server.Options);
        new GameObject("FirebaseSDK").AddComponent<FirebaseSDK>().Online = online;
        core = new GameObject("CoreUser").AddComponent<CoreUser>();
        // A song name with a comma, one with quotes, and a board nobody has played.
        f.SetCatalogue(BrowserFixture.Song("alpha.mp3", "Alpha, the first"), BrowserFixture.Song("beta.mp3", "Beta \"B\""),
            BrowserFixture.Song("gamma.mp3", "Gamma"));
        f.Run.Step();
    }

    /// <summary>
    /// Players of other devices, written once the board root of this run is settled: two plain
    /// ones, one with a Facebook id of 20 characters and one with a longer id, and one record
    /// that has scores but no name.
    /// </summary>
    private async Task Players()
    {
        await Player("Ann, \"the\" Lee", new() { ["Total"] = 300, ["alpha"] = 200 }, """{"retry":3,"diamonds":50,"selected_theme":"2"}""");
        await Player("Bo", new() { ["Total"] = 100, ["alpha"] = 6000, ["beta"] = 40 }, null);
        await Player("Cy", new() { ["Total"] = 80 }, null, fbId: "12345678901234567890");
        await Player("Di", new() { ["Total"] = 70 }, null, fbId: "123456789012345678901");
        await Player(null, new() { ["Total"] = 90 }, null);
    }

    public async Task DisposeAsync()
    {
        f.Dispose();
        await server.DisposeAsync();
    }

    /// <summary>A player of another device: his record and his boards, written by his own client.</summary>
    private async Task<string> Player(string name, Dictionary<string, long> scores, string backup, string fbId = null)
    {
        var client = server.NewClient();
        string uid = await client.SignInNewAccountAsync(GoogleAuthProvider.ProviderId, name ?? "Nameless");
        var update = new Dictionary<string, object>
        {
            ["Users/" + uid + "/score"] = scores.ToDictionary(kv => kv.Key, kv => (object)kv.Value),
            ["Users/" + uid + "/lang"] = "en",
        };
        if (name != null) update["Users/" + uid + "/name"] = name;
        if (fbId != null) update["Users/" + uid + "/fbId"] = fbId;
        if (backup != null) update["Users/" + uid + "/gameData"] = backup;
        foreach (var (board, score) in scores) update[CONFIG_STRING.DBKey_LeaderBoards + "/" + board + "/" + uid] = score;
        await client.Root.UpdateChildrenAsync(update);
        return uid;
    }

    private async Task SignInHere(string name, bool admin)
    {
        var account = await online.Accounts.AddAsync(GoogleAuthProvider.ProviderId, name, name.ToLowerInvariant() + "@example.com", LocalServer.Secret);
        LocalServer.SignInWithSecret(core, FirebaseSDK.AuthType.Google, account);
        Assert.True(LocalServer.StepUntil(f.Run, () => core.user != null), "not signed in");
        // The first sign-in writes the player's record on later frames: the exports must find it.
        var own = online.Database.RootReference.Child("Users").Child(core.user.auId);
        Assert.True(LocalServer.StepUntil(f.Run, () =>
        {
            var record = own.GetValueAsync().GetAwaiter().GetResult();
            return record.HasChild("name") && record.Child("score").HasChild("Total");
        }), "the first sign-in wrote no record");
        await Players();
        if (admin) File.WriteAllText(Path.Combine(server.DataDir, "admins.json"), "[\"" + core.user.auId + "\"]");
    }

    private static List<string[]> Rows(string file)
    {
        var rows = new List<string[]>();
        CSVReader.ForEachRow(File.ReadAllText(file), cells => rows.Add(cells.ToArray()));
        return rows;
    }

    private string Export(Action<LeaderBoardExport> run, LeaderBoardExport export)
    {
        string path = null;
        bool done = false;
        export.completed = p => { path = p; done = true; };
        run(export);
        Assert.True(LocalServer.StepUntil(f.Run, () => done), "the export did not end");
        return path;
    }

    [Fact]
    public async Task The_leaderboard_snapshot_holds_every_board_with_its_rows_and_buckets_where_they_are_read()
    {
        await SignInHere("Admin", admin: true);
        var export = new LeaderBoardExport(core);
        string path = Export(e => e.ExportToString(), export);
        Assert.Equal(FileHelper.LocalPath(LeaderBoardExport.FileName), path);
        path = Export(e => e.RankBuckets(), export);
        var rows = Rows(path);

        Assert.Equal(new[] { "boardId", "name", "fbId", "score" }, rows[0]);
        var players = rows.Skip(1).Where(r => r[1].Length > 0).Select(r => string.Join("|", r)).ToHashSet();
        Assert.Equal(new HashSet<string>
        {
            "Total|Ann, \"the\" Lee||300", "Total|Bo||100", "Total|Admin||0",
            // An id of up to 20 characters is kept, a longer one is left empty; the nameless record has no row.
            "Total|Cy|12345678901234567890|80", "Total|Di||70",
            // Bo's 6000 on a song board is over the export's cap and stays out.
            "alpha|Ann, \"the\" Lee||200", "beta|Bo||40",
        }, players);

        // The nameless record's 90 has no row: the only rows without a name are the bucket rows.
        Assert.DoesNotContain(rows, r => r[3] == "90");
        Assert.All(rows.Skip(1).Where(r => r[1].Length == 0), r => Assert.Contains(":", r[3]));

        // One bucket row per board that has scores, its pairs in the score column.
        var buckets = rows.Skip(1).Where(r => r[1].Length == 0).ToDictionary(r => r[0], r => r[3]);
        Assert.Equal(4, rows.Skip(1).First(r => r[1].Length == 0).Length);
        Assert.Equal("5000:6000 10000:200", buckets["alpha"]);
        // A page that holds only the scores equal to its bound still moves the walk one score down.
        Assert.Equal("5000:40 10000:40", buckets["beta"]);
        Assert.False(buckets.ContainsKey("gamma"));

        // The game's own snapshot reader takes back every row and bucket.
        Dictionary<string, List<UserEntry>> read = null;
        Dictionary<string, Dictionary<int, int>> readBuckets = null;
        CSVReader.GetLeaderBoard(File.ReadAllText(path), (r, b) => { read = r; readBuckets = b; });
        Assert.Equal(new[] { "Admin:0", "Ann, \"the\" Lee:300", "Bo:100", "Cy:80", "Di:70" },
            read["Total"].Select(e => e.name + ":" + e.scores["Total"]).OrderBy(x => x, StringComparer.Ordinal));
        Assert.Equal("Ann, \"the\" Lee", Assert.Single(read["alpha"]).name);
        Assert.Equal(new Dictionary<int, int> { [5000] = 6000, [10000] = 200 }, readBuckets["alpha"]);
        Assert.Equal(new Dictionary<int, int> { [5000] = 40, [10000] = 40 }, readBuckets["beta"]);
    }

    [Fact]
    public async Task The_statistics_keep_their_columns_whatever_the_names_hold()
    {
        await SignInHere("Admin", admin: true);
        string path = null;
        bool done = false;
        core.statsExported += p => { path = p; done = true; };
        core.GetStats();
        Assert.True(LocalServer.StepUntil(f.Run, () => done), "the export did not end");
        Assert.Equal(FileHelper.LocalPath(CoreUser.StatsFile), path);
        var rows = Rows(path);

        Assert.Equal(new[] { "Total", "Alpha, the first", "Beta \"B\"", "Gamma", "createdDate", "lastDate", "lang", "version",
            "Retry", "Revive", "Diamonds", "PerfectCount", "SelectedTheme" }, rows[0]);
        var lines = rows.Skip(1).Where(r => r.Length > 1).ToList();
        // Ann: scores under their songs, then her backup's counters; Bo has no backup and ends after the dates.
        Assert.Contains(new[] { "300", "200", "", "", "", "", "en", "", "3", "", "50", "", "2" }, lines);
        Assert.Contains(lines, l => l.Take(7).SequenceEqual(new[] { "100", "6000", "40", "", "", "", "en" }) && l.Skip(7).All(c => c == ""));
    }

    [Theory]
    [InlineData("boards")]
    [InlineData("buckets")]
    [InlineData("stats")]
    public async Task Nobody_but_an_administrator_gets_a_file(string tool)
    {
        await SignInHere("Mallory", admin: false);
        // The device's own admin switch does not make the server's administrator.
        PlayerPrefs.SetInt("IsAdmin", 1);
        string path = "unset";
        bool done = false;
        if (tool == "stats")
        {
            core.statsExported += p => { path = p; done = true; };
            core.GetStats();
        }
        else
        {
            var export = new LeaderBoardExport(core) { completed = p => { path = p; done = true; } };
            if (tool == "boards") export.ExportToString(); else export.RankBuckets();
        }
        Assert.True(LocalServer.StepUntil(f.Run, () => done), "the tool did not end");
        Assert.Null(path);
        Assert.False(File.Exists(FileHelper.LocalPath(LeaderBoardExport.FileName)));
        Assert.False(File.Exists(FileHelper.LocalPath(CoreUser.StatsFile)));
    }
}
