/*
 * Tests the analytics sink that appends records to a local log, and the rules it applies to names.
 * Each test instance points the static data folder at its own temporary directory and collects log
 * messages, and Dispose undoes both. The tests send records through a sink with a fixed clock,
 * then parse the written lines as JSON. Refused records are still written, with a warning, and a
 * write failure is logged instead of thrown.
 */
using System.Text.Json;
using Cadence.Engine;
using Cadence.Game;
using Cadence.Game.PlatformServices;
using Xunit;

namespace Cadence.Tests.Services;

public class AnalyticsSinkTests : IDisposable
{
    /// <summary>
    /// The random part keeps instances from reading or deleting each other's logs.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "cadence-sink-" + Guid.NewGuid().ToString("N"));
    private readonly List<LogEntry> logs = new();
    private readonly Action<LogEntry> onLog;

    public AnalyticsSinkTests()
    {
        AppPaths.DataFolder = dir;
        // Log entries may arrive from another thread, so the list is locked here and wherever it
        // is read.
        onLog = e => { lock (logs) logs.Add(e); };
        Log.Written += onLog;
    }

    public void Dispose()
    {
        Log.Written -= onLog;
        AppPaths.DataFolder = null;
        // The name checks write nothing, so the folder may not exist; a failed delete must not
        // fail the test.
        try { Directory.Delete(dir, true); } catch { }
    }

    /// <summary>
    /// The fixed time ends in 10 milliseconds, so the expected text ending in .010 also checks the
    /// padding to three digits.
    /// </summary>
    private static LocalAnalyticsSink Sink() => new("firebase") { Now = () => new DateTime(2024, 5, 6, 7, 8, 9, 10) };

    [Fact]
    public void Each_record_is_one_json_line_appended_to_the_data_folder_log()
    {
        var sink = Sink();
        sink.Send(new AnalyticsRecord(AnalyticsRecordKind.Event, "song_start", new[]
        {
            AnalyticsParameter.Text("song_id", "A.mp3"), AnalyticsParameter.Integer("ordering", 3), AnalyticsParameter.Float("response_time", 0.5),
        }, 4));
        sink.Send(new AnalyticsRecord(AnalyticsRecordKind.Screen, "HOME", new[] { AnalyticsParameter.Text("screen_class", "home") }, 4));
        var lines = File.ReadAllLines(Path.Combine(dir, "analytics.log"));
        Assert.Equal(2, lines.Length);
        using var doc = JsonDocument.Parse(lines[0]);
        var root = doc.RootElement;
        // Sequences are compared in order, so this fixes the order of the fields as well as their
        // names.
        Assert.Equal(new[] { "time", "session", "sink", "kind", "name", "params" }, root.EnumerateObject().Select(p => p.Name));
        Assert.Equal("2024-05-06T07:08:09.010", root.GetProperty("time").GetString());
        Assert.Equal(4, root.GetProperty("session").GetInt32());
        Assert.Equal("firebase", root.GetProperty("sink").GetString());
        Assert.Equal("event", root.GetProperty("kind").GetString());
        var ps = root.GetProperty("params").EnumerateArray().ToList();
        Assert.Equal(new[] { "song_id", "ordering", "response_time" }, ps.Select(p => p.GetProperty("name").GetString()));
        Assert.Equal(new[] { "string", "int", "float" }, ps.Select(p => p.GetProperty("type").GetString()));
        Assert.Equal(3, ps[1].GetProperty("value").GetInt64());
        Assert.Equal(0.5, ps[2].GetProperty("value").GetDouble());
        Assert.Equal("screen", JsonDocument.Parse(lines[1]).RootElement.GetProperty("kind").GetString());
    }

    /// <summary>
    /// A name starts with a letter, continues with letters, digits or underscores, and has at most
    /// 40 characters. The two long rows mark that limit: three groups of 11 make 33, so eight more
    /// letters give 41 and are refused, while seven give 40 and pass.
    /// </summary>
    [Theory]
    [InlineData("song_start", true)]
    [InlineData("Step_SongConfigLoadedFail", true)]
    [InlineData("a", true)]
    [InlineData("_hidden", false)]
    [InlineData("1st", false)]
    [InlineData("song-start", false)]
    [InlineData("song start", false)]
    [InlineData("", false)]
    [InlineData("abcdefghij_abcdefghij_abcdefghij_abcdefgh", false)]
    [InlineData("abcdefghij_abcdefghij_abcdefghij_abcdefg", true)]
    public void Names_are_checked_as_a_real_service_would(string name, bool valid) =>
        Assert.Equal(valid, AnalyticsNameRules.IsValidName(name));

    [Fact]
    public void A_refused_name_or_too_many_parameters_is_written_with_a_warning()
    {
        var sink = Sink();
        var many = Enumerable.Range(0, 26).Select(i => AnalyticsParameter.Integer("p" + i, i)).ToArray();
        // The name is valid here, so the warning can come only from the 26 parameters; the next
        // record has no parameters and a bad name. The third is sound and must carry no warning
        // field.
        sink.Send(new AnalyticsRecord(AnalyticsRecordKind.Event, "ok_name", many, 1));
        sink.Send(new AnalyticsRecord(AnalyticsRecordKind.Event, "Event Xmas_On", AnalyticsRecord.NoParameters, 1));
        sink.Send(new AnalyticsRecord(AnalyticsRecordKind.Event, "fine", AnalyticsRecord.NoParameters, 1));
        var lines = File.ReadAllLines(Path.Combine(dir, "analytics.log")).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.Contains("too many parameters", lines[0].GetProperty("warning").GetString());
        Assert.Contains("invalid name", lines[1].GetProperty("warning").GetString());
        Assert.False(lines[2].TryGetProperty("warning", out _));
        lock (logs) Assert.Equal(2, logs.Count(l => l.Level == LogLevel.Warning && l.Message.StartsWith("[Analytics:firebase]")));
    }

    [Fact]
    public void An_unwritable_log_is_reported_once_and_never_throws()
    {
        Directory.CreateDirectory(dir);
        Directory.CreateDirectory(Path.Combine(dir, "analytics.log")); // a folder where the file should be
        var sink = Sink();
        sink.Send(new AnalyticsRecord(AnalyticsRecordKind.Event, "a", AnalyticsRecord.NoParameters, 1));
        // The second write fails like the first but must not log again, so a lasting fault does
        // not flood the log.
        sink.Send(new AnalyticsRecord(AnalyticsRecordKind.Event, "b", AnalyticsRecord.NoParameters, 1));
        lock (logs) Assert.Single(logs, l => l.Message.Contains("cannot write"));
    }
}
