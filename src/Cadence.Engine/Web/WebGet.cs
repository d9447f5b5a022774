using System.Net.Http;

namespace Cadence.Engine.Web;

/// <summary>
/// A plain GET of one address that a routine can yield on. The transfer runs off the main thread;
/// its result is handed back through <see cref="MainThread"/>, so <see cref="isDone"/> and the
/// result fields only change between frames and game code never sees a half-finished request.
/// Besides http and https it reads "file://" addresses, which local mirrors and tests use.
/// </summary>
public sealed class WebGet : IYieldCondition
{
    private static readonly HttpClient sharedClient = new() { Timeout = Timeout.InfiniteTimeSpan };

    public string url { get; }
    public bool isDone { get; private set; }
    /// <summary>Null on success; the transport or HTTP failure otherwise.</summary>
    public string error { get; private set; }
    public long responseCode { get; private set; }
    public byte[] data { get; private set; }
    /// <summary>0..1 while receiving when the length is known; 1 when done.</summary>
    public float downloadProgress { get; private set; }
    public string text => data == null ? null : System.Text.Encoding.UTF8.GetString(data);
    public bool KeepWaiting => !isDone;

    private WebGet(string url) => this.url = url;

    /// <summary>Starts the request now; <paramref name="timeoutSeconds"/> of 0 or less waits without a limit.</summary>
    public static WebGet Start(string url, float timeoutSeconds = 0f)
    {
        var op = new WebGet(url);
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            op.Finish(null, 0, "invalid address: " + url);
            return op;
        }
        _ = Task.Run(() => op.Run(uri, timeoutSeconds));
        return op;
    }

    private async Task Run(Uri uri, float timeoutSeconds)
    {
        using var cts = timeoutSeconds > 0f ? new CancellationTokenSource(TimeSpan.FromSeconds(timeoutSeconds)) : new CancellationTokenSource();
        try
        {
            if (uri.IsFile)
            {
                string path = uri.LocalPath;
                if (!File.Exists(path)) { Post(null, 404, "file not found: " + path); return; }
                Post(await File.ReadAllBytesAsync(path, cts.Token), 200, null);
                return;
            }
            if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            {
                Post(null, 0, "unsupported address: " + uri.Scheme);
                return;
            }
            using var resp = await sharedClient.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cts.Token);
            long code = (long)resp.StatusCode;
            if (!resp.IsSuccessStatusCode) { Post(null, code, "HTTP/1.1 " + code + " " + resp.ReasonPhrase); return; }
            long? length = resp.Content.Headers.ContentLength;
            await using var stream = await resp.Content.ReadAsStreamAsync(cts.Token);
            using var ms = new MemoryStream();
            var buffer = new byte[81920];
            int n;
            while ((n = await stream.ReadAsync(buffer, cts.Token)) > 0)
            {
                ms.Write(buffer, 0, n);
                if (length > 0) downloadProgress = Math.Min(1f, (float)ms.Length / length.Value);
            }
            Post(ms.ToArray(), code, null);
        }
        catch (OperationCanceledException) { Post(null, 0, "Request timeout"); }
        catch (Exception e) { Post(null, 0, e.Message); }
    }

    private void Post(byte[] bytes, long code, string err) => MainThread.Post(() => Finish(bytes, code, err));

    private void Finish(byte[] bytes, long code, string err)
    {
        data = err == null ? bytes : null;
        responseCode = code;
        error = err;
        downloadProgress = 1f;
        isDone = true;
    }
}
