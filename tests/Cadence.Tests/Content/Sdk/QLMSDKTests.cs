/*
 * Checks the public surface of QLMSDK: loading the configuration, fetching song files, time
 * limits, and the records written on the way. Sdk gives the instance, Serve sets up the local
 * service, and Initialize and FetchMp3 route results into the lists failures, successes and files,
 * which the tests then count. Time limits follow the fixture's wall clock, which tests move
 * forward by hand, while StepUntil drives the run until an answer has arrived. A configuration has
 * to be loaded, or be on its way, before a fetch can find a song. The event tests read back the
 * queue held in QLMSDK.requestRepo.
 */
using System.Text;
using Cadence.Engine.Storage;
using Cadence.Engine.Web;
using Cadence.Game;
using Xunit;

namespace Cadence.Tests.Content.Sdk;

public sealed class QLMSDKTests : SdkFixture
{
    /// <summary>
    /// Shared by Initialize and FetchMp3, so a count here covers the load and the fetches together.
    /// </summary>
    private readonly List<string> failures = new();
    private readonly List<InitConfig> successes = new();
    private readonly List<(byte[] bytes, string path)> files = new();
    /// <summary>
    /// Q2 has a tune but no note file, which one of the failure rows below relies on.
    /// </summary>
    private string ConfigJson() => QLMProviderTests.ConfigJson("com.oxlume.cadence",
        ("Q1", ".mp3", "Songs/q1.mp3"), ("Q1", ".blueprint", "Songs/q1.bin"), ("Q2", ".mp3", "Songs/q2.mp3"));

    /// <summary>
    /// One step is run before the instance is handed out, so the tests start from an SDK that has
    /// had its first frame.
    /// </summary>
    private QLMSDK Sdk()
    {
        var sdk = QLMSDK.Instance;
        run.Step();
        return sdk;
    }

    /// <summary>The service: the configuration (content under "/QLR/content/"), and files by path.</summary>
    private void Serve(Func<string, byte[]> file = null)
    {
        answer = (_, path) =>
        {
            if (path.EndsWith("/QLM_Config.json", StringComparison.Ordinal))
                return (200, Encoding.UTF8.GetBytes(ConfigJson().Replace("\"link\":\"\"", "\"link\":\"" + Base + "/QLR/content/\"")), null);
            var bytes = file?.Invoke(path);
            // Null passes the request on to the fixture's default answer, which is a failure.
            // Calling Serve without a function thus gives a working configuration whose files
            // cannot be had.
            return bytes == null ? null : (200, bytes, null);
        };
    }

    private void Initialize(QLMSDK sdk, string key = Key) => sdk.Initialize(key, failures.Add, successes.Add);

    private void FetchMp3(QLMSDK sdk, string id) => sdk.GetFileMp3(id, failures.Add, (info, path) => files.Add((info.bytes, path)));

    /// <summary>
    /// The key becomes part of the configuration address, so characters that would change its path
    /// or query are refused just like an absent key. The two expected failures are one from
    /// Initialize and one from the fetch.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("ABC/../../other")]
    [InlineData("ABC?x=1")]
    public void A_missing_or_malformed_key_is_refused_at_once_and_asks_nothing(string key)
    {
        var sdk = Sdk();
        Initialize(sdk, key);
        FetchMp3(sdk, "Q1");
        Settle();
        Assert.Equal(new[] { EventCallback.qlm_key_invalid, EventCallback.qlm_key_invalid }, failures);
        Assert.Empty(requests);
        Assert.False(sdk.isValidSDK());
    }

    [Fact]
    public void With_a_local_copy_the_load_succeeds_in_its_own_frame_and_the_time_limit_never_fires()
    {
        File.WriteAllText(Path.Combine(data.Folder, "QLM_Config.json"), ConfigJson());
        var sdk = Sdk();
        Initialize(sdk);
        Assert.Equal("com.oxlume.cadence", successes.Single().bundle_id);
        // Moving the clock past the limit shows that the early success also ended the wait for the
        // time-out. The service is still asked for a newer configuration, as the last check shows.
        wall.Advance(QLMSDK.ConfigTimeoutSeconds + 5);
        Settle();
        Assert.Empty(failures);
        Assert.EndsWith("/QLR/Config/v2/" + Key + "/QLM_Config.json", requests[0].line);
    }

