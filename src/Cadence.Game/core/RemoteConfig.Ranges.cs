using System.Globalization;
using Cadence.Engine;

namespace Cadence.Game.Core;

/// <summary>The values a number setting may take: between two bounds, each included or not.</summary>
public readonly record struct SettingRange(double Min, double Max, bool MinIncluded = true, bool MaxIncluded = true)
{
    /// <summary>Above <paramref name="min"/> (not including it) up to <paramref name="max"/>.</summary>
    public static SettingRange Above(double min, double max) => new(min, max, MinIncluded: false);

    public bool Contains(double v) =>
        (MinIncluded ? v >= Min : v > Min) && (MaxIncluded ? v <= Max : v < Max);

    public override string ToString() =>
        (MinIncluded ? "[" : "(") + Min.ToString(CultureInfo.InvariantCulture) + ".." + Max.ToString(CultureInfo.InvariantCulture) + (MaxIncluded ? "]" : ")");
}

public partial class RemoteConfig
{
    /// <summary>
    /// Plausible values of the number settings that the game loops over, allocates by or divides
    /// by. A remote, stored or edited value outside its range would stall a run, exhaust memory or
    /// make it unplayable in silence, so it falls back to the built-in value with a log line.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, SettingRange> ValueRanges = new Dictionary<string, SettingRange>(StringComparer.Ordinal)
    {
        // Pools are sized by it; the landing lookup keeps three blocks behind the ball, so fewer than four leave none ahead.
        [nameof(Tile_Total)] = new(4, 100),
        [nameof(Tile_MovingTime)] = SettingRange.Above(0, 60),
        [nameof(Tile_Size)] = SettingRange.Above(0, 50),
        [nameof(Tile_MovingFrequency)] = new(1, 10_000),
        [nameof(Distance_Interval)] = new(1, 100_000),
        [nameof(MapSize)] = SettingRange.Above(0, 10),
        [nameof(BallSpeed)] = SettingRange.Above(0, 150),
        [nameof(JumpHeight)] = SettingRange.Above(0, 100),
        [nameof(FingerSensitivity)] = SettingRange.Above(0, 100),
        [nameof(Perfect_VisualEffectMax)] = new(1, 1_000),
        // The lap step is 0.02 / (multiplier − speed-up): a gain of 1 or more can make it zero or negative.
        [nameof(EndlessMode_SpeedUp)] = new(0, 1, MaxIncluded: false),
        [nameof(SwitchColorDuration)] = new(0, 60),
        [nameof(Diamond_SpawnRate)] = new(1, 100_000),
        [nameof(Reborn_CountDownTime)] = new(0, 60),
        [nameof(Recommend_RelatedSongs)] = new(0, 50),
        [nameof(Recommend_VideoSongs)] = new(0, 50),
        [nameof(Ad_WaitMaxTime)] = new(0, 120),
    };

    /// <summary>Puts every ranged setting that lies outside its range back to its built-in value, one log line each.</summary>
    public void ApplyRanges()
    {
        foreach (var (name, range) in ValueRanges)
        {
            var f = settingsByName[name];
            object value = f.GetValue(this);
            double v = Convert.ToDouble(value, CultureInfo.InvariantCulture);
            if (range.Contains(v)) continue;
            object fallback = f.GetValue(BuiltIn);
            Log.Warning("[RemoteConfig] " + name + " = " + Convert.ToString(value, CultureInfo.InvariantCulture) + " is outside "
                        + range + "; using " + Convert.ToString(fallback, CultureInfo.InvariantCulture));
            f.SetValue(this, fallback);
        }
    }
}
