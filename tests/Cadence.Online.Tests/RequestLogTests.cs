using System.Net;

namespace Cadence.Online.Tests;

/// <summary>The request log: one line per request when switched on, none when off, never a token.</summary>
public sealed class RequestLogTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Each_request_is_logged_with_its_method_path_status_time_and_caller_only_when_asked(bool on)
    {
        await using var t = await TestServer.Start(configure: o => o.LogRequests = on);
        string token = await t.TokenFor("ann");
        lock (t.Log) t.Log.Clear();

        Assert.Equal(HttpStatusCode.OK, (await t.Send(HttpMethod.Get, t.Db("/LeaderBoards/Total", token))).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await t.Send(HttpMethod.Get, t.Db("/Users/bob", token))).Status);
        await t.Send(HttpMethod.Get, t.Db("/LeaderBoards/Total"));

        // A line is written once its answer is done, which can be just after the client has it.
        List<string> lines;
        var until = DateTime.UtcNow.AddSeconds(10);
        while (true)
        {
            lock (t.Log) lines = t.Log.Where(l => l.StartsWith("[request]", StringComparison.Ordinal)).ToList();
            if (!on || lines.Count >= 3 || DateTime.UtcNow > until) break;
            await Task.Delay(20);
        }
        if (!on) { Assert.Empty(lines); return; }
        Assert.Equal(3, lines.Count);
        Assert.Matches(@"^\[request\] GET /LeaderBoards/Total\.json 200 \d+\.\dms uid=ann$", lines[0]);
        Assert.Matches(@"^\[request\] GET /Users/bob\.json 401 \d+\.\dms uid=ann$", lines[1]);
        Assert.Matches(@"^\[request\] GET /LeaderBoards/Total\.json 200 \d+\.\dms uid=-$", lines[2]);
        Assert.DoesNotContain(lines, l => l.Contains(token, StringComparison.Ordinal) || l.Contains("auth=", StringComparison.Ordinal));
    }
}
