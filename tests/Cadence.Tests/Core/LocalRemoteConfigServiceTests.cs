/*
 * Drives LocalRemoteConfigService with no source, with a file and with an HTTP server, both
 * directly and through RemoteConfigStartup. A direct test passes Fetch a callback that stores into
 * the shared outcome field, steps the engine until the answer is in, then reads the status and,
 * where values matter, calls Activate before looking them up. A startup test creates the
 * configuration and the RemoteConfig, calls Begin and checks RemoteConfig.loaded before it reads
 * the merged settings. Source files are written to the fixture's dataDir.
 */
using Cadence.Engine;
using Cadence.Game;
using Cadence.Game.PlatformServices;
using Xunit;

namespace Cadence.Tests.Core;

public class LocalRemoteConfigServiceTests : ConfigFixture
{
    /// <summary>
    /// Null means no answer yet. StepUntilAnswered returns without stepping when this is already
    /// set, so a test that fetches again must put it back to null first.
    /// </summary>
    private FetchOutcome? outcome;

    /// <summary>
    /// Steps at most 400 frames with a 5 ms sleep after each unanswered one, so a fetch that never
    /// answers fails on the NotNull check after roughly two seconds instead of hanging the run.
    /// </summary>
    private void StepUntilAnswered()
    {
        // The answer comes from a worker thread; give it real time between frames, within a bound.
        for (int i = 0; i < 400 && outcome == null; i++)
        {
            run.Step();
            if (outcome == null) Thread.Sleep(5);
        }
        Assert.NotNull(outcome);
    }

    /// <summary>
    /// The name is fixed, so a second call in one test replaces the first document.
    /// </summary>
    private string WriteValues(string json)
    {
        string path = Path.Combine(dataDir, "remote.json");
        File.WriteAllText(path, json);
        return path;
    }

    /// <summary>
    /// No frame is stepped here: with no source the callback has to run inside Fetch itself.
    /// </summary>
    [Fact]
    public void WithoutSourceTheFetchFailsAtOnce()
    {
        var svc = new LocalRemoteConfigService();
        svc.Fetch(TimeSpan.Zero, o => outcome = o);
        Assert.Equal(FetchOutcome.Faulted, outcome);
        Assert.Equal(LastFetchStatus.Failure, svc.LastFetchStatus);
        Assert.Equal(FetchFailureReason.Error, svc.LastFetchFailureReason);
    }

    /// <summary>
    /// Loaded must be true straight after Begin, with no step between, and the setting keeps the
    /// value it had without remote data.
    /// </summary>
    [Fact]
    public void DefaultServiceEndsTheLoadAtOnce()
    {
        MakeConfiguration();
        var rc = MakeRemoteConfig();
        RemoteConfigStartup.Begin(new FakeFirebaseApp());
        Assert.True(RemoteConfig.loaded);
        Assert.Equal(4.3f, rc.Tile_Size);
    }

    [Fact]
    public void FileSourceAnswersLaterOnTheMainThread()
    {
        string path = WriteValues("{\"Tile_Size\": 3.5, \"Perfect_Enable\": 1, \"Song_Tags\": \"ALL\", \"TileSettings\": {\"_Total\": 8}, \"flag\": true}");
        // The delay keeps the answer from arriving before the Null and Pending checks below.
        var svc = new LocalRemoteConfigService(path) { FetchDelay = TimeSpan.FromMilliseconds(20) };
        int mainThread = Environment.CurrentManagedThreadId;
        int answeredOn = -1;
        svc.Fetch(TimeSpan.Zero, o => { outcome = o; answeredOn = Environment.CurrentManagedThreadId; });
        Assert.Null(outcome);
        Assert.Equal(LastFetchStatus.Pending, svc.LastFetchStatus);
        StepUntilAnswered();

        Assert.Equal(FetchOutcome.Completed, outcome);
        Assert.Equal(mainThread, answeredOn);
        // Fetched values stay out of sight until Activate returns true; before that the key list
        // is empty.
        Assert.Empty(svc.Keys);
        Assert.True(svc.Activate());
        Assert.Equal(3.5, svc.GetDouble("Tile_Size"));
        Assert.Equal(1, svc.GetLong("Perfect_Enable"));
        // A nested object comes back as its source text, with the space after the colon kept, and
        // a JSON true reads as the text "true", which GetLong then refuses to parse.
        Assert.Equal("{\"_Total\": 8}", svc.GetString("TileSettings"));
        Assert.Equal("true", svc.GetString("flag"));
        Assert.Throws<FormatException>(() => svc.GetLong("flag"));
        Assert.Equal("", svc.GetString("missing"));
    }

