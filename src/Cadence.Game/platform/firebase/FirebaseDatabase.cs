using System.Text;
using System.Text.Json.Nodes;

namespace Cadence.Game.PlatformServices.Firebase;

/// <summary>
/// The online database client: references and queries below <see cref="RootReference"/>, spoken
/// over the database's REST protocol. Each request carries the player's ID token when one is
/// signed in; a 401 gets one token refresh and one retry, then stands. Results arrive on worker
/// threads: game code goes through an owned request (<see cref="OnlineRequests"/>), which
/// completes on the main thread.
/// </summary>
public sealed class FirebaseDatabase
{
    private readonly FirebaseOptions options;
    private readonly string baseUrl;
    private readonly string baseQuery;

    public IIdTokenSource Tokens { get; }
    public OnlineHttp Http { get; }
    public PushIdGenerator PushIds { get; } = new();

    /// <summary>The database of the game's online services.</summary>
    public FirebaseDatabase(FirebaseOptions options, IIdTokenSource tokens, OnlineHttp http = null)
    {
        this.options = options ?? new FirebaseOptions();
        Tokens = tokens;
        Http = http ?? new OnlineHttp();
        string url = this.options.DatabaseUrl ?? "";
        int q = url.IndexOf('?');
        baseUrl = (q < 0 ? url : url.Substring(0, q)).TrimEnd('/');
        baseQuery = q < 0 ? "" : url.Substring(q + 1);
    }

    public DatabaseReference RootReference => new(this, Array.Empty<string>());

    public DatabaseReference GetReference(string path) => new(this, DatabasePath.Split(path ?? ""));

    internal async Task<RestResponse> SendAsync(HttpMethod method, IReadOnlyList<string> keys, IEnumerable<KeyValuePair<string, string>> query,
        string jsonBody, IEnumerable<KeyValuePair<string, string>> headers = null, CancellationToken cancel = default)
    {
        if (baseUrl.Length == 0)
            throw new FirebaseException(0, FirebaseException.NotConfigured, "The online database is not configured");
        var queryList = query?.ToList() ?? new List<KeyValuePair<string, string>>();
        var headerList = headers?.ToList();
        string token = Tokens == null ? null : await Tokens.GetIdTokenAsync(false).ConfigureAwait(false);
        var r = await SendOnce(method, keys, queryList, jsonBody, headerList, token, cancel).ConfigureAwait(false);
        if (r.Status == 401 && token != null)
        {
            string fresh = null;
            try { fresh = await Tokens.GetIdTokenAsync(true).ConfigureAwait(false); }
            catch (FirebaseException) { }
            if (fresh != null) r = await SendOnce(method, keys, queryList, jsonBody, headerList, fresh, cancel).ConfigureAwait(false);
        }
        return r;
    }

    private Task<RestResponse> SendOnce(HttpMethod method, IReadOnlyList<string> keys, List<KeyValuePair<string, string>> query,
        string jsonBody, List<KeyValuePair<string, string>> headers, string token, CancellationToken cancel)
    {
        var sb = new StringBuilder(baseUrl).Append(DatabasePath.ToUrlPath(keys));
        char sep = '?';
        if (baseQuery.Length > 0) { sb.Append(sep).Append(baseQuery); sep = '&'; }
        foreach (var (name, value) in query) { sb.Append(sep).Append(name).Append('=').Append(Uri.EscapeDataString(value)); sep = '&'; }
        if (token != null) sb.Append(sep).Append("auth=").Append(Uri.EscapeDataString(token));
        var content = jsonBody == null ? null : OnlineHttp.Json(jsonBody);
        return Http.SendAsync(method, sb.ToString(), content, headers, cancel: cancel);
    }

    /// <summary>The failure of an answer that is not a success, with the service's error text as its code.</summary>
    internal static FirebaseException Error(string what, IReadOnlyList<string> keys, RestResponse r)
    {
        string text = null;
        try
        {
            var node = JsonNode.Parse(r.Text);
            text = node?["error"]?.GetValueKind() == System.Text.Json.JsonValueKind.String ? node["error"].GetValue<string>() : node?["error"]?.ToJsonString();
        }
        catch (Exception) { }
        text ??= r.Status + " " + (r.Text.Length > 200 ? r.Text.Substring(0, 200) : r.Text);
        return new FirebaseException(r.Status, text, what + " " + DatabasePath.Join(keys) + " failed (" + r.Status + "): " + text);
    }
}
