using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Cadence.Engine;
using Cadence.Engine.Storage;
using Cadence.Game.PlatformServices;

namespace Cadence.Game.Online;

/// <summary>
/// The cloud backup of local progress: one JSON text of preference keys and values in the
/// record's "gameData", written back into the preferences at a first sign-in on a device whose
/// account has a record. The restore takes only the keys a backup writes (the fixed keys, and the
/// per-song and achievement keys of songs and achievements this game knows); a record is outside
/// input, and anything else in it must not reach the preferences.
/// </summary>
public partial class UserEntry
{
    // The fixed integer keys of the backup, in its order around the text keys.
    private static readonly string[] BackupIntKeysHead = { "bonus_fb_login", "bonus_sharing", "diamonds" };
    private static readonly string[] BackupIntKeysTail = { "RateLater", "dailygift_number" };
    private static readonly string[] BackupCounterKeys = { "retry", "revive", "istop1", "perfect_count" };

    private const string KeyDiamonds = "diamonds";
    private const string SelectedTheme = "selected_theme";
    private const string BestStars = "beststars";
    private const string BestScore = "bestscore";
    private const string Open = "OPEN";

    /// <summary>Integer keys a restore writes as they come (the diamonds go through the balance).</summary>
    private static readonly HashSet<string> RestoreIntKeys = new(StringComparer.Ordinal)
    {
        "bonus_fb_login", "bonus_sharing", "revive", "RateLater", "perfect_count", "selected_theme", "retry", "selected_ball", "dailygift_number", "istop1",
    };

    /// <summary>Text keys of the backup table that are not a song's.</summary>
    private static readonly HashSet<string> RestoreTextKeys = new(StringComparer.Ordinal) { "themes", "balls", "dailygift_date" };

    private static bool SongModesOn => (RemoteConfig.instance.IsAlive() ? RemoteConfig.instance : RemoteConfig.BuiltIn).SongMode_Enable;

    private static readonly SONG_MODE[] ExtraModes = { SONG_MODE.HARD, SONG_MODE.ENDLESS };

    private static IEnumerable<Song> CatalogueSongs()
    {
        var m = SongManager.instance;
        if (!m.IsAlive() || m.songs == null) yield break;
        foreach (var s in m.songs.Values)
            if (s != null && !string.IsNullOrEmpty(s.path)) yield return s;
    }

    private static List<AchievementObj> Achievements() =>
        CoreData.instance.IsAlive() && CoreData.instance.achievementList != null ? CoreData.instance.achievementList : new List<AchievementObj>();

    // --- backup -------------------------------------------------------------------------------

    /// <summary>The backup text of this device's progress.</summary>
    public string GetGameData()
    {
        var o = new JsonObject();
        void Int(string key) => o[key] = PlayerPrefs.GetInt(key, 0);
        void Txt(string key) => o[key] = PlayerPrefs.GetString(key, "");
        foreach (var k in BackupIntKeysHead) Int(k);
        Txt("themes");
        Int(SelectedTheme);
        Txt("balls");
        Int("selected_ball");
        foreach (var k in BackupIntKeysTail) Int(k);
        Txt("dailygift_date");
        foreach (var k in BackupCounterKeys) Int(k);
        bool modes = SongModesOn;
        foreach (var song in CatalogueSongs())
        {
            if (song.savedType != SONGTYPE.OPEN) continue;
            o[song.path + SelectedTheme] = Configuration.GetSelectedTheme(song, false);
            Int(BestStars + song.path);
            if (modes)
                foreach (var m in ExtraModes) Int(BestStars + SongModeManager.GetSongKey(song.path, m));
            if (scores != null && scores.ContainsKey(Util.SongToBoardId(song.path))) continue;
            Txt(song.path);
            if (modes)
                foreach (var m in ExtraModes) Txt(SongModeManager.GetSongKey(song.path, m));
        }
        foreach (var a in Achievements())
            if (a != null && a.status == AchievementStatus.RECEIVED) Int(AchievementObj.PRE_STATUS + a.type);
        return o.ToJsonString();
    }

