namespace Cadence.Game.Services;

/// <summary>
/// Parameters of one analytics event: text keys to numbers or anything with a text form, kept
/// in the order they were added, which is the order the event reports them in.
/// </summary>
public sealed class AnalyticsParams : OrderedDictionary<string, object>
{
    public AnalyticsParams() : base(StringComparer.Ordinal) { }
}
