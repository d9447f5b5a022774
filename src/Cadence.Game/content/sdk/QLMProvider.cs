/*
 * Loads the SDK configuration, answers link lookups from it and turns song and configuration
 * events into JSON records. Initialize runs GetFileConfig, which applies a local copy through
 * GetFileConfigLocal and then downloads a newer one that OnConfigDownloaded checks, stores and
 * saves. A loaded configuration goes into both InitConfig and Share, and the lookups need the two
 * to match: songs are found through Share, while the base address comes from InitConfig. Event
 * senders return at once while DISABLE_EVENT is set; otherwise they pass a record to Send, and
 * RequestEventApi posts it or hands it to the queue in QLMSDK.
 */
using System.Collections;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using Cadence.Engine;
using Cadence.Engine.Json;
using Cadence.Engine.Storage;
using Cadence.Engine.Web;

namespace Cadence.Game.Content.Sdk;

/// <summary>
/// The content SDK's provider: loads "QLM_Config.json" (the local copy at once, then the
/// configuration service with If-Modified-Since), picks a song's MP3 and note-file links from it,
/// and builds the SDK's event records. Event sending is off from its creation and the game never
/// switches it on, so no record is built, posted or queued, and no device detail is read for one.
/// </summary>
public class QLMProvider : IProvider
{
    /// <summary>
    /// Serves as the last part of the configuration address that QLMSDK builds, and as the local
    /// file name when none can be taken from the address.
    /// </summary>
    public const string ConfigFileName = "QLM_Config.json";

    /// <summary>Seconds the initialisation routine waits after starting the configuration fetch.</summary>
    public const double InitWaitSeconds = 1.0;

    /// <summary>
    /// Set when the initialisation routine starts, before any configuration is there. It tells that
    /// loading was begun, not that it succeeded; QLMSDK.CheckFileConfig tests the configuration
    /// itself.
    /// </summary>
    public bool initialized;
    /// <summary>
    /// This id and the next are those of the files last picked by GetFileMp3 and GetFileMidi.
    /// ContentIds puts them into the song records, and a lookup that finds no file leaves them
    /// unchanged.
    /// </summary>
    public string contentMp3Id = "";
    public string contentMidiId = "";
    public string DeviceAdvertisingId = "";
    /// <summary>
    /// Replaced only by a configuration that parsed, and in step with the copy in Share.
    /// </summary>
    public InitConfig InitConfig;
    /// <summary>
    /// Each sender tests this before it builds a record, so while it is true neither the post nor
    /// the queue is reached from here.
    /// </summary>
    public bool DISABLE_EVENT = true;
    public bool isGettingConfig;

    public bool canFireEvent() => !DISABLE_EVENT;

    public override bool IsInitReady() => initialized;

    /// <summary>
    /// The outcome is reported by GetFileConfig and its download callback, not by the end of this
    /// routine, so a caller that waits for the routine still has to check whether a configuration
    /// is there.
    /// </summary>
    public override IEnumerator Initialize(Action<InitConfig, string> onInitComplete, string key, string urlGetConfig)
    {
        Utilities.OnTrace("QLM SDK send events: " + (DISABLE_EVENT ? "NO" : "YES"));
        initialized = true;
        // The desktop has no advertising identifier of its own: the stored one (if any) stands.
        DeviceAdvertisingId = PlayerPrefs.GetString(EventData.DEVICE_ADVERTISING_ID, "");
        // With a usable local copy, onInitComplete runs inside this call, before the routine first
        // yields.
        GetFileConfig(onInitComplete, urlGetConfig, DeviceAdvertisingId);
        // The wait has a fixed length and does not follow the download. An answer after 0.4 s is
        // in place when the routine ends; one after 1.4 s arrives when QLMSDK.ConfigWait has
        // already made its check.
        double until = Time.wallTime + InitWaitSeconds;
        yield return new WaitUntil(() => Time.wallTime >= until);
    }

