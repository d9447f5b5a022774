/*
 * Checks what reaches the disk, by writing through HTTP and then reading the data back from a
 * restarted or newly started server. The batch tests block one commit through the BeforePersist
 * hook, let further writes queue behind it and release them together. The kill test runs the
 * server as a separate process through StartProcess, ends it under load and opens the same
 * directory with a server inside the test. The remaining tests cover a store that may not grow and
 * a database file created with another page size.
 */
using System.Diagnostics;
using System.Net;

namespace Cadence.Online.Tests;

/// <summary>
/// Concurrent writes share commits, an answered write is on disk even when the server is killed
/// right after, and a write the disk will not take is refused plainly without changing anything.
/// </summary>
public sealed class DurabilityTests
{
    const string OpenRules = """{"rules": {".read": true, ".write": true}}""";

    [Fact]
    public async Task WritesWaitingTogetherShareOneCommitAndAreAllAnswered()
    {
        await using var t = await TestServer.Start(OpenRules);
        var tree = t.Server.Context.Tree;
        using var hold = new SemaphoreSlim(0);
        using var entered = new SemaphoreSlim(0);
        // The first commit stops inside this hook, which keeps the store busy while the other
        // writes gather in the queue.
        tree.BeforePersist = () => { entered.Release(); hold.Wait(); };
        var first = t.Put("/w/first", "1");
        await entered.WaitAsync();
        // The first commit is already inside the hook, so clearing it affects only later commits;
        // otherwise the batch of twenty would block on hold as well, which is released just once.
        tree.BeforePersist = null;
        // Read while the first commit is still blocked and not yet counted, which is why the total
        // below rises by two.
        int before = tree.Batches;
        // ToList starts all twenty requests now; a lazy query would send none until it was
        // enumerated. Each one writes two paths, so for i = 3 the body is {"w/3/a":3,"w/3/b":3},
        // and both must be found after the restart.
        var queued = Enumerable.Range(0, 20).Select(i => t.Patch("/", $$"""{"w/{{i}}/a":{{i}},"w/{{i}}/b":{{i}}}""")).ToList();
        while (tree.Queued < 20) await Task.Delay(10);
        hold.Release();

        Assert.Equal(HttpStatusCode.OK, (await first).Status);
        foreach (var q in queued) Assert.Equal(HttpStatusCode.OK, (await q).Status);
        // The held write's own transaction, then one for all twenty.
        Assert.Equal(before + 2, tree.Batches);
        await t.Restart();
        var w = (await t.Get("/w")).Body;
        for (int i = 0; i < 20; i++) JsonAssert.Same($$"""{"a":{{i}},"b":{{i}}}""", w[i.ToString()]);
    }

    /// <summary>
    /// Each row is a list of writes, separated by a semaphore-free "; ", whose later steps change
    /// the shape left by earlier ones. A value becomes an object when a child is written below it
    /// (5, then b = 1, gives {"b":1}), an object becomes a plain value and loses its children, and
    /// deleting a child below the plain value 3 leaves the 3 in place.
    /// </summary>
    [Theory]
    [InlineData("PUT /a 5; PUT /a/b 1", """{"a":{"b":1}}""")]
    [InlineData("PUT /a {\"b\":1,\"c\":{\"d\":2}}; PUT /a 3", """{"a":3}""")]
    [InlineData("PUT /a 3; DELETE /a/b", """{"a":3}""")]
    [InlineData("PUT /a/b/c 1; PUT /a {\"x\":1}; PATCH /a {\"y/z\":2}", """{"a":{"x":1,"y":{"z":2}}}""")]
    [InlineData("PUT / 7; PUT /q 1", """{"q":1}""")]
    [InlineData("PUT /a {\"b\":1}; DELETE /a; PUT /a/c 2", """{"a":{"c":2}}""")]
    public async Task WritesInOneBatchOrOneByOneLeaveTheSameFile(string writes, string expected)
    {
        // The first pass commits the writes separately, the second queues them behind a held write
        // so that they are committed together. Both must match the same expected tree.
        foreach (bool together in new[] { false, true })
        {
            await using var t = await TestServer.Start(OpenRules);
            var tree = t.Server.Context.Tree;
            using var hold = new SemaphoreSlim(0);
            Task held = null;
            if (together)
            {
                using var entered = new SemaphoreSlim(0);
                tree.BeforePersist = () => { entered.Release(); hold.Wait(); };
                held = t.Put("/held", "1");
                await entered.WaitAsync();
                tree.BeforePersist = null;
            }
            var answers = new List<Task<(HttpStatusCode, System.Text.Json.Nodes.JsonNode, HttpResponseMessage)>>();
            foreach (var w in writes.Split("; "))
            {
                // At most three parts, so spaces inside a JSON body would stay in it. A DELETE has
                // only two parts and gets a null body.
                var parts = w.Split(' ', 3);
                var body = parts.Length > 2 ? parts[2] : null;
                answers.Add(t.Send(new HttpMethod(parts[0]), t.Db(parts[1] == "/" ? "/" : parts[1]), body));
                // One at a time into the queue, so they keep their order.
                if (together) while (tree.Queued < answers.Count) await Task.Delay(5);
                else await answers[^1];
            }
            // Needed only when a write is held; in the one-by-one pass nothing waits on the
            // semaphore and the release has no effect.
            hold.Release();
            if (held != null) await held;
            foreach (var a in answers) Assert.Equal(HttpStatusCode.OK, (await a).Item1);
            // The write used to hold the queue left its own key, which is not part of the expected
            // tree.
            if (together) await t.Delete("/held");
            // Compared once from the running server and once after a restart, so a difference
            // between the tree being served and the rows on disk shows up.
            JsonAssert.Same(expected, (await t.Get("/")).Body);
            await t.Restart();
            JsonAssert.Same(expected, (await t.Get("/")).Body);
        }
    }