    [Fact]
    public void FetchedFileMergesIntoTheSettings()
    {
        string path = WriteValues("{\"Tile_Size\": 3.5, \"TileSettings\": {\"_Total\": 8}}");
        // The service must be in place before Begin, which starts the fetch on whatever
        // RemoteConfig.Service holds.
        RemoteConfig.Service = new LocalRemoteConfigService(path) { FetchDelay = TimeSpan.Zero };
        PlayerPrefsHelpers.ReturningPlayer();
        MakeConfiguration();
        var rc = MakeRemoteConfig();
        RemoteConfigStartup.Begin(new FakeFirebaseApp());
        for (int i = 0; i < 400 && !RemoteConfig.loaded; i++) { run.Step(); Thread.Sleep(5); }
        Assert.True(RemoteConfig.loaded);
        // Passes when the song list was not processed; if it was, the last pass must have been
        // flagged as new.
        Assert.True(SongManager.ProcessSongListCalls == 0 || SongManager.LastProcessIsNew);
        Assert.Equal(3.5f, rc.Tile_Size);
        // Members of the nested object land in separate settings: _Total inside TileSettings sets
        // Tile_Total.
        Assert.Equal(8, rc.Tile_Total);
    }

    /// <summary>JSON switches apply; a value that cannot be read as text is skipped with a log line and the rest still apply.</summary>
    [Fact]
    public void SwitchesAndAnUnreadableValueFromADocument()
    {
        string path = WriteValues("{\"Perfect_Enable\": false, \"Enable_SongInfo\": true, \"Song_Tags\": \"\\ud800\", \"Tile_Size\": 3.5, "
                                  + "\"TileSettings\": {\"_Sag\": \"\\udc00x\", \"_Total\": 8}}");
        RemoteConfig.Service = new LocalRemoteConfigService(path) { FetchDelay = TimeSpan.Zero };
        PlayerPrefsHelpers.ReturningPlayer();
        MakeConfiguration();
        var rc = MakeRemoteConfig();
        // Read before the load, so the later check shows the setting was left alone, whatever its
        // starting value is.
        string tags = rc.Song_Tags;
        RemoteConfigStartup.Begin(new FakeFirebaseApp());
        for (int i = 0; i < 400 && !RemoteConfig.loaded; i++) { run.Step(); Thread.Sleep(5); }
        Assert.True(RemoteConfig.loaded);
        Assert.Equal(LastFetchStatus.Success, RemoteConfig.Service.LastFetchStatus);
        Assert.False(rc.Perfect_Enable);
        Assert.True(rc.Enable_SongInfo);
        Assert.Equal(3.5f, rc.Tile_Size);
        Assert.Equal(8, rc.Tile_Total);
        Assert.Equal(tags, rc.Song_Tags);
        Assert.True(Logged("skipped remote value 'Song_Tags'"));
        Assert.True(Logged("Invalid key: Tile_Sag--"));
    }

    /// <summary>
    /// Three ways to fail: a null content writes no file, so missing.json does not exist; "[1, 2]"
    /// is valid JSON whose root is not an object; "{ broken" does not parse. Each must end in the
    /// same outcome and reason, with nothing for Activate to apply.
    /// </summary>
    [Theory]
    [InlineData("missing.json", null)]
    [InlineData("remote.json", "[1, 2]")]
    [InlineData("remote.json", "{ broken")]
    public void UnreadableSourceFails(string file, string content)
    {
        if (content != null) WriteValues(content);
        var svc = new LocalRemoteConfigService(Path.Combine(dataDir, file)) { FetchDelay = TimeSpan.Zero };
        svc.Fetch(TimeSpan.Zero, o => outcome = o);
        StepUntilAnswered();
        Assert.Equal(FetchOutcome.Faulted, outcome);
        Assert.Equal(LastFetchStatus.Failure, svc.LastFetchStatus);
        Assert.Equal(FetchFailureReason.Error, svc.LastFetchFailureReason);
        Assert.False(svc.Activate());
    }

