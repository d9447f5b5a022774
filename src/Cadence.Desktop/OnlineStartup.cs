using Cadence.Engine;
using Cadence.Engine.Storage;
using Cadence.Game;
using Cadence.Game.PlatformServices;
using Cadence.Online;

namespace Cadence.Desktop;

/// <summary>
/// Picks the online service of a run: a server named by --online, the remote service the
/// deployment settings name, or (a window run with neither) our own server started inside the
/// program on a free loopback port with its data in the data folder. Headless runs start none
/// unless asked, so tests and CI never open a port by accident.
/// </summary>
public sealed class OnlineStartup : IAsyncDisposable
{
    private OnlineServer server;

    /// <summary>The address of the server this run uses; null for a remote service or none.</summary>
    public string BaseUrl { get; private set; }

    public static OnlineStartup Start(Options options)
    {
        var s = new OnlineStartup();
        var deployment = DeploymentSettings.Current;
        if (options.Online != null)
        {
            s.BaseUrl = options.Online;
            deployment.UseLocalServer(options.Online);
            Log.Info("[Online] using the server at " + options.Online);
        }
        else if (deployment.NamesRemoteService)
        {
            Log.Info("[Online] using the service named by the deployment settings");
        }
        else if (!options.Headless)
        {
            AppFolders.Initialize(options.DataFolder);
            string dir = Path.Combine(AppFolders.DataFolder, "online");
            try
            {
                s.server = OnlineServer.StartAsync(new OnlineServerOptions { DataDir = dir, Port = 0 }).GetAwaiter().GetResult();
                s.BaseUrl = s.server.BaseUrl;
                deployment.UseLocalServer(s.BaseUrl);
                Log.Info("[Online] started the local server at " + s.BaseUrl + " with its data in " + dir);
            }
            catch (Exception e)
            {
                // The game runs on without its online features rather than not at all.
                Log.Error("[Online] cannot start the local server: " + e.Message);
                Console.Error.WriteLine("cadence: online features are off: the local server did not start (" + e.Message + ")");
            }
        }
        FirebaseServices.ConfigureOnline(FirebaseOptions.FromDeployment(deployment));
        return s;
    }

    public async ValueTask DisposeAsync()
    {
        var running = server;
        server = null;
        if (running == null) return;
        try { await running.DisposeAsync().ConfigureAwait(false); }
        catch (Exception e) { Log.Warning("[Online] stopping the local server: " + e.Message); }
    }
}
