using System.Globalization;

namespace Cadence.Game.Core;

/// <summary>
/// Dotted version numbers compared part by part as whole numbers, so "1.10" is newer than "1.9"
/// (a text comparison gets that wrong). Missing parts count as 0: "2" equals "2.0".
/// </summary>
public static class VersionNumber
{
    /// <summary>False when either text is not a dotted number; otherwise the sign of a − b.</summary>
    public static bool TryCompare(string a, string b, out int result)
    {
        result = 0;
        if (!TryParse(a, out var pa) || !TryParse(b, out var pb)) return false;
        int n = Math.Max(pa.Length, pb.Length);
        for (int i = 0; i < n; i++)
        {
            long x = i < pa.Length ? pa[i] : 0, y = i < pb.Length ? pb[i] : 0;
            if (x != y) { result = x < y ? -1 : 1; return true; }
        }
        return true;
    }

    /// <summary>True only when both are dotted numbers and <paramref name="candidate"/> is higher.</summary>
    public static bool IsNewer(string candidate, string current) => TryCompare(candidate, current, out int r) && r > 0;

    private static bool TryParse(string text, out long[] parts)
    {
        parts = null;
        if (string.IsNullOrWhiteSpace(text)) return false;
        string[] pieces = text.Trim().Split('.');
        var list = new long[pieces.Length];
        for (int i = 0; i < pieces.Length; i++)
            if (pieces[i].Length == 0 || !long.TryParse(pieces[i], NumberStyles.None, CultureInfo.InvariantCulture, out list[i])) return false;
        parts = list;
        return true;
    }
}
