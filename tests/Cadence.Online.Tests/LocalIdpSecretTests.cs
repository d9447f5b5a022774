/*
 * Tests how the local provider guards accounts with a secret: who gets a credential, how wrong
 * tries lock an account or a caller, and how a secret is stored or first chosen. Most tests make
 * an account, ask the token endpoint for a credential through Credential, and may trade it for a
 * user through SignInWith. Wrong tries count against both the account and the calling address, so
 * a second loopback address keeps the two apart. Waits pass by advancing the shared _clock. Tests
 * that touch the accounts file stop the server first and restart it if they need it again. A few
 * call SecretTries or AccountStore directly.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;

namespace Cadence.Online.Tests;

/// <summary>The local provider asks for an account's secret, as a sign-in screen does, and bounds the guessing of it.</summary>
public sealed class LocalIdpSecretTests : IAsyncLifetime
{
    /// <summary>
    /// Handed to the server at start, so a test gets past a lock by calling Advance instead of
    /// sleeping.
    /// </summary>
    readonly ManualClock _clock = new();
    TestServer _t;
    public async Task InitializeAsync() => _t = await TestServer.Start(clock: _clock);
    public async Task DisposeAsync() => await _t.DisposeAsync();

    /// <summary>
    /// A client calling from the given loopback address, whose wrong tries are counted apart from
    /// those of _t.Http.
    /// </summary>
    static HttpClient From(string localAddress) => RateLimitTests.From(localAddress);

    /// <summary>
    /// Posts from _t.Http unless another client is given. The status is left to the caller, as many
    /// tests expect 400 or 429, and an empty answer gives a null body.
    /// </summary>
    async Task<(HttpStatusCode Status, JsonNode Body)> Credential(object body, HttpClient client = null)
    {
        var resp = await (client ?? _t.Http).PostAsync(_t.Url("/local-idp/v1/token"), new StringContent(JsonSerializer.Serialize(body), Encoding.UTF8, "application/json"));
        var text = await resp.Content.ReadAsStringAsync();
        return (resp.StatusCode, text.Length > 0 ? JsonNode.Parse(text) : null);
    }

    /// <summary>Changes a stopped server's accounts file as an older server (or another request) left it.</summary>
    static void EditAccountsFile(TestServer t, string sql)
    {
        // Without pooling, disposing the connection really closes the file, so the server can be
        // restarted on it.
        using var conn = new SqliteConnection($"Data Source={Path.Combine(t.DataDir, "accounts.db")};Pooling=false");
        conn.Open();
        using var c = conn.CreateCommand();
        c.CommandText = sql;
        c.ExecuteNonQuery();
    }

    /// <summary>
    /// Google's credential travels as id_token and Facebook's as access_token. It is escaped
    /// because postBody is form-encoded.
    /// </summary>
    async Task<JsonNode> SignInWith(string provider, string credential)
    {
        var field = provider == "google.com" ? "id_token" : "access_token";
        return await _t.Auth("accounts:signInWithIdp", new { requestUri = "http://localhost", postBody = $"{field}={Uri.EscapeDataString(credential)}&providerId={provider}", returnSecureToken = true });
    }

    [Theory]
    [InlineData("facebook.com")]
    [InlineData("google.com")]
    public async Task NoOneSignsInAsAnotherPlayerWithoutHisSecret(string provider)
    {
        var victim = await _t.ProviderSignIn(provider, "Vic");
        Assert.Equal(HttpStatusCode.OK, (await _t.Put($"/Users/{victim.Uid}/gameData", "\"{\\\"diamonds\\\":500}\"", victim.IdToken)).Status);

        // The listing names the account but gives nothing private.
        var listed = JsonNode.Parse(await _t.Http.GetStringAsync(_t.Url("/local-idp/v1/accounts")))["accounts"].AsArray().Single();
        Assert.Null(listed["email"]);
        Assert.DoesNotContain("vic@example.test", listed.ToJsonString());

        // The guesses come from another address, so they cannot lock out _t.Http, which the owner
        // uses below.
        using var attackerClient = From("127.0.0.2");
        foreach (var attempt in new object[] { new { id = victim.ProviderId }, new { id = victim.ProviderId, secret = "password" }, new { id = victim.ProviderId, secret = "" },
                     new { id = victim.ProviderId, refreshToken = "made-up" } })
        {
            var (status, body) = await Credential(attempt, attackerClient);
            Assert.Equal(HttpStatusCode.BadRequest, status);
            Assert.Null(body["accessToken"] ?? body["idToken"]);
        }
        // An attacker's own sign-in renews only his own accounts' credentials.
        var attacker = await _t.Auth("accounts:signUp", new { returnSecureToken = true });
        // This refresh token is genuine, but it belongs to a new user who has no link to the
        // victim's account.
        Assert.Equal(HttpStatusCode.BadRequest, (await Credential(new { id = victim.ProviderId, refreshToken = (string)attacker["refreshToken"] }, attackerClient)).Status);

        JsonAssert.Same("\"{\\\"diamonds\\\":500}\"", (await _t.Get($"/Users/{victim.Uid}/gameData", victim.IdToken)).Body);
        // The right secret still works after five refusals, so not all of them were counted as
        // wrong tries: five counted ones would have locked the account.
        var (ok, cred) = await Credential(new { id = victim.ProviderId, secret = TestServer.Secret });
        Assert.Equal(HttpStatusCode.OK, ok);
        Assert.Equal(victim.Uid, (string)(await SignInWith(provider, (string)(cred["accessToken"] ?? cred["idToken"])))["localId"]);
    }

    [Fact]
    public async Task WrongSecretsLockTheAccountAndTheCallerForAWhileButNotAKeptSignIn()
    {
        var ann = await _t.ProviderSignIn("facebook.com", "Ann");
        // Ann's sign-in is completed before the guessing starts, since it needs her right secret
        // once. The refresh token it yields is what later renews her credential without the
        // secret.
        var refresh = (string)(await _t.Auth("accounts:signInWithIdp", new
        {
            requestUri = "http://localhost", returnSecureToken = true,
            postBody = "access_token=" + Uri.EscapeDataString((string)(await Credential(new { id = ann.ProviderId, secret = TestServer.Secret })).Body["accessToken"]) + "&providerId=facebook.com",
        }))["refreshToken"];
        // Bob's account must also exist before the loop, because afterwards _t.Http is itself
        // locked out.
        var bob = await _t.ProviderSignIn("facebook.com", "Bob");
        using var other = From("127.0.0.2");

        // The fifth wrong secret is still answered with 400; the lock shows from the next request
        // on.
        for (int i = 0; i < 5; i++) Assert.Equal(HttpStatusCode.BadRequest, (await Credential(new { id = ann.ProviderId, secret = "guess-" + i })).Status);
        // The account waits, whoever calls and whatever the secret...
        var locked = await Credential(new { id = ann.ProviderId, secret = TestServer.Secret }, other);
        Assert.Equal((HttpStatusCode)429, locked.Status);
        Assert.StartsWith("TOO_MANY_ATTEMPTS_TRY_LATER", (string)locked.Body["error"]["message"]);
        // ...and so does the guessing caller, for every account.
        Assert.Equal((HttpStatusCode)429, (await Credential(new { id = bob.ProviderId, secret = TestServer.Secret })).Status);
        // Bob's account has no wrong tries of its own, so from an address that made no guesses it
        // opens at once.
        Assert.Equal(HttpStatusCode.OK, (await Credential(new { id = bob.ProviderId, secret = TestServer.Secret }, other)).Status);
        // Ann's kept sign-in renews her credential all the same.
        Assert.Equal(HttpStatusCode.OK, (await Credential(new { id = ann.ProviderId, refreshToken = refresh }, other)).Status);
        // ...which does not lift the lock on her secret.
        Assert.Equal((HttpStatusCode)429, (await Credential(new { id = ann.ProviderId, secret = TestServer.Secret }, other)).Status);

        // Five wrong tries cost a wait of 60 seconds, so 61 is just past it.
        _clock.Advance(TimeSpan.FromSeconds(61));
        Assert.Equal(HttpStatusCode.OK, (await Credential(new { id = ann.ProviderId, secret = TestServer.Secret }, other)).Status);
        // A right secret clears the count: the next wrong one does not lock at once.
        Assert.Equal(HttpStatusCode.BadRequest, (await Credential(new { id = ann.ProviderId, secret = "guess-again" }, other)).Status);
        // Had the count been kept, the wrong secret above would have been the sixth and brought a
        // two-minute wait, giving 429 here.
        Assert.Equal(HttpStatusCode.OK, (await Credential(new { id = ann.ProviderId, secret = TestServer.Secret }, other)).Status);
    }

    /// <summary>
    /// Timeline in seconds: five wrong tries at 0 lock until 60. The sixth, at 61, is judged again
    /// and doubles the wait, so the lock lasts until 181. At 122 even the right secret gets 429,
    /// and at 183 it is accepted, so being turned away did not prolong the wait.
    /// </summary>
    [Fact]
    public async Task RepeatedWrongSecretsWaitLongerEachTime()
    {
        var ann = await _t.ProviderSignIn("google.com", "Ann");
        for (int i = 0; i < 5; i++) await Credential(new { id = ann.ProviderId, secret = "guess-" + i });
        _clock.Advance(TimeSpan.FromSeconds(61));
        Assert.Equal(HttpStatusCode.BadRequest, (await Credential(new { id = ann.ProviderId, secret = "guess-5" })).Status);
        _clock.Advance(TimeSpan.FromSeconds(61));
        Assert.Equal((HttpStatusCode)429, (await Credential(new { id = ann.ProviderId, secret = TestServer.Secret })).Status);
        _clock.Advance(TimeSpan.FromSeconds(61));
        Assert.Equal(HttpStatusCode.OK, (await Credential(new { id = ann.ProviderId, secret = TestServer.Secret })).Status);
    }

    [Theory]
    [InlineData("secret", "a@b.test", HttpStatusCode.Created)]
    [InlineData("12345", "a@b.test", HttpStatusCode.BadRequest)]
    [InlineData("123456", "a@b.test", HttpStatusCode.Created)]
    [InlineData("128", "a@b.test", HttpStatusCode.Created)]
    [InlineData("129", "a@b.test", HttpStatusCode.BadRequest)]
    [InlineData("secret", "no-at-sign", HttpStatusCode.BadRequest)]
    [InlineData("secret", "", HttpStatusCode.Created)]
    public async Task AnAccountIsMadeOnlyWithASecretAndAnEmailOfTheRightShape(string secret, string email, HttpStatusCode expected)
    {
        // These two rows name a length, not a secret: they become 128 and 129 letters. Together
        // with the 5 and 6 character rows they fix the accepted range at 6 to 128, both ends
        // included.
        if (secret is "128" or "129") secret = new string('s', int.Parse(secret));
        var (status, _, _) = await _t.Send(HttpMethod.Post, _t.Url("/local-idp/v1/accounts"), JsonSerializer.Serialize(new { provider = "google.com", displayName = "Ann", email, secret }));
        Assert.Equal(expected, status);
        var listed = JsonNode.Parse(await _t.Http.GetStringAsync(_t.Url("/local-idp/v1/accounts")))["accounts"].AsArray();
        // A refused request must leave no account behind.
        Assert.Equal(expected == HttpStatusCode.Created ? 1 : 0, listed.Count);
    }

    [Fact]
    public async Task TheSecretIsStoredOnlyAsASaltedHashOfTheDefaultStrength()
    {
        // Takes the iteration count from fresh options, so the test checks the server's own
        // default whatever TestServer sets for the other tests.
        await using var t = await TestServer.Start(configure: o => o.SecretHashIterations = new OnlineServerOptions().SecretHashIterations);
        const string secret = "correct horse battery";
        foreach (var name in new[] { "Ann", "Bob" })
            Assert.Equal(HttpStatusCode.Created, (await t.Send(HttpMethod.Post, t.Url("/local-idp/v1/accounts"), JsonSerializer.Serialize(new { provider = "google.com", displayName = name, secret }))).Status);
        // The server is stopped first, so that its files can be opened and hold what it leaves on
        // disk.
        await t.Server.StopAsync();
        var hashes = new List<string>();
        using (var conn = new SqliteConnection($"Data Source={Path.Combine(t.DataDir, "accounts.db")};Pooling=false"))
        {
            conn.Open();
            using var c = conn.CreateCommand();
            c.CommandText = "SELECT secret_hash FROM idp_accounts";
            using var r = c.ExecuteReader();
            while (r.Read()) hashes.Add(r.GetString(0));
        }
        // The stored text begins with the algorithm and the iteration count, separated by '$'.
        Assert.All(hashes, h => Assert.StartsWith("pbkdf2-sha256$600000$", h));
        // Ann and Bob chose the same secret, so different hashes show that each has its own salt.
        Assert.NotEqual(hashes[0], hashes[1]);
        // Searches the raw bytes of the whole data directory, subdirectories included. The secret
        // is plain ASCII, so it would survive the UTF-8 decoding even in a binary file.
        foreach (var file in Directory.EnumerateFiles(t.DataDir, "*", SearchOption.AllDirectories))
            Assert.DoesNotContain(secret, Encoding.UTF8.GetString(File.ReadAllBytes(file)));
        Assert.DoesNotContain(t.Log, l => l.Contains(secret));
    }

    [Fact]
    public async Task AnAccountFromBeforeSecretsChoosesOneAtItsNextSignInAndKeepsItsData()
    {
        var ann = await _t.ProviderSignIn("facebook.com", "Ann");
        Assert.Equal(HttpStatusCode.OK, (await _t.Put($"/Users/{ann.Uid}/gameData", "\"kept\"", ann.IdToken)).Status);
        await _t.Server.StopAsync();
        // The accounts file as an older server left it: no secrets at all.
        EditAccountsFile(_t, "ALTER TABLE idp_accounts DROP COLUMN secret_hash");
        // The server has to start on a table that lacks the column and treat its accounts as
        // having no secret.
        await _t.Restart();

        var listed = JsonNode.Parse(await _t.Http.GetStringAsync(_t.Url("/local-idp/v1/accounts")))["accounts"].AsArray().Single();
        Assert.False((bool)listed["hasSecret"]);
        // Five characters is too short here as well, and the refusal must not use up the choice,
        // or the next request would fail.
        Assert.Equal(HttpStatusCode.BadRequest, (await Credential(new { id = ann.ProviderId, secret = "short" })).Status);
        var (status, cred) = await Credential(new { id = ann.ProviderId, secret = "my new secret" });
        Assert.Equal(HttpStatusCode.OK, status);
        // Locked because the server can still be adding lines to the log while it is searched.
        lock (_t.Log) Assert.Contains(_t.Log, l => l.Contains($"account {ann.ProviderId} has chosen its secret"));
        var back = await SignInWith("facebook.com", (string)cred["accessToken"]);
        // The same uid comes back, which is what keeps the saved data reachable.
        Assert.Equal(ann.Uid, (string)back["localId"]);
        JsonAssert.Same("\"kept\"", (await _t.Get($"/Users/{ann.Uid}/gameData", (string)back["idToken"])).Body);

        // Chosen once: from now on it is the account's secret.
        Assert.True((bool)JsonNode.Parse(await _t.Http.GetStringAsync(_t.Url("/local-idp/v1/accounts")))["accounts"][0]["hasSecret"]);
        // Before the choice this would have been accepted as a new secret; now it is compared with
        // the stored one and refused.
        Assert.Equal(HttpStatusCode.BadRequest, (await Credential(new { id = ann.ProviderId, secret = "another secret" })).Status);
        Assert.Equal(HttpStatusCode.OK, (await Credential(new { id = ann.ProviderId, secret = "my new secret" })).Status);
    }

    [Fact]
    public void AFullTableOfWrongTriesForgetsOnlyTheUnlockedOnes()
    {
        var tries = new Auth.SecretTries(5, TimeSpan.FromMinutes(1));
        // Times are in milliseconds. The fifth failure at 0 locks the account until 60,000, so
        // 59,000 remain at 1000.
        for (int i = 0; i < 5; i++) tries.Failed("account:victim", 0);
        // a flood of single wrong tries fills the table, and the next one makes room
        for (int i = 0; i < 100_001; i++) tries.Failed("caller:" + i, 1000);
        Assert.Equal(TimeSpan.FromMilliseconds(59_000), tries.Wait("account:victim", 1000));
        // Shows that the count survived too, not just the lock: this is the sixth failure, so the
        // wait doubles to two minutes from now. A forgotten entry would start again at one failure
        // and have no wait.
        tries.Failed("account:victim", 1000);
        Assert.Equal(TimeSpan.FromMinutes(2), tries.Wait("account:victim", 1000));
    }
    /// <summary>
    /// The last two columns are what the first two must turn into. Zero tries become one, and a
    /// wait of zero or less becomes 60 seconds, so (0, 0) locks for a minute on the first failure.
    /// </summary>
    [Theory]
    [InlineData(5, 60, 5, 60)]
    [InlineData(3, 10, 3, 10)]
    [InlineData(0, 0, 1, 60)]
    [InlineData(2, -5, 2, 60)]
    public void TheNumberOfTriesAndTheWaitAreTheSettingsOrSafeDefaults(int maxTries, int lockoutSeconds, int tries, int waitSeconds)
    {
        var t = new Auth.SecretTries(maxTries, TimeSpan.FromSeconds(lockoutSeconds));
        // Every failure before the last allowed one leaves no wait. With one try the loop does not
        // run at all.
        for (int i = 1; i < tries; i++) { t.Failed("k", 0); Assert.Equal(TimeSpan.Zero, t.Wait("k", 0)); }
        t.Failed("k", 0);
        Assert.Equal(TimeSpan.FromSeconds(waitSeconds), t.Wait("k", 0));
        // The lock ends exactly when the wait is over, not a millisecond later.
        Assert.Equal(TimeSpan.Zero, t.Wait("k", waitSeconds * 1000L));
    }

    [Fact]
    public void AnAccountsFirstSecretIsSetOnce()
    {
        var dir = Path.Combine(Path.GetTempPath(), "cadence-online-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            using var store = new Auth.AccountStore(Path.Combine(dir, "accounts.db"));
            // No SecretHash is given, which stands for an account made before secrets existed.
            store.AddIdpAccount(new Auth.IdpAccount { Id = "100000000000001", Provider = "facebook.com", DisplayName = "Old", Email = "", PhotoUrl = "" }, 0);
            Assert.True(store.SetFirstIdpSecret("100000000000001", "first"));
            Assert.False(store.SetFirstIdpSecret("100000000000001", "second"));
            // An id with no account is reported as false, the same as a secret that is already
            // set.
            Assert.False(store.SetFirstIdpSecret("100000000000002", "none"));
            // The refused second call left the first value in place. The store keeps the text as
            // given, so hashing is up to its caller.
            Assert.Equal("first", store.IdpAccount("100000000000001").SecretHash);
        }
        finally { Directory.Delete(dir, true); }
    }

    // Two first sign-ins of an account from before secrets, at once: the one that sets the secret
    // wins, and the other counts only if it chose the same one.
    [Theory]
    [InlineData("same")]
    [InlineData("different")]
    public async Task TwoFirstSignInsAtOnceChooseOneSecret(string secrets)
    {
        // A high iteration count makes hashing slow, so the two requests are likely to overlap
        // between reading the account and setting its secret.
        await using var t = await TestServer.Start(configure: o => o.SecretHashIterations = 300_000);
        var (_, acct, _) = await t.Send(HttpMethod.Post, t.Url("/local-idp/v1/accounts"), JsonSerializer.Serialize(new { provider = "facebook.com", displayName = "Old", secret = TestServer.Secret }));
        var id = (string)acct["id"];
        await t.Server.StopAsync();
        // Here the column stays and is emptied, another way for an account to have no secret.
        EditAccountsFile(t, "UPDATE idp_accounts SET secret_hash = NULL");
        await t.Restart();
        using var second = From("127.0.0.2");
        async Task<HttpStatusCode> Try(HttpClient client, string secret)
            => (await client.PostAsync(t.Url("/local-idp/v1/token"), new StringContent(JsonSerializer.Serialize(new { id, secret }), Encoding.UTF8, "application/json"))).StatusCode;
        var answers = await Task.WhenAll(Try(t.Http, "first secret"), Try(second, secrets == "same" ? "first secret" : "second secret"));
        // Either request may win, so the answers are sorted by status number, which puts 200
        // before 400. The result is the same if the requests happen not to overlap, as the later
        // one is then checked against the secret already set.
        if (secrets == "same") Assert.All(answers, a => Assert.Equal(HttpStatusCode.OK, a));
        else Assert.Equal([HttpStatusCode.OK, HttpStatusCode.BadRequest], answers.Order());
    }

    [Theory]
    [InlineData("{oops")]
    [InlineData("{}")]
    [InlineData("""{"id":5}""")]
    public async Task ACredentialRequestOfTheWrongShapeIsRefused(string body)
    {
        // Posted directly, because Credential would serialize the text into a JSON string. The
        // rows are broken JSON, a missing id and an id that is a number, and all three must get
        // the same error.
        var resp = await _t.Http.PostAsync(_t.Url("/local-idp/v1/token"), new StringContent(body, Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.BadRequest, resp.StatusCode);
        Assert.StartsWith("INVALID_JSON", (string)JsonNode.Parse(await resp.Content.ReadAsStringAsync())["error"]["message"]);
    }
}
