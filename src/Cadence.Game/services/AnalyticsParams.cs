namespace Cadence.Game;

/// <summary>Parameters of one analytics event: text keys to numbers or anything with a text form.</summary>
public sealed class AnalyticsParams : Dictionary<string, object>
{
    public AnalyticsParams() : base(StringComparer.Ordinal) { }
}