    /// <summary>Applies the local copy, then asks the configuration service (5 s per attempt, four attempts).</summary>
    public void GetFileConfig(Action<InitConfig, string> onInitComplete, string urlGetConfig, string advertisingId)
    {
        // Taken before the local read, so the response time in the success record counts from here
        // for the local copy and the download alike.
        double start = Time.wallTime;
        SendEventConfigStart(advertisingId);
        // Remembers whether the caller has had its success already. If so, the download may still
        // replace the configuration, but it reports nothing more.
        bool applied = GetFileConfigLocal(onInitComplete, urlGetConfig, start);
        isGettingConfig = true;
        var transfer = DownloadFileUtil.Instance;
        // Without a transfer component or an address the local copy is the only source, so failure
        // is reported just when that copy was not applied either.
        if (transfer == null || string.IsNullOrEmpty(urlGetConfig))
        {
            isGettingConfig = false;
            if (!applied) ConfigFailed(onInitComplete);
            return;
        }
        // The 5 is the seconds per attempt and the 3 the retries after the first: 1 + 3 = 4
        // attempts, or up to 20 s of attempt time. The error callback only traces;
        // OnConfigDownloaded decides between success and failure from the result.
        transfer.OnDownloadFile(urlGetConfig,
            result => OnConfigDownloaded(result, onInitComplete, urlGetConfig, applied, start),
            (error, _, _) => Utilities.OnTrace("[GetFileConfigFail] " + error),
            null, 5, 3, DownloadFileUtil.TypeCacheHeader.Cache);
    }

    /// <summary>
    /// Handles the finished download. With applied true the caller is not called back, whether the
    /// download succeeds or fails, since it already works with the local copy.
    /// </summary>
    private void OnConfigDownloaded(ExtraInfoDownload result, Action<InitConfig, string> onInitComplete, string url, bool applied, double start)
    {
        isGettingConfig = false;
        if (result != null && string.IsNullOrEmpty(result.error))
        {
            string body = result.text;
            // An empty body without an error is taken as "not modified": the configuration in use
            // stays, nothing is saved and no callback is made.
            if (string.IsNullOrEmpty(body))
            {
                Log.Info("There's no update on Config");
                return;
            }
            // Parsing comes before storing and saving, so a damaged answer replaces neither the
            // configuration in memory nor the file on the device.
            if (TryParseConfig(body, out var config, out string why))
            {
                InitConfig = config;
                Share.SetInHouseQlmInitConfig(config);
                // Saves the received bytes rather than the parsed object, under the name
                // GetFileConfigLocal derives from the same address, so the next start finds them.
                Utilities.SaveFile(result.bytes, Utilities.GetLocalFileName(url), false);
                if (applied) return;
                onInitComplete?.Invoke(config, "");
                SendEventConfigSuccess(ElapsedMs(start), 1);
                return;
            }
            Log.Warning("Failed to parse config File. " + why);
        }
        // Reached after a failed transfer and after a body that did not parse.
        if (applied) return;
        ConfigFailed(onInitComplete);
    }

    /// <summary>
    /// The null configuration is what marks the failure: QLMSDK.OnCompleteInit tests for it and
    /// passes its own text on, not the reason given here.
    /// </summary>
    private void ConfigFailed(Action<InitConfig, string> onInitComplete)
    {
        onInitComplete?.Invoke(null, EventCallback.getConfigNull);
        SendEventConfigFail(EventCallback.getConfigNull);
    }

