/*
 * Checks how OnlineStartup chooses between no online service, a server named on the command line
 * and a local server started in the data folder. The port tests then drive StartOnRememberedPort
 * directly with a start callback, and compare the port in use with the one written to the port
 * file. Each test works in its own temporary folder, and Dispose puts back the process-wide
 * settings and folders that a start may change.
 */
using Cadence.Desktop;
using Cadence.Engine.Storage;
using Cadence.Game;
using Cadence.Game.PlatformServices;
using Cadence.Online;
using Cadence.Tests.Engine;
using Xunit;

namespace Cadence.Tests.Desktop;

/// <summary>Which online service a run of the program uses.</summary>
public sealed class OnlineStartupTests : IDisposable
{
    private readonly TempFolder data = new();

    public void Dispose()
    {
        // Settings and folders are static, so they are reset before the temporary folder they may
        // point into is deleted.
        DeploymentSettings.Reload();
        AppFolders.Initialize(null);
        data.Dispose();
    }

    [Fact]
    public async Task A_headless_run_starts_no_server()
    {
        await using var online = OnlineStartup.Start(new Options { Headless = true, DataFolder = data.Path });
        Assert.Null(online.BaseUrl);
        Assert.False(online.Context.Options.IsConfigured);
        // The missing folder shows that no server was started, since the local one keeps its data
        // there.
        Assert.False(Directory.Exists(Path.Combine(data.Path, "online")));
    }

    [Fact]
    public async Task A_window_run_with_no_settings_starts_the_server_in_its_data_folder_and_points_the_mirror_there()
    {
        await using var online = OnlineStartup.Start(new Options { DataFolder = data.Path });
        Assert.StartsWith("http://127.0.0.1:", online.BaseUrl);
        Assert.True(Directory.Exists(Path.Combine(data.Path, "online")));
        Assert.Equal(online.BaseUrl, online.Context.Options.DatabaseUrl);
        Assert.Equal(online.BaseUrl + "/local-idp/v1", online.Context.Options.LocalProviderBase);
        // A started server also overrides the remote defaults, so songs are fetched from its own
        // mirror instead of an outside address.
        var defaults = DeploymentSettings.Current.RemoteDefaults;
        Assert.Equal(online.BaseUrl + "/mirror/", defaults["RootPath"].GetString());
        Assert.Equal(new[] { online.BaseUrl + "/mirror/Songs/MIDI/" }, ContentMirror.ParseMirrorList(defaults["Songs_MIDI_Path"].GetString()));

        var accounts = await online.Context.Accounts.ListAsync();
        Assert.NotNull(accounts);
    }

    [Fact]
    public async Task A_server_named_on_the_command_line_is_used_and_none_is_started()
    {
        // Nothing needs to listen on this address: the start only derives the service addresses
        // from it. The named server also wins over Headless, which alone would give none.
        await using var online = OnlineStartup.Start(new Options { Headless = true, DataFolder = data.Path, Online = "http://127.0.0.1:9" });
        Assert.Equal("http://127.0.0.1:9", online.BaseUrl);
        Assert.Equal("http://127.0.0.1:9/identitytoolkit.googleapis.com/v1", online.Context.Options.IdentityToolkitBase);
        Assert.False(Directory.Exists(Path.Combine(data.Path, "online")));
    }

    /// <summary>
    /// Blocks until the server is up, because the callback of StartOnRememberedPort returns a
    /// server and not a task.
    /// </summary>
    private static OnlineServer StartServer(string dir, int port) =>
        OnlineServer.StartAsync(new Cadence.Online.OnlineServerOptions { DataDir = dir, Port = port }).GetAwaiter().GetResult();

    private static int PortOf(OnlineServer server) => new Uri(server.BaseUrl).Port;

    [Fact]
    public async Task The_local_server_comes_back_on_the_port_of_its_last_run()
    {
        string dir = data.File("online");
        int first;
        // The block disposes the first server before the second start; otherwise its port would
        // still be taken and the second could not get it back.
        await using (var a = OnlineStartup.StartOnRememberedPort(dir, p => StartServer(dir, p)))
            first = PortOf(a);
        Assert.Equal(first.ToString(), File.ReadAllText(Path.Combine(dir, OnlineStartup.PortFileName)));

        await using var b = OnlineStartup.StartOnRememberedPort(dir, p => StartServer(dir, p));
        Assert.Equal(first, PortOf(b));
    }

    [Fact]
    public async Task A_taken_remembered_port_gives_another_port_which_is_then_remembered()
    {
        string dir = data.File("online");
        // Port 0 lets the system pick a free port. This server stays up until the test ends, so
        // the port written to the file below is really occupied.
        await using var other = StartServer(data.File("other"), 0);
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, OnlineStartup.PortFileName), PortOf(other).ToString());

        await using var server = OnlineStartup.StartOnRememberedPort(dir, p => StartServer(dir, p));
        Assert.NotEqual(PortOf(other), PortOf(server));
        Assert.Equal(PortOf(server).ToString(), File.ReadAllText(Path.Combine(dir, OnlineStartup.PortFileName)));
    }

    [Theory]
    [InlineData("not a port")]
    [InlineData("80")]
    [InlineData("70000")]
    [InlineData("")]
    public async Task A_damaged_port_file_starts_on_a_free_port(string content)
    {
        string dir = data.File("online");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, OnlineStartup.PortFileName), content);
        // Records each port the callback is asked for. The single 0 expected below proves that
        // damaged text, 80 and 70000 (above the highest port, 65535) are dropped without being
        // tried.
        var asked = new List<int>();
        await using var server = OnlineStartup.StartOnRememberedPort(dir, p => { asked.Add(p); return StartServer(dir, p); });
        Assert.Equal(new[] { 0 }, asked);
        Assert.Equal(PortOf(server).ToString(), File.ReadAllText(Path.Combine(dir, OnlineStartup.PortFileName)));
    }
}
