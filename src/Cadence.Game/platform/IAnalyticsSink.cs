namespace Cadence.Game.PlatformServices;

/// <summary>
/// An analytics service as the game sees it (the main analytics service, or the engine's own for
/// players in China). A sink that is not ready yet is not called for events: the hub queues them.
/// A sink may throw; the hub catches and logs every failure, so reporting never breaks the game.
/// </summary>
public interface IAnalyticsSink
{
    /// <summary>"firebase" or "engine": the name written into the stand-in's log lines.</summary>
    string Name { get; }

    bool IsReady { get; }

    void Send(AnalyticsRecord record);
}
