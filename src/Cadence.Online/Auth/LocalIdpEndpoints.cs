using System.Security.Cryptography;
using System.Text.Json;
using Cadence.Online.Hosting;
using Microsoft.AspNetCore.Http;

namespace Cadence.Online.Auth;

/// <summary>
/// The stand-in for the Facebook and Google sign-in screens: a list of local accounts that the
/// game's account picker shows and extends, provider credentials for one account (signed by this
/// server, so a sign-in can never be made up by a client), and Facebook's friends request answered
/// from friends.json. As on a sign-in screen, an account has a secret chosen when it is made, and
/// a credential is given for the right secret only, with a bounded number of tries; the listing
/// shows what such a screen shows (name, picture, provider) and nothing private. A kept sign-in
/// renews its credential with the sign-in service's refresh token instead, as a provider's own
/// SDK renews its login without asking again.
/// </summary>
internal sealed class LocalIdpEndpoints
{
    readonly ServerContext _s;
    readonly SecretTries _tries;
    public LocalIdpEndpoints(ServerContext s)
    {
        _s = s;
        _tries = new SecretTries(s.Options.MaxSecretTries, s.Options.SecretLockout);
    }
    AuthService Auth => _s.Auth;

    static Task Error(HttpContext ctx, int status, string message)
        => Http.SendJson(ctx, status, new Dictionary<string, object> { ["error"] = new Dictionary<string, object> { ["code"] = status, ["message"] = message } });

    // An account made before secrets is listed as needing one: its next sign-in chooses it.
    static object View(IdpAccount a, HttpContext ctx) => new Dictionary<string, object>
    {
        ["id"] = a.Id, ["provider"] = a.Provider, ["displayName"] = a.DisplayName, ["photoUrl"] = LocalIdpPictures.AddressOf(ctx, a),
        ["hasSecret"] = a.SecretHash != null,
    };

    public Task List(HttpContext ctx)
        => Http.SendJson(ctx, 200, new Dictionary<string, object> { ["accounts"] = Auth.Accounts.IdpAccounts().Select(a => View(a, ctx)).ToList() });

    async Task<JsonElement?> Body(HttpContext ctx)
    {
        try
        {
            var bytes = await Http.ReadBody(ctx, 16 * 1024);
            var doc = JsonDocument.Parse(bytes);
            return doc.RootElement.ValueKind == JsonValueKind.Object ? doc.RootElement : null;
        }
        catch (JsonException) { return null; }
        catch (Http.BodyTooLarge) { return null; }
    }

    public async Task Create(HttpContext ctx)
    {
        try
        {
            if (await Body(ctx) is not JsonElement body) { await Error(ctx, 400, "INVALID_JSON: expected {\"provider\",\"displayName\",\"email\",\"secret\"}"); return; }
            var provider = TokenService.Str(body, "provider");
            var name = TokenService.Str(body, "displayName")?.Trim();
            var email = TokenService.Str(body, "email")?.Trim() ?? "";
            var secret = TokenService.Str(body, "secret");
            if (provider != "facebook.com" && provider != "google.com") { await Error(ctx, 400, "INVALID_PROVIDER: provider must be \"facebook.com\" or \"google.com\""); return; }
            if (string.IsNullOrEmpty(name) || name.Length > 64) { await Error(ctx, 400, "INVALID_DISPLAY_NAME: 1 to 64 characters"); return; }
            if (email.Length > 254 || (email.Length > 0 && !email.Contains('@'))) { await Error(ctx, 400, "INVALID_EMAIL"); return; }
            if (LocalSecrets.Problem(secret) is string problem) { await Error(ctx, 400, problem); return; }
            var a = new IdpAccount
            {
                // Facebook ids are long decimal numbers, Google subjects longer ones.
                Id = (provider == "facebook.com" ? "1" : "10") + string.Concat(RandomNumberGenerator.GetItems<char>("0123456789", provider == "facebook.com" ? 14 : 19)),
                Provider = provider, DisplayName = name, Email = email, PhotoUrl = "",
                SecretHash = LocalSecrets.Hash(secret, _s.Options.SecretHashIterations),
            };
            Auth.Accounts.AddIdpAccount(a, _s.NowMs);
            await Http.SendJson(ctx, 201, View(a, ctx));
        }
        catch (Http.ClientGone) { await Http.Unreadable(ctx, _s.Log, "local-idp"); }
    }

