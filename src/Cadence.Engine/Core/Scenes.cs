namespace Cadence.Engine;

/// <summary>A background scene load whose activation can be held back until released.</summary>
public sealed class SceneLoadOperation : IYieldCondition
{
    internal readonly string sceneName;
    internal int framesWaited;

    public string SceneName => sceneName;
    public bool allowSceneActivation { get; set; } = true;
    public bool isDone { get; internal set; }
    /// <summary>0..0.9 while loading, 0.9 while held, 1 when active.</summary>
    public float progress { get; internal set; }
    public bool KeepWaiting => !isDone;

    internal SceneLoadOperation(string name) => sceneName = name;
}

/// <summary>
/// The registry of scenes. Scenes are built in code by a builder per name; loading one happens at
/// the end of the frame: every object not kept across scenes is destroyed, then the builder runs
/// with creation steps held until the whole scene exists.
/// </summary>
public sealed class SceneRegistry
{
    private readonly Dictionary<string, Action> builders = new(StringComparer.Ordinal);
    private readonly World world;
    private string pendingName;
    private SceneLoadOperation pendingAsync;

    public string ActiveSceneName { get; private set; } = "";
    public float LoadedAtTime { get; private set; }
    public bool IsChanging => pendingName != null || pendingAsync != null;

    /// <summary>Raised after a scene's objects were built and woken, with the scene's name.</summary>
    public event Action<string> SceneLoaded;

    internal SceneRegistry(World world) => this.world = world;

    public void Register(string name, Action builder) => builders[name] = builder;

    public bool CanLoad(string name) => name != null && builders.ContainsKey(name);

    public IEnumerable<string> Names => builders.Keys;

    /// <summary>Loads at the end of the current frame. Unknown names are logged and ignored.</summary>
    public void LoadScene(string name)
    {
        if (!CanLoad(name)) { Log.Error("[SceneManager] no scene named '" + name + "'"); return; }
        pendingName = name;
    }

    public SceneLoadOperation LoadSceneAsync(string name)
    {
        if (!CanLoad(name)) { Log.Error("[SceneManager] no scene named '" + name + "'"); return null; }
        pendingAsync = new SceneLoadOperation(name);
        return pendingAsync;
    }

    /// <summary>Builds a scene now (start-up, tests).</summary>
    public void LoadImmediate(string name)
    {
        if (!CanLoad(name)) { Log.Error("[SceneManager] no scene named '" + name + "'"); return; }
        Switch(name);
    }

    internal void EndOfFrame()
    {
        if (pendingAsync != null)
        {
            var op = pendingAsync;
            op.framesWaited++;
            op.progress = MathF.Min(0.9f, op.framesWaited * 0.45f);
            if (op.progress >= 0.9f && op.allowSceneActivation)
            {
                pendingAsync = null;
                pendingName = null;
                Switch(op.sceneName);
                op.progress = 1f;
                op.isDone = true;
            }
            return;
        }
        if (pendingName != null)
        {
            string n = pendingName;
            pendingName = null;
            Switch(n);
        }
    }

    private void Switch(string name)
    {
        using (FrameProfile.Time("scene: destroy the old one")) world.DestroySceneObjects();
        // What the old scene saved goes to the disk now, while the new one builds.
        using (FrameProfile.Time("scene: save preferences")) Storage.PlayerPrefs.Save();
        ActiveSceneName = name;
        LoadedAtTime = world.Clock.time;
        world.BeginBuild();
        var build = FrameProfile.Enabled ? FrameProfile.Time("scene: build " + name) : default;
        try { builders[name](); }
        catch (Exception e) { Log.Error("[SceneManager] building '" + name + "' failed: " + e); }
        finally
        {
            build.Dispose();
            using (FrameProfile.Time("scene: wake")) world.EndBuild();
        }
        using var loaded = FrameProfile.Time("scene: loaded listeners");
        try { SceneLoaded?.Invoke(name); }
        catch (Exception e) { Log.Error("[SceneManager] sceneLoaded listener failed: " + e); }
    }
}

/// <summary>Static access to the scene registry in the names the game code uses.</summary>
public static class SceneManager
{
    public static void LoadScene(string name) => World.Current.Scenes.LoadScene(name);
    public static SceneLoadOperation LoadSceneAsync(string name) => World.Current.Scenes.LoadSceneAsync(name);
    public static bool CanLoad(string name) => World.Current.Scenes.CanLoad(name);
    public static string ActiveSceneName => World.Current.Scenes.ActiveSceneName;
    public static event Action<string> sceneLoaded
    {
        add => World.Current.Scenes.SceneLoaded += value;
        remove => World.Current.Scenes.SceneLoaded -= value;
    }
}
