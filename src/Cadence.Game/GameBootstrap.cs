using Cadence.Engine;
using Cadence.Engine.Hosting;
using Cadence.Engine.Storage;
using Cadence.Game.PlatformServices;

namespace Cadence.Game;

/// <summary>How the program was started (the desktop command line).</summary>
public sealed class LaunchOptions
{
    public bool Headless, Autoplay;
    public string Song, DataFolder, RemoteConfig;
    /// <summary>The theme every run of this start plays in; null to let the game choose.</summary>
    public int? Theme;
    public int Frames;
    /// <summary>Compile the game's code on a background thread during the loading screen; unset: window runs only.</summary>
    public bool? CompileAhead;
    /// <summary>The online services of the run; unset: those of the deployment settings.</summary>
    public OnlineContext Online;
    /// <summary>End a run nobody starts with its one result line; unset: headless runs (a bench that starts the run itself says no).</summary>
    public bool? ReportUnstartedRun;
}

/// <summary>
/// The game's entry point: fixes the folders and the preference store, wires the platform
/// stand-ins, registers every scene builder and loads the start-up scene. Subsystems add their
/// scenes with <see cref="RegisterScene"/>; a registration replaces a stand-in of the same name.
/// </summary>
public static class GameBootstrap
{
    private static readonly Dictionary<string, Action> builders = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Action> standIns = new(StringComparer.Ordinal)
    {
        [InitScene.Name] = InitScene.Build,
        ["Home"] = HomeScene.Build,
        ["Theme0"] = PlayScenePlaceholder.Build,
    };

    private static string requestedSong;
    private static Song launchSong;

    /// <summary>The options of the current run; none before <see cref="Start"/>.</summary>
    public static LaunchOptions Options { get; private set; }

    /// <summary>The online services made before the launch (tests, a headless song run), which the launch then takes.</summary>
    private static OnlineContext beforeLaunch;

    /// <summary>
    /// The online services of the launch: those the launch was given, else those of the deployment
    /// settings (made once, before the launch when something asks that early, and then taken by it).
    /// </summary>
    public static OnlineContext LaunchOnline => Options?.Online ?? (beforeLaunch ??= OnlineContext.FromDeployment(DeploymentSettings.Current));

    /// <summary>The online services of this run: the live bridge's (a test may hand it its own), else the launch's.</summary>
    public static OnlineContext Online => FirebaseSDK.Context ?? LaunchOnline;

    /// <summary>Adds (or replaces) the builder of a scene, now and for every later world.</summary>
    public static void RegisterScene(string name, Action builder)
    {
        if (string.IsNullOrEmpty(name) || builder == null) return;
        builders[name] = builder;
        World.Current.Scenes.Register(name, builder);
    }

    public static bool HasScene(string name) => name != null && (builders.ContainsKey(name) || standIns.ContainsKey(name));

    /// <summary>The game's preference store in the data folder, with the catalogue's stored copy in a file of its own.</summary>
    public static FilePrefStore OpenPrefStore()
    {
        var store = FilePrefStore.OpenDefault();
        store.KeepInOwnFile(SongManager.StoredCopyKey, SongManager.StoredCopyFile);
        return store;
    }

    public static void Start(LaunchOptions o)
    {
        o ??= new LaunchOptions();
        Options = o;
        AppFolders.Initialize(o.DataFolder);
        // A window run compiles the game ahead while the loading screen shows, so no scene's first frame does.
        if (o.CompileAhead ?? !o.Headless)
        {
            CodeWarmup.Start(typeof(GameBootstrap).Assembly, typeof(World).Assembly);
            // The home's and the run's screens' pictures too; a theme's own pictures are painted
            // once a change to its scene begins.
            ArtAhead.Start();
        }
        RemoveStaleTemporaryFiles();
        StorageWarning.Install(AppFolders.DataFolder);
        PlayerPrefs.Store = OpenPrefStore();
        o.Online ??= beforeLaunch ?? OnlineContext.FromDeployment(DeploymentSettings.Current);
        beforeLaunch = null;
        o.Online.Kept = new KeptSignIn(AppFolders.DataFolder);
        if (!string.IsNullOrWhiteSpace(o.RemoteConfig)) o.Online.UseRemoteValues(o.RemoteConfig);
        requestedSong = string.IsNullOrWhiteSpace(o.Song) ? null : o.Song.Trim();

        OnlinePopups.Register();
        foreach (var look in ThemeLooks.All) RegisterScene(look.SceneName, PlaySceneBuilder.Builder(look.Id));
        RegisterScene(HomeUI2Scene.SceneName, HomeUI2Scene.Build);
        RegisterAll(World.Current.Scenes);
        if (o.Autoplay && requestedSong != null) AutoplaySession.Install();
        else if (o.ReportUnstartedRun ?? o.Headless) UnstartedRunReport.Install();
        World.Current.Scenes.LoadImmediate(InitScene.Name);
    }

