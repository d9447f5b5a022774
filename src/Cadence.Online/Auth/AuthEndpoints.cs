/*
 * Answers the sign-in REST calls: IdentityToolkit picks an action by its method name, and
 * SecureToken trades a refresh token for a new ID token. Both run inside Guard, which checks the
 * API key first and turns an AuthError thrown by the action into a JSON error reply. The sign-in
 * actions validate their input, find or make an Account, save it, and finish in Tokens, which adds
 * the ID and refresh tokens to the answer. Storage, signing and checking are left to the
 * AuthService held by the server context. MintCustomToken produces the tokens that
 * SignInWithCustomToken accepts, so the two must agree on issuer and audience.
 */
using System.Text.Json;
using Cadence.Online.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.WebUtilities;

namespace Cadence.Online.Auth;

/// <summary>
/// Sign-in as the Identity Toolkit and securetoken REST APIs speak it: anonymous sign-up,
/// custom-token sign-in, provider-credential sign-in (credentials of the local provider stand-in,
/// whose signature is checked), token refresh and account lookup.
/// </summary>
internal sealed class AuthEndpoints
{
    readonly ServerContext _s;
    AuthService Auth => _s.Auth;
    public AuthEndpoints(ServerContext s) { _s = s; }

    /// <summary>
    /// Ends an action early. The code is the exception's message and goes to the client word for
    /// word, so put nothing internal in it.
    /// </summary>
    sealed class AuthError : Exception
    {
        public readonly int Status;
        public AuthError(string code, int status = 400) : base(code) { Status = status; }
    }

    static Task Error(HttpContext ctx, AuthError e)
    {
        var body = new Dictionary<string, object>
        {
            ["error"] = new Dictionary<string, object>
            {
                ["code"] = e.Status,
                ["message"] = e.Message,
                ["errors"] = new[] { new Dictionary<string, string> { ["message"] = e.Message, ["domain"] = "global", ["reason"] = "invalid" } },
            },
        };
        return Http.SendJson(ctx, e.Status, body);
    }

    /// <summary>
    /// The key is compared before the action runs, so a request with a wrong key has no body read.
    /// The actions throw before they send anything, which leaves the response free for the error
    /// reply; exceptions of other kinds pass through to the caller.
    /// </summary>
    async Task Guard(HttpContext ctx, Func<Task> run)
    {
        try
        {
            if (Http.Query(ctx, "key") != _s.Options.ApiKey)
            {
                var body = new Dictionary<string, object>
                {
                    ["error"] = new Dictionary<string, object>
                    {
                        ["code"] = 400, ["message"] = "API key not valid. Please pass a valid API key.", ["status"] = "INVALID_ARGUMENT",
                        ["errors"] = new[] { new Dictionary<string, string> { ["message"] = "API key not valid. Please pass a valid API key.", ["domain"] = "global", ["reason"] = "badRequest" } },
                    },
                };
                await Http.SendJson(ctx, 400, body);
                return;
            }
            await run();
        }
        catch (AuthError e) { await Error(ctx, e); }
        catch (Http.BodyTooLarge) { await Error(ctx, new AuthError("INVALID_REQUEST : the request body is too large")); }
        catch (Http.ClientGone) { await Http.Unreadable(ctx, _s.Log, "auth"); }
    }

    static async Task<JsonElement> JsonBody(HttpContext ctx)
    {
        var bytes = await Http.ReadBody(ctx, 64 * 1024);
        // An empty body counts as {}, so the action reports its own missing field, such as
        // MISSING_CUSTOM_TOKEN, rather than a JSON error.
        if (bytes.Length == 0) return JsonDocument.Parse("{}").RootElement;
        try
        {
            // Not disposed here, because the returned element still reads from the document's
            // memory.
            var doc = JsonDocument.Parse(bytes);
            // The actions look up properties by name, which throws on anything but an object. This
            // AuthError is not a JsonException, so the catch below lets it pass.
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new AuthError("INVALID_JSON_PAYLOAD : the body must be a JSON object");
            return doc.RootElement;
        }
        catch (JsonException) { throw new AuthError("INVALID_JSON_PAYLOAD : the body is not valid JSON"); }
    }

    static string Str(JsonElement e, string n) => TokenService.Str(e, n);

    public Task IdentityToolkit(HttpContext ctx, string method) => Guard(ctx, async () =>
    {
        if (ctx.Request.Method != "POST") throw new AuthError("NOT_FOUND", 404);
        // The body is read before the method name is matched: a malformed body sent to an unknown
        // method gets the JSON error, not the 404.
        var body = await JsonBody(ctx);
        object answer = method switch
        {
            "accounts:signUp" => SignUp(body),
            "accounts:signInWithCustomToken" => SignInWithCustomToken(body),
            "accounts:signInWithIdp" => SignInWithIdp(body),
            "accounts:lookup" => Lookup(body),
            _ => throw new AuthError("NOT_FOUND", 404),
        };
        await Http.SendJson(ctx, 200, answer);
    });

