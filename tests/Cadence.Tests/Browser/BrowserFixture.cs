using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.Hosting;
using Cadence.Engine.Storage;
using Cadence.Engine.UI;
using Cadence.Game;
using Cadence.Game.PlatformServices;
using Cadence.Tests.Core;
using Cadence.Tests.Services;

namespace Cadence.Tests.Browser;

/// <summary>
/// A home-like screen on a 720×1280 window (one pixel per canvas unit): settings, remote
/// settings, a catalogue, the popup root and the song list built the way the home builds it.
/// Scene changes, analytics and diamond changes are recorded.
/// </summary>
public sealed class BrowserFixture : IDisposable
{
    public readonly HeadlessRunner Run;
    public readonly Canvas Canvas;
    public readonly RecordingSceneChanger Scenes = new();
    public readonly List<(string name, AnalyticsParams p)> Events = new();
    public readonly List<(int change, string type)> Diamonds = new();
    public readonly RemoteConfig Rc;
    public readonly Configuration Config;
    public readonly SongManager Catalogue;
    public readonly AdsManager Ads;
    /// <summary>The video service behind <see cref="Ads"/>; no video is ready until a test says so.</summary>
    public readonly FakeAdMediationService Videos = new() { Ready = false };
    public readonly GroundMusic Music;
    public readonly string Root;
    private readonly Action<string, AnalyticsParams> sinkBefore;
    public SongList List { get; private set; }

    public BrowserFixture()
    {
        Run = new HeadlessRunner();
        Run.Source.WindowSize = new Vector2(720, 1280);
        Run.World.Input.ScreenSize = new Vector2(720, 1280);
        PlayerPrefs.Store = new MemoryPrefStore();
        Root = Path.Combine(Path.GetTempPath(), "cadence-browser-" + Guid.NewGuid().ToString("N"));
        AppPaths.DataFolder = Path.Combine(Root, "data");
        AppPaths.CacheFolder = Path.Combine(Root, "cache");
        Directory.CreateDirectory(AppPaths.DataFolder);
        Directory.CreateDirectory(AppPaths.CacheFolder);
        SongList.selectedTag = null;
        SongList.previewSongID = null;
        SongList.instance = null;
        SongItem.currentPlayId = null;
        SongItem.visibledSong.Clear();
        UnlockPushSong.song = null;
        UserEntry.ClearLists();
        sinkBefore = AnalyticHelper.EventSink;
        AnalyticHelper.EventSink = (n, p) => Events.Add((n, p));
        TopBar.onDiamondChanged += Record;
        Util.SceneChanger = Scenes;

        Rc = new GameObject("RemoteConfig").AddComponent<RemoteConfig>();
        // The running game always ends its configuration load with these switches off (the category picker among them).
        Rc.ApplyForcedOff();
        Config = Run.World.Build(() => new GameObject("Configuration").AddComponent<Configuration>());
        Catalogue = new GameObject("SongManager").AddComponent<SongManager>();
        Ads = FakeAds.Make(Videos);
        Music = new GameObject("GroundMusic").AddComponent<GroundMusic>();
        new GameObject("PopupManager").AddComponent<PopupManager>();
        PopupManager.RegisterTemplate(new Prefab("NeedDiamonds", p => Popup<NeedDiamonds>(p, "NeedDiamonds")));
        PopupManager.RegisterTemplate(new Prefab("MessagePopup", p => Popup<MessagePopup>(p, "MessagePopup")));
        PopupManager.RegisterTemplate(new Prefab("SongDetails", p => Popup<SongDetails>(p, "SongDetails")));
        PopupManager.RegisterTemplate(new Prefab("UnlockPushSong", p => Popup<UnlockPushSong>(p, "UnlockPushSong")));

        Canvas = UiFactory.Canvas("UICanvas");
        Canvas.UpdateMetrics(new Vector2(720, 1280));
        var home = GameObject.CreateUI("Home", Canvas.transform);
        home.rectTransform.Stretch();
        home.AddComponent<HomeManager>();
    }

    private static GameObject Popup<T>(Transform parent, string name) where T : Component, new()
    {
        var go = GameObject.CreateUI(name, parent);
        go.rectTransform.Stretch();
        go.AddComponent<T>();
        return go;
    }

    private void Record(int change, string type) => Diamonds.Add((change, type));

    public static Song Song(string path, string name = null, string type = "OPEN", int diamonds = 0, string tags = null, float bpm = 120) =>
        new(path, name ?? path.Replace(".mp3", ""), bpm, 0, diamonds, type, 0) { tags = tags, savedType = Configuration.GetSongType(path, type) };

    /// <summary>The catalogue holds exactly these songs, in order; their saved states are read from the store.</summary>
    public void SetCatalogue(params Song[] songs)
    {
        Catalogue.songs = new OrderedDictionary<string, Song>();
        foreach (var s in songs)
        {
            s.UpdateData();
            Catalogue.songs.Add(s.path, s);
        }
    }

    public void SetLocal(params Song[] songs)
    {
        Catalogue.localSongList = new OrderedDictionary<string, Song>();
        foreach (var s in songs)
        {
            s.storage = SONG_STORAGE.LOCAL;
            Catalogue.localSongList.Add(s.path, s);
        }
    }

    /// <summary>Builds the list on the canvas and lets it start (which builds the strip and the first tab).</summary>
    public SongList BuildList()
    {
        var area = UiFactory.Rect(HomeManager.instance.transform, "SongsTab");
        area.Stretch();
        // The list covers the screen below a top bar and above a bottom menu, like the home screen.
        area.offsetMax = new Vector2(0, -100);
        area.offsetMin = new Vector2(0, 150);
        List = SongList.Build(area);
        Run.Step(2);
        return List;
    }

    /// <summary>The window pixel (y down) of the centre of a UI object.</summary>
    public Vector2 PixelOf(RectTransform rt)
    {
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        var c = (corners[0] + corners[2]) / 2f;
        var screen = Canvas.CanvasToScreen(new Vector2(c.X, c.Y));
        return new Vector2(screen.X, Run.Source.WindowSize.Y - screen.Y);
    }

    public void Tap(GameObject go) => Run.Tap(PixelOf(go.rectTransform));

    public void ScrollTo(float contentY, int frames = 1)
    {
        List.container.anchoredPosition = new Vector2(List.container.anchoredPosition.X, contentY);
        List.scrollRect.StopMovement();
        Run.Step(frames);
    }

    public SongItem Row(string path) => List.GetSongObjectById(path)?.GetComponent<SongItem>();

    public List<string> RowPaths() => List.songItemsRaw.Select(r => r.i.path).ToList();

    public void Dispose()
    {
        TopBar.onDiamondChanged -= Record;
        AnalyticHelper.EventSink = sinkBefore;
        Util.SceneChanger = new DirectSceneChanger();
        PopupManager.ClearRegisteredTemplates();
        foreach (var go in Run.World.RootObjects().ToList()) EngineObject.DestroyImmediate(go);
        SongList.instance = null;
        SongList.selectedTag = null;
        SongItem.currentPlayId = null;
        UnlockPushSong.song = null;
        UserEntry.ClearLists();
        AppPaths.DataFolder = null;
        AppPaths.CacheFolder = null;
        try { Directory.Delete(Root, true); } catch { /* temp folder */ }
    }
}
