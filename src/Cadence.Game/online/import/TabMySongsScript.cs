using System.Collections;
using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.UI;

namespace Cadence.Game.Online.Import;

/// <summary>
/// The tabbed home's my-songs tab: an import row, then the player's imported songs, newest first.
/// The import row opens the music import's file selector; an imported song plays on a tap.
/// </summary>
public class TabMySongsScript : TabScript
{
    public const string IOSGameObjectName = "TabMySongs";
    public const string UploadPath = "button";

    public float heightCell = 104f;
    public ScrollRect scrollerFavorite;
    /// <summary>Builds one row under the list's content for a song (the import row included).</summary>
    public Func<Transform, Song, TabMySongsScript, GameObject> prefSongItem;
    public FileSelectorV2Script fileSelectorV2;
    public UIAnimation uiAnimation;
    public RectTransform container;
    public List<Song> data = new();
    public static int freeAdding = 1;
    /// <summary>Shown under the import row while there is no imported song.</summary>
    public Text emptyHint;

    private readonly List<GameObject> cells = new();

    /// <summary>The import row: a song made only for the list.</summary>
    public static Song UploadRow() => new()
    {
        theme = 0,
        savedType = SONGTYPE.BUTTON,
        path = UploadPath,
        name = LocalizationManager.GetLocalizedValue("IMPORT_SONG"),
    };

    public static bool IsUploadRow(Song s) => s != null && s.savedType == SONGTYPE.BUTTON && s.path == UploadPath;

    protected override void OnEnable()
    {
        Reload();
        if (container == null && scrollerFavorite != null)
        {
            container = scrollerFavorite.content;
            uiAnimation?.SetParentUIList(container);
        }
        if (uiAnimation != null) uiAnimation.StartCoroutine(uiAnimation.DoStartUIAnimation(true));
    }

    /// <summary>Rebuilds the rows: the import row, then the local songs in the catalogue's order.</summary>
    public void Reload()
    {
        data = new List<Song> { UploadRow() };
        if (SongManager.instance.IsAlive())
            foreach (var song in SongManager.instance.localSongList.Values)
                if (song != null) data.Add(song);
        Draw();
        emptyHint?.gameObject.SetActive(data.Count == 1);
        shownLocalCount = LocalCount;
    }

    private int shownLocalCount = -1;
    private static int LocalCount => SongManager.instance.IsAlive() ? SongManager.instance.localSongList.Count : 0;

    // An import finishes while the tab is open (under the file selector): the new song shows at once.
    protected override void Update()
    {
        if (LocalCount != shownLocalCount) Reload();
    }

    private void Draw()
    {
        foreach (var c in cells) if (c.IsAlive()) Destroy(c);
        cells.Clear();
        var content = scrollerFavorite != null ? scrollerFavorite.content : container;
        if (content == null || prefSongItem == null) return;
        for (int i = 0; i < data.Count; i++)
        {
            var cell = prefSongItem(content, data[i], this);
            if (cell == null) continue;
            cell.name = "Cell " + i;
            if (cell.transform is RectTransform rt)
            {
                rt.anchorMin = new Vector2(0.5f, 1f);
                rt.anchorMax = new Vector2(0.5f, 1f);
                rt.pivot = new Vector2(0.5f, 1f);
                rt.anchoredPosition = new Vector2(0f, -i * heightCell);
            }
            cells.Add(cell);
        }
        content.sizeDelta = new Vector2(content.sizeDelta.X, data.Count * heightCell + 40f);
        content.anchoredPosition = new Vector2(content.anchoredPosition.X, 0f);
    }

    public int RowCount => data.Count;

    /// <summary>A tap on a row: the import row opens the import, a song plays.</summary>
    public void OnClickRow(Song song)
    {
        if (IsUploadRow(song)) { OnClickItemUpload(); return; }
        if (song == null) return;
        AnalyticHelper.song_start_source = "my_songs";
        Util.GoToGamePlay(song, SONG_MODE.NORMAL);
    }

    public void OnClickItemUpload()
    {
        if (SoundManager.instance.IsAlive()) SoundManager.instance.PlayGameButton();
        AnalyticHelper.FireEvent(FIRE_EVENT.LocalSong_Click);
        if (GetUploadType() == UPLOAD_TYPE.FREE) AskConfirmPermission(0f);
    }

    public static UPLOAD_TYPE GetUploadType() => SongList.GetUploadType();

    public void AskConfirmPermission(float waitTime) => SongList.AskStoragePermission(() => PrepareShowFileSelector(waitTime));

    public void PrepareShowFileSelector(float waitTime) => StartCoroutine(ShowFileSelector(waitTime));

    public IEnumerator ShowFileSelector(float waitTime)
    {
        if (waitTime > 0) yield return new WaitForSecondsRealtime(waitTime);
        else yield return null;
        if (!fileSelectorV2.IsAlive())
        {
            fileSelectorV2 = SongList.fileSelectorFactory?.Invoke(transform.root);
            if (fileSelectorV2 == null) { Log.Warning("[TabMySongs] no file selector in this scene"); yield break; }
        }
        fileSelectorV2.Show();
    }
}
