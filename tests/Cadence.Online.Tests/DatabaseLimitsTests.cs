/*
 * Checks the database's size limits and its early refusals against a running test server whose
 * limits are low enough to reach with small bodies. xUnit builds a new instance for each test
 * case, so InitializeAsync starts a server, gets ann a token and stores the two values that later
 * assertions compare with. The size tests send bodies built by Scores and read the record back.
 * The other two need more control: one sends an unfinished request over a raw socket, the other
 * blocks a commit halfway with two semaphores.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Cadence.Online.Tests;

/// <summary>
/// One player's request cannot stall the others: writes are bounded before they wait for anyone,
/// and a write no rule could grant is refused without its body being read.
/// </summary>
public sealed class DatabaseLimitsTests : IAsyncLifetime
{
    TestServer _t;
    string _ann;

    public async Task InitializeAsync()
    {
        // The limits have different scopes: 50 values is the most one write may carry, so 51 keys
        // fail, while 120 values and 3000 bytes cap what a whole record may hold after several
        // writes.
        _t = await TestServer.Start(configure: o => { o.MaxWriteNodes = 50; o.MaxRecordNodes = 120; o.MaxRecordBytes = 3000; });
        _ann = await _t.TokenFor("ann");
        Assert.Equal(HttpStatusCode.OK, (await _t.Put("/Users/ann/score", """{"Total":7}""", _ann)).Status);
        Assert.Equal(HttpStatusCode.OK, (await _t.Put("/LeaderBoards/song1/ann", "7", _ann)).Status);
    }

    public async Task DisposeAsync() => await _t.DisposeAsync();

    /// <summary>
    /// Scores(50, 2) gives {"s50":50,"s51":51}. Ranges that do not overlap add keys instead of
    /// overwriting them, which the growth test relies on.
    /// </summary>
    static string Scores(int from, int count)
        => "{" + string.Join(",", Enumerable.Range(from, count).Select(i => $"\"s{i}\":{i}")) + "}";

    [Theory]
    [InlineData("PUT", "/Users/ann/score", 51)]
    [InlineData("PATCH", "/Users/ann/score", 51)]
    [InlineData("POST", "/Users/ann", 51)]
    public async Task AWriteOfTooManyValuesIsRefusedAndChangesNothing(string method, string path, int keys)
    {
        var (status, body, _) = await _t.Send(new HttpMethod(method), _t.Db(path, _ann), Scores(0, keys));
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Contains("exceeds the maximum size", (string)body["error"]);
        JsonAssert.Same("""{"Total":7}""", (await _t.Get("/Users/ann/score", _ann)).Body);
    }

    [Fact]
    public async Task ARecordCannotGrowPastItsLimitOneSmallWriteAtATime()
    {
        // Each write carries 50 values and so passes the limit for a single write. With the seeded
        // Total the record reaches 51, then 101; the third write would make 151, past 120, and is
        // refused as a whole, so 101 keys remain.
        Assert.Equal(HttpStatusCode.OK, (await _t.Patch("/Users/ann/score", Scores(0, 50), _ann)).Status);
        Assert.Equal(HttpStatusCode.OK, (await _t.Patch("/Users/ann/score", Scores(50, 50), _ann)).Status);
        var (status, body, _) = await _t.Patch("/Users/ann/score", Scores(100, 50), _ann);
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Contains("record larger", (string)body["error"]);
        Assert.Equal(101, JsonAssert.Keys((await _t.Get("/Users/ann/score", _ann)).Body).Length);

        // Characters count as well as values.
        Assert.Equal(HttpStatusCode.BadRequest, (await _t.Put("/Users/ann/gameData", "\"" + new string('x', 3000) + "\"", _ann)).Status);
        JsonAssert.Same("null", (await _t.Get("/Users/ann/gameData", _ann)).Body);
    }

    /// <summary>Sends only the head of a write that promises a large body and reads the answer.</summary>
    async Task<string> AnswerToHeadOnly(string method, string target)
    {
        var uri = new Uri(_t.Server.BaseUrl);
        using var client = new TcpClient();
        await client.ConnectAsync(uri.Host, uri.Port);
        var stream = client.GetStream();
        // The doubled brace stands for a single { in an interpolated string, so one byte of the
        // promised 10,000,000 is sent.
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"{method} {target} HTTP/1.1\r\nHost: {uri.Host}\r\nContent-Type: application/json\r\nContent-Length: 10000000\r\n\r\n{{"));
        var buf = new byte[4096];
        // The body never comes, so only an answer given without it ends this read.
        int n = await stream.ReadAsync(buf).AsTask().WaitAsync(TimeSpan.FromSeconds(20));
        return Encoding.UTF8.GetString(buf, 0, n);
    }

    [Theory]
    [InlineData("PUT", "/Users/ann/score.json", null)]
    [InlineData("PATCH", "/Users/ann.json", null)]
    [InlineData("PUT", "/Users/ann/score.json", "bob")]
    [InlineData("POST", "/LeaderBoards/song1.json", null)]
    [InlineData("PATCH", "/.json", null)]
    [InlineData("PUT", "/Nowhere/x.json", "ann")]
    public async Task AWriteNoRuleCouldGrantIsRefusedBeforeItsBodyIsRead(string method, string target, string caller)
    {
        if (caller != null) target += "?auth=" + Uri.EscapeDataString(await _t.TokenFor(caller));
        var answer = await AnswerToHeadOnly(method, target);
        Assert.StartsWith("HTTP/1.1 401", answer);
        Assert.Contains("Permission denied", answer);
        JsonAssert.Same("""{"Total":7}""", (await _t.Get("/Users/ann/score", _ann)).Body);
    }

    [Fact]
    public async Task RefusalsReadsAndQueriesDoNotWaitForACommitInProgress()
    {
        using var hold = new SemaphoreSlim(0);
        using var entered = new SemaphoreSlim(0);
        // The hook signals that the commit has begun, then blocks it. Waiting on entered before
        // the checks guarantees that they run during the commit and not before it.
        _t.Server.Context.Tree.BeforePersist = () => { entered.Release(); hold.Wait(); };
        var held = _t.Put("/Users/ann/score/Total", "8", _ann);
        await entered.WaitAsync();
        try
        {
            Assert.Equal(HttpStatusCode.BadRequest, (await _t.Put("/Users/ann/score", Scores(0, 51), _ann)).Status);
            Assert.Equal(HttpStatusCode.Unauthorized, (await _t.Put("/Users/ann/score/Total", "9")).Status);
            Assert.Equal(HttpStatusCode.Unauthorized, (await _t.Patch("/", """{"Users/ann/score/Total":9}""", await _t.TokenFor("bob"))).Status);
            // The commit of 8 is still held, so readers must get the last committed value, 7, at
            // once.
            JsonAssert.Same("""{"Total":7}""", (await _t.Get("/Users/ann/score", _ann)).Body);
            JsonAssert.Same("""{"ann":7}""", (await _t.Get("/LeaderBoards/song1", query: "orderBy=%22%24value%22&limitToLast=10")).Body);
        }
        finally { _t.Server.Context.Tree.BeforePersist = null; hold.Release(); }
        Assert.Equal(HttpStatusCode.OK, (await held).Status);
        JsonAssert.Same("""{"Total":8}""", (await _t.Get("/Users/ann/score", _ann)).Body);
    }
}
