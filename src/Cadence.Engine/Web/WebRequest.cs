using System.Net;
using System.Text;

namespace Cadence.Engine.Web;

public enum WebRequestResult { InProgress, Success, ConnectionError, ProtocolError, DataProcessingError }

/// <summary>
/// One GET or POST of a web address, a local file ("file://" + path) or a built-in asset
/// ("asset://relative/path"). The transfer runs on a worker thread; its end is handed to the
/// main loop, so <see cref="isDone"/>, the result fields and <see cref="completed"/> change only
/// while the loop drains its queue, never in the middle of a frame's game logic. A routine waits
/// for it with <c>yield return request.Send();</c>.
/// </summary>
/// <remarks>Call everything but the progress readers from the main thread.</remarks>
public sealed class WebRequest : IYieldCondition, IDisposable
{
    public const string TimeoutError = "Request timeout";
    public const string AbortedError = "Request aborted";

    private static readonly HttpClient http = CreateClient();

    private readonly List<KeyValuePair<string, string>> requestHeaders = new();
    private readonly byte[] body;
    private readonly string bodyType;
    private CancellationTokenSource cancel;
    private volatile bool aborting;
    private bool started;
    private bool disposed;
    private long received;
    private long expected = -1;
    private byte[] data;
    private string decodedText;
    private Dictionary<string, string> headers = new(StringComparer.OrdinalIgnoreCase);

    public string url { get; }
    public string method { get; }

    /// <summary>Time limit of the whole transfer in seconds; 0 or less means none. A transfer still running then ends with <see cref="TimeoutError"/>.</summary>
    public float timeout { get; set; }

    public const string TooLargeError = "Response too large";
    /// <summary>The largest answer any outside download may bring (songs are a few MB), so a server that streams without end cannot fill the memory.</summary>
    public const long DefaultMaxBytes = 64L * 1024 * 1024;
    /// <summary>The largest answer this request accepts; a larger one ends with <see cref="TooLargeError"/>.</summary>
    public long maxBytes { get; set; } = DefaultMaxBytes;

    public bool isDone { get; private set; }
    public WebRequestResult result { get; private set; } = WebRequestResult.InProgress;

    /// <summary>Null while running and on success; otherwise why it failed ("HTTP/1.1 404 Not Found", "Request timeout", ...).</summary>
    public string error { get; private set; }

    /// <summary>The HTTP status (200 for a local file read); 0 when no answer came.</summary>
    public long responseCode { get; private set; }

    /// <summary>The body received; also kept for HTTP error answers. Null before the end.</summary>
    public byte[] bytes => data;

    /// <summary>The body as UTF-8 text; empty when there is none.</summary>
    public string text => decodedText ??= Decode(data);

    public ulong downloadedBytes => (ulong)Math.Max(0, Interlocked.Read(ref received));

    /// <summary>0 to 1: from the announced length while the body arrives (0 when the length is unknown), 1 once it succeeded.</summary>
    public float downloadProgress
    {
        get
        {
            if (isDone && result == WebRequestResult.Success) return 1f;
            long total = Interlocked.Read(ref expected);
            if (total <= 0) return 0f;
            return Math.Clamp((float)((double)Interlocked.Read(ref received) / total), 0f, 1f);
        }
    }

    public float progress => downloadProgress;

    /// <summary>The answer's headers (response and content headers), by case-insensitive name; empty before the end.</summary>
    public IReadOnlyDictionary<string, string> responseHeaders => headers;

    /// <summary>Raised on the main thread when the request ends, whatever the result.</summary>
    public event Action<WebRequest> completed;

    public bool KeepWaiting => !isDone;

    private WebRequest(string url, string method, byte[] body, string bodyType)
    {
        this.url = url;
        this.method = method;
        this.body = body;
        this.bodyType = bodyType;
    }

    public static WebRequest Get(string url) => new(url, "GET", null, null);

    public static WebRequest Post(string url, WebForm form) =>
        new(url, "POST", (form ?? new WebForm()).data, WebForm.UrlEncodedType);

    /// <summary>A POST of <paramref name="body"/> as UTF-8 with the given content type.</summary>
    public static WebRequest Post(string url, string body, string contentType = WebForm.UrlEncodedType) =>
        new(url, "POST", Encoding.UTF8.GetBytes(body ?? ""), string.IsNullOrEmpty(contentType) ? WebForm.UrlEncodedType : contentType);

