using Cadence.Engine;
using Cadence.Engine.Rendering;
using Cadence.Engine.Storage;
using Cadence.Game;
using Cadence.Game.PlatformServices;
using Cadence.Tests.Core;

namespace Cadence.Tests.Menus;

/// <summary>
/// The services the home and the result screen stand on, kept across scene loads: settings,
/// remote settings, a small catalogue and the popup manager; scene changes are recorded.
/// </summary>
public abstract class HomeFixture : CoreFixture
{
    protected readonly Configuration config;
    protected readonly RemoteConfig rc;
    protected readonly SongManager catalogue;
    protected readonly RecordingSceneChanger scenes = new();

    protected HomeFixture()
    {
        config = Keep(Make<Configuration>());
        Log.Enabled = true;
        rc = Keep(Make<RemoteConfig>());
        catalogue = Keep(Make<SongManager>());
        Keep(Make<PopupManager>());
        // The fader installs itself as the scene changer; the recording changer must win.
        Keep(Make<SceneFader>());
        Util.SceneChanger = scenes;
        ResultSuggestions.recommendedCacheOpenSongs.Clear();
    }

    private static T Keep<T>(T c) where T : Component
    {
        EngineObject.DontDestroyOnLoad(c.gameObject);
        return c;
    }

    protected Song AddSong(string path, string tags = null, SONGTYPE saved = SONGTYPE.OPEN, int price = 0, int theme = -1, string name = null)
    {
        var s = new Song(path, name ?? path.Replace(".mp3", ""), 120f, 0f, price, saved.ToString(), 0)
        {
            tags = tags, savedType = saved, theme = theme,
        };
        catalogue.songs[path] = s;
        return s;
    }

    protected static void RegisterPopup<T>(string name) where T : Component, new() =>
        PopupManager.RegisterTemplate(new Prefab(name, parent =>
        {
            var go = GameObject.CreateUI(name, parent);
            go.AddComponent<T>();
            return go;
        }));

    /// <summary>Loads the home scene and runs its first frame.</summary>
    protected HomeManager LoadHome()
    {
        world.Scenes.Register(HomeScene.SceneName, HomeScene.Build);
        world.Scenes.LoadImmediate(HomeScene.SceneName);
        Step();
        return HomeManager.instance;
    }

    protected void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds * 60f - 0.001f));

    protected static bool OverlayShown => SceneFader.instance.IsAlive() && SceneFader.instance.isOverlayShown;

    public override void Dispose()
    {
        ResultSuggestions.recommendedCacheOpenSongs.Clear();
        ShareServices.Reset();
        ScreenCapture.Backend = null;
        Clipboard.Set = null;
        AnalyticHelper.song_start_source = null;
        Log.Enabled = true;
        base.Dispose();
        PlayerPrefs.Store = new MemoryPrefStore();
    }
}
