using System.Net;
using System.Net.Sockets;

namespace Cadence.Online.Tests;

/// <summary>Starting and stopping the server as the desktop program and the command line do.</summary>
public sealed class OnlineServerTests
{
    [Fact]
    public async Task StartsOnAFreeLoopbackPortAndStopsCleanly()
    {
        TestServer t = await TestServer.Start();
        await using var second = await TestServer.Start();
        var uri = new Uri(t.Server.BaseUrl);
        Assert.Matches(@"^http://127\.0\.0\.1:\d+$", t.Server.BaseUrl);
        Assert.NotEqual(uri.Port, new Uri(second.Server.BaseUrl).Port);
        Assert.Equal(HttpStatusCode.OK, (await t.Http.GetAsync(t.Url("/LeaderBoardsPerfect.json"))).StatusCode);

        await t.Server.StopAsync();
        await t.Server.StopAsync();
        using var probe = new TcpClient();
        await Assert.ThrowsAnyAsync<SocketException>(() => probe.ConnectAsync(uri.Host, uri.Port));
        await t.DisposeAsync();
    }

    [Theory]
    [InlineData("")]
    [InlineData("--data")]
    [InlineData("--data x --port many")]
    [InlineData("--data x --colour red")]
    public async Task TheCommandLineRefusesBadFlags(string args)
        => Assert.Equal(2, await Program.Main(args.Split(' ', StringSplitOptions.RemoveEmptyEntries)));
}
