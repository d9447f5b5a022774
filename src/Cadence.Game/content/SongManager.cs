using System.Collections;
using System.Globalization;
using System.Text.Json;
using Cadence.Engine;
using Cadence.Engine.Storage;

namespace Cadence.Game.Content;

/// <summary>
/// Owner of the song catalogue and of the player's local song list. The catalogue is built once
/// per run from the first usable source (the fetched remote text, its stored copy, the built-in
/// table), and every list of the game is a view of it. Both maps keep insertion order, which is
/// the order every unsorted list shows, and share their records by reference.
/// </summary>
/// <remarks>
/// Whatever the sources hold, the build ends with songs to play: an unusable stored copy falls
/// through to the built-in table, and a missing or broken built-in table to the songs whose
/// files ship with the game.
/// </remarks>
public class SongManager : Behaviour
{
    public const string Key = "Songs_QLM";

    public static SongManager instance { get => SingleInstance<SongManager>.Value; set => SingleInstance<SongManager>.Value = value; }

    public OrderedDictionary<string, Song> songs = new();
    public OrderedDictionary<string, Song> localSongList = new();

    /// <summary>Songs whose audio and note files ship inside the game's assets.</summary>
    public List<string> alreadySongs = new()
    {
        "cadence_morning_glass.mp3",
        "cadence_paper_skyline.mp3",
        "cadence_tidewalk_lights.mp3",
        "cadence_pocket_rocket.mp3",
    };

    /// <summary>
    /// Built-in catalogue texts when a scene builder hands them in; otherwise they are read from
    /// the asset files. Released after use: a later fallback in the same run reads the file again.
    /// </summary>
    public string defaultSongConfig;
    public string defaultSongConfigCN;

    public bool isCheckedVersions;
    public int retry_timesContentTool;

    /// <summary>Preference key of the stored copy of the catalogue text.</summary>
    public static string StoredCopyKey => RemoteConfig.prefix + Key;

    /// <summary>
    /// The file beside the preference file that holds the stored copy, so a settings write does
    /// not grow with the catalogue.
    /// </summary>
    public const string StoredCopyFile = "Songs_QLM.txt";

    /// <summary>The regional table just stored, already read, so the build that follows does not read it again.</summary>
    private (string text, OrderedDictionary<string, Song> songs) storedCopyRead;

    public static string BuiltInFolder => Path.Combine(AppPaths.AssetsFolder, "songs");
    public const string DefaultSongConfigFile = "SongConfig.csv";
    public const string DefaultSongConfigCNFile = "SongConfigCN.csv";
    public const string ManifestFile = "songs_manifest.json";

    // --- lifecycle ---------------------------------------------------------------------------

    protected override void Awake()
    {
        if (instance.IsAlive() && instance != this)
        {
            Destroy(gameObject);
            return;
        }
        instance = this;
        songs = new OrderedDictionary<string, Song>();
        localSongList = new OrderedDictionary<string, Song>();
        LoadSongLocal();
    }

