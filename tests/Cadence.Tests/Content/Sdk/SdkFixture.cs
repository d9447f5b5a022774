using System.Net;
using Cadence.Engine;
using Cadence.Engine.Hosting;
using Cadence.Engine.Storage;
using Cadence.Engine.Web;
using Cadence.Game;
using Cadence.Tests.Core;
using Cadence.Tests.Engine;

namespace Cadence.Tests.Content.Sdk;

/// <summary>
/// A headless world with a private data and asset folder, an empty preference store, a wall
/// clock the test moves, and a loopback server whose answers a test scripts; the deployment's
/// content addresses point at that server ("/QLR/Config/", "/QLR/media/", "/initEvent").
/// </summary>
public abstract class SdkFixture : IDisposable
{
    public const string Key = "ABCDEFGHIJ0123456789";

    protected readonly HeadlessRunner run = new();
    protected readonly TempDataFolder data = new();
    protected readonly TempFolder assets = new();
    private protected readonly ManualWallClock wall;
    protected readonly TestHttpServer server;
    protected readonly List<string> log = new();
    /// <summary>Every request as "METHOD path", with its If-Modified-Since and body, in arrival order.</summary>
    protected readonly List<(string line, string ifModifiedSince, string body)> requests = new();
    /// <summary>The test's answer to a request; null answers 404.</summary>
    protected Func<HttpListenerContext, string, (int status, byte[] body, string lastModified)?> answer = (_, _) => null;
    private readonly Action<LogEntry> grab;

    protected SdkFixture()
    {
        PlayerPrefs.Store = new MemoryPrefStore();
        AppPaths.AssetsFolder = assets.Path;
        wall = new ManualWallClock(run.World);
        NetworkReachability.Probe = () => true;
        grab = e => { lock (log) log.Add(e.Message); };
        Log.Written += grab;
        server = new TestHttpServer(Serve);
        var deployment = DeploymentSettings.Load(Path.Combine(data.Folder, "none.json"));
        deployment.UseLocalServer(server.BaseUrl);
        DeploymentSettings.Current = deployment;
    }

    protected string Base => server.BaseUrl.TrimEnd('/');

    private void Serve(HttpListenerContext ctx)
    {
        string body = new StreamReader(ctx.Request.InputStream).ReadToEnd();
        string path = ctx.Request.Url!.AbsolutePath;
        lock (requests) requests.Add((ctx.Request.HttpMethod + " " + path, ctx.Request.Headers["If-Modified-Since"], body));
        var a = answer(ctx, path);
        if (a == null)
        {
            ctx.Response.StatusCode = 404;
            return;
        }
        ctx.Response.StatusCode = a.Value.status;
        if (a.Value.lastModified != null) ctx.Response.Headers["Last-Modified"] = a.Value.lastModified;
        if (a.Value.body != null) ctx.Response.OutputStream.Write(a.Value.body);
    }

    protected List<string> RequestLines()
    {
        lock (requests) return requests.Select(r => r.line).ToList();
    }

    /// <summary>Steps frames (sleeping a little between them, so worker threads finish) until the condition holds or 10 s of real time pass.</summary>
    protected void StepUntil(Func<bool> done, double seconds = 10)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!done() && watch.Elapsed.TotalSeconds < seconds)
        {
            run.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>Steps a few frames with real pauses, so anything that would happen has happened.</summary>
    protected void Settle(int frames = 30)
    {
        for (int i = 0; i < frames; i++)
        {
            run.Step();
            Thread.Sleep(2);
        }
    }

    public virtual void Dispose()
    {
        QLMSDK.CloseQueue();
        Log.Written -= grab;
        server.Dispose();
        foreach (var go in run.World.RootObjects().ToList()) EngineObject.DestroyImmediate(go);
        NetworkReachability.ResetProbe();
        DeploymentSettings.Reload();
        AppPaths.AssetsFolder = null;
        data.Dispose();
        assets.Dispose();
    }
}
