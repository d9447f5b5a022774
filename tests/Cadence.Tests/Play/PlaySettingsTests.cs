/*
 * Checks how the play settings cope with remote values a run can't use, and with no remote
 * configuration at all. The first class writes bad values into the shared configuration by field
 * name, calls Sanitize and expects the default plus a log line; it also plays a whole track over
 * such values. The second class starts from a bare world, where no service exists, and checks the
 * fallback settings. Log listeners are static, so each test removes its own in a finally block.
 */
using Cadence.Engine;
using Cadence.Game;
using Xunit;

namespace Cadence.Tests.Play;

public class PlaySettingsTests
{
    /// <summary>
    /// Each row holds a field name, an unusable value and the default expected in its place.
    /// Defaults are boxed, so they need the field's own type: a boxed 4 doesn't equal a boxed 4f.
    /// NaN has its own row because every ordered comparison with it is false, so a plain range
    /// check can miss it. The text rows cover a missing colon, a part that is no number, a minimum
    /// above its maximum, and a list with too few entries.
    /// </summary>
    public static IEnumerable<object[]> BadValues() => new[]
    {
        new object[] { "Distance_Interval", 0, 30 },
        new object[] { "Perfect_VisualEffectMax", 0, 10 },
        new object[] { "Tile_MovingTime", 0f, 1.7f },
        new object[] { "Tile_MovingTime", float.NaN, 1.7f },
        new object[] { "EndlessMode_SpeedUp", 1f, 0.3f },
        new object[] { "EndlessMode_SpeedUp", 2.5f, 0.3f },
        new object[] { "EndlessMode_SpeedUp", -0.1f, 0.3f },
        new object[] { "Diamond_SpawnRate", 0, 20 },
        new object[] { "Diamond_SpawnRate", -3, 20 },
        new object[] { "FingerSensitivity", 0f, 4.1f },
        new object[] { "Tile_Total", 1, 6 },
        new object[] { "Tile_Total", 100_000, 6 },
        new object[] { "Tile_Total", 10_000_000, 6 },
        new object[] { "BallSpeed", 1e38f, 15f },
        new object[] { "BallSpeed", float.PositiveInfinity, 15f },
        new object[] { "JumpHeight", 3e38f, 5.3f },
        new object[] { "MapSize", 1e30f, 1f },
        new object[] { "Tile_MovingTime", float.PositiveInfinity, 1.7f },
        new object[] { "Perfect_VisualEffectMax", int.MaxValue, 10 },
        new object[] { "Recommend_RelatedSongs", 1_000_000_000, 4 },
        new object[] { "Distance_MinMax2", "5", "1:3" },
        new object[] { "Distance_MinMax4", "4:x", "1:5" },
        new object[] { "Distance_MinMax1", "3:1", "1:2" },
        new object[] { "MidiFilter_Min", "0.3;0.1", "0.32;0.17;0.1" },
        new object[] { "MidiFilter_Min", "", "0.32;0.17;0.1" },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void UnusableRemoteValue_FallsBackToItsDefaultWithALogLine(string field, object bad, object def)
    {
        PlayTestKit.NewRunner();
        var rc = PlayTestKit.RC;
        // Fields are looked up by name, so renaming one in RemoteConfig breaks its rows at run
        // time, not at compile time.
        var f = typeof(RemoteConfig).GetField(field);
        f.SetValue(rc, bad);
        var lines = new List<string>();
        Action<LogEntry> grab = e => lines.Add(e.Message);
        Log.Written += grab;
        try { PlaySettings.Sanitize(rc); }
        finally { Log.Written -= grab; }
        Assert.Equal(def, f.GetValue(rc));
        // Exactly one line may name the field; lines about other things don't count.
        Assert.Single(lines, l => l.Contains(field));
    }

    [Fact]
    public void UsableValues_AreLeftAloneAndNothingIsLogged()
    {
        PlayTestKit.NewRunner();
        var rc = PlayTestKit.RC;
        rc.Distance_Interval = 12; rc.EndlessMode_SpeedUp = 0.5f; rc.Distance_MinMax3 = "0:6";
        // Counts every line, so the values this test leaves untouched must pass as usable too.
        int lines = 0;
        Action<LogEntry> grab = _ => lines++;
        Log.Written += grab;
        try { PlaySettings.Sanitize(rc); }
        finally { Log.Written -= grab; }
        Assert.Equal((12, 0.5f, "0:6"), (rc.Distance_Interval, rc.EndlessMode_SpeedUp, rc.Distance_MinMax3));
        Assert.Equal(0, lines);
    }

    /// <summary>
    /// Names and values are paired by index, and a row's bad values are all set together.
    /// </summary>
    public static IEnumerable<object[]> UnplayableScenes() => new[]
    {
        new object[] { new[] { "Distance_Interval", "Perfect_VisualEffectMax" }, new object[] { 0, 0 } },
        new object[] { new[] { "BallSpeed", "JumpHeight" }, new object[] { 1e38f, 3e38f } },
    };

    /// <summary>A scene built over values that would break or stall a run still plays the whole track.</summary>
    [Theory]
    [MemberData(nameof(UnplayableScenes))]
    public void SceneWithUnusableValues_StillPlaysAWholeTrack(string[] fields, object[] values)
    {
        var run = PlayTestKit.NewRunner();
        PlayTestKit.RC.EndlessMode = "OFF";
        // Set before RunSong builds the scene. The test never calls Sanitize itself, so the play
        // path has to deal with the values on its own.
        for (int i = 0; i < fields.Length; i++) typeof(RemoteConfig).GetField(fields[i]).SetValue(PlayTestKit.RC, values[i]);
        // Beats every 0.5 s from 1 s up to 19.5 s, without eighths.
        var notes = HeadlessPlay.NotesFromTimes(PlayTestKit.BeatTimes(120f, 20f, 0));
        var result = HeadlessPlay.RunSong(run, PlayTestKit.MakeSong(120f), notes, 22f);
        Assert.True(result.completed, result.ToString());
    }
}

/// <summary>
/// These tests start from World.Reset and not from PlayTestKit.NewRunner, which calls
/// EnsureServices and so would create the very configuration whose absence is tested.
/// </summary>
public class PlaySettingsWithoutStartupTests
{
    [Fact]
    public void WithoutAConfiguration_TheRunReadsTheBuiltInSettingsCreatesNoServiceAndSaysSo()
    {
        var world = World.Reset();
        var errors = new List<string>();
        Action<LogEntry> grab = e => { if (e.Level == LogLevel.Error) errors.Add(e.Message); };
        Log.Written += grab;
        RemoteConfig first, second;
        // Read twice to show that the fallback is kept: both reads give the same object, and the
        // error is logged once.
        try { first = PlaySettings.RC; second = PlaySettings.RC; }
        finally { Log.Written -= grab; }

        Assert.Empty(world.RootObjects());
        Assert.Null(RemoteConfig.instance);
        Assert.Same(first, second);
        // The fallback is a separate object with the built-in values, so a change to its fields
        // leaves BuiltIn as it was.
        Assert.NotSame(RemoteConfig.BuiltIn, first);
        Assert.Equal(RemoteConfig.BuiltIn.FingerSensitivity, first.FingerSensitivity);
        Assert.Single(errors, m => m.Contains("no remote configuration"));
    }

    [Fact]
    public void ThePlaySceneBuildCreatesNoServicesOfItsOwn()
    {
        // Registers and loads the scene without EnsureServices, so any service found afterwards
        // would have been created by the scene build.
        var world = World.Reset();
        PlaySceneBuilder.Register(world);
        world.Scenes.LoadImmediate(PlaySceneBuilder.SceneName);
        Assert.Null(RemoteConfig.instance);
        Assert.Null(Configuration.instance);
        Assert.Null(SongManager.instance);
    }
}
