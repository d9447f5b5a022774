/*
 * Starts an online server inside the bench process on a temporary data directory, seeds a board,
 * and times it step by step while checking the answers against figures worked out in memory. Run
 * drives the whole sequence: ranking queries, score reports, the same reports against a server in
 * a process of its own, mixed load, the largest writes, then a restart that reads the stored
 * scores back. Tokens signs in the simulated clients, ScoreUpdate and RedisUpdate build matching
 * work for the server and for Redis, and Report prints the timings. The order matters: the index
 * is built before queries are timed, and the restart check relies on the last values the score
 * reports wrote. Redis is optional, and the steps that use it are left out when it did not start.
 */
using System.Diagnostics;
using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;
using Cadence.Online;
using Cadence.Online.Database;

namespace Cadence.Bench;

/// <summary>
/// The local online server under a game's load: a board of 100,000 players (top rows and one
/// player's rank), a burst of score reports from 50 clients at once (none may be lost), 200
/// clients of mixed reads and writes, and another player's write beside the largest write the
/// server allows. A durable redis-server doing the same work in the same run is the yardstick.
/// Arguments: online [players] [mixed-load seconds].
/// </summary>
public static class OnlineBench
{
    /// <summary>
    /// First segment of the board paths, in tree paths and URLs alike, and the prefix of the Redis
    /// sorted-set keys. ScoreUpdate and the read-back at the end of Run must agree on it, or the
    /// reads look where nothing was written.
    /// </summary>
    const string Board = "LeaderBoardsPerfect";

    /// <summary>
    /// Returns 0 only when no score report to the in-process server failed and the restart lost
    /// nothing. A wrong rank or row count throws instead, so the run stops at the first wrong
    /// answer rather than printing timings for it.
    /// </summary>
    public static async Task<int> Run(string[] args)
    {
        // The server runs with the server garbage collector when deployed (its runtimeconfig says
        // so); the bench hosts it in its own process, which would otherwise measure it under the
        // workstation collector's pauses. So the bench runs itself again with the server's.
        if (!System.Runtime.GCSettings.IsServerGC && Environment.GetEnvironmentVariable("DOTNET_gcServer") == null)
            return await RunAgainWithServerGc(args);
        Console.WriteLine("garbage collector: server (as the deployed server runs)");
        // The checks below need at least 501 players: one takes the player at position 501 with
        // Skip(500).First(), which throws on a shorter board.
        int players = args.Length > 1 && int.TryParse(args[1], out var p) ? p : 100_000;
        int mixedSeconds = args.Length > 2 && int.TryParse(args[2], out var ms) ? ms : 60;
        // The random name gives each run an empty store. The same options object starts the server
        // a second time near the end, so the restarted server opens this same directory.
        var dir = Path.Combine(Path.GetTempPath(), "cadence-online-bench-" + Guid.NewGuid().ToString("N"));
        var options = new OnlineServerOptions { DataDir = dir, Port = 0, Log = _ => { } };
        try
        {
            var server = await OnlineServer.StartAsync(options);
            // The connection limit lies above the 200 clients of the mixed load, so requests don't
            // queue in the client for a free connection and add that wait to the server's figures.
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 256 }) { Timeout = TimeSpan.FromSeconds(60) };
            await using var redis = await RedisYardstick.TryStart();
            Console.WriteLine(redis == null
                ? "yardstick: redis-server is not installed (apt-get install redis-server): the figures below stand without it"
                : $"yardstick: redis-server on 127.0.0.1:{redis.Port}, appendonly with appendfsync always, a sorted set per board and a hash per player record");

            // The fixed seed repeats the same scores and, for the same player count, the same
            // sampled players from run to run, which keeps two runs comparable.
            var rng = new Random(17);
            var scores = new Dictionary<string, int>();
            var seed = Stopwatch.StartNew();
            var targets = new List<TreeStore.Target>();
            for (int i = 0; i < players; i++)
            {
                // Zero-padding to six digits makes the ordinal order of keys match their numeric
                // order up to a million players: p000009 sorts before p000010.
                var uid = "p" + i.ToString("D6");
                var score = rng.Next(0, 2_000_000);
                scores[uid] = score;
                targets.Add(new TreeStore.Target([Board, "Total", uid], new LeafNode((double)score)));
            }
            // Seeding goes straight to the store in one commit, without HTTP, tokens or sign-in,
            // and the callback answers Ok without looking at anything. The scores dictionary keeps
            // the same values as the reference for the rank checks below.
            server.Context.Tree.Commit(targets, 0, (_, _) => TreeStore.Outcome.Ok);
            Console.WriteLine($"seeded {players} players on /{Board}/Total in {seed.ElapsedMilliseconds} ms (stored in SQLite, one row each)");

