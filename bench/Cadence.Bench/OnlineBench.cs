using System.Diagnostics;
using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;
using Cadence.Online;
using Cadence.Online.Database;

namespace Cadence.Bench;

/// <summary>
/// The local online server under a game's load: a board of 100,000 players (top rows and one
/// player's rank) and a burst of score reports from 50 clients at once, none of which may be lost.
/// </summary>
public static class OnlineBench
{
    const string Board = "LeaderBoardsPerfect";

    public static async Task<int> Run(string[] args)
    {
        int players = args.Length > 1 && int.TryParse(args[1], out var p) ? p : 100_000;
        var dir = Path.Combine(Path.GetTempPath(), "cadence-online-bench-" + Guid.NewGuid().ToString("N"));
        var options = new OnlineServerOptions { DataDir = dir, Port = 0, Log = _ => { } };
        try
        {
            var server = await OnlineServer.StartAsync(options);
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 64 }) { Timeout = TimeSpan.FromSeconds(60) };

            var rng = new Random(17);
            var scores = new Dictionary<string, int>();
            var seed = Stopwatch.StartNew();
            var targets = new List<TreeStore.Target>();
            for (int i = 0; i < players; i++)
            {
                var uid = "p" + i.ToString("D6");
                var score = rng.Next(0, 2_000_000);
                scores[uid] = score;
                targets.Add(new TreeStore.Target([Board, "Total", uid], new LeafNode((double)score)));
            }
            server.Context.Tree.Commit(targets, 0, (_, _) => TreeStore.Outcome.Ok);
            Console.WriteLine($"seeded {players} players on /{Board}/Total in {seed.ElapsedMilliseconds} ms (stored in SQLite, one row each)");

            string Url(string path, string query) => server.BaseUrl + path + ".json?" + query;
            var top = Url($"/{Board}/Total", "orderBy=%22%24value%22&limitToLast=100");
            var build = Stopwatch.StartNew();
            server.Context.Tree.CountAbove([Board, "Total"], null, new LeafNode(0.0));
            Console.WriteLine($"building the board's index from its {players} rows (once, at its first ordered query): {build.ElapsedMilliseconds} ms");
            var warm = Stopwatch.StartNew();
            await http.GetStringAsync(top);
            Console.WriteLine($"first top-100 request (includes warming up the HTTP path): {warm.ElapsedMilliseconds} ms");

            var topTimes = new List<double>();
            for (int i = 0; i < 200; i++)
            {
                var sw = Stopwatch.StartNew();
                var json = JsonNode.Parse(await http.GetStringAsync(top)).AsObject();
                var rows = json.Select(kv => (kv.Key, (long)kv.Value)).OrderByDescending(r => r.Item2).ToList();
                topTimes.Add(sw.Elapsed.TotalMilliseconds);
                if (rows.Count != 100) throw new InvalidOperationException("top 100 returned " + rows.Count);
            }
            var expectTop = scores.OrderByDescending(kv => kv.Value).ThenByDescending(kv => kv.Key, StringComparer.Ordinal).First();
            Report("top 100 over HTTP (orderBy $value, limitToLast=100, parsed and sorted by the client)", topTimes);

            // Rank = 1 + the number of scores above the player's, counted on the board's index.
            var uids = scores.Keys.ToArray();
            var rankTimes = new List<double>();
            int checkedRanks = 0;
            var sorted = scores.Values.OrderByDescending(v => v).ToArray();
            for (int i = 0; i < 200; i++)
            {
                var uid = uids[rng.Next(uids.Length)];
                var sw = Stopwatch.StartNew();
                var above = server.Context.Tree.CountAbove([Board, "Total"], null, new LeafNode((double)scores[uid]));
                rankTimes.Add(sw.Elapsed.TotalMilliseconds);
                int expected = Array.FindIndex(sorted, v => v == scores[uid]);
                if (above != expected) throw new InvalidOperationException($"rank of {uid}: {above + 1}, expected {expected + 1}");
                checkedRanks++;
            }
            Report("one player's rank in the server (1 + count of higher scores via the board's index)", rankTimes);

