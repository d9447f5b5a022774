/*
 * Runs the server end to end through TestServer and through Program.Main. The first test checks
 * the listening address and that stopping frees the port. The second starts a server twice on one
 * data folder, loosening the file modes in between, and reads the modes back after the second
 * start. The last passes bad argument lists straight to Program.Main and expects exit code 2.
 */
using System.Net;
using System.Net.Sockets;

namespace Cadence.Online.Tests;

/// <summary>Starting and stopping the server as the desktop program and the command line do.</summary>
public sealed class OnlineServerTests
{
    [Fact]
    public async Task StartsOnAFreeLoopbackPortAndStopsCleanly()
    {
        // Held without await using because the test stops this server by hand and disposes it
        // last; the second server runs beside it to show that the two get different ports.
        TestServer t = await TestServer.Start();
        await using var second = await TestServer.Start();
        var uri = new Uri(t.Server.BaseUrl);
        Assert.Matches(@"^http://127\.0\.0\.1:\d+$", t.Server.BaseUrl);
        Assert.NotEqual(uri.Port, new Uri(second.Server.BaseUrl).Port);
        Assert.Equal(HttpStatusCode.OK, (await t.Http.GetAsync(t.Url("/LeaderBoardsPerfect.json"))).StatusCode);

        await t.Server.StopAsync();
        // The repeated stop must complete without throwing, so stopping has to be idempotent.
        await t.Server.StopAsync();
        using var probe = new TcpClient();
        // The port was read from BaseUrl before the stop. A refused connection shows that the
        // listener is really gone.
        await Assert.ThrowsAnyAsync<SocketException>(() => probe.ConnectAsync(uri.Host, uri.Port));
        await t.DisposeAsync();
    }

    [Fact]
    public async Task TheDataFolderAndItsFilesAreTheOwnersOnlyEvenWhenMadeOpenBefore()
    {
        if (OperatingSystem.IsWindows()) return;
        var dir = Path.Combine(Path.GetTempPath(), "cadence-online-tests", Guid.NewGuid().ToString("N"));
        // The first start creates the folder and its files. Only the server is stopped, as the
        // folder has to be there for the second start.
        await (await TestServer.Start(dataDir: dir)).Server.StopAsync();
        // An older server left its folder and files open to every local user.
        const UnixFileMode open = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
        // A directory needs the execute bits to be entered, so they are added here and left off
        // the files.
        File.SetUnixFileMode(dir, open | UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute);
        foreach (var f in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories)) File.SetUnixFileMode(f, open);
        // A file of someone else's that shares the folder keeps its mode.
        var notOurs = Path.Combine(dir, "notes.sh");
        File.WriteAllText(notOurs, "");
        File.SetUnixFileMode(notOurs, open | UnixFileMode.UserExecute);
        await using var t = await TestServer.Start(dataDir: dir);
        Assert.Equal(HttpStatusCode.OK, (await t.Put("/LeaderBoardsPerfect/Total/u1", "1", await t.TokenFor("u1"))).Status);
        // The owner's execute bit has to stay, or the server could not open anything inside its
        // own folder.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(dir));
        Assert.Equal(open | UnixFileMode.UserExecute, File.GetUnixFileMode(notOurs));
        // The rules files and the foreign file are left out of the owner-only check; everything
        // else in the tree must pass it.
        var files = Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories).Where(f => f != notOurs && !f.EndsWith(".rules.json", StringComparison.Ordinal)).ToList();
        Assert.Contains(files, f => f.EndsWith("accounts.db", StringComparison.Ordinal));
        Assert.Contains(files, f => f.EndsWith("token-signing-key.pem", StringComparison.Ordinal));
        Assert.All(files, f => Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(f)));
        Assert.All(Directory.EnumerateDirectories(dir, "*", SearchOption.AllDirectories), d => Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(d)));
    }

    /// <summary>
    /// Splitting drops empty entries, so the first case passes no arguments at all. The others are
    /// a flag without its value, a port that is not a number and an unknown flag.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("--data")]
    [InlineData("--data x --port many")]
    [InlineData("--data x --colour red")]
    public async Task TheCommandLineRefusesBadFlags(string args)
        => Assert.Equal(2, await Program.Main(args.Split(' ', StringSplitOptions.RemoveEmptyEntries)));
}