    /// <summary>
    /// Applies the data folder's copy, or the built-in one. A data-folder copy that is missing or
    /// damaged also forgets the stored Last-Modified: otherwise the service would answer "not
    /// modified" and the copy would never come back.
    /// </summary>
    public bool GetFileConfigLocal(Action<InitConfig, string> onInitComplete, string urlGetConfig, double start)
    {
        // An empty or unusable address gives no file name; the constant still lets a local or
        // built-in copy be found.
        string name = Utilities.GetLocalFileName(urlGetConfig);
        if (string.IsNullOrEmpty(name)) name = ConfigFileName;
        // This parse only tests the data folder's copy and discards the result. The text to apply
        // is read separately below, because it may be the built-in one.
        var own = Utilities.LoadFile(name, false);
        if (own == null || !TryParseConfig(System.Text.Encoding.UTF8.GetString(own), out _, out _))
        {
            if (PlayerPrefs.HasKey(DownloadFileUtil.LAST_MODIFIED))
            {
                Log.Info("[QLMProvider] the stored configuration is missing or damaged; it is fetched whole");
                PlayerPrefs.DeleteKey(DownloadFileUtil.LAST_MODIFIED);
            }
        }
        string text = Utilities.GetLocalOrBuiltInText(name);
        // False tells GetFileConfig that nothing was applied and no callback was made, which
        // leaves the report to the download.
        if (string.IsNullOrEmpty(text) || !TryParseConfig(text, out var config, out _)) return false;
        // Both places are filled before the callback, because code run from it may ask for a
        // song's link at once.
        InitConfig = config;
        Share.SetInHouseQlmInitConfig(config);
        onInitComplete?.Invoke(config, "");
        SendEventConfigSuccess(ElapsedMs(start), 1);
        return true;
    }

    /// <summary>
    /// On success the configuration, its song list, its link and the file list of each non-null
    /// song are not null; single songs or files in the lists may still be. On failure config is
    /// null and why holds a reason.
    /// </summary>
    public static bool TryParseConfig(string text, out InitConfig config, out string why)
    {
        config = null;
        // Decoding UTF-8 bytes with GetString keeps a byte order mark, so it is trimmed along with
        // leading white space: a mark, a line break and "{" leave text that starts with "{".
        string trimmed = text?.TrimStart('\uFEFF', ' ', '\t', '\r', '\n');
        // Turns away an answer that is no JSON object before it reaches the parser, such as an
        // HTML page, which starts with "<".
        if (string.IsNullOrEmpty(trimmed) || trimmed[0] != '{') { why = "not a JSON object"; return false; }
        if (!JsonRecord.TryFromJson(trimmed, out config, out why) || config == null) { config = null; why ??= "no configuration"; return false; }
        // Null lists and a null link become empty ones, so that lookups can enumerate and join
        // them without checks of their own.
        config.data ??= new List<CrossElement>();
        foreach (var e in config.data) if (e != null) e.content_link ??= new List<ContentElement>();
        config.link ??= "";
        return true;
    }

    /// <summary>
    /// Answers before it returns, with the first file whose type is exactly ".mp3"; the comparison
    /// is ordinal, so ".MP3" does not match.
    /// </summary>
    public override void GetFileMp3(Action<bool, string> answer, string songID, int retryTime)
    {
        var entry = Share.GetCrossElementSong(songID);
        var file = entry?.content_link?.FirstOrDefault(e => e != null && string.Equals(e.file_type, ".mp3", StringComparison.Ordinal));
        // Covers a song missing from the configuration as well as one without an MP3, since a null
        // entry carries through to a null file.
        if (file == null)
        {
            answer?.Invoke(false, EventCallback.SongDataEmpty);
            return;
        }
        // Set ahead of the answer, which runs the caller's code at once.
        contentMp3Id = file.id ?? "";
        // The two parts are joined as they are, with no separator added: "base/" and "a.mp3" give
        // "base/a.mp3".
        answer?.Invoke(true, (InitConfig?.link ?? "") + file.content_link);
    }

    /// <summary>
    /// Works like GetFileMp3 but matches more widely: it takes the first file that is an accepted
    /// blueprint type or is not an accepted MP3 type. An unknown type therefore counts as a note
    /// file, and the order in the configuration decides between several.
    /// </summary>
    public override void GetFileMidi(Action<bool, string> answer, string songID, int retryTime)
    {
        var entry = Share.GetCrossElementSong(songID);
        var file = entry?.content_link?.FirstOrDefault(e => e != null && (Utilities.acceptBlueprint(e.file_type) || !Utilities.acceptMp3(e.file_type)));
        if (file == null)
        {
            answer?.Invoke(false, EventCallback.midiSongIdNull);
            return;
        }
        contentMidiId = file.id ?? "";
        answer?.Invoke(true, (InitConfig?.link ?? "") + file.content_link);
    }

