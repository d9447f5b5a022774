/*
 * Drives the server past its per-caller limits and checks the refusal, its body shape, and that
 * other callers are still served. The main theory sends one kind of request through One until the
 * budget is spent, and uses Count to see whether the refused request left anything behind. Callers
 * are told apart by source address, so From builds a client bound to another loopback address. The
 * remaining tests cover anonymous writes, the default sign-up limit and the size cap on the events
 * file.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Cadence.Online.Tests;

/// <summary>One caller cannot flood the server: sign-ups, local accounts, credentials, events and anonymous writes are limited per caller.</summary>
public sealed class RateLimitTests
{
    /// <summary>
    /// Small enough to exhaust with a few requests, which should all fall within the same minute.
    /// </summary>
    const int Limit = 3;

    /// <summary>A client whose requests come from another loopback address, as a second caller.</summary>
    internal static HttpClient From(string localAddress) => new(new SocketsHttpHandler
    {
        ConnectCallback = async (ctx, ct) =>
        {
            // HttpClient has no setting for the source address, so the socket is made by hand and
            // bound before it connects. Port 0 lets the system pick a free one.
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            socket.Bind(new IPEndPoint(IPAddress.Parse(localAddress), 0));
            await socket.ConnectAsync(ctx.DnsEndPoint, ct);
            // The stream owns the socket, so closing the connection also closes the socket.
            return new NetworkStream(socket, ownsSocket: true);
        },
    });

    static async Task<(HttpStatusCode Status, JsonNode Body)> Post(HttpClient http, string url, string body, string type = "application/json")
    {
        var resp = await http.PostAsync(url, new StringContent(body, Encoding.UTF8, type));
        var text = await resp.Content.ReadAsStringAsync();
        // An empty answer gives a null body, since parsing an empty text would throw.
        return (resp.StatusCode, text.Length > 0 ? JsonNode.Parse(text) : null);
    }

    /// <summary>
    /// Counts what a kind of request leaves behind: accounts listed, or lines in the events file,
    /// with a missing file counting as zero. Kinds without a count here give -1 both before and
    /// after.
    /// </summary>
    static async Task<int> Count(TestServer t, string what) => what switch
    {
        "local accounts" => JsonNode.Parse(await t.Http.GetStringAsync(t.Url("/local-idp/v1/accounts")))["accounts"].AsArray().Count,
        "events" => File.Exists(Path.Combine(t.DataDir, "content-events.jsonl")) ? File.ReadAllLines(Path.Combine(t.DataDir, "content-events.jsonl")).Length : 0,
        _ => -1,
    };

    /// <summary>One request of the kind, as a caller would send it; returns its status and body.</summary>
    static async Task<(HttpStatusCode Status, JsonNode Body)> One(TestServer t, HttpClient http, string what, string fbId, int i) => what switch
    {
        "sign-ups" => await Post(http, t.Url("/identitytoolkit.googleapis.com/v1/accounts:signUp?key=local"), "{}"),
        "local accounts" => await Post(http, t.Url("/local-idp/v1/accounts"), JsonSerializer.Serialize(new { provider = "google.com", displayName = "P" + i, secret = TestServer.Secret })),
        "credentials" => await Post(http, t.Url("/local-idp/v1/token"), JsonSerializer.Serialize(new { id = fbId, secret = TestServer.Secret })),
        "events" => await Post(http, t.Url("/initEvent"), "data=" + Uri.EscapeDataString("{\"event_name\":\"play\",\"n\":" + i + "}"), "application/x-www-form-urlencoded"),
        _ => throw new ArgumentException(what),
    };

    [Theory]
    [InlineData("sign-ups", "google")]
    [InlineData("local accounts", "google")]
    [InlineData("credentials", "google")]
    [InlineData("events", "database")]
    public async Task ACallerOverItsLimitIsRefusedWithNothingDoneWhileOthersGoOn(string what, string shape)
    {
        // Local accounts get one more than the others, because the credential case has to create
        // an account during its setup.
        await using var t = await TestServer.Start(configure: o => o.Limits = new OnlineRateLimits
        {
            SignUpsPerMinute = Limit, LocalAccountsPerMinute = Limit + 1, CredentialsPerMinute = Limit, EventsPerMinute = Limit,
        });
        // The credential case needs an account first; it takes the one spare account creation.
        var fbId = what == "credentials" ? (await t.ProviderSignIn("google.com", "Ann")).ProviderId : null;
        // The provider sign-in above has already used one credential, so the loop starts at 1 and
        // sends two more, which makes three in all.
        int first = what == "credentials" ? 1 : 0;
        // Must match the limits configured above: four local accounts, three of anything else.
        int allowed = what == "local accounts" ? Limit + 1 : Limit;
        for (int i = first; i < allowed; i++) Assert.Equal(what == "local accounts" ? HttpStatusCode.Created : HttpStatusCode.OK, (await One(t, t.Http, what, fbId, i)).Status);
        int before = await Count(t, what);

        // The first request over the budget. Its number, 99, is used by no earlier request, so it
        // is refused for the count and not as a duplicate.
        var (status, body) = await One(t, t.Http, what, fbId, 99);
        Assert.Equal((HttpStatusCode)429, status);
        if (shape == "google")
        {
            // Account endpoints answer with an error object holding code, message and status; the
            // event endpoint answers with a plain error string.
            Assert.Equal(429, (int)body["error"]["code"]);
            Assert.Equal("TOO_MANY_ATTEMPTS_TRY_LATER", (string)body["error"]["message"]);
            Assert.Equal("RESOURCE_EXHAUSTED", (string)body["error"]["status"]);
            Assert.Null(body["idToken"]);
        }
        else Assert.Equal("Too many requests: try again later.", (string)body["error"]);
        Assert.Equal(before, await Count(t, what));

        // Same request, same account and secret, but another source address, so only the caller
        // differs.
        using var other = From("127.0.0.2");
        Assert.True((await One(t, other, what, fbId, 100)).Status is HttpStatusCode.OK or HttpStatusCode.Created);
    }

    [Fact]
    public async Task FreshAnonymousAccountsOfOneCallerShareOneBudgetOfWrites()
    {
        // Zero lifts the sign-up limit: the four sign-ups below must all succeed, leaving the
        // write budget as the only one that can refuse.
        await using var t = await TestServer.Start(configure: o => o.Limits = new OnlineRateLimits { AnonymousWritesPerMinute = Limit, SignUpsPerMinute = 0 });
        async Task<(string Uid, string Token)> Anonymous()
        {
            var r = await t.Auth("accounts:signUp", new { returnSecureToken = true });
            return ((string)r["localId"], (string)r["idToken"]);
        }
        for (int i = 0; i < Limit; i++)
        {
            var a = await Anonymous();
            Assert.Equal(HttpStatusCode.OK, (await t.Put($"/Users/{a.Uid}/name", "\"p\"", a.Token)).Status);
        }
        // This account has written nothing yet, so a refusal can only come from the budget shared
        // with the three accounts before it.
        var late = await Anonymous();
        var refused = await t.Put($"/Users/{late.Uid}/name", "\"p\"", late.Token);
        Assert.Equal((HttpStatusCode)429, refused.Status);
        // Reading back null shows that the refused write was not stored.
        JsonAssert.Same("null", (await t.Get($"/Users/{late.Uid}/name", late.Token)).Body);
        // Reads, and a signed-in player of a provider, are not held back.
        Assert.Equal(HttpStatusCode.OK, (await t.Get($"/Users/{late.Uid}", late.Token)).Status);
        // Comes from the same address after the anonymous budget is spent, so the write passes
        // only if provider accounts are not charged to it.
        var ann = await t.ProviderSignIn("facebook.com", "Ann");
        Assert.Equal(HttpStatusCode.OK, (await t.Put($"/Users/{ann.Uid}/name", "\"Ann\"", ann.IdToken)).Status);
    }

    [Fact]
    public async Task AFloodOfSignUpsMeetsTheDefaultLimit()
    {
        await using var t = await TestServer.Start();
        int limit = new OnlineRateLimits().SignUpsPerMinute, taken = 0;
        HttpStatusCode last = HttpStatusCode.OK;
        // Sends at most one request more than the limit and stops at the first refusal, so taken
        // ends equal to the limit only if the refusal comes neither early nor late.
        for (int i = 0; i <= limit && last == HttpStatusCode.OK; i++)
        {
            last = (await Post(t.Http, t.Url("/identitytoolkit.googleapis.com/v1/accounts:signUp?key=local"), "{}")).Status;
            if (last == HttpStatusCode.OK) taken++;
        }
        Assert.Equal((HttpStatusCode)429, last);
        Assert.Equal(limit, taken);
        Assert.Contains(t.Log, l => l.Contains("over its limit"));
    }

    [Fact]
    public async Task TheEventsFileIsBoundedAndMovesAsideWhenFull()
    {
        // The twenty payloads come to 550 characters, more than one file of 400 bytes may hold, so
        // at least one move must happen.
        await using var t = await TestServer.Start(configure: o => o.Limits = new OnlineRateLimits { MaxEventsFileBytes = 400 });
        for (int i = 0; i < 20; i++)
            Assert.Equal(HttpStatusCode.OK, (await One(t, t.Http, "events", null, i)).Status);
        var current = Path.Combine(t.DataDir, "content-events.jsonl");
        var older = Path.Combine(t.DataDir, "content-events.1.jsonl");
        // FileInfo.Length throws for a missing file, so these two lines also prove that both files
        // exist.
        Assert.InRange(new FileInfo(current).Length, 1, 400);
        Assert.InRange(new FileInfo(older).Length, 1, 400);
        // Nothing of the newest records is lost: the last one is the last line of the current file.
        Assert.Equal(19, (int)JsonNode.Parse(File.ReadAllLines(current).Last())["n"]);
        Assert.Contains(t.Log, l => l.Contains("content-events.jsonl reached"));
    }
}