    /// <summary>A credential for {"id","secret"}, or for {"id","refreshToken"} of a sign-in that holds that account.</summary>
    public async Task Token(HttpContext ctx)
    {
        try
        {
            if (await Body(ctx) is not JsonElement body || TokenService.Str(body, "id") is not string id) { await Error(ctx, 400, "INVALID_JSON: expected {\"id\",\"secret\"}"); return; }
            var caller = "caller:" + Http.Caller(ctx);
            var account = "account:" + id;
            var now = _s.NowMs;
            // An account's count bounds the guessing of its secret; a kept sign-in's renewal is not held up by others' guesses.
            bool bySecret = TokenService.Str(body, "refreshToken") == null;
            var wait = _tries.Wait(caller, now);
            if (bySecret && _tries.Wait(account, now) is var w && w > wait) wait = w;
            if (wait > TimeSpan.Zero)
            {
                ctx.Response.Headers.RetryAfter = Math.Ceiling(wait.TotalSeconds).ToString(System.Globalization.CultureInfo.InvariantCulture);
                await Error(ctx, 429, "TOO_MANY_ATTEMPTS_TRY_LATER : too many wrong secrets; try again later");
                return;
            }
            var a = Auth.Accounts.IdpAccount(id);
            var refused = a == null ? (404, "ACCOUNT_NOT_FOUND") : Check(a, body);
            if (refused is var (status, message))
            {
                _tries.Failed(caller, now);
                if (a != null && bySecret) _tries.Failed(account, now);
                _s.Log($"[local-idp] a credential for account {id} was refused: {message}");
                await Error(ctx, status, message);
                return;
            }
            _tries.Succeeded(caller);
            if (bySecret) _tries.Succeeded(account);
            var credential = SignCredential(a, ctx);
            var answer = new Dictionary<string, string> { ["provider"] = a.Provider };
            answer[a.Provider == "google.com" ? "idToken" : "accessToken"] = credential;
            await Http.SendJson(ctx, 200, answer);
        }
        catch (Http.ClientGone) { await Http.Unreadable(ctx, _s.Log, "local-idp"); }
    }

    /// <summary>Null when the request may have the account's credential, else the refusal.</summary>
    (int, string)? Check(IdpAccount a, JsonElement body)
    {
        if (TokenService.Str(body, "refreshToken") is string refresh)
        {
            var found = Auth.Accounts.FindRefreshToken(refresh);
            bool holds = found != null && Auth.Accounts.Identities(found.Value.Uid).TryGetValue(a.Provider, out var ids) && ids.Contains(a.Id);
            return holds ? null : (400, "INVALID_REFRESH_TOKEN");
        }
        var secret = TokenService.Str(body, "secret");
        if (secret == null) return (400, "MISSING_SECRET");
        if (a.SecretHash != null) return LocalSecrets.Matches(secret, a.SecretHash) ? null : (400, "INVALID_LOGIN_CREDENTIALS");
        // An account from before secrets: the first sign-in chooses its secret.
        if (LocalSecrets.Problem(secret) is string problem) return (400, problem);
        if (Auth.Accounts.SetFirstIdpSecret(a.Id, LocalSecrets.Hash(secret, _s.Options.SecretHashIterations)))
        {
            _s.Log($"[local-idp] account {a.Id} has chosen its secret");
            return null;
        }
        // Another request set it first: this one must match it.
        var now = Auth.Accounts.IdpAccount(a.Id);
        return now?.SecretHash != null && LocalSecrets.Matches(secret, now.SecretHash) ? null : (400, "INVALID_LOGIN_CREDENTIALS");
    }

    string SignCredential(IdpAccount a, HttpContext ctx)
    {
        var now = Auth.Tokens.NowSeconds;
        var claims = new Dictionary<string, object>
        {
            ["iss"] = TokenService.IdpIssuer, ["aud"] = a.Provider, ["sub"] = a.Id, ["iat"] = now, ["exp"] = now + TokenService.Lifetime,
            ["name"] = a.DisplayName,
        };
        if (!string.IsNullOrEmpty(a.Email)) { claims["email"] = a.Email; claims["email_verified"] = true; }
        claims["picture"] = LocalIdpPictures.AddressOf(ctx, a);
        return Auth.Tokens.Sign(claims);
    }

    public Task Friends(HttpContext ctx)
    {
        var token = Http.Query(ctx, "access_token");
        if (Auth.Tokens.Verify(token, "facebook.com", TokenService.IdpIssuer, out var p) != TokenService.Check.Ok)
            return Http.SendJson(ctx, 400, new Dictionary<string, object>
            {
                ["error"] = new Dictionary<string, object> { ["message"] = "Invalid OAuth access token.", ["type"] = "OAuthException", ["code"] = 190 },
            });
        var me = TokenService.Str(p, "sub");
        var data = Auth.FriendsOf(me).OrderBy(x => x, StringComparer.Ordinal)
            .Select(id => new Dictionary<string, string> { ["id"] = id, ["name"] = Auth.Accounts.IdpAccount(id) is { Provider: "facebook.com" } f ? f.DisplayName : "" }).ToList();
        return Http.SendJson(ctx, 200, new Dictionary<string, object> { ["data"] = data });
    }
}
