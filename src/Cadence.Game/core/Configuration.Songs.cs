using Cadence.Engine;
using Cadence.Engine.Storage;

namespace Cadence.Game.Core;

public partial class Configuration
{
    private const string KeyPlayCount = "SongPlayCount";
    private const string KeyCurrentSong = "current_song";
    private const string KeyBestScore = "bestscore";
    private const string KeyBestStars = "beststars";
    private const string KeyBestTotal = "bestscoreTotal";
    private const string Open = "OPEN";

    private static SongManager Catalogue => SongManager.instance is { } m && m.IsAlive() ? m : null;

    private static IEnumerable<Song> CatalogueSongs()
    {
        var m = Catalogue;
        if (m?.songs == null) yield break;
        foreach (var s in m.songs.Values) if (s != null) yield return s;
    }

    /// <summary>
    /// The store's keys that are <paramref name="prefix"/>, a catalogue song's path and
    /// <paramref name="suffix"/>, each once. A song has such a key only once it was played or
    /// given a value, so the store's keys are few beside a catalogue of 100,000 songs, for which
    /// building and looking up a key per song took the main thread a third of a second.
    /// </summary>
    private static IEnumerable<string> CatalogueKeys(string prefix, string suffix)
    {
        var songs = Catalogue?.songs;
        if (songs == null || songs.Count == 0) yield break;
        int extra = prefix.Length + suffix.Length;
        foreach (string key in PlayerPrefs.Store.Keys)
        {
            if (key == null || key.Length < extra || !key.StartsWith(prefix, StringComparison.Ordinal) || !key.EndsWith(suffix, StringComparison.Ordinal)) continue;
            // A NORMAL key is the prefix and the path itself (another mode's names the mode first).
            string path = key.Substring(prefix.Length, key.Length - extra);
            if (songs.TryGetValue(path, out var song) && song?.path == path) yield return key;
        }
    }

    private static IEnumerable<int> CatalogueBests(string prefix)
    {
        foreach (string key in CatalogueKeys(prefix, "")) yield return PlayerPrefs.GetInt(key, 0);
    }

    /// <summary>The NORMAL best scores of the catalogue songs that have one.</summary>
    public static IEnumerable<int> CatalogueBestScores() => CatalogueBests(KeyBestScore);

    /// <summary>The NORMAL best stars of the catalogue songs that have them.</summary>
    public static IEnumerable<int> CatalogueBestStars() => CatalogueBests(KeyBestStars);

    private static bool InCatalogue(string id) => id != null && Catalogue?.songs?.ContainsKey(id) == true;

    private static bool IsLocal(string id) => id != null && Catalogue?.localSongList?.ContainsKey(id) == true;

    /// <summary>A song counts as played once it has a play-count mark or a best score.</summary>
    private static bool CountsAsPlayed(string path) =>
        PlayerPrefs.HasKey(KeyPlayCount + path) || PlayerPrefs.HasKey(KeyBestScore + path);

    /// <summary>The game level: distinct songs played minus one (0 before any play too).</summary>
    public static int GetGameLevel() => PlayerPrefs.GetInt(KeyPlayCount, 0);

    /// <summary>Counts a song as played once and raises the game level for it.</summary>
    public static void Update_SongPlayCount(Song song)
    {
        if (song == null || string.IsNullOrEmpty(song.path)) return;
        int c = PlayerPrefs.GetInt(KeyPlayCount, -1);
        if (c == -1)
        {
            c = -1 + CatalogueSongs().Count(s => !string.IsNullOrEmpty(s.path) && CountsAsPlayed(s.path));
            PlayerPrefs.SetInt(KeyPlayCount, c);
        }
        if (CountsAsPlayed(song.path)) return;
        PlayerPrefs.SetInt(KeyPlayCount, c + 1);
        PlayerPrefs.SetInt(KeyPlayCount + song.path, 0);
        AnalyticHelper.Level(c + 1, song.path);
    }

    /// <summary>
    /// The stored current song from the local list or the catalogue; else the first "OPEN"
    /// catalogue song, the first catalogue song, the first local song; none when both are empty.
    /// </summary>
    public Song GetCurrentSong()
    {
        var m = Catalogue;
        if (m == null) return null;
        string id = PlayerPrefs.HasKey(KeyCurrentSong) ? PlayerPrefs.GetString(KeyCurrentSong, null) : null;
        if (id != null && m.localSongList != null && m.localSongList.TryGetValue(id, out var local) && local != null) return local;
        if (id != null && m.songs != null && m.songs.TryGetValue(id, out var cat) && cat != null) return cat;
        Song firstOpen = null, first = null;
        foreach (var s in CatalogueSongs())
        {
            first ??= s;
            if (s.type == Open) { firstOpen = s; break; }
        }
        if (firstOpen != null) return firstOpen;
        if (first != null) return first;
        if (m.localSongList != null)
            foreach (var s in m.localSongList.Values) if (s != null) return s;
        return null;
    }

