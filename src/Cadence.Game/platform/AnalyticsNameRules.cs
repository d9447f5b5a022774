namespace Cadence.Game.PlatformServices;

/// <summary>
/// The names a real analytics service accepts: a letter first, then letters, digits and '_', at
/// most 40 characters, and at most 25 parameters per event. The stand-in only flags a name that
/// breaks these rules, so a bad name shows up on this machine instead of vanishing on a device.
/// </summary>
public static class AnalyticsNameRules
{
    public const int MaxNameLength = 40;
    public const int MaxParameters = 25;

    public static bool IsValidName(string name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MaxNameLength) return false;
        if (!IsAsciiLetter(name[0])) return false;
        foreach (char c in name)
            if (!IsAsciiLetter(c) && !(c >= '0' && c <= '9') && c != '_') return false;
        return true;
    }

    private static bool IsAsciiLetter(char c) => (c >= 'a' && c <= 'z') || (c >= 'A' && c <= 'Z');

    /// <summary>The problems of an event name and its parameters, or null when there are none.</summary>
    public static string Check(string name, IReadOnlyList<AnalyticsParameter> parameters)
    {
        var problems = new List<string>();
        if (!IsValidName(name)) problems.Add("invalid name \"" + name + "\"");
        if (parameters != null)
        {
            if (parameters.Count > MaxParameters) problems.Add("too many parameters (" + parameters.Count + " > " + MaxParameters + ")");
            foreach (var p in parameters)
                if (!IsValidName(p.Name)) problems.Add("invalid parameter name \"" + p.Name + "\"");
        }
        return problems.Count == 0 ? null : string.Join("; ", problems);
    }
}