            // The query must arrive already percent-encoded: %22%24value%22 is "$value" with its
            // quotes. The lambda reads the server variable on each call, so it follows whichever
            // server that variable holds.
            string Url(string path, string query) => server.BaseUrl + path + ".json?" + query;
            var top = Url($"/{Board}/Total", "orderBy=%22%24value%22&limitToLast=100");
            var build = Stopwatch.StartNew();
            // The count itself is thrown away; the call is made for its side effect of building
            // the index. Run before the first HTTP request, it keeps that one-time cost out of the
            // request timings that follow.
            server.Context.Tree.CountAbove([Board, "Total"], null, new LeafNode(0.0));
            Console.WriteLine($"building the board's index from its {players} rows (once, at its first ordered query): {build.ElapsedMilliseconds} ms");
            var warm = Stopwatch.StartNew();
            await http.GetStringAsync(top);
            Console.WriteLine($"first top-100 request (includes warming up the HTTP path): {warm.ElapsedMilliseconds} ms");

            var topTimes = new List<double>();
            for (int i = 0; i < 200; i++)
            {
                var sw = Stopwatch.StartNew();
                // Parsing and sorting fall inside the timed span, since a client needs both before
                // it can show the board. The row count is checked after the time is taken.
                var json = JsonNode.Parse(await http.GetStringAsync(top)).AsObject();
                var rows = json.Select(kv => (kv.Key, (long)kv.Value)).OrderByDescending(r => r.Item2).ToList();
                topTimes.Add(sw.Elapsed.TotalMilliseconds);
                if (rows.Count != 100) throw new InvalidOperationException("top 100 returned " + rows.Count);
            }
            Report("top 100 over HTTP (orderBy $value, limitToLast=100, parsed and sorted by the client)", topTimes);

            // Rank = 1 + the number of scores above the player's, counted on the board's index.
            var uids = scores.Keys.ToArray();
            var rankTimes = new List<double>();
            int checkedRanks = 0;
            // In descending order, the index of the first entry equal to a score is the number of
            // strictly higher scores. With 900, 700, 700, 500, a score of 700 is first found at
            // index 1, so one score is above it and both such players share rank 2. CountAbove
            // must give the same number.
            var sorted = scores.Values.OrderByDescending(v => v).ToArray();
            for (int i = 0; i < 200; i++)
            {
                var uid = uids[rng.Next(uids.Length)];
                var sw = Stopwatch.StartNew();
                var above = server.Context.Tree.CountAbove([Board, "Total"], null, new LeafNode((double)scores[uid]));
                rankTimes.Add(sw.Elapsed.TotalMilliseconds);
                // This linear search over the reference array runs after the time has been
                // recorded, so it doesn't count towards the server's figure.
                int expected = Array.FindIndex(sorted, v => v == scores[uid]);
                if (above != expected) throw new InvalidOperationException($"rank of {uid}: {above + 1}, expected {expected + 1}");
                checkedRanks++;
            }
            Report("one player's rank in the server (1 + count of higher scores via the board's index)", rankTimes);

            // Ties go by key, as the client breaks them: with a million players many scores are equal.
            var nearTop = scores.OrderByDescending(kv => kv.Value).ThenByDescending(kv => kv.Key, StringComparer.Ordinal).Skip(500).First().Key;
            var exactTimes = new List<double>();
            for (int i = 0; i < 100; i++)
            {
                var sw = Stopwatch.StartNew();
                var json = JsonNode.Parse(await http.GetStringAsync(Url($"/{Board}/Total", "orderBy=%22%24value%22&limitToLast=999"))).AsObject();
                // The sort must break ties exactly as the choice of nearTop did, by key in
                // descending ordinal order, or equal scores could shift the position. The player
                // sits at index 500, hence 501 after adding one. A player missing from the 999
                // rows gives -1 + 1 = 0 and fails the check below.
                var rank = json.Select(kv => (kv.Key, (long)kv.Value)).OrderByDescending(r => r.Item2).ThenByDescending(r => r.Key, StringComparer.Ordinal).ToList().FindIndex(r => r.Key == nearTop) + 1;
                exactTimes.Add(sw.Elapsed.TotalMilliseconds);
                if (rank != 501) throw new InvalidOperationException("rank of the 501st player read as " + rank);
            }
            Report("the game's exact rank over HTTP (top 999 by value, found among them; player at rank 501)", exactTimes);

