/*
 * Runs sign-in, refresh, database and local provider requests against a live test server and
 * checks both what is accepted and what is refused. InitializeAsync starts the server with the
 * Rules and the manual clock that the tests share with it. Tokens come from the server's own
 * sign-in calls or are built by hand with IdClaims and SignedByTheServer, which reads the key out
 * of the running server's data folder. Payload opens a token to look at its claims, while requests
 * to the paths named in Rules show whether the server honours it. Tests of a refusal often follow
 * it with an accepted request or a read, to show that nothing was stored.
 */
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Cadence.Online.Tests;

/// <summary>Sign-in, tokens and the local provider stand-in.</summary>
public sealed class AuthTests : IAsyncLifetime
{
    /// <summary>
    /// Each path isolates one question about a token. Users needs a matching uid, so it shows whose
    /// token it is; Open takes a write from anyone signed in and can be read without a token, so it
    /// tests acceptance alone. Provider compares the path's last part with the way of signing in.
    /// Level uses === 3, so the claim must still be a number, not "3", when the rules see it.
    /// </summary>
    const string Rules = """{"rules": {"Users": {"$uid": {".read": "auth != null && auth.uid === $uid", ".write": "auth != null && auth.uid === $uid"}}, "Open": {".read": true, ".write": "auth != null"}, "Admin": {".read": "auth.token.admin === true"}, "Provider": {"$p": {".read": "auth.provider === $p"}}, "Level": {".read": "auth.token.level === 3"}}}""";
    /// <summary>
    /// The server gets this same clock, so advancing it ages tokens without waiting. Hand-made
    /// tokens must take their times from it as well; times from the system clock would not agree
    /// with what the server calls now.
    /// </summary>
    readonly ManualClock _clock = new();
    /// <summary>
    /// Set in InitializeAsync, which xUnit awaits before the test body. xUnit builds a new instance
    /// of the class for each test case, each row of a theory included, so each case starts and
    /// disposes a server of its own and may advance the clock freely.
    /// </summary>
    TestServer _t;
    public async Task InitializeAsync() => _t = await TestServer.Start(Rules, _clock);
    public async Task DisposeAsync() => await _t.DisposeAsync();

    /// <summary>
    /// Returns the claims in a JWT's middle part without checking the signature, so it proves what
    /// a token says and not that the server would take it. The first step turns the URL-safe
    /// alphabet back into the ordinary one that Convert understands.
    /// </summary>
    static JsonNode Payload(string jwt)
    {
        var p = jwt.Split('.')[1].Replace('-', '+').Replace('_', '/');
        // JWTs drop the "=" padding, which FromBase64String insists on. A length of 4n+2 gets two
        // signs and 4n+3 gets one; for 4n the inner result is 4, and the outer % 4 makes that
        // zero.
        p += new string('=', (4 - p.Length % 4) % 4);
        return JsonNode.Parse(Convert.FromBase64String(p));
    }

