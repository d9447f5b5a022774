using System.Collections;
using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.Tweening;
using Cadence.Engine.UI;
using Korvane.ContentReader;

namespace Cadence.Game.Online.Import;

/// <summary>
/// The music import panel: scans the player's music folders for MP3 files one folder per frame,
/// lists them with a search box, asks for confirmation and turns the chosen file into a local
/// song. The scan state is static so closing the panel halfway and opening it again resumes
/// after the last folder finished instead of walking the disk again.
/// </summary>
public partial class FileSelectorV2Script : Behaviour
{
    // ---- scan state, shared by every panel for the whole run --------------------------------
    public static List<string> listDirs = new();
    public static List<string> listFiles = new();
    public static List<string> data;
    public static int indexDirChecked;
    public static bool isUpdatingBPM;
    public static bool isMakeNoteAndSaving;
    /// <summary>The last tempo or note analysis found nothing: the song plays on the fallback beat, and the player is told.</summary>
    public static bool isAnalysisFailed;

    /// <summary>Forgets the scan (a new run of the app, or a test).</summary>
    public static void ResetScan()
    {
        listDirs = new List<string>();
        listFiles = new List<string>();
        data = null;
        indexDirChecked = 0;
        isUpdatingBPM = false;
        isMakeNoteAndSaving = false;
    }

    public float heightCell = 100f;
    public float timeAnimationMove = 0.3f;
    public long minSizeMp3 = MusicScan.MinSizeMp3;
    public long maxSizeMp3 = MusicScan.MaxSizeMp3;
    public Song selectedSong;

    // ---- controls, set by the view ----------------------------------------------------------
    public RectTransform panel;
    public ScrollRect list;
    public Func<Transform, FileSelectorItemV2Script> rowTemplate;
    public GameObject confirmObj;
    public Text confirmText;
    public GameObject confirmButtons;
    public GameObject objScanInfo;
    public Text txtTitleInfo;
    public Text txtInfoScan;
    public GameObject objSearchBar;
    public InputField ifSearch;
    public ProcessBarScript processBar;

    /// <summary>The roots to scan; by default the music helper's storage roots.</summary>
    public static Func<IEnumerable<string>> storageRoots = () =>
        Util.GetAndroidExternalStoragePath().Split('|', StringSplitOptions.RemoveEmptyEntries);

    private Routine loadRoutine, dotsRoutine, importRoutine;
    private readonly List<FileSelectorItemV2Script> rows = new();
    private int laidFirst = -1, laidCount = -1;
    private List<string> laidData;
    private bool shown;

    public bool IsShown => shown && gameObject.ActiveSelf;

    // ---- showing and hiding -----------------------------------------------------------------

    /// <summary>Slides the panel in from the right and starts (or resumes) the scan.</summary>
    public void Show()
    {
        shown = true;
        gameObject.SetActive(true);
        if (panel != null)
        {
            float width = panel.rect.width > 0 ? panel.rect.width : 720f;
            panel.anchoredPosition = new Vector2(width, 0);
            panel.TweenKill();
            panel.TweenAnchorPosX(0f, timeAnimationMove).SetEase(Ease.OutExpo).SetUnscaled();
        }
    }

    /// <summary>Hides the panel: towards the right, or at once.</summary>
    public void Hide(bool toRight)
    {
        shown = false;
        if (panel != null && toRight && gameObject.ActiveInHierarchy)
        {
            float width = panel.rect.width > 0 ? panel.rect.width : 720f;
            panel.TweenKill();
            panel.TweenAnchorPosX(width, timeAnimationMove).SetEase(Ease.InQuad).SetUnscaled()
                .OnComplete(() => { if (!shown && this.IsAlive()) gameObject.SetActive(false); });
        }
        else gameObject.SetActive(false);
    }

    protected override void OnEnable()
    {
        AnalyticHelper.instance?.SetCurrentPopup(LOCATION_NAME.SELECT_LOCALSONG);
        AnalyticHelper.FireEvent(FIRE_EVENT.LocalSong_FileSelector);
        if (loadRoutine != null) StopCoroutine(loadRoutine);
        loadRoutine = StartCoroutine(LoadData());
    }

    protected override void OnDisable()
    {
        if (loadRoutine != null) { StopCoroutine(loadRoutine); loadRoutine = null; }
        StopDots();
        AnalyticHelper.instance?.SetCurrentPopup(LOCATION_NAME.POPUP_CLOSE);
    }

    // ---- the scan ---------------------------------------------------------------------------

    private static bool IsLocal(string path) => SongManager.instance.IsAlive() && SongManager.instance.IsLocalSong(path);