    [Fact]
    public async Task AWriteTheDiskWillNotTakeIsRefusedAndNothingChanges()
    {
        await using var t = await TestServer.Start(OpenRules);
        Assert.Equal(HttpStatusCode.OK, (await t.Put("/keep", "\"kept\"")).Status);
        // With growth capped, the 200,000-character value below cannot be stored, which stands in
        // for a full disk without filling one.
        t.Server.Context.Tree.LimitGrowth(2);
        var big = "\"" + new string('x', 200_000) + "\"";
        var (status, body, _) = await t.Put("/big", big);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, status);
        Assert.Contains("disk is full", (string)body["error"]);
        JsonAssert.Same("""{"keep":"kept"}""", (await t.Get("/")).Body);

        // Lifting the cap shows that the failed write did not leave the store unusable: the next
        // write succeeds, and after the restart the file holds both small values and no trace of
        // the big one.
        t.Server.Context.Tree.LimitGrowth(int.MaxValue);
        Assert.Equal(HttpStatusCode.OK, (await t.Put("/after", "1")).Status);
        await t.Restart();
        JsonAssert.Same("""{"keep":"kept","after":1}""", (await t.Get("/")).Body);
    }

    /// <summary>The server as its own process, so it can be killed without a chance to close anything.</summary>
    static async Task<(Process Process, string BaseUrl)> StartProcess(string dir, string rules)
    {
        // The server's executable is expected beside the test assembly.
        var exe = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Cadence.Online.exe" : "Cadence.Online");
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Port 0 lets the system pick a free port, so the address is known only from what the
        // server prints.
        foreach (var a in new[] { "--data", dir, "--port", "0", "--rules", rules }) psi.ArgumentList.Add(a);
        var p = Process.Start(psi);
        p.ErrorDataReceived += (_, _) => { };
        // Error output is read and dropped, because a redirected pipe that nobody empties can fill
        // up and block the server.
        p.BeginErrorReadLine();
        // Splitting "online service at URL" on spaces puts the address at index 3. Each line may
        // take up to 60 seconds; a null line means the output has ended, so the loop falls through
        // to the exception.
        while (await p.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60)) is string line)
            if (line.StartsWith("online service at ", StringComparison.Ordinal)) return (p, line.Split(' ')[3]);
        throw new InvalidOperationException("the server process ended before serving");
    }

    [Fact]
    public async Task EveryAnsweredWriteSurvivesAKill()
    {
        var dir = Path.Combine(Path.GetTempPath(), "cadence-online-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var rules = Path.Combine(dir, "open.rules.json");
        File.WriteAllText(rules, OpenRules);
        const int writers = 16;
        // The highest number known to be stored for each writer. It outlives the rounds, so each
        // round also checks what earlier ones left.
        var acked = new long[writers];
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        try
        {
            for (int round = 0; round < 3; round++)
            {
                var (process, url) = await StartProcess(dir, rules);
                using var stop = new CancellationTokenSource();
                int answered = 0;
                var load = Enumerable.Range(0, writers).Select(w => Task.Run(async () =>
                {
                    // A writer sends rising numbers to its own path, one at a time, so the stored
                    // number tells how far it got. Any failed request ends the writer, as the kill
                    // is expected to cause one.
                    for (long n = acked[w] + 1; !stop.IsCancellationRequested; n++)
                    {
                        try
                        {
                            using var resp = await http.PutAsync($"{url}/w/{w}.json", new StringContent(n.ToString()));
                            if (resp.StatusCode != HttpStatusCode.OK) return;
                        }
                        catch (HttpRequestException) { return; }
                        catch (TaskCanceledException) { return; }
                        // Recorded only after the OK arrived, so acked never claims more than the
                        // server has promised.
                        Volatile.Write(ref acked[w], n);
                        Interlocked.Increment(ref answered);
                    }
                })).ToList();
                while (Volatile.Read(ref answered) < 300) await Task.Delay(5);
                process.Kill();
                await process.WaitForExitAsync();
                stop.Cancel();
                // All writers must have ended before acked is compared and changed below.
                await Task.WhenAll(load);
                process.Dispose();

                var log = new List<string>();
                await using var server = await OnlineServer.StartAsync(new OnlineServerOptions { DataDir = dir, Port = 0, RulesPath = rules, Log = log.Add });
                for (int w = 0; w < writers; w++)
                {
                    var stored = long.Parse(await http.GetStringAsync($"{server.BaseUrl}/w/{w}.json"));
                    // Stored may be ahead of acked, because the kill can fall between the commit
                    // and its answer. With 40 answered, 40 or 41 passes and 39 is a lost write.
                    Assert.True(stored >= acked[w], $"writer {w}: {acked[w]} was answered, {stored} is stored");
                    // The next round continues above the number really stored, so its writes keep
                    // rising.
                    acked[w] = stored;
                }
                Assert.DoesNotContain(log, l => l.Contains("damaged"));
            }
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    static int PageSize(string file)
    {
        // Pooling is off so that disposing the connection closes the file, which lets the
        // directory be deleted afterwards.
        using var conn = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={file};Pooling=false");
        conn.Open();
        using var c = conn.CreateCommand();
        c.CommandText = "PRAGMA page_size";
        return Convert.ToInt32(c.ExecuteScalar());
    }

    [Fact]
    public async Task AFileWithTheEarlierSmallPagesKeepsItsRowsAndTakesLargeWrites()
    {
        var dir = Path.Combine(Path.GetTempPath(), "cadence-online-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var file = Path.Combine(dir, "database.db");
        try
        {
            // As the server wrote it before its pages grew to 16 KiB.
            using (var conn = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={file};Pooling=false"))
            {
                conn.Open();
                using var c = conn.CreateCommand();
                // SQLite fixes the page size when it creates the database, so the size is set
                // before the switch to WAL and before the first table. The values are JSON text,
                // which is why the string x is stored with its quotes.
                c.CommandText = """PRAGMA page_size=4096; PRAGMA journal_mode=WAL; CREATE TABLE nodes (path TEXT PRIMARY KEY, value TEXT NOT NULL) WITHOUT ROWID; INSERT INTO nodes VALUES ('/old/a', '1'), ('/old/b', '"x"');""";
                c.ExecuteNonQuery();
            }
            // Large enough that its row is made before it queues, with everything JSON escapes or encodes.
            var big = new string('g', 300_000) + "\"\\\n\t\u0001\u00e9\u4e2d\U0001F600</script>";
            await using (var t = await TestServer.Start(OpenRules, dataDir: dir))
            {
                JsonAssert.Same("""{"a":1,"b":"x"}""", (await t.Get("/old")).Body);
                Assert.Equal(HttpStatusCode.OK, (await t.Put("/old/big", System.Text.Json.JsonSerializer.Serialize(big))).Status);
                Assert.Equal(HttpStatusCode.OK, (await t.Patch("/old", """{"a":2}""")).Status);
                await t.Restart();
                var old = (await t.Get("/old")).Body;
                Assert.Equal(2, (long)old["a"]);
                Assert.Equal(big, (string)old["big"]);
                // Opening an existing file leaves its page size alone; only the new database below
                // gets the store's own size.
                Assert.Equal(4096, PageSize(file));
            }

            await using var fresh = await TestServer.Start(OpenRules);
            Assert.Equal(Cadence.Online.Database.TreeStore.PageSize, PageSize(Path.Combine(fresh.DataDir, "database.db")));
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }
}
