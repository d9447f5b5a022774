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
    public const string DefaultFilter = "0.32;0.17;0.1";
    private static readonly string[] DefaultDistances = { "1:2", "1:3", "1:4", "1:5" };

    /// <summary>
    /// The live settings. A play scene built without the start-up scene (tests, headless runs) gets
    /// a fresh set, finished as the start-up finishes it before any song can be played: the
    /// switches that the end of the load always turns off are off, and the music start offset is
    /// the one the music player fixes at game load. A play scene never sees the unfinished built-in set.
    /// </summary>
    public static RemoteConfig RC
    {
        get
        {
            if (RemoteConfig.instance.IsAlive()) return RemoteConfig.instance;
            var go = new GameObject(nameof(RemoteConfig));
            EngineObject.DontDestroyOnLoad(go);
            var rc = go.AddComponent<RemoteConfig>();
            rc.ApplyForcedOff();
            rc.FixLatency = SuperpoweredSDK.StartLatency;
            return rc;
        }
    }

    public static void Sanitize(RemoteConfig rc)
    {
        if (rc == null) return;
        if (rc.Distance_Interval <= 0) rc.Distance_Interval = Fallback("Distance_Interval", rc.Distance_Interval, 30);
        if (rc.Perfect_VisualEffectMax <= 0) rc.Perfect_VisualEffectMax = Fallback("Perfect_VisualEffectMax", rc.Perfect_VisualEffectMax, 10);
        if (!(rc.Tile_MovingTime > 0f) || float.IsInfinity(rc.Tile_MovingTime)) rc.Tile_MovingTime = Fallback("Tile_MovingTime", rc.Tile_MovingTime, 1.7f);
        // The lap step is 0.02 / (multiplier − speed-up); a gain of 1 or more (or below 0) can make it zero or negative.
        if (!(rc.EndlessMode_SpeedUp >= 0f && rc.EndlessMode_SpeedUp < 1f)) rc.EndlessMode_SpeedUp = Fallback("EndlessMode_SpeedUp", rc.EndlessMode_SpeedUp, 0.3f);
        if (rc.Diamond_SpawnRate <= 0) rc.Diamond_SpawnRate = Fallback("Diamond_SpawnRate", rc.Diamond_SpawnRate, 20);
        if (!(rc.FingerSensitivity > 0f)) rc.FingerSensitivity = Fallback("FingerSensitivity", rc.FingerSensitivity, 4.1f);
        if (!(rc.BallSpeed > 0f)) rc.BallSpeed = Fallback("BallSpeed", rc.BallSpeed, 15f);
        if (!(rc.MapSize > 0f)) rc.MapSize = Fallback("MapSize", rc.MapSize, 1f);
        if (!(rc.JumpHeight > 0f)) rc.JumpHeight = Fallback("JumpHeight", rc.JumpHeight, 5.3f);
        // The landing lookup keeps three hit blocks behind the ball, so fewer than four blocks leave none ahead.
        if (rc.Tile_Total < 4) rc.Tile_Total = Fallback("Tile_Total", rc.Tile_Total, 6);
        if (!(rc.SwitchColorDuration >= 0f)) rc.SwitchColorDuration = Fallback("SwitchColorDuration", rc.SwitchColorDuration, 1.5f);
        if (!(rc.Tile_Size > 0f)) rc.Tile_Size = Fallback("Tile_Size", rc.Tile_Size, 4.3f);
        rc.Distance_MinMax1 = CheckPair("Distance_MinMax1", rc.Distance_MinMax1, DefaultDistances[0]);
        rc.Distance_MinMax2 = CheckPair("Distance_MinMax2", rc.Distance_MinMax2, DefaultDistances[1]);
        rc.Distance_MinMax3 = CheckPair("Distance_MinMax3", rc.Distance_MinMax3, DefaultDistances[2]);
        rc.Distance_MinMax4 = CheckPair("Distance_MinMax4", rc.Distance_MinMax4, DefaultDistances[3]);
        if (!IsFilterText(rc.MidiFilter_Min))
        {
            Log.Warning("[PlaySettings] MidiFilter_Min '" + rc.MidiFilter_Min + "' is not three gaps; using " + DefaultFilter);
            rc.MidiFilter_Min = DefaultFilter;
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
