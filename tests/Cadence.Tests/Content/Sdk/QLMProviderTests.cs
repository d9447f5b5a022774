/*
 * Checks how QLMProvider loads the configuration, finds a song's links in it, and records events.
 * Initialize runs as a coroutine that reads a copy from the data folder and asks the service for a
 * newer one; its completions are gathered in a list, so tests can tell one from none or two. The
 * link lookups use what Share.SetInHouseQlmInitConfig was given as well as provider.InitConfig, so
 * tests without a load set both. The event tests switch DISABLE_EVENT off on the provider and look
 * at the posts or at the static queue of QLMSDK.
 */
using System.Text;
using Cadence.Engine.Json;
using Cadence.Engine.Storage;
using Cadence.Engine.Web;
using Cadence.Game;
using Xunit;

namespace Cadence.Tests.Content.Sdk;

public sealed class QLMProviderTests : SdkFixture
{
    private readonly QLMProvider provider = new();
    private readonly List<InitConfig> completions = new();
    private string ConfigUrl => Base + "/QLR/Config/v2/" + Key + "/QLM_Config.json";

    /// <summary>
    /// Files with the same id are grouped into one song entry, in the order given. The base link is
    /// left unset, and callers that need one add it afterwards. QLMSDKTests builds its
    /// configuration here too.
    /// </summary>
    internal static string ConfigJson(string bundle, params (string id, string type, string link)[] files) =>
        JsonRecord.ToJson(new InitConfig
        {
            bundle_id = bundle,
            data = files.GroupBy(f => f.id).Select(g => new CrossElement
            {
                song_id = g.Key,
                content_link = g.Select(f => new ContentElement { file_type = f.type, content_link = f.link, id = f.link + "-id" }).ToList(),
            }).ToList(),
        });

    private void Init()
    {
        _ = DownloadFileUtil.Instance;
        var host = DownloadFileUtil.Instance;
        // The coroutine runs up to its first wait inside this call, which is why a test can look
        // at completions before any step.
        host.StartCoroutine(provider.Initialize((c, _) => completions.Add(c), Key, ConfigUrl));
    }

    /// <summary>
    /// The lookup must answer before it returns; if the callback came later, this would give
    /// (false, null), which matches no expected value.
    /// </summary>
    private (bool, string) Mp3(string id)
    {
        (bool, string) got = default;
        provider.GetFileMp3((ok, t) => got = (ok, t), id, 1);
        return got;
    }

    private (bool, string) Midi(string id)
    {
        (bool, string) got = default;
        provider.GetFileMidi((ok, t) => got = (ok, t), id, 1);
        return got;
    }

    /// <summary>
    /// Only the exact type ".mp3" counts as the tune, wherever it stands in the list. ".MP3"
    /// differs in case, so it is taken as the note file and the tune is reported as not found. With
    /// both ".mid" and ".blueprint" present, the ".mid" entry, listed first, is returned.
    /// </summary>
    [Theory]
    [InlineData(".blueprint,n.bin;.mp3,a.mp3", "a.mp3", "n.bin")]
    [InlineData(".mp3,a.mp3", "a.mp3", null)]
    [InlineData(".MP3,A.MP3", null, "A.MP3")]
    [InlineData(".mp3,a.mp3;.mid,n.mid;.blueprint,b.bin", "a.mp3", "n.mid")]
    public void The_links_of_a_song_follow_their_file_types(string files, string mp3, string midi)
    {
        var list = files.Split(';').Select(f => f.Split(',')).Select(p => ("Q1", p[0], p[1])).ToArray();
        provider.InitConfig = JsonRecord.FromJson<InitConfig>(ConfigJson("b", list));
        provider.InitConfig.link = "https://c/";
        Share.SetInHouseQlmInitConfig(provider.InitConfig);

        Assert.Equal(mp3 == null ? (false, "Song not is list config qlm") : (true, "https://c/" + mp3), Mp3("Q1"));
        Assert.Equal(midi == null ? (false, "Song Id null") : (true, "https://c/" + midi), Midi("Q1"));
        Assert.Equal((false, "Song not is list config qlm"), Mp3("other"));
    }

