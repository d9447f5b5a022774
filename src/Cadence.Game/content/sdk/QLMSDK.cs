using System.Collections;
using System.Text.RegularExpressions;
using Cadence.Engine;
using Cadence.Engine.Storage;
using Cadence.Engine.Web;
using LiteDB;

namespace Cadence.Game.Content.Sdk;

/// <summary>
/// The content SDK's facade: with the access key it loads the SDK configuration, then fetches one
/// song's MP3 or note file at a time by content id, with time limits and retries, and reports
/// through one success and one failure callback with a text of <see cref="EventCallback"/>; it
/// throws nothing to its callers. It also owns the persistent event queue and its flush loop.
/// The access key is an identifier that goes into the configuration address: it is checked
/// to be letters and digits only and never written to the log.
/// </summary>
public partial class QLMSDK : SingletonQlm<QLMSDK>, IContentSdk, ISongEventForwarder
{
    /// <summary>Configuration time limit, in seconds.</summary>
    public const double ConfigTimeoutSeconds = 15;
    /// <summary>Time limit of a file fetch that had to wait for the configuration, in seconds.</summary>
    public const double FileTimeoutSeconds = 10;
    /// <summary>Time limit of one download attempt of a song file, in seconds.</summary>
    public const int FileAttemptSeconds = 40;
    public const int FileRetries = 3;
    public const int EventDatabaseNumber = 3;

    private static readonly Regex KeyShape = new("^[A-Za-z0-9]{1,64}$", RegexOptions.CultureInvariant);

    public string keyQlm;
    /// <summary>Base address of the configuration service (path "/QLR/Config/"), a deployment setting.</summary>
    public string HOST = DeploymentSettings.Current.ContentConfigHost;
    public string VERSION = "v2/";
    public string urlGetConfig = "";
    public QLMProvider interstitialProviders = new();
    public string songId = "";
    public int indexTimeout = 1;

    private Routine configTimeout, mp3ConfigWait, midiConfigWait, mp3Timeout, midiTimeout;

    public Action<string> OnEventInitFail;
    public Action<InitConfig> OnEventInitSuccess;
    public Action<string> OnEventGetFileMp3Fail, OnEventGetFileMidiFail;
    public Action<ExtraInfoDownload, string> OnEventGetFileMp3Success, OnEventGetFileMidiSuccess;

    public Action<float> OnEventPercentDownload { get; set; }

    public static LiteDatabase _db;
    public static RequestRepository requestRepo;

    public long routineCheck = 30;
    public static int queueLimit = 5000;

    private double timeBeginMp3, timeBeginMidi;

    protected override void Awake()
    {
        if (ClaimOrDestroy()) DontDestroyOnLoad(gameObject);
    }

    protected override void Start()
    {
        if (!ReferenceEquals(held, this)) return;
        if (_db == null && requestRepo == null) OpenQueue();
        else Log.Warning("QLM why you call twice ? ");
        StartCoroutine(checkRequestEvents());
    }

    /// <summary>Opens the event database and loads the stored records into the queue; without a database the queue lives in memory for the run.</summary>
    public static void OpenQueue()
    {
        _db = BoxDbHelper.BuildDatabase(EventDatabaseNumber);
        requestRepo = new RequestRepository(_db);
        requestRepo.Initialize();
    }

    public static void CloseQueue()
    {
        var db = _db;
        _db = null;
        requestRepo = null;
        try { db?.Dispose(); }
        catch (Exception e) { Log.Warning("[QLMSDK] closing the event database: " + e.Message); }
    }

    protected override void OnApplicationQuit()
    {
        CloseQueue();
        base.OnApplicationQuit();
    }

    protected override void OnDestroy()
    {
        // The queue's database is this component's: it closes with it, so the file is never left locked.
        if (ReferenceEquals(held, this)) CloseQueue();
        base.OnDestroy();
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (!hasFocus || !interstitialProviders.IsInitReady() || !Utilities.IsIOSorAndroid()) return;
        StartCoroutine(interstitialProviders.Initialize(OnCompleteInit, keyQlm, urlGetConfig));
    }

    public bool isValidSDK() => !string.IsNullOrEmpty(keyQlm);

    public bool CheckFileConfig() => !string.IsNullOrEmpty(Share.GetInHouseQlmInitConfig().bundle_id);

    public bool IsAvailableForSendRequest() => NetworkReachability.IsInternetReachable;

    public string GetRandomSong()
    {
        var songs = Share.InitConfig?.data;
        if (!isValidSDK() || songs == null || songs.Count == 0) return "";
        return songs[new Random().Next(songs.Count)]?.song_id ?? "";
    }

    // --- initialisation -------------------------------------------------------------------------

