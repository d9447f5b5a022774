using System.Collections;
using Cadence.Engine;
using Cadence.Engine.Storage;
using Cadence.Engine.UI;

namespace Cadence.Game.Online.Import;

/// <summary>
/// The tabbed home's my-songs tab: an import row, then the player's imported songs, newest first,
/// as tabbed song cells of a recycling list. The import row opens the music import's file selector.
/// </summary>
public class TabMySongsScript : SongListTab
{
    public const string IOSGameObjectName = "TabMySongs";
    public const string UploadPath = "button";

    public RecyclingListView scrollerFavorite;
    public FileSelectorV2Script fileSelectorV2;
    public RectTransform container;
    public static int freeAdding = 1;

    private int shownLocalCount = -1;

    public override RecyclingListView Scroller => scrollerFavorite;

    /// <summary>The import row: a song made only for the list.</summary>
    public static Song UploadRow() => new()
    {
        theme = 0,
        savedType = SONGTYPE.BUTTON,
        path = UploadPath,
        name = LocalizationManager.GetLocalizedValue("IMPORT_SONG"),
    };

    public static bool IsUploadRow(Song s) => s != null && s.savedType == SONGTYPE.BUTTON && s.path == UploadPath;

    private static int LocalCount => SongManager.instance.IsAlive() ? SongManager.instance.localSongList.Count : 0;

    /// <summary>The import row, then the local songs in the catalogue's order (newest import first).</summary>
    protected override List<Song> SelectSongs()
    {
        var rows = new List<Song> { UploadRow() };
        if (SongManager.instance.IsAlive())
            foreach (var song in SongManager.instance.localSongList.Values)
                if (song != null) rows.Add(song);
        return rows;
    }

    public override void LoadSongs()
    {
        base.LoadSongs();
        shownLocalCount = LocalCount;
    }

    protected override void OnShownAgain()
    {
        LoadSongs();
        StartEntryAnimation();
    }

    // An import finishes while the tab is open (under the file selector): the new song shows at once.
    protected override void Update()
    {
        if (shownLocalCount >= 0 && LocalCount != shownLocalCount) LoadSongs();
    }

    public override ListCell GetCell(RecyclingListView list, int dataIndex, int cellIndex)
    {
        if (base.GetCell(list, dataIndex, cellIndex) is not SongItemUI2 cell) return null;
        if (dataIndex == 0 || IsUploadRow(cell.song)) cell.onClickItemUpload = OnClickItemUpload;
        return cell;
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
        var permissions = SongList.permissions;
        if (!permissions.AsksAtRunTime)
        {
            EnsureFileSelector()?.Show();
            yield break;
        }
        if (permissions.IsGranted(SongList.StoragePermission))
        {
            EnsureFileSelector()?.Show();
            SongList.ClosePermissionPopup();
            yield break;
        }
        AnalyticHelper.FireEvent(FIRE_EVENT.LocalSong_RequestPermission);
        // The answer may come on another thread; all of its handling runs on the main loop.
        permissions.Request(new[] { SongList.StoragePermission },
            results => MainThread.Post(() => { if (this.IsAlive()) OnPermissionResult(results); }));
    }

    /// <summary>
    /// A denial for good is remembered and opens the explanation afresh, which stays open; any
    /// other answer ends the step with the explanation closed. An empty answer changes nothing.
    /// </summary>
    public void OnPermissionResult(IReadOnlyList<PermissionResult> results)
    {
        if (results == null || results.Count == 0) return;
        var first = results[0];
        if (first.NeverAskAgain && !first.Granted)
        {
            PlayerPrefs.SetInt(SongList.NeverAskAgainKey, 1);
            SongList.ClosePermissionPopup();
            Util.ShowPopUp(nameof(PermissionNeeded));
            AnalyticHelper.FireEvent(FIRE_EVENT.LocalSong_PermissionDenied);
            if (fileSelectorV2.IsAlive()) fileSelectorV2.Hide(toRight: false);
            return;
        }
        if (first.Granted) EnsureFileSelector()?.Show();
        else
        {
            AnalyticHelper.FireEvent(FIRE_EVENT.LocalSong_PermissionDenied);
            if (fileSelectorV2.IsAlive()) fileSelectorV2.Hide(toRight: false);
        }
        SongList.ClosePermissionPopup();
    }

    private FileSelectorV2Script EnsureFileSelector()
    {
        if (fileSelectorV2.IsAlive()) return fileSelectorV2;
        fileSelectorV2 = SongList.fileSelectorFactory?.Invoke(transform.root);
        if (fileSelectorV2 == null) Log.Warning("[TabMySongs] no file selector in this scene");
        return fileSelectorV2;
    }
}