    /// <summary>One update of the backup keys below the record; sent without waiting (the task ends with the write).</summary>
    public Task Backup()
    {
        if (string.IsNullOrEmpty(auId)) return Task.CompletedTask;
        Dictionary<string, object> update;
        try
        {
            string p = (profileKey ?? UsersRoot + auId) + "/";
            update = new Dictionary<string, object>(StringComparer.Ordinal)
            {
                [p + FB_DB_KEY.gameData] = GetGameData(),
                [p + FB_DB_KEY.lang] = Configuration.GetLanguageID() ?? "",
                [p + FB_DB_KEY.lastDate] = DateTime.Now.ToString(DateFormat, CultureInfo.InvariantCulture),
                [p + FB_DB_KEY.version] = HomeManager.AppVersion ?? "",
            };
            if (!string.IsNullOrEmpty(createdDate))
            {
                update[p + FB_DB_KEY.createdDate] = createdDate;
                createdDate = null;
            }
        }
        catch (Exception e)
        {
            Log.Error("Backup Error: " + e);
            return Task.CompletedTask;
        }
        return Send(update, "Backup");
    }

    // --- restore ------------------------------------------------------------------------------

    /// <summary>Puts the record's scores and backup text into this device's preferences.</summary>
    public void RestoreGameData()
    {
        if (string.IsNullOrEmpty(gameData)) return;
        Log.Info("RestoreGameData decodeData");
        JsonObject data = null;
        try { data = JsonNode.Parse(gameData) as JsonObject; }
        catch (JsonException e) { Log.Warning("RestoreGameData: the backup is not JSON (" + e.Message + "); nothing restored"); }
        if (data == null && !string.IsNullOrEmpty(gameData)) Log.Warning("RestoreGameData: the backup is not a JSON object; nothing restored");
        if (data != null)
        {
            try
            {
                RestoreScores();
                Log.Info("RestoreGameData AchievementObj");
                foreach (var a in Achievements())
                    if (a != null) PlayerPrefs.DeleteKey(AchievementObj.PRE_STATUS + a.type);
                Log.Info("RestoreGameData gameDataNew");
                RestoreKeys(data);
            }
            catch (Exception e) { Log.Error("RestoreGameData Error: " + e); }
        }
        Log.Info("RestoreGameData UpdateAchievement");
        if (CoreData.instance.IsAlive()) CoreData.instance.UpdateAchievement();
        PlayerPrefs.SetInt(CoreUser.FirstLoginPref, 1);
        PlayerPrefs.Save();
        Log.Info("RestoreGameData End");
    }

    private void RestoreScores()
    {
        Log.Info("RestoreGameData Scores");
        bool modes = SongModesOn;
        var songs = new Dictionary<string, Song>(StringComparer.Ordinal);
        // A record score no preference can hold is damaged data, not a best: the song keeps what this device knows of it.
        var damaged = new HashSet<string>(StringComparer.Ordinal);
        if (scores != null)
            foreach (var (board, score) in scores)
                if (score < int.MinValue || score > int.MaxValue) damaged.Add(Util.BoardToSongId(board));
        foreach (var song in CatalogueSongs())
        {
            songs[song.path] = song;
            if (damaged.Contains(song.path)) continue;
            PlayerPrefs.DeleteKey(BestScore + song.path);
            PlayerPrefs.DeleteKey(BestStars + song.path);
            PlayerPrefs.DeleteKey(song.path);
            if (modes)
                foreach (var m in ExtraModes) PlayerPrefs.DeleteKey(SongModeManager.GetSongKey(song.path, m));
        }
        if (scores == null) return;
        foreach (var (board, score) in scores)
        {
            if (score < int.MinValue || score > int.MaxValue)
            {
                Log.Warning("RestoreGameData: the score of board " + board + " is out of range; the local best stays");
                continue;
            }
            if (board == "Total")
            {
                PlayerPrefs.SetInt(BestScore + board, (int)score);
                continue;
            }
            string key = Util.BoardToSongId(board);
            // Only boards of songs this game knows: a board id is outside input that names a preference.
            if (SongOfKey(key, songs) is not { } song) continue;
            PlayerPrefs.SetInt(BestScore + key, (int)score);
            PlayerPrefs.SetString(key, Open);
            if (key == song.path) song.savedType = SONGTYPE.OPEN;
        }
    }

