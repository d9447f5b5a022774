using System.Text.Json;
using System.Text.Json.Nodes;

namespace Cadence.Game.PlatformServices;

/// <summary>An account of the local server's provider stand-in (a Facebook or Google player of this machine).</summary>
public sealed class LocalAccount
{
    public string id, provider, displayName, email, photoUrl;
    /// <summary>False for an account made before accounts had secrets: its next sign-in chooses one.</summary>
    public bool hasSecret = true;

    public override string ToString() => displayName + " (" + provider + ")";
}

/// <summary>
/// The local server's stand-in for the Facebook and Google sign-in screens and for Facebook's
/// friends request: it lists the accounts of this machine, adds one with its secret, and hands
/// out the provider token that the sign-in service then accepts, for the account's secret or, for
/// a kept sign-in, for its refresh token. It exists only for the local server; a real deployment
/// signs in through the providers themselves. Secrets are sent, never kept or logged.
/// </summary>
public sealed class LocalAccounts
{
    private readonly string baseUrl;

    public OnlineHttp Http { get; }

    public LocalAccounts(string baseUrl, OnlineHttp http = null)
    {
        this.baseUrl = (baseUrl ?? "").TrimEnd('/');
        Http = http ?? new OnlineHttp();
    }

    public bool IsAvailable => baseUrl.Length > 0;

    public Task<List<LocalAccount>> ListAsync(CancellationToken cancel = default) => Task.Run(async () =>
    {
        var json = await Call(HttpMethod.Get, "/accounts", null, cancel).ConfigureAwait(false);
        var list = new List<LocalAccount>();
        if (json.TryGetProperty("accounts", out var accounts) && accounts.ValueKind == JsonValueKind.Array)
            foreach (var a in accounts.EnumerateArray())
                if (Read(a) is { } acc) list.Add(acc);
        return list;
    }, cancel);

    public Task<LocalAccount> AddAsync(string provider, string displayName, string email, string secret, CancellationToken cancel = default) => Task.Run(async () =>
    {
        var body = new JsonObject { ["provider"] = provider, ["displayName"] = displayName, ["email"] = email ?? "", ["secret"] = secret ?? "" };
        var json = await Call(HttpMethod.Post, "/accounts", body, cancel).ConfigureAwait(false);
        return Read(json) ?? throw new FirebaseException(200, FirebaseException.BadResponse, "The account service answered without an account");
    }, cancel);

    /// <summary>The provider credential of an account (what the provider's own sign-in would give).</summary>
    public Task<Credential> GetCredentialAsync(string accountId, string secret, CancellationToken cancel = default) => Task.Run(async () =>
    {
        var json = await Call(HttpMethod.Post, "/token", new JsonObject { ["id"] = accountId, ["secret"] = secret ?? "" }, cancel).ConfigureAwait(false);
        string provider = Str(json, "provider");
        if (provider == GoogleAuthProvider.ProviderId) return GoogleAuthProvider.GetCredential(Str(json, "idToken"), null);
        if (provider == FacebookAuthProvider.ProviderId) return FacebookAuthProvider.GetCredential(Str(json, "accessToken"));
        throw new FirebaseException(200, FirebaseException.BadResponse, "The account service gave a token of an unknown provider");
    }, cancel);

    /// <summary>The provider token text itself, for the account's secret.</summary>
    public Task<string> GetTokenAsync(string accountId, string secret, CancellationToken cancel = default) => Token(new JsonObject { ["id"] = accountId, ["secret"] = secret ?? "" }, cancel);

    /// <summary>A fresh provider token of an account that a kept sign-in holds (the Facebook access token the friends request needs).</summary>
    public Task<string> RenewTokenAsync(string accountId, string refreshToken, CancellationToken cancel = default) => Token(new JsonObject { ["id"] = accountId, ["refreshToken"] = refreshToken ?? "" }, cancel);

    private Task<string> Token(JsonObject body, CancellationToken cancel) => Task.Run(async () =>
    {
        var json = await Call(HttpMethod.Post, "/token", body, cancel).ConfigureAwait(false);
        return Str(json, "accessToken") ?? Str(json, "idToken");
    }, cancel);

    /// <summary>The friends request: {"data":[{"id","name"}]} as the raw answer text.</summary>
    public Task<string> GetFriendsAsync(string accessToken, CancellationToken cancel = default) => Task.Run(async () =>
    {
        var r = await Http.SendAsync(HttpMethod.Get, baseUrl + "/me/friends?access_token=" + Uri.EscapeDataString(accessToken ?? ""), cancel: cancel).ConfigureAwait(false);
        if (!r.IsSuccess) throw new FirebaseException(r.Status, r.Status.ToString(), "The friends request failed (" + r.Status + ")");
        return r.Text;
    }, cancel);

    private async Task<JsonElement> Call(HttpMethod method, string path, JsonObject body, CancellationToken cancel)
    {
        if (!IsAvailable) throw new FirebaseException(0, FirebaseException.NotConfigured, "There is no local account service");
        var r = await Http.SendAsync(method, baseUrl + path, body == null ? null : OnlineHttp.Json(body.ToJsonString()), cancel: cancel).ConfigureAwait(false);
        if (!r.IsSuccess) throw new FirebaseException(r.Status, ErrorCode(r.Body) ?? r.Status.ToString(), "The account service refused " + path + " (" + r.Status + ")");
        try
        {
            using var doc = JsonDocument.Parse(r.Body);
            return doc.RootElement.Clone();
        }
        catch (JsonException e)
        {
            throw new FirebaseException(r.Status, FirebaseException.BadResponse, "The account service answered with text that is not JSON", e);
        }
    }

    private static LocalAccount Read(JsonElement a)
    {
        if (a.ValueKind != JsonValueKind.Object) return null;
        var acc = new LocalAccount
        {
            id = Str(a, "id"),
            provider = Str(a, "provider"),
            displayName = Str(a, "displayName") ?? "",
            email = Str(a, "email") ?? "",
            photoUrl = Str(a, "photoUrl") ?? "",
            hasSecret = !(a.TryGetProperty("hasSecret", out var h) && h.ValueKind == JsonValueKind.False),
        };
        return string.IsNullOrEmpty(acc.id) ? null : acc;
    }

    /// <summary>The machine code of a refusal ({"error":{"message":"CODE : detail"}}), or null.</summary>
    private static string ErrorCode(byte[] body)
    {
        try
        {
            using var doc = JsonDocument.Parse(body);
            var message = doc.RootElement.TryGetProperty("error", out var e) ? Str(e, "message") : null;
            return message == null ? null : message.Split(" : ")[0].Trim();
        }
        catch (JsonException) { return null; }
    }

    private static string Str(JsonElement o, string name) =>
        o.ValueKind == JsonValueKind.Object && o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
}
