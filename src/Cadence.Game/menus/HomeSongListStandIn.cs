using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.UI;

namespace Cadence.Game;

/// <summary>
/// The songs tab's list until the browser's own list takes the home's
/// <see cref="HomeManager.songListFactory"/> seam: the catalogue in its order as plain rows,
/// open songs play and locked songs unlock for their price. It carries the <see cref="SongList"/>
/// component so everything that looks for the home's song list finds one.
/// </summary>
public class HomeSongListStandIn : Behaviour
{
    /// <summary>Rows drawn at most; the real list recycles its rows, this one does not.</summary>
    public const int MaxRows = 120;

    public ScrollRect scroll;
    public readonly List<SongRowView> rows = new();
    private int builtFor = -1;

    public static GameObject Build(Transform parent)
    {
        var root = UiFactory.Rect(parent, "SongList");
        root.Stretch();
        root.gameObject.AddComponent<SongList>();
        var standIn = root.gameObject.AddComponent<HomeSongListStandIn>();
        var sr = UiFactory.ScrollView(root, "ScrollView", new Vector2(660f, 600f));
        sr.GetComponent<RectTransform>().Stretch();
        sr.horizontal = false;
        sr.movementType = MovementType.Elastic;
        standIn.scroll = sr;
        return root.gameObject;
    }

    protected override void Start() => Rebuild();

    protected override void OnEnable()
    {
        // The catalogue may have grown while the tab was hidden.
        if (builtFor >= 0 && builtFor != CatalogueCount()) Rebuild();
    }

    private static int CatalogueCount() => SongManager.instance.IsAlive() ? SongManager.instance.songs.Count : 0;

    public void Rebuild()
    {
        if (scroll == null) return;
        foreach (var r in rows) if (r.IsAlive()) Destroy(r.gameObject);
        rows.Clear();
        var content = scroll.content;
        float rowHeight = Math.Max(SongList.itemHeight, 90f) + 14f;
        float width = 660f;
        float y = -6f;
        int n = 0;
        if (SongManager.instance.IsAlive())
        {
            foreach (var song in SongManager.instance.songs.Values)
            {
                if (song == null || song.savedType == SONGTYPE.HIDE) continue;
                if (n++ >= MaxRows) break;
                var row = SongRowView.Build(content, width, rowHeight);
                row.GetComponent<RectTransform>().anchoredPosition = new Vector2(0f, y);
                row.Fill(song);
                row.onClick = Tap;
                rows.Add(row);
                y -= rowHeight;
            }
        }
        content.sizeDelta = new Vector2(content.sizeDelta.X, -y + 40f);
        builtFor = CatalogueCount();
    }

    private static void Tap(Song song, SongRowView row)
    {
        if (SoundManager.instance.IsAlive()) SoundManager.instance.PlayGameButton();
        AnalyticHelper.song_start_source = "home";
        if (song.savedType != SONGTYPE.LOCK)
        {
            Util.GoToGamePlay(song, SONG_MODE.NORMAL);
            return;
        }
        var cfg = Configuration.instance.IsAlive() ? Configuration.instance : null;
        if (cfg == null || cfg.diamonds < song.diamonds)
        {
            Util.ShowNeedMore(song.diamonds, VIDEOREWARD.UNLOCKSONG, song);
            return;
        }
        cfg.SetOpenSong(song, song.diamonds, true);
        row.ShowPlay();
        Util.GoToGamePlay(song, SONG_MODE.NORMAL);
    }
}
