using System.Diagnostics;
using System.Net;
using Cadence.Engine;
using Cadence.Engine.Hosting;
using Cadence.Engine.Storage;
using Cadence.Game;
using Cadence.Tests.Core;
using Cadence.Tests.Engine;
using Xunit;

namespace Cadence.Tests.Content;

/// <summary>
/// A headless world with a song manager, an empty preference store, private data and asset
/// folders, and a loopback HTTP server whose answers a test scripts per path. The server records
/// every request path in arrival order.
/// </summary>
public abstract class SongFilesFixture : IDisposable
{
    protected readonly HeadlessRunner run = new();
    protected readonly TempDataFolder data = new();
    protected readonly TempFolder assets = new();
    protected readonly TestHttpServer server;
    protected readonly SongManager manager;
    protected readonly List<string> events = new();
    private readonly List<string> requests = new();
    private readonly ManualResetEventSlim released = new();

    /// <summary>A request for this path hangs (like a stalled mirror) until the test ends.</summary>
    protected string holdPath;
    private readonly Dictionary<string, byte[]> served = new();
    /// <summary>Note-file bytes that reached the note pipeline's reader.</summary>
    protected readonly List<byte[]> noteBytes = new();
    private readonly Action<string, AnalyticsParams> oldSink;

    protected SongFilesFixture()
    {
        PlayerPrefs.Store = new MemoryPrefStore();
        AppPaths.AssetsFolder = assets.Path;
        Directory.CreateDirectory(assets.File("songs"));
        oldSink = AnalyticHelper.EventSink;
        AnalyticHelper.EventSink = (name, _) => { lock (events) events.Add(name); };
        ResetStatics();
        NotesManager.ReadNotes = (bytes, _, done, _) => { lock (noteBytes) noteBytes.Add(bytes); done?.Invoke(new List<Korvane.ContentReader.NoteData>(), 120f); };
        Screen.sleepAllowed = true;

        server = new TestHttpServer(Serve);
        manager = new GameObject("SongManager").AddComponent<SongManager>();
        run.Step();
    }

    private static void ResetStatics()
    {
        SongFiles.songPaths = null;
        SongFiles.ForgetNoteRefetches();
        RemoteConfig.loaded = false;
        SongFiles.www = null;
        SongFiles.downloadCoroutine = null;
        SongFiles.retry_times = 0;
        SongFiles.ContentSdk = null;
    }

    public virtual void Dispose()
    {
        released.Set();
        server.Dispose();
        foreach (var go in run.World.RootObjects().ToList()) EngineObject.DestroyImmediate(go);
        ResetStatics();
        AnalyticHelper.EventSink = oldSink;
        AppPaths.AssetsFolder = null;
        NotesManager.ReadNotes = Korvane.ContentReader.NoteGeneration.GetNotes;
        Screen.sleepAllowed = true;
        data.Dispose();
        assets.Dispose();
    }

    /// <summary>
    /// Mirrors on the test server, one folder each ("A" gives base + "A/"), named by the remote
    /// setting and taken in by the catalogue's first readiness, as the running game does.
    /// </summary>
    protected void UseMirrors(params string[] names)
    {
        var rc = RemoteConfig.instance.IsAlive() ? RemoteConfig.instance : new GameObject("RemoteConfig").AddComponent<RemoteConfig>();
        rc.Songs_MIDI_Path = System.Text.Json.JsonSerializer.Serialize(names.ToDictionary(n => "m" + n, n => server.BaseUrl + n + "/"));
        RemoteConfig.loaded = true;
        manager.isCheckedVersions = false;
        manager.IsReady();
        Assert.True(manager.isCheckedVersions);
    }

    /// <summary>The server answers this path (e.g. "B/x.mp3") with these bytes; every other path is a 404.</summary>
    protected void Serve(string path, byte[] bytes)
    {
        lock (served) served[path] = bytes;
    }

    protected string[] Requests()
    {
        lock (requests) return requests.ToArray();
    }

    protected string[] Events()
    {
        lock (events) return events.ToArray();
    }

    private void Serve(HttpListenerContext ctx)
    {
        string path = Uri.UnescapeDataString(ctx.Request.Url!.AbsolutePath.TrimStart('/'));
        lock (requests) requests.Add(path);
        if (path == holdPath) released.Wait(TimeSpan.FromSeconds(20));
        byte[] body;
        lock (served) served.TryGetValue(path, out body);
        if (body == null)
        {
            ctx.Response.StatusCode = 404;
            return;
        }
        ctx.Response.ContentLength64 = body.Length;
        ctx.Response.OutputStream.Write(body, 0, body.Length);
    }

    protected Song CatalogueSong(string path, int version = 0)
    {
        var song = new Song(path, path, 120, 0, 0, "OPEN", version);
        manager.songs[path] = song;
        return song;
    }

    protected static CONTENT_STATE State(Song song) => song.download_state;

    protected static string Local(string name) => FileHelper.LocalPath(name);

    /// <summary>Steps frames with real time between them (the HTTP worker needs it) until the condition holds.</summary>
    protected void StepUntil(Func<bool> done, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!done() && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            run.Step();
            Thread.Sleep(2);
        }
        Assert.True(done(), "never happened: " + what);
    }

    protected void StepUntilSettled(Song song) =>
        StepUntil(() => State(song) is CONTENT_STATE.READY or CONTENT_STATE.FAILED, song.path + " ready or failed");

    protected static byte[] Bytes(string text) => System.Text.Encoding.UTF8.GetBytes(text);
}
