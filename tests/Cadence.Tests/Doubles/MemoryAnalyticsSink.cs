using Cadence.Game.PlatformServices;

namespace Cadence.Tests.Doubles;

/// <summary>Test double of an analytics service: keeps every record in memory; can be not ready or failing.</summary>
public sealed class MemoryAnalyticsSink : IAnalyticsSink
{
    public MemoryAnalyticsSink(string name = "firebase") => Name = name;

    public string Name { get; }
    public bool Ready { get; set; } = true;
    public bool IsReady => Ready;
    /// <summary>When set, every send throws, as a broken service would.</summary>
    public bool Fail { get; set; }

    public readonly List<AnalyticsRecord> Records = new();

    public IEnumerable<AnalyticsRecord> Events => Records.Where(r => r.Kind == AnalyticsRecordKind.Event);
    public IEnumerable<string> EventNames => Events.Select(r => r.Name);

    public void Send(AnalyticsRecord record)
    {
        if (Fail) throw new InvalidOperationException("analytics service failed");
        Records.Add(record);
    }
}
