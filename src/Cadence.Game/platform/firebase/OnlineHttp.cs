using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Cadence.Game.PlatformServices.Firebase;

/// <summary>One answer of the online service: status, body and headers.</summary>
public sealed class RestResponse
{
    public int Status;
    public byte[] Body = Array.Empty<byte>();
    public Dictionary<string, string> Headers = new(StringComparer.OrdinalIgnoreCase);

    public string Text => Body.Length == 0 ? "" : Encoding.UTF8.GetString(Body);

    public string Header(string name) => Headers.TryGetValue(name, out var v) ? v : null;

    public bool IsSuccess => Status >= 200 && Status < 300;
}

/// <summary>
/// The HTTP transport of the online client. Requests run on worker threads (callers hand their
/// results to the main thread); every answer is read with a size cap, so a broken or hostile
/// server cannot fill the memory; a request that gets no answer ends as a network error with the
/// address but never its query (which carries the token).
/// </summary>
public sealed class OnlineHttp
{
    /// <summary>Largest answer accepted, in bytes.</summary>
    public long MaxResponseBytes { get; set; } = 64L * 1024 * 1024;

    /// <summary>Time limit of one request.</summary>
    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(30);

    private readonly HttpClient client;
    private int requests;

    /// <param name="handler">Where requests go (a test fake, say); null sends them over the network.</param>
    public OnlineHttp(HttpMessageHandler handler = null)
    {
        client = CreateClient(handler);
    }

    /// <summary>Requests sent so far, answered or not.</summary>
    public int Requests => Volatile.Read(ref requests);

    public async Task<RestResponse> SendAsync(HttpMethod method, string url, HttpContent content = null,
        IEnumerable<KeyValuePair<string, string>> headers = null, IProgress<long> received = null, CancellationToken cancel = default,
        long? maxBytes = null)
    {
        long cap = Math.Min(maxBytes ?? MaxResponseBytes, MaxResponseBytes);
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        timeout.CancelAfter(Timeout);
        using var msg = new HttpRequestMessage(method, url) { Content = content };
        if (headers != null)
            foreach (var (name, value) in headers)
                if (!msg.Headers.TryAddWithoutValidation(name, value)) msg.Content?.Headers.TryAddWithoutValidation(name, value);
        Interlocked.Increment(ref requests);
        try
        {
            using var response = await client.SendAsync(msg, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
            var r = new RestResponse { Status = (int)response.StatusCode };
            foreach (var h in response.Headers) r.Headers[h.Key] = string.Join(", ", h.Value);
            foreach (var h in response.Content.Headers) r.Headers[h.Key] = string.Join(", ", h.Value);
            long? length = response.Content.Headers.ContentLength;
            if (length > cap) throw TooLarge(url, cap, length.Value);
            await using var stream = await response.Content.ReadAsStreamAsync(timeout.Token).ConfigureAwait(false);
            var sink = new MemoryStream(length is > 0 and < int.MaxValue ? (int)length.Value : 0);
            var buffer = new byte[81920];
            long total = 0;
            int n;
            while ((n = await stream.ReadAsync(buffer, timeout.Token).ConfigureAwait(false)) > 0)
            {
                total += n;
                if (total > cap) throw TooLarge(url, cap, total);
                sink.Write(buffer, 0, n);
                received?.Report(total);
            }
            if (length.HasValue && total < length.Value)
                throw new FirebaseException(0, FirebaseException.NetworkError, "Connection lost while receiving " + Safe(url));
            r.Body = sink.ToArray();
            return r;
        }
        catch (FirebaseException) { throw; }
        catch (OperationCanceledException e) when (!cancel.IsCancellationRequested)
        {
            throw new FirebaseException(0, FirebaseException.NetworkError, "No answer from " + Safe(url) + " within " + Timeout.TotalSeconds + " s", e);
        }
        catch (OperationCanceledException) { throw; }
        catch (HttpRequestException e)
        {
            string why = e.HttpRequestError switch
            {
                HttpRequestError.NameResolutionError => "cannot resolve the host",
                HttpRequestError.ConnectionError => "cannot connect",
                HttpRequestError.ResponseEnded => "the connection closed before the answer was complete",
                _ => e.Message,
            };
            throw new FirebaseException(0, FirebaseException.NetworkError, "Network error with " + Safe(url) + ": " + why, e);
        }
        catch (IOException e)
        {
            throw new FirebaseException(0, FirebaseException.NetworkError, "Connection lost with " + Safe(url) + ": " + e.Message, e);
        }
    }

    private static FirebaseException TooLarge(string url, long cap, long size) =>
        new(0, FirebaseException.TooLarge, "The answer of " + Safe(url) + " is larger than " + cap + " bytes (" + size + ")");

    /// <summary>An address fit for logs and messages: scheme, host and path only.</summary>
    public static string Safe(string url)
    {
        if (string.IsNullOrEmpty(url)) return "(no address)";
        int q = url.IndexOfAny(new[] { '?', '#' });
        return q < 0 ? url : url.Substring(0, q);
    }

    public static StringContent Json(string json) =>
        new(json ?? "null", Encoding.UTF8, "application/json");

    private static HttpClient CreateClient(HttpMessageHandler handler)
    {
        handler ??= new SocketsHttpHandler
        {
            UseCookies = false,
            // A redirect could carry the Authorization header elsewhere; the service never sends one.
            AllowAutoRedirect = false,
            AutomaticDecompression = DecompressionMethods.None,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            ConnectTimeout = TimeSpan.FromSeconds(15),
            MaxConnectionsPerServer = 64,
        };
        var c = new HttpClient(handler, disposeHandler: false) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
        c.DefaultRequestHeaders.UserAgent.ParseAdd("Cadence/1.0");
        c.DefaultRequestHeaders.Accept.Add(new MediaTypeWithQualityHeaderValue("application/json"));
        return c;
    }
}
