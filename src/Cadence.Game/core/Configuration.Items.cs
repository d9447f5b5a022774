using Cadence.Engine;
using Cadence.Engine.Storage;

namespace Cadence.Game.Core;

public partial class Configuration
{
    private const string KeyBalls = "balls";
    private const string KeySelectedBall = "selected_ball";
    private const string KeyThemes = "themes";
    private const string KeySelectedTheme = "selected_theme";
    private const string KeyThemeArray = "ThemeArray";

    /// <summary>The theme list used when the remote list cannot be read.</summary>
    public static readonly int[] BuiltInThemeList = { 0, 1, 2, 3, 5, 6, 7, 8, 10, 11, 12, 13, 14, 16 };

    private static string Member(int id) => "," + InvariantText.Format(id) + ",";

    // --- balls --------------------------------------------------------------------------------

    public static int GetSelectedBall() => PlayerPrefs.GetInt(KeySelectedBall, 0);

    public static void SetSelectedBall(int id)
    {
        if (id < 0) { Log.Warning("[SetSelectedBall] ignored ball id " + id); return; }
        if (id == GetSelectedBall()) return;
        AnalyticHelper.Item_Usage(Buy_Type.BALL, InvariantText.Format(id));
        PlayerPrefs.SetInt(KeySelectedBall, id);
    }

    /// <summary>Ball 0 and the video balls are always owned; others when "balls" holds the id between commas.</summary>
    public static bool IsOpenBall(int id)
    {
        if (id == 0) return true;
        if (BallList.videoItems != null && BallList.videoItems.Contains(id)) return true;
        return PlayerPrefs.GetString(KeyBalls, "").Contains(Member(id), StringComparison.Ordinal);
    }

    /// <summary>
    /// Unlocks and selects a ball. Any positive price spends the remote ball price, whatever was
    /// passed; 0 or -1 unlocks for free. An owned ball is neither charged nor selected, and a
    /// price the balance cannot cover unlocks nothing (the balance never goes below 0).
    /// </summary>
    public static void SetOpenBall(int id, int price, bool achievement)
    {
        if (id < 0) { Log.Warning("[SetOpenBall] ignored ball id " + id); return; }
        if (IsOpenBall(id)) return;
        if (price > 0)
        {
            int cost = (RemoteConfig.instance ?? RemoteConfig.BuiltIn).Price_Ball;
            int balance = instance.IsAlive() ? instance.diamonds : PlayerPrefs.GetInt(KeyDiamonds, 0);
            if (balance < cost)
            {
                Log.Warning("[SetOpenBall] balance " + balance + " cannot cover ball " + id + " at " + cost + "; not unlocked");
                return;
            }
            TopBar.UpdateDiamond(-cost, nameof(Buy_Type.BALL));
        }
        PlayerPrefs.SetString(KeyBalls, PlayerPrefs.GetString(KeyBalls, "") + Member(id));
        if (achievement)
            AchievementObj.CheckTypes(AchievementType.UNLOCK_BALL_5, AchievementType.UNLOCK_BALL_10, AchievementType.UNLOCK_BALL_ALL);
        SetSelectedBall(id);
    }

    // --- themes -------------------------------------------------------------------------------

    public static bool IsOpenTheme(int id) =>
        id == 0 || PlayerPrefs.GetString(KeyThemes, "").Contains(Member(id), StringComparison.Ordinal);

    public static void SetOpenTheme(int id, bool achievement)
    {
        if (IsOpenTheme(id)) return;
        PlayerPrefs.SetString(KeyThemes, PlayerPrefs.GetString(KeyThemes, "") + Member(id));
        if (achievement) AchievementObj.CheckTypes(AchievementType.UNLOCK_THEME_2, AchievementType.UNLOCK_THEME_ALL);
    }

    public void SetSelectedTheme(int id) => PlayerPrefs.SetInt(KeySelectedTheme, id);

    /// <summary>Rebuilds the default theme order from the remote list, keeping the themes whose play scene exists.</summary>
    public void SetThemeDefaultArray()
    {
        string ids = RemoteConfig.instance?.Theme_IDs ?? RemoteConfig.DefaultThemeIds;
        if (!TryParseIds(ids, out var all, out string error))
        {
            Log.Info("ex: " + error);
            defaultThemeArray = (int[])BuiltInThemeList.Clone();
            return;
        }
        defaultThemeArray = all.ToArray();
        var kept = all.Where(id => SceneManager.CanLoad("Theme" + InvariantText.Format(id))).ToArray();
        if (kept.Length > 0) defaultThemeArray = kept;
    }