            var countTimes = new List<double>();
            // One player is picked for all 20 rounds, so each round reads the same number of rows
            // and the timings can be compared with each other.
            var mid = uids[rng.Next(uids.Length)];
            for (int i = 0; i < 20; i++)
            {
                var sw = Stopwatch.StartNew();
                // startAt includes its bound, and scores are whole numbers, so adding one leaves
                // just the strictly higher ones: for a score of 700 the query starts at 701. The
                // reply's row count is then the number of players above.
                var json = JsonNode.Parse(await http.GetStringAsync(Url($"/{Board}/Total", $"orderBy=%22%24value%22&startAt={scores[mid] + 1}"))).AsObject();
                countTimes.Add(sw.Elapsed.TotalMilliseconds);
                if (json.Count != Array.FindIndex(sorted, v => v == scores[mid])) throw new InvalidOperationException("range count mismatch");
            }
            Report($"rank over HTTP alone by reading every higher score (startAt; {Array.FindIndex(sorted, v => v == scores[mid])} rows)", countTimes);

            // 50 clients report new bests as the game does: one multi-path update of board, total and record.
            const int clients = 50, perClient = 200, total = clients * perClient;
            // The signed-in ids are writer0 to writer49, and tokens[c] belongs to writer c. Both
            // passes and the read-back after the restart use these ids; the later loads sign in
            // under other prefixes and leave these rows alone.
            var tokens = await Tokens(http, server, "writer", clients);
            // The transport's own share: as many reads of one small record over the same HTTP path.
            var floor = Stopwatch.StartNew();
            // Each client waits for its reply before sending the next request, so at most 50
            // requests are in flight. The score reports run in the same pattern, which lets this
            // figure be set against theirs.
            await Task.WhenAll(Enumerable.Range(0, clients).Select(async c =>
            {
                for (int n = 0; n < perClient; n++) await http.GetByteArrayAsync(server.BaseUrl + $"/Users/writer{c}/score.json");
            }));
            Console.WriteLine($"HTTP floor: {clients * perClient} reads of one small record from {clients} concurrent clients in {floor.ElapsedMilliseconds} ms");
            floor.Restart();
            await Task.WhenAll(Enumerable.Range(0, clients).Select(async c =>
            {
                // Only the auth parameter differs from the loop above, so the gap between the two
                // printed times is the cost of checking the token.
                for (int n = 0; n < perClient; n++) await http.GetByteArrayAsync(server.BaseUrl + $"/Users/writer{c}/score.json?auth=" + tokens[c]);
            }));
            Console.WriteLine($"HTTP floor with the ID token checked: {clients * perClient} such reads in {floor.ElapsedMilliseconds} ms");
            // Twice, each beside a Redis run of its own: the first pass is the server's first writes
            // since it started (its code still being compiled for the write path), the second the
            // same updates again on a server that has run them.
            TimeSpan? redisWall = null;
            int failures = 0;
            foreach (var pass in new[] { "score reports", "score reports again (the same updates, the write path now warm)" })
            {
                // Busy and Batches are running totals, so each pass takes a reading first and
                // prints the difference. Fewer commits than updates means several updates shared
                // one: 10,000 updates in 500 commits would be 20 to a commit.
                var busy = server.Context.Tree.Busy;
                int batches = server.Context.Tree.Batches;
                var (wall, failed) = await ScoreReports(http, server.BaseUrl, tokens, clients, perClient);
                failures += failed;
                Console.WriteLine($"{pass}: {total} multi-path updates (4 paths each) from {clients} concurrent clients in {wall.TotalMilliseconds:F0} ms = {total / wall.TotalSeconds:F0} writes/s; refused or failed: {failed}; {server.Context.Tree.Batches - batches} commits, the writer busy {(server.Context.Tree.Busy - busy).TotalMilliseconds:F0} ms of them");
                if (redis == null) continue;
                // Connections are opened before the clock starts and closed after it stops, so the
                // Redis figure covers the updates alone.
                var conns = await Task.WhenAll(Enumerable.Range(0, clients).Select(_ => redis.Connect()));
                var clientCpu = BenchProcessorTime();
                var rwall = Stopwatch.StartNew();
                await Task.WhenAll(Enumerable.Range(0, clients).Select(async c =>
                {
                    for (int n = 1; n <= perClient; n++) await conns[c].Pipeline(RedisUpdate("writer" + c, n));
                }));
                rwall.Stop();
                clientCpu = BenchProcessorTime() - clientCpu;
                foreach (var c in conns) await c.DisposeAsync();
                Console.WriteLine($"yardstick: the same {total} updates to redis-server (MULTI, two ZADDs, one HSET of two fields, EXEC each) from {clients} connections in {rwall.ElapsedMilliseconds} ms = {total / rwall.Elapsed.TotalSeconds:F0} writes/s, the bench's processor time (its Redis clients) {clientCpu.TotalMicroseconds / total:F0} µs an update; ours took {wall.TotalMilliseconds / rwall.Elapsed.TotalMilliseconds:F2}x its time (goal: at most 1.5x)");
                // The second pass overwrites the first, so OwnProcess is compared with the later
                // Redis run. Without Redis this stays null and the ratio is left out there.
                redisWall = rwall.Elapsed;
            }
            // The second server gets a directory of its own because the in-process server is still
            // running on dir at this point.
            await OwnProcess(http, dir + "-process", targets, redisWall, clients, perClient);