    /// <summary>One folder per frame: the scan never holds a frame for more than one folder's listing.</summary>
    private static object FolderWait() => null;

    public IEnumerator LoadData()
    {
        yield return null;
        if (listDirs.Count > 0 && listDirs.Count == indexDirChecked + 1)
        {
            data = MusicScan.Matching(listFiles, "", IsLocal);
            if (data.Count > 0)
            {
                EndScanDisplay();
                Reload(0f);
                yield break;
            }
            StartScanDisplay("NO_MP3_FILE_CAN_IMPORT");
            yield return null;
            Reload(0f);
            yield break;
        }

        StartScanDisplay("PROCESSING_FOLDERS_PLEASE_WAIT");
        yield return null;
        if (data == null)
        {
            data = new List<string>();
            yield return new WaitForSecondsRealtime(timeAnimationMove);
        }
        yield return FolderWait();

        if (listDirs.Count == 0)
        {
            // The tree walk of a whole home folder can take long: it runs off the frame.
            var roots = storageRoots().ToList();
            var walk = Task.Run(() => MusicScan.BuildFolderList(roots));
            yield return new WaitUntil(() => walk.IsCompleted);
            listDirs = walk.IsCompletedSuccessfully ? walk.Result : new List<string>();
        }
        if (indexDirChecked > 0) indexDirChecked++;
        int total = listDirs.Count;
        for (int i = indexDirChecked; i < total; i++)
        {
            if (txtInfoScan != null) txtInfoScan.text = string.Format("({0}/{1})", i, total) + listDirs[i];
            var found = MusicScan.FilesOf(listDirs[i], minSizeMp3, maxSizeMp3);
            found.RemoveAll(f => listFiles.Contains(f));
            if (found.Count > 0)
            {
                listFiles.AddRange(found);
                foreach (string f in found) if (!IsLocal(f)) data.Add(f);
                if (list == null || !list.isDragging)
                {
                    float p = list != null ? list.verticalNormalizedPosition : 0f;
                    int c = listFiles.Count, k = found.Count;
                    Reload(c > 0 ? p * (c - k) / c : 0f);
                }
            }
            indexDirChecked = i;
            yield return FolderWait();
        }
        if (data.Count == 0)
        {
            SetInfo("NO_MP3_FILE_CAN_IMPORT");
            yield return null;
            Reload(0f);
        }
        else
        {
            EndScanDisplay();
            Reload(list != null ? list.verticalNormalizedPosition : 0f);
        }
        loadRoutine = null;
    }

    private void SetInfo(string key)
    {
        if (txtInfoScan != null) txtInfoScan.text = LocalizationManager.GetLocalizedValue(key);
    }

    private void StartScanDisplay(string key)
    {
        if (objScanInfo != null) objScanInfo.SetActive(true);
        StartDots(txtTitleInfo, waitFirst: false);
        if (objSearchBar != null) objSearchBar.SetActive(false);
        SetInfo(key);
    }

    private void EndScanDisplay()
    {
        if (objScanInfo != null) objScanInfo.SetActive(false);
        StopDots();
        if (objSearchBar != null) objSearchBar.SetActive(true);
        if (ifSearch != null) ifSearch.SetTextWithoutNotify("");
    }

    // ---- dots -------------------------------------------------------------------------------

    private void StartDots(Text title, bool waitFirst)
    {
        StopDots();
        if (title != null && gameObject.ActiveInHierarchy) dotsRoutine = StartCoroutine(Dots(title, waitFirst));
    }

    private void StopDots()
    {
        if (dotsRoutine != null) { StopCoroutine(dotsRoutine); dotsRoutine = null; }
    }

    /// <summary>The title followed by ".", "..", "..." in turn, every half second.</summary>
    public static IEnumerator Dots(Text title, bool waitFirst)
    {
        string bare = (title.text ?? "").Replace(".", "");
        if (waitFirst) yield return null;
        var half = new WaitForSecondsRealtime(0.5f);
        for (int n = 1; ; n = n % 3 + 1)
        {
            if (title == null) yield break;
            title.text = bare + new string('.', n);
            yield return half;
        }
    }

    // ---- search and rows --------------------------------------------------------------------

    public void ShowSearch(string text)
    {
        text ??= "";
        if (ifSearch != null && ifSearch.text.Trim() != text) ifSearch.SetTextWithoutNotify(text);
        data = MusicScan.Matching(listFiles, text, IsLocal);
        Reload(1f);
    }

