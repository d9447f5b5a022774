using System.Globalization;

namespace Cadence.Game.PlatformServices;

/// <summary>
/// How remote values read as numbers: invariant culture, whole text, nothing lenient, so every
/// implementation of the service converts the same text to the same value.
/// </summary>
public static class RemoteValueText
{
    public static double ToDouble(string text)
    {
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double d)) return d;
        throw new FormatException("'" + Short(text) + "' is not a number");
    }

    public static long ToLong(string text)
    {
        if (long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long l)) return l;
        throw new FormatException("'" + Short(text) + "' is not a whole number");
    }

    private static string Short(string s)
    {
        s ??= "";
        return s.Length > 40 ? s.Substring(0, 40) + "..." : s;
    }
}
