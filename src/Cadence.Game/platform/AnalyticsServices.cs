namespace Cadence.Game.PlatformServices;

/// <summary>
/// Where the analytics hub finds its services: the main analytics service and the engine's own
/// (used for players in China). By default both are local stand-ins writing "analytics.log" in
/// the data folder; tests put in-memory sinks here.
/// </summary>
public static class AnalyticsServices
{
    public static IAnalyticsSink Firebase { get; set; } = new LocalAnalyticsSink("firebase");
    public static IAnalyticsSink Engine { get; set; } = new LocalAnalyticsSink("engine");

    public static void Reset()
    {
        Firebase = new LocalAnalyticsSink("firebase");
        Engine = new LocalAnalyticsSink("engine");
    }
}
