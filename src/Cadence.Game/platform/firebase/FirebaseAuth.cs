using System.Text.Json;
using System.Text.Json.Nodes;
using Cadence.Engine;

namespace Cadence.Game.PlatformServices.Firebase;

/// <summary>
/// The sign-in client: exchanges a provider credential for the service's ID and refresh tokens,
/// keeps the ID token fresh (refreshed five minutes before it expires, and once more when a
/// request is refused with 401), and raises <see cref="StateChanged"/> on the main thread after
/// every sign-in and sign-out, and once for each handler when it is attached. The ID token lives
/// in memory only; the refresh token is kept for the next start only in <see cref="Kept"/> (a file
/// of its own, readable by its owner), and never written to the log. The first handler attached
/// starts the resumption of a kept sign-in, and hears the state once that has ended; a kept token
/// the service refuses is forgotten and the player starts signed out.
/// </summary>
public sealed class FirebaseAuth : IIdTokenSource
{
    public static readonly TimeSpan RefreshMargin = TimeSpan.FromMinutes(5);

    private readonly FirebaseOptions options;
    private readonly SemaphoreSlim refreshGate = new(1, 1);
    private readonly object gate = new();
    private EventHandler stateChanged;
    private Session session;
    private bool resumeStarted;
    private bool resuming;
    /// <summary>
    /// Bumped by every sign-in started: one sign-in at a time, the last one started wins, and a
    /// resumption of the kept sign-in still on its way when a sign-in starts is dropped, so the
    /// session is always the one the player asked for last.
    /// </summary>
    private int signIns;
    private bool keptRefused;

    private sealed class Session
    {
        public FirebaseUser User;
        public string IdToken;
        public string RefreshToken;
        public DateTimeOffset Expiry;
        public int Generation;
    }

    public OnlineHttp Http { get; }

    /// <summary>The clock that decides when a token is near its expiry (tests move it).</summary>
    public Func<DateTimeOffset> Clock { get; set; } = () => DateTimeOffset.UtcNow;

    /// <summary>Refreshes done so far (for the developer panel and tests).</summary>
    public int Refreshes { get; private set; }

    /// <summary>Where the sign-in is kept between runs; none keeps it for this run only.</summary>
    public KeptSignIn Kept { get; set; }

    /// <summary>The kept sign-in of this service, read without the network; null when there is none.</summary>
    public KeptSignIn.Entry KeptEntry
    {
        get
        {
            var e = Kept?.Load();
            return e != null && e.Service == TokenService ? e : null;
        }
    }

    /// <summary>True once, after a kept sign-in was refused by the service (the game then forgets the rest of that sign-in).</summary>
    public bool TakeKeptSignInRefused()
    {
        lock (gate)
        {
            bool r = keptRefused;
            keptRefused = false;
            return r;
        }
    }

    private string TokenService => ServiceIdentity(options.SecureTokenBase);