    public void Initialize(string key, Action<string> onInitFail, Action<InitConfig> onInitSuccess)
    {
        // Anything but letters and digits would change the configuration address the key goes into.
        keyQlm = !string.IsNullOrEmpty(key) && KeyShape.IsMatch(key) ? key : "";
        if (keyQlm.Length == 0)
        {
            Call(onInitFail, EventCallback.qlm_key_invalid);
            return;
        }
        urlGetConfig = HOST + VERSION + keyQlm + "/" + QLMProvider.ConfigFileName;
        OnEventInitFail = onInitFail;
        OnEventInitSuccess = onInitSuccess;
        StartConfigTimeout();
        StartCoroutine(interstitialProviders.Initialize(OnCompleteInit, keyQlm, urlGetConfig));
    }

    private void OnCompleteInit(InitConfig config, string reason)
    {
        Utilities.OnTrace("QLM Init Success");
        Stop(ref configTimeout);
        if (config != null)
        {
            Call(OnEventInitSuccess, config);
            return;
        }
        if (OnEventInitFail == null) return;
        Call(OnEventInitFail, EventCallback.parse_config_failed);
        SendEventConfigFail(EventCallback.parse_config_failed);
    }

    private void StartConfigTimeout()
    {
        Stop(ref configTimeout);
        configTimeout = StartCoroutine(TimeOutGetFileConfig());
    }

    private IEnumerator TimeOutGetFileConfig()
    {
        yield return WaitWall(ConfigTimeoutSeconds);
        configTimeout = null;
        var fail = OnEventInitFail;
        if (fail == null) yield break;
        Call(fail, EventCallback.request_config_timeout);
        SendEventConfigFail(EventCallback.request_config_timeout);
        OnEventInitFail = null;
    }

    // --- file fetches ---------------------------------------------------------------------------

    public void GetFileMp3(string songID, Action<string> onGetFileMp3Fail, Action<ExtraInfoDownload, string> onGetFileMp3Success) =>
        GetFile(Mp3, songID, onGetFileMp3Fail, onGetFileMp3Success);

    public void GetFileMidi(string songID, Action<string> onGetFileMidiFail, Action<ExtraInfoDownload, string> onGetFileMidiSuccess) =>
        GetFile(Midi, songID, onGetFileMidiFail, onGetFileMidiSuccess);

    private void GetFile(Kind k, string songID, Action<string> onFail, Action<ExtraInfoDownload, string> onSuccess)
    {
        Utilities.OnTrace(k.mp3 ? "GetFileMp3" : "GetFileMidi");
        if (!isValidSDK())
        {
            Call(onFail, EventCallback.qlm_key_invalid);
            return;
        }
        if (string.IsNullOrEmpty(songID)) return;
        SetFail(k, onFail);
        SetSuccess(k, onSuccess);
        songId = songID;
        indexTimeout = 1;
        if (k.mp3) timeBeginMp3 = Time.wallTime; else timeBeginMidi = Time.wallTime;
        if (k.mp3) SendEventGetMp3Start(songID); else SendEventGetMidiStart(songID);
        if (!CheckFileConfig())
        {
            ref var wait = ref (k.mp3 ? ref mp3ConfigWait : ref midiConfigWait);
            Stop(ref wait);
            wait = StartCoroutine(ConfigWait(k));
            return;
        }
        Share.PlayType = "not_replay";
        AskLink(k);
    }

    private void AskLink(Kind k)
    {
        Action<bool, string> answer = (ok, data) => FileLinkAnswer(k, ok, data);
        if (k.mp3) interstitialProviders.GetFileMp3(answer, songId, indexTimeout);
        else interstitialProviders.GetFileMidi(answer, songId, indexTimeout);
    }

    /// <summary>The configuration was missing: one configuration load, then the link or the failure; a link found this way has its own time limit.</summary>
    private IEnumerator ConfigWait(Kind k)
    {
        StartConfigTimeout();
        yield return interstitialProviders.Initialize(OnCompleteInit, keyQlm, urlGetConfig);
        if (k.mp3) mp3ConfigWait = null; else midiConfigWait = null;
        if (CheckFileConfig())
        {
            ref var limit = ref (k.mp3 ? ref mp3Timeout : ref midiTimeout);
            Stop(ref limit);
            limit = StartCoroutine(FileTimeout(k));
            AskLink(k);
            yield break;
        }
        string text = k.mp3 ? EventCallback.config_not_found_mp3 : EventCallback.config_not_found_midi;
        SendFileFail(k, text);
        Call(FailOf(k), text);
    }

    private IEnumerator FileTimeout(Kind k)
    {
        yield return WaitWall(FileTimeoutSeconds);
        if (k.mp3) mp3Timeout = null; else midiTimeout = null;
        var fail = FailOf(k);
        if (fail == null) yield break;
        Call(fail, k.mp3 ? EventCallback.get_mp3_timeout : EventCallback.get_midi_timeout);
        SendFileFail(k, k.mp3 ? EventCallback.getMp3FileTimeOut : EventCallback.get_midi_timeout);
        SetFail(k, null);
    }

    private void FileLinkAnswer(Kind k, bool ok, string data)
    {
        if (ok)
        {
            GetFileSuccess(k, data);
            return;
        }
        StopFileTimeout(k);
        Call(FailOf(k), data);
    }