    /// <summary>
    /// Whole milliseconds since start, held at 0 if the clock was set back: from 10.0 to 11.25
    /// gives 1250, from 12.0 to 11.25 gives 0 instead of -750.
    /// </summary>
    private static int ElapsedMs(double start) => (int)Math.Max(0, Math.Round((Time.wallTime - start) * 1000.0));

    // --- event records --------------------------------------------------------------------------

    /// <summary>The device block of a record. While sending is off the device's address and advertising id are never read into it.</summary>
    public DataRequest SetDataRequest(string advertisingId = null)
    {
        _ = EventData.Instance;
        // Read once, so the address and the advertising id follow the same decision. The host
        // lookup in LocalIp runs only when sending is on.
        bool sending = canFireEvent();
        // An advertising id passed in wins over the stored one, and null ends as empty text. Only
        // the configuration start and first-open records pass one.
        return new DataRequest
        {
            version_apk = InitScene.VersionText(),
            product_id = Util.ApplicationId,
            product_name = Configuration.ProductName,
            platform = "",
            device_language = LanguageName(),
            device_ip = sending ? LocalIp() : "",
            device_info = "Desktop " + RuntimeInformation.OSDescription,
            device_advertising_id = sending ? advertisingId ?? DeviceAdvertisingId ?? "" : "",
            device_ts = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(),
        };
    }

    /// <summary>
    /// English name of the interface language without its region: "de-AT" climbs to its neutral
    /// parent "de" and gives "German". The invariant culture has no language and is reported as
    /// "English"; the loop's tests against it keep the climb from ending there.
    /// </summary>
    private static string LanguageName()
    {
        var c = CultureInfo.CurrentUICulture;
        while (!c.IsNeutralCulture && !Equals(c.Parent, CultureInfo.InvariantCulture) && !Equals(c, CultureInfo.InvariantCulture)) c = c.Parent;
        return Equals(c, CultureInfo.InvariantCulture) ? "English" : c.EnglishName;
    }

    /// <summary>
    /// First IPv4 address the host's own name resolves to, or empty text when there is none.
    /// </summary>
    private static string LocalIp()
    {
        // A failed lookup is logged and leaves the address empty, so it does not stop the record.
        try
        {
            foreach (var a in Dns.GetHostEntry(Dns.GetHostName()).AddressList)
                if (a.AddressFamily == AddressFamily.InterNetwork) return a.ToString();
        }
        catch (Exception e) { Log.Warning("Can't get local IP. " + e.Message); }
        return "";
    }

    /// <summary>
    /// Gives none, one or two ids, the MP3's first; the list may be empty but is not null.
    /// </summary>
    private List<string> ContentIds()
    {
        var ids = new List<string>();
        if (!string.IsNullOrEmpty(contentMp3Id)) ids.Add(contentMp3Id);
        if (!string.IsNullOrEmpty(contentMidiId)) ids.Add(contentMidiId);
        return ids;
    }

    /// <summary>
    /// Does not test DISABLE_EVENT itself. The senders have to do so before calling, because their
    /// record argument, device block included, is built before this method is entered.
    /// </summary>
    private void Send(string operation, object record)
    {
        Utilities.OnTrace(operation);
        RequestEventApi(JsonRecord.ToJson(record));
    }

    /// <summary>Posts one record when the device is online, queueing it when that fails; queues it at once when offline.</summary>
    public void RequestEventApi(string textJson)
    {
        if (string.IsNullOrEmpty(textJson)) return;
        // Null stands for two cases, offline or no transfer component, and both lead to the queue.
        var transfer = NetworkReachability.IsInternetReachable ? DownloadFileUtil.Instance : null;
        if (transfer == null)
        {
            QLMSDK.addRetryRequestEvent(textJson);
            return;
        }
        // Runs on its own without holding up the caller. A null answer means the post failed, and
        // only then is the record queued; the 10 is the time limit in seconds.
        transfer.StartCoroutine(transfer.OnReportToServerRoutine(Share.GetUrlApi(), textJson, r =>
        {
            if (r == null) QLMSDK.addRetryRequestEvent(textJson);
        }, 10));
    }