    /// <summary>
    /// Call this only after the account and its identity are stored, since IdTokenFor reads the
    /// identities from the store. Each call adds a refresh token row holding provider and authTime,
    /// so ID tokens renewed later still tell how and when the user signed in. Fills and returns the
    /// map it was given.
    /// </summary>
    Dictionary<string, object> Tokens(Account a, string provider, long authTime, Dictionary<string, object> into)
    {
        into["idToken"] = Auth.IdTokenFor(a, provider, authTime);
        into["refreshToken"] = Auth.Accounts.NewRefreshToken(a.Uid, provider, authTime);
        into["expiresIn"] = TokenService.Lifetime.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return into;
    }

    object SignUp(JsonElement body)
    {
        // Even an empty email or password string is refused; only leaving both out asks for an
        // anonymous account.
        if (Str(body, "email") != null || Str(body, "password") != null)
            throw new AuthError("OPERATION_NOT_ALLOWED : only anonymous sign-up is offered by this server");
        var a = new Account { Uid = AccountStore.NewUid(), CreatedMs = _s.NowMs };
        Auth.Accounts.Save(a);
        return Tokens(a, "anonymous", Auth.Tokens.NowSeconds, new Dictionary<string, object>
        {
            ["kind"] = "identitytoolkit#SignupNewUserResponse", ["email"] = "", ["localId"] = a.Uid,
        });
    }

    /// <summary>
    /// Names a custom token may not use as claims, because they belong to the token's own fields
    /// or, like admin, are decided by the server.
    /// </summary>
    static readonly HashSet<string> ReservedClaims = ["acr", "amr", "at_hash", "aud", "auth_time", "azp", "cnf", "c_hash", "exp", "firebase", "iat", "iss", "jti", "nbf", "nonce", "sub", "admin"];

    object SignInWithCustomToken(JsonElement body)
    {
        var token = Str(body, "token");
        if (string.IsNullOrEmpty(token)) throw new AuthError("MISSING_CUSTOM_TOKEN");
        // Audience and issuer must equal what MintCustomToken writes. An expired token gets the
        // same answer as one that fails in another way.
        var check = Auth.Tokens.Verify(token, TokenService.CustomTokenAudience, CustomTokenIssuer(_s.Options.ProjectId), out var p);
        if (check != TokenService.Check.Ok) throw new AuthError("INVALID_CUSTOM_TOKEN");
        var uid = Str(p, "uid");
        // The same 128-character bound that AuthService.Resolve puts on a token's subject, so an
        // account is not made under a uid that could not be resolved afterwards.
        if (string.IsNullOrEmpty(uid) || uid.Length > 128) throw new AuthError("INVALID_CUSTOM_TOKEN : uid must be 1 to 128 characters");
        var claims = new Dictionary<string, object>();
        if (p.TryGetProperty("claims", out var c))
        {
            if (c.ValueKind != JsonValueKind.Object) throw new AuthError("INVALID_CUSTOM_TOKEN : claims must be an object");
            // All claims are checked before the store is touched, so a refused token neither makes
            // nor changes an account.
            foreach (var prop in c.EnumerateObject())
            {
                if (ReservedClaims.Contains(prop.Name)) throw new AuthError("INVALID_CUSTOM_TOKEN : reserved claim " + prop.Name);
                claims[prop.Name] = ClaimValues.From(prop.Value);
            }
        }
        var a = Auth.Accounts.Get(uid);
        bool isNew = a == null;
        // The uid comes from the token, so its first use creates the account under that very uid.
        a ??= new Account { Uid = uid, CreatedMs = _s.NowMs };
        // Replaces the stored claims as a whole instead of merging them: a token without claims
        // clears the earlier ones. Name, email and picture stay as loaded.
        a.CustomClaims = claims;
        Auth.Accounts.Save(a);
        return Tokens(a, "custom", Auth.Tokens.NowSeconds, new Dictionary<string, object>
        {
            ["kind"] = "identitytoolkit#VerifyCustomTokenResponse", ["isNewUser"] = isNew,
        });
    }

    /// <summary>
    /// Used both to write and to check custom tokens; changing it makes those already handed out
    /// fail.
    /// </summary>
    public static string CustomTokenIssuer(string projectId) => $"firebase-adminsdk@{projectId}.iam.gserviceaccount.com";