    [Fact]
    public void A_later_entry_for_a_song_wins_and_a_dropped_song_stays_for_the_run()
    {
        Share.SetInHouseQlmInitConfig(JsonRecord.FromJson<InitConfig>(ConfigJson("b", ("Q1", ".mp3", "old.mp3"), ("Q2", ".mp3", "two.mp3"))));
        var next = JsonRecord.FromJson<InitConfig>(ConfigJson("b", ("Q1", ".mp3", "new.mp3")));
        // Q1 now occurs twice within one configuration and once in the earlier one; the last entry
        // read is the one that counts. Q2 is absent from the new configuration but was registered
        // by the first call, and stays available.
        next.data.Add(new CrossElement { song_id = "Q1", content_link = { new ContentElement { file_type = ".mp3", content_link = "newest.mp3" } } });
        Share.SetInHouseQlmInitConfig(next);
        provider.InitConfig = next;

        Assert.Equal((true, "newest.mp3"), Mp3("Q1"));
        Assert.Equal((true, "two.mp3"), Mp3("Q2"));
    }

    [Fact]
    public void A_local_copy_is_applied_in_the_same_frame_and_a_newer_download_replaces_it_silently()
    {
        File.WriteAllText(Path.Combine(data.Folder, "QLM_Config.json"), ConfigJson("local", ("Q1", ".mp3", "a.mp3")));
        answer = (_, _) => (200, Encoding.UTF8.GetBytes(ConfigJson("fresh", ("Q1", ".mp3", "b.mp3"))), "Tue, 02 Jan 2024 00:00:00 GMT");
        Init();
        // Checked before any step, so the completion can only come from the stored copy.
        Assert.Equal("local", completions.Single().bundle_id);

        StepUntil(() => Share.InitConfig?.bundle_id == "fresh");
        Settle();
        // The download updates the shared and provider configurations, the stored file and the
        // date, but must not complete the load a second time.
        Assert.Single(completions);
        Assert.Equal("fresh", provider.InitConfig.bundle_id);
        Assert.Contains("\"fresh\"", File.ReadAllText(Path.Combine(data.Folder, "QLM_Config.json")));
        Assert.Equal("Tue, 02 Jan 2024 00:00:00 GMT", PlayerPrefs.GetString("Last-Modified"));
    }

    [Fact]
    public void Without_a_local_copy_the_download_completes_the_load_once()
    {
        answer = (_, _) => (200, Encoding.UTF8.GetBytes(ConfigJson("fresh", ("Q1", ".mp3", "b.mp3"))), null);
        Init();
        // With nothing stored there is nothing to report yet; the completion has to wait for the
        // service.
        Assert.Empty(completions);
        StepUntil(() => completions.Count > 0);
        Settle();
        Assert.Equal("fresh", completions.Single().bundle_id);
        Assert.True(provider.IsInitReady());
    }

    [Theory]
    [InlineData(304, "")]
    [InlineData(200, "")]
    public void An_empty_answer_changes_nothing_and_completes_nothing(int status, string body)
    {
        answer = (_, _) => (status, Encoding.UTF8.GetBytes(body), null);
        Init();
        // No callback marks this outcome, so the log line is the only sign that the answer has
        // been handled.
        StepUntil(() => log.Contains("There's no update on Config"));
        Settle();
        Assert.Empty(completions);
        Assert.Null(Share.InitConfig);
    }

    /// <summary>
    /// The rows are no file, cut-off JSON, and valid JSON that is not an object. If the stored date
    /// were still sent, the service would answer 304 with no body, and the program would be left
    /// without a configuration.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("{\"bundle_id\": ")]
    [InlineData("[1,2]")]
    public void A_missing_or_damaged_stored_copy_forgets_the_stored_date_so_the_whole_configuration_comes_again(string stored)
    {
        if (stored != null) File.WriteAllText(Path.Combine(data.Folder, "QLM_Config.json"), stored);
        PlayerPrefs.SetString("Last-Modified", "Mon, 01 Jan 2024 00:00:00 GMT");
        // The service answers "not modified" to anyone who names a date.
        answer = (ctx, _) => ctx.Request.Headers["If-Modified-Since"] != null ? (304, null, null) : (200, Encoding.UTF8.GetBytes(ConfigJson("fresh")), null);
        Init();
        StepUntil(() => completions.Count > 0);
        Assert.Equal("fresh", completions.Single()?.bundle_id);
        // Single also shows that one request was enough: the date was dropped before asking, not
        // after a 304.
        Assert.Null(requests.Single().ifModifiedSince);
    }