    /// <summary>
    /// Sends the start record first, then the first-open record if the stored flag is still 0. With
    /// sending off it returns before the flag is touched, so first open stays unreported rather
    /// than being marked as done.
    /// </summary>
    public override void SendEventConfigStart(string advertisingId)
    {
        if (DISABLE_EVENT) return;
        Send(nameof(SendEventConfigStart), new DataGetConfigStartRequest { dataRequest = SetDataRequest(advertisingId) });
        if (PlayerPrefs.GetInt(EventData.FIRST_OPEN, 0) == 0)
        {
            SendEventFirstOpen(advertisingId);
            PlayerPrefs.SetInt(EventData.FIRST_OPEN, 1);
        }
    }

    /// <summary>
    /// Does not look at the stored flag; sending it once only is up to SendEventConfigStart.
    /// </summary>
    public override void SendEventFirstOpen(string advertisingId)
    {
        if (DISABLE_EVENT) return;
        Send(nameof(SendEventFirstOpen), new DataFirstOpen { dataRequest = SetDataRequest(advertisingId) });
    }

    public override void SendEventConfigFail(string reason)
    {
        if (DISABLE_EVENT) return;
        Send(nameof(SendEventConfigFail), new DataGetConfigFailRequest { reason = reason ?? "", dataRequest = SetDataRequest() });
    }

    public override void SendEventConfigSuccess(int responseTime, int retryTime)
    {
        if (DISABLE_EVENT) return;
        Send(nameof(SendEventConfigSuccess), new DataGetConfigSuccessRequest { response_time = responseTime, retry_time = retryTime, dataRequest = SetDataRequest() });
    }

    public override void SendEventSongRequest(string songID)
    {
        if (DISABLE_EVENT) return;
        Send(nameof(SendEventSongRequest), new DataSongRequest { song_id = songID ?? "", dataRequest = SetDataRequest() });
    }

    /// <summary>
    /// The play type comes from Share: QLMSDK sets "not_replay" when a fetch finds the
    /// configuration ready, and "replay" when a song result is reported.
    /// </summary>
    public override void SendEventSongStart(string songID, int level, string unlock)
    {
        if (DISABLE_EVENT) return;
        Send(nameof(SendEventSongStart), new DataSongStartRequest { song_id = songID ?? "", level = level, unlock = unlock ?? "", play_type = Share.PlayType, content_id = ContentIds(), dataRequest = SetDataRequest() });
    }

    public override void SendEventSongEnd(string songID, int level, string unlock)
    {
        if (DISABLE_EVENT) return;
        Send(nameof(SendEventSongEnd), new DataSongEndRequest { song_id = songID ?? "", level = level, unlock = unlock ?? "", play_type = Share.PlayType, content_id = ContentIds(), dataRequest = SetDataRequest() });
    }

    public override void SendEventSongResult(string songID, int level, string unlock, int playtime)
    {
        if (DISABLE_EVENT) return;
        Send(nameof(SendEventSongResult), new DataSongResultRequest { song_id = songID ?? "", level = level, unlock = unlock ?? "", playtime = playtime, play_type = Share.PlayType, content_id = ContentIds(), dataRequest = SetDataRequest() });
    }

    public override void SendEventSongFail(string songID, int level, string unlock)
    {
        if (DISABLE_EVENT) return;
        Send(nameof(SendEventSongFail), new DataSongFailRequest { song_id = songID ?? "", level = level, unlock = unlock ?? "", play_type = Share.PlayType, dataRequest = SetDataRequest(), content_id = ContentIds() });
    }

    public override void SendEventGetMp3Start(string songID)
    {
        if (DISABLE_EVENT) return;
        Send(nameof(SendEventGetMp3Start), new DataGetMp3StartRequest { song_id = songID ?? "", dataRequest = SetDataRequest() });
    }

    public override void SendEventGetMidiStart(string songID)
    {
        if (DISABLE_EVENT) return;
        Send(nameof(SendEventGetMidiStart), new DataGetMidiStartRequest { song_id = songID ?? "", dataRequest = SetDataRequest() });
    }

