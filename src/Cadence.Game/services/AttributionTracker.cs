using System.Globalization;
using Cadence.Engine;
using Cadence.Game.PlatformServices;

namespace Cadence.Game.Services;

/// <summary>
/// Sends the install-attribution milestones: the first open, the first ten levels and the last
/// two of the catalogue, and the rewarded videos watched in buckets. The service behind it is a
/// platform stand-in; the key it starts with is a deployment setting.
/// </summary>
public class AttributionTracker : FastSingleton<AttributionTracker>
{
    public enum KEY { new_lvup, video_ads, interstitial_ads, tad_impression, banner_ad_click, new_firstopen, new_session, lv_video, video_ads_1_song }

    /// <summary>The service this run talks to; tests put a recording one here.</summary>
    public static IAttributionService Service { get; set; } = new LocalAttributionService();

    public static void ResetService() => Service = new LocalAttributionService();

    /// <summary>The attribution service's key of this deployment (shown by the developer panel).</summary>
    public static string ServiceKey => DeploymentSettings.Current.AttributionKey;

    public string iosAppId = "";
    public string serviceKey = ServiceKey;

    private bool started;

    protected override void Awake()
    {
        if (!ClaimOrDestroy(wholeObject: true)) return;
        DontDestroyOnLoad(gameObject);
        StartService();
    }

    private void StartService()
    {
        if (started) return;
        started = true;
        try
        {
            bool debug = Configuration.instance.IsAlive() && Configuration.instance.isDebug;
            Service?.Start(serviceKey, Util.ApplicationId, debug);
        }
        catch (Exception e) { Log.Warning("[Attribution] start failed: " + e.Message); }
    }

    /// <summary>The service's id of this device (a user property).</summary>
    public static string DeviceId
    {
        get
        {
            try { return Service?.DeviceId ?? ""; }
            catch (Exception e) { Log.Warning("[Attribution] no device id: " + e.Message); return ""; }
        }
    }

    public void LogEvent(string eventName, AnalyticsParams param)
    {
        var values = new List<KeyValuePair<string, string>>();
        if (param != null)
            foreach (var (k, v) in param)
                values.Add(new(k, v is IFormattable f ? f.ToString(null, CultureInfo.InvariantCulture) : v?.ToString() ?? ""));
        if (Configuration.isAdmin()) Log.Info("[Attribution] LogEvent: " + eventName);
        try { Service?.TrackEvent(eventName, values); }
        catch (Exception e) { Log.Warning("[Attribution] " + eventName + ": " + e.Message); }
    }

    public void TrackEvent(KEY k) => LogEvent(k.ToString(), null);

    public void TrackLvl(int level)
    {
        string name = LevelEventName(level, SongManager.instance.IsAlive() ? SongManager.instance.songs.Count : 0);
        if (name != null) LogEvent(name, null);
    }

    /// <summary>The level-up event of a level, or none: 1 to 10 by number, then the catalogue's last but two and last.</summary>
    public static string LevelEventName(int level, int catalogueCount)
    {
        if (level <= 10) return KEY.new_lvup + "_" + level.ToString(CultureInfo.InvariantCulture);
        if (level == catalogueCount - 2) return KEY.new_lvup + "_maxminus2";
        if (level == catalogueCount) return KEY.new_lvup + "_max";
        return null;
    }

    public static string GetKeyName(KEY k, int count, int N, int min, int max)
    {
        string tail;
        if (count <= min) tail = count.ToString(CultureInfo.InvariantCulture);
        else if (count <= max) tail = ((count + N - 1) / N * N).ToString(CultureInfo.InvariantCulture);
        else tail = "N";
        return k + "_" + tail;
    }
}
