using System.Globalization;
using Cadence.Engine;
using Cadence.Engine.Web;

namespace Cadence.Game.Services;

// The rewarded-video events and the shown-ad count.
public partial class AnalyticHelper
{
    /// <summary>Number of shown videos below which each one also gets its own numbered event.</summary>
    public const int NumberedImpressionLimit = 20;

    /// <summary>
    /// The video event "videoads_" + state with "screen", "type", "status" and, for a song, the
    /// song parameters. A shown video also counts toward the impression events and the attribution
    /// buckets; every video event marks the player as one who watches ads.
    /// </summary>
    public static void Rad(AD_STATE state, VIDEOREWARD kind, object item)
    {
        try
        {
            var p = GetDefaultParam(true);
            p["type"] = kind.ToString().ToLowerInvariant();
            p["status"] = NetworkReachability.IsInternetReachable ? "online" : "offline";
            if (item is Song song) UpdateSongParams(song, p);
            if (state == AD_STATE.show)
            {
                if (kind == VIDEOREWARD.UNLOCKSONG && !AnyVideoSongOpened())
                {
                    Attribution()?.TrackEvent(AttributionTracker.KEY.video_ads_1_song);
                    UserProperties.UpdatePropertyInt("rw_song", 1);
                }
                int n = UserPropertyAdImpression("videoads_show", p);
                p["accumulate"] = n;
            }
            else if (state == AD_STATE.click)
            {
                UserProperties.UpdatePropertyInt("videoads_click", 1);
            }
            UserProperties.UpdateUserType(USER_PROPERTY_TYPE.ADS);
            LogEvent("videoads_" + state, p);
        }
        catch (Exception e) { Log.Error("[Rad] " + state + ": " + e.Message); }
    }

    /// <summary>
    /// Counts one shown ad under <paramref name="key"/> and sends its impression events; returns the
    /// new count. Each event gets its own copy of the parameters, so a sink may keep them.
    /// </summary>
    public static int UserPropertyAdImpression(string key, AnalyticsParams param)
    {
        UserProperties.UpdatePropertyInt(key, 1);
        int n = UserProperties.GetPropertyInt(key);
        var inv = CultureInfo.InvariantCulture;
        if (n < NumberedImpressionLimit) LogEvent("video_ads_" + n.ToString(inv), Copy(param));
        int t = n + UserProperties.GetPropertyInt("fullads_show");
        if (t < NumberedImpressionLimit) LogEvent("tad_impression_" + t.ToString(inv), Copy(param));
        var total = Copy(param);
        total["count"] = t;
        LogEvent("tad_impression", total);
        var tracker = Attribution();
        tracker?.LogEvent(AttributionTracker.GetKeyName(AttributionTracker.KEY.video_ads, n, 5, 5, 15), null);
        return n;
    }

    private static AttributionTracker Attribution()
    {
        try { return AttributionTracker.instanceSafe; }
        catch (Exception e) { Log.Warning("[Rad] no attribution tracker: " + e.Message); return null; }
    }

    private static bool AnyVideoSongOpened()
    {
        var sm = SongManager.instance;
        if (!sm.IsAlive()) return false;
        foreach (var song in sm.songs.Values)
            if (Configuration.isVideoSongOpened(song)) return true;
        return false;
    }

    private static AnalyticsParams Copy(AnalyticsParams p)
    {
        var c = new AnalyticsParams();
        if (p != null) foreach (var kv in p) c[kv.Key] = kv.Value;
        return c;
    }
}