    [Fact]
    public void A_download_that_does_not_parse_without_a_local_copy_completes_with_none()
    {
        answer = (_, _) => (200, "<html>"u8.ToArray(), null);
        var reasons = new List<string>();
        DownloadFileUtil.Instance.StartCoroutine(provider.Initialize((c, r) => { completions.Add(c); reasons.Add(r); }, Key, ConfigUrl));
        StepUntil(() => completions.Count > 0);
        Assert.Null(completions.Single());
        Assert.Equal("Get config response null", reasons.Single());
        // A body that does not parse must not be stored, or the next start would find a damaged
        // copy.
        Assert.False(File.Exists(Path.Combine(data.Folder, "QLM_Config.json")));
    }

    /// <summary>
    /// The JSON is compared as text, so reordering or renaming the fields of a record class breaks
    /// this test. Strings that were not set appear as "", while an unset dataRequest appears as
    /// null.
    /// </summary>
    [Fact]
    public void Records_keep_their_fields_in_order_and_while_sending_is_off_carry_no_device_address_or_advertising_id()
    {
        var record = new DataSongResultRequest { song_id = "Q1", level = 3, unlock = "video", playtime = 42, play_type = "replay", content_id = { "a", "n" }, dataRequest = new DataRequest() };
        string json = JsonRecord.ToJson(record);
        Assert.StartsWith("{\"event_name\":\"song_result\",\"song_name\":\"\",\"level\":3,\"song_id\":\"Q1\",\"unlock\":\"video\",\"playtime\":42,\"play_type\":\"replay\",\"content_id\":[\"a\",\"n\"],\"dataRequest\":{\"version_apk\":", json);

        Assert.Equal("{\"event_name\":\"get_midi_fail\",\"song_id\":\"Q1\",\"reason\":\"r\",\"song_name\":\"\",\"dataRequest\":null}",
            JsonRecord.ToJson(new DataGetMidiFailRequest { song_id = "Q1", reason = "r" }));
        Assert.StartsWith("{\"event_name\":\"song_end\",\"song_name\":\"\",\"song_id\":\"Q1\",\"level\":0,",
            JsonRecord.ToJson(new DataSongEndRequest { song_id = "Q1" }));

        // The advertising id is known to the provider from here on, so the empty value in the
        // first record shows that it is held back while sending is off and not merely absent.
        provider.DeviceAdvertisingId = "ad-123";
        var off = provider.SetDataRequest();
        Assert.Equal(("", "", "2.1"), (off.device_ip, off.device_advertising_id, off.version_sdk));
        provider.DISABLE_EVENT = false;
        Assert.Equal("ad-123", provider.SetDataRequest().device_advertising_id);
    }

    [Fact]
    public void With_sending_on_a_record_is_posted_and_one_that_cannot_be_posted_is_queued()
    {
        provider.DISABLE_EVENT = false;
        QLMSDK.OpenQueue();
        // The lambda captures this variable, so the later change to 500 alters the answers without
        // a new handler.
        int status = 200;
        answer = (_, path) => path == "/initEvent" ? (status, "{}"u8.ToArray(), null) : null;
        _ = DownloadFileUtil.Instance;

        provider.SendEventSongRequest("Q1");
        StepUntil(() => requests.Count == 1);
        Settle();
        // The record travels percent-encoded in the body, so it is decoded before the search.
        Assert.Contains("song_request", Uri.UnescapeDataString(requests[0].body));
        Assert.Equal(0, QLMSDK.requestRepo.Count);

        status = 500;
        provider.SendEventGetMp3Fail("Q1", "why");
        StepUntil(() => QLMSDK.requestRepo.Count == 1);
        // With the network reported as down, the record goes into the queue within the call
        // itself, so the count is checked without a step. It follows the record of the failed
        // post, at index 1.
        NetworkReachability.Probe = () => false;
        provider.SendEventGetMidiStart("Q1");
        Assert.Equal(2, QLMSDK.requestRepo.Count);
        Assert.Contains("\"get_midi_start\"", QLMSDK.requestRepo.TEntities[1].Json);
        Assert.Equal(1, PlayerPrefs.GetInt(EventData.STATUS_CACHE_EVENT));
    }
}
