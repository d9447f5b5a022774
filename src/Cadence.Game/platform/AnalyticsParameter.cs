using System.Globalization;

namespace Cadence.Game.PlatformServices;

/// <summary>The value kinds an analytics service accepts: whole numbers, floating-point numbers and text.</summary>
public enum AnalyticsValueKind { Integer, Float, Text }

/// <summary>
/// One converted event parameter, as an analytics service receives it. Integers are widened to
/// 64 bits and floats to doubles, so a parameter never changes its number on the way out; every
/// other value travels as its invariant text form (an enumeration value as its name).
/// </summary>
public readonly record struct AnalyticsParameter(string Name, AnalyticsValueKind Kind, long IntegerValue, double FloatValue, string TextValue)
{
    public static AnalyticsParameter Integer(string name, long value) => new(name, AnalyticsValueKind.Integer, value, 0d, null);
    public static AnalyticsParameter Float(string name, double value) => new(name, AnalyticsValueKind.Float, 0L, value, null);
    public static AnalyticsParameter Text(string name, string value) => new(name, AnalyticsValueKind.Text, 0L, 0d, value ?? "");

    /// <summary>The converted form of one raw value; null for a missing key or value (such entries are skipped).</summary>
    public static AnalyticsParameter? From(string name, object value) => string.IsNullOrEmpty(name) || value == null ? null : value switch
    {
        double d => Float(name, d),
        long l => Integer(name, l),
        float f => Float(name, f),
        int i => Integer(name, i),
        _ => Text(name, Convert.ToString(value, CultureInfo.InvariantCulture)),
    };

    /// <summary>The value as text (numbers in the invariant culture).</summary>
    public string ValueText => Kind switch
    {
        AnalyticsValueKind.Integer => IntegerValue.ToString(CultureInfo.InvariantCulture),
        AnalyticsValueKind.Float => FloatValue.ToString("R", CultureInfo.InvariantCulture),
        _ => TextValue ?? "",
    };
}

/// <summary>What a record tells a service: an event, the current screen, a user property or the user id.</summary>
public enum AnalyticsRecordKind { Event, Screen, UserProperty, UserId }

/// <summary>One call to an analytics service.</summary>
public sealed record AnalyticsRecord(AnalyticsRecordKind Kind, string Name, IReadOnlyList<AnalyticsParameter> Parameters, int Session)
{
    public static readonly IReadOnlyList<AnalyticsParameter> NoParameters = Array.Empty<AnalyticsParameter>();
}
