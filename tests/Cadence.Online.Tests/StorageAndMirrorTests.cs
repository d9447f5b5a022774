/*
 * Exercises the storage endpoint and the /mirror files over HTTP against a running test server.
 * Each case gets a new server and two signed-in users, one of whom owns the folder
 * UserSongs/owner-a. Upload stores an object, while Obj and Send address it afterwards to read,
 * delete or inspect it. The daily limit and the custom mirror need special settings, so those
 * tests start a second server of their own.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json.Nodes;

namespace Cadence.Online.Tests;

/// <summary>User-song files in the store, and the content mirror's static files.</summary>
public sealed class StorageAndMirrorTests : IAsyncLifetime
{
    TestServer _t;
    /// <summary>
    /// _a and _b are the tokens of the owner and of the other user; _aUid is the owner's uid, which
    /// also names the folder in object names.
    /// </summary>
    string _a, _b, _aUid;
    public async Task InitializeAsync()
    {
        _t = await TestServer.Start();
        _aUid = "owner-a";
        _a = await _t.TokenFor(_aUid);
        _b = await _t.TokenFor("other-b");
    }
    public async Task DisposeAsync() => await _t.DisposeAsync();

    /// <summary>
    /// Escapes the whole name, slashes included, so UserSongs/owner-a/k1.mp3 becomes the single URL
    /// segment UserSongs%2Fowner-a%2Fk1.mp3. The query is added as given. With alt=media a GET
    /// returns the bytes, without it the metadata.
    /// </summary>
    string Obj(string name, string query = null) => _t.Url("/v0/b/cadence-local.appspot.com/o/" + Uri.EscapeDataString(name) + (query == null ? "" : "?" + query));

    Task<(HttpStatusCode Status, JsonNode Body)> Upload(string name, byte[] bytes, string token, string type = "audio/mpeg")
        => StorageClient.Multipart(_t, name, bytes, token, type);

    /// <summary>
    /// A null token sends no Authorization header at all. The await has to stay: returning the task
    /// directly would dispose the request while it is still being sent.
    /// </summary>
    async Task<HttpResponseMessage> Send(HttpMethod m, string url, string token)
    {
        using var req = new HttpRequestMessage(m, url);
        if (token != null) req.Headers.TryAddWithoutValidation("Authorization", "Firebase " + token);
        return await _t.Http.SendAsync(req);
    }

    /// <summary>
    /// Uses the MP3 helper so that uploads named .mp3 get past the content check; n is the full
    /// size in bytes.
    /// </summary>
    static byte[] Bytes(int n) => StorageClient.Mp3(n);

    [Fact]
    public async Task TheOwnerUploadsAndAnyoneWithTheTokenDownloads()
    {
        var data = Bytes(70000);
        var (status, meta) = await Upload($"UserSongs/{_aUid}/k1.mp3", data, _a);
        Assert.Equal(HttpStatusCode.OK, status);
        // The cast to string throws on a JSON number, so this also checks that size is sent as
        // text; metageneration is checked the same way below.
        Assert.Equal("70000", (string)meta["size"]);
        Assert.Equal($"UserSongs/{_aUid}/k1.mp3", (string)meta["name"]);
        Assert.Equal("audio/mpeg", (string)meta["contentType"]);
        Assert.IsType<string>((string)meta["generation"]);
        var token = (string)meta["downloadTokens"];
        Assert.False(string.IsNullOrEmpty(token));

        // Sent without an Authorization header: the download token in the URL is enough by itself.
        var media = await _t.Http.GetAsync(Obj($"UserSongs/{_aUid}/k1.mp3", "alt=media&token=" + token));
        Assert.Equal(HttpStatusCode.OK, media.StatusCode);
        Assert.Equal(70000, media.Content.Headers.ContentLength);
        Assert.Equal(data, await media.Content.ReadAsByteArrayAsync());

        // A wrong token is refused when nobody is signed in, while the next request shows that a
        // signed-in user who is not the owner can read without any download token.
        Assert.Equal(HttpStatusCode.Forbidden, (await _t.Http.GetAsync(Obj($"UserSongs/{_aUid}/k1.mp3", "alt=media&token=wrong"))).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await Send(HttpMethod.Get, Obj($"UserSongs/{_aUid}/k1.mp3", "alt=media"), _b)).StatusCode);
        var metaAgain = JsonNode.Parse(await (await Send(HttpMethod.Get, Obj($"UserSongs/{_aUid}/k1.mp3"), _b)).Content.ReadAsStringAsync());
        Assert.Equal((string)meta["md5Hash"], (string)metaAgain["md5Hash"]);
    }

    /// <summary>
    /// Each row breaks one condition: another user's folder, no sign-in, a size of exactly 5 MiB,
    /// the extension, an extra folder level, or a place outside UserSongs.
    /// </summary>
    [Theory]
    [InlineData("UserSongs/owner-a/k1.mp3", "other", 1000)]
    [InlineData("UserSongs/owner-a/k1.mp3", "none", 1000)]
    [InlineData("UserSongs/owner-a/k1.mp3", "owner", 5 * 1024 * 1024)]
    [InlineData("UserSongs/owner-a/k1.exe", "owner", 1000)]
    [InlineData("UserSongs/owner-a/deeper/k1.mp3", "owner", 1000)]
    [InlineData("Elsewhere/k1.mp3", "owner", 1000)]
    public async Task UploadsOutsideTheRulesAreForbidden(string name, string who, int size)
    {
        var token = who switch { "owner" => _a, "other" => _b, _ => null };
        var (status, body) = await Upload(name, Bytes(size), token);
        Assert.Equal(HttpStatusCode.Forbidden, status);
        Assert.Equal(403, (int)body["error"]["code"]);
        // Checks just that the object cannot be fetched, because the kind of refusal may differ
        // with the path.
        Assert.NotEqual(HttpStatusCode.OK, (await Send(HttpMethod.Get, Obj(name), _a)).StatusCode);
    }

    /// <summary>
    /// With 5,242,879 bytes this is one short of the size refused above, and together the two tests
    /// fix the limit as exclusive.
    /// </summary>
    [Fact]
    public async Task AFileJustUnderTheLimitIsStored()
        => Assert.Equal(HttpStatusCode.OK, (await Upload($"UserSongs/{_aUid}/k1.bin", Bytes(5 * 1024 * 1024 - 1), _a, "application/octet-stream")).Status);

    [Fact]
    public async Task OnlyTheOwnerDeletesAndThenTheFileIsGone()
    {
        await Upload($"UserSongs/{_aUid}/k1.bin", Bytes(10), _a);
        // The stranger tries first, while the file still exists; after the owner's delete, a
        // refusal could no longer be told from a missing file.
        Assert.Equal(HttpStatusCode.Forbidden, (await Send(HttpMethod.Delete, Obj($"UserSongs/{_aUid}/k1.bin"), _b)).StatusCode);
        Assert.Equal(HttpStatusCode.NoContent, (await Send(HttpMethod.Delete, Obj($"UserSongs/{_aUid}/k1.bin"), _a)).StatusCode);
        var gone = await Send(HttpMethod.Get, Obj($"UserSongs/{_aUid}/k1.bin"), _a);
        Assert.Equal(HttpStatusCode.NotFound, gone.StatusCode);
        JsonAssert.Same("""{"error":{"code":404,"message":"Not Found."}}""", JsonNode.Parse(await gone.Content.ReadAsStringAsync()));
    }

    [Fact]
    public async Task OnlyTheOwnerChangesMetadata()
    {
        var (_, first) = await Upload($"UserSongs/{_aUid}/k1.mp3", Bytes(100), _a);
        // Sends its own request because Send has no way to carry a body.
        async Task<(HttpStatusCode, JsonNode)> Patch(string token, string json)
        {
            using var req = new HttpRequestMessage(HttpMethod.Patch, Obj($"UserSongs/{_aUid}/k1.mp3")) { Content = new StringContent(json) };
            req.Headers.TryAddWithoutValidation("Authorization", "Firebase " + token);
            var resp = await _t.Http.SendAsync(req);
            return (resp.StatusCode, JsonNode.Parse(await resp.Content.ReadAsStringAsync()));
        }
        Assert.Equal(HttpStatusCode.Forbidden, (await Patch(_b, """{"metadata":{"songId":"stolen"}}""")).Item1);
        var (status, meta) = await Patch(_a, """{"metadata":{"songId":"k1"},"cacheControl":"max-age=60"}""");
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal("k1", (string)meta["metadata"]["songId"]);
        // The upload counts as 1 and the owner's patch makes it 2, so the refused patch before it
        // must not have raised the number.
        Assert.Equal("2", (string)meta["metageneration"]);
        // The download token has to survive a metadata change, or links already handed out would
        // stop working.
        Assert.Equal((string)first["downloadTokens"], (string)meta["downloadTokens"]);
        // An explicit null removes the custom metadata, unlike leaving the key out.
        var (_, cleared) = await Patch(_a, """{"metadata":null}""");
        Assert.Null(cleared["metadata"]);
    }

    /// <summary>
    /// The first two rows declare the right type but have the wrong leading bytes and get 400. The
    /// last two start with ID3, as a tagged MP3 does, but declare another type and get 403.
    /// </summary>
    [Theory]
    [InlineData("PK", "audio/mpeg", HttpStatusCode.BadRequest)]
    [InlineData("", "audio/mpeg", HttpStatusCode.BadRequest)]
    [InlineData("ID3", "application/octet-stream", HttpStatusCode.Forbidden)]
    [InlineData("ID3", "audio/wav", HttpStatusCode.Forbidden)]
    public async Task AFileThatIsNotMp3AudioIsNotStoredAsASongsAudio(string start, string type, HttpStatusCode expected)
    {
        // The bytes after the start text stay zero, so the row with an empty start sends 2000 zero
        // bytes.
        var bytes = new byte[2000];
        System.Text.Encoding.ASCII.GetBytes(start).CopyTo(bytes, 0);
        var (status, _) = await Upload($"UserSongs/{_aUid}/k1.mp3", bytes, _a, type);
        Assert.Equal(expected, status);
        Assert.Equal(HttpStatusCode.NotFound, (await Send(HttpMethod.Get, Obj($"UserSongs/{_aUid}/k1.mp3"), _a)).StatusCode);
    }

    [Fact]
    public async Task EachPlayerPublishesAtMostTheDailyNumberOfSongsADay()
    {
        // The server from InitializeAsync runs without this clock, so the test starts one whose
        // day it can move forward by hand.
        var clock = new ManualClock();
        await using var t = await TestServer.Start(clock: clock);
        string a = await t.TokenFor("owner-a"), b = await t.TokenFor("other-b");
        async Task<HttpStatusCode> Notes(string token, string uid, string key, int size = 10)
            => (await StorageClient.Multipart(t, $"UserSongs/{uid}/{key}.bin", Bytes(size), token, "application/octet-stream")).Status;
        // A refused upload (over the size limit) costs nothing.
        Assert.Equal(HttpStatusCode.Forbidden, await Notes(a, "owner-a", "big", 5 * 1024 * 1024));
        // k0 to k4 use up the five uploads of the day, so k5 is the first to get 429. The other
        // user still succeeds, which shows that the count is kept per user.
        for (int i = 0; i < 5; i++) Assert.Equal(HttpStatusCode.OK, await Notes(a, "owner-a", "k" + i));
        Assert.Equal((HttpStatusCode)429, await Notes(a, "owner-a", "k5"));
        Assert.Equal(HttpStatusCode.OK, await Notes(b, "other-b", "k0"));
        // The count survives a restart and starts again the next day.
        await t.Restart();
        Assert.Equal((HttpStatusCode)429, await Notes(a, "owner-a", "k5"));
        clock.Advance(TimeSpan.FromDays(1));
        // Takes a new token, since the earlier one was issued a day ago by the server's clock.
        Assert.Equal(HttpStatusCode.OK, await Notes(await t.TokenFor("owner-a"), "owner-a", "k5"));
    }

    [Fact]
    public async Task AnObjectNameNeverBecomesAPath()
    {
        var (status, _) = await Upload($"UserSongs/{_aUid}/../../../escape.mp3", Bytes(10), _a);
        Assert.Equal(HttpStatusCode.BadRequest, status);
        // Two of the three .. steps cancel UserSongs and the owner's folder, and the third climbs
        // out. Joined to the data directory, the name would land beside it, which is where this
        // looks.
        Assert.False(File.Exists(Path.Combine(_t.DataDir, "..", "escape.mp3")));
    }

    [Fact]
    public async Task AMirrorSongDownloadsWithItsLength()
    {
        var mirror = Path.Combine(_t.DataDir, "mirror");
        Directory.CreateDirectory(Path.Combine(mirror, "Songs", "MIDI"));
        var bytes = Bytes(300000);
        File.WriteAllBytes(Path.Combine(mirror, "Songs", "MIDI", "tune.mp3"), bytes);
        // The file is written before this server starts, and MirrorDir points the server at it in
        // place of the default folder.
        await using var s = await TestServer.Start(configure: o => o.MirrorDir = mirror);

        // Returns as soon as the headers arrive. By default HttpClient would buffer the whole body
        // first, and the loop below would not be reading from the network.
        using var resp = await s.Http.GetAsync(s.Url("/mirror/Songs/MIDI/tune.mp3"), HttpCompletionOption.ResponseHeadersRead);
        Assert.Equal(HttpStatusCode.OK, resp.StatusCode);
        Assert.Equal(300000, resp.Content.Headers.ContentLength);
        Assert.Equal("audio/mpeg", resp.Content.Headers.ContentType.MediaType);
        using var stream = await resp.Content.ReadAsStreamAsync();
        var got = new MemoryStream();
        var buf = new byte[8192];
        var progress = new List<long>();
        int n;
        // Records the running total after each read. With an 8192-byte buffer, 300,000 bytes take
        // at least 37 reads, so progress must have more than one entry.
        while ((n = await stream.ReadAsync(buf)) > 0) { got.Write(buf, 0, n); progress.Add(got.Length); }
        Assert.Equal(bytes, got.ToArray());
        Assert.True(progress.Count > 1);

        Assert.Equal(HttpStatusCode.NotFound, (await s.Http.GetAsync(s.Url("/mirror/Songs/MIDI/missing.mp3"))).StatusCode);
        // The slashes are escaped so that the client does not fold the .. parts away before
        // sending and the server has to deal with them.
        Assert.Equal(HttpStatusCode.NotFound, (await s.Http.GetAsync(s.Url("/mirror/..%2F..%2Fdatabase.db"))).StatusCode);
    }

    [Fact]
    public async Task TheBuiltInMirrorServesTheCataloguesSongs()
    {
        var builtIn = Path.Combine(AppContext.BaseDirectory, "assets", "mirror", "Songs", "MIDI");
        // Directory order is not guaranteed, so sorting picks the same song on each run; First
        // throws if the folder holds no MP3.
        var first = Directory.EnumerateFiles(builtIn, "*.mp3").OrderBy(x => x, StringComparer.Ordinal).First();
        var resp = await _t.Http.GetAsync(_t.Url("/mirror/Songs/MIDI/" + Path.GetFileName(first)), HttpCompletionOption.ResponseHeadersRead);
        Assert.Equal(HttpStatusCode.OK, resp.StatusCode);
        Assert.Equal(new FileInfo(first).Length, resp.Content.Headers.ContentLength);
        // A snapshot with no rows sends the leaderboards to the database.
        Assert.StartsWith("boardId,name,fbId,score", await _t.Http.GetStringAsync(_t.Url("/mirror/LeaderBoard/Data.csv")));
    }
}