    private static void RestoreKeys(JsonObject data)
    {
        var songs = new Dictionary<string, Song>(StringComparer.Ordinal);
        foreach (var song in CatalogueSongs()) songs[song.path] = song;
        var achievementKeys = new HashSet<string>(Enum.GetNames<AchievementType>().Select(n => AchievementObj.PRE_STATUS + n), StringComparer.Ordinal);
        int refused = 0;
        foreach (var (key, value) in data)
        {
            if (key == KeyDiamonds)
            {
                if (IntOf(value) is int d)
                {
                    if (Configuration.instance.IsAlive()) Configuration.instance.SetDiamonds(d);
                    else PlayerPrefs.SetInt(KeyDiamonds, d);
                }
            }
            else if (RestoreIntKeys.Contains(key) || achievementKeys.Contains(key) || IsSongIntKey(key, songs)) DataUpdate_Int(key, value);
            else if (RestoreTextKeys.Contains(key)) PlayerPrefs.SetString(key, TextOf(value));
            else if (SongOfKey(key, songs) is { } song)
            {
                PlayerPrefs.SetString(key, TextOf(value));
                if (key == song.path) song.savedType = SONGTYPE.OPEN;
            }
            else refused++;
        }
        if (refused > 0) Log.Warning("RestoreGameData: " + refused + " keys that a backup does not hold were left out");
    }

    /// <summary>A song path of the catalogue or one of its mode keys; the song, or null.</summary>
    private static Song SongOfKey(string key, Dictionary<string, Song> songs)
    {
        if (songs.TryGetValue(key, out var song)) return song;
        foreach (var m in ExtraModes)
        {
            string prefix = m + "_";
            if (key.StartsWith(prefix, StringComparison.Ordinal) && songs.TryGetValue(key.Substring(prefix.Length), out song)) return song;
        }
        return null;
    }

    /// <summary>A song's theme, best stars or best score, of a catalogue song or one of its modes.</summary>
    private static bool IsSongIntKey(string key, Dictionary<string, Song> songs)
    {
        if (key.EndsWith(SelectedTheme, StringComparison.Ordinal) && songs.ContainsKey(key.Substring(0, key.Length - SelectedTheme.Length))) return true;
        foreach (var prefix in new[] { BestStars, BestScore })
            if (key.StartsWith(prefix, StringComparison.Ordinal) && SongOfKey(key.Substring(prefix.Length), songs) != null) return true;
        return false;
    }

    /// <summary>Stores the value as an integer preference when it reads as one; otherwise nothing.</summary>
    public static void DataUpdate_Int(string key, JsonNode value)
    {
        if (IntOf(value) is int v) PlayerPrefs.SetInt(key, v);
    }

    public static void DataUpdate_Int(KeyValuePair<string, JsonNode> pair) => DataUpdate_Int(pair.Key, pair.Value);

    private static int? IntOf(JsonNode value)
    {
        if (value is not JsonValue v) return null;
        switch (v.GetValueKind())
        {
            case JsonValueKind.Number:
                return v.TryGetValue(out int i) ? i
                    : v.TryGetValue(out double d) && d == Math.Floor(d) && d >= int.MinValue && d <= int.MaxValue ? (int)d : null;
            case JsonValueKind.String:
                return int.TryParse(v.GetValue<string>(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int s) ? s : null;
            default:
                return null;
        }
    }

    private static string TextOf(JsonNode value) => value switch
    {
        null => "",
        JsonValue v when v.GetValueKind() == JsonValueKind.String => v.GetValue<string>(),
        _ => value.ToJsonString(),
    };
}
