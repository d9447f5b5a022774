/*
 * Sends a server broken requests, over raw sockets where an HTTP client would not produce them,
 * and starts others on broken files, then checks both the answer and what is left stored. xUnit
 * builds a new instance for each test case, so InitializeAsync gives each its own server in _t,
 * with rules open to everyone, and DisposeAsync ends it. Tests that need other rules or a prepared
 * data folder start a second server themselves. The tests of refused writes read the data back
 * afterwards, because an error answer alone would not show that nothing was stored.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Cadence.Online.Tests;

/// <summary>Requests that break off or make no sense get a clear answer and lose nothing.</summary>
public sealed class BadInputTests : IAsyncLifetime
{
    const string OpenRules = """{"rules": {".read": true, ".write": true}}""";
    TestServer _t;
    public async Task InitializeAsync() => _t = await TestServer.Start(OpenRules);
    public async Task DisposeAsync() => await _t.DisposeAsync();

    /// <summary>Sends the head of a request that promises more body than it sends, then hangs up.</summary>
    async Task SendHalfAndHangUp(string method, string target, string extraHeaders, string partialBody, string contentType = "application/json")
    {
        var uri = new Uri(_t.Server.BaseUrl);
        using (var client = new TcpClient())
        {
            await client.ConnectAsync(uri.Host, uri.Port);
            var stream = client.GetStream();
            // The promised length is far above what the callers send (the largest body is a little
            // over 5,000 bytes), so the server is still waiting for more when the connection goes.
            // extraHeaders is joined straight to Content-Length, so it must be empty or end in a
            // line break.
            var head = $"{method} {target} HTTP/1.1\r\nHost: {uri.Host}:{uri.Port}\r\nContent-Type: {contentType}\r\n{extraHeaders}Content-Length: 100000\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head + partialBody));
            await stream.FlushAsync();
            // Gives the server time to take in the head and start on the body; a reset sent at
            // once could discard the request before it was handled.
            await Task.Delay(100);
            // Lingering for zero seconds makes the close at the end of this block a reset instead
            // of an orderly end of stream.
            client.Client.LingerState = new LingerOption(true, 0);
        }
        // A reset connection brings no answer to wait for, so this pause lets the server finish
        // with the failure before the caller looks at the data.
        await Task.Delay(200);
    }

    [Fact]
    public async Task AClientGoneMidWriteWritesNothing()
    {
        await _t.Put("/t", """{"keep":1}""");
        // Valid JSON so far: only the missing rest of the promised body tells it is incomplete.
        await SendHalfAndHangUp("PUT", "/t.json", "", """{"keep":2}""");
        // The same break on a multi-path update: had either write been applied, keep would read 2
        // or 3 below instead of 1.
        await SendHalfAndHangUp("PATCH", "/.json", "", """{"t/keep":3}""");
        JsonAssert.Same("""{"keep":1}""", (await _t.Get("/t")).Body);
        // A normal write must still go through after the two broken ones.
        Assert.Equal(HttpStatusCode.OK, (await _t.Put("/t/next", "1")).Status);
        lock (_t.Log) Assert.Contains(_t.Log, l => l.Contains("could not be read whole"));
    }

    [Fact]
    public async Task ABadlyFramedBodyIsRefused()
    {
        var uri = new Uri(_t.Server.BaseUrl);
        using var client = new TcpClient();
        await client.ConnectAsync(uri.Host, uri.Port);
        var stream = client.GetStream();
        // A chunk must open with its size in hexadecimal, and "zz" is not a number, so the framing
        // fails before any body byte arrives.
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"PUT /t.json HTTP/1.1\r\nHost: {uri.Host}\r\nTransfer-Encoding: chunked\r\n\r\nzz\r\n1\r\n\r\n"));
        var buf = new byte[1024];
        // The time limit turns a server that never answers into a failed test instead of a hang.
        int n = await stream.ReadAsync(buf).AsTask().WaitAsync(TimeSpan.FromSeconds(10));
        Assert.StartsWith("HTTP/1.1 400", Encoding.ASCII.GetString(buf, 0, n));
        JsonAssert.Same("null", (await _t.Get("/t")).Body);
    }

    [Fact]
    public async Task AClientGoneMidUploadStoresNothing()
    {
        var token = await _t.TokenFor("owner-a");
        // Holds the complete JSON part and the headers of the audio part, so what follows counts
        // as file content. The closing boundary is never sent.
        var metadata = "--b\r\nContent-Type: application/json\r\n\r\n{\"contentType\":\"audio/mpeg\"}\r\n--b\r\nContent-Type: audio/mpeg\r\n\r\n";
        await SendHalfAndHangUp("POST", "/v0/b/bucket/o?name=UserSongs%2Fowner-a%2Fk.mp3", $"Authorization: Firebase {token}\r\nX-Goog-Upload-Protocol: multipart\r\n",
            metadata + new string('x', 5000), "multipart/related; boundary=b");
        using var req = new HttpRequestMessage(HttpMethod.Get, _t.Url("/v0/b/bucket/o/UserSongs%2Fowner-a%2Fk.mp3"));
        req.Headers.TryAddWithoutValidation("Authorization", "Firebase " + token);
        Assert.Equal(HttpStatusCode.NotFound, (await _t.Http.SendAsync(req)).StatusCode);
        // A partly written file left in the folder would not show in the 404 above, so the folder
        // itself is checked too.
        Assert.Empty(Directory.EnumerateFiles(Path.Combine(_t.DataDir, "storage")));
    }

    /// <summary>
    /// The final .json is the suffix of the REST path, so the first key is "a.b". %23, %5B and %24
    /// stand for #, [ and $, which shows that keys are judged after unescaping.
    /// </summary>
    [Theory]
    [InlineData("/t/a.b.json")]
    [InlineData("/t/a%23b.json")]
    [InlineData("/t/a%5Bb.json")]
    [InlineData("/t/%24x.json")]
    public async Task BadKeysInThePathAreRefused(string target)
    {
        var (status, body, _) = await _t.Send(HttpMethod.Put, _t.Url(target), "1");
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.StartsWith("Invalid path", (string)body["error"]);
        JsonAssert.Same("null", (await _t.Get("/t")).Body);
    }

    [Fact]
    public async Task AKeyWithSpacesAndUnicodeRoundTrips()
    {
        Assert.Equal(HttpStatusCode.OK, (await _t.Send(HttpMethod.Put, _t.Url("/t/" + Uri.EscapeDataString("Ann Lee é") + ".json"), "1")).Status);
        Assert.Equal(["Ann Lee é"], JsonAssert.Keys((await _t.Get("/t")).Body));
    }

    /// <summary>
    /// In turn: an empty key beside another entry, a forbidden dot in the second step of a path,
    /// and two bodies that are not objects and so name no paths.
    /// </summary>
    [Theory]
    [InlineData("""{"a/":1,"":2}""")]
    [InlineData("""{"a/b.c":1}""")]
    [InlineData("[1,2]")]
    [InlineData("5")]
    public async Task BadMultiPathUpdatesAreRefusedWhole(string body)
    {
        await _t.Put("/t", """{"keep":1}""");
        Assert.Equal(HttpStatusCode.BadRequest, (await _t.Patch("/", body)).Status);
        JsonAssert.Same("""{"keep":1}""", (await _t.Get("/t")).Body);
    }

    [Fact]
    public async Task ABrokenAdminListGrantsNothingAndIsLogged()
    {
        // Started without the open rules, so that reading /Users depends on the admin list.
        await using var game = await TestServer.Start();
        var admin = await game.TokenFor("admin-1");
        // The closing bracket is missing, so the list does not parse. It is written while the
        // server runs, and the next request must already notice it.
        File.WriteAllText(Path.Combine(game.DataDir, "admins.json"), "[\"admin-1\"");
        Assert.Equal(HttpStatusCode.Unauthorized, (await game.Get("/Users", admin)).Status);
        Assert.Contains(game.Log, l => l.Contains("admins.json"));
        File.WriteAllText(Path.Combine(game.DataDir, "admins.json"), "[\"admin-1\"]");
        // The same token now succeeds without a restart, so the repaired list was read again.
        Assert.Equal(HttpStatusCode.OK, (await game.Get("/Users", admin)).Status);
    }

    // A database.db of which nothing reads stops the start instead: see DamagedDatabaseTests.
    [Theory]
    [InlineData("accounts.db")]
    [InlineData("storage.db")]
    [InlineData("keys/token-signing-key.pem")]
    public async Task AnUnreadableDataFileIsSetAsideAndTheServerStarts(string file)
    {
        var dir = Path.Combine(Path.GetTempPath(), "cadence-online-tests", Guid.NewGuid().ToString("N"));
        // The server has not run here yet, and WriteAllText creates no folders, so the key file's
        // folder must exist first.
        Directory.CreateDirectory(Path.Combine(dir, "keys"));
        File.WriteAllText(Path.Combine(dir, file), "this is not what the server wrote");
        await using var t = await TestServer.Start(OpenRules, dataDir: dir);
        Assert.Equal(HttpStatusCode.OK, (await t.Put("/t", "1", await t.TokenFor("u1"))).Status);
        // The unreadable file is kept under a new name in its own folder, which for the key is the
        // keys subfolder.
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(Path.Combine(dir, file)), Path.GetFileName(file) + ".bad-*"));
        lock (t.Log) Assert.Contains(t.Log, l => l.Contains(Path.GetFileName(file) + " cannot be read"));
    }

    [Fact]
    public async Task AMissingRulesFileStopsTheStartWithItsName()
    {
        var dir = Path.Combine(Path.GetTempPath(), "cadence-online-tests", Guid.NewGuid().ToString("N"));
        // Calls OnlineServer directly, so that the rules path can point at a file that does not
        // exist.
        var ex = await Assert.ThrowsAsync<InvalidDataException>(() => OnlineServer.StartAsync(new OnlineServerOptions { DataDir = dir, RulesPath = Path.Combine(dir, "none.json"), Log = _ => { } }));
        Assert.Contains("none.json", ex.Message);
        // Delete throws when the folder is missing, so this also relies on the failed start having
        // created it.
        Directory.Delete(dir, true);
    }

    [Fact]
    public async Task UnknownMethodsAndPathsAnswerPlainly()
    {
        // Without the .json suffix this is no database path, so it is not found; the next line
        // uses a real database path with an unsupported method and gets a different status.
        Assert.Equal(HttpStatusCode.NotFound, (await _t.Send(HttpMethod.Get, _t.Url("/t"))).Status);
        Assert.Equal(HttpStatusCode.MethodNotAllowed, (await _t.Send(HttpMethod.Options, _t.Db("/t"))).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await _t.Send(HttpMethod.Post, _t.Url("/identitytoolkit.googleapis.com/v1/accounts:nothing?key=local"), "{}")).Status);
    }
}
