using System.Globalization;
using Cadence.Engine;
using Cadence.Engine.Storage;
using Cadence.Game.PlatformServices;

namespace Cadence.Game.Services;

/// <summary>
/// The player's analytics user properties: counters kept in preferences under "update_" + name
/// and published under their names, the game level, the user type (only ever raised), and the
/// days since the first open with one "user_return" per play day. While the analytics service is
/// not ready nothing is published (nor queued); the stored counters still change.
/// </summary>
public static class UserProperties
{
    public const string Prefix = "update_";
    public const string KeyUserType = "update_user_type";
    public const string KeyFirstOpen = "update_first_open_time";
    public const string KeyPlayDay = "update_play_day";
    public const string KeySegmentPrefix = "segment";

    /// <summary>The counters republished at every game load, in that order.</summary>
    public static readonly string[] Counters =
    {
        "bannerads_click", "bannerads_show", "videoads_show", "videoads_click", "fullads_show", "fullads_click", "fullads_finish",
        "song_start", "song_revive", "song_fail", "song_result", "song_end", "rw_song", "rw_revive", "play_day", "play_time",
        "total_time", "song_replay",
    };

    /// <summary>The local clock of the play-day count; tests pin it.</summary>
    public static Func<DateTime> Now { get; set; } = () => DateTime.Now;

    private static string Text(int v) => v.ToString(CultureInfo.InvariantCulture);

    public static void _FB_Property(string name, string value)
    {
        try
        {
            var main = AnalyticsServices.Firebase;
            if (main == null || !main.IsReady) return;
            AnalyticHelper.SetUserProperty(name, value);
        }
        catch (Exception e) { Log.Error("[UserProperties] " + name + ": " + e.Message); }
    }

    public static void UpdatePropertyInt(string key, int plus)
    {
        int v = PlayerPrefs.GetInt(Prefix + key, 0) + plus;
        _FB_Property(key, Text(v));
        PlayerPrefs.SetInt(Prefix + key, v);
    }

    public static int GetPropertyInt(string key) => PlayerPrefs.GetInt(Prefix + key, 0);

    public static void UpdateLvl(int level) => _FB_Property("level", Text(level));

    public static void UpdateUserType(USER_PROPERTY_TYPE type)
    {
        int stored = PlayerPrefs.GetInt(KeyUserType, 0);
        if (stored < (int)type)
        {
            stored = (int)type;
            PlayerPrefs.SetInt(KeyUserType, stored);
        }
        _FB_Property("user_type", ((USER_PROPERTY_TYPE)stored).ToString());
    }

    /// <summary>Publishes every property at the game load; nothing before the game is loaded.</summary>
    public static void InitProperties()
    {
        if (!Configuration.instance.IsAlive() || !Configuration.instance.gameloaded) return;
        _FB_Property("country", AnalyticHelper.GetCountryCode());
        var hub = AnalyticHelper.instance;
        if (hub.IsAlive()) _FB_Property("day0", hub.firstVisited.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));
        string segment = (RemoteConfig.instance.IsAlive() ? RemoteConfig.instance : RemoteConfig.BuiltIn).MediationSegment;
        if (!string.IsNullOrEmpty(segment))
        {
            _FB_Property("segment", segment);
            if (!PlayerPrefs.HasKey(KeySegmentPrefix + segment))
            {
                PlayerPrefs.SetInt(KeySegmentPrefix + segment, 1);
                AnalyticHelper.FireString("AB_test_join", new AnalyticsParams { ["group"] = segment });
            }
        }
        _FB_Property("attribution_id", AttributionTracker.DeviceId);
        foreach (var key in Counters) UpdatePropertyInt(key, 0);
        UpdateLvl(Configuration.GetGameLevel());
        UpdateUserType(USER_PROPERTY_TYPE.FREE);
    }

    public static void OnApplicationPause(bool paused)
    {
        if (!paused) UpdatePlayDay();
    }

    /// <summary>Whole days since the first day of year 1.</summary>
    public static int DayNumber(DateTime local) => (int)(local.Date.Ticks / TimeSpan.TicksPerDay);

    public static void UpdatePlayDay()
    {
        int today = DayNumber(Now());
        int first = PlayerPrefs.GetInt(KeyFirstOpen, 0);
        int day = today - first;
        if (first == 0)
        {
            PlayerPrefs.SetInt(KeyFirstOpen, today);
            day = 0;
        }
        if (day == PlayerPrefs.GetInt(KeyPlayDay, -1)) return;
        PlayerPrefs.SetInt(KeyPlayDay, day);
        AnalyticHelper.UserReturn(day);
        _FB_Property("play_day", Text(day));
    }
}