    /// <summary>
    /// Sends the form-encoded refresh request, checks the status and returns the parsed body, for a
    /// refusal too. The answer's fields are in snake case ("id_token", "user_id"), unlike "idToken"
    /// and "localId" in a sign-in answer.
    /// </summary>
    async Task<JsonNode> Refresh(string refreshToken, HttpStatusCode expect = HttpStatusCode.OK)
    {
        using var form = new FormUrlEncodedContent(new Dictionary<string, string> { ["grant_type"] = "refresh_token", ["refresh_token"] = refreshToken });
        var resp = await _t.Http.PostAsync(_t.Url("/securetoken.googleapis.com/v1/token?key=local"), form);
        Assert.Equal(expect, resp.StatusCode);
        return JsonNode.Parse(await resp.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// An anonymous sign-up has to name the same uid in three places: localId in the answer, and
    /// sub and user_id in the token. The answer's lifetime is the string "3600" while the claims
    /// are numbers, hence the different casts.
    /// </summary>
    [Fact]
    public async Task AnonymousSignUpGivesAFirebaseShapedToken()
    {
        var r = await _t.Auth("accounts:signUp", new { returnSecureToken = true });
        Assert.Equal("3600", (string)r["expiresIn"]);
        var uid = (string)r["localId"];
        Assert.Matches("^[A-Za-z0-9]{28}$", uid);
        var claims = Payload((string)r["idToken"]);
        Assert.Equal(uid, (string)claims["sub"]);
        Assert.Equal(uid, (string)claims["user_id"]);
        Assert.Equal("cadence-local", (string)claims["aud"]);
        Assert.Equal("https://securetoken.google.com/cadence-local", (string)claims["iss"]);
        Assert.Equal("anonymous", (string)claims["firebase"]["sign_in_provider"]);
        Assert.Equal("anonymous", (string)claims["provider_id"]);
        // A token straight from a sign-in has equal iat and auth_time, and its exp is exactly 3600
        // seconds after iat, in step with the expiresIn of the answer.
        Assert.Equal((long)claims["iat"], (long)claims["auth_time"]);
        Assert.Equal((long)claims["iat"] + 3600, (long)claims["exp"]);
        // The contrast to the anonymous token above: a custom-token sign-in carries no provider_id
        // claim.
        Assert.Null(Payload((string)(await _t.Auth("accounts:signInWithCustomToken", new { token = _t.Server.CreateCustomToken("c1") }))["idToken"])["provider_id"]);
    }

    /// <summary>
    /// A null code marks the row that must succeed: sign-up takes an empty body, yet refuses a JSON
    /// array, so a body that is given must be an object. The sign-in rows with a provider lack one
    /// thing at a time, or have it wrong: first the request URI, then the post body, the provider,
    /// and the credential's field.
    /// </summary>
    [Theory]
    [InlineData("accounts:signUp", "", HttpStatusCode.OK, null)]
    [InlineData("accounts:signUp", "[1]", HttpStatusCode.BadRequest, "INVALID_JSON_PAYLOAD")]
    [InlineData("accounts:signUp", "{oops", HttpStatusCode.BadRequest, "INVALID_JSON_PAYLOAD")]
    [InlineData("accounts:signUp", "big", HttpStatusCode.BadRequest, "INVALID_REQUEST")]
    [InlineData("accounts:signInWithCustomToken", "{}", HttpStatusCode.BadRequest, "MISSING_CUSTOM_TOKEN")]
    [InlineData("accounts:lookup", """{"idToken":"forged"}""", HttpStatusCode.BadRequest, "INVALID_ID_TOKEN")]
    [InlineData("accounts:signInWithIdp", """{"postBody":"providerId=facebook.com&access_token=x"}""", HttpStatusCode.BadRequest, "MISSING_REQUEST_URI")]
    [InlineData("accounts:signInWithIdp", """{"requestUri":"ftp://localhost","postBody":"providerId=facebook.com&access_token=x"}""", HttpStatusCode.BadRequest, "MISSING_REQUEST_URI")]
    [InlineData("accounts:signInWithIdp", """{"requestUri":"https://localhost"}""", HttpStatusCode.BadRequest, "INVALID_IDP_RESPONSE")]
    [InlineData("accounts:signInWithIdp", """{"requestUri":"https://localhost","postBody":"providerId=apple.com&access_token=x"}""", HttpStatusCode.BadRequest, "INVALID_CREDENTIAL_OR_PROVIDER_ID")]
    [InlineData("accounts:signInWithIdp", """{"requestUri":"https://localhost","postBody":"providerId=google.com&access_token=x"}""", HttpStatusCode.BadRequest, "INVALID_IDP_RESPONSE")]
    public async Task SignInRequestsOfTheWrongShapeAreRefusedPlainly(string method, string body, HttpStatusCode expected, string code)
    {
        // The word "big" stands for a body of 70,010 characters, too long to write in an attribute
        // row. It is well-formed JSON, so the expected INVALID_REQUEST is about its size; broken
        // syntax gives INVALID_JSON_PAYLOAD instead.
        if (body == "big") body = "{\"pad\":\"" + new string('x', 70_000) + "\"}";
        var (status, answer, _) = await _t.Send(HttpMethod.Post, _t.Url("/identitytoolkit.googleapis.com/v1/" + method + "?key=local"), body);
        Assert.Equal(expected, status);
        // Only the start is compared, which leaves room for a detail after the code in the
        // message.
        if (code != null) Assert.StartsWith(code, (string)answer["error"]["message"]);
        else Assert.NotNull(answer["idToken"]);
        // The same address asked with GET is not found, whichever row ran, so these methods answer
        // to POST and not to a plain visit.
        Assert.Equal(HttpStatusCode.NotFound, (await _t.Send(HttpMethod.Get, _t.Url("/identitytoolkit.googleapis.com/v1/" + method + "?key=local"))).Status);
    }

    /// <summary>
    /// The token has a good signature, issuer, audience and times, and only its account is absent.
    /// That must give USER_NOT_FOUND, which a caller can tell from the INVALID_ID_TOKEN of a forged
    /// token.
    /// </summary>
    [Fact]
    public async Task ALookupOfAnAccountThatIsGoneSaysSo()
    {
        var now = _clock.GetUtcNow().ToUnixTimeSeconds();
        var r = await _t.Auth("accounts:lookup", new { idToken = SignedByTheServer(IdClaims("ghost", now + 3600, now)) }, HttpStatusCode.BadRequest);
        Assert.Equal("USER_NOT_FOUND", (string)r["error"]["message"]);
    }

    /// <summary>
    /// The token endpoint takes the same two fields as JSON as well as in the form that Refresh
    /// sends, and like the sign-in methods it is not found with GET.
    /// </summary>
    [Fact]
    public async Task ARefreshAlsoTakesAJsonBody()
    {
        var r = await _t.Auth("accounts:signUp", new { returnSecureToken = true });
        var (status, fresh, _) = await _t.Send(HttpMethod.Post, _t.Url("/securetoken.googleapis.com/v1/token?key=local"),
            JsonSerializer.Serialize(new { grant_type = "refresh_token", refresh_token = (string)r["refreshToken"] }));
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal((string)r["localId"], (string)fresh["user_id"]);
        Assert.Equal(HttpStatusCode.NotFound, (await _t.Send(HttpMethod.Get, _t.Url("/securetoken.googleapis.com/v1/token?key=local"))).Status);
    }

    /// <summary>
    /// The rules see a short provider name: a "google.com" sign-in reads as "google" in
    /// auth.provider, although the token's sign_in_provider claim keeps the full "google.com".
    /// </summary>
    [Theory]
    [InlineData("google.com", "google")]
    [InlineData("facebook.com", "facebook")]
    [InlineData("custom", "custom")]
    [InlineData("anonymous", "anonymous")]
    public async Task TheRulesSeeHowThePlayerSignedIn(string how, string provider)
    {
        string token = how switch
        {
            "custom" => await _t.TokenFor("c1"),
            "anonymous" => (string)(await _t.Auth("accounts:signUp", new { returnSecureToken = true }))["idToken"],
            _ => (await _t.ProviderSignIn(how, "Pat")).IdToken,
        };
        Assert.Equal(HttpStatusCode.OK, (await _t.Get("/Provider/" + provider, token)).Status);
        // The other three paths must be refused with the same token. Without this loop, a rule
        // that let everyone through would pass the check above.
        foreach (var other in new[] { "google", "facebook", "custom", "anonymous" }.Where(p => p != provider))
            Assert.Equal(HttpStatusCode.Unauthorized, (await _t.Get("/Provider/" + other, token)).Status);
    }

    /// <summary>
    /// The extra claim has to survive two steps: from the custom token into the first ID token, and
    /// through the refresh token into the next one. It must stay the number 3 on the way, since the
    /// Level rule compares with ===.
    /// </summary>
    [Fact]
    public async Task ACustomTokensClaimsAreKeptThroughARefresh()
    {
        var r = await _t.Auth("accounts:signInWithCustomToken", new { token = _t.Server.CreateCustomToken("c1", new Dictionary<string, object> { ["level"] = 3 }), returnSecureToken = true });
        Assert.Equal(HttpStatusCode.OK, (await _t.Get("/Level", (string)r["idToken"])).Status);
        var fresh = await Refresh((string)r["refreshToken"]);
        Assert.Equal(3, (int)Payload((string)fresh["id_token"])["level"]);
        Assert.Equal(HttpStatusCode.OK, (await _t.Get("/Level", (string)fresh["id_token"])).Status);
        // A token without the claim is refused, which shows that the claim, and not merely being
        // signed in, opened the path before.
        Assert.Equal(HttpStatusCode.Unauthorized, (await _t.Get("/Level", await _t.TokenFor("c2"))).Status);
    }

    /// <summary>
    /// The custom token is put together by hand because CreateCustomToken is given its claims as a
    /// dictionary, while this case needs an array there. The rest follows the form of a custom
    /// token and the signature is made with the server's key, so the array is what is being tested.
    /// </summary>
    [Fact]
    public async Task ACustomTokenWhoseClaimsAreNoObjectIsRefused()
    {
        var now = _clock.GetUtcNow().ToUnixTimeSeconds();
        var iss = "firebase-adminsdk@cadence-local.iam.gserviceaccount.com";
        var token = SignedByTheServer(new Dictionary<string, object>
        {
            ["iss"] = iss, ["sub"] = iss, ["aud"] = "https://identitytoolkit.googleapis.com/google.identity.identitytoolkit.v1.IdentityToolkit",
            ["iat"] = now, ["exp"] = now + 3600, ["uid"] = "c1", ["claims"] = new[] { 1 },
        });
        var r = await _t.Auth("accounts:signInWithCustomToken", new { token }, HttpStatusCode.BadRequest);
        Assert.StartsWith("INVALID_CUSTOM_TOKEN", (string)r["error"]["message"]);
    }

    /// <summary>
    /// Follows one anonymous player through an ID token's life: a write that works, the same token
    /// refused after expiry, then a refresh that gives a new token for the same uid.
    /// </summary>
    [Fact]
    public async Task TokensExpireAfterAnHourAndARefreshRenewsThem()
    {
        var r = await _t.Auth("accounts:signUp", new { returnSecureToken = true });
        string uid = (string)r["localId"], id = (string)r["idToken"];
        Assert.Equal(HttpStatusCode.OK, (await _t.Put($"/Users/{uid}/x", "1", id)).Status);

        // Sixty-one minutes is 3660 seconds, just past the token's 3600. The refresh token must
        // outlive it, or the renewal below could not work.
        _clock.Advance(TimeSpan.FromMinutes(61));
        var expired = await _t.Put($"/Users/{uid}/x", "2", id);
        Assert.Equal(HttpStatusCode.Unauthorized, expired.Status);
        // An expired token has its own message, different from the "Could not parse auth token."
        // of a malformed one, so a client can tell when a refresh will help.
        Assert.Equal("Auth token is expired", (string)expired.Body["error"]);

        var fresh = await Refresh((string)r["refreshToken"]);
        Assert.Equal("Bearer", (string)fresh["token_type"]);
        Assert.Equal(uid, (string)fresh["user_id"]);
        // The answer carries one token under two names, so a client may read either field.
        Assert.Equal((string)fresh["id_token"], (string)fresh["access_token"]);
        Assert.Equal(uid, (string)Payload((string)fresh["id_token"])["sub"]);
        Assert.Equal(HttpStatusCode.OK, (await _t.Put($"/Users/{uid}/x", "2", (string)fresh["id_token"])).Status);
        JsonAssert.Same("2", (await _t.Get($"/Users/{uid}/x", (string)fresh["id_token"])).Body);
    }

    /// <summary>
    /// In the second row both the grant type and the token are bad, and the grant type is the one
    /// reported. In the third the grant type is right, so the missing token is named.
    /// </summary>
    [Theory]
    [InlineData("grant_type=refresh_token&refresh_token=garbage", "INVALID_REFRESH_TOKEN")]
    [InlineData("grant_type=password&refresh_token=x", "INVALID_GRANT_TYPE")]
    [InlineData("grant_type=refresh_token", "MISSING_REFRESH_TOKEN")]
    public async Task BadRefreshesGiveTheirErrorCodes(string form, string code)
    {
        using var body = new StringContent(form, Encoding.UTF8, "application/x-www-form-urlencoded");
        var resp = await _t.Http.PostAsync(_t.Url("/securetoken.googleapis.com/v1/token?key=local"), body);
        Assert.Equal(HttpStatusCode.BadRequest, resp.StatusCode);
        var json = JsonNode.Parse(await resp.Content.ReadAsStringAsync());
        Assert.Equal(code, (string)json["error"]["message"]);
        Assert.Equal(400, (int)json["error"]["code"]);
        // The code is repeated inside the errors list, so both places must stay in step.
        Assert.Equal(code, (string)json["error"]["errors"][0]["message"]);
    }

    /// <summary>
    /// A client has to read the uid from the token's sub claim, as the answer to a custom-token
    /// sign-in leaves localId out. The second half signs in again and expects the same account
    /// instead of a new one.
    /// </summary>
    [Fact]
    public async Task CustomTokenSignInHasNoLocalIdAndKeepsTheUid()
    {
        var r = await _t.Auth("accounts:signInWithCustomToken", new { token = _t.Server.CreateCustomToken("player-7"), returnSecureToken = true });
        Assert.Null(r["localId"]);
        Assert.True((bool)r["isNewUser"]);
        Assert.Equal("player-7", (string)Payload((string)r["idToken"])["sub"]);
        Assert.Equal("custom", (string)Payload((string)r["idToken"])["firebase"]["sign_in_provider"]);
        var created = (string)(await _t.Auth("accounts:lookup", new { idToken = (string)r["idToken"] }))["users"][0]["createdAt"];
        // The clock stands still unless moved, so an account made anew by the second sign-in could
        // otherwise show the same createdAt and go unnoticed.
        _clock.Advance(TimeSpan.FromMinutes(1));
        var again = await _t.Auth("accounts:signInWithCustomToken", new { token = _t.Server.CreateCustomToken("player-7"), returnSecureToken = true });
        Assert.False((bool)again["isNewUser"]);
        Assert.Equal(created, (string)(await _t.Auth("accounts:lookup", new { idToken = (string)again["idToken"] }))["users"][0]["createdAt"]);
    }

    /// <summary>
    /// Goes the whole way of a provider sign-in: make a local provider account, fetch a credential
    /// with its id and secret, then trade the credential for a server account. The credential is
    /// used three times here, so using it must not spend it.
    /// </summary>
    [Fact]
    public async Task ProviderSignInIsStableAndCarriesTheProviderIdentity()
    {
        var (_, acct, _) = await _t.Send(HttpMethod.Post, _t.Url("/local-idp/v1/accounts"), """{"secret":"open sesame","provider":"google.com","displayName":"Gia","email":"gia@example.test"}""");
        var (_, cred, _) = await _t.Send(HttpMethod.Post, _t.Url("/local-idp/v1/token"), $$"""{"id":"{{acct["id"]}}","secret":"open sesame"}""");
        Assert.Equal("google.com", (string)cred["provider"]);
        // The post body is itself form-encoded text inside a JSON field, so the token is escaped
        // before it is joined to the provider id.
        var postBody = "id_token=" + Uri.EscapeDataString((string)cred["idToken"]) + "&providerId=google.com";
        var first = await _t.Auth("accounts:signInWithIdp", new { requestUri = "http://localhost", postBody, returnSecureToken = true });
        var second = await _t.Auth("accounts:signInWithIdp", new { requestUri = "http://localhost", postBody, returnSecureToken = true });
        Assert.True((bool)first["isNewUser"]);
        Assert.False((bool)second["isNewUser"]);
        Assert.Equal((string)first["localId"], (string)second["localId"]);
        Assert.Equal("Gia", (string)first["displayName"]);
        Assert.Equal("gia@example.test", (string)first["email"]);
        Assert.True((bool)first["emailVerified"]);
        // The provider's credential comes back only when the request sets returnIdpCredential, as
        // the later "echoed" call does; this plain sign-in must leave it out.
        Assert.Null(first["oauthIdToken"]);
        Assert.Equal("https://accounts.google.com/" + acct["id"], (string)first["federatedId"]);
        var claims = Payload((string)first["idToken"]);
        Assert.Equal("gia@example.test", (string)claims["email"]);
        Assert.True((bool)claims["email_verified"]);
        Assert.Equal("google.com", (string)claims["firebase"]["sign_in_provider"]);
        var echoed = await _t.Auth("accounts:signInWithIdp", new { requestUri = "http://localhost", postBody, returnSecureToken = true, returnIdpCredential = true });
        Assert.Equal((string)cred["idToken"], (string)echoed["oauthIdToken"]);
        Assert.Null(echoed["oauthAccessToken"]);
        // The identities claim lists the account's id at the provider, which is not the localId
        // the server gave the player.
        Assert.Equal((string)acct["id"], (string)claims["firebase"]["identities"]["google.com"][0]);
    }

    /// <summary>
    /// Keeps the two ids apart for Facebook: identities holds the provider's account id, while sub
    /// holds the server's own uid.
    /// </summary>
    [Fact]
    public async Task AFacebookSignInPutsTheAccountIdInTheIdentities()
    {
        var (uid, token, fbId) = await _t.ProviderSignIn("facebook.com", "Fay");
        var claims = Payload(token);
        Assert.Equal(fbId, (string)claims["firebase"]["identities"]["facebook.com"][0]);
        Assert.Equal("Fay", (string)claims["name"]);
        Assert.Equal(uid, (string)claims["sub"]);
    }

    /// <summary>
    /// Builds a token whose header says "none" and whose signature is empty. The dot at the end
    /// matters: it keeps the three-part form, so the token cannot be turned away just for its
    /// number of parts.
    /// </summary>
    static string Unsigned(object payload)
    {
        static string B64(byte[] b) => Convert.ToBase64String(b).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        return B64(Encoding.UTF8.GetBytes("""{"alg":"none","typ":"JWT"}""")) + "." + B64(JsonSerializer.SerializeToUtf8Bytes(payload)) + ".";
    }

    /// <summary>
    /// Each provider is tried with the field it normally uses. The exp of 9999999999 lies centuries
    /// ahead, so expiry is not what gets this credential refused.
    /// </summary>
    [Theory]
    [InlineData("facebook.com", "access_token")]
    [InlineData("google.com", "id_token")]
    public async Task AMadeUpProviderCredentialIsRefused(string provider, string field)
    {
        var forged = Unsigned(new { iss = "https://local-idp.cadence.invalid/", aud = provider, sub = "123", iat = 0, exp = 9999999999 });
        var r = await _t.Auth("accounts:signInWithIdp", new { requestUri = "http://localhost", postBody = $"{field}={forged}&providerId={provider}", returnSecureToken = true }, HttpStatusCode.BadRequest);
        Assert.StartsWith("INVALID_IDP_RESPONSE", (string)r["error"]["message"]);
    }

    /// <summary>
    /// The credential is fetched before the clock moves, so it has to carry a time limit of its own
    /// that the server checks at sign-in. Two hours must be past that limit.
    /// </summary>
    [Fact]
    public async Task AnExpiredProviderCredentialIsRefused()
    {
        var (_, acct, _) = await _t.Send(HttpMethod.Post, _t.Url("/local-idp/v1/accounts"), """{"secret":"open sesame","provider":"facebook.com","displayName":"Old"}""");
        var (_, cred, _) = await _t.Send(HttpMethod.Post, _t.Url("/local-idp/v1/token"), $$"""{"id":"{{acct["id"]}}","secret":"open sesame"}""");
        _clock.Advance(TimeSpan.FromHours(2));
        var r = await _t.Auth("accounts:signInWithIdp", new { requestUri = "http://localhost", postBody = "access_token=" + cred["accessToken"] + "&providerId=facebook.com" }, HttpStatusCode.BadRequest);
        Assert.StartsWith("INVALID_IDP_RESPONSE", (string)r["error"]["message"]);
    }

    /// <summary>
    /// Three kinds of token are each offered where another belongs: a provider credential as a
    /// database token, a custom token as a provider credential, and a provider credential as a
    /// custom token. Each is a real token from this server, so a valid signature alone must not be
    /// enough.
    /// </summary>
    [Fact]
    public async Task AProviderCredentialIsNoIdTokenAndACustomTokenIsNoCredential()
    {
        var (_, acct, _) = await _t.Send(HttpMethod.Post, _t.Url("/local-idp/v1/accounts"), """{"secret":"open sesame","provider":"google.com","displayName":"Gus"}""");
        var (_, cred, _) = await _t.Send(HttpMethod.Post, _t.Url("/local-idp/v1/token"), $$"""{"id":"{{acct["id"]}}","secret":"open sesame"}""");
        Assert.Equal(HttpStatusCode.Unauthorized, (await _t.Get("/Users/" + acct["id"], (string)cred["idToken"])).Status);
        var custom = _t.Server.CreateCustomToken("x");
        await _t.Auth("accounts:signInWithIdp", new { requestUri = "http://localhost", postBody = "id_token=" + custom + "&providerId=google.com" }, HttpStatusCode.BadRequest);
        await _t.Auth("accounts:signInWithCustomToken", new { token = (string)cred["idToken"] }, HttpStatusCode.BadRequest);
    }

    /// <summary>A token signed with the server's own key, so only its claims can be wrong.</summary>
    string SignedByTheServer(Dictionary<string, object> payload)
    {
        static string B64(byte[] b) => Convert.ToBase64String(b).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        using var rsa = RSA.Create();
        // The key file exists only once the server has started, so this helper works from inside a
        // test and not from a field initializer.
        rsa.ImportFromPem(File.ReadAllText(Path.Combine(_t.DataDir, "keys", "token-signing-key.pem")));
        // The key id has to be "local-1" and the algorithm RS256 for the server to accept the
        // result; another test in this class changes just these two and expects a refusal.
        var head = B64(Encoding.UTF8.GetBytes("""{"alg":"RS256","kid":"local-1","typ":"JWT"}""")) + "." + B64(JsonSerializer.SerializeToUtf8Bytes(payload));
        // The signature covers the encoded header and payload with the dot between them, not the
        // JSON they came from. RS256 means SHA-256 with PKCS#1 v1.5 padding, so both choices here
        // must match the header.
        return head + "." + B64(rsa.SignData(Encoding.ASCII.GetBytes(head), HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1));
    }

    /// <summary>
    /// The claims that are enough for the server to accept an ID token. The two times are typed as
    /// object so that a test can put in a string, a fraction or an object, and the dictionary is
    /// new on each call, so changing it affects no other token.
    /// </summary>
    Dictionary<string, object> IdClaims(string uid, object exp, object iat) => new()
    {
        ["iss"] = "https://securetoken.google.com/cadence-local", ["aud"] = "cadence-local", ["sub"] = uid, ["user_id"] = uid, ["exp"] = exp, ["iat"] = iat,
    };

    /// <summary>
    /// A signed token can still have claims of the wrong JSON type, and reading them must end in an
    /// ordinary 401 and not in a server error. The "iat" row shows that the issue time is checked
    /// as well as the expiry.
    /// </summary>
    [Theory]
    [InlineData("exp", "string")]
    [InlineData("iat", "string")]
    [InlineData("exp", "fraction")]
    [InlineData("exp", "object")]
    [InlineData("exp", "missing")]
    public async Task ATokenWithTimesOfTheWrongKindIsRefusedLikeAnyBadToken(string claim, string kind)
    {
        var now = _clock.GetUtcNow().ToUnixTimeSeconds();
        var claims = IdClaims("u1", now + 3600, now);
        // The "string" case is a sensible time in quotes, so only its type is wrong, and
        // "fraction" is a JSON number that is not whole. For "missing" the null is a passing value
        // that the next line takes out.
        claims[claim] = kind switch { "string" => (now + 3600).ToString(System.Globalization.CultureInfo.InvariantCulture), "fraction" => now + 3600.5, "object" => new { at = now }, _ => null };
        // Left in place, the null would be written to the token as "exp":null, which is a
        // different case from a claim that is not there.
        if (kind == "missing") claims.Remove(claim);
        var attack = await _t.Put("/Users/u1/x", "\"forged\"", SignedByTheServer(claims));
        Assert.Equal(HttpStatusCode.Unauthorized, attack.Status);
        Assert.Equal("Could not parse auth token.", (string)attack.Body["error"]);
        // Reads with a proper token for the same uid, because the path is closed to others. A null
        // answer shows that the refused write stored nothing.
        JsonAssert.Same("null", (await _t.Get("/Users/u1/x", await _t.TokenFor("u1"))).Body);
        // The same claims with proper times are taken: only the kind of value was at fault.
        Assert.Equal(HttpStatusCode.OK, (await _t.Put("/Users/u1/x", "1", SignedByTheServer(IdClaims("u1", now + 3600, now)))).Status);
    }

    /// <summary>
    /// The signature, times and uid are good, so the one replaced claim must cause the refusal. The
    /// last two rows use the issuer and audience found in provider credentials, which keeps a token
    /// made for that purpose from passing as an ID token.
    /// </summary>
    [Theory]
    [InlineData("aud", "another-project")]
    [InlineData("iss", "https://securetoken.google.com/another-project")]
    [InlineData("iss", "https://local-idp.cadence.invalid/")]
    [InlineData("aud", "facebook.com")]
    public async Task AnIdTokenOfAnotherAudienceOrIssuerIsRefused(string claim, string value)
    {
        var now = _clock.GetUtcNow().ToUnixTimeSeconds();
        var claims = IdClaims("u1", now + 3600, now);
        claims[claim] = value;
        var attack = await _t.Put("/Users/u1/x", "\"forged\"", SignedByTheServer(claims));
        Assert.Equal(HttpStatusCode.Unauthorized, attack.Status);
        JsonAssert.Same("null", (await _t.Get("/Users/u1/x", await _t.TokenFor("u1"))).Body);
    }

    /// <summary>
    /// Checks both sides of each limit. An issue time may be up to 60 seconds ahead of the server's
    /// clock, and 61 is too many; a subject may have 128 characters, but not 129 and not none. The
    /// amount is thus seconds in the "iat" rows and a length in the "sub" rows.
    /// </summary>
    [Theory]
    [InlineData("iat", 60, HttpStatusCode.OK)]
    [InlineData("iat", 61, HttpStatusCode.Unauthorized)]
    [InlineData("sub", 0, HttpStatusCode.Unauthorized)]
    [InlineData("sub", 129, HttpStatusCode.Unauthorized)]
    [InlineData("sub", 128, HttpStatusCode.OK)]
    public async Task AnIdTokenFromTheFutureOrWithoutAProperSubjectIsRefused(string claim, int amount, HttpStatusCode expected)
    {
        var now = _clock.GetUtcNow().ToUnixTimeSeconds();
        var uid = claim == "sub" ? new string('u', amount) : "u1";
        var claims = IdClaims(uid, now + 3600, claim == "iat" ? now + amount : now);
        // Written under Open and not Users, since that rule asks only for a signed-in player. The
        // subject then does not have to fit a path, and the status reflects the token alone.
        var r = await _t.Put("/Open/x", "1", SignedByTheServer(claims));
        Assert.Equal(expected, r.Status);
    }

    /// <summary>
    /// The key and the signing method are the server's own, and the signature is made anew over
    /// each changed header. What is left to refuse is the header: another or missing key id,
    /// another algorithm, or a number where a string belongs.
    /// </summary>
    [Fact]
    public async Task ATokenUnderAnotherKeyIdOrAlgorithmIsRefused()
    {
        static string B64(byte[] b) => Convert.ToBase64String(b).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        var now = _clock.GetUtcNow().ToUnixTimeSeconds();
        using var rsa = RSA.Create();
        rsa.ImportFromPem(File.ReadAllText(Path.Combine(_t.DataDir, "keys", "token-signing-key.pem")));
        foreach (var header in new[] { """{"alg":"RS256","kid":"local-2","typ":"JWT"}""", """{"alg":"RS512","kid":"local-1","typ":"JWT"}""", """{"alg":"RS256","typ":"JWT"}""",
                     """{"alg":256,"kid":"local-1","typ":"JWT"}""", """{"alg":"RS256","kid":1,"typ":"JWT"}""" })
        {
            var head = B64(Encoding.UTF8.GetBytes(header)) + "." + B64(JsonSerializer.SerializeToUtf8Bytes(IdClaims("u1", now + 3600, now)));
            var token = head + "." + B64(rsa.SignData(Encoding.ASCII.GetBytes(head), HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1));
            Assert.Equal(HttpStatusCode.Unauthorized, (await _t.Put("/Open/x", "1", token)).Status);
        }
        // Open can be read without a token, so this one read covers all the headers tried above: a
        // single accepted write would have left a 1 here.
        JsonAssert.Same("null", (await _t.Get("/Open/x")).Body);
    }

    /// <summary>
    /// The 17,000 characters of padding grow by a third in base64, so the token is over 22,000
    /// characters long. Apart from that it is made in the usual way by the server.
    /// </summary>
    [Fact]
    public async Task AnOversizedTokenIsRefusedUnread()
    {
        var big = _t.Server.CreateCustomToken("c1", new Dictionary<string, object> { ["pad"] = new string('x', 17000) });
        var r = await _t.Auth("accounts:signInWithCustomToken", new { token = big }, HttpStatusCode.BadRequest);
        Assert.StartsWith("INVALID_CUSTOM_TOKEN", (string)r["error"]["message"]);
        // The same uid without the padding signs in as a new user, so the refused attempt did not
        // create the account.
        Assert.True((bool)(await _t.Auth("accounts:signInWithCustomToken", new { token = _t.Server.CreateCustomToken("c1") }))["isNewUser"]);
    }

    /// <summary>
    /// Claims with a meaning in the token itself cannot be chosen by whoever makes a custom token.
    /// "admin" is on the list because the rules read it from the token to open the Admin path.
    /// </summary>
    [Theory]
    [InlineData("acr")] [InlineData("amr")] [InlineData("at_hash")] [InlineData("aud")] [InlineData("auth_time")] [InlineData("azp")]
    [InlineData("cnf")] [InlineData("c_hash")] [InlineData("exp")] [InlineData("firebase")] [InlineData("iat")] [InlineData("iss")]
    [InlineData("jti")] [InlineData("nbf")] [InlineData("nonce")] [InlineData("sub")] [InlineData("admin")]
    public async Task ACustomTokenMayNotSetAReservedClaim(string claim)
    {
        var r = await _t.Auth("accounts:signInWithCustomToken", new { token = _t.Server.CreateCustomToken("c1", new Dictionary<string, object> { [claim] = true }) }, HttpStatusCode.BadRequest);
        Assert.StartsWith("INVALID_CUSTOM_TOKEN", (string)r["error"]["message"]);
        // The same value under a free name is accepted, so it is the claim's name that was
        // refused. That the user is new also shows that the refusal left no account behind.
        Assert.True((bool)(await _t.Auth("accounts:signInWithCustomToken", new { token = _t.Server.CreateCustomToken("c1", new Dictionary<string, object> { ["level"] = true }) }))["isNewUser"]);
    }

    /// <summary>
    /// The same upper limit of 128 as for an ID token's subject, checked here where the uid first
    /// enters. Otherwise a sign-in could hand out a token that the database then refuses.
    /// </summary>
    [Theory]
    [InlineData(0, HttpStatusCode.BadRequest)]
    [InlineData(128, HttpStatusCode.OK)]
    [InlineData(129, HttpStatusCode.BadRequest)]
    public async Task ACustomTokensUidHasOneTo128Characters(int length, HttpStatusCode expected)
    {
        var (status, body, _) = await _t.Send(HttpMethod.Post, _t.Url("/identitytoolkit.googleapis.com/v1/accounts:signInWithCustomToken?key=local"),
            JsonSerializer.Serialize(new { token = _t.Server.CreateCustomToken(new string('c', length)) }));
        Assert.Equal(expected, status);
        Assert.Equal(expected == HttpStatusCode.OK, body["idToken"] != null);
    }

    /// <summary>
    /// An email or a password on its own is enough for a refusal. The server must not drop the
    /// field and quietly make an anonymous account instead.
    /// </summary>
    [Theory]
    [InlineData("""{"email":"a@b.test"}""")]
    [InlineData("""{"password":"secret"}""")]
    public async Task SignUpIsOnlyAnonymous(string body)
    {
        var (status, answer, _) = await _t.Send(HttpMethod.Post, _t.Url("/identitytoolkit.googleapis.com/v1/accounts:signUp?key=local"), body);
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.StartsWith("OPERATION_NOT_ALLOWED", (string)answer["error"]["message"]);
    }

    [Fact]
    public async Task AFacebookCredentialIsNoGoogleOneAndTheOtherWayRound()
    {
        var fb = await _t.Send(HttpMethod.Post, _t.Url("/local-idp/v1/accounts"), """{"secret":"open sesame","provider":"facebook.com","displayName":"Fay"}""");
        var fbCred = (await _t.Send(HttpMethod.Post, _t.Url("/local-idp/v1/token"), $$"""{"id":"{{fb.Body["id"]}}","secret":"open sesame"}""")).Body;
        var g = await _t.Send(HttpMethod.Post, _t.Url("/local-idp/v1/accounts"), """{"secret":"open sesame","provider":"google.com","displayName":"Gia"}""");
        var gCred = (await _t.Send(HttpMethod.Post, _t.Url("/local-idp/v1/token"), $$"""{"id":"{{g.Body["id"]}}","secret":"open sesame"}""")).Body;
        // Each credential is real and fresh but sent in the field and under the name of the other
        // provider. The server therefore has to compare the provider the credential was made for
        // with the one the request names.
        foreach (var postBody in new[] { "id_token=" + fbCred["accessToken"] + "&providerId=google.com", "access_token=" + gCred["idToken"] + "&providerId=facebook.com" })
        {
            var r = await _t.Auth("accounts:signInWithIdp", new { requestUri = "http://localhost", postBody, returnSecureToken = true }, HttpStatusCode.BadRequest);
            Assert.StartsWith("INVALID_IDP_RESPONSE", (string)r["error"]["message"]);
        }
    }

    /// <summary>
    /// The admin right comes from the file and not from the sign-in request. The file is written
    /// while the server runs and takes effect without a restart, and its first line is a comment,
    /// so the reader must allow those.
    /// </summary>
    [Fact]
    public async Task OnlyAnAccountOfTheAdminsFileGetsTheAdminClaim()
    {
        File.WriteAllText(Path.Combine(_t.DataDir, "admins.json"), "// who may see every record\n[\"boss\"]");
        Assert.True((bool)Payload(await _t.TokenFor("boss"))["admin"]);
        Assert.Null(Payload(await _t.TokenFor("worker"))["admin"]);
        Assert.Null(Payload((string)(await _t.Auth("accounts:signUp", new { returnSecureToken = true }))["idToken"])["admin"]);
    }

    // A token minted while its holder was an administrator keeps its admin claim: the right must
    // still end the moment the file stops naming him, however the file changed.
    [Theory]
    [InlineData("renamed")]
    [InlineData("broken")]
    [InlineData("deleted")]
    [InlineData("longer, same time")]
    public async Task AdminRightsEndWhenTheAdminsFileStopsNamingTheAccount(string change)
    {
        // The order matters: the token is made and shown to work while the file still names the
        // account, and only then does the file change. The same token is used again afterwards,
        // with no new sign-in to drop the claim.
        var file = Path.Combine(_t.DataDir, "admins.json");
        File.WriteAllText(file, """["boss"]""");
        var token = await _t.TokenFor("boss");
        Assert.True((bool)Payload(token)["admin"]);
        Assert.Equal(HttpStatusCode.OK, (await _t.Get("/Admin", token)).Status);

        // Kept from before the change, so the branches can put this exact time back or move it on
        // by two seconds. How fast the test runs then has no influence on whether the file looks
        // changed.
        var stamp = File.GetLastWriteTimeUtc(file);
        if (change == "deleted") File.Delete(file);
        else if (change == "longer, same time")
        {
            // Here the time is restored, so only the length, 9 characters in place of 8, gives the
            // change away. A check that watched the time alone would keep the old right alive.
            File.WriteAllText(file, """["bossy"]""");
            File.SetLastWriteTimeUtc(file, stamp);
        }
        else
        {
            // the same length as before, so only the file's time tells the change
            File.WriteAllText(file, change == "renamed" ? """["bass"]""" : """["boss"}""");
            File.SetLastWriteTimeUtc(file, stamp.AddSeconds(2));
        }
        // The token still carries its admin claim and has not expired, so the server must compare
        // it with the file on each such request. A broken or deleted file counts as naming nobody.
        Assert.Equal(HttpStatusCode.Unauthorized, (await _t.Get("/Admin", token)).Status);
        Assert.Null(Payload(await _t.TokenFor("boss"))["admin"]);
    }

    // The server remembers tokens whose signature it has checked; a remembered one ends on time too.
    [Fact]
    public async Task ATokenSeenBeforeStillExpiresAtItsExpSecond()
    {
        // The first write makes the server meet the token, so the later ones test a token it
        // already knows.
        var token = await _t.TokenFor("u1");
        Assert.Equal(HttpStatusCode.OK, (await _t.Put("/Users/u1/x", "1", token)).Status);
        // One second short of the hour the token still works; one second more, at exactly 3600, it
        // is refused. The exp second itself is therefore already too late.
        _clock.Advance(TimeSpan.FromHours(1) - TimeSpan.FromSeconds(1));
        Assert.Equal(HttpStatusCode.OK, (await _t.Put("/Users/u1/x", "2", token)).Status);
        _clock.Advance(TimeSpan.FromSeconds(1));
        var r = await _t.Put("/Users/u1/x", "3", token);
        Assert.Equal(HttpStatusCode.Unauthorized, r.Status);
        Assert.Equal("Auth token is expired", (string)r.Body["error"]);
        // The old token cannot be used to look, so a new one for the same uid reads the value. It
        // is still the 2 of the last write in time, not the 3 of the refused one.
        JsonAssert.Same("2", (await _t.Get("/Users/u1/x", await _t.TokenFor("u1"))).Body);
    }

    /// <summary>
    /// Signs the same provider account in before and after a jump of 61 minutes. The uid, creation
    /// time and display name must stay as they were, and the refresh token from before the jump
    /// must keep working.
    /// </summary>
    [Fact]
    public async Task AProviderSignInIsKeptSoItsRefreshWorksAnHourLaterAndARepeatKeepsTheAccount()
    {
        var (uid, _, fbId) = await _t.ProviderSignIn("facebook.com", "Kai");
        // Signs in to the same account by its uid with a custom token, just to get an ID token for
        // the lookup that gives the creation time to compare with later.
        var created = (string)(await _t.Auth("accounts:lookup", new { idToken = await _t.TokenFor(uid) }))["users"][0]["createdAt"];
        var cred = (await _t.Send(HttpMethod.Post, _t.Url("/local-idp/v1/token"), $$"""{"id":"{{fbId}}","secret":"open sesame"}""")).Body;
        var first = await _t.Auth("accounts:signInWithIdp", new { requestUri = "http://localhost", postBody = "access_token=" + cred["accessToken"] + "&providerId=facebook.com", returnSecureToken = true });

        _clock.Advance(TimeSpan.FromMinutes(61));
        var fresh = await Refresh((string)first["refreshToken"]);
        Assert.Equal(uid, (string)fresh["user_id"]);
        // The new token still names Facebook as the way of signing in, so the refresh has to
        // remember how the session began and not only whose it is.
        Assert.Equal("facebook.com", (string)Payload((string)fresh["id_token"])["firebase"]["sign_in_provider"]);

        // Provider credentials run out by the same clock, so a new one is fetched after the jump.
        cred = (await _t.Send(HttpMethod.Post, _t.Url("/local-idp/v1/token"), $$"""{"id":"{{fbId}}","secret":"open sesame"}""")).Body;
        var again = await _t.Auth("accounts:signInWithIdp", new { requestUri = "http://localhost", postBody = "access_token=" + cred["accessToken"] + "&providerId=facebook.com", returnSecureToken = true });
        Assert.False((bool)again["isNewUser"]);
        Assert.Equal(uid, (string)again["localId"]);
        var user = (await _t.Auth("accounts:lookup", new { idToken = (string)again["idToken"] }))["users"][0];
        Assert.Equal(created, (string)user["createdAt"]);
        Assert.Equal("Kai", (string)user["displayName"]);
        // The first refresh token is used a second time, after another sign-in in between. Neither
        // using it nor signing in again may end it.
        Assert.Equal(uid, (string)(await Refresh((string)first["refreshToken"]))["user_id"]);
    }

    /// <summary>
    /// The same limit as for a token seen before, here on a token the server meets for the first
    /// time: with exp equal to now it is refused, and with one second left it is taken.
    /// </summary>
    [Theory]
    [InlineData(0, HttpStatusCode.Unauthorized)]
    [InlineData(1, HttpStatusCode.OK)]
    public async Task ATokenExpiresAtItsExpSecond(int secondsLeft, HttpStatusCode expected)
    {
        var now = _clock.GetUtcNow().ToUnixTimeSeconds();
        var r = await _t.Put("/Users/u1/x", "1", SignedByTheServer(IdClaims("u1", now + secondsLeft, now - 3600)));
        Assert.Equal(expected, r.Status);
    }

    /// <summary>
    /// The three fail at different depths: one part only, three parts without usable content, and
    /// three parts with an empty signature. The player gets the same message for each, which does
    /// not say how far the reading got.
    /// </summary>
    [Theory]
    [InlineData("abc", "Could not parse auth token.")]
    [InlineData("a.b.c", "Could not parse auth token.")]
    [InlineData("eyJhbGciOiJub25lIn0.eyJzdWIiOiJ1MSJ9.", "Could not parse auth token.")]
    public async Task BadDatabaseTokensAreRefused(string token, string error)
    {
        var r = await _t.Get("/Users/u1", token);
        Assert.Equal(HttpStatusCode.Unauthorized, r.Status);
        Assert.Equal(error, (string)r.Body["error"]);
    }

    /// <summary>
    /// The second server has the same rules and issues a token for the same uid, but with a key of
    /// its own. The path would suit that uid, so the signature must be what stops it, as the last
    /// line confirms with a token from the right server.
    /// </summary>
    [Fact]
    public async Task ATokenOfAnotherServerIsRefused()
    {
        await using var other = await TestServer.Start(Rules, ownKey: true);
        var foreign = await other.TokenFor("u1");
        Assert.Equal(HttpStatusCode.Unauthorized, (await _t.Get("/Users/u1", foreign)).Status);
        Assert.Equal(HttpStatusCode.OK, (await _t.Get("/Users/u1", await _t.TokenFor("u1"))).Status);
    }

    [Fact]
    public async Task TheSigningKeyIsKeptAndPublishedAsACertificate()
    {
        var token = await _t.TokenFor("u1");
        // The token from before the restart must still be accepted, so the key has to be read back
        // from the data folder and not made anew. Otherwise a restart would sign out every player.
        await _t.Restart();
        Assert.Equal(HttpStatusCode.OK, (await _t.Get("/Users/u1", token)).Status);
        Assert.DoesNotContain(_t.Log, l => l.Contains("PRIVATE KEY"));

        var certs = JsonNode.Parse(await _t.Http.GetStringAsync(_t.Url("/robot/v1/metadata/x509/securetoken@system.gserviceaccount.com")));
        using var cert = X509Certificate2.CreateFromPem((string)certs["local-1"]);
        // NotBefore and NotAfter are given in local time, so they are compared with DateTime.Now.
        // The certificate is checked against the real date here, not the manual clock.
        Assert.True(cert.NotBefore <= DateTime.Now && DateTime.Now < cert.NotAfter);
        using var rsa = cert.GetRSAPublicKey();
        var parts = token.Split('.');
        // Decodes a token part to bytes with the same padding rule as Payload; the signature is
        // not text, so Payload itself would not do.
        static byte[] D(string s) { s = s.Replace('-', '+').Replace('_', '/'); return Convert.FromBase64String(s + new string('=', (4 - s.Length % 4) % 4)); }
        // Checks the token as an outside party would, with nothing but the published certificate.
        // It must therefore hold the public half of the very key that signs, under the key id the
        // token's header names.
        Assert.True(rsa.VerifyData(Encoding.ASCII.GetBytes(parts[0] + "." + parts[1]), D(parts[2]), HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1));
        Assert.Equal("local-1", (string)JsonNode.Parse(D(parts[0]))["kid"]);
    }

    /// <summary>
    /// The key in the query is checked before the request is carried out. The custom-token half
    /// proves it: after the refusal, the same uid with the right key still counts as a new user.
    /// </summary>
    [Fact]
    public async Task AWrongApiKeyIsRefused()
    {
        var (status, body, _) = await _t.Send(HttpMethod.Post, _t.Url("/identitytoolkit.googleapis.com/v1/accounts:signUp?key=nope"), "{}");
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Equal("API key not valid. Please pass a valid API key.", (string)body["error"]["message"]);
        // Nothing was done: the account of a refused custom-token sign-in does not exist afterwards.
        var refused = await _t.Send(HttpMethod.Post, _t.Url("/identitytoolkit.googleapis.com/v1/accounts:signInWithCustomToken?key=nope"),
            JsonSerializer.Serialize(new { token = _t.Server.CreateCustomToken("keyless"), returnSecureToken = true }));
        Assert.Equal(HttpStatusCode.BadRequest, refused.Status);
        Assert.Null(refused.Body["idToken"]);
        Assert.True((bool)(await _t.Auth("accounts:signInWithCustomToken", new { token = _t.Server.CreateCustomToken("keyless"), returnSecureToken = true }))["isNewUser"]);
    }

    [Fact]
    public void TheSigningKeyFileIsTheOwnersOnlyFromItsFirstByte()
    {
        // Unix file modes do not exist on Windows and GetUnixFileMode throws there, so the test
        // ends early and passes without checking anything.
        if (OperatingSystem.IsWindows()) return;
        var dir = Path.Combine(Path.GetTempPath(), "cadence-online-tests", Guid.NewGuid().ToString("N"));
        try
        {
            string pem;
            // The service is disposed before the file is looked at, so the checks below see what
            // it leaves on disk: a key file that only its owner may read and write, and no ".tmp"
            // file beside it.
            using (var tokens = new Auth.TokenService(dir, "p", TimeProvider.System)) pem = tokens.CertificatePem;
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Auth.TokenService.KeyFile(dir)));
            Assert.Contains("PRIVATE KEY", File.ReadAllText(Auth.TokenService.KeyFile(dir)));
            Assert.False(File.Exists(Auth.TokenService.KeyFile(dir) + ".tmp"));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public async Task LocalProviderAccountsAreListedWithoutSecretsAndCheckTheirInput()
    {
        var (status, created, _) = await _t.Send(HttpMethod.Post, _t.Url("/local-idp/v1/accounts"), """{"secret":"open sesame","provider":"facebook.com","displayName":"Lia","email":"lia@example.test"}""");
        Assert.Equal(HttpStatusCode.Created, status);
        Assert.Matches("^[0-9]{15}$", (string)created["id"]);
        var list = JsonNode.Parse(await _t.Http.GetStringAsync(_t.Url("/local-idp/v1/accounts")));
        var one = list["accounts"].AsArray().Single();
        // The whole set of names is compared, so a field added to the list later fails this test
        // until someone decides it may be shown. The email given above is left out, and the secret
        // appears only as hasSecret.
        Assert.Equal(["displayName", "hasSecret", "id", "photoUrl", "provider"], one.AsObject().Select(kv => kv.Key).OrderBy(k => k, StringComparer.Ordinal));
        Assert.True((bool)one["hasSecret"]);

        // Each of the five requests has one fault: an unknown provider, no display name, broken
        // JSON, no secret, and a secret of only five characters.
        Assert.Equal(HttpStatusCode.BadRequest, (await _t.Send(HttpMethod.Post, _t.Url("/local-idp/v1/accounts"), """{"secret":"open sesame","provider":"apple.com","displayName":"X"}""")).Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await _t.Send(HttpMethod.Post, _t.Url("/local-idp/v1/accounts"), """{"secret":"open sesame","provider":"google.com"}""")).Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await _t.Send(HttpMethod.Post, _t.Url("/local-idp/v1/accounts"), "{oops")).Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await _t.Send(HttpMethod.Post, _t.Url("/local-idp/v1/accounts"), """{"provider":"google.com","displayName":"No secret"}""")).Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await _t.Send(HttpMethod.Post, _t.Url("/local-idp/v1/accounts"), """{"provider":"google.com","displayName":"Short","secret":"12345"}""")).Status);
        // Still the one account from the start, so none of the refused requests stored a part of
        // its input.
        Assert.Single(JsonNode.Parse(await _t.Http.GetStringAsync(_t.Url("/local-idp/v1/accounts")))["accounts"].AsArray());
        Assert.Equal(HttpStatusCode.NotFound, (await _t.Send(HttpMethod.Post, _t.Url("/local-idp/v1/token"), """{"id":"42"}""")).Status);
    }

    [Fact]
    public async Task FriendsComeFromTheFriendsFileBothWays()
    {
        // Creates a provider account and fetches its credential, and returns both because the
        // friends file is keyed by account id while the request is made with the token.
        async Task<(string Id, string Token)> Fb(string name)
        {
            var (_, a, _) = await _t.Send(HttpMethod.Post, _t.Url("/local-idp/v1/accounts"), $$"""{"secret":"open sesame","provider":"facebook.com","displayName":"{{name}}"}""");
            var (_, c, _) = await _t.Send(HttpMethod.Post, _t.Url("/local-idp/v1/token"), $$"""{"id":"{{a["id"]}}","secret":"open sesame"}""");
            return ((string)a["id"], (string)c["accessToken"]);
        }
        var ann = await Fb("Ann"); var bob = await Fb("Bob"); var cy = await Fb("Cy");
        // Only the first account has a proper list, and it names the other two and itself. The
        // third account's entry is a number where a list belongs, which must be passed over
        // without losing the good entry.
        File.WriteAllText(Path.Combine(_t.DataDir, "friends.json"), $$"""{"{{ann.Id}}": ["{{bob.Id}}", "{{cy.Id}}", "{{ann.Id}}"], "{{cy.Id}}": 5}""");
        async Task<JsonNode> Friends(string token) => JsonNode.Parse(await _t.Http.GetStringAsync(_t.Url("/local-idp/v1/me/friends?access_token=" + Uri.EscapeDataString(token))));
        // The names are sorted before comparing, so the test does not depend on the order of the
        // answer. The account's own id in its list must not make it its own friend.
        var annFriends = (await Friends(ann.Token))["data"].AsArray().Select(f => (string)f["name"]).OrderBy(x => x).ToArray();
        Assert.Equal(["Bob", "Cy"], annFriends);
        // The second account has no entry in the file, and still gets the first as a friend
        // because that one lists it: one side is enough.
        var bobFriends = (await Friends(bob.Token))["data"].AsArray();
        Assert.Equal(ann.Id, (string)bobFriends.Single()["id"]);

        // The file is read again while the server runs. One that cannot be parsed gives an empty
        // list with a success status, as GetStringAsync would throw otherwise, and a log line that
        // names the file.
        File.WriteAllText(Path.Combine(_t.DataDir, "friends.json"), "{ broken");
        Assert.Empty((await Friends(ann.Token))["data"].AsArray());
        Assert.Contains(_t.Log, l => l.Contains("friends.json"));
        var bad = await _t.Http.GetAsync(_t.Url("/local-idp/v1/me/friends?access_token=forged"));
        Assert.Equal(HttpStatusCode.BadRequest, bad.StatusCode);
    }
}
