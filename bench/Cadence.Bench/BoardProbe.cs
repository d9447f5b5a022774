using System.Diagnostics;
using Cadence.Engine;
using Cadence.Engine.Hosting;
using Cadence.Engine.Storage;
using Cadence.Online;

namespace Cadence.Bench;

/// <summary>
/// What one database leaderboard costs the game: a signed-in player opens a board of the real
/// server on loopback (the game's rules, 25 players with records), and the probe counts the
/// requests the board's load sends and times it from the tap to the drawn rows. The yardstick
/// is one read of one record field through the same client in the same run, so the board's time
/// reads as a number of round trips whatever the machine's speed.
/// </summary>
public static class BoardProbe
{
    private const string Board = "cadence_paper_skyline";
    private const int Players = 25;

    private sealed class View : ILeaderBoardView
    {
        public Behaviour Host { get; init; }
        public bool IsShowing => true;
        public List<UserEntry> Shown;
        public void ShowLoading(bool on) { }
        public void HideRows() { }
        public void ShowEntries(List<UserEntry> entries, bool isGlobal) { if (isGlobal) Shown = entries; }
        public OnlineFailure? Failed;
        public void ShowFailed(OnlineFailure failure) => Failed = failure;
    }

    public static async Task<int> Run(string[] args)
    {
        int rounds = args.Length > 1 && int.TryParse(args[1], out var r) ? r : 20;
        var dir = Path.Combine(Path.GetTempPath(), "cadence-board-probe-" + Guid.NewGuid().ToString("N"));
        await using var server = await OnlineServer.StartAsync(new OnlineServerOptions { DataDir = dir, Port = 0, Log = _ => { } });
        try
        {
            var options = FirebaseOptions.ForLocalServer(server.BaseUrl);
            for (int i = 0; i < Players; i++) await SeedPlayer(server, options, "P" + i, 1000 + i);

            var run = new HeadlessRunner();
            PlayerPrefs.Store = new MemoryPrefStore();
            var online = new OnlineContext(options);
            new GameObject("FirebaseSDK").AddComponent<FirebaseSDK>().Online = online;
            var core = new GameObject("CoreUser").AddComponent<CoreUser>();
            var host = new GameObject("Board").AddComponent<Spinner>();
            run.Step();
            // Signed in as the game does: the account's state machine takes the service's session
            // (this device has signed in before, so no record is restored).
            PlayerPrefs.SetInt(CoreUser.FirstLoginPref, 1);
            FirebaseSDK.instance.authTypeLogin = FirebaseSDK.AuthType.Google;
            FirebaseSDK.instance.InitAuthentication();
            run.Step();
            await online.Auth.SignInWithCustomTokenAsync(server.CreateCustomToken("viewer"));
            var signInUntil = DateTime.UtcNow.AddSeconds(30);
            while (core.user == null && DateTime.UtcNow < signInUntil) { run.Step(); Thread.Yield(); }
            if (core.user == null) { Console.Error.WriteLine("board: the viewer was not signed in"); return 1; }
            var song = new Song { path = Board + ".mp3", name = "Paper Skyline" };

            var field = online.Database.RootReference.Child("LeaderBoards").Child(Board);
            await field.OrderByValue().LimitToLast(1).GetValueAsync();
            var yard = new List<double>();
            for (int i = 0; i < rounds * 4; i++)
            {
                var sw = Stopwatch.StartNew();
                await field.OrderByValue().LimitToLast(1).GetValueAsync();
                yard.Add(sw.Elapsed.TotalMilliseconds);
            }

            var times = new List<double>();
            var counts = new List<int>();
            int rows = 0;
            for (int i = 0; i < rounds + 1; i++)
            {
                var view = new View { Host = host };
                // A snapshot that lacks the board sends the load to the database, as for any live song.
                var cache = new LeaderBoardCache();
                cache.offlineData["another board"] = new List<UserEntry>();
                var data = new LeaderBoardData(view, cache);
                data.SetupBoard(song, SONG_MODE.NORMAL);
                int before = online.Requests;
                var sw = Stopwatch.StartNew();
                data.ShowLeaderBoard(true);
                var until = DateTime.UtcNow.AddSeconds(30);
                while (view.Shown == null && view.Failed == null && DateTime.UtcNow < until) { run.Step(); Thread.Yield(); }
                sw.Stop();
                if (view.Shown == null) { Console.Error.WriteLine("the board did not load"); return 1; }
                if (i == 0) continue; // warm-up
                times.Add(sw.Elapsed.TotalMilliseconds);
                counts.Add(online.Requests - before);
                rows = view.Shown.Count;
            }
            double yardMedian = Median(yard);
            Console.WriteLine($"yardstick: one read of one board row through the game's client: median {yardMedian:F2} ms over {yard.Count}");
            Console.WriteLine($"board load (signed in, {rows} rows of {Players} players): {counts.Min()}..{counts.Max()} requests; median {Median(times):F2} ms, p90 {Percentile(times, 0.9):F2} ms over {times.Count} = {Median(times) / yardMedian:F1} yardsticks");
            return 0;
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>A player as the game leaves one: his record (name, score map) and his score on the board; his public profile when the rules have one.</summary>
    private static async Task SeedPlayer(OnlineServer server, FirebaseOptions options, string name, int score)
    {
        // Custom tokens, as a trusted back end signs them: the provider stand-in limits how fast accounts are made.
        var c = new OnlineContext(options);
        var user = await c.Auth.SignInWithCustomTokenAsync(server.CreateCustomToken("uid-" + name));
        await c.Database.RootReference.UpdateChildrenAsync(new Dictionary<string, object>
        {
            ["Users/" + user.UserId + "/name"] = name,
            ["Users/" + user.UserId + "/photoUrl"] = "http://127.0.0.1:9/" + name + ".png",
            ["Users/" + user.UserId + "/score/" + Board] = score,
            ["LeaderBoards/" + Board + "/" + user.UserId] = score,
        });
        try
        {
            await c.Database.RootReference.Child("Profiles").Child(user.UserId).SetValueAsync(new Dictionary<string, object>
            {
                ["name"] = name, ["photoUrl"] = "http://127.0.0.1:9/" + name + ".png", ["score"] = new Dictionary<string, object> { [Board] = score },
            });
        }
        catch (FirebaseException) { }
    }

    private sealed class Spinner : Behaviour { }

    private static double Median(List<double> v) => Percentile(v, 0.5);

    private static double Percentile(List<double> v, double p)
    {
        var s = v.OrderBy(x => x).ToList();
        return s[Math.Clamp((int)Math.Round(p * (s.Count - 1)), 0, s.Count - 1)];
    }
}
