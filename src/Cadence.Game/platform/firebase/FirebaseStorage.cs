/*
 * Builds the object address of one bucket and sends requests to it over an HTTP transport that
 * other clients may share. References start from the root and stay bound to this client, whose
 * options, token source and transport they rely on. Sending returns the answer whatever its
 * status, so the caller must check it and can turn a refusal into an exception with Error.
 */
using System.Net.Http.Headers;
using System.Text.Json;

namespace Cadence.Game.PlatformServices.Firebase;

/// <summary>
/// The file storage client (user songs): one bucket, objects named by "/"-separated paths, each
/// name sent as one percent-encoded segment. Requests carry the player's ID token; a 401 gets
/// one refresh and one retry.
/// </summary>
public sealed class FirebaseStorage
{
    private readonly FirebaseOptions options;

    public IIdTokenSource Tokens { get; }
    public OnlineHttp Http { get; }

    public FirebaseStorage(FirebaseOptions options, IIdTokenSource tokens, OnlineHttp http = null)
    {
        // Null options become empty ones, so construction succeeds and the first read of
        // ObjectsUrl throws not-configured.
        this.options = options ?? new FirebaseOptions();
        Tokens = tokens;
        Http = http ?? new OnlineHttp();
    }

    public StorageReference RootReference => new(this, "");

    public StorageReference GetReference(string path) => RootReference.Child(path);

    internal string ObjectsUrl
    {
        get
        {
            if (string.IsNullOrEmpty(options.StorageBase) || string.IsNullOrEmpty(options.StorageBucket))
                throw new FirebaseException(0, FirebaseException.NotConfigured, "The file storage is not configured");
            // Base "BASE/v0" with bucket "songs" gives "BASE/v0/b/songs/o".
            return options.StorageBase.TrimEnd('/') + "/b/" + Uri.EscapeDataString(options.StorageBucket) + "/o";
        }
    }

    /// <summary>Sends a request built by <paramref name="make"/> (called again for the retry), with the token header.</summary>
    internal async Task<RestResponse> SendAsync(HttpMethod method, string url, Func<HttpContent> make, IProgress<long> received = null,
        CancellationToken cancel = default, long? maxBytes = null)
    {
        // Without a token the request goes out with no Authorization header, and a 401 is then
        // returned without a retry.
        string token = Tokens == null ? null : await Tokens.GetIdTokenAsync(false).ConfigureAwait(false);
        var r = await Once(token).ConfigureAwait(false);
        if (r.Status == 401 && token != null)
        {
            string fresh = null;
            // A refresh that fails with a FirebaseException leaves fresh null, so the caller gets
            // the first 401 answer instead of that exception.
            try { fresh = await Tokens.GetIdTokenAsync(true).ConfigureAwait(false); }
            catch (FirebaseException) { }
            if (fresh != null) r = await Once(fresh).ConfigureAwait(false);
        }
        return r;

        Task<RestResponse> Once(string t)
        {
            var headers = t == null ? null : new[] { new KeyValuePair<string, string>("Authorization", "Firebase " + t) };
            // Content is made anew for each attempt because the transport disposes the request
            // message, and its content with it, after sending.
            return Http.SendAsync(method, url, make?.Invoke(), headers, received, cancel, maxBytes);
        }
    }

    internal static FirebaseException Error(string what, string name, RestResponse r)
    {
        string message = null;
        // An empty or non-JSON body makes the parse throw; message then stays null and the text
        // reads "no error text".
        try
        {
            using var doc = JsonDocument.Parse(r.Body);
            if (doc.RootElement.TryGetProperty("error", out var e) && e.ValueKind == JsonValueKind.Object
                && e.TryGetProperty("message", out var m) && m.ValueKind == JsonValueKind.String) message = m.GetString();
        }
        catch (Exception) { }
        // Statuses outside this list become their own number, so 500 gives the code "500".
        string code = r.Status switch
        {
            401 => "unauthenticated",
            403 => "unauthorized",
            404 => "object-not-found",
            402 => "quota-exceeded",
            _ => r.Status.ToString(),
        };
        return new FirebaseException(r.Status, code, what + " " + name + " failed (" + r.Status + "): " + (message ?? "no error text"));
    }

    internal static MediaTypeHeaderValue ContentType(string type) =>
        MediaTypeHeaderValue.TryParse(string.IsNullOrEmpty(type) ? "application/octet-stream" : type, out var v) ? v : new MediaTypeHeaderValue("application/octet-stream");
}