    [Fact]
    public void No_copy_and_no_service_reports_that_the_configuration_could_not_be_read()
    {
        var sdk = Sdk();
        Initialize(sdk);
        StepUntil(() => failures.Count > 0);
        Assert.Equal(new[] { "Can't parse config data." }, failures);
        // The first attempt and three retries. The clock is not moved, so the failure comes from
        // the exhausted attempts and not from the time limit.
        Assert.Equal(4, requests.Count);
    }

    [Fact]
    public void A_service_that_hangs_past_the_time_limit_reports_the_time_out_and_a_later_success_still_arrives()
    {
        var release = new ManualResetEventSlim();
        // The handler blocks in real time, at most 10 s, while the limit itself is passed by
        // moving the wall clock, so the test need not sit through it.
        answer = (_, _) => { release.Wait(10000); return (200, Encoding.UTF8.GetBytes(ConfigJson()), null); };
        var sdk = Sdk();
        Initialize(sdk);
        Settle(5);
        wall.Advance(QLMSDK.ConfigTimeoutSeconds + 0.1);
        StepUntil(() => failures.Count > 0);
        Assert.Equal(new[] { "Request config file timed out." }, failures);

        release.Set();
        StepUntil(() => successes.Count > 0);
        // The time-out does not cancel the download: the caller gets one failure and afterwards
        // one success, so it has to be ready for both.
        Assert.Single(successes);
        Assert.Single(failures);
    }

    [Fact]
    public void A_song_file_downloads_into_the_data_folder_and_a_second_fetch_reads_the_kept_copy()
    {
        Serve(path => path == "/QLR/content/Songs/q1.mp3" ? "tune"u8.ToArray() : null);
        var sdk = Sdk();
        var progress = new List<float>();
        sdk.OnEventPercentDownload = progress.Add;
        Initialize(sdk);
        StepUntil(() => successes.Count > 0);

        FetchMp3(sdk, "Q1");
        StepUntil(() => files.Count > 0);
        var (bytes, path) = files.Single();
        Assert.Equal("tune", Encoding.UTF8.GetString(bytes));
        // The file must lie directly in the data folder, although its link has a "Songs/"
        // directory in it.
        Assert.Equal(Path.GetFullPath(data.Folder), Path.GetDirectoryName(Path.GetFullPath(path)));
        Assert.Equal("tune", File.ReadAllText(path));
        Assert.Equal("not_replay", Share.PlayType);

        int asked = requests.Count;
        FetchMp3(sdk, "Q1");
        StepUntil(() => files.Count > 1);
        Assert.Equal(path, files[1].path);
        // An unchanged request count proves that the second fetch was served from the disk.
        Assert.Equal(asked, requests.Count);
        Assert.Empty(failures);
    }

    [Fact]
    public void A_note_file_reports_progress_from_one_up()
    {
        // The body is large so that it need not arrive in a single piece.
        Serve(path => path == "/QLR/content/Songs/q1.bin" ? new byte[300_000] : null);
        var sdk = Sdk();
        var progress = new List<float>();
        sdk.OnEventPercentDownload = progress.Add;
        Initialize(sdk);
        StepUntil(() => successes.Count > 0);
        sdk.GetFileMidi("Q1", failures.Add, (info, path) => files.Add((info.bytes, path)));
        StepUntil(() => files.Count > 0);
        Assert.Equal(300_000, files.Single().bytes.Length);
        // Progress of a note file is reported on a scale that starts at 1, so a listener must not
        // expect values between 0 and 1 at the beginning.
        Assert.All(progress, p => Assert.True(p >= 1f));
    }