    public void OnSearchButton() => ShowSearch(ifSearch != null ? ifSearch.text.Trim() : "");

    public int RowCount => data?.Count ?? 0;

    /// <summary>Lays the rows out again, keeping the list at a normalised position (1 = top).</summary>
    public void Reload(float normalizedPosition)
    {
        if (list == null || list.content == null) return;
        var content = list.content;
        content.sizeDelta = new Vector2(content.sizeDelta.X, RowCount * heightCell);
        list.verticalNormalizedPosition = Math.Clamp(normalizedPosition, 0f, 1f);
        RefreshRows();
    }

    /// <summary>
    /// Only the rows in view exist: a pool of cells is moved to the visible indices, so a folder
    /// with thousands of songs costs no more than a screenful.
    /// </summary>
    public void RefreshRows() => LayRows(force: true);

    /// <summary>
    /// Moves the cells to the rows in view. Between changes of the first row in view or of the
    /// data, the cells already show the right files, so a frame's scroll costs nothing.
    /// </summary>
    private void LayRows(bool force)
    {
        if (list == null || list.content == null || rowTemplate == null) return;
        float viewHeight = list.viewport != null && list.viewport.rect.height > 0 ? list.viewport.rect.height : 900f;
        float offset = Math.Max(0f, list.content.anchoredPosition.Y);
        int first = Math.Max(0, (int)(offset / heightCell) - 1);
        int visible = (int)Math.Ceiling(viewHeight / heightCell) + 3;
        int count = RowCount;
        if (!force && first == laidFirst && count == laidCount && ReferenceEquals(data, laidData)) return;
        laidFirst = first;
        laidCount = count;
        laidData = data;
        while (rows.Count < Math.Min(visible, count))
        {
            var cell = rowTemplate(list.content);
            rows.Add(cell);
        }
        for (int r = 0; r < rows.Count; r++)
        {
            int index = first + r;
            var cell = rows[r];
            bool used = index < count;
            cell.gameObject.SetActive(used);
            if (!used) continue;
            cell.gameObject.name = "Cell " + index;
            cell.SetFile(data[index], OnItemClick);
            var rt = cell.GetComponent<RectTransform>();
            rt.anchorMin = new Vector2(0f, 1f);
            rt.anchorMax = new Vector2(1f, 1f);
            rt.pivot = new Vector2(0.5f, 1f);
            rt.anchoredPosition = new Vector2(0f, -index * heightCell);
            rt.sizeDelta = new Vector2(0f, heightCell);
        }
    }

    protected override void Update()
    {
        if (list != null && rows.Count > 0) LayRows(force: false);
    }

    /// <summary>The rows' files shown now (for the player's eyes and for tests).</summary>
    public IEnumerable<FileSelectorItemV2Script> VisibleRows => rows.Where(r => r.gameObject.ActiveSelf);

    public void OnItemClick(FileSelectorItemV2Script item)
    {
        PlayButton();
        AnalyticHelper.FireEvent(FIRE_EVENT.LocalSong_SelectFile);
        var song = new Song(item.path, item.title, 100f, 1f, 0, nameof(SONGTYPE.OPEN), 0);
        Confirm(song);
    }

    private void Confirm(Song song)
    {
        PlayButton();
        selectedSong = song;
        if (confirmText != null)
            confirmText.text = LocalizationManager.GetLocalizedValue("ASK_IMPORT") + "\n<color='#00F8FE'>" + RichText.Escape(song.name) + "</color>";
        if (confirmObj != null) confirmObj.SetActive(true);
        if (confirmButtons != null) confirmButtons.SetActive(true);
    }

    public void OnNo()
    {
        PlayButton();
        if (confirmObj != null) confirmObj.SetActive(false);
    }

    public void OnYes()
    {
        if (selectedSong == null || importRoutine != null) return;
        AnalyticHelper.FireEvent(FIRE_EVENT.LocalSong_ConfirmFile);
        PlayButton();
        if (confirmObj != null) confirmObj.SetActive(false);
        processBar?.Show(0f);
        importRoutine = StartCoroutine(Importing(selectedSong));
    }

    public void OnClose()
    {
        PlayButton();
        Hide(toRight: true);
    }

    public void RemoveSongOnFileSelector(Song song)
    {
        if (data == null || song == null) return;
        int i = data.FindIndex(f => f == song.path);
        if (i >= 0) data.RemoveAt(i);
        Reload(list != null ? list.verticalNormalizedPosition : 0f);
    }

    private static void PlayButton()
    {
        if (SoundManager.instance.IsAlive()) SoundManager.instance.PlayGameButton();
    }
}
