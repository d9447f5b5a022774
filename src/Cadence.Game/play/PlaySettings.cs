using System.Globalization;
using Cadence.Engine;

namespace Cadence.Game;

/// <summary>
/// Guards the play scene against remote values that would divide by zero or break a physics step:
/// each such value is put back to its built-in default in the live settings, with one log line.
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
        if (rc.Distance_Interval <= 0) rc.Distance_Interval = Fallback("Distance_Interval", rc.Distance_Interval, BuiltIn.Distance_Interval);
        if (rc.Perfect_VisualEffectMax <= 0) rc.Perfect_VisualEffectMax = Fallback("Perfect_VisualEffectMax", rc.Perfect_VisualEffectMax, BuiltIn.Perfect_VisualEffectMax);
        if (!(rc.Tile_MovingTime > 0f) || float.IsInfinity(rc.Tile_MovingTime)) rc.Tile_MovingTime = Fallback("Tile_MovingTime", rc.Tile_MovingTime, BuiltIn.Tile_MovingTime);
        // The lap step is 0.02 / (multiplier − speed-up); a gain of 1 or more (or below 0) can make it zero or negative.
        if (!(rc.EndlessMode_SpeedUp >= 0f && rc.EndlessMode_SpeedUp < 1f)) rc.EndlessMode_SpeedUp = Fallback("EndlessMode_SpeedUp", rc.EndlessMode_SpeedUp, BuiltIn.EndlessMode_SpeedUp);
        if (rc.Diamond_SpawnRate <= 0) rc.Diamond_SpawnRate = Fallback("Diamond_SpawnRate", rc.Diamond_SpawnRate, BuiltIn.Diamond_SpawnRate);
        if (!(rc.FingerSensitivity > 0f)) rc.FingerSensitivity = Fallback("FingerSensitivity", rc.FingerSensitivity, BuiltIn.FingerSensitivity);
        if (!(rc.BallSpeed > 0f)) rc.BallSpeed = Fallback("BallSpeed", rc.BallSpeed, BuiltIn.BallSpeed);
        if (!(rc.MapSize > 0f)) rc.MapSize = Fallback("MapSize", rc.MapSize, BuiltIn.MapSize);
        if (!(rc.JumpHeight > 0f)) rc.JumpHeight = Fallback("JumpHeight", rc.JumpHeight, BuiltIn.JumpHeight);
        // The landing lookup keeps three hit blocks behind the ball, so fewer than four blocks leave none ahead.
        if (rc.Tile_Total < 4) rc.Tile_Total = Fallback("Tile_Total", rc.Tile_Total, BuiltIn.Tile_Total);
        if (!(rc.SwitchColorDuration >= 0f)) rc.SwitchColorDuration = Fallback("SwitchColorDuration", rc.SwitchColorDuration, BuiltIn.SwitchColorDuration);
        if (!(rc.Tile_Size > 0f)) rc.Tile_Size = Fallback("Tile_Size", rc.Tile_Size, BuiltIn.Tile_Size);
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

    private static T Fallback<T>(string name, T bad, T def)
    {
        Log.Warning("[PlaySettings] " + name + " = " + Convert.ToString(bad, CultureInfo.InvariantCulture) + " cannot be used; using " + Convert.ToString(def, CultureInfo.InvariantCulture));
        return def;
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
