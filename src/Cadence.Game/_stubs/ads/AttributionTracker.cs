using System.Globalization;
using Cadence.Engine;

namespace Cadence.Game;

// Stub until the attribution events land: names are built as specified, events only logged and recorded.
public class AttributionTracker : FastSingleton<AttributionTracker>
{
    public enum KEY { new_lvup, video_ads, interstitial_ads, tad_impression, banner_ad_click, new_firstopen, new_session, lv_video, video_ads_1_song }

    /// <summary>Every event name sent (tests read it).</summary>
    public static readonly List<string> sent = new();

    public void LogEvent(string eventName, AnalyticsParams param)
    {
        sent.Add(eventName);
        Log.Info("[Attribution] " + eventName);
    }

    public void TrackEvent(KEY k) => LogEvent(k.ToString(), null);

    public static string GetKeyName(KEY k, int count, int N, int min, int max)
    {
        string tail;
        if (count <= min) tail = count.ToString(CultureInfo.InvariantCulture);
        else if (count <= max) tail = ((count + N - 1) / N * N).ToString(CultureInfo.InvariantCulture);
        else tail = "N";
        return k + "_" + tail;
    }
}
