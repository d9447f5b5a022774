/*
 * Runs an OnlineServer inside the test process and talks to it over HTTP. Start prepares the data
 * folder (signing key, rules file) before the server opens it, and the options kept there let
 * Restart bring up a second server on the same data. Requests go through Send: the database verbs
 * give it addresses from Db, while Auth, TokenFor and ProviderSignIn build the sign-in calls on
 * top. DisposeAsync must end each test's use, since it stops the server and removes the folder.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Cadence.Online.Tests;

/// <summary>A clock the tests move by hand.</summary>
public sealed class ManualClock : TimeProvider
{
    /// <summary>
    /// Starts at the real time, then stands still until Advance. Only GetUtcNow is overridden, so
    /// timers and timestamps taken from this provider still run on real time.
    /// </summary>
    DateTimeOffset _now = DateTimeOffset.UtcNow;
    /// <summary>
    /// DateTimeOffset is wider than one machine word: without the lock, a reader on another thread
    /// could see half of an Advance.
    /// </summary>
    readonly object _gate = new();
    public override DateTimeOffset GetUtcNow() { lock (_gate) return _now; }
    public void Advance(TimeSpan by) { lock (_gate) _now += by; }
}

/// <summary>A real server on a free loopback port with its own temporary data folder.</summary>
public sealed class TestServer : IAsyncDisposable
{
    /// <summary>
    /// Restart replaces this, and the address may change with it, so build URLs again after a
    /// restart.
    /// </summary>
    public OnlineServer Server { get; private set; }
    public HttpClient Http { get; } = new() { Timeout = TimeSpan.FromSeconds(30) };
    public string DataDir { get; }
    /// <summary>
    /// The server's log callback locks this list while adding; lock it too when reading with the
    /// server running.
    /// </summary>
    public readonly List<string> Log = new();
    readonly OnlineServerOptions _options;

    TestServer(OnlineServerOptions options) { _options = options; DataDir = options.DataDir; }

    // Making a 2048-bit signing key is most of a server's start, and most tests start servers:
    // a fresh data folder gets the key made once for the test run, unless the test needs a key
    // of its own (a token of another server, the key's own making).
    static readonly Lazy<string> SharedKeyPem = new(() =>
    {
        // Lazy lets one thread run this while others wait, so servers starting in parallel still
        // share one key.
        using var rsa = System.Security.Cryptography.RSA.Create(2048);
        return rsa.ExportPkcs8PrivateKeyPem();
    });

    public static async Task<TestServer> Start(string rulesJson = null, TimeProvider clock = null, string dataDir = null, Action<OnlineServerOptions> configure = null, bool ownKey = false)
    {
        var dir = dataDir ?? Path.Combine(Path.GetTempPath(), "cadence-online-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // A folder passed in may hold the key of an earlier server, and overwriting it would make
        // that server's tokens fail, so only a fresh folder gets the shared key.
        if (dataDir == null && !ownKey)
        {
            var keyFile = Cadence.Online.Auth.TokenService.KeyFile(dir);
            Directory.CreateDirectory(Path.GetDirectoryName(keyFile));
            File.WriteAllText(keyFile, SharedKeyPem.Value);
            // Read and write for the owner only (0600). The call throws on Windows, hence the
            // check.
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(keyFile, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
        string rulesPath = null;
        if (rulesJson != null)
        {
            rulesPath = Path.Combine(dir, "test.rules.json");
            File.WriteAllText(rulesPath, rulesJson);
        }
        // Few hashing rounds keep the many sign-ins of the tests quick; one test checks the default.
        var t = new TestServer(new OnlineServerOptions { DataDir = dir, Port = 0, RulesPath = rulesPath, TimeProvider = clock, SecretHashIterations = 1000 });
        // Set after construction because the callback needs t, and before configure, which can
        // therefore replace this or any default above.
        t._options.Log = line => { lock (t.Log) t.Log.Add(line); };
        configure?.Invoke(t._options);
        // On failure the caller gets no TestServer to dispose, so the client and a folder made
        // here are cleaned up now; a folder the caller passed in is kept.
        try { t.Server = await OnlineServer.StartAsync(t._options); }
        catch
        {
            t.Http.Dispose();
            if (dataDir == null) Directory.Delete(dir, true);
            throw;
        }
        return t;
    }

    /// <summary>Stops the server and starts a new one on the same data folder.</summary>
    public async Task Restart()
    {
        // The old server must let go of the data folder before the next one opens it. Port 0 then
        // asks for a free port again, even if configure had chosen a fixed one.
        await Server.StopAsync();
        _options.Port = 0;
        Server = await OnlineServer.StartAsync(_options);
    }

    public string Url(string path) => Server.BaseUrl + path;

    /// <summary>
    /// The token is escaped but query is appended as given, so callers escape it themselves. Path
    /// "/a" with auth "x+y" and query "q=1" ends in "/a.json?auth=x%2By&amp;q=1".
    /// </summary>
    public string Db(string path, string auth = null, string query = null)
    {
        var sb = new StringBuilder(Server.BaseUrl).Append(path).Append(".json");
        var parts = new List<string>();
        if (auth != null) parts.Add("auth=" + Uri.EscapeDataString(auth));
        if (query != null) parts.Add(query);
        if (parts.Count > 0) sb.Append('?').Append(string.Join('&', parts));
        return sb.ToString();
    }

    /// <summary>
    /// Does not check the status, so a refused request comes back as a result to assert on. The
    /// headers callback runs after the content is set and can change content headers too.
    /// </summary>
    public async Task<(HttpStatusCode Status, JsonNode Body, HttpResponseMessage Response)> Send(HttpMethod method, string url, string body = null, Action<HttpRequestMessage> headers = null)
    {
        using var req = new HttpRequestMessage(method, url);
        if (body != null) req.Content = new StringContent(body, Encoding.UTF8, "application/json");
        headers?.Invoke(req);
        var resp = await Http.SendAsync(req);
        var text = await resp.Content.ReadAsStringAsync();
        JsonNode node = null;
        // Parsing an empty string would throw, so an empty body gives null, as does the JSON text
        // "null"; use Response to tell them apart. A body that is not JSON throws.
        if (text.Length > 0) node = JsonNode.Parse(text);
        return (resp.StatusCode, node, resp);
    }

    public Task<(HttpStatusCode Status, JsonNode Body, HttpResponseMessage Response)> Get(string path, string auth = null, string query = null)
        => Send(HttpMethod.Get, Db(path, auth, query));
    public Task<(HttpStatusCode Status, JsonNode Body, HttpResponseMessage Response)> Put(string path, string json, string auth = null, string query = null)
        => Send(HttpMethod.Put, Db(path, auth, query), json);
    public Task<(HttpStatusCode Status, JsonNode Body, HttpResponseMessage Response)> Patch(string path, string json, string auth = null)
        => Send(HttpMethod.Patch, Db(path, auth), json);
    public Task<(HttpStatusCode Status, JsonNode Body, HttpResponseMessage Response)> Post(string path, string json, string auth = null)
        => Send(HttpMethod.Post, Db(path, auth), json);
    public Task<(HttpStatusCode Status, JsonNode Body, HttpResponseMessage Response)> Delete(string path, string auth = null)
        => Send(HttpMethod.Delete, Db(path, auth));

    /// <summary>
    /// Fails the test on any status but the expected one. To examine a refusal, pass its code as
    /// expect and read the returned error body.
    /// </summary>
    public async Task<JsonNode> Auth(string method, object body, HttpStatusCode expect = HttpStatusCode.OK)
    {
        var (status, json, _) = await Send(HttpMethod.Post, Url("/identitytoolkit.googleapis.com/v1/" + method + "?key=local"), JsonSerializer.Serialize(body));
        Xunit.Assert.Equal(expect, status);
        return json;
    }

    /// <summary>An ID token for a chosen uid, through a custom-token sign-in.</summary>
    public async Task<string> TokenFor(string uid, IDictionary<string, object> claims = null)
        => (string)(await Auth("accounts:signInWithCustomToken", new { token = Server.CreateCustomToken(uid, claims), returnSecureToken = true }))["idToken"];

    public const string Secret = "open sesame";

    /// <summary>A Facebook (or Google) player signed in through the local provider: (uid, idToken, provider id).</summary>
    public async Task<(string Uid, string IdToken, string ProviderId)> ProviderSignIn(string provider = "facebook.com", string name = "Ann")
    {
        // Three steps: create the account at the local provider, trade its id and secret for
        // provider credentials, then exchange those for a server sign-in.
        var (_, acct, _) = await Send(HttpMethod.Post, Url("/local-idp/v1/accounts"), JsonSerializer.Serialize(new { provider, displayName = name, email = name.ToLowerInvariant() + "@example.test", secret = Secret }));
        var id = (string)acct["id"];
        var (_, cred, _) = await Send(HttpMethod.Post, Url("/local-idp/v1/token"), JsonSerializer.Serialize(new { id, secret = Secret }));
        // postBody is a form-encoded string inside the JSON request, so tokens are escaped to keep
        // "&" and "=" from splitting it. Google sends its ID token, any other provider value the
        // Facebook access token.
        var postBody = provider == "google.com"
            ? "id_token=" + Uri.EscapeDataString((string)cred["idToken"]) + "&providerId=google.com"
            : "access_token=" + Uri.EscapeDataString((string)cred["accessToken"]) + "&providerId=facebook.com";
        var r = await Auth("accounts:signInWithIdp", new { requestUri = "http://localhost", postBody, returnSecureToken = true });
        return ((string)r["localId"], (string)r["idToken"], id);
    }

    public async ValueTask DisposeAsync()
    {
        // Stopping first releases the server's files. The folder goes even if the caller supplied
        // it; a failed delete is ignored so that a leftover temporary folder does not fail the
        // test.
        await Server.StopAsync();
        Http.Dispose();
        try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>
/// A null node counts as JSON null here, so Same("null", null) passes. Array order still matters.
/// </summary>
public static class JsonAssert
{
    /// <summary>Compares JSON values by content, whatever the member order.</summary>
    public static void Same(string expected, JsonNode actual)
        => Xunit.Assert.True(JsonNode.DeepEquals(JsonNode.Parse(expected), actual), $"expected {expected}, got {actual?.ToJsonString() ?? "null"}");

    /// <summary>
    /// Ordinal sorting gives the same order under any culture; null, arrays and plain values give
    /// an empty array.
    /// </summary>
    public static string[] Keys(JsonNode n) => n is JsonObject o ? o.Select(kv => kv.Key).OrderBy(k => k, StringComparer.Ordinal).ToArray() : Array.Empty<string>();
}
