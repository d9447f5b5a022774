using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.Hosting;
using Cadence.Engine.Storage;
using Cadence.Engine.UI;
using Cadence.Engine.Web;
using Cadence.Game;
using Cadence.Game.PlatformServices;
using Cadence.Tests.Services;

namespace Cadence.Tests.Menus;

/// <summary>
/// A headless world with settings, remote values, in-memory analytics services, a canvas and
/// recorders for diamond changes, events and log lines. <see cref="BuildPlayScene"/> adds a play
/// scene: run controller, UI controller, the run's song and the run screens.
/// </summary>
public abstract class MenusFixture : IDisposable
{
    protected readonly HeadlessRunner run;
    protected readonly string dataDir;
    protected readonly MemoryAnalyticsSink firebase = new("firebase");
    protected readonly MemoryAnalyticsSink engine = new("engine");
    protected readonly Cadence.Tests.Doubles.RecordingAttributionService attribution = new();
    protected readonly Configuration cfg;
    protected readonly RemoteConfig rc;
    protected readonly SoundManager sound;
    protected readonly Canvas canvas;
    protected readonly List<(int change, string type)> changes = new();
    protected readonly List<string> events = new();
    protected readonly List<LogEntry> logs = new();
    /// <summary>Achievement checks the screens asked for, in order.</summary>
    protected readonly List<AchievementType[]> achievementChecks = new();
    /// <summary>Transitions of the run ("prepare", "start", "stop", ...), once a play scene is built.</summary>
    protected readonly List<string> runEvents = new();
    /// <summary>The video service behind <see cref="MakeAds"/>.</summary>
    protected readonly FakeAdMediationService adService = new();
    private readonly Action<int, string> onChange;
    private readonly Action<LogEntry> onLog;
    private readonly Action<AchievementType[]> onChecked;

    protected GameController game;
    protected UIController ui;
    protected RunScreens screens;
    protected Song song;

    protected MenusFixture()
    {
        run = new HeadlessRunner();
        PlayerPrefs.Store = new MemoryPrefStore();
        dataDir = Path.Combine(Path.GetTempPath(), "cadence-menus-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        AppPaths.DataFolder = dataDir;
        AnalyticsServices.Firebase = firebase;
        AnalyticsServices.Engine = engine;
        AnalyticHelper.queueData.Clear();
        AnalyticHelper.song_start_source = null;
        AnalyticHelper.category_source = null;
        AnalyticHelper.waitTutorialReplay = false;
        AnalyticHelper.DeviceCountry = "";
        AnalyticHelper.EventSink = (n, _) => events.Add(n);
        AttributionTracker.Service = attribution;
        onChecked = types => achievementChecks.Add(types);
        AchievementObj.Checked += onChecked;
        NetworkReachability.Probe = () => true;
        // As after a song load: the play scene prepares its run when it starts.
        GameController.allowSilentRun = true;
        NotesManager.instance = null;
        onChange = (c, t) => changes.Add((c, t));
        TopBar.onDiamondChanged += onChange;
        onLog = e => { lock (logs) logs.Add(e); };
        Log.Written += onLog;

        cfg = new GameObject("Configuration").AddComponent<Configuration>();
        cfg.isTutorial = false;
        Log.Enabled = true;
        rc = new GameObject("RemoteConfig").AddComponent<RemoteConfig>();
        sound = SoundManager.instanceSafe;
        canvas = UiFactory.Canvas("UICanvas");
        run.World.Input.ScreenSize = run.Source.WindowSize;
    }

    public virtual void Dispose()
    {
        TopBar.onDiamondChanged -= onChange;
        AchievementObj.Checked -= onChecked;
        NetworkReachability.ResetProbe();
        Time.timeScale = 1f;
        Log.Written -= onLog;
        Log.Enabled = true;
        AnalyticHelper.EventSink = null;
        AnalyticHelper.Now = () => DateTime.Now;
        AnalyticHelper.queueData.Clear();
        QuietAnalytics.Restore();
        PopupManager.ClearRegisteredTemplates();
        foreach (var go in run.World.RootObjects().ToList()) EngineObject.DestroyImmediate(go);
        AppPaths.DataFolder = null;
        try { Directory.Delete(dataDir, true); } catch { }
    }

    protected void Step(int frames = 1) => run.Step(frames);

    protected void StepSeconds(float seconds) => run.Step((int)MathF.Ceiling(seconds / run.Source.FrameDelta) + 1);

    protected bool Logged(string text) { lock (logs) return logs.Any(l => l.Message.Contains(text)); }

    /// <summary>A play scene around a catalogue song: controllers, the song of the run and the run screens.</summary>
    protected void BuildPlayScene(bool withTopBar = true)
    {
        song = new Song { path = "Tune.mp3", name = "Tune", type = "OPEN" };
        var catalogue = new GameObject("SongManager").AddComponent<SongManager>();
        catalogue.songs[song.path] = song;
        NotesManager.instance = new GameObject("NotesManager").AddComponent<NotesManager>();
        NotesManager.instance.song = song;
        game = new GameObject("GameController").AddComponent<GameController>();
        ui = run.World.Build(() => { var go = GameObject.CreateUI("UIController", canvas.transform); go.rectTransform.Stretch(); return go.AddComponent<UIController>(); });
        screens = RunScreens.Build(ui.transform, withTopBar);
        game.RunEvent += runEvents.Add;
        // The scene starts: the run is prepared and the controls listen to it.
        Step();
    }

    /// <summary>An ad manager whose videos come from <see cref="adService"/>.</summary>
    protected AdsManager MakeAds() => FakeAds.Make(adService);

    /// <summary>The last video shown is watched to its end.</summary>
    protected void WatchVideo() => FakeAds.Watch(adService);

    /// <summary>Taps a canvas point (canvas units).</summary>
    protected void TapCanvas(Vector2 point)
    {
        canvas.UpdateMetrics(run.Source.WindowSize);
        var up = canvas.CanvasToScreen(point);
        run.Tap(new Vector2(up.X, run.Source.WindowSize.Y - up.Y));
    }

    /// <summary>Taps the middle of a UI object.</summary>
    protected void TapOn(Component c)
    {
        var rt = c.transform as RectTransform;
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        TapCanvas(new Vector2((corners[0].X + corners[2].X) / 2f, (corners[0].Y + corners[2].Y) / 2f));
    }
}