    /// <summary>
    /// QLMSDK sends the link events at the start of a download and again from its retry callback,
    /// with the address in use.
    /// </summary>
    public override void SendEventStartDownloadMp3Link(string songID, string url) => Link(nameof(SendEventStartDownloadMp3Link), EventCallback.start_download_mp3_link, songID, url);
    public override void SendEventStartDownloadMidiLink(string songID, string url) => Link(nameof(SendEventStartDownloadMidiLink), EventCallback.start_download_midi_link, songID, url);

    /// <summary>
    /// Both file types share one record class, so event_name tells them apart; the address travels
    /// in source_type.
    /// </summary>
    private void Link(string op, string name, string songID, string url)
    {
        if (DISABLE_EVENT) return;
        Send(op, new DataStartDownloadLink { event_name = name, song_id = songID ?? "", source_type = url ?? "", dataRequest = SetDataRequest() });
    }

    /// <summary>
    /// Unlike the link events, QLMSDK sends these only while the attempt number is 1, so retries do
    /// not repeat them.
    /// </summary>
    public override void SendEventDownloadContentMp3Start(string songID) => ContentStart(nameof(SendEventDownloadContentMp3Start), EventCallback.download_content_mp3_start, songID);
    public override void SendEventDownloadContentMidiStart(string songID) => ContentStart(nameof(SendEventDownloadContentMidiStart), EventCallback.download_content_midi_start, songID);

    private void ContentStart(string op, string name, string songID)
    {
        if (DISABLE_EVENT) return;
        Send(op, new DataDownloadContentStart { event_name = name, song_id = songID ?? "", dataRequest = SetDataRequest() });
    }

    public override void SendEventGetMp3Fail(string songID, string reason)
    {
        if (DISABLE_EVENT) return;
        Send(nameof(SendEventGetMp3Fail), new DataGetMp3FailRequest { song_id = songID ?? "", reason = reason ?? "", dataRequest = SetDataRequest() });
    }

    public override void SendEventGetMidiFail(string songID, string reason)
    {
        if (DISABLE_EVENT) return;
        Send(nameof(SendEventGetMidiFail), new DataGetMidiFailRequest { song_id = songID ?? "", reason = reason ?? "", dataRequest = SetDataRequest() });
    }

    /// <summary>
    /// QLMSDK passes the milliseconds since the fetch began and the attempt number, which starts at
    /// 1. This is also sent when the file was already in the data folder.
    /// </summary>
    public override void SendEventGetMp3Success(string songID, int responseTime, int retryTime)
    {
        if (DISABLE_EVENT) return;
        Send(nameof(SendEventGetMp3Success), new DataGetMp3SuccessRequest { song_id = songID ?? "", response_time = responseTime, retry_time = retryTime, dataRequest = SetDataRequest() });
    }

    public override void SendEventGetMidiSuccess(string songID, int responseTime, int retryTime)
    {
        if (DISABLE_EVENT) return;
        Send(nameof(SendEventGetMidiSuccess), new DataGetMidiSuccessRequest { song_id = songID ?? "", response_time = responseTime, retry_time = retryTime, dataRequest = SetDataRequest() });
    }

    /// <summary>
    /// QLMSDK sends the finish events only for a file it has just downloaded and stored, ahead of
    /// the matching success event.
    /// </summary>
    public override void SendEventDownloadContentMp3Finish(string songID, int responseTime, int retryTime) =>
        ContentFinish(nameof(SendEventDownloadContentMp3Finish), EventCallback.download_content_mp3_finish, songID, responseTime, retryTime);

    public override void SendEventDownloadContentMidiFinish(string songID, int responseTime, int retryTime) =>
        ContentFinish(nameof(SendEventDownloadContentMidiFinish), EventCallback.download_content_midi_finish, songID, responseTime, retryTime);

    /// <summary>
    /// Shared by both file types, with event_name telling them apart.
    /// </summary>
    private void ContentFinish(string op, string name, string songID, int responseTime, int retryTime)
    {
        if (DISABLE_EVENT) return;
        Send(op, new DataDownloadContentFinish { event_name = name, song_id = songID ?? "", response_time = responseTime, retry_time = retryTime, dataRequest = SetDataRequest() });
    }
}
