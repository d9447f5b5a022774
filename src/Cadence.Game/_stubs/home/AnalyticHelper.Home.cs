namespace Cadence.Game;

// Stubs until the analytics hub's result-screen helpers land.
public partial class AnalyticHelper
{
    public static void ScreenResult(string type) => LogEvent("screen_result", new AnalyticsParams { ["name"] = type ?? "" });

    public static void Share(Song song)
    {
        var p = new AnalyticsParams();
        UpdateSongParams(song, p);
        LogEvent("share", p);
    }
}
