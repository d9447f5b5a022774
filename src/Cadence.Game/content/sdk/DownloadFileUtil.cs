using System.Collections;
using Cadence.Engine;
using Cadence.Engine.Storage;
using Cadence.Engine.Web;

namespace Cadence.Game.Content.Sdk;

/// <summary>
/// The content SDK's one transfer component: a GET per attempt with a time limit, retries one
/// after another (the later ones on the media mirror), progress, and callbacks registered per URL,
/// so a transfer ends with exactly one call of its result callback. It also posts event records,
/// and writes the file saves that the one-second rule held back.
/// </summary>
public class DownloadFileUtil : SingletonQlm<DownloadFileUtil>
{
    public const string LAST_MODIFIED = "Last-Modified";

    /// <summary>The largest file any content download may bring; a larger answer fails the attempt.</summary>
    public static long MaxDownloadBytes = 48L * 1024 * 1024;

    public enum TypeCacheHeader { Cache = 0, Not_Cache = 1 }

    public readonly Dictionary<string, Action<ExtraInfoDownload>> requestMappingResult = new(StringComparer.Ordinal);
    public readonly Dictionary<string, Action<string, int, string>> requestMappingFail = new(StringComparer.Ordinal);
    public readonly Dictionary<string, Action<float>> requestMappingProcess = new(StringComparer.Ordinal);

    protected override void Awake()
    {
        if (ClaimOrDestroy()) DontDestroyOnLoad(gameObject);
    }

    protected override void Update() => Utilities.WriteDueSaves();

    protected override void OnApplicationQuit()
    {
        Utilities.WriteDueSaves(all: true);
        base.OnApplicationQuit();
    }

    /// <summary>Starts a transfer of <paramref name="url"/>; an empty URL starts nothing and calls nothing.</summary>
    public void OnDownloadFile(string url, Action<ExtraInfoDownload> resultCallback, Action<string, int, string> resultCallBackFail,
        Action<float> processCallback, int secondTimeout, int maxRetry, TypeCacheHeader typeCacheHeader)
    {
        if (string.IsNullOrEmpty(url)) return;
        AddMapping(url, resultCallback, resultCallBackFail, processCallback);
        StartCoroutine(OnDownloadFileRoutine(url, typeCacheHeader, secondTimeout < 0 ? 1 : secondTimeout, 0, maxRetry));
    }

    public void AddMapping(string url, Action<ExtraInfoDownload> result, Action<string, int, string> fail, Action<float> process)
    {
        requestMappingResult[url] = result;
        requestMappingFail[url] = fail;
        requestMappingProcess[url] = process;
    }

    public void RemoveMapping(string url)
    {
        requestMappingResult.Remove(url);
        requestMappingFail.Remove(url);
        requestMappingProcess.Remove(url);
    }

    public Action<ExtraInfoDownload> GetRequestResult(string url) => url != null && requestMappingResult.TryGetValue(url, out var c) ? c : null;
    public Action<string, int, string> GetRequestFail(string url) => url != null && requestMappingFail.TryGetValue(url, out var c) ? c : null;
    public Action<float> GetRequestProcess(string url) => url != null && requestMappingProcess.TryGetValue(url, out var c) ? c : null;

    /// <summary>The URL of an attempt: attempts 2 and 3 swap the content's base address for the media mirror's.</summary>
    public static string LinkGetFile(int attempt, string url)
    {
        if (attempt != 2 && attempt != 3) return url;
        string link = Share.InitConfig?.link;
        string mirror = EventData.GOOGLE_FILE;
        if (string.IsNullOrEmpty(link) || string.IsNullOrEmpty(mirror) || url == null) return url;
        return url.Replace(link, mirror, StringComparison.Ordinal);
    }

    private IEnumerator OnDownloadFileRoutine(string url, TypeCacheHeader mode, int seconds, int attempt, int maxRetry)
    {
        var request = WebRequest.Get(url);
        request.SetRequestHeader("Cookie", "bundleID=" + Util.ApplicationId);
        if (mode == TypeCacheHeader.Cache) request.SetRequestHeader("If-Modified-Since", PlayerPrefs.GetString(LAST_MODIFIED, ""));
        request.timeout = seconds;
        request.maxBytes = MaxDownloadBytes;
        request.Send();
        var process = GetRequestProcess(url);
        while (!request.isDone)
        {
            process?.Invoke(request.downloadProgress);
            yield return null;
        }

        if (request.result != WebRequestResult.Success)
        {
            string error = request.error ?? "Request failed";
            Utilities.OnTrace("Failed to download. " + error);
            request.Dispose();
            GetRequestFail(url)?.Invoke(error, attempt, url);
            RetryAttempDownloadFile(url, seconds, maxRetry, attempt);
            yield break;
        }

        var result = GetRequestResult(url);
        if (result == null) yield break;
        // Removed before the call, so a callback that starts a new transfer of the same URL keeps its registration.
        RemoveMapping(url);
        result(new ExtraInfoDownload(request, 0f, attempt));
        if (mode == TypeCacheHeader.Cache && request.GetResponseHeader(LAST_MODIFIED) is { Length: > 0 } modified)
            PlayerPrefs.SetString(LAST_MODIFIED, modified);
    }

    /// <summary>Starts the next attempt at once (never with cache headers), or, after the last one, reports none.</summary>
    public void RetryAttempDownloadFile(string url, int secondTimeout, int maxRetry, int attempt)
    {
        int next = attempt + 1;
        if (next <= maxRetry)
        {
            var result = GetRequestResult(url);
            var fail = GetRequestFail(url);
            var process = GetRequestProcess(url);
            RemoveMapping(url);
            string nextUrl = LinkGetFile(next, url);
            AddMapping(nextUrl, result, fail, process);
            StartCoroutine(OnDownloadFileRoutine(nextUrl, TypeCacheHeader.Not_Cache, secondTimeout, next, maxRetry));
            return;
        }
        var done = GetRequestResult(url);
        if (done == null) return;
        RemoveMapping(url);
        done(null);
    }

    public void OnReportToServer(string url, string jsonData, Action<WebRequest> resultCallback) =>
        StartCoroutine(OnReportToServerRoutine(url, jsonData, resultCallback, 10));

    /// <summary>POSTs one event record as the form field "data"; the callback gets the finished request, or none on failure.</summary>
    public IEnumerator OnReportToServerRoutine(string url, string jsonData, Action<WebRequest> resultCallback, int secondTimeout)
    {
        var form = new WebForm();
        form.AddField("data", jsonData);
        var request = WebRequest.Post(url, form);
        request.timeout = secondTimeout;
        request.maxBytes = 1024 * 1024;
        try
        {
            yield return request.Send();
            try { resultCallback?.Invoke(request.result == WebRequestResult.Success ? request : null); }
            catch (Exception e) { Log.Error("[DownloadFileUtil] post result handler failed: " + e.Message); }
        }
        finally { request.Dispose(); }
    }
}