    /// <summary>The download of a file by its link, or the re-read of the copy already in the data folder.</summary>
    private void GetFileSuccess(Kind k, string link)
    {
        if (SuccessOf(k) == null) return;
        string path = Utilities.GetLocalSongFilePath(link, false);
        bool existed = File.Exists(path);
        string source = existed ? "file://" + path : link;
        if (!existed)
        {
            if (k.mp3) SendEventStartDownloadMp3Link(songId, link); else SendEventStartDownloadMidiLink(songId, link);
            if (indexTimeout == 1)
            {
                if (k.mp3) SendEventDownloadContentMp3Start(songId); else SendEventDownloadContentMidiStart(songId);
            }
        }
        var transfer = DownloadFileUtil.Instance;
        if (transfer == null)
        {
            FileResult(k, null, existed, path);
            return;
        }
        transfer.OnDownloadFile(source,
            result => FileResult(k, result, existed, path),
            (_, attempt, url) =>
            {
                indexTimeout = attempt;
                if (k.mp3) SendEventStartDownloadMp3Link(songId, url); else SendEventStartDownloadMidiLink(songId, url);
            },
            p =>
            {
                if (p > 0f) Call(OnEventPercentDownload, k.mp3 ? p : 1f + p);
            },
            FileAttemptSeconds, FileRetries, DownloadFileUtil.TypeCacheHeader.Not_Cache);
    }

    private void FileResult(Kind k, ExtraInfoDownload result, bool existed, string path)
    {
        if (FailOf(k) == null) return; // a time limit has reported this fetch already
        StopFileTimeout(k);
        if (result != null && string.IsNullOrEmpty(result.error) && result.bytes != null)
        {
            int elapsed = (int)Math.Max(0, Math.Round((Time.wallTime - (k.mp3 ? timeBeginMp3 : timeBeginMidi)) * 1000.0));
            // A file that could not be stored is no success: the caller would be handed a path to nothing.
            if (existed || Utilities.SaveFileNow(result.bytes, path))
            {
                if (!existed)
                {
                    if (k.mp3) SendEventDownloadContentMp3Finish(songId, elapsed, indexTimeout);
                    else SendEventDownloadContentMidiFinish(songId, elapsed, indexTimeout);
                }
                Call(SuccessOf(k), result, path);
                if (k.mp3) SendEventGetMp3Success(songId, elapsed, indexTimeout); else SendEventGetMidiSuccess(songId, elapsed, indexTimeout);
                indexTimeout = 1;
                return;
            }
        }
        SendFileFail(k, k.mp3 ? EventCallback.getMp3FileTimeOut : EventCallback.get_midi_timeout);
        Call(FailOf(k), k.mp3 ? EventCallback.get_mp3_timeout : EventCallback.get_midi_timeout);
    }

    private void StopFileTimeout(Kind k)
    {
        if (k.mp3) Stop(ref mp3Timeout); else Stop(ref midiTimeout);
    }

    private void SendFileFail(Kind k, string reason)
    {
        if (k.mp3) SendEventGetMp3Fail(songId, reason); else SendEventGetMidiFail(songId, reason);
    }

    private readonly struct Kind
    {
        public readonly bool mp3;
        public Kind(bool mp3) => this.mp3 = mp3;
    }

    private static readonly Kind Mp3 = new(true), Midi = new(false);

    private Action<string> FailOf(Kind k) => k.mp3 ? OnEventGetFileMp3Fail : OnEventGetFileMidiFail;
    private Action<ExtraInfoDownload, string> SuccessOf(Kind k) => k.mp3 ? OnEventGetFileMp3Success : OnEventGetFileMidiSuccess;

    private void SetFail(Kind k, Action<string> a)
    {
        if (k.mp3) OnEventGetFileMp3Fail = a; else OnEventGetFileMidiFail = a;
    }

    private void SetSuccess(Kind k, Action<ExtraInfoDownload, string> a)
    {
        if (k.mp3) OnEventGetFileMp3Success = a; else OnEventGetFileMidiSuccess = a;
    }

    // --- helpers --------------------------------------------------------------------------------

    private void Stop(ref Routine r)
    {
        if (r != null && !r.IsDone) StopCoroutine(r);
        r = null;
    }

    private static IEnumerator WaitWall(double seconds)
    {
        double until = Time.wallTime + seconds;
        yield return new WaitUntil(() => Time.wallTime >= until);
    }

    private static void Call<T>(Action<T> callback, T value)
    {
        if (callback == null) return;
        try { callback(value); }
        catch (Exception e) { Log.Error("[QLMSDK] a callback failed: " + e.Message); }
    }

    private static void Call<T1, T2>(Action<T1, T2> callback, T1 a, T2 b)
    {
        if (callback == null) return;
        try { callback(a, b); }
        catch (Exception e) { Log.Error("[QLMSDK] a callback failed: " + e.Message); }
    }
}
