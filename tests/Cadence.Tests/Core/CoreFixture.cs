using Cadence.Engine;
using Cadence.Engine.Storage;
using Cadence.Game;

namespace Cadence.Tests.Core;

/// <summary>
/// A fresh world, an empty preference store and private folders per test. Objects are destroyed
/// on dispose so the single-instance statics they claimed are released before the next test.
/// </summary>
public abstract class CoreFixture : IDisposable
{
    protected readonly World world;
    protected readonly string tempDir;
    private readonly string oldData, oldCache, oldAssets;
    private readonly Action<string, AnalyticsParams> oldSink;
    protected readonly List<string> events = new();

    protected CoreFixture()
    {
        world = World.Reset();
        PlayerPrefs.Store = new MemoryPrefStore();
        tempDir = Path.Combine(Path.GetTempPath(), "cadence-core-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(tempDir);
        oldData = AppPaths.DataFolder; oldCache = AppPaths.CacheFolder; oldAssets = AppPaths.AssetsFolder;
        AppPaths.DataFolder = Path.Combine(tempDir, "data");
        AppPaths.CacheFolder = Path.Combine(tempDir, "cache");
        oldSink = AnalyticHelper.EventSink;
        AnalyticHelper.EventSink = (name, p) => events.Add(name);
        // Where the last song start came from is kept between plays; a test starts from none.
        AnalyticHelper.song_start_source = null;
        Util.SceneChanger = new DirectSceneChanger();
    }

    protected static T Make<T>(string name = null) where T : Component, new() =>
        new GameObject(name ?? typeof(T).Name).AddComponent<T>();

    protected void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) world.Step(1f / 60f);
    }

    /// <summary>Steps frames until the condition holds; work done on other threads gets real time to finish.</summary>
    protected bool StepUntil(Func<bool> done, int maxFrames = 1000)
    {
        for (int i = 0; i < maxFrames && !done(); i++)
        {
            Thread.Sleep(5);
            world.Step(1f / 60f);
        }
        return done();
    }

    public virtual void Dispose()
    {
        foreach (var go in world.RootObjects().ToList()) EngineObject.DestroyImmediate(go);
        AnalyticHelper.EventSink = oldSink;
        AppPaths.DataFolder = null; AppPaths.CacheFolder = null; AppPaths.AssetsFolder = null;
        Util.SceneChanger = new DirectSceneChanger();
        PopupManager.ClearRegisteredTemplates();
        try { Directory.Delete(tempDir, true); } catch { }
    }
}

/// <summary>Records scene changes instead of loading scenes.</summary>
public sealed class RecordingSceneChanger : ISceneChanger
{
    public readonly List<(string scene, Song song)> calls = new();
    public void FadeTo(string scene, Song song) => calls.Add((scene, song));
}
