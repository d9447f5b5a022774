using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.Hosting;
using Cadence.Engine.Storage;
using Cadence.Game;
using Korvane.ContentReader;

namespace Cadence.Tests.Play;

/// <summary>A fresh world with the play scene's services, and note-list fixtures.</summary>
internal static class PlayTestKit
{
    /// <summary>Forgets every static instance of a previous world and starts an empty one.</summary>
    public static HeadlessRunner NewRunner(int seed = 7)
    {
        NotesManager.instance = null;
        TopBar.instance = null;
        GameController.controller = null;
        GameController.enableEndless = true;
        GameController.endlessModeMix = false;
        GameController.allowSilentRun = true;
        Spawner.s = null;
        Ball.b = null;
        Follow.instance = null;
        GameItems.instance = null;
        UIController.ui = null;
        Platform.currentOrder = 100;
        PlatformManager.ClearThemeColors();
        PlayerPrefs.Store = new MemoryPrefStore();
        // A fresh store is a first run, whose tutorial pauses at every finger lift (the play scene
        // copies the first-run flag when it wakes); these tests play later runs.
        Configuration.SetIntroOff();
        Sent.Clear();
        AnalyticHelper.EventSink = (name, _) => Sent.Add(name);
        Credited.Clear();
        TopBar.onDiamondChanged -= RecordCredit;
        TopBar.onDiamondChanged += RecordCredit;
        Log.Enabled = false;
        Rand.Seed(seed);
        var run = new HeadlessRunner();
        PlaySceneBuilder.EnsureServices();
        return run;
    }

    public static RemoteConfig RC => PlaySettings.RC;

    /// <summary>Analytics events sent in the current test, by name.</summary>
    public static readonly List<string> Sent = new();

    /// <summary>Diamond changes asked of the top bar in the current test.</summary>
    public static readonly List<int> Credited = new();

    private static void RecordCredit(int change, string type) => Credited.Add(change);

    /// <summary>Note times on a beat grid: every beat, with an extra eighth after every <paramref name="eighthEvery"/>-th beat (0: none).</summary>
    public static List<float> BeatTimes(float bpm, float seconds, int eighthEvery, float start = 1f)
    {
        var times = new List<float>();
        float beat = 60f / bpm;
        int i = 0;
        for (float t = start; t < seconds; t += beat, i++)
        {
            times.Add(t);
            if (eighthEvery > 0 && i % eighthEvery == eighthEvery - 1) times.Add(t + beat / 2f);
        }
        return times;
    }

    public static Song MakeSong(float bpm, string path = "test/song.mp3") =>
        new() { path = path, name = "Test Song", bmp = bpm, type = "OPEN" };

    /// <summary>
    /// Builds the song's note list as the song-loading step does, which also decides from the
    /// song's catalogue type whether it plays as a free catalogue song. The bytes are no note file,
    /// so the list stays empty and no file is read: the test hands its own notes afterwards.
    /// </summary>
    public static void DecideSongKind(Song song) => NotesManager.instance.LoadNoteData(song, false, Array.Empty<byte>());

    /// <summary>Loads the song and its notes and builds "Theme0"; the run is prepared after <paramref name="prepare"/> frames.</summary>
    public static GameController LoadScene(HeadlessRunner run, Song song, List<NoteData> notes, bool autoPlay = true, int prepare = 2,
        string scene = PlaySceneBuilder.SceneName)
    {
        HeadlessPlay.Load(song, notes, autoPlay);
        PlaySceneBuilder.Register(run.World);
        run.World.Scenes.LoadImmediate(scene);
        run.Step(prepare);
        return GameController.controller;
    }

    public static string BuiltInSong => Path.Combine(AppContext.BaseDirectory, "assets", "songs", "cadence_morning_glass.mp3");

    /// <summary>Loads a built-in song into the music player; the file opens off the frame, so this steps until it is ready.</summary>
    public static SuperpoweredSDK LoadMusic(HeadlessRunner run)
    {
        var music = SuperpoweredSDK.instanceSafe;
        music.LoadMusic(BuiltInSong, false, false);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!music.isReady && watch.ElapsedMilliseconds < 20000) { run.Step(); Thread.Sleep(1); }
        if (!music.isReady) throw new InvalidOperationException("the music did not load");
        return music;
    }

    public static void TapCentre(HeadlessRunner run)
    {
        var size = run.Source.WindowSize;
        run.Tap(new Vector2(size.X / 2f, size.Y / 2f));
    }
}
