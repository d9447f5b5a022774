using System.Globalization;
using Cadence.Engine;

namespace Cadence.Game.Play;

/// <summary>
/// Guards the play scene against remote values that would divide by zero, break a physics step or
/// stall the run: each such value is put back to its built-in default in the live settings, with
/// one log line (the number ranges are <see cref="RemoteConfig.ValueRanges"/>).
/// Runs when a play scene is created, so a value changed live takes effect at the next scene.
/// </summary>
public static class PlaySettings
{
    private static RemoteConfig BuiltIn => RemoteConfig.BuiltIn;

    private static RemoteConfig missing;

    /// <summary>
    /// The live settings. The start-up scene creates them (and tests and headless runs through
    /// <see cref="PlaySceneBuilder.EnsureServices"/>); when they are missing, start-up broke: that
    /// is logged as an error once and the run goes on with a private copy of the built-in settings.
    /// </summary>
    public static RemoteConfig RC
    {
        get
        {
            var rc = RemoteConfig.instance;
            if (rc.IsAlive()) return rc;
            if (missing == null)
            {
                Log.Error("[PlaySettings] no remote configuration: the start-up scene did not create one; playing on the built-in settings");
                missing = new RemoteConfig();
                missing.ApplyForcedOff();
            }
            return missing;
        }
    }

    public static void Sanitize(RemoteConfig rc)
    {
        if (rc == null) return;
        rc.ApplyRanges();
        rc.Distance_MinMax1 = CheckPair("Distance_MinMax1", rc.Distance_MinMax1, BuiltIn.Distance_MinMax1);
        rc.Distance_MinMax2 = CheckPair("Distance_MinMax2", rc.Distance_MinMax2, BuiltIn.Distance_MinMax2);
        rc.Distance_MinMax3 = CheckPair("Distance_MinMax3", rc.Distance_MinMax3, BuiltIn.Distance_MinMax3);
        rc.Distance_MinMax4 = CheckPair("Distance_MinMax4", rc.Distance_MinMax4, BuiltIn.Distance_MinMax4);
        if (!IsFilterText(rc.MidiFilter_Min))
        {
            Log.Warning("[PlaySettings] MidiFilter_Min '" + rc.MidiFilter_Min + "' is not three gaps; using " + BuiltIn.MidiFilter_Min);
            rc.MidiFilter_Min = BuiltIn.MidiFilter_Min;
        }
    }

    private static string CheckPair(string name, string text, string def)
    {
        var v = ParseNumbers(text, ':');
        if (v != null && v.Length >= 2 && v[0] >= 0f && v[1] >= v[0]) return text;
        Log.Warning("[PlaySettings] " + name + " '" + text + "' is not a min:max pair; using " + def);
        return def;
    }

    /// <summary>True for a text of three positive gaps separated by ';' (the note filter's form).</summary>
    public static bool IsFilterText(string text)
    {
        var v = ParseNumbers(text, ';');
        return v != null && v.Length >= 3 && v[0] > 0f && v[1] > 0f && v[2] >= 0f;
    }

    internal static float[] ParseNumbers(string text, char separator)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        var parts = text.Split(separator);
        var result = new float[parts.Length];
        for (int i = 0; i < parts.Length; i++)
            if (!float.TryParse(parts[i].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out result[i]) || float.IsNaN(result[i]) || float.IsInfinity(result[i]))
                return null;
        return result;
    }
}