    object SignInWithIdp(JsonElement body)
    {
        var requestUri = Str(body, "requestUri");
        // The address is only checked for being absolute http or https; nothing later uses it.
        if (string.IsNullOrEmpty(requestUri) || !Uri.TryCreate(requestUri, UriKind.Absolute, out var u) || (u.Scheme != "http" && u.Scheme != "https"))
            throw new AuthError("MISSING_REQUEST_URI");
        var postBody = Str(body, "postBody");
        if (string.IsNullOrEmpty(postBody)) throw new AuthError("INVALID_IDP_RESPONSE : postBody is missing");
        // postBody is a form-encoded string inside the JSON, such as
        // "id_token=abc&providerId=google.com". It is parsed as a query, with or without its
        // leading question mark.
        var form = QueryHelpers.ParseQuery(postBody.StartsWith('?') ? postBody : "?" + postBody);
        string providerId = form.TryGetValue("providerId", out var pid) ? pid.ToString() : null;
        if (providerId != "google.com" && providerId != "facebook.com") throw new AuthError("INVALID_CREDENTIAL_OR_PROVIDER_ID");
        // Google may send id_token or, failing that, access_token; for Facebook only access_token
        // is read.
        string credential = providerId == "google.com" && form.TryGetValue("id_token", out var idt) ? idt.ToString()
            : form.TryGetValue("access_token", out var at) ? at.ToString() : null;
        if (string.IsNullOrEmpty(credential)) throw new AuthError("INVALID_IDP_RESPONSE : no credential in postBody");

        // The provider id is the expected audience, matching what LocalIdpEndpoints signs, so a
        // Facebook credential posted with providerId google.com is refused.
        var check = Auth.Tokens.Verify(credential, providerId, TokenService.IdpIssuer, out var p);
        if (check == TokenService.Check.Expired) throw new AuthError("INVALID_IDP_RESPONSE : the credential has expired");
        if (check != TokenService.Check.Ok) throw new AuthError("INVALID_IDP_RESPONSE : the credential could not be verified");
        var providerUid = Str(p, "sub");
        if (string.IsNullOrEmpty(providerUid)) throw new AuthError("INVALID_IDP_RESPONSE");

        var uid = Auth.Accounts.FindByIdentity(providerId, providerUid);
        bool isNew = uid == null;
        // Three cases: an unknown identity gets a new uid; a known one loads its account; a known
        // one whose account row is missing gets the account remade under the same uid, and isNew
        // stays false.
        var a = isNew ? new Account { Uid = AccountStore.NewUid(), CreatedMs = _s.NowMs } : Auth.Accounts.Get(uid) ?? new Account { Uid = uid, CreatedMs = _s.NowMs };
        // Values in the credential overwrite the stored ones, and a missing value keeps what was
        // there. An empty picture also counts as missing.
        a.DisplayName = Str(p, "name") ?? a.DisplayName;
        a.Email = Str(p, "email") ?? a.Email;
        var picture = Str(p, "picture");
        if (!string.IsNullOrEmpty(picture)) a.PhotoUrl = picture;
        Auth.Accounts.Save(a);
        // Stored after the account, so the identity does not point at an account that failed to
        // save, and before Tokens, which reads the identities for the ID token.
        if (isNew) Auth.Accounts.AddIdentity(providerId, providerUid, a.Uid);

        // Sent as JSON text inside the JSON answer, so the client has to parse rawUserInfo a
        // second time.
        var raw = new Dictionary<string, object> { ["id"] = providerUid, ["name"] = a.DisplayName ?? "", ["email"] = a.Email ?? "" };
        var answer = new Dictionary<string, object>
        {
            ["kind"] = "identitytoolkit#VerifyAssertionResponse",
            ["federatedId"] = providerId == "google.com" ? "https://accounts.google.com/" + providerUid : "http://facebook.com/" + providerUid,
            ["providerId"] = providerId,
            ["localId"] = a.Uid,
            ["email"] = a.Email ?? "",
            ["emailVerified"] = !string.IsNullOrEmpty(a.Email),
            ["displayName"] = a.DisplayName ?? "",
            ["fullName"] = a.DisplayName ?? "",
            ["photoUrl"] = a.PhotoUrl ?? "",
            ["rawUserInfo"] = JsonSerializer.Serialize(raw),
            ["isNewUser"] = isNew,
        };
        // Only the JSON literal true counts, not the string "true". The field name follows the
        // provider, not the form field the credential came in.
        if (body.TryGetProperty("returnIdpCredential", out var ric) && ric.ValueKind == JsonValueKind.True)
            answer[providerId == "google.com" ? "oauthIdToken" : "oauthAccessToken"] = credential;
        return Tokens(a, providerId, Auth.Tokens.NowSeconds, answer);
    }