            var nearTop = scores.OrderByDescending(kv => kv.Value).Skip(500).First().Key;
            var exactTimes = new List<double>();
            for (int i = 0; i < 100; i++)
            {
                var sw = Stopwatch.StartNew();
                var json = JsonNode.Parse(await http.GetStringAsync(Url($"/{Board}/Total", "orderBy=%22%24value%22&limitToLast=999"))).AsObject();
                var rank = json.Select(kv => (kv.Key, (long)kv.Value)).OrderByDescending(r => r.Item2).ThenByDescending(r => r.Key, StringComparer.Ordinal).ToList().FindIndex(r => r.Key == nearTop) + 1;
                exactTimes.Add(sw.Elapsed.TotalMilliseconds);
                if (rank != 501) throw new InvalidOperationException("rank of the 501st player read as " + rank);
            }
            Report("the game's exact rank over HTTP (top 999 by value, found among them; player at rank 501)", exactTimes);

            var countTimes = new List<double>();
            var mid = uids[rng.Next(uids.Length)];
            for (int i = 0; i < 20; i++)
            {
                var sw = Stopwatch.StartNew();
                var json = JsonNode.Parse(await http.GetStringAsync(Url($"/{Board}/Total", $"orderBy=%22%24value%22&startAt={scores[mid] + 1}"))).AsObject();
                countTimes.Add(sw.Elapsed.TotalMilliseconds);
                if (json.Count != Array.FindIndex(sorted, v => v == scores[mid])) throw new InvalidOperationException("range count mismatch");
            }
            Report($"rank over HTTP alone by reading every higher score (startAt; {Array.FindIndex(sorted, v => v == scores[mid])} rows)", countTimes);

            // 50 clients report new bests as the game does: one multi-path update of board, total and record.
            const int clients = 50, perClient = 200;
            var tokens = await Task.WhenAll(Enumerable.Range(0, clients).Select(async c =>
            {
                var body = JsonSerializer.Serialize(new { token = server.CreateCustomToken("writer" + c), returnSecureToken = true });
                var resp = await http.PostAsync(server.BaseUrl + "/identitytoolkit.googleapis.com/v1/accounts:signInWithCustomToken?key=local", new StringContent(body));
                return (string)JsonNode.Parse(await resp.Content.ReadAsStringAsync())["idToken"];
            }));
            int failures = 0;
            var wall = Stopwatch.StartNew();
            await Task.WhenAll(Enumerable.Range(0, clients).Select(async c =>
            {
                var uid = "writer" + c;
                for (int n = 1; n <= perClient; n++)
                {
                    var body = $$"""{"{{Board}}/song1/{{uid}}":{{n}},"{{Board}}/Total/{{uid}}":{{n}},"Users/{{uid}}/score/song1":{{n}},"Users/{{uid}}/score/Total":{{n}}}""";
                    using var req = new HttpRequestMessage(HttpMethod.Patch, server.BaseUrl + "/.json?print=silent&auth=" + tokens[c]) { Content = new StringContent(body) };
                    using var resp = await http.SendAsync(req);
                    if (resp.StatusCode != HttpStatusCode.NoContent) Interlocked.Increment(ref failures);
                }
            }));
            wall.Stop();
            int total = clients * perClient;
            Console.WriteLine($"score reports: {total} multi-path updates (4 paths each) from {clients} concurrent clients in {wall.ElapsedMilliseconds} ms = {total / wall.Elapsed.TotalSeconds:F0} writes/s; refused or failed: {failures}");

            await server.StopAsync();
            server = await OnlineServer.StartAsync(options);
            int lost = 0;
            for (int c = 0; c < clients; c++)
            {
                var v = await http.GetStringAsync(server.BaseUrl + $"/{Board}/song1/writer{c}.json");
                var rec = await http.GetStringAsync(server.BaseUrl + $"/Users/writer{c}/score.json");
                if (v != perClient.ToString() || (long)JsonNode.Parse(rec)["Total"] != perClient) lost++;
            }
            Console.WriteLine($"after a restart: {clients - lost} of {clients} clients' last scores read back from disk; lost: {lost}");
            await server.StopAsync();
            return failures == 0 && lost == 0 ? 0 : 1;
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    static void Report(string what, List<double> ms)
    {
        ms.Sort();
        double P(double q) => ms[Math.Min(ms.Count - 1, (int)(q * ms.Count))];
        Console.WriteLine($"{what}: median {P(0.5):F2} ms, p95 {P(0.95):F2} ms, max {ms[^1]:F2} ms ({ms.Count} runs)");
    }
}