    protected override void Start()
    {
        if (instance != this) return;
        if (AnalyticHelper.IsChina()) StartCoroutine(DownloadRemoteChinaSong());
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    // --- local songs -------------------------------------------------------------------------

    /// <summary>Reads "songlocal.csv" into the local list, unless the list already holds songs.</summary>
    public void LoadSongLocal()
    {
        if (localSongList.Count > 0) return;
        string text;
        try { text = FileHelper.LoadFile(FileHelper.LocalPath(LocalSongTable.FileName)); }
        catch (Exception e)
        {
            Log.Error("[SongManager] could not read " + LocalSongTable.FileName + ": " + e.Message);
            return;
        }
        foreach (var song in LocalSongTable.Load(text))
        {
            if (songs.ContainsKey(song.path)) continue;
            localSongList.TryAdd(song.path, song);
        }
    }

    public bool IsLocalSong(string path) => path != null && localSongList.ContainsKey(path);
    public bool IsOfficial(string path) => path != null && songs.ContainsKey(path);

    public bool IsExistLocalSong(string key)
    {
        if (string.IsNullOrEmpty(key)) return false;
        foreach (var s in localSongList.Values) if (s.key == key) return true;
        return false;
    }

    /// <summary>Puts a song first in the local list and rewrites the file. False when the list already holds its path.</summary>
    public bool AddSongLocal(Song song)
    {
        if (song == null || string.IsNullOrEmpty(song.path))
        {
            Log.Warning("[SongManager] a local song needs a path");
            return false;
        }
        if (localSongList.ContainsKey(song.path))
        {
            Log.Warning("[SongManager] the local list already holds " + song.path);
            return false;
        }
        song.storage = SONG_STORAGE.LOCAL;
        var list = new OrderedDictionary<string, Song> { { song.path, song } };
        foreach (var pair in localSongList) list.Add(pair.Key, pair.Value);
        localSongList = list;
        FileHelper.SaveFileLocalSong();
        return true;
    }

    /// <summary>Removes a local song; one bought with a negative price loses its downloaded files too.</summary>
    public void RemoveSongLocal(string path)
    {
        if (path == null || !localSongList.TryGetValue(path, out var song)) return;
        if (song.diamonds < 0) song.DeleteCacheData();
        localSongList.Remove(path);
        FileHelper.SaveFileLocalSong();
    }

    /// <summary>Appends the signed-in player's published songs that the local list does not hold yet.</summary>
    public void MergeLocalSongList(IEnumerable<Song> ownerSongs)
    {
        if (ownerSongs != null)
        {
            foreach (var song in ownerSongs)
            {
                if (song == null || string.IsNullOrEmpty(song.path) || IsExistLocalSong(song.key)) continue;
                if (localSongList.ContainsKey(song.path))
                {
                    // Another record already owns this path; keeping it leaves that record's files and keys intact.
                    Log.Warning("[SongManager] published song " + song.key + " shares its path with a local song; kept the local one");
                    continue;
                }
                song.uploadedBy = null;
                song.storage = SONG_STORAGE.LOCAL;
                localSongList.Add(song.path, song);
            }
        }
        RebuildHomeList();
    }

    private static void RebuildHomeList()
    {
        if (SongList.instance.IsAlive()) SongList.instance.BuidList(null, false, null);
    }

    // --- building the catalogue ---------------------------------------------------------------

    // Song files on the device: the download machinery lives in SongFiles.
    public float GetProgress(Song song) => SongFiles.GetProgress(song);
    public string GetError(Song song) => SongFiles.GetError(song);
    public static void DownloadSongData(Song song, Action<bool> completed) => SongFiles.DownloadSongData(song, completed);
    public static string RemotePath(string fileName, bool isRetry) => SongFiles.RemotePath(fileName, isRetry);
    public static void CopyMp3FileStreaming(string fileName, Action<bool> completed) => SongFiles.CopyMp3FileStreaming(fileName, completed);

    /// <summary>Catalogue builds in this run and whether the last one took fetched values (developer panel).</summary>
    public static int ProcessSongListCalls { get; set; }
    public static bool LastProcessIsNew { get; set; }

    /// <summary>Builds the catalogue; with isNew the fetched remote text is tried first.</summary>
    public void ProcessSongList(bool isNew)
    {
        ProcessSongListCalls++;
        LastProcessIsNew = isNew;
        var rc = RemoteConfig.instance;
        string remoteText = null;
        if (isNew && !(rc != null && rc.forceChinaUser))
        {
            remoteText = RemoteConfig.GetFetchedString(Key);
            songs = string.IsNullOrEmpty(remoteText) ? new OrderedDictionary<string, Song>() : ItemContainer.JsonDecode(remoteText);
            if (songs.Count == 0) Log.Warning("[SongManager] the fetched song list is empty or unusable");
        }

        if (songs.Count > 0)
        {
            // Only a text that just gave this catalogue is worth keeping; a build from memory stores nothing.
            if (remoteText != null) PlayerPrefs.SetString(StoredCopyKey, remoteText);
        }
        else
        {
            LoadDefaultSongList();
        }

        bool challengeOff = rc == null || rc.Challenge_Type == 0;
        int serial = 0;
        foreach (var song in songs.Values)
        {
            if (challengeOff && song.type == "CHALLENGE") song.type = "VIDEO";
            song.serial = ++serial;
            song.UpdateData();
        }

        if (songs.Count > 0)
        {
            AnalyticHelper.Game_Step(GAME_STEP.Step_SongConfigLoaded);
            PrepareNameOrder();
        }
        else
        {
            AnalyticHelper.Game_Step(GAME_STEP.Step_SongConfigLoadedFail);
            bool contentTool = Configuration.instance.IsAlive() && Configuration.instance.enableContentTool;
            if (!contentTool) Util.ShowMessage("Can't load the song list!", 0, true);
        }
    }

    /// <summary>Fills the catalogue from the stored copy, else the built-in table, else the built-in songs.</summary>
    public void LoadDefaultSongList()
    {
        string stored = PlayerPrefs.GetString(StoredCopyKey, "");
        if (!string.IsNullOrEmpty(stored))
        {
            var fromCopy = ReferenceEquals(stored, storedCopyRead.text) ? storedCopyRead.songs : ItemContainer.JsonDecode(stored);
            storedCopyRead = default;
            if (fromCopy.Count > 0)
            {
                songs = fromCopy;
                return;
            }
            Log.Warning("[SongManager] the stored song list gives no songs; using the built-in table");
        }

        Log.Info("Load Local SongConfig");
        bool china = AnalyticHelper.IsChina();
        string text = TakeBuiltInText(china);
        if (string.IsNullOrEmpty(text)) Log.Info("Load Local SongConfig Is Null");
        var built = string.IsNullOrEmpty(text) ? new OrderedDictionary<string, Song>() : ItemContainer.JsonDecode(text);
        if (built.Count == 0 && china)
        {
            string general = ReadAsset(DefaultSongConfigFile);
            if (!string.IsNullOrEmpty(general)) built = ItemContainer.JsonDecode(general);
        }
        if (built.Count == 0)
        {
            Log.Warning("[SongManager] the built-in table gives no songs; listing the songs that ship with the game");
            built = BuiltInSongs();
        }
        songs = built;
    }

    private string TakeBuiltInText(bool china)
    {
        string text = china ? defaultSongConfigCN : defaultSongConfig;
        if (string.IsNullOrEmpty(text)) text = ReadAsset(china ? DefaultSongConfigCNFile : DefaultSongConfigFile);
        if (string.IsNullOrEmpty(text) && china) text = ReadAsset(DefaultSongConfigFile);
        defaultSongConfig = null;
        defaultSongConfigCN = null;
        return text;
    }

    private static string ReadAsset(string fileName)
    {
        string file = Path.Combine(BuiltInFolder, fileName);
        try
        {
            if (File.Exists(file)) return File.ReadAllText(file);
            Log.Warning("[SongManager] built-in file missing: " + file);
        }
        catch (Exception e)
        {
            Log.Error("[SongManager] could not read " + file + ": " + e.Message);
        }
        return null;
    }

    /// <summary>
    /// The last resort: an open record for each song whose files ship with the game, titled from
    /// the songs manifest when it can be read, else from the file name.
    /// </summary>
    public OrderedDictionary<string, Song> BuiltInSongs()
    {
        var info = new Dictionary<string, (string name, string artist, float bpm)>(StringComparer.Ordinal);
        string manifest = ReadAsset(ManifestFile);
        if (!string.IsNullOrEmpty(manifest))
        {
            try
            {
                using var doc = JsonDocument.Parse(manifest);
                foreach (var e in doc.RootElement.GetProperty("songs").EnumerateArray())
                {
                    string p = e.TryGetProperty("path", out var pv) ? pv.GetString() : null;
                    if (p == null) continue;
                    info[p] = (e.TryGetProperty("name", out var n) ? n.GetString() : null,
                               e.TryGetProperty("artist", out var a) ? a.GetString() : null,
                               e.TryGetProperty("bpm", out var b) && b.TryGetDouble(out var bd) ? (float)bd : 130f);
                }
            }
            catch (Exception e)
            {
                Log.Warning("[SongManager] could not read the songs manifest: " + e.Message);
            }
        }

        var map = new OrderedDictionary<string, Song>();
        foreach (string path in alreadySongs)
        {
            if (!SongFileName.IsBareFileName(path) || map.ContainsKey(path)) continue;
            info.TryGetValue(path, out var i);
            string title = i.name ?? TitleFromFileName(path);
            map.Add(path, new Song(path, title, i.name != null ? i.bpm : 130f, 0f, 0, "OPEN", 0) { artist = i.artist });
        }
        return map;
    }

    private static string TitleFromFileName(string path)
    {
        string stem = Path.GetFileNameWithoutExtension(path);
        if (stem.StartsWith("cadence_", StringComparison.Ordinal)) stem = stem.Substring(8);
        var words = stem.Replace('-', ' ').Replace('_', ' ').Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return string.Join(" ", words.Select(w => char.ToUpperInvariant(w[0]) + w.Substring(1)));
    }

    /// <summary>Players in China: the regional table replaces the stored copy when it arrives within 5 seconds, then the catalogue is built.</summary>
    public IEnumerator DownloadRemoteChinaSong()
    {
        var rc = RemoteConfig.instance;
        var request = TextRequest.Get((rc?.RootPath ?? "") + "Songs/SongConfig/CN.csv");
        double start = Time.wallTime;
        while (!request.isDone && Time.wallTime - start < 5.0) yield return null;

        if (request.isDone && request.error == null)
        {
            // A reply that reads as no songs (an error page, a cut-off file) must not replace a good copy.
            string text = request.text;
            var regional = ItemContainer.JsonDecode(text);
            if (regional.Count > 0)
            {
                PlayerPrefs.SetString(StoredCopyKey, text);
                storedCopyRead = (PlayerPrefs.GetString(StoredCopyKey, ""), regional);
            }
            else Log.Warning("[SongManager] the regional song list gives no songs; the stored copy stays");
        }
        else
        {
            Log.Warning("[SongManager] regional song list not received: " + (request.error ?? "timed out"));
        }
        request.Dispose();
        ProcessSongList(false);
    }

    // --- readiness ----------------------------------------------------------------------------

    /// <summary>True once the remote settings are final and the catalogue holds a song; the first such call checks versions.</summary>
    public bool IsReady()
    {
        if (!RemoteConfig.loaded) return false;
        if (!isCheckedVersions) CheckVersions();
        return songs.Count > 0;
    }

    /// <summary>Stores the mirror list and starts the localization download when the stored table is older than the remote one.</summary>
    public void CheckVersions()
    {
        isCheckedVersions = true;
        var rc = RemoteConfig.instance;
        SongFiles.LoadMirrorList();
        string stored = Configuration.GetLanguageVersion();
        string remote = rc?.LanguageVersion ?? RemoteConfig.LanguageVersion_Local;
        if (!TryCompareVersions(stored, remote, out int cmp))
        {
            Log.Warning("[SongManager] language version not a dotted number: " + stored + " / " + remote);
            return;
        }
        if (cmp < 0 && LocalizationManager.instance.IsAlive())
            StartCoroutine(LocalizationManager.instance.DownloadCSVData());
    }

    /// <summary>Compares dotted version numbers ("2", "2.0.1"); missing parts count as 0. False when either is not one.</summary>
    public static bool TryCompareVersions(string a, string b, out int comparison)
    {
        comparison = 0;
        if (!TryParseVersion(a, out var x) || !TryParseVersion(b, out var y)) return false;
        int n = Math.Max(x.Length, y.Length);
        for (int i = 0; i < n; i++)
        {
            long l = i < x.Length ? x[i] : 0, r = i < y.Length ? y[i] : 0;
            if (l != r) { comparison = l < r ? -1 : 1; return true; }
        }
        return true;
    }

    private static bool TryParseVersion(string text, out long[] parts)
    {
        parts = null;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var pieces = text.Trim().Split('.');
        parts = new long[pieces.Length];
        for (int i = 0; i < pieces.Length; i++)
        {
            if (pieces[i].Length == 0 || !pieces[i].All(char.IsAsciiDigit)) return false;
            if (!long.TryParse(pieces[i], NumberStyles.None, CultureInfo.InvariantCulture, out parts[i])) return false;
        }
        return true;
    }

    // --- views --------------------------------------------------------------------------------

    /// <summary>
    /// A view of the catalogue for a tag or a sort order. "ALL" without exclusions is the catalogue
    /// map itself; every other view is a new map of the same records. Callers only read views.
    /// </summary>
    public OrderedDictionary<string, Song> GetByTag(string tagName, bool fromFavorite)
    {
        switch (tagName)
        {
            case "SORT_BY_NAME":
                return SortedByName();
            case "SORT_BY_SPEED":
                return ToMap(songs.Values.OrderBy(s => s.bmp));
        }
        var keep = TagFilter(tagName, fromFavorite);
        return keep == null ? songs : Where(keep);
    }

    /// <summary>
    /// The records <see cref="GetByTag"/> gives for a tag, in its order, as a sequence a worker may
    /// walk: what needs the main thread (the settings, the favourites, the kept title order, a
    /// snapshot of the catalogue) is read here, the walk itself is left to the caller. None when
    /// only the main thread can tell (whether songs were played).
    /// </summary>
    public IEnumerable<Song> ViewForWorker(string tagName, bool fromFavorite)
    {
        if (tagName == "UNLOCKED" && fromFavorite) return null;
        if (tagName == "SORT_BY_NAME") return SortedByName().Values;
        var snapshot = CatalogueSnapshot();
        if (tagName == "SORT_BY_SPEED") return snapshot.OrderBy(s => s.bmp);
        var keep = TagFilter(tagName, fromFavorite);
        return keep == null ? snapshot : snapshot.Where(keep);
    }

    /// <summary>Which songs a tag keeps; none when it keeps them all.</summary>
    private static Func<Song, bool> TagFilter(string tagName, bool fromFavorite)
    {
        switch (tagName)
        {
            case null:
            case "ALL":
                var exclude = Util.StringToList(RemoteConfig.instance?.Song_Tags_Exclude);
                if (exclude.Count == 0) return null;
                return s => string.IsNullOrEmpty(s.tags) || !exclude.Any(word => s.tags.Contains(word, StringComparison.Ordinal));
            case "LOCK":
                return s => s.savedType != SONGTYPE.OPEN && s.savedType != SONGTYPE.VIP;
            case "FAVORITES":
                var favorites = new HashSet<string>(UserEntry.GetFavoriteList() ?? new List<string>(), StringComparer.Ordinal);
                return s => favorites.Contains(s.path);
            case "UNLOCKED":
                return s => (s.savedType == SONGTYPE.OPEN || s.savedType == SONGTYPE.VIP) && (!fromFavorite || s.IsPlayed());
            case "NEW":
                return s => s.isNew || HasTag(s, "NEW");
            default:
                return s => HasTag(s, tagName);
        }
    }

    private static bool HasTag(Song s, string word) => s.tags != null && s.tags.Contains(word, StringComparison.Ordinal);

    /// <summary>Stable, culture-aware order by title: equal titles keep their order.</summary>
    public static IEnumerable<Song> SortByName(IEnumerable<Song> list) =>
        list.OrderBy(s => s.name, StringComparer.CurrentCulture);

    /// <summary>
    /// The catalogue in title order as it stood when it was worked out: the records and their
    /// titles in catalogue order (to tell whether it still holds) and the sorted view.
    /// </summary>
    private sealed class NameOrder
    {
        public Song[] source;
        public string[] names;
        public string culture;
        public OrderedDictionary<string, Song> view;
    }

    private NameOrder nameOrder;
    private Task<NameOrder> nameOrderOnWorker;

    /// <summary>
    /// A culture-aware sort of a large catalogue takes far longer than a frame, so the title order
    /// is worked out on a worker after each catalogue build and kept; a tap on the sort tab then
    /// only checks that the catalogue and its titles are still the ones it was made from.
    /// </summary>
    private OrderedDictionary<string, Song> SortedByName()
    {
        if (nameOrderOnWorker is { IsCompletedSuccessfully: true } done)
        {
            nameOrder = done.Result;
            nameOrderOnWorker = null;
        }
        if (nameOrder == null || !StillHolds(nameOrder))
            nameOrder = MakeNameOrder(CatalogueSnapshot(), CultureInfo.CurrentCulture);
        return nameOrder.view;
    }

    private bool StillHolds(NameOrder order)
    {
        var current = CatalogueSnapshot();
        if (order.source.Length != current.Length || order.culture != CultureInfo.CurrentCulture.Name) return false;
        for (int i = 0; i < current.Length; i++)
            if (!ReferenceEquals(current[i], order.source[i]) || !ReferenceEquals(current[i].name, order.names[i])) return false;
        return true;
    }

    private Song[] snapshot;

    /// <summary>
    /// The catalogue's records in catalogue order, as an array kept while it still matches the
    /// map (checked record by record, by index: walking the map's values costs several
    /// milliseconds at 100,000 songs, its entries by index a fraction of one).
    /// </summary>
    private Song[] CatalogueSnapshot()
    {
        int n = songs.Count;
        if (snapshot != null && snapshot.Length == n)
        {
            int i = 0;
            while (i < n && ReferenceEquals(songs.GetAt(i).Value, snapshot[i])) i++;
            if (i == n) return snapshot;
        }
        var fresh = new Song[n];
        for (int i = 0; i < n; i++) fresh[i] = songs.GetAt(i).Value;
        return snapshot = fresh;
    }

    private static NameOrder MakeNameOrder(Song[] source, CultureInfo culture)
    {
        var names = Array.ConvertAll(source, s => s.name);
        var comparer = StringComparer.Create(culture, false);
        var indices = Enumerable.Range(0, source.Length).OrderBy(i => names[i], comparer);
        var view = new OrderedDictionary<string, Song>(source.Length);
        foreach (int i in indices) view.TryAdd(source[i].path, source[i]);
        return new NameOrder { source = source, names = names, culture = culture.Name, view = view };
    }

    /// <summary>Starts working out the title order of the catalogue just built, off the main thread.</summary>
    private void PrepareNameOrder()
    {
        nameOrder = null;
        snapshot = null;
        var source = CatalogueSnapshot();
        var culture = CultureInfo.CurrentCulture;
        nameOrderOnWorker = Task.Run(() => MakeNameOrder(source, culture));
    }

    private OrderedDictionary<string, Song> Where(Func<Song, bool> keep)
    {
        var map = new OrderedDictionary<string, Song>();
        foreach (var pair in songs) if (keep(pair.Value)) map.Add(pair.Key, pair.Value);
        return map;
    }

    private static OrderedDictionary<string, Song> ToMap(IEnumerable<Song> ordered)
    {
        var map = new OrderedDictionary<string, Song>();
        foreach (var s in ordered) map.TryAdd(s.path, s);
        return map;
    }

    /// <summary>Distinct trimmed artist names in catalogue order of first appearance, or in code-unit order.</summary>
    public List<string> GetAllArtist(bool isOrderByAlphabet)
    {
        var list = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var s in songs.Values)
        {
            if (string.IsNullOrEmpty(s.artist)) continue;
            string name = s.artist.Trim();
            if (name.Length > 0 && seen.Add(name)) list.Add(name);
        }
        if (isOrderByAlphabet) list.Sort(StringComparer.Ordinal);
        return list;
    }

