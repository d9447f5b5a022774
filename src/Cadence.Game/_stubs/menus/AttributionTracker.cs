namespace Cadence.Game;

// Stub for the attribution work: the calls the analytics hub makes.
public static class AttributionTracker
{
    public enum KEY { new_lvup, video_ads, interstitial_ads, tad_impression, banner_ad_click, new_firstopen, new_session, lv_video, video_ads_1_song }

    public static readonly List<string> Sent = new();

    public static void TrackEvent(KEY k) => Sent.Add(k.ToString());

    public static void TrackLvl(int level)
    {
        if (level >= 1 && level <= 10) Sent.Add("new_lvup_" + level);
    }
}