    object Lookup(JsonElement body)
    {
        // Resolve answers Anonymous for a missing token, so comparing with Ok refuses missing,
        // invalid and expired tokens alike.
        if (Auth.Resolve(Str(body, "idToken"), out var auth) != AuthService.Outcome.Ok) throw new AuthError("INVALID_ID_TOKEN");
        // Resolve checks the token without looking in the account store, so the account's
        // existence needs its own test.
        var a = Auth.Accounts.Get((string)auth["uid"]) ?? throw new AuthError("USER_NOT_FOUND");
        // Flattens the map to one entry per identity: a provider with two ids gives two entries,
        // and an anonymous account gives an empty list. Name and email are the account's own,
        // repeated in each entry.
        var providers = Auth.Accounts.Identities(a.Uid).SelectMany(kv => kv.Value.Select(id => new Dictionary<string, string>
        {
            ["providerId"] = kv.Key, ["rawId"] = id, ["federatedId"] = id, ["displayName"] = a.DisplayName ?? "", ["email"] = a.Email ?? "",
        })).ToList();
        return new Dictionary<string, object>
        {
            ["kind"] = "identitytoolkit#GetAccountInfoResponse",
            ["users"] = new[] { new Dictionary<string, object>
            {
                ["localId"] = a.Uid, ["displayName"] = a.DisplayName ?? "", ["email"] = a.Email ?? "", ["photoUrl"] = a.PhotoUrl ?? "",
                ["providerUserInfo"] = providers, ["createdAt"] = a.CreatedMs.ToString(System.Globalization.CultureInfo.InvariantCulture),
            } },
        };
    }

    public Task SecureToken(HttpContext ctx) => Guard(ctx, async () =>
    {
        if (ctx.Request.Method != "POST") throw new AuthError("NOT_FOUND", 404);
        string grant, refresh;
        // The grant may come as a form or as JSON; both paths fill the same two variables for the
        // checks below.
        if (ctx.Request.HasFormContentType)
        {
            IFormCollection form;
            try { form = await ctx.Request.ReadFormAsync(ctx.RequestAborted); }
            catch (Exception ex) when (ex is IOException or InvalidDataException or OperationCanceledException or BadHttpRequestException) { throw new AuthError("INVALID_REQUEST"); }
            // A missing form field reads as an empty string, while the JSON path may give null;
            // the checks below refuse both.
            grant = form["grant_type"].ToString(); refresh = form["refresh_token"].ToString();
        }
        else
        {
            var body = await JsonBody(ctx);
            grant = Str(body, "grant_type"); refresh = Str(body, "refresh_token");
        }
        if (grant != "refresh_token") throw new AuthError("INVALID_GRANT_TYPE");
        if (string.IsNullOrEmpty(refresh)) throw new AuthError("MISSING_REFRESH_TOKEN");
        var found = Auth.Accounts.FindRefreshToken(refresh) ?? throw new AuthError("INVALID_REFRESH_TOKEN");
        var a = Auth.Accounts.Get(found.Uid) ?? throw new AuthError("USER_NOT_FOUND");
        // Account, identities and admin right are read afresh, while provider and sign-in time
        // come from the refresh token's row. A renewed token thus shows current rights but the
        // original auth time.
        var id = Auth.IdTokenFor(a, found.Provider, found.AuthTime);
        // The refresh token is handed back unchanged and no new row is stored. access_token and
        // id_token carry the same ID token.
        await Http.SendJson(ctx, 200, new Dictionary<string, string>
        {
            ["access_token"] = id, ["expires_in"] = TokenService.Lifetime.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["token_type"] = "Bearer", ["refresh_token"] = refresh, ["id_token"] = id, ["user_id"] = a.Uid, ["project_id"] = _s.Options.ProjectId,
        });
    });

    /// <summary>A custom token signed by this server, as a trusted back end would mint it.</summary>
    public static string MintCustomToken(TokenService tokens, string projectId, string uid, IDictionary<string, object> claims)
    {
        // Issue time and expiry come from a single clock reading, so they lie exactly one Lifetime
        // apart.
        var now = tokens.NowSeconds;
        var payload = new Dictionary<string, object>
        {
            ["iss"] = CustomTokenIssuer(projectId), ["sub"] = CustomTokenIssuer(projectId), ["aud"] = TokenService.CustomTokenAudience,
            ["iat"] = now, ["exp"] = now + TokenService.Lifetime, ["uid"] = uid,
        };
        // Left out when empty, which sign-in treats as no claims. Reserved names are not checked
        // here; SignInWithCustomToken refuses them.
        if (claims != null && claims.Count > 0) payload["claims"] = claims;
        return tokens.Sign(payload);
    }
}
