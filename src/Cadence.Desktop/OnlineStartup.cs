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
    private readonly List<System.Runtime.InteropServices.PosixSignalRegistration> signals = new();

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
                // The server's host takes over Ctrl+C and SIGTERM to stop itself only; they must
                // still end the game, which then stops the server on its way out.
                s.EndGameOn(System.Runtime.InteropServices.PosixSignal.SIGINT, 130);
                s.EndGameOn(System.Runtime.InteropServices.PosixSignal.SIGTERM, 143);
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

    private void EndGameOn(System.Runtime.InteropServices.PosixSignal signal, int code)
    {
        try
        {
            signals.Add(System.Runtime.InteropServices.PosixSignalRegistration.Create(signal, ctx =>
            {
                ctx.Cancel = true;
                Cadence.Engine.Hosting.GameHost.Quit(code);
            }));
        }
        catch (Exception e) when (e is PlatformNotSupportedException or IOException)
        {
            Log.Warning("[Online] cannot watch " + signal + ": " + e.Message);
        }
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var r in signals) r.Dispose();
        signals.Clear();
        var running = server;
        server = null;
        if (running == null) return;
        try { await running.DisposeAsync().ConfigureAwait(false); }
        catch (Exception e) { Log.Warning("[Online] stopping the local server: " + e.Message); }
    }
}
