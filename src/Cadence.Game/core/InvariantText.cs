using System.Globalization;

namespace Cadence.Game.Core;

/// <summary>
/// Numbers, dates and versions as the game writes and reads them: always in the invariant culture,
/// so a value written on a device in one language reads back the same on a device in another.
/// </summary>
public static class InvariantText
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static string Format(int v) => v.ToString(Inv);
    public static string Format(long v) => v.ToString(Inv);
    public static string Format(float v) => v.ToString("R", Inv);
    public static string Format(double v) => v.ToString("R", Inv);

    /// <summary>Round-trip date text ("o" form).</summary>
    public static string FormatDate(DateTime d) => d.ToString("o", Inv);

    public static bool TryParseInt(string s, out int v) => int.TryParse(s, NumberStyles.Integer, Inv, out v);
    public static bool TryParseFloat(string s, out float v) => float.TryParse(s, NumberStyles.Float, Inv, out v) && float.IsFinite(v);

    /// <summary>
    /// Reads a stored date: the round-trip form first, then any invariant form, then the device's
    /// own culture (older copies were written with it). False when nothing reads.
    /// </summary>
    public static bool TryParseDate(string s, out DateTime d)
    {
        d = default;
        if (string.IsNullOrWhiteSpace(s)) return false;
        if (DateTime.TryParseExact(s, "o", Inv, DateTimeStyles.RoundtripKind, out d)) return true;
        if (DateTime.TryParse(s, Inv, DateTimeStyles.RoundtripKind, out d)) return true;
        return DateTime.TryParse(s, CultureInfo.CurrentCulture, DateTimeStyles.None, out d);
    }

    /// <summary>
    /// Compares dotted version texts ("1.10" is above "1.9"); missing parts count as 0 and a part
    /// that is not a whole number compares as 0. Negative when a is older than b.
    /// </summary>
    public static int CompareVersions(string a, string b)
    {
        var pa = (a ?? "").Trim().Split('.');
        var pb = (b ?? "").Trim().Split('.');
        int n = Math.Max(pa.Length, pb.Length);
        for (int i = 0; i < n; i++)
        {
            long x = i < pa.Length && long.TryParse(pa[i], NumberStyles.None, Inv, out long px) ? px : 0;
            long y = i < pb.Length && long.TryParse(pb[i], NumberStyles.None, Inv, out long py) ? py : 0;
            if (x != y) return x < y ? -1 : 1;
        }
        return 0;
    }
}