    /// <summary>
    /// The window's first picture: the loading screen's look, drawn once as soon as the window is
    /// open, before the online services, the game's services, the scenes and the first frame's
    /// work (the program calls it, then <see cref="Start"/>). The start-up scene then builds the
    /// same screen again, live, in its place. Without it the window stayed blank for most of a
    /// second, three to five times as long as a bare window takes to show something.
    /// </summary>
    public static void ShowFirstPicture(IFrameSource window)
    {
        using var _ = FrameProfile.Time("the first picture");
        InitScene.BuildLoadingScreen();
        World.Current.Input.ScreenSize = window.WindowSize;
        // The home's pictures, which the loading screen waits for, are painted from now on
        // rather than from the start-up's end (a window run paints them ahead in any case).
        ArtAhead.Start();
        window.Render(World.Current);
    }

    /// <summary>Clears what writes killed half-way left in the data and cache folders, before anything reads them.</summary>
    public static void RemoveStaleTemporaryFiles()
    {
        string data = Path.GetFullPath(AppFolders.DataFolder), cache = Path.GetFullPath(AppFolders.CacheFolder);
        AtomicFile.RemoveStaleTemporaryFiles(data);
        bool cacheInsideData = cache.StartsWith(Path.TrimEndingDirectorySeparator(data) + Path.DirectorySeparatorChar, StringComparison.Ordinal);
        if (!cacheInsideData && cache != data) AtomicFile.RemoveStaleTemporaryFiles(cache);
    }

    /// <summary>Puts every known builder into a world's scene registry; stand-ins only where nothing else is registered.</summary>
    public static void RegisterAll(SceneRegistry scenes)
    {
        foreach (var (name, build) in standIns)
            if (!builders.ContainsKey(name)) scenes.Register(name, build);
        foreach (var (name, build) in builders) scenes.Register(name, build);
    }

    /// <summary>The song asked for at launch, once: found by path, by path without extension, or by name.</summary>
    public static Song TakeRequestedSong()
    {
        string wanted = requestedSong;
        if (wanted == null) return null;
        requestedSong = null;
        var manager = SongManager.instance;
        if (!manager.IsAlive())
        {
            Log.Warning("[GameBootstrap] no catalogue to find the song " + wanted);
            return null;
        }
        var all = manager.songs.Values.Concat(manager.localSongList.Values).Where(s => s != null).ToList();
        var found = all.FirstOrDefault(s => string.Equals(s.path, wanted, StringComparison.Ordinal))
                    ?? all.FirstOrDefault(s => string.Equals(Path.GetFileNameWithoutExtension(s.path ?? ""), wanted, StringComparison.OrdinalIgnoreCase))
                    ?? all.FirstOrDefault(s => string.Equals(s.name, wanted, StringComparison.OrdinalIgnoreCase));
        if (found == null) Log.Warning("[GameBootstrap] no song named " + wanted + "; starting as usual");
        launchSong = found;
        return found;
    }

    /// <summary>
    /// True once, for the song <see cref="TakeRequestedSong"/> found: a run asked for on the
    /// command line starts as asked, so the song-loading step neither asks for nor takes its price
    /// and leaves it locked. Any later load of the song is a player's own choice again.
    /// </summary>
    public static bool TakeLaunchSong(Song song)
    {
        if (song == null || !ReferenceEquals(song, launchSong)) return false;
        launchSong = null;
        return true;
    }

    /// <summary>Forgets the scenes registered by subsystems and the launch request (tests).</summary>
    public static void Reset()
    {
        builders.Clear();
        requestedSong = null;
        launchSong = null;
        Options = null;
        beforeLaunch = null;
        StorageWarning.Reset();
    }
}
