using Cadence.Desktop;
using Cadence.Engine.Storage;
using Cadence.Game;
using Cadence.Game.PlatformServices;
using Cadence.Tests.Engine;
using Xunit;

namespace Cadence.Tests.Desktop;

/// <summary>Which online service a run of the program uses.</summary>
public sealed class OnlineStartupTests : IDisposable
{
    private readonly TempFolder data = new();

    public void Dispose()
    {
        DeploymentSettings.Reload();
        FirebaseServices.Reset();
        AppFolders.Initialize(null);
        data.Dispose();
    }

    [Fact]
    public async Task A_headless_run_starts_no_server()
    {
        await using var online = OnlineStartup.Start(new Options { Headless = true, DataFolder = data.Path });
        Assert.Null(online.BaseUrl);
        Assert.False(FirebaseServices.Online.IsConfigured);
        Assert.False(Directory.Exists(Path.Combine(data.Path, "online")));
    }

    [Fact]
    public async Task A_window_run_with_no_settings_starts_the_server_in_its_data_folder_and_points_the_mirror_there()
    {
        await using var online = OnlineStartup.Start(new Options { DataFolder = data.Path });
        Assert.StartsWith("http://127.0.0.1:", online.BaseUrl);
        Assert.True(Directory.Exists(Path.Combine(data.Path, "online")));
        Assert.Equal(online.BaseUrl, FirebaseServices.Online.DatabaseUrl);
        Assert.Equal(online.BaseUrl + "/local-idp/v1", FirebaseServices.Online.LocalProviderBase);
        var defaults = DeploymentSettings.Current.RemoteDefaults;
        Assert.Equal(online.BaseUrl + "/mirror/", defaults["RootPath"].GetString());
        Assert.Equal(new[] { online.BaseUrl + "/mirror/Songs/MIDI/" }, ContentMirror.ParseMirrorList(defaults["Songs_MIDI_Path"].GetString()));

        var accounts = await FirebaseServices.LocalAccounts.ListAsync();
        Assert.NotNull(accounts);
    }

    [Fact]
    public async Task A_server_named_on_the_command_line_is_used_and_none_is_started()
    {
        await using var online = OnlineStartup.Start(new Options { Headless = true, DataFolder = data.Path, Online = "http://127.0.0.1:9" });
        Assert.Equal("http://127.0.0.1:9", online.BaseUrl);
        Assert.Equal("http://127.0.0.1:9/identitytoolkit.googleapis.com/v1", FirebaseServices.Online.IdentityToolkitBase);
        Assert.False(Directory.Exists(Path.Combine(data.Path, "online")));
    }
}
