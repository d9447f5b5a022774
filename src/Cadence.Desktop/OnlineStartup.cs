using Cadence.Engine;
using Cadence.Engine.Storage;
using Cadence.Game;
using Cadence.Game.PlatformServices;
using Cadence.Online;

namespace Cadence.Desktop;

/// <summary>
/// Picks the online service of a run: a server named by --online, the remote service the
/// deployment settings name, or (a window run with neither) our own server started inside the
/// program on a loopback port (the one of its last run when free) with its data in the data folder. Headless runs start none
/// unless asked, so tests and CI never open a port by accident.
/// </summary>
public sealed class OnlineStartup : IAsyncDisposable
{
    private OnlineServer server;
    private readonly List<System.Runtime.InteropServices.PosixSignalRegistration> signals = new();

    /// <summary>The online services of this run, for the game.</summary>
    public OnlineContext Context { get; private set; }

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
                s.server = StartOnRememberedPort(dir, port =>
                    OnlineServer.StartAsync(new OnlineServerOptions { DataDir = dir, Port = port }).GetAwaiter().GetResult());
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
        s.Context = OnlineContext.FromDeployment(deployment);
        return s;
    }

    /// <summary>The file in the server's data folder that keeps the port of its last run.</summary>
    public const string PortFileName = "port.txt";

    /// <summary>
    /// Starts the server on the port it had last time when that port is free, else on any free
    /// port, and remembers the one it got. Addresses the game keeps between runs (downloaded
    /// files named after their address, picture addresses in player records) stay valid only
    /// while the server keeps its address.
    /// </summary>
    public static OnlineServer StartOnRememberedPort(string dir, Func<int, OnlineServer> start)
    {
        string file = Path.Combine(dir, PortFileName);
        int remembered = 0;
        try
        {
            if (File.Exists(file) && int.TryParse(File.ReadAllText(file).Trim(), out int p) && p is > 1023 and <= 65535)
                remembered = p;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("[Online] cannot read the remembered port: " + e.Message);
        }

        OnlineServer server = null;
        if (remembered > 0)
        {
            try { server = start(remembered); }
            catch (IOException e)
            {
                Log.Info("[Online] port " + remembered + " is taken (" + e.Message + "); taking another");
            }
        }
        server ??= start(0);

        try
        {
            Directory.CreateDirectory(dir);
            File.WriteAllText(file, new Uri(server.BaseUrl).Port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("[Online] cannot remember the port: " + e.Message);
        }
        return server;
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