    /// <summary>Adds a request header. Empty values are not sent; names or values with line breaks are refused.</summary>
    public void SetRequestHeader(string name, string value)
    {
        if (started) { Log.Warning("[Web] header " + name + " set after the request was sent; ignored"); return; }
        if (string.IsNullOrWhiteSpace(name) || string.IsNullOrEmpty(value)) return;
        if (name.IndexOfAny(LineBreaks) >= 0 || value.IndexOfAny(LineBreaks) >= 0)
        {
            Log.Warning("[Web] refused header " + name.Replace("\r", "").Replace("\n", "") + " with a line break");
            return;
        }
        requestHeaders.RemoveAll(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        requestHeaders.Add(new KeyValuePair<string, string>(name, value));
    }

    private static readonly char[] LineBreaks = { '\r', '\n', '\0' };

    public string GetResponseHeader(string name) =>
        name != null && headers.TryGetValue(name, out var v) ? v : null;

    /// <summary>Starts the transfer on a worker thread; returns this request, so a routine can yield it.</summary>
    public WebRequest Send()
    {
        if (!Begin()) return this;
        var token = cancel.Token;
        Task.Run(async () =>
        {
            var outcome = await Run(token).ConfigureAwait(false);
            MainThread.Post(() => Finish(outcome, fromWorker: true));
        });
        return this;
    }

    /// <summary>
    /// Runs the transfer on the calling thread and ends it there, holding that thread up until
    /// it is done. For the few callers that need the answer before they return.
    /// </summary>
    public WebRequest SendAndWait()
    {
        if (!Begin()) return this;
        var outcome = Run(cancel.Token).GetAwaiter().GetResult();
        Finish(outcome, fromWorker: true);
        return this;
    }

    private bool Begin()
    {
        if (started || isDone)
        {
            if (!isDone) Log.Warning("[Web] request to " + url + " sent twice; ignored");
            return false;
        }
        started = true;
        cancel = new CancellationTokenSource();
        if (timeout > 0f) cancel.CancelAfter(TimeSpan.FromSeconds(timeout));
        return true;
    }

    /// <summary>Stops the transfer; the request ends at once with <see cref="AbortedError"/>.</summary>
    public void Abort()
    {
        if (isDone) return;
        aborting = true;
        try { cancel?.Cancel(); } catch (ObjectDisposedException) { }
        Finish(new Outcome { result = WebRequestResult.ConnectionError, error = AbortedError }, fromWorker: false);
    }

    /// <summary>Aborts a running transfer without raising <see cref="completed"/>.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        completed = null;
        Abort();
    }

    private sealed class Outcome
    {
        public WebRequestResult result;
        public string error;
        public long code;
        public byte[] body;
        public Dictionary<string, string> headers;
    }

    private void Finish(Outcome o, bool fromWorker)
    {
        if (isDone) return;
        data = o.body;
        decodedText = null;
        if (o.headers != null) headers = o.headers;
        responseCode = o.code;
        error = o.error;
        result = o.result;
        isDone = true;
        // After an abort the worker may still be unwinding with this token; leave it to the GC then.
        if (fromWorker) cancel?.Dispose();
        var handler = completed;
        completed = null;
        if (handler == null) return;
        try { handler(this); }
        catch (Exception e) { Log.Error("[Web] completion of " + url + " failed: " + e); }
    }

    private async Task<Outcome> Run(CancellationToken token)
    {
        try
        {
            if (string.IsNullOrWhiteSpace(url)) return Fail(WebRequestResult.DataProcessingError, "Invalid URL");
            if (url.StartsWith("asset://", StringComparison.OrdinalIgnoreCase))
            {
                string rel = url.Substring("asset://".Length);
                string path = Storage.AppFolders.ResolveAsset(rel);
                if (path == null) return Fail(WebRequestResult.DataProcessingError, "Invalid asset path: " + rel);
                if (!File.Exists(path)) return Fail(WebRequestResult.ConnectionError, "Asset not found: " + rel);
                return await ReadFile(path, token).ConfigureAwait(false);
            }
            if (url.StartsWith("file://", StringComparison.OrdinalIgnoreCase))
            {
                string path = FilePathOf(url);
                if (path == null) return Fail(WebRequestResult.ConnectionError, "File not found: " + url.Substring("file://".Length));
                return await ReadFile(path, token).ConfigureAwait(false);
            }
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                return Fail(WebRequestResult.DataProcessingError, "Unsupported URL: " + url);
            return await Fetch(uri, token).ConfigureAwait(false);
        }
        catch (ResponseTooLargeException)
        {
            return Fail(WebRequestResult.DataProcessingError, TooLargeError);
        }
        catch (Exception) when (token.IsCancellationRequested)
        {
            // A cancelled transfer can surface as an I/O or HTTP error too; the cause is what counts.
            return Fail(WebRequestResult.ConnectionError, aborting ? AbortedError : TimeoutError);
        }
        catch (HttpRequestException e)
        {
            return Fail(WebRequestResult.ConnectionError, e.HttpRequestError switch
            {
                HttpRequestError.NameResolutionError => "Cannot resolve destination host",
                HttpRequestError.ConnectionError => "Cannot connect to destination host",
                _ => e.Message,
            });
        }
        catch (IOException e)
        {
            return Fail(WebRequestResult.ConnectionError, url.StartsWith("http", StringComparison.OrdinalIgnoreCase)
                ? "Failed to receive data" : "Cannot read file: " + e.Message);
        }
        catch (UnauthorizedAccessException e)
        {
            return Fail(WebRequestResult.ConnectionError, "Cannot read file: " + e.Message);
        }
        catch (Exception e)
        {
            return Fail(WebRequestResult.ConnectionError, e.Message);
        }
    }

