using Cadence.Engine;
using Cadence.Engine.Hosting;
using Cadence.Engine.Storage;
using Cadence.Game;
using Cadence.Game.PlatformServices;

namespace Cadence.Tests.Play.Audio;

/// <summary>
/// A fresh headless world with the virtual audio device, empty preferences and no audio
/// services left over from an earlier test; everything it made is destroyed again at the end.
/// </summary>
public sealed class AudioScope : IDisposable
{
    public const float Frame = 1f / 60f;

    public HeadlessRunner Run { get; }

    public AudioScope()
    {
        // Single instances of an earlier world read as absent in a new one; the effect player's statics do not.
        AudioPlayer.instance = null;
        AudioPlayer.Destroy();
        AudioPlayer.SetSound(true);
        SuperpoweredSDK.musicPlay = new DesktopMusicPlugin();
        PlayerPrefs.Store = new MemoryPrefStore();
        AppFolders.AssetsFolder = null;
        Run = new HeadlessRunner();
        Run.Source.FrameDelta = Frame;
    }

    public static string AssetsFolder => Path.Combine(AppContext.BaseDirectory, "assets");
    public static string Song => Path.Combine(AssetsFolder, "songs", "cadence_morning_glass.mp3");

    public SuperpoweredSDK NewMusicPlayer() => new GameObject("SuperpoweredSDK").AddComponent<SuperpoweredSDK>();

    /// <summary>A music player with <see cref="Song"/> loaded.</summary>
    public SuperpoweredSDK LoadedMusicPlayer()
    {
        var sdk = NewMusicPlayer();
        sdk.LoadMusic(Song, false, false);
        if (!StepUntilLoaded(sdk)) throw new InvalidOperationException("the song did not load");
        return sdk;
    }

    /// <summary>
    /// Steps frames until the player is ready. The file opens on a worker thread, which takes
    /// real time that headless frames do not, so this waits a little between frames.
    /// </summary>
    public bool StepUntilLoaded(SuperpoweredSDK sdk, int maxMilliseconds = 20000)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!sdk.isReady && watch.ElapsedMilliseconds < maxMilliseconds)
        {
            Run.Step();
            if (!sdk.isReady) Thread.Sleep(1);
        }
        return sdk.isReady;
    }

    /// <summary>Steps frames, with a little real time between them for worker threads, until <paramref name="done"/> holds.</summary>
    public bool StepUntil(Func<bool> done, int maxMilliseconds = 30000)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!done() && watch.ElapsedMilliseconds < maxMilliseconds) { Run.Step(); Thread.Sleep(1); }
        return done();
    }

    /// <summary>Steps frames for a while of real time, so a worker thread's load has surely ended.</summary>
    public void StepForAWhile(int milliseconds = 300)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (watch.ElapsedMilliseconds < milliseconds) { Run.Step(); Thread.Sleep(1); }
    }

    public Configuration Settings()
    {
        if (!Configuration.instance.IsAlive()) new GameObject("Configuration").AddComponent<Configuration>();
        return Configuration.instance;
    }

    /// <summary>Steps frames until <paramref name="done"/> holds; the number of frames it took.</summary>
    public int FramesUntil(Func<bool> done, int max = 2000)
    {
        int frames = 0;
        while (!done() && frames < max) { Run.Step(); frames++; }
        return frames;
    }

    public void Dispose()
    {
        foreach (var go in World.Current.RootObjects().ToArray()) EngineObject.DestroyImmediate(go);
        AudioPlayer.Destroy();
        AudioPlayer.SetSound(true);
        AppFolders.AssetsFolder = null;
        Time.timeScale = 1f;
    }
}
