using System.Collections;
using System.Globalization;
using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.UI;

namespace Cadence.Game.Browser;

/// <summary>
/// The column of song rows on the home screen's songs tab. It keeps a table of every row (type,
/// position, song) and shows only a window of <see cref="windowSize"/> pooled row objects that
/// it moves and refills as the player scrolls, so a catalogue of any length costs the same few
/// objects. It also runs the sticky layout: once the tag strip reaches the top of the view, the
/// strip and the search bar stick under the top of the screen and the top menu hides.
/// </summary>
public partial class SongList : Behaviour
{
    public static SongList instance { get => SingleInstance<SongList>.Value; set => SingleInstance<SongList>.Value = value; }

    /// <summary>Height of one row in list units.</summary>
    public static float itemHeight = 101f;

    /// <summary>Own songs that may be imported free.</summary>
    public static int freeAdding = 1;

    /// <summary>The current tag; none means the strip's first tab. Survives scene changes.</summary>
    public static string selectedTag;

    /// <summary>Path of the catalogue song whose preview the player started last, and the game time it began.</summary>
    public static string previewSongID;
    public static float startPreviewTime;
    /// <summary>The song whose run started last (set at its first frame in the play scene).</summary>
    public static Song lastSong;



    public RectTransform container;
    public RectTransform viewRect;
    public ScrollRect scrollRect;

    /// <summary>The inactive placeholder that fixes where rows go (its parent and its vertical position).</summary>
    public GameObject songItem;

    /// <summary>Builds row objects; the pool keeps <see cref="windowSize"/> copies of it.</summary>
    public Prefab songItemTemplate;

    public float positionY;
    public float startY;
    public List<SongItemRaw> songItemsRaw = new();
    public Dictionary<string, int> songItemsIds = new(StringComparer.Ordinal);
    public int currentScroll = -1;
    public int windowSize = 11;
    public string scrollToSong;
    public SongModeManager songModeManager;
    public SongSearchScript songSearch;
    public SongFilter songFilter;
    public Transform tfExtendData;
    public RectTransform rtfViewport;
    public GameObject[] objMenu = Array.Empty<GameObject>();
    public bool isSongDown;
    public float topSafe;
    public bool isAnchorTopMenu;

    /// <summary>The home screen's part above the tag strip (its content is the home's own).</summary>
    public RectTransform header;

    /// <summary>List builds so far (the developer panel and tests read it).</summary>
    public int buildCount;

    private Routine scrollRoutine;

    private static RemoteConfig Rc => RemoteConfig.instance.IsAlive() ? RemoteConfig.instance : null;
    private static bool SearchBarOn => (Rc ?? RemoteConfig.BuiltIn).enableSearchBar;

    private SongFilter Filter => songFilter.IsAlive() ? songFilter : SongFilter.instance.IsAlive() ? SongFilter.instance : null;

    /// <summary>Where the strip starts to stick: the strip's bar position.</summary>
    public float BarPosition => Filter?.topBarPosition ?? SongFilter.DefaultTopBarPosition;

    /// <summary>Builds a complete list (scroll view, tag strip, search bar, sticky holder) filling <paramref name="parent"/>.</summary>
    public static SongList Build(RectTransform parent) => SongListView.Build(parent);

    // --- lifecycle ---------------------------------------------------------------------------

    protected override void Awake()
    {
        if (songItem.IsAlive()) songItem.SetActive(false);
        instance = this;
        if (songSearch.IsAlive()) songSearch.SetActive(false);
        if (Configuration.instance.IsAlive() && Configuration.instance.enableContentTool && SongManager.instance.IsAlive())
            SongManager.instance.LoadSongWithContentTool();
    }

