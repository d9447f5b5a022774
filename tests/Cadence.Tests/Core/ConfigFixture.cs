/*
 * Puts the static state of the game into a known condition before a test and takes its own hooks
 * and folders away afterwards. xUnit creates a new instance for each test case, so the constructor
 * and Dispose bracket that one case. The constructor points the app at temporary folders, reloads
 * the deployment settings from there and hooks recorders to the static events. Those recorders
 * fill lists that derived tests assert on, while the Make methods build the components under test
 * in the prepared world.
 */
using Cadence.Engine;
using Cadence.Engine.Hosting;
using Cadence.Engine.Storage;
using Cadence.Game;
using Cadence.Game.PlatformServices;

namespace Cadence.Tests.Core;

/// <summary>
/// A fresh world, an empty preference store and cleared neighbour records for each test, with a
/// temporary data folder and assets folder holding a known deployment file.
/// </summary>
public abstract class ConfigFixture : IDisposable
{
    public const string TestAdminPassword = "zq8w3r5t1";
    public const string TestQlmKey = "TESTQLMKEY0123456789";

    protected readonly HeadlessRunner run;
    protected readonly string dataDir;
    protected readonly string assetsDir;
    protected readonly List<LogEntry> logs = new();
    private readonly Action<LogEntry> listener;

    protected ConfigFixture()
    {
        run = new HeadlessRunner();
        PlayerPrefs.Store = new MemoryPrefStore();
        string root = Path.Combine(Path.GetTempPath(), "cadence-core-" + Guid.NewGuid().ToString("N"));
        dataDir = Path.Combine(root, "data");
        assetsDir = Path.Combine(root, "assets");
        Directory.CreateDirectory(dataDir);
        Directory.CreateDirectory(assetsDir);
        AppPaths.DataFolder = dataDir;
        AppPaths.AssetsFolder = assetsDir;
        // The file is written after AssetsFolder points at the temporary folder and before Reload,
        // so the reload can pick up the test values.
        File.WriteAllText(Path.Combine(assetsDir, DeploymentSettings.FileName),
            "{\"AdminPassword\":\"" + TestAdminPassword + "\",\"QLMKey\":\"" + TestQlmKey + "\"}");
        DeploymentSettings.Reload();

        RemoteConfig.loaded = false;
        AnalyticHelper.DeviceCountry = "";
        Events.Clear();
        TopBarCalls.Clear();
        oldSink = AnalyticHelper.EventSink;
        AnalyticHelper.EventSink = RecordEvent;
        TopBar.onDiamondChanged += RecordDiamonds;
        AchievementObj.Checked += RecordAchievementCheck;
        BallList.videoItems = new List<int>();
        SongManager.instance = null;
        SongManager.ProcessSongListCalls = 0;
        NotesManager.instance = null;
        SceneFader.instance = null;
        GameBootstrap.Reset();
        Rand.Seed(1234);

        // The delegate is kept in a field so that Dispose can remove the same instance. Writers
        // and Logged lock the same list, so a message from another thread cannot change it during
        // a search.
        listener = e => { lock (logs) logs.Add(e); };
        Log.Written += listener;
    }

    /// <summary>Analytics events in a short form: "step:NAME", "score:SONG:N", "level:N:SONG", "item:TYPE:NAME", else the name.</summary>
    protected readonly List<string> Events = new();
    protected readonly List<(int change, string type)> TopBarCalls = new();
    private readonly Action<string, AnalyticsParams> oldSink;

    /// <summary>
    /// Flattens an event into one string so tests can compare it directly: post_score with
    /// character A and score 150 becomes "score:A:150". A missing parameter becomes empty text, and
    /// the invariant culture keeps numbers alike on each machine.
    /// </summary>
    private void RecordEvent(string name, AnalyticsParams p)
    {
        string V(string k) => p.TryGetValue(k, out var v) ? Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture) : "";
        Events.Add(name switch
        {
            "post_score" => "score:" + V("character") + ":" + V("score"),
            "level_up" => "level:" + V("level") + ":" + V("song_id"),
            "item_usage" => "item:" + V("item_type") + ":" + V("item_name"),
            _ when name.StartsWith("Step_") => "step:" + name,
            _ => name,
        });
    }

    private void RecordDiamonds(int change, string type) => TopBarCalls.Add((change, type));

    /// <summary>Every re-check of achievements, with the types passed.</summary>
    protected readonly List<AchievementType[]> AchievementChecks = new();

    private void RecordAchievementCheck(AchievementType[] types) => AchievementChecks.Add(types);

    public virtual void Dispose()
    {
        TopBar.onDiamondChanged -= RecordDiamonds;
        AppPaths.DataFolder = null;
        AppPaths.CacheFolder = null;
        AppPaths.AssetsFolder = null;
        AchievementObj.Checked -= RecordAchievementCheck;
        AnalyticHelper.EventSink = oldSink;
        Log.Written -= listener;
        Log.Enabled = true;
        DeploymentSettings.Reload();
        // The parent of dataDir is the root made for this test, so data and assets go together. A
        // failed delete leaves the folder behind rather than failing the test.
        try { Directory.Delete(Path.GetDirectoryName(dataDir)!, true); } catch { }
    }

    protected bool Logged(string text) { lock (logs) return logs.Any(l => l.Message.Contains(text)); }

    /// <summary>
    /// The scene callback runs inside Build, so switches it sets are in place when the component
    /// wakes.
    /// </summary>
    protected Configuration MakeConfiguration(Action<Configuration> scene = null) =>
        run.World.Build(() =>
        {
            var c = new GameObject("Configuration").AddComponent<Configuration>();
            scene?.Invoke(c);
            return c;
        });

    protected RemoteConfig MakeRemoteConfig() => new GameObject("RemoteConfig").AddComponent<RemoteConfig>();

    protected SongManager MakeCatalogue(params Song[] songs)
    {
        var m = new GameObject("SongManager").AddComponent<SongManager>();
        foreach (var s in songs) m.songs[s.path] = s;
        return m;
    }
}