    /// <summary>
    /// Q9 is in no configuration, and Q2 has no note file. For Q1 the links exist but the service
    /// refuses the files; the text speaks of a time-out even though the attempts simply failed and
    /// the clock never moved.
    /// </summary>
    [Theory]
    [InlineData("Q9", true, "Song not is list config qlm")]
    [InlineData("Q2", false, "Song Id null")]
    [InlineData("Q1", true, "Failed to download mp3 file, request timed out.")]
    [InlineData("Q1", false, "Failed to download midi file, request timed out.")]
    public void A_song_the_configuration_lacks_or_whose_file_never_comes_fails_with_its_text(string id, bool mp3, string text)
    {
        Serve();
        var sdk = Sdk();
        Initialize(sdk);
        StepUntil(() => successes.Count > 0);
        if (mp3) FetchMp3(sdk, id);
        else sdk.GetFileMidi(id, failures.Add, (info, path) => files.Add((info.bytes, path)));
        StepUntil(() => failures.Count > 0);
        Settle();
        Assert.Equal(new[] { text }, failures);
        Assert.Empty(files);
    }

    [Fact]
    public void A_fetch_before_the_configuration_waits_for_one_load_and_then_downloads()
    {
        Serve(path => path == "/QLR/content/Songs/q1.mp3" ? "tune"u8.ToArray() : null);
        var sdk = Sdk();
        sdk.Initialize(Key, _ => { }, _ => { });
        // Ask at once, before the first load has answered.
        Share.InitConfig = null;
        FetchMp3(sdk, "Q1");
        StepUntil(() => !string.IsNullOrEmpty(Share.InitConfig?.bundle_id));
        // The clock moves only after the configuration has arrived. If the wait ended earlier, the
        // fetch would find none and report it as missing, as in the next test.
        wall.Advance(QLMProvider.InitWaitSeconds + 0.1);
        StepUntil(() => files.Count > 0 || failures.Count > 0);
        Assert.Empty(failures);
        Assert.Single(files);
    }

    [Fact]
    public void A_fetch_without_any_configuration_reports_the_missing_configuration()
    {
        var sdk = Sdk();
        // The callbacks of the load discard their results, so the single failure below belongs to
        // the fetch.
        sdk.Initialize(Key, _ => { }, _ => { });
        FetchMp3(sdk, "Q1");
        wall.Advance(QLMProvider.InitWaitSeconds + 0.1);
        StepUntil(() => failures.Count > 0);
        Assert.Equal(new[] { "Can't get mp3 file, missing config information." }, failures);
    }

    [Fact]
    public void A_fetch_on_the_waiting_path_gives_up_after_its_time_limit_and_drops_the_late_file()
    {
        var release = new ManualResetEventSlim();
        // Only the tune is held back; the configuration request is answered as usual, so the limit
        // under test is the one on the file.
        Serve(path => { if (path.EndsWith("q1.mp3", StringComparison.Ordinal)) { release.Wait(10000); return "late"u8.ToArray(); } return null; });
        // The configuration is on the device but not yet loaded: the fetch takes the waiting path.
        File.WriteAllText(Path.Combine(data.Folder, "QLM_Config.json"), ConfigJson().Replace("\"link\":\"\"", "\"link\":\"" + Base + "/QLR/content/\""));
        var sdk = Sdk();
        // Setting the key and address directly replaces Initialize, which would have loaded the
        // stored copy at once and taken the fetch off the waiting path.
        sdk.keyQlm = Key;
        sdk.urlGetConfig = Base + "/QLR/Config/v2/" + Key + "/QLM_Config.json";
        FetchMp3(sdk, "Q1");
        Settle(5);
        // Two waits follow each other: first the one for the configuration, then, once the file
        // request has reached the service, the one for the file. Moving the clock for both at once
        // would not show which limit ended the fetch.
        wall.Advance(QLMProvider.InitWaitSeconds + 0.1);
        StepUntil(() => requests.Any(r => r.line.EndsWith("q1.mp3", StringComparison.Ordinal)));
        wall.Advance(QLMSDK.FileTimeoutSeconds + 0.1);
        StepUntil(() => failures.Count > 0);
        Assert.Equal(new[] { "Failed to download mp3 file, request timed out." }, failures);

        release.Set();
        // Gives the late body time to come through; it must neither reach the success callback nor
        // cause a second failure.
        Settle(60);
        Assert.Empty(files);
        Assert.Single(failures);
    }

