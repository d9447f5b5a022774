using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Cadence.Online;
using Cadence.Online.Auth;
using Cadence.Online.Database;

namespace Cadence.Bench;

/// <summary>
/// The online server as it is deployed: its own process (the Cadence.Online program, with the GC
/// and thread pool it runs with there) on a data folder seeded beforehand, so the bench's clients
/// do not share a process with it, as they do not with Redis.
/// </summary>
sealed class OnlineProcess : IAsyncDisposable
{
    readonly Process _process;
    readonly TokenService _tokens;
    readonly string _projectId;
    public string BaseUrl { get; }

    OnlineProcess(Process p, string baseUrl, TokenService tokens, string projectId) { _process = p; BaseUrl = baseUrl; _tokens = tokens; _projectId = projectId; }

    /// <summary>Stores the seed rows, then starts the server program on the folder; null when the program is not beside the bench.</summary>
    public static async Task<OnlineProcess> TryStart(string dataDir, IReadOnlyList<TreeStore.Target> seed)
    {
        var exe = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Cadence.Online.exe" : "Cadence.Online");
        if (!File.Exists(exe)) return null;
        Directory.CreateDirectory(dataDir);
        using (var tree = TreeStore.Open(Path.Combine(dataDir, "database.db"), _ => { }))
            if (seed.Count > 0) tree.Commit(seed, 0, (_, _) => TreeStore.Outcome.Ok);
        var options = new OnlineServerOptions();
        // The key the server will sign with, made now so the bench can sign custom tokens as a back end would.
        var tokens = new TokenService(dataDir, options.ProjectId, TimeProvider.System);
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        var psi = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--data", dataDir, "--port", port.ToString() }) psi.ArgumentList.Add(a);
        var ready = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var p = Process.Start(psi);
        p.OutputDataReceived += (_, e) => { if (e.Data?.StartsWith("online service at", StringComparison.Ordinal) == true) ready.TrySetResult(); };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (await Task.WhenAny(ready.Task, p.WaitForExitAsync(), Task.Delay(30_000)) != ready.Task)
        {
            try { p.Kill(); } catch (InvalidOperationException) { }
            tokens.Dispose();
            return null;
        }
        return new OnlineProcess(p, $"http://127.0.0.1:{port}", tokens, options.ProjectId);
    }

    /// <summary>Processor time the server process has used so far.</summary>
    public TimeSpan ProcessorTime { get { _process.Refresh(); return _process.TotalProcessorTime; } }

    public string CreateCustomToken(string uid) => AuthEndpoints.MintCustomToken(_tokens, _projectId, uid, null);

    public async ValueTask DisposeAsync()
    {
        try { _process.Kill(); await _process.WaitForExitAsync(); } catch (InvalidOperationException) { }
        _process.Dispose();
        _tokens.Dispose();
    }
}
