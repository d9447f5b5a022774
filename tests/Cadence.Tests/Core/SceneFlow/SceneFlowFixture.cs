using Xunit;
using System.Collections;
using Cadence.Engine;
using Cadence.Engine.Hosting;
using Cadence.Engine.Storage;
using Cadence.Game;
using Cadence.Game.PlatformServices;

namespace Cadence.Tests.Core.SceneFlow;

/// <summary>Scripted song files, music player and notes: each answer is set by the test, frame by frame.</summary>
public sealed class FakeSongLoadSteps : ISongLoadSteps
{
    /// <summary>What the file check does; by default the files are there at once.</summary>
    public Func<Song, bool> Check = s => { s.download_state = CONTENT_STATE.READY; return false; };
    public float Progress;
    public string Error;
    public bool Local;
    public bool MusicReadyNow = true;
    public float Length = 42f;
    public int NotesBuilt = 120;
    public int NoteCount { get; set; }

    public readonly List<Song> Checked = new();
    public readonly List<string> MusicLoads = new();
    public int NoteBuilds;

    public bool CheckDataAndDownload(Song song) { Checked.Add(song); return Check(song); }
    public float GetProgress(Song song) => Progress;
    public string GetError(Song song) => Error;
    public bool IsLocalSong(Song song) => Local;
    public void LoadMusic(string path) => MusicLoads.Add(path);
    public bool MusicReady => MusicReadyNow;
    public float MusicLength => Length;
    public void LoadNoteData(Song song) { NoteBuilds++; NoteCount = NotesBuilt; }
    public IEnumerator MakeNoteAndSave(Song song) => null;
    public bool IsMakingNotes => false;
}

/// <summary>
/// A headless world with an empty preference store, private folders, recorded analytics and a
/// scripted song-loading step; every static the scene flow touches is put back on dispose.
/// </summary>
public abstract class SceneFlowFixture : IDisposable
{
    protected HeadlessRunner run;
    protected readonly string root;
    protected readonly FakeSongLoadSteps steps = new();
    protected readonly List<(string name, AnalyticsParams p)> events = new();
    protected readonly LocalNotificationService notifications = new();
    private readonly Action<string, AnalyticsParams> oldSink;

    protected SceneFlowFixture()
    {
        run = new HeadlessRunner();
        PlayerPrefs.Store = new MemoryPrefStore();
        root = Path.Combine(Path.GetTempPath(), "cadence-flow-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        AppPaths.DataFolder = null;
        AppPaths.CacheFolder = null;
        AppPaths.AssetsFolder = null;
        AppFolders.Initialize(Path.Combine(root, "data"));

        RemoteConfig.loaded = false;
        SongManager.instance = null;
        SongManager.ProcessSongListCalls = 0;
        NotesManager.instance = null;
        SceneFader.instance = null;
        SceneFader.messageError = null;
        SceneFader.Steps = steps;
        Util.SceneChanger = new DirectSceneChanger();
        Util.lastMessage = null;
        NotificationServices.Service = notifications;
        GameBootstrap.Reset();
        InitScene.LoadingTime = 1.5f;
        AnalyticHelper.song_start_source = null;
        oldSink = AnalyticHelper.EventSink;
        AnalyticHelper.EventSink = (name, p) => events.Add((name, p));
    }

    protected bool HasEvent(string name, string reason = null) =>
        events.Any(e => e.name == name && (reason == null || (e.p.TryGetValue("reason", out var r) && (string)r == reason)));

    /// <summary>Steps frames of 1/60 s until the condition holds; false when it never did.</summary>
    protected bool StepUntil(Func<bool> condition, int maxFrames = 1200) => run.StepUntil(condition, maxFrames);

    protected void StepSeconds(float seconds) => run.Step((int)MathF.Ceiling(seconds * 60f));

    /// <summary>Steps frames until the condition holds, giving work on other threads real time.</summary>
    protected bool StepUntilReal(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            run.Step();
            if (i % 4 == 0) Thread.Sleep(1);
        }
        return condition();
    }

    /// <summary>The scene is active and the fader has finished showing it.</summary>
    protected static bool Settled(string scene) =>
        SceneManager.ActiveSceneName == scene && SceneFader.instance.IsAlive() && !SceneFader.instance.isAnimated && !SceneFader.instance.IsCanvasShown;

    /// <summary>A play scene is the active scene, whichever theme the song was given.</summary>
    protected static bool InPlayScene() => (SceneManager.ActiveSceneName ?? "").StartsWith("Theme", StringComparison.Ordinal);

    /// <summary>Settled in a play scene, whichever theme the song was given.</summary>
    protected static bool SettledInPlay() => InPlayScene() && Settled(SceneManager.ActiveSceneName);

    public virtual void Dispose()
    {
        Time.timeScale = 1f;
        World.Reset();
        SceneFader.Steps = new GameSongLoadSteps();
        SceneFader.messageError = null;
        Util.SceneChanger = new DirectSceneChanger();
        AnalyticHelper.EventSink = oldSink;
        NotificationServices.Service = new LocalNotificationService();
        GameBootstrap.Reset();
        PlayerPrefs.Store = new MemoryPrefStore();
        AppFolders.Initialize(Path.Combine(Path.GetTempPath(), "cadence-flow-default"));
        PopupManager.ClearRegisteredTemplates();
        try { Directory.Delete(root, true); } catch { }
    }
}