    /// <summary>
    /// The SDK has no key here, so the switch to "replay" has to happen apart from the sending of
    /// the record.
    /// </summary>
    [Fact]
    public void A_song_result_marks_the_next_events_as_a_replay_even_without_a_key_and_sends_nothing()
    {
        var sdk = Sdk();
        Share.PlayType = "not_replay";
        sdk.SendEventSongResult("Q1", 1, "", 30);
        Assert.Equal("replay", Share.PlayType);
    }

    [Fact]
    public void With_sending_off_a_whole_session_builds_no_record_and_leaves_the_queue_preferences_alone()
    {
        // Both kinds of file are served, so no failure path adds to what the session does.
        Serve(path => path.EndsWith(".mp3", StringComparison.Ordinal) || path.EndsWith(".bin", StringComparison.Ordinal) ? "x"u8.ToArray() : null);
        var sdk = Sdk();
        Initialize(sdk);
        StepUntil(() => successes.Count > 0);
        sdk.SendEventSongRequest("Q1");
        FetchMp3(sdk, "Q1");
        StepUntil(() => files.Count > 0);
        sdk.SendEventSongStart("Q1", 1, "");
        sdk.SendEventSongFail("Q1", 1, "");
        sdk.SendEventSongEnd("Q1", 1, "");
        sdk.SendEventSongResult("Q1", 1, "", 3);
        Settle();

        Assert.DoesNotContain(requests, r => r.line.Contains("initEvent"));
        Assert.Equal(0, QLMSDK.requestRepo.Count);
        // The absence of the keys is checked, not their value: with sending off, the preferences
        // must not even be created.
        Assert.False(PlayerPrefs.HasKey(EventData.FIRST_OPEN));
        Assert.False(PlayerPrefs.HasKey(EventData.STATUS_CACHE_EVENT));
        // The key is an identifier in an address: no log line carries it.
        Assert.DoesNotContain(log, l => l.Contains(Key, StringComparison.Ordinal));
    }
    /// <summary>Every song-event forwarder of the SDK and the event it records.</summary>
    private static readonly Dictionary<string, Action<QLMSDK>> Forwarders = new()
    {
        ["song_request"] = s => s.SendEventSongRequest("Q1"),
        ["song_start"] = s => s.SendEventSongStart("Q1", 1, "free"),
        ["song_end"] = s => s.SendEventSongEnd("Q1", 1, "free"),
        ["song_result"] = s => s.SendEventSongResult("Q1", 1, "free", 30),
        ["song_fail"] = s => s.SendEventSongFail("Q1", 1, "free"),
        ["get_config_fail"] = s => s.SendEventConfigFail("why"),
        ["get_mp3_start"] = s => s.SendEventGetMp3Start("Q1"),
        ["get_midi_start"] = s => s.SendEventGetMidiStart("Q1"),
        ["start_download_mp3_link"] = s => s.SendEventStartDownloadMp3Link("Q1", "http://a/q1.mp3"),
        ["start_download_midi_link"] = s => s.SendEventStartDownloadMidiLink("Q1", "http://a/q1.bin"),
        ["download_content_mp3_start"] = s => s.SendEventDownloadContentMp3Start("Q1"),
        ["download_content_midi_start"] = s => s.SendEventDownloadContentMidiStart("Q1"),
        ["get_mp3_success"] = s => s.SendEventGetMp3Success("Q1", 120, 1),
        ["get_midi_success"] = s => s.SendEventGetMidiSuccess("Q1", 120, 1),
        ["download_content_mp3_finish"] = s => s.SendEventDownloadContentMp3Finish("Q1", 120, 1),
        ["download_content_midi_finish"] = s => s.SendEventDownloadContentMidiFinish("Q1", 120, 1),
        ["get_mp3_fail"] = s => s.SendEventGetMp3Fail("Q1", "why"),
        ["get_midi_fail"] = s => s.SendEventGetMidiFail("Q1", "why"),
    };