    public OrderedDictionary<string, Song> GetLock() => Where(s => s.savedType != SONGTYPE.OPEN);

    /// <summary>Opens every video song in memory only (nothing is stored).</summary>
    public void UnlockAllSongOpenByVideo()
    {
        foreach (var s in songs.Values) if (s.savedType == SONGTYPE.VIDEO) s.savedType = SONGTYPE.OPEN;
    }

    public void ClearSongData()
    {
        foreach (var s in songs.Values) s.DeleteCacheData();
    }

    // --- developer content tool ---------------------------------------------------------------

    /// <summary>Replaces the catalogue with the content test list downloaded from the remote setting's address.</summary>
    public void LoadSongWithContentTool() => StartCoroutine(ContentToolRoutine());

    private IEnumerator ContentToolRoutine()
    {
        var request = TextRequest.Get(RemoteConfig.instance?.ContentTestLink);
        double start = Time.wallTime;
        while (!request.isDone)
        {
            if (Time.wallTime - start > 10.0 && request.progress < 0.05f) break;
            yield return null;
        }
        bool done = request.isDone && request.error == null;
        string text = request.text;
        string error = request.error ?? (request.isDone ? null : "timed out");
        request.Dispose();

        OrderedDictionary<string, Song> list = null;
        if (done)
        {
            list = ReadContentTestList(text, out string readError);
            if (list == null) { done = false; error = readError; }
        }
        if (!done)
        {
            Log.Info("Error: " + error);
            retry_timesContentTool++;
            Util.ShowMessage("Content Tool Failed: 0" + retry_timesContentTool + " times\n Error: ", 0, true);
            yield break;
        }
        songs = list;
        RebuildHomeList();
    }

