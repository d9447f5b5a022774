using System.Security.Cryptography;
using System.Text.Json;
using Cadence.Online.Hosting;
using Microsoft.AspNetCore.Http;

namespace Cadence.Online.Auth;

/// <summary>
/// The stand-in for the Facebook and Google sign-in providers: a list of local accounts that the
/// game's account picker shows and extends, provider credentials for one account (signed by this
/// server, so a sign-in can never be made up by a client), and Facebook's friends request answered
/// from friends.json.
/// </summary>
internal sealed class LocalIdpEndpoints
{
    readonly ServerContext _s;
    public LocalIdpEndpoints(ServerContext s) { _s = s; }
    AuthService Auth => _s.Auth;

    static Task Error(HttpContext ctx, int status, string message)
        => Http.SendJson(ctx, status, new Dictionary<string, object> { ["error"] = new Dictionary<string, object> { ["code"] = status, ["message"] = message } });

    static object View(IdpAccount a, HttpContext ctx) => new Dictionary<string, string>
    {
        ["id"] = a.Id, ["provider"] = a.Provider, ["displayName"] = a.DisplayName, ["email"] = a.Email, ["photoUrl"] = LocalIdpPictures.AddressOf(ctx, a),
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
            if (await Body(ctx) is not JsonElement body) { await Error(ctx, 400, "INVALID_JSON: expected {\"provider\",\"displayName\",\"email\"}"); return; }
            var provider = TokenService.Str(body, "provider");
            var name = TokenService.Str(body, "displayName")?.Trim();
            var email = TokenService.Str(body, "email")?.Trim() ?? "";
            if (provider != "facebook.com" && provider != "google.com") { await Error(ctx, 400, "INVALID_PROVIDER: provider must be \"facebook.com\" or \"google.com\""); return; }
            if (string.IsNullOrEmpty(name) || name.Length > 64) { await Error(ctx, 400, "INVALID_DISPLAY_NAME: 1 to 64 characters"); return; }
            if (email.Length > 254 || (email.Length > 0 && !email.Contains('@'))) { await Error(ctx, 400, "INVALID_EMAIL"); return; }
            var a = new IdpAccount
            {
                // Facebook ids are long decimal numbers, Google subjects longer ones.
                Id = (provider == "facebook.com" ? "1" : "10") + string.Concat(RandomNumberGenerator.GetItems<char>("0123456789", provider == "facebook.com" ? 14 : 19)),
                Provider = provider, DisplayName = name, Email = email, PhotoUrl = "",
            };
            Auth.Accounts.AddIdpAccount(a, _s.NowMs);
            await Http.SendJson(ctx, 201, View(a, ctx));
        }
        catch (Http.ClientGone) { await Http.Unreadable(ctx, _s.Log, "local-idp"); }
    }

    public async Task Token(HttpContext ctx)
    {
        try
        {
            if (await Body(ctx) is not JsonElement body || TokenService.Str(body, "id") is not string id) { await Error(ctx, 400, "INVALID_JSON: expected {\"id\"}"); return; }
            var a = Auth.Accounts.IdpAccount(id);
            if (a == null) { await Error(ctx, 404, "ACCOUNT_NOT_FOUND"); return; }
            var credential = SignCredential(a, ctx);
            var answer = new Dictionary<string, string> { ["provider"] = a.Provider };
            answer[a.Provider == "google.com" ? "idToken" : "accessToken"] = credential;
            await Http.SendJson(ctx, 200, answer);
        }
        catch (Http.ClientGone) { await Http.Unreadable(ctx, _s.Log, "local-idp"); }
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
        var names = Auth.Accounts.IdpAccounts().Where(x => x.Provider == "facebook.com").ToDictionary(x => x.Id, x => x.DisplayName);
        var data = Auth.FriendsOf(me).OrderBy(x => x, StringComparer.Ordinal)
            .Select(id => new Dictionary<string, string> { ["id"] = id, ["name"] = names.TryGetValue(id, out var n) ? n : "" }).ToList();
        return Http.SendJson(ctx, 200, new Dictionary<string, object> { ["data"] = data });
    }
}