    private static Outcome Fail(WebRequestResult r, string message) => new() { result = r, error = message };

    private async Task<Outcome> Fetch(Uri uri, CancellationToken token)
    {
        using var msg = new HttpRequestMessage(new HttpMethod(method), uri);
        if (body != null)
        {
            msg.Content = new ByteArrayContent(body);
            msg.Content.Headers.TryAddWithoutValidation("Content-Type", bodyType);
        }
        foreach (var (name, value) in requestHeaders)
        {
            if (msg.Headers.TryAddWithoutValidation(name, value)) continue;
            // Content headers (Content-Type, ...) belong to the body.
            if (msg.Content == null) continue;
            msg.Content.Headers.Remove(name);
            msg.Content.Headers.TryAddWithoutValidation(name, value);
        }

        using var response = await http.SendAsync(msg, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        var answer = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var h in response.Headers) answer[h.Key] = string.Join(", ", h.Value);
        foreach (var h in response.Content.Headers) answer[h.Key] = string.Join(", ", h.Value);
        Interlocked.Exchange(ref expected, response.Content.Headers.ContentLength ?? -1);

        await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        byte[] received = await ReadAll(stream, token).ConfigureAwait(false);

        int code = (int)response.StatusCode;
        var o = new Outcome { code = code, body = received, headers = answer, result = WebRequestResult.Success };
        if (code >= 400)
        {
            o.result = WebRequestResult.ProtocolError;
            string reason = string.IsNullOrEmpty(response.ReasonPhrase) ? ReasonOf(code) : response.ReasonPhrase;
            o.error = ("HTTP/" + response.Version.Major + "." + response.Version.Minor + " " + code + " " + reason).TrimEnd();
        }
        return o;
    }

    private async Task<Outcome> ReadFile(string path, CancellationToken token)
    {
        await using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, useAsync: true);
        Interlocked.Exchange(ref expected, stream.Length);
        byte[] content = await ReadAll(stream, token).ConfigureAwait(false);
        return new Outcome { code = 200, body = content, result = WebRequestResult.Success };
    }

    private async Task<byte[]> ReadAll(Stream stream, CancellationToken token)
    {
        long total = Interlocked.Read(ref expected);
        long limit = maxBytes > 0 ? maxBytes : DefaultMaxBytes;
        if (total > limit) throw new ResponseTooLargeException();
        var sink = new MemoryStream(total > 0 && total < int.MaxValue ? (int)total : 0);
        var buffer = new byte[81920];
        int n;
        while ((n = await stream.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
        {
            if (sink.Length + n > limit) throw new ResponseTooLargeException();
            sink.Write(buffer, 0, n);
            Interlocked.Add(ref received, n);
        }
        return sink.ToArray();
    }

    /// <summary>
    /// The local path behind a "file://" URL. Callers build these by gluing "file://" to a path,
    /// so the path is taken as it is first ('#' and '%' are legal in file names) and only then
    /// read as an escaped URL. Null when neither form names a file.
    /// </summary>
    public static string FilePathOf(string fileUrl)
    {
        string rest = fileUrl.Substring("file://".Length);
        if (rest.StartsWith("localhost/", StringComparison.OrdinalIgnoreCase)) rest = rest.Substring("localhost".Length);
        if (rest.Length == 0) return null;
        if (File.Exists(rest)) return rest;
        try
        {
            string unescaped = Uri.UnescapeDataString(rest);
            if (File.Exists(unescaped)) return unescaped;
        }
        catch (UriFormatException) { }
        return null;
    }

    private static string Decode(byte[] b)
    {
        if (b == null || b.Length == 0) return "";
        int skip = b.Length >= 3 && b[0] == 0xEF && b[1] == 0xBB && b[2] == 0xBF ? 3 : 0;
        return Encoding.UTF8.GetString(b, skip, b.Length - skip);
    }

    private static string ReasonOf(int code) => code switch
    {
        400 => "Bad Request",
        401 => "Unauthorized",
        403 => "Forbidden",
        404 => "Not Found",
        408 => "Request Timeout",
        429 => "Too Many Requests",
        500 => "Internal Server Error",
        502 => "Bad Gateway",
        503 => "Service Unavailable",
        504 => "Gateway Timeout",
        _ => "",
    };

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            // Callers set the Cookie header themselves; a cookie jar would silently drop it.
            UseCookies = false,
            AllowAutoRedirect = true,
            AutomaticDecompression = DecompressionMethods.None,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            ConnectTimeout = TimeSpan.FromSeconds(30),
        };
        var client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
        client.DefaultRequestHeaders.UserAgent.ParseAdd("Cadence/1.0");
        return client;
    }
}

/// <summary>An answer past the request's size limit.</summary>
internal sealed class ResponseTooLargeException : Exception
{
}