            await MixedLoad(http, server, redis, mixedSeconds);
            await LargestWrite(http, server);

            // Stopping and starting again on the same options makes the checks below read what was
            // stored, not what the first server held in memory. BaseUrl is taken from the new
            // server because the old address need not hold after a restart.
            await server.StopAsync();
            server = await OnlineServer.StartAsync(options);
            int lost = 0;
            for (int c = 0; c < clients; c++)
            {
                var v = await http.GetStringAsync(server.BaseUrl + $"/{Board}/song1/writer{c}.json");
                var rec = await http.GetStringAsync(server.BaseUrl + $"/Users/writer{c}/score.json");
                // Each writer sent 1 to 200 one after another, so 200 must be the last value both
                // on the song's board and as the record's Total. A client with either one wrong
                // counts as lost once.
                if (v != perClient.ToString() || (long)JsonNode.Parse(rec)["Total"] != perClient) lost++;
            }
            Console.WriteLine($"after a restart: {clients - lost} of {clients} clients' last scores read back from disk; lost: {lost}");
            await server.StopAsync();
            return failures == 0 && lost == 0 ? 0 : 1;
        }
        finally
        {
            // A directory that can't be removed because of an I/O error is left behind, so cleanup
            // doesn't replace the bench's result or hide an exception already on its way out.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Takes the custom tokens from the server in this process. The overload below gets the token
    /// maker as a delegate, so it serves the separately running server too.
    /// </summary>
    static Task<string[]> Tokens(HttpClient http, OnlineServer server, string prefix, int count)
        => Tokens(http, server.BaseUrl, uid => server.CreateCustomToken(uid), prefix, count);

    /// <summary>
    /// Starts the bench once more with the same arguments and passes its exit code on. The variable
    /// set for the child is also what Run tests, so the child never starts another copy, even if
    /// its runtime stays on the workstation collector.
    /// </summary>
    static async Task<int> RunAgainWithServerGc(string[] args)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath) { UseShellExecute = false };
        // Started as "dotnet Cadence.Bench.dll", the host needs the assembly again.
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet") start.ArgumentList.Add(typeof(OnlineBench).Assembly.Location);
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["DOTNET_gcServer"] = "1";
        using var child = Process.Start(start);
        await child.WaitForExitAsync();
        return child.ExitCode;
    }

    /// <summary>
    /// Signs in in two steps: a custom token is made for each uid, then exchanged over HTTP for the
    /// ID token that requests carry as auth. Task.WhenAll keeps the order of its inputs, so the
    /// token at index c belongs to the uid ending in c, which callers depend on.
    /// </summary>
    static async Task<string[]> Tokens(HttpClient http, string baseUrl, Func<string, string> customToken, string prefix, int count)
        => await Task.WhenAll(Enumerable.Range(0, count).Select(async c =>
        {
            var body = JsonSerializer.Serialize(new { token = customToken(prefix + c), returnSecureToken = true });
            var resp = await http.PostAsync(baseUrl + "/identitytoolkit.googleapis.com/v1/accounts:signInWithCustomToken?key=local", new StringContent(body));
            return (string)JsonNode.Parse(await resp.Content.ReadAsStringAsync())["idToken"];
        }));

    /// <summary>50 clients report new bests as the game does: one multi-path update of board, total and record each.</summary>
    static async Task<(TimeSpan Wall, int Failures)> ScoreReports(HttpClient http, string baseUrl, string[] tokens, int clients, int perClient)
    {
        // Incremented through Interlocked because the clients' continuations can run on several
        // threads at once; a plain increment could drop a failure and make the run look better
        // than it was.
        int failures = 0;
        var wall = Stopwatch.StartNew();
        // Clients run side by side, but each sends its own updates strictly in turn. That order is
        // what makes perClient the final stored value, which Run checks after the restart.
        await Task.WhenAll(Enumerable.Range(0, clients).Select(async c =>
        {
            var uid = "writer" + c;
            for (int n = 1; n <= perClient; n++)
            {
                // The PATCH goes to the root because the keys in its body are full paths. With
                // print=silent a successful write answers 204 without a body, so any other status
                // is counted as a failure.
                using var req = new HttpRequestMessage(HttpMethod.Patch, baseUrl + "/.json?print=silent&auth=" + tokens[c]) { Content = new StringContent(ScoreUpdate(uid, n)) };
                using var resp = await http.SendAsync(req);
                if (resp.StatusCode != HttpStatusCode.NoContent) Interlocked.Increment(ref failures);
            }
        }));
        return (wall.Elapsed, failures);
    }

    /// <summary>
    /// The same score reports against the server in its own process, as deployed (seeded with the
    /// same board, its index built by a first query), beside the same Redis run.
    /// </summary>
    static async Task OwnProcess(HttpClient http, string dir, List<TreeStore.Target> seed, TimeSpan? redisWall, int clients, int perClient)
    {
        try
        {
            // A null result means the program could not be started, and the step is skipped
            // without failing the bench. The server is disposed at the end of this try block,
            // before the finally block deletes its directory.
            await using var server = await OnlineProcess.TryStart(dir, seed);
            if (server == null) { Console.WriteLine("score reports, the server in its own process: the Cadence.Online program did not start beside the bench; skipped"); return; }
            // This untimed query has the index built up front, as it already was on the in-process
            // server, so the cost doesn't land on the first score reports.
            await http.GetStringAsync(server.BaseUrl + $"/{Board}/Total.json?orderBy=%22%24value%22&limitToLast=100");
            var tokens = await Tokens(http, server.BaseUrl, server.CreateCustomToken, "writer", clients);
            // The same reads as the in-process server served before its score reports, so both have run as long.
            var floor = Stopwatch.StartNew();
            await Task.WhenAll(Enumerable.Range(0, clients).Select(async c =>
            {
                for (int n = 0; n < perClient; n++) await http.GetByteArrayAsync(server.BaseUrl + $"/Users/writer{c}/score.json");
            }));
            var floorMs = floor.ElapsedMilliseconds;
            floor.Restart();
            await Task.WhenAll(Enumerable.Range(0, clients).Select(async c =>
            {
                for (int n = 0; n < perClient; n++) await http.GetByteArrayAsync(server.BaseUrl + $"/Users/writer{c}/score.json?auth=" + tokens[c]);
            }));
            Console.WriteLine($"HTTP floor, the server in its own process: {clients * perClient} reads of one small record in {floorMs} ms; with the ID token checked {floor.ElapsedMilliseconds} ms");
            // Processor time is cumulative, so both processes are read before and after the
            // reports and subtracted. Divided by the number of updates it gives the cost of one:
            // 500 ms over 10,000 updates is 50 µs.
            var cpu = server.ProcessorTime;
            var clientCpu = BenchProcessorTime();
            var (wall, failures) = await ScoreReports(http, server.BaseUrl, tokens, clients, perClient);
            clientCpu = BenchProcessorTime() - clientCpu;
            cpu = server.ProcessorTime - cpu;
            int total = clients * perClient;
            var ratio = redisWall is TimeSpan r ? $"; {wall.TotalMilliseconds / r.TotalMilliseconds:F2}x the time of the Redis run above (goal: at most 1.5x)" : "";
            Console.WriteLine($"score reports, the server in its own process (as deployed, the bench's clients apart from it as they are from Redis): {total} updates in {wall.TotalMilliseconds:F0} ms = {total / wall.TotalSeconds:F0} writes/s, the server's processor time {cpu.TotalMicroseconds / total:F0} µs a write, the bench's (its HTTP clients) {clientCpu.TotalMicroseconds / total:F0} µs; refused or failed: {failures}{ratio}");
            // The method returns nothing that could reach Run's exit code, so failures are turned
            // into an exception, after the figures have been printed.
            if (failures > 0) throw new InvalidOperationException($"{failures} score reports to the server in its own process failed");
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// In this raw string doubled braces insert values and single ones are literal JSON. For
    /// writer3 and 7 it yields four paths, LeaderBoardsPerfect/song1/writer3,
    /// LeaderBoardsPerfect/Total/writer3, Users/writer3/score/song1 and Users/writer3/score/Total,
    /// each set to 7. Total is simply n, not a sum over songs.
    /// </summary>
    static string ScoreUpdate(string uid, int n, string song = "song1")
        => $$"""{"{{Board}}/{{song}}/{{uid}}":{{n}},"{{Board}}/Total/{{uid}}":{{n}},"Users/{{uid}}/score/{{song}}":{{n}},"Users/{{uid}}/score/Total":{{n}}}""";

    /// <summary>
    /// Writes the same four values as ScoreUpdate: two sorted-set entries and two hash fields.
    /// MULTI and EXEC apply them as one unit, to match the single multi-path update. A change to
    /// one of the two methods needs the same change in the other, or the comparison stops being
    /// like for like.
    /// </summary>
    static string[][] RedisUpdate(string uid, int n, string song = "song1")
    {
        var v = n.ToString();
        return [["MULTI"], ["ZADD", $"{Board}:{song}", v, uid], ["ZADD", $"{Board}:Total", v, uid], ["HSET", $"Users:{uid}:score", song, v, "Total", v], ["EXEC"]];
    }

    /// <summary>Processor time of the bench's own process: with the server elsewhere, what its clients cost.</summary>
    static TimeSpan BenchProcessorTime() => Process.GetCurrentProcess().TotalProcessorTime;

    /// <summary>
    /// Collects twice because objects with finalizers are only freed by a collection after those
    /// have run. The result covers the whole process, so it includes the bench's clients as well as
    /// the server.
    /// </summary>
    static long ManagedBytes() { GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect(); return GC.GetTotalMemory(true); }

    /// <summary>
    /// 200 clients for a while, each in a loop of: six in ten a board's top 100, two in ten a
    /// player's scores, two in ten a score report; then the same loop against Redis.
    /// </summary>
    static async Task MixedLoad(HttpClient http, OnlineServer server, RedisYardstick redis, int seconds)
    {
        const int clients = 200;
        var tokens = await Tokens(http, server, "mixed", clients);
        long heapBefore = ManagedBytes();
        long setBefore = Environment.WorkingSet;

        // Drives both the server and Redis, so the two loads differ only in op. It hands op the
        // client number, that client's random generator and a number whose sign and size select
        // the request.
        async Task<(List<double> Reads, List<double> Writes, int Failed)> Run(Func<int, Random, int, Task<bool>> op)
        {
            var reads = new List<double>(); var writes = new List<double>(); int failed = 0;
            var end = Stopwatch.StartNew();
            await Task.WhenAll(Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
            {
                // Seeding by client number gives each client the same sequence of choices in both
                // loads, provided both versions of op draw from rng in the same order and with the
                // same ranges. Keep them in step when changing either.
                var rng = new Random(c);
                // The clock is read only between requests, so one under way at the deadline still
                // finishes and is counted. n also advances on reads, so a client's report numbers
                // rise with gaps.
                for (int n = 1; end.Elapsed.TotalSeconds < seconds; n++)
                {
                    int kind = rng.Next(10);
                    var sw = Stopwatch.StartNew();
                    // kind runs from 0 to 9. The values 8 and 9 pass n, which is at least 1, and
                    // the rest become negative: 0 to 5 give -1 to -6, a top 100, while 6 and 7
                    // give -7 and -8, a player's scores.
                    bool ok = await op(c, rng, kind >= 8 ? n : -kind - 1);
                    double t = sw.Elapsed.TotalMilliseconds;
                    // The lock on reads guards writes and failed as well, since all the clients
                    // add to them from different threads.
                    lock (reads)
                    {
                        (kind >= 8 ? writes : reads).Add(t);
                        if (!ok) failed++;
                    }
                }
            })));
            return (reads, writes, failed);
        }

        // n > 0: a score report numbered n; -1..-6 the top 100 of a board; -7, -8 a player's scores.
        var ours = await Run(async (c, rng, n) =>
        {
            if (n > 0)
            {
                using var req = new HttpRequestMessage(HttpMethod.Patch, server.BaseUrl + "/.json?print=silent&auth=" + tokens[c]) { Content = new StringContent(ScoreUpdate("mixed" + c, n, "song" + rng.Next(5))) };
                using var resp = await http.SendAsync(req);
                return resp.StatusCode == HttpStatusCode.NoContent;
            }
            var url = n >= -6 ? server.BaseUrl + $"/{Board}/song{rng.Next(5)}.json?orderBy=%22%24value%22&limitToLast=100" : server.BaseUrl + $"/Users/mixed{rng.Next(clients)}/score.json";
            using var r = await http.GetAsync(url);
            await r.Content.ReadAsByteArrayAsync();
            return r.IsSuccessStatusCode;
        });
        long heapAfter = ManagedBytes();
        long setAfter = Environment.WorkingSet;
        Report($"mixed load, {clients} clients for {seconds} s: reads (top 100 of a board, a player's scores)", ours.Reads);
        Report($"mixed load, {clients} clients for {seconds} s: score reports (4 paths each)", ours.Writes);
        var all = ours.Reads.Concat(ours.Writes).ToList();
        Report("mixed load, every request", all);
        Console.WriteLine($"mixed load: {all.Count / (double)seconds:F0} requests/s, refused or failed: {ours.Failed}; server memory: managed heap {heapBefore / 1048576.0:F0} MB before, {heapAfter / 1048576.0:F0} MB after; bench process working set {setBefore / 1048576.0:F0} MB before, {setAfter / 1048576.0:F0} MB after");

        if (redis == null) return;
        var conns = await Task.WhenAll(Enumerable.Range(0, clients).Select(_ => redis.Connect()));
        long redisBefore = redis.ResidentBytes();
        var theirs = await Run(async (c, rng, n) =>
        {
            if (n > 0) await conns[c].Pipeline(RedisUpdate("mixed" + c, n, "song" + rng.Next(5)));
            else if (n >= -6) await conns[c].Call("ZREVRANGE", $"{Board}:song{rng.Next(5)}", "0", "99", "WITHSCORES");
            else await conns[c].Call("HGETALL", $"Users:mixed{rng.Next(clients)}:score");
            return true;
        });
        long redisAfter = redis.ResidentBytes();
        foreach (var c in conns) await c.DisposeAsync();
        var theirsAll = theirs.Reads.Concat(theirs.Writes).ToList();
        Report("yardstick: the same mixed load on redis-server, reads", theirs.Reads);
        Report("yardstick: the same mixed load on redis-server, score reports", theirs.Writes);
        Report("yardstick: the same mixed load on redis-server, every request", theirsAll);
        Console.WriteLine($"yardstick: {theirsAll.Count / (double)seconds:F0} requests/s; redis-server resident memory {redisBefore / 1048576.0:F0} MB before, {redisAfter / 1048576.0:F0} MB after");
    }

    /// <summary>
    /// Another player's one-value write sent while the largest write the limits allow is under way:
    /// a player's whole score map at the most values one write may hold, and a full save record.
    /// </summary>
    static async Task LargestWrite(HttpClient http, OnlineServer server)
    {
        // Three players with separate roles: large0 receives the score map, large1 makes the small
        // writes whose delay is measured, and large2 receives the full save. The small write
        // therefore never touches the record being filled.
        var tokens = await Tokens(http, server, "large", 3);
        // As many scores as one write and one record (itself and its score map besides) allow.
        int values = Math.Min(server.Context.Options.MaxWriteNodes, server.Context.Options.MaxRecordNodes - 2);
        // Each round changes every score, so no large write repeats the one before: round 1 uses
        // values from 1000 to 1999, round 2 from 2000 to 2999.
        string map(int round) => "{" + string.Join(",", Enumerable.Range(0, values).Select(i => $"\"board{i}\":{round * 1000 + i % 1000}")) + "}";
        // Only gameData differs between rounds, through its fill letter: round 1 is all b, round 2
        // all c, and round 26 returns to a. The four lists stay the same.
        string save(int round) => JsonSerializer.Serialize(new Dictionary<string, string>
        {
            ["gameData"] = new string((char)('a' + round % 26), 1_000_000),
            ["likedList"] = new string('l', 200_000), ["favoriteList"] = new string('f', 200_000),
            ["sharedList"] = new string('s', 200_000), ["ownerList"] = new string('o', 200_000),
        });
        // Throws on anything but 204, so a refused write can't pass as a fast one. The message
        // cuts the URL at the question mark, which keeps the auth token out of the output.
        async Task<double> Timed(HttpMethod method, string url, string body)
        {
            var sw = Stopwatch.StartNew();
            using var req = new HttpRequestMessage(method, url) { Content = new StringContent(body) };
            using var resp = await http.SendAsync(req);
            if (resp.StatusCode != HttpStatusCode.NoContent) throw new InvalidOperationException($"{method} {url.Split('?')[0]}: {(int)resp.StatusCode} {await resp.Content.ReadAsStringAsync()}");
            return sw.Elapsed.TotalMilliseconds;
        }
        string small = server.BaseUrl + "/Users/large1/score/song1.json?print=silent&auth=" + tokens[1];
        var alone = new List<double>();
        // The baseline for the figures below: the same request with no large write under way.
        for (int i = 0; i < 50; i++) alone.Add(await Timed(HttpMethod.Put, small, (i + 1).ToString()));
        Report("another player's one-value write, alone", alone);

        foreach (var (what, url, body) in new (string, string, Func<int, string>)[]
        {
            ($"a PATCH of {values} scores into one player's record", server.BaseUrl + "/Users/large0/score.json?print=silent&auth=" + tokens[0], map),
            ("a PATCH of a full save (1,000,000-character game data and four 200,000-character lists)", server.BaseUrl + "/Users/large2.json?print=silent&auth=" + tokens[2], save),
        })
        {
            var big = new List<double>();
            var beside = new List<double>();
            // Several hundred probes, so the p99 and the maximum mean something.
            for (int round = 1; round <= 300; round++)
            {
                // The body is built before the timed request starts, so the cost of making a large
                // string isn't counted as server time.
                var text = body(round);
                // Started but not awaited here, so the small write can be sent while it runs. It
                // is awaited at the end of the round, which keeps large writes from piling up on
                // each other.
                var largeTask = Timed(HttpMethod.Patch, url, text);
                // Sent a little after the large one, at a different moment each round.
                await Task.Delay(round % 5);
                beside.Add(await Timed(HttpMethod.Put, small, round.ToString()));
                big.Add(await largeTask);
            }
            Report($"largest write: {what}", big);
            Report($"another player's one-value write sent while {what} runs (goal: at most 50 ms)", beside);
        }
    }

    /// <summary>
    /// Sorts the caller's list in place, so the order of the measurements is gone afterwards. The
    /// list must hold at least one value, because the maximum is read from its last element.
    /// </summary>
    static void Report(string what, List<double> ms)
    {
        ms.Sort();
        // Takes the element at q times the count, rounded down and capped at the last index,
        // without interpolating. With 200 runs the median is index 100; with 20 runs p99 is index
        // 19, the same element as the maximum.
        double P(double q) => ms[Math.Min(ms.Count - 1, (int)(q * ms.Count))];
        Console.WriteLine($"{what}: median {P(0.5):F2} ms, p95 {P(0.95):F2} ms, p99 {P(0.99):F2} ms, max {ms[^1]:F2} ms ({ms.Count} runs)");
    }
}
