using System.Globalization;
using Cadence.Engine;

namespace Cadence.Game;

// Stand-in until the attribution events land: names are built as the game reports them, and the
// events are only logged and recorded.
[StandIn]
public class AttributionTracker : FastSingleton<AttributionTracker>
{
    public enum KEY { new_lvup, video_ads, interstitial_ads, tad_impression, banner_ad_click, new_firstopen, new_session, lv_video, video_ads_1_song }

    public string serviceKey = "";

    /// <summary>Every event name sent in this run (tests read it).</summary>
    public static readonly List<string> sent = new();

    public void LogEvent(string eventName, AnalyticsParams param)
    {
        sent.Add(eventName);
        Log.Info("[Attribution] " + eventName);
    }

    public void TrackEvent(KEY k) => LogEvent(k.ToString(), null);

    public void TrackLvl(int level)
    {
        if (level >= 1 && level <= 10) LogEvent(KEY.new_lvup + "_" + level.ToString(CultureInfo.InvariantCulture), null);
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
