/*
 * Swaps the game's static state for test doubles in the constructor, and in Dispose puts back the
 * values it saved or clears them. Text requests are answered from Responses, while log messages,
 * start-up steps and diamond changes collect in lists that a test reads afterwards. Components are
 * made on demand by Remote, Manager and ManagerWith, and files go under a temporary Root with its
 * own unique name. Because the replaced state is static, two fixtures alive at once would
 * overwrite each other's doubles, so each must be disposed before the next is built.
 */
using System.Globalization;
using System.IO.Compression;
using System.Text;
using Cadence.Engine;
using Cadence.Engine.Hosting;
using Cadence.Engine.Storage;
using Cadence.Game;

namespace Cadence.Tests.Content;

/// <summary>
/// A clean world, an in-memory preference store, throw-away data and cache folders, scripted
/// downloads and a log recorder: every catalogue test starts from a fresh device.
/// </summary>
public sealed class CatalogFixture : IDisposable
{
    public readonly HeadlessRunner Run;
    public readonly string Root;
    public readonly List<string> LogLines = new();
    public readonly Dictionary<string, Func<Task<string>>> Responses = new();
    private readonly string assetsBefore;
    private readonly Func<string, CancellationToken, Task<string>> fetchBefore;
    private readonly CultureInfo cultureBefore;

    public CatalogFixture()
    {
        Run = new HeadlessRunner();
        PlayerPrefs.Store = new MemoryPrefStore();
        Root = Path.Combine(Path.GetTempPath(), "cadence-catalog-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        // Only saved here: a test may point the assets folder elsewhere, and Dispose puts this
        // value back.
        assetsBefore = AppPaths.AssetsFolder;
        AppPaths.DataFolder = Path.Combine(Root, "data");
        AppPaths.CacheFolder = Path.Combine(Root, "cache");
        Directory.CreateDirectory(AppPaths.DataFolder);
        Directory.CreateDirectory(AppPaths.CacheFolder);

        SongManager.instance = null;
        SongFiles.songPaths = null;
        RemoteConfig.loaded = false;
        // Has to come before the next line, because assigning FetchedValues replaces
        // RemoteConfig.Service; the other way round, Dispose would restore the double.
        serviceBefore = RemoteConfig.Service;
        FetchedValues = _ => null;
        SongList.instance = null;
        LocalizationManager.DownloadsStarted = 0;
        sinkBefore = AnalyticHelper.EventSink;
        // Events whose name does not parse as a GAME_STEP are dropped, and so are the parameters
        // of those that do.
        AnalyticHelper.EventSink = (name, _) => { if (Enum.TryParse<GAME_STEP>(name, out var step)) StepsSent.Add(step); };
        TopBar.onDiamondChanged += RecordDiamonds;
        UserEntry.GetFavoriteList().Clear();
        UserEntry.GetOwnerList().Clear();

        fetchBefore = TextRequest.Fetch;
        // The lookup happens at request time, so a test may add to Responses after building the
        // fixture. An address with no entry gives a failed task rather than a throw at the call.
        // The token is ignored, so a scripted task that never ends stays pending until the caller
        // itself stops waiting.
        TextRequest.Fetch = (url, _) => Responses.TryGetValue(url ?? "", out var r)
            ? r()
            : Task.FromException<string>(new HttpRequestException("404 " + url));

        cultureBefore = CultureInfo.CurrentCulture;
        Log.Written += Record;
    }

    private void Record(LogEntry e) => LogLines.Add(e.Message);

    private readonly Cadence.Game.PlatformServices.IRemoteConfigService serviceBefore;
    private readonly Action<string, AnalyticsParams> sinkBefore;

    /// <summary>Start-up steps reported to analytics.</summary>
    public readonly List<GAME_STEP> StepsSent = new();

    /// <summary>Diamond changes asked of the top bar.</summary>
    public readonly List<(int, string)> RecordedCalls = new();

    private void RecordDiamonds(int change, string type) => RecordedCalls.Add((change, type));

    /// <summary>What the remote configuration service answers for a key that is not a typed setting.</summary>
    public Func<string, string> FetchedValues
    {
        set => RemoteConfig.Service = new FuncRemoteConfigService(value);
    }

    public RemoteConfig Remote()
    {
        return new GameObject("RemoteConfig").AddComponent<RemoteConfig>();
    }

    public SongManager Manager() => new GameObject("SongManager").AddComponent<SongManager>();

    /// <summary>A manager whose catalogue is exactly these songs, in order.</summary>
    public SongManager ManagerWith(params Song[] list)
    {
        var sm = Manager();
        sm.songs = new OrderedDictionary<string, Song>();
        foreach (var s in list) sm.songs.Add(s.path, s);
        return sm;
    }

    public string DataFile(string name) => Path.Combine(AppPaths.DataFolder, name);

    public string Write(string relative, string content = "x")
    {
        // The path is relative to Root, so "data/x" lands in the data folder and "cache/x" in the
        // cache folder.
        string file = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(file));
        File.WriteAllText(file, content);
        return file;
    }

    /// <summary>The packed catalogue form: Base64 of a zlib stream of the UTF-8 text.</summary>
    public static string Pack(string text)
    {
        using var ms = new MemoryStream();
        // The inner block closes the compressor before the bytes are taken, since the end of the
        // zlib stream is only written on closing; reading ms earlier would give a cut-off stream.
        using (var z = new ZLibStream(ms, CompressionLevel.Optimal, leaveOpen: true))
        {
            byte[] bytes = Encoding.UTF8.GetBytes(text);
            z.Write(bytes, 0, bytes.Length);
        }
        return Convert.ToBase64String(ms.ToArray());
    }

    /// <summary>
    /// The culture is put back even when an assertion in body throws, so a failure does not spread
    /// to later tests.
    /// </summary>
    public static void WithCulture(string name, Action body)
    {
        var before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo(name);
        try { body(); }
        finally { CultureInfo.CurrentCulture = before; }
    }

    public void Dispose()
    {
        // The log and diamond events are static, so a handler left on them would keep this fixture
        // alive and still recording during later tests.
        Log.Written -= Record;
        CultureInfo.CurrentCulture = cultureBefore;
        TextRequest.Fetch = fetchBefore;
        AppPaths.AssetsFolder = assetsBefore;
        AppPaths.DataFolder = null;
        AppPaths.CacheFolder = null;
        TopBar.onDiamondChanged -= RecordDiamonds;
        AnalyticHelper.EventSink = sinkBefore;
        RemoteConfig.Service = serviceBefore;
        SongManager.instance = null;
        RemoteConfig.loaded = false;
        try { Directory.Delete(Root, true); } catch { /* temp folder */ }
    }
}
