using System.Net;
using System.Text;
using Cadence.Game.PlatformServices.Firebase;

namespace Cadence.Tests.Doubles;

/// <summary>
/// The online service as a test scripts it: answers by (method, path) and a record of every
/// request, so a game-layer test sets up a screen's answers in a few lines and pins how many
/// round trips the screen costs. A path may end in "*" to answer everything below it; a request
/// nobody scripted gets a 404 with an error body, as the service gives for an unknown address.
/// </summary>
public sealed class FakeOnline : HttpMessageHandler
{
    public const string BaseUrl = "http://online.test";

    public sealed record Request(string Method, string Path, string Query, string Body);

    private sealed record Rule(string Method, string Path, Func<Request, Task<(int status, string body)>> Answer);

    private readonly object gate = new();
    private readonly List<Rule> rules = new();
    private readonly List<Request> requests = new();

    /// <summary>A context of the game's online services that talks to this fake.</summary>
    public OnlineContext Context(KeptSignIn kept = null) => new(FirebaseOptions.ForLocalServer(BaseUrl), this, kept);

    /// <summary>Answers <paramref name="method"/> <paramref name="path"/> with a status and a JSON body; later rules win.</summary>
    public FakeOnline On(string method, string path, int status, string json) => On(method, path, _ => (status, json));

    public FakeOnline On(string method, string path, string json) => On(method, path, 200, json);

    public FakeOnline On(string method, string path, Func<Request, (int status, string body)> answer) =>
        On(method, path, r => Task.FromResult(answer(r)));

    /// <summary>An answer that may wait (a test holds it back to order two requests' answers).</summary>
    public FakeOnline On(string method, string path, Func<Request, Task<(int status, string body)>> answer)
    {
        lock (gate) rules.Insert(0, new Rule(method.ToUpperInvariant(), path, answer));
        return this;
    }

    /// <summary>An unsigned ID token of the shape the sign-in service issues, for <paramref name="uid"/>.</summary>
    public static string IdTokenFor(string uid, string provider = "google.com", string identity = null)
    {
        long now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        string identities = identity == null ? "{}" : "{\"" + provider + "\":[\"" + identity + "\"]}";
        string payload = "{\"sub\":\"" + uid + "\",\"user_id\":\"" + uid + "\",\"iat\":" + now + ",\"exp\":" + (now + 3600)
            + ",\"firebase\":{\"sign_in_provider\":\"" + provider + "\",\"identities\":" + identities + "}}";
        static string B64(string s) => Convert.ToBase64String(Encoding.UTF8.GetBytes(s)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        return B64("{\"alg\":\"none\"}") + "." + B64(payload) + ".";
    }

    /// <summary>Every request so far, in the order they came.</summary>
    public IReadOnlyList<Request> Requests
    {
        get { lock (gate) return requests.ToList(); }
    }

    /// <summary>How many requests match the method (null: any) and lie at or below the path (null: any).</summary>
    public int Count(string method = null, string pathPrefix = null) =>
        Requests.Count(r => (method == null || r.Method == method) && (pathPrefix == null || r.Path.StartsWith(pathPrefix, StringComparison.Ordinal)));

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage message, CancellationToken cancel)
    {
        string body = message.Content == null ? null : await message.Content.ReadAsStringAsync(cancel).ConfigureAwait(false);
        var uri = message.RequestUri;
        var request = new Request(message.Method.Method, Uri.UnescapeDataString(uri.AbsolutePath), uri.Query, body);
        Rule rule;
        lock (gate)
        {
            requests.Add(request);
            rule = rules.FirstOrDefault(r => r.Method == request.Method && Matches(r.Path, request.Path));
        }
        cancel.ThrowIfCancellationRequested();
        var (status, json) = rule == null ? (404, "{\"error\":\"Not found\"}") : await rule.Answer(request).ConfigureAwait(false);
        cancel.ThrowIfCancellationRequested();
        return new HttpResponseMessage((HttpStatusCode)status)
        {
            Content = new StringContent(json ?? "null", Encoding.UTF8, "application/json"),
            RequestMessage = message,
        };
    }

    private static bool Matches(string pattern, string path) =>
        pattern.EndsWith('*') ? path.StartsWith(pattern[..^1], StringComparison.Ordinal) : pattern == path;
}