    /// <summary>
    /// Which token service a kept token belongs to: its address, except that every address of this
    /// machine counts as one, since the game's own server starts on a new port each run.
    /// </summary>
    public static string ServiceIdentity(string secureTokenBase)
    {
        string url = (secureTokenBase ?? "").TrimEnd('/');
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u)) return url;
        return u.IsLoopback ? "loopback:" + u.AbsolutePath.TrimEnd('/') : url;
    }

    public FirebaseAuth(FirebaseOptions options, OnlineHttp http = null)
    {
        this.options = options ?? new FirebaseOptions();
        Http = http ?? new OnlineHttp();
    }

    public FirebaseUser CurrentUser
    {
        get { lock (gate) return session?.User; }
    }

    /// <summary>Raised on the main thread; a handler attached later hears the current state once, on a later frame.</summary>
    public event EventHandler StateChanged
    {
        add
        {
            bool resume, wait;
            int started;
            lock (gate)
            {
                started = signIns;
                stateChanged += value;
                resume = !resumeStarted && session == null && Kept != null && signIns == 0;
                resumeStarted |= resume;
                resuming |= resume;
                wait = resuming;
            }
            if (resume) _ = Task.Run(() => ResumeKeptSignIn(started));
            // During a resumption its end tells every handler at once.
            if (value != null && !wait) MainThread.Post(() => value(this, EventArgs.Empty));
        }
        remove { lock (gate) stateChanged -= value; }
    }

    private void RaiseStateChanged()
    {
        EventHandler h;
        lock (gate) h = stateChanged;
        if (h != null) MainThread.Post(() => h(this, EventArgs.Empty));
    }

    public Task<FirebaseUser> SignInWithCredentialAsync(Credential credential, CancellationToken cancel = default)
    {
        if (credential == null) throw new ArgumentException("SignInWithCredentialAsync needs a credential");
        var body = new JsonObject
        {
            ["requestUri"] = "http://localhost",
            ["postBody"] = credential.PostBody,
            ["returnSecureToken"] = true,
            ["returnIdpCredential"] = true,
        };
        return SignIn("accounts:signInWithIdp", body, cancel);
    }

    public Task<FirebaseUser> SignInAnonymouslyAsync(CancellationToken cancel = default) =>
        SignIn("accounts:signUp", new JsonObject { ["returnSecureToken"] = true }, cancel);

    public Task<FirebaseUser> SignInWithCustomTokenAsync(string token, CancellationToken cancel = default)
    {
        if (string.IsNullOrEmpty(token)) throw new ArgumentException("SignInWithCustomTokenAsync needs a token");
        return SignIn("accounts:signInWithCustomToken", new JsonObject { ["token"] = token, ["returnSecureToken"] = true }, cancel);
    }

    /// <summary>Forgets the player's tokens; the state change follows on the main thread.</summary>
    public void SignOut()
    {
        bool had;
        lock (gate)
        {
            had = session != null;
            session = null;
        }
        Kept?.Delete();
        if (had) RaiseStateChanged();
    }

    /// <summary>
    /// Signs the kept player in again with his refresh token. A token the service refuses is
    /// forgotten with a log line; one it cannot be asked about now (no network) stays for the
    /// next start. Either way the handlers hear the state at the end.
    /// </summary>
    private async Task ResumeKeptSignIn(int started)
    {
        try
        {
            // A run with no sign-in service (headless, offline) leaves the kept sign-in for the next one that has it.
            if (string.IsNullOrEmpty(options.SecureTokenBase)) return;
            var kept = Kept?.Load();
            if (kept == null) return;
            if (kept.Service != TokenService)
            {
                // A token is never handed to a service other than the one that issued it.
                Log.Warning("[FirebaseAuth] the kept sign-in belongs to another sign-in service; forgotten");
                Kept.Delete();
                return;
            }
            JsonElement json;
            try { json = await PostJson(Url(options.SecureTokenBase, "token"), RefreshForm(kept.RefreshToken), "Token refresh").ConfigureAwait(false); }
            catch (FirebaseException e) when (IsRefusal(e))
            {
                Kept.Delete();
                lock (gate) keptRefused = true;
                Log.Warning("[FirebaseAuth] the kept sign-in was refused (" + e.Code + "); signed out");
                return;
            }
            catch (FirebaseException e)
            {
                Log.Warning("[FirebaseAuth] the kept sign-in cannot be resumed now (" + e.Code + "); signed out for this run");
                return;
            }
            string idToken = Text(json, "id_token");
            string uid = Text(json, "user_id") ?? IdToken.Subject(idToken);
            if (string.IsNullOrEmpty(idToken) || string.IsNullOrEmpty(uid))
            {
                Log.Warning("[FirebaseAuth] the kept sign-in was answered without a token; signed out for this run");
                return;
            }
            var user = UserFromToken(idToken, uid);
            string refresh = Text(json, "refresh_token") ?? kept.RefreshToken;
            var resumed = new Session { User = user, IdToken = idToken, RefreshToken = refresh, Expiry = ExpiryOf(idToken, Text(json, "expires_in")) };
            lock (gate)
            {
                // A sign-in started meanwhile wins over the kept one, whichever answer comes first.
                if (session != null || signIns != started)
                {
                    Log.Info("[FirebaseAuth] a sign-in started during the resumption; the kept sign-in is dropped");
                    return;
                }
                if (refresh != kept.RefreshToken) Keep(resumed);
                session = resumed;
            }
            Log.Info("[FirebaseAuth] resumed the kept sign-in");
        }
        catch (Exception e)
        {
            Log.Warning("[FirebaseAuth] the kept sign-in cannot be resumed: " + e.GetType().Name + " " + e.Message);
        }
        finally
        {
            lock (gate) resuming = false;
            RaiseStateChanged();
        }
    }

    /// <summary>An answer that says the token is no good (as opposed to a service that could not be reached).</summary>
    private static bool IsRefusal(FirebaseException e) =>
        e.Code is "INVALID_REFRESH_TOKEN" or "TOKEN_EXPIRED" or "USER_DISABLED" or "USER_NOT_FOUND" or "INVALID_GRANT_TYPE"
            or "MISSING_REFRESH_TOKEN" or "PROJECT_NUMBER_MISMATCH"
        || e.Status is 400 or 401 or 403;

    private FirebaseUser UserFromToken(string idToken, string uid)
    {
        var claims = IdToken.Claims(idToken);
        string Claim(string name) => claims is { } c && c.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
        var user = new FirebaseUser(this)
        {
            UserId = uid,
            DisplayName = Claim("name"),
            Email = Claim("email"),
            PhotoUrl = Uri.TryCreate(Claim("picture"), UriKind.Absolute, out var photo) ? photo : null,
            SignInProvider = IdToken.SignInProvider(idToken),
        };
        user.IsAnonymous = user.SignInProvider == "anonymous";
        if (user.SignInProvider is "google.com" or "facebook.com") user.ProviderUserId = IdToken.Identity(idToken, user.SignInProvider);
        return user;
    }

    private void Keep(Session s)
    {
        if (Kept == null || s == null) return;
        Kept.Save(new KeptSignIn.Entry(TokenService, s.RefreshToken, s.User.SignInProvider, s.User.ProviderUserId, s.User.UserId));
    }

    private static FormUrlEncodedContent RefreshForm(string refreshToken) => new(new Dictionary<string, string>
    {
        ["grant_type"] = "refresh_token",
        ["refresh_token"] = refreshToken,
    });

    private Task<FirebaseUser> SignIn(string method, JsonObject body, CancellationToken cancel)
    {
        int attempt;
        lock (gate) attempt = ++signIns;
        return Task.Run(() => SignIn(method, body, attempt, cancel), cancel);
    }

    private async Task<FirebaseUser> SignIn(string method, JsonObject body, int attempt, CancellationToken cancel)
    {
        var json = await PostJson(Url(options.IdentityToolkitBase, method), OnlineHttp.Json(body.ToJsonString()), "Sign-in", cancel).ConfigureAwait(false);
        string idToken = Text(json, "idToken");
        string refresh = Text(json, "refreshToken");
        if (string.IsNullOrEmpty(idToken) || string.IsNullOrEmpty(refresh))
            throw new FirebaseException(200, Text(json, "needConfirmation") == "true" ? "NEED_CONFIRMATION" : FirebaseException.BadResponse,
                "Sign-in gave no tokens");
        var user = new FirebaseUser(this)
        {
            // The custom-token answer has no localId: the token's subject is the uid.
            UserId = Text(json, "localId") ?? IdToken.Subject(idToken),
            DisplayName = Text(json, "displayName"),
            Email = Text(json, "email"),
            PhotoUrl = Uri.TryCreate(Text(json, "photoUrl"), UriKind.Absolute, out var photo) ? photo : null,
            SignInProvider = IdToken.SignInProvider(idToken) ?? Text(json, "providerId"),
        };
        user.IsAnonymous = user.SignInProvider == "anonymous";
        if (user.SignInProvider is "google.com" or "facebook.com") user.ProviderUserId = IdToken.Identity(idToken, user.SignInProvider);
        if (string.IsNullOrEmpty(user.UserId)) throw new FirebaseException(200, FirebaseException.BadResponse, "Sign-in gave no user id");
        var fresh = new Session { User = user, IdToken = idToken, RefreshToken = refresh, Expiry = ExpiryOf(idToken, Text(json, "expiresIn")) };
        lock (gate)
        {
            // A later sign-in was started meanwhile: it is the one the player wants.
            if (attempt != signIns) throw new OperationCanceledException("a later sign-in superseded this one");
            // Kept before anyone can see the session, so a signed-in player always has his kept file;
            // under the gate, so the kept file and the session are always of the same sign-in.
            Keep(fresh);
            session = fresh;
        }
        RaiseStateChanged();
        return user;
    }

    public async Task<string> GetIdTokenAsync(bool forceRefresh)
    {
        Session s;
        lock (gate) s = session;
        if (s == null) return null;
        int seen;
        lock (gate)
        {
            if (!forceRefresh && s.Expiry - Clock() > RefreshMargin) return s.IdToken;
            seen = s.Generation;
        }
        await refreshGate.WaitAsync().ConfigureAwait(false);
        try
        {
            lock (gate)
            {
                if (session == null) return null;
                // Another request refreshed while this one waited.
                if (!ReferenceEquals(session, s) || session.Generation != seen) return session.IdToken;
            }
            var form = RefreshForm(s.RefreshToken);
            JsonElement json;
            try { json = await PostJson(Url(options.SecureTokenBase, "token"), form, "Token refresh").ConfigureAwait(false); }
            catch (FirebaseException e) when (!forceRefresh && e.Code == FirebaseException.NetworkError)
            {
                // An early refresh that cannot reach the service: the token still works until it expires.
                lock (gate) if (ReferenceEquals(session, s) && s.Expiry > Clock()) return s.IdToken;
                throw;
            }
            string idToken = Text(json, "id_token");
            if (string.IsNullOrEmpty(idToken)) throw new FirebaseException(200, FirebaseException.BadResponse, "Token refresh gave no token");
            bool newRefresh;
            lock (gate)
            {
                if (!ReferenceEquals(session, s)) return session?.IdToken;
                s.IdToken = idToken;
                string refresh = Text(json, "refresh_token") ?? s.RefreshToken;
                newRefresh = refresh != s.RefreshToken;
                s.RefreshToken = refresh;
                s.Expiry = ExpiryOf(idToken, Text(json, "expires_in"));
                s.Generation++;
                Refreshes++;
            }
            if (newRefresh) Keep(s);
            return idToken;
        }
        finally { refreshGate.Release(); }
    }

    /// <summary>Replaces the held ID token (tests: a token the server will refuse).</summary>
    internal void ReplaceIdTokenForTests(string token)
    {
        lock (gate) if (session != null) session.IdToken = token;
    }

    /// <summary>
    /// When a token just received runs out, on this device's clock: its lifetime (exp − iat, else
    /// the answer's expiresIn) from now, so a device clock that is off does not make every token
    /// look expired or everlasting.
    /// </summary>
    private DateTimeOffset ExpiryOf(string idToken, string expiresIn)
    {
        TimeSpan life = TimeSpan.FromSeconds(long.TryParse(expiresIn, out long s) && s > 0 ? s : 3600);
        if (IdToken.Expiry(idToken) is { } exp && IdToken.IssuedAt(idToken) is { } iat && exp > iat) life = exp - iat;
        return Clock() + life;
    }

    private string Url(string baseUrl, string method)
    {
        if (string.IsNullOrEmpty(baseUrl)) throw new FirebaseException(0, FirebaseException.NotConfigured, "The sign-in service is not configured");
        return baseUrl.TrimEnd('/') + "/" + method + "?key=" + Uri.EscapeDataString(options.ApiKey ?? "");
    }

    private async Task<JsonElement> PostJson(string url, HttpContent content, string what, CancellationToken cancel = default)
    {
        var r = await Http.SendAsync(HttpMethod.Post, url, content, cancel: cancel).ConfigureAwait(false);
        JsonElement json = default;
        try
        {
            using var doc = JsonDocument.Parse(r.Body.Length == 0 ? "{}"u8.ToArray() : r.Body);
            json = doc.RootElement.Clone();
        }
        catch (JsonException)
        {
            if (r.IsSuccess) throw new FirebaseException(r.Status, FirebaseException.BadResponse, what + " answered with text that is not JSON");
        }
        if (r.IsSuccess && json.ValueKind == JsonValueKind.Object) return json;
        // The machine code is the part of the message before " : ".
        string message = json.ValueKind == JsonValueKind.Object && json.TryGetProperty("error", out var e) && e.ValueKind == JsonValueKind.Object
            ? Text(e, "message") : null;
        string code = message == null ? r.Status.ToString() : message.Split(" : ")[0].Trim();
        throw new FirebaseException(r.Status, code, what + " failed (" + r.Status + "): " + (message ?? "no error text"));
    }

    private static string Text(JsonElement obj, string name)
    {
        if (obj.ValueKind != JsonValueKind.Object || !obj.TryGetProperty(name, out var v)) return null;
        return v.ValueKind switch
        {
            JsonValueKind.String => v.GetString(),
            JsonValueKind.True => "true",
            JsonValueKind.False => "false",
            JsonValueKind.Number => v.GetRawText(),
            _ => null,
        };
    }
}