    /// <summary>A server or file that answers with far more than any configuration fails the fetch instead of filling memory.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AHugeAnswerFailsTheFetch(bool overHttp)
    {
        // Valid JSON, so only its size can fail it.
        const int size = 3 * LocalRemoteConfigService.MaxDocumentBytes;
        byte[] head = "{\"Song_Tags\":\""u8.ToArray(), tail = "\"}"u8.ToArray();
        byte[] chunk = new byte[64 * 1024];
        Array.Fill(chunk, (byte)'a');
        using var server = new Cadence.Tests.Engine.TestHttpServer(ctx =>
        {
            // Chunked sending leaves out a Content-Length, so the size shows only while the body
            // is being read.
            ctx.Response.SendChunked = true;
            var body = ctx.Response.OutputStream;
            body.Write(head);
            // The loop stops once sent reaches size, so the single string value is at least three
            // times MaxDocumentBytes long.
            for (int sent = 0; sent < size; sent += chunk.Length) body.Write(chunk);
            body.Write(tail);
        });
        string source;
        if (overHttp) source = server.BaseUrl + "remote.json";
        else
        {
            source = Path.Combine(dataDir, "remote.json");
            // Disposed at the end of this block, before Fetch opens the path; File.Create does not
            // share the file while it is open.
            using var file = File.Create(source);
            file.Write(head);
            for (int sent = 0; sent < size; sent += chunk.Length) file.Write(chunk);
            file.Write(tail);
        }
        var svc = new LocalRemoteConfigService(source) { FetchDelay = TimeSpan.Zero };
        svc.Fetch(TimeSpan.Zero, o => outcome = o);
        StepUntilAnswered();
        Assert.Equal(FetchOutcome.Faulted, outcome);
        Assert.Equal(FetchFailureReason.Error, svc.LastFetchFailureReason);
        Assert.False(svc.Activate());
    }

    [Fact]
    public void TooManyFetchesAreThrottled()
    {
        string path = WriteValues("{}");
        var now = new DateTime(2025, 5, 1, 12, 0, 0, DateTimeKind.Utc);
        // The clock delegate captures the variable now, not its value, so assigning now later
        // moves the service's time forward.
        var svc = new LocalRemoteConfigService(path) { FetchDelay = TimeSpan.Zero, MaxFetchesPerWindow = 2, UtcNow = () => now };
        // Two completed fetches use up the window of MaxFetchesPerWindow = 2; outcome is cleared
        // each time so that the wait is a real one.
        for (int i = 0; i < 2; i++)
        {
            outcome = null;
            svc.Fetch(TimeSpan.Zero, o => outcome = o);
            StepUntilAnswered();
            Assert.Equal(FetchOutcome.Completed, outcome);
        }
        outcome = null;
        svc.Fetch(TimeSpan.Zero, o => outcome = o);
        StepUntilAnswered();
        Assert.Equal(FetchOutcome.Faulted, outcome);
        Assert.Equal(FetchFailureReason.Throttled, svc.LastFetchFailureReason);
        // All fetches happened at 12:00, so the throttle ends at 13:00. The clock then moves to
        // 13:01, past that end, and a fetch completes again.
        Assert.Equal(now.AddHours(1), svc.ThrottledEndTime);

        now = now.AddHours(1).AddMinutes(1);
        outcome = null;
        svc.Fetch(TimeSpan.Zero, o => outcome = o);
        StepUntilAnswered();
        Assert.Equal(FetchOutcome.Completed, outcome);
    }
}

internal static class PlayerPrefsHelpers
{
    /// <summary>
    /// Callers run this before MakeConfiguration, so the stored value is already there when the
    /// configuration is created.
    /// </summary>
    public static void ReturningPlayer() => Cadence.Engine.Storage.PlayerPrefs.SetInt("intro", 0);
}