    public static void SetCurrentSong(string id) => PlayerPrefs.SetString(KeyCurrentSong, id ?? "");

    /// <summary>The k-th locked catalogue song for a random k in 2..5, or none when there are fewer.</summary>
    public Song GetRandomSong()
    {
        int k = Rand.Range(2, 6);
        int n = 0;
        foreach (var s in CatalogueSongs())
            if (s.savedType == SONGTYPE.LOCK && ++n == k) return s;
        return null;
    }

    public static int GetSongVersion(string id) => PlayerPrefs.GetInt("v" + id, 0);
    public static void SetSongVersion(string id, int version) => PlayerPrefs.SetInt("v" + id, version);

    public static int GetBestScore(string id, SONG_MODE mode) => PlayerPrefs.GetInt(KeyBestScore + SongModeManager.GetSongKey(id, mode), 0);

    /// <summary>
    /// Stores a score that is at least the best (an equal score rewrites). For a NORMAL catalogue
    /// song the overall total is recomputed from the stored bests and the score is reported.
    /// </summary>
    public static void SetBestScore(int score, string songid, SONG_MODE mode)
    {
        if (score < GetBestScore(songid, mode)) return;
        if (mode == SONG_MODE.NORMAL && InCatalogue(songid))
        {
            long total = 0;
            foreach (int best in CatalogueBestScores()) total += best;
            total += score - (long)GetBestScore(songid, SONG_MODE.NORMAL);
            PlayerPrefs.SetInt(KeyBestTotal, (int)Math.Clamp(total, int.MinValue, int.MaxValue));
            AnalyticHelper.FB_Standard_Post_Score(Catalogue.songs[songid]?.name, score);
        }
        PlayerPrefs.SetInt(KeyBestScore + SongModeManager.GetSongKey(songid, mode), score);
    }

    public static int GetBestStars(string id, SONG_MODE mode) => PlayerPrefs.GetInt(KeyBestStars + SongModeManager.GetSongKey(id, mode), 0);

    /// <summary>Stores the stars as given: callers pass only improvements.</summary>
    public static void SetBestStars(int stars, string id, SONG_MODE mode) =>
        PlayerPrefs.SetInt(KeyBestStars + SongModeManager.GetSongKey(id, mode), stars);

    /// <summary>Unlocks a song once: spends its price through the top bar, stores "OPEN" and re-checks the song-count achievements.</summary>
    public void SetOpenSong(Song song, int price, bool achievement)
    {
        if (song == null || string.IsNullOrEmpty(song.path)) return;
        if (PlayerPrefs.GetString(song.path, "") == Open) return;
        if (price > 0) TopBar.UpdateDiamond(-price, nameof(Buy_Type.SONG));
        song.savedType = SONGTYPE.OPEN;
        PlayerPrefs.SetString(song.path, Open);
        if (achievement)
            AchievementObj.CheckTypes(AchievementType.UNLOCK_SONG_5, AchievementType.UNLOCK_SONG_10, AchievementType.UNLOCK_SONG_ALL);
    }

    /// <summary>
    /// The saved unlock state of a song. VIDEO and PUSH songs play as open; otherwise the stored
    /// name (or the catalogue type when none is stored) must be an exact value name, else LOCK.
    /// </summary>
    public static SONGTYPE GetSongType(string id, string def)
    {
        if (def == nameof(SONGTYPE.VIDEO) || def == nameof(SONGTYPE.PUSH)) return SONGTYPE.OPEN;
        string text = string.IsNullOrEmpty(id) ? def : PlayerPrefs.GetString(id, def);
        if (string.IsNullOrEmpty(text)) text = def;
        // Exact names only: no numbers, no other case, no comma lists, no spaces.
        return text != null && Enum.IsDefined(typeof(SONGTYPE), text) ? Enum.Parse<SONGTYPE>(text) : SONGTYPE.LOCK;
    }

    /// <summary>A video, push or hidden catalogue song that the player has opened.</summary>
    public static bool isVideoSongOpened(Song song)
    {
        if (song == null || string.IsNullOrEmpty(song.path)) return false;
        bool videoKind = song.type == nameof(SONGTYPE.VIDEO) || song.type == nameof(SONGTYPE.PUSH) || song.type == nameof(SONGTYPE.HIDE);
        return videoKind && PlayerPrefs.GetString(song.path, "") == Open;
    }
}