    protected override void Start()
    {
        topSafe = SafeArea.GetTopDistance(transform);
        if (songItem.IsAlive() && songItem.transform is RectTransform t) startY = t.anchoredPosition.Y;
        songItemTemplate ??= SongItemView.Template("SongItem-" + GetHashCode().ToString(CultureInfo.InvariantCulture));
        ObjectPool.CreatePool(songItemTemplate, windowSize);
        SongItem.currentPlayId = Configuration.instance.IsAlive() ? Configuration.instance.GetCurrentSong()?.path : null;
        if (!viewRect.IsAlive()) viewRect = transform.Find("Container/ScrollView") as RectTransform;
        if (!scrollRect.IsAlive() && viewRect.IsAlive()) scrollRect = viewRect.gameObject.GetComponent<ScrollRect>();
        if (scrollRect.IsAlive()) scrollRect.onValueChanged.AddListener(_ => ScrollChange());
        if (Rc == null || !Rc.Keep_CurrentFilter) selectedTag = null;
        previewSongID = null;
        startPreviewTime = 0f;
        var filter = Filter;
        if (filter != null)
        {
            filter.gameObject.SetActive(true);
            filter.BuildTabs();
        }
        if (Rc != null && Rc.isScrollToLastSongHome) ScrollToSong(lastSong);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    // --- building ----------------------------------------------------------------------------

    /// <summary>Rebuilds the rows for a tag (none: the current tag), the favourites-tip mode and a search keyword.</summary>
    public void BuidList(string tagName = null, bool fromFavorite = false, string keyword = null)
    {
        buildCount++;
        tagName ??= selectedTag;
        if (!fromFavorite) selectedTag = tagName;
        bool searchShown = !string.IsNullOrEmpty(keyword) || (songSearch.IsAlive() && songSearch.IsShowed());
        // A newer build replaces one still on its worker.
        pendingRows = null;
        var sm = SongManager.instance;
        if (tagName != "MY_SONGS" && sm.IsAlive() && sm.songs.Count >= RowsOnWorkerFrom
            && sm.ViewForWorker(tagName, fromFavorite) is { } view)
        {
            StartRowsOnWorker(view, tagName, fromFavorite, keyword, searchShown);
            return;
        }
        ResetList(searchShown);

        if (tagName == "FAVORITES" || fromFavorite) ShowFavoriteTip();
        if (tagName == "MY_SONGS")
        {
            ShowLocalList();
        }
        else
        {
            var byTag = sm.IsAlive() ? sm.GetByTag(tagName, fromFavorite) : null;
            var list = new List<Song>(byTag?.Count ?? 0);
            void Keep(Song s) { if (s != null && !string.IsNullOrEmpty(s.path)) list.Add(s); }
            // The whole catalogue is walked without LINQ's interface calls: a tap on a tab runs this.
            if (byTag != null && string.IsNullOrEmpty(keyword)) foreach (var s in byTag.Values) Keep(s);
            else if (byTag != null) foreach (var s in FilterSongListByKeyword(byTag.Values, keyword)) Keep(s);
            if (ShowsLocalList(tagName, fromFavorite)) ShowLocalList();
            try { PushNotificationSong(list); }
            catch (Exception e) { Log.Warning("[BuidList] push-song step failed: " + e.Message); }
            ShowOfficialList(list);
        }
        FitContainer();
        ScrollChange();
    }

    /// <summary>
    /// Catalogues of at least this many songs build their rows on a worker: the rows of 100,000
    /// songs take several frames' time to list, so the tap's frame only starts the work and a
    /// later frame swaps the finished rows in, while the rows on screen stay until then.
    /// </summary>
    public static int RowsOnWorkerFrom = 5000;

    /// <summary>True while a build's rows are being worked out; the rows of the build before it are still shown.</summary>
    public bool RowsPending => pendingRows != null;

    /// <summary>A build's rows as its worker leaves them: the whole row table, and the few songs the push step acts on.</summary>
    private sealed class WorkedRows
    {
        public List<Song> pushSongs;
        public List<SongItemRaw> rows;
        public Dictionary<string, int> ids;
        public float endY;
        public bool anchored;
    }

    private Task<WorkedRows> pendingRows;

    private bool ShowsLocalList(string tagName, bool fromFavorite) =>
        (tagName == null || tagName == "ALL") && !Util.StringToList(Rc?.Song_Tags_Exclude).Contains("MY_SONGS") && !fromFavorite;

    private void StartRowsOnWorker(IEnumerable<Song> view, string tagName, bool fromFavorite, string keyword, bool searchShown)
    {
        // The rows before the catalogue's (the tip, the import row, the player's own songs) are
        // few and read the main thread's state: they are laid out here, into a table of their own.
        var shown = (songItemsRaw, songItemsIds, positionY);
        songItemsRaw = new List<SongItemRaw>();
        songItemsIds = new Dictionary<string, int>(StringComparer.Ordinal);
        positionY = searchShown ? SearchRoom : 0f;
        bool anchored = isAnchorTopMenu;
        if (anchored) positionY -= GetHeightTotalMenu();
        if (tagName == "FAVORITES" || fromFavorite) ShowFavoriteTip();
        if (ShowsLocalList(tagName, fromFavorite)) ShowLocalList();
        var first = (rows: songItemsRaw, ids: songItemsIds, y: positionY);
        (songItemsRaw, songItemsIds, positionY) = shown;

        float height = itemHeight;
        string offered = UnlockPushSong.song?.path;
        var job = Task.Run(() =>
        {
            var source = string.IsNullOrEmpty(keyword) ? view : FilterSongListByKeyword(view, keyword);
            var songs = new List<Song>();
            foreach (var s in source) if (s != null && !string.IsNullOrEmpty(s.path)) songs.Add(s);
            var rows = new List<SongItemRaw>(first.rows);
            var ids = new Dictionary<string, int>(first.ids, StringComparer.Ordinal);
            float y = AppendRows(rows, ids, songs, first.y, height);
            return new WorkedRows { pushSongs = PushStepSongs(songs, offered), rows = rows, ids = ids, endY = y, anchored = anchored };
        });
        pendingRows = job;
    }

    protected override void Update()
    {
        if (pendingRows is { IsCompleted: true } done)
        {
            pendingRows = null;
            if (done.IsCompletedSuccessfully) SwapInRows(done.Result);
            else Log.Warning("[BuidList] the rows could not be worked out: " + done.Exception?.GetBaseException().Message);
        }
    }

    /// <summary>The finished rows replace the shown ones; only the rows in view are filled.</summary>
    private void SwapInRows(WorkedRows worked)
    {
        if (songItemTemplate != null) ObjectPool.RecycleAll(songItemTemplate);
        songItemsRaw = worked.rows;
        songItemsIds = worked.ids;
        positionY = worked.endY;
        currentScroll = -999;
        scrollToSong = null;
        // The strip stuck or came loose while the worker ran: the rows move as shown rows would have.
        if (worked.anchored != isAnchorTopMenu) ShiftRowsY(isAnchorTopMenu ? -GetHeightTotalMenu() : GetHeightTotalMenu());
        // The push step reads and writes the player's state, so it runs here, over the few songs it acts on.
        try { PushNotificationSong(worked.pushSongs); }
        catch (Exception e) { Log.Warning("[BuidList] push-song step failed: " + e.Message); }
        if (scrollToSong != null && songItemsIds.TryGetValue(scrollToSong, out int index))
        {
            var raw = songItemsRaw[index];
            raw.t = raw.i.savedType;
            songItemsRaw[index] = raw;
            StartScroll(ScrollToAnchoredPosition(0.7f, raw.y, null));
        }
        FitContainer();
        ScrollChange();
    }

    private void FitContainer()
    {
        float h = positionY + 50f - startY;
        float min = (viewRect.IsAlive() ? viewRect.rect.height : 0f) + BarPosition + 1f;
        if (h < min) h = min;
        if (container.IsAlive()) container.sizeDelta = new Vector2(container.sizeDelta.X, h);
    }

    /// <summary>Songs whose upper-cased name contains the upper-cased, trimmed keyword, in order; an empty keyword keeps all.</summary>
    public static IEnumerable<Song> FilterSongListByKeyword(IEnumerable<Song> songs, string keyword)
    {
        string k = keyword?.Trim().ToUpperInvariant();
        if (string.IsNullOrEmpty(k)) return songs;
        // Ordinal ignoring case compares the invariant upper case of each character, without an upper-cased copy of every name.
        return songs.Where(s => s?.name != null && s.name.Contains(k, StringComparison.OrdinalIgnoreCase));
    }

    private void ShowFavoriteTip() =>
        AddSongItemRaw(SONGTYPE.FAVORITE_TIP, new Song { path = "tip", savedType = SONGTYPE.BUTTON, name = "" }, positionY, advance: true);

    private void ShowLocalList()
    {
        if (Rc != null && !Rc.Enable_LocalSong) return;
        var import = new Song { path = "button", savedType = SONGTYPE.BUTTON, name = LocalizationManager.GetLocalizedValue("IMPORT_SONG") };
        AddSongItemRaw(SONGTYPE.BUTTON, import, positionY, advance: true);
        var sm = SongManager.instance;
        if (!sm.IsAlive()) return;
        foreach (var s in sm.localSongList.Values)
        {
            if (s == null || string.IsNullOrEmpty(s.path) || songItemsIds.ContainsKey(s.path)) continue;
            AddSongItemRaw(s.savedType, s, positionY, advance: true);
        }
    }

    private void ShowOfficialList(List<Song> songs)
    {
        int first = songItemsRaw.Count;
        positionY = AppendRows(songItemsRaw, songItemsIds, songs, positionY, itemHeight);
        if (scrollToSong != null && songItemsIds.TryGetValue(scrollToSong, out int index) && index >= first)
            StartScroll(ScrollToAnchoredPosition(0.7f, songItemsRaw[index].y, null));
    }

    /// <summary>
    /// The catalogue's rows below <paramref name="y"/>, one per path (the first row of a path
    /// wins, with one lookup per song); returns the height reached. Touches nothing but its
    /// arguments, so a worker can build a large list with it.
    /// </summary>
    private static float AppendRows(List<SongItemRaw> rows, Dictionary<string, int> ids, List<Song> songs, float y, float height)
    {
        rows.EnsureCapacity(rows.Count + songs.Count);
        ids.EnsureCapacity(ids.Count + songs.Count);
        foreach (var s in songs)
        {
            if (!ids.TryAdd(s.path, rows.Count)) continue;
            rows.Add(new SongItemRaw(s.savedType, y, s));
            y += height;
        }
        return y;
    }

    /// <summary>Empties the table and returns every row object to the pool.</summary>
    public void ResetList(bool isShowSearch)
    {
        songItemsRaw.Clear();
        songItemsIds.Clear();
        if (songItemTemplate != null) ObjectPool.RecycleAll(songItemTemplate);
        positionY = isShowSearch ? SearchRoom : 0f;
        if (isAnchorTopMenu) positionY -= GetHeightTotalMenu();
        currentScroll = -999;
        scrollToSong = null;
    }

    public void AddSongItemRaw(SONGTYPE type, Song song, float y) => AddSongItemRaw(type, song, y, advance: false);

    private void AddSongItemRaw(SONGTYPE type, Song song, float y, bool advance)
    {
        songItemsRaw.Add(new SongItemRaw(type, y, song));
        if (song?.path != null) songItemsIds[song.path] = songItemsRaw.Count - 1;
        if (advance) positionY += itemHeight;
    }

    // --- the window of row objects -------------------------------------------------------------

    /// <summary>The row objects now on screen.</summary>
    public List<GameObject> SpawnedRows()
    {
        if (songItemTemplate == null) return new List<GameObject>();
        var rows = ObjectPool.GetSpawned(songItemTemplate);
        // A row destroyed behind the pool's back stays recorded until recycled: forget it, so
        // its place in the window is filled again.
        foreach (var row in rows)
            if (!row.IsAlive()) ObjectPool.Recycle(row, songItemTemplate);
        rows.RemoveAll(row => !row.IsAlive());
        return rows;
    }

    /// <summary>Makes the row objects match the window that starts at <paramref name="nextScroll"/>.</summary>
    public void ProcessPool(int nextScroll)
    {
        if (nextScroll == currentScroll) return;
        var keep = new HashSet<int>();
        foreach (var obj in SpawnedRows())
        {
            if (!int.TryParse(obj.name, NumberStyles.Integer, CultureInfo.InvariantCulture, out int index)
                || index < nextScroll || index >= nextScroll + windowSize || index >= songItemsRaw.Count)
                ObjectPool.Recycle(obj, songItemTemplate);
            else keep.Add(index);
        }
        if (songItemTemplate != null && songItem.IsAlive())
        {
            for (int i = nextScroll; i < nextScroll + windowSize; i++)
            {
                if (i < 0 || i >= songItemsRaw.Count || keep.Contains(i)) continue;
                var obj = ObjectPool.Spawn(songItemTemplate, songItem.transform.parent);
                if (obj != null) MakeItem(obj, i);
            }
        }
        currentScroll = nextScroll;
    }

    /// <summary>Names a row object by its index, fills it and puts it in its place.</summary>
    public void MakeItem(GameObject obj, int index)
    {
        var raw = songItemsRaw[index];
        obj.name = index.ToString(CultureInfo.InvariantCulture);
        obj.GetComponent<SongItem>()?.SetSong(raw.t, raw.i);
        if (raw.i != null) raw.i.ordering = songItemsRaw.Count == 1 ? -1 : index + 1;
        obj.SetActive(true);
        if (songItem.IsAlive() && obj.transform.parent != songItem.transform.parent) obj.transform.SetParent(songItem.transform.parent, false);
        if (obj.transform is RectTransform rt)
        {
            rt.anchorMin = new Vector2(0, 1);
            rt.anchorMax = new Vector2(1, 1);
            rt.pivot = new Vector2(0.5f, 1);
            rt.sizeDelta = new Vector2(0, itemHeight);
            rt.anchoredPosition = new Vector2(0, startY - raw.y);
        }
    }

    private GameObject RowObject(int index)
    {
        string name = index.ToString(CultureInfo.InvariantCulture);
        foreach (var obj in SpawnedRows()) if (obj.name == name) return obj;
        return null;
    }

    /// <summary>The spawned row object of a path, or none when it has no row or its row is off the window.</summary>
    public GameObject GetSongObjectById(string path)
    {
        if (string.IsNullOrEmpty(path) || !songItemsIds.TryGetValue(path, out int index)) return null;
        return RowObject(index);
    }

    private void MoveSpawnedRows(float dy)
    {
        foreach (var obj in SpawnedRows())
            if (obj.transform is RectTransform rt) rt.anchoredPosition += new Vector2(0, dy);
    }

    private void ShiftRowsY(float dy)
    {
        for (int i = 0; i < songItemsRaw.Count; i++)
        {
            var r = songItemsRaw[i];
            r.y += dy;
            songItemsRaw[i] = r;
        }
    }

    private void MoveContent(float dy)
    {
        if (!container.IsAlive()) return;
        container.anchoredPosition += new Vector2(0, dy);
        if (scrollRect.IsAlive()) scrollRect.ShiftDragStart(new Vector2(0, dy));
    }

    // --- scrolling -----------------------------------------------------------------------------

    public float GetHeightTotalMenu() => topSafe + StickyMenuHeight(SearchBarOn);

    /// <summary>How far the rows move down to make room for the search bar under the strip.</summary>
    public const float SearchRoom = 50f;

    /// <summary>The height the sticking strip (and the search bar, when it is on) takes at the top of the view.</summary>
    public static float StickyMenuHeight(bool searchBar) => (searchBar ? 140f : 70f) + 5f;

    /// <summary>
    /// Where the first row starts below the strip's top: where the sticky room ends, less the room
    /// a shown search bar adds, so that while searching the first row starts right at the view's
    /// top edge instead of partly under it.
    /// </summary>
    public static float FirstRowBelowStrip(bool searchBar) => StickyMenuHeight(searchBar) - (searchBar ? SearchRoom : 0f);

    /// <summary>
    /// Index of the first row at the top of the view. The rows' own offset (room for the search
    /// bar, the lift while the strip sticks) is part of the sum, so the window always starts at
    /// the row under the top edge.
    /// </summary>
    private int FirstVisibleRow(float contentY)
    {
        float offset = songItemsRaw.Count > 0 ? songItemsRaw[0].y : 0f;
        return (int)((contentY + startY - offset) / itemHeight);
    }

    /// <summary>The scroll view's change handler; also called after every build.</summary>
    public void ScrollChange()
    {
        float contentY = container.IsAlive() ? container.anchoredPosition.Y : 0f;
        float bar = BarPosition;
        float menu = GetHeightTotalMenu();
        var filter = Filter;
        bool searchOn = SearchBarOn;
        if (container.IsAlive() && contentY >= bar)
        {
            isAnchorTopMenu = true;
            if (filter != null && tfExtendData != null && filter.rectTransform.parent != tfExtendData)
            {
                filter.rectTransform.SetParent(tfExtendData, false);
                SetTop(filter.rectTransform, 0f);
                if (rtfViewport.IsAlive()) rtfViewport.offsetMax = new Vector2(rtfViewport.offsetMax.X, -menu);
                foreach (var m in objMenu) if (m.IsAlive()) m.SetActive(false);
                MoveSpawnedRows(menu);
                ShiftRowsY(-menu);
            }
            if (searchOn && songSearch.IsAlive())
            {
                songSearch.ResetParent();
                if (!songSearch.IsShowed())
                {
                    if (!isSongDown)
                    {
                        isSongDown = true;
                        MoveSpawnedRows(-SearchRoom);
                        ShiftRowsY(SearchRoom);
                        MoveContent(SearchRoom);
                    }
                    songSearch.Show();
                }
            }
            float threshold = songSearch.IsAlive() && songSearch.IsShowed() ? 0.25f : 0.1f;
            if (FirstVisibleRow(container.anchoredPosition.Y) == 0 && scrollRect.IsAlive() && scrollRect.verticalNormalizedPosition < threshold)
                ScrollToTopBar();
        }
        else
        {
            isAnchorTopMenu = false;
            if (filter != null && tfExtendData != null && filter.rectTransform.parent == tfExtendData && container.IsAlive())
            {
                filter.rectTransform.SetParent(container, false);
                SetTop(filter.rectTransform, -(bar + topSafe));
                if (rtfViewport.IsAlive()) rtfViewport.offsetMax = new Vector2(rtfViewport.offsetMax.X, 0f);
                foreach (var m in objMenu) if (m.IsAlive()) m.SetActive(true);
                MoveSpawnedRows(-menu);
                ShiftRowsY(menu);
            }
            if (searchOn && songSearch.IsAlive() && songSearch.IsShowed())
            {
                if (songSearch.IsEmptySearch())
                {
                    songSearch.Hide();
                    if (isSongDown)
                    {
                        isSongDown = false;
                        MoveSpawnedRows(SearchRoom);
                        ShiftRowsY(-SearchRoom);
                        MoveContent(-SearchRoom);
                    }
                }
                else if (container.IsAlive() && songSearch.transform.parent != container)
                {
                    songSearch.transform.SetParent(container, false);
                    SetTop(songSearch.rectTransform, -(bar + 70f + topSafe));
                }
            }
        }
        ProcessPool(FirstVisibleRow(container.IsAlive() ? container.anchoredPosition.Y : 0f));
        if (filter != null && filter.noItem.IsAlive()) filter.noItem.SetActive(songItemsRaw.Count == 0);
    }

    private static void SetTop(RectTransform rt, float y)
    {
        rt.anchorMin = new Vector2(0, 1);
        rt.anchorMax = new Vector2(1, 1);
        rt.pivot = new Vector2(0.5f, 1);
        rt.anchoredPosition = new Vector2(0, y);
    }

    private void StartScroll(IEnumerator routine)
    {
        if (!gameObject.ActiveInHierarchy) return;
        if (scrollRoutine != null) StopCoroutine(scrollRoutine);
        scrollRoutine = StartCoroutine(routine);
    }

    /// <summary>Scrolls to a song's row when that row lies far below the view.</summary>
    public void ScrollToSong(Song song)
    {
        if (song?.path == null || !songItemsIds.TryGetValue(song.path, out int index)) return;
        float d = startY - songItemsRaw[index].y + 30f + itemHeight * 0.5f + topSafe;
        if (d < -600f) StartScroll(ScrollToAnchoredPosition(0.3f, -d, null));
    }

    /// <summary>Back to the strip's position when the list is scrolled past it.</summary>
    public void ScrollToTopBar()
    {
        if (!container.IsAlive()) return;
        float bar = BarPosition;
        if (container.anchoredPosition.Y >= bar - 1f && MathF.Abs(container.anchoredPosition.Y - bar) > 0.01f)
            StartScroll(ScrollToAnchoredPosition(0f, bar, null));
    }

    public void ScrollToTop() => StartScroll(ScrollToAnchoredPosition(0f, 0f, null));

    public void ScrollToTag(string tagName)
    {
        BuidList(tagName, false, null);
        ScrollToTopBar();
    }

    /// <summary>Slides the content to a vertical position in 0.3 seconds after a delay.</summary>
    public IEnumerator ScrollToAnchoredPosition(float delay, float destination, Action completed)
    {
        if (!container.IsAlive()) yield break;
        if (scrollRect.IsAlive()) scrollRect.StopMovement();
        float start = container.anchoredPosition.Y;
        if (delay > 0f) yield return new WaitForSeconds(delay);
        float t = 0f;
        while (true)
        {
            t += Time.deltaTime;
            if (!container.IsAlive()) yield break;
            if (scrollRect.IsAlive()) scrollRect.StopMovement();
            if (t >= 0.3f)
            {
                container.anchoredPosition = new Vector2(container.anchoredPosition.X, destination);
                completed?.Invoke();
                scrollRoutine = null;
                yield break;
            }
            container.anchoredPosition = new Vector2(container.anchoredPosition.X, start + (destination - start) * Math.Clamp(t / 0.3f, 0f, 1f));
            yield return null;
        }
    }

    // --- unlocking and starting ----------------------------------------------------------------

    /// <summary>Unlocks a song (charging <paramref name="price"/> when above 0) and refreshes its row.</summary>
    public static void OpenSong(Song song, int price)
    {
        if (song == null) return;
        if (Configuration.instance.IsAlive()) Configuration.instance.SetOpenSong(song, price, true);
        else Log.Warning("[OpenSong] no settings instance; " + song.path + " not unlocked");
        var list = instance;
        if (!list.IsAlive() || song.path == null || !list.songItemsIds.TryGetValue(song.path, out int index)) return;
        var raw = list.songItemsRaw[index];
        raw.t = SONGTYPE.OPEN;
        list.songItemsRaw[index] = raw;
        var obj = list.RowObject(index);
        if (obj != null) list.MakeItem(obj, index);
    }

    /// <summary>The end of every unlock: a free unlock is stored, an open push offer closes, otherwise the song starts.</summary>
    public static void OpenSongAndPlay(Song song, int price)
    {
        if (song == null) return;
        if (price == 0) OpenSong(song, 0);
        if (UnlockPushSong.instance.IsAlive())
        {
            UnlockPushSong.instance.CloseSelf();
            return;
        }
        Util.GoToGamePlay(song, SONG_MODE.NORMAL);
    }

    /// <summary>Opens the song-mode popup for a song; false when the scene has none.</summary>
    public bool OpenSongMode(Song song)
    {
        // Built the first time it is needed, over the home screen, and kept for the next songs.
        if (!songModeManager.IsAlive() && HomeManager.instance.IsAlive())
            songModeManager = BrowserPopups.BuildSongModes(HomeManager.instance.transform);
        if (!songModeManager.IsAlive()) return false;
        songModeManager.OpenSong(song);
        return true;
    }

    /// <summary>Empties the search field while the search bar is shown.</summary>
    public void ClearSearchBar()
    {
        if (songSearch.IsAlive() && songSearch.IsShowed()) songSearch.ClearKeyword();
    }

    /// <summary>The own-music import row: straight to the permission step (every import is free).</summary>
    public void UploadButton_Click()
    {
        if (SoundManager.instance.IsAlive()) SoundManager.instance.PlayGameButton();
        AnalyticHelper.FireEvent(FIRE_EVENT.LocalSong_Click);
        AskConfirmPermission(0f);
    }
}