    /// <summary>
    /// The content test list (a JSON object with "link" and "data") to a catalogue ordered by name.
    /// Entries need two file objects, one of them synced ("is_sync" 2), and a song name that is a
    /// bare file name; others are skipped with a log line, as is a repeated name. None when the
    /// text is not such a document.
    /// </summary>
    public static OrderedDictionary<string, Song> ReadContentTestList(string text, out string error)
    {
        error = null;
        var found = new OrderedDictionary<string, Song>();
        try
        {
            using var doc = JsonDocument.Parse(text ?? "");
            var root = doc.RootElement;
            string link = root.TryGetProperty("link", out var l) && l.ValueKind == JsonValueKind.String ? l.GetString() : "";
            if (!root.TryGetProperty("data", out var data) || data.ValueKind != JsonValueKind.Array)
                throw new FormatException("no \"data\" array");

            foreach (var entry in data.EnumerateArray())
            {
                if (entry.ValueKind != JsonValueKind.Object) continue;
                string name = entry.TryGetProperty("song_name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() : null;
                if (!entry.TryGetProperty("content_link", out var files) || files.ValueKind != JsonValueKind.Array || files.GetArrayLength() < 2)
                {
                    Log.Warning("[ContentTool] skipped " + SongConfig.Printable(name) + ": it needs two files");
                    continue;
                }
                var first = files[0];
                var second = files[1];
                if (first.ValueKind != JsonValueKind.Object || second.ValueKind != JsonValueKind.Object) continue;
                if (AsText(first, "is_sync") != "2" && AsText(second, "is_sync") != "2") continue;
                if (!SongFileName.IsBareFileName(name, out string why))
                {
                    Log.Warning("[ContentTool] skipped a song whose name is not a bare file name (" + why + "): " + SongConfig.Printable(name));
                    continue;
                }
                var song = new Song { name = name, path = "tmp-" + name + ".mp3", bmp = 130f, type = "OPEN" };
                string a = link + AsText(first, "content_link");
                string b = link + AsText(second, "content_link");
                bool mp3First = AsText(first, "file_type") == ".mp3";
                song.fullPathMp3 = mp3First ? a : b;
                song.fullPathMidi = mp3First ? b : a;
                if (!found.TryAdd(song.path, song)) Log.Warning("[ContentTool] skipped a repeated song name: " + name);
            }
        }
        catch (Exception e)
        {
            error = e.Message;
            return null;
        }
        return ToMap(SortByName(found.Values));
    }

    private static string AsText(JsonElement obj, string member)
    {
        if (!obj.TryGetProperty(member, out var v)) return null;
        return v.ValueKind switch
        {
            JsonValueKind.String => v.GetString(),
            JsonValueKind.Null => null,
            _ => v.GetRawText(),
        };
    }
}