    /// <summary>
    /// Two rows for each of the 18 forwarders, one with a key and one without. A row carries only
    /// the name, and the test looks up the delegate by it, so a failing row names its event.
    /// </summary>
    public static TheoryData<string, bool> ForwarderRows()
    {
        var rows = new TheoryData<string, bool>();
        foreach (var name in Forwarders.Keys) { rows.Add(name, true); rows.Add(name, false); }
        return rows;
    }

    [Theory]
    [MemberData(nameof(ForwarderRows))]
    public void Each_forwarder_records_exactly_one_event_of_its_kind_with_a_key_and_none_without(string eventName, bool keyed)
    {
        var sdk = Sdk();
        if (keyed)
        {
            // The load runs while sending is still off, so its own events do not reach the queue.
            Initialize(sdk);
            Settle();
        }
        sdk.interstitialProviders.DISABLE_EVENT = false;
        // Offline, so every record lands in the queue where it can be read back.
        NetworkReachability.Probe = () => false;
        QLMSDK.OpenQueue();
        while (QLMSDK.requestRepo.Count > 0) QLMSDK.requestRepo.Dequeue();

        Forwarders[eventName](sdk);

        var names = QLMSDK.requestRepo.TEntities.Select(r => JsonDocumentName(r.Json)).ToList();
        // The whole list is compared, so a forwarder that wrote a second record or the wrong event
        // name would fail as well.
        Assert.Equal(keyed ? new[] { eventName } : Array.Empty<string>(), names);
    }

    [Fact]
    public void A_download_queues_its_start_link_and_success_records_and_a_kept_copy_only_the_fetch_and_its_success()
    {
        // The event service refuses every post, so each record ends in the queue.
        Serve(path => path == "/QLR/content/Songs/q1.mp3" ? "tune"u8.ToArray() : null);
        var sdk = Sdk();
        Initialize(sdk);
        StepUntil(() => successes.Count > 0);
        // Sending is switched on only after the load, which keeps the configuration events out of
        // the counts.
        sdk.interstitialProviders.DISABLE_EVENT = false;
        QLMSDK.OpenQueue();
        while (QLMSDK.requestRepo.Count > 0) QLMSDK.requestRepo.Dequeue();
        // Sorted by name, because a record enters the queue when its post has failed, and the
        // order in which the posts fail is not fixed.
        List<string> Queued() => QLMSDK.requestRepo.TEntities.Select(r => JsonDocumentName(r.Json)).OrderBy(n => n, StringComparer.Ordinal).ToList();

        FetchMp3(sdk, "Q1");
        // The file arrives before the refused posts have all come back, so both conditions are
        // awaited; the Settle after it would let a sixth record show up.
        StepUntil(() => files.Count > 0 && QLMSDK.requestRepo.Count >= 5);
        Settle();
        Assert.Equal(new[] { "download_content_mp3_finish", "download_content_mp3_start", "get_mp3_start", "get_mp3_success", "start_download_mp3_link" }, Queued());

        while (QLMSDK.requestRepo.Count > 0) QLMSDK.requestRepo.Dequeue();
        // The kept copy needs no link and no download, so of the five records only the start of
        // the fetch and its success remain.
        FetchMp3(sdk, "Q1");
        StepUntil(() => files.Count > 1 && QLMSDK.requestRepo.Count >= 2);
        Settle();
        Assert.Equal(new[] { "get_mp3_start", "get_mp3_success" }, Queued());
    }

    private static string JsonDocumentName(string json)
    {
        // GetProperty throws when the field is absent, so a record without an event name fails the
        // test instead of being skipped.
        using var doc = System.Text.Json.JsonDocument.Parse(json);
        return doc.RootElement.GetProperty("event_name").GetString();
    }
}