    /// <summary>
    /// The theme order of this player: the default list when random themes are off; otherwise a
    /// shuffled order kept in "ThemeArray" (built once, the first catalogue song's theme first),
    /// reconciled with the default list for this run when their lengths differ.
    /// </summary>
    public int[] GetThemeArray()
    {
        if (!((RemoteConfig.instance ?? RemoteConfig.BuiltIn).Theme_Random)) return defaultThemeArray;
        if (themeArray != null) return themeArray;

        var defaults = defaultThemeArray ?? Array.Empty<int>();
        string stored = PlayerPrefs.GetString(KeyThemeArray, "");
        List<int> order = null;
        if (!string.IsNullOrEmpty(stored))
        {
            if (TryParseIds(stored, out var parsed, out _)) order = parsed;
            else Log.Warning("[GetThemeArray] stored theme order is unreadable; a new one is drawn");
        }

        if (order == null)
        {
            order = defaults.ToList();
            for (int i = 0; i < order.Count; i++)
            {
                int j = Rand.Range(i, order.Count);
                (order[i], order[j]) = (order[j], order[i]);
            }
            var firstSong = CatalogueSongs().FirstOrDefault();
            if (firstSong != null && firstSong.theme >= 0 && order.Count > 0)
            {
                int at = order.IndexOf(firstSong.theme);
                if (at > 0) order[at] = order[0];
                order[0] = firstSong.theme;
            }
            PlayerPrefs.SetString(KeyThemeArray, string.Join(",", order.Select(InvariantText.Format)));
        }
        else if (order.Count != defaults.Length)
        {
            order = ReconcileThemeOrder(order, defaults);
        }

        themeArray = order.ToArray();
        return themeArray;
    }

    /// <summary>
    /// Brings a stored order in line with a changed default list: missing defaults are appended in
    /// default order, then ids no longer in the list are removed, except the first entry.
    /// </summary>
    public static List<int> ReconcileThemeOrder(IEnumerable<int> stored, IReadOnlyCollection<int> defaults)
    {
        var order = stored.ToList();
        foreach (int id in defaults) if (!order.Contains(id)) order.Add(id);
        for (int i = order.Count - 1; i >= 1; i--)
            if (!defaults.Contains(order[i])) order.RemoveAt(i);
        return order;
    }

    public void ClearThemeArray() => themeArray = null;

    /// <summary>The theme assigned to a song; a new song takes the next theme of the order (a local song a random earlier one).</summary>
    public int GetLocalSelectedThemeBySong(string songID)
    {
        string key = songID + KeySelectedTheme;
        if (PlayerPrefs.HasKey(key)) return PlayerPrefs.GetInt(key, 0);
        int n = 1 + CatalogueKeys("", KeySelectedTheme).Count();
        var order = GetThemeArray();
        if (order == null || order.Length == 0) return 0;
        int index = n % order.Length;
        if (IsLocal(songID) && n <= order.Length) index = Rand.Range(0, index + 1);
        int theme = order[index];
        PlayerPrefs.SetInt(key, theme);
        return theme;
    }

    /// <summary>The play theme of a song: the forced theme, else its own theme, else its assigned one from the order.</summary>
    public static int GetSelectedTheme(Song song, bool forceRandom)
    {
        int forced = (RemoteConfig.instance ?? RemoteConfig.BuiltIn).Theme_ForceID;
        if (forced >= 0 && !forceRandom) return forced;
        int own = song?.theme ?? -1;
        if (own < 0 || forceRandom)
        {
            var config = instance;
            if (config == null || song == null)
            {
                Log.Warning("[GetSelectedTheme] no settings instance or song; theme 0");
                return Math.Max(own, 0);
            }
            int t = config.GetLocalSelectedThemeBySong(song.path);
            var order = config.GetThemeArray();
            if (order == null || order.Length == 0) return t;
            return order.Contains(t) ? t : order[0];
        }
        return own;
    }

    private static bool TryParseIds(string text, out List<int> ids, out string error)
    {
        ids = new List<int>();
        error = null;
        foreach (var part in (text ?? "").Split(','))
        {
            if (!InvariantText.TryParseInt(part, out int id))
            {
                error = "not a theme id: '" + part + "'";
                ids = null;
                return false;
            }
            ids.Add(id);
        }
        return true;
    }
}
