/*
 * Checks that the file store refuses bad uploads early and that a refusal or a failure leaves the
 * stored files as they were. Each case runs on its own server with tokens for an owner and a
 * second user. Most requests go through StorageClient, but StreamUpload writes to a raw socket to
 * see how much the server takes before it answers. Some tests replace hooks on the server's object
 * store to fail a write or break off a commit, and several then count the files in StorageDir,
 * where a stray blob or staging file would show.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using static Cadence.Online.Tests.StorageClient;

namespace Cadence.Online.Tests;

/// <summary>Uploads judged before they are read, cut off at the rules' limit, and never half-stored.</summary>
public sealed class StorageUploadSafetyTests : IAsyncLifetime
{
    TestServer _t;
    string _owner, _other;
    const string Uid = "owner-a";
    /// <summary>
    /// 5,242,880 bytes. The tests step just over it, by 1 or by 100, to be refused for size alone.
    /// </summary>
    const int Limit = 5 * 1024 * 1024;

    public async Task InitializeAsync()
    {
        _t = await TestServer.Start();
        _owner = await _t.TokenFor(Uid);
        _other = await _t.TokenFor("other-b");
    }
    public async Task DisposeAsync() => await _t.DisposeAsync();

    string StorageDir => Path.Combine(_t.DataDir, "storage");

    /// <summary>
    /// Streams a chunked multipart upload of up to <paramref name="total"/> data bytes over a raw socket
    /// for as long as the server takes them, then reads its answer: the status line, and how many bytes
    /// went out before the server cut the connection (all of them if it read the whole body).
    /// </summary>
    async Task<(string StatusLine, long Sent)> StreamUpload(string name, string token, long total)
    {
        var uri = new Uri(_t.Server.BaseUrl);
        using var client = new TcpClient();
        await client.ConnectAsync(uri.Host, uri.Port);
        var stream = client.GetStream();
        // Written by hand because the test needs a body with no declared length: chunked encoding
        // leaves the server nothing to judge the size by until the bytes arrive.
        var head = $"POST /v0/b/{Bucket}/o?name={Uri.EscapeDataString(name)} HTTP/1.1\r\nHost: {uri.Host}\r\nX-Goog-Upload-Protocol: multipart\r\n"
            + "Content-Type: multipart/related; boundary=bnd\r\nTransfer-Encoding: chunked\r\n"
            + (token == null ? "" : $"Authorization: Firebase {token}\r\n") + "\r\n";
        // Opens the data part and leaves it open: neither a closing boundary nor a last empty
        // chunk follows, so the server has to answer without seeing the body's end.
        var preamble = Encoding.ASCII.GetBytes($"--bnd\r\nContent-Type: application/json\r\n\r\n{{\"name\":\"{name}\",\"contentType\":\"application/octet-stream\"}}\r\n--bnd\r\nContent-Type: application/octet-stream\r\n\r\n");
        // One limit for the writes and the read together. Running out of it throws
        // OperationCanceledException, which the catch below does not take, so a server that never
        // answers fails the test.
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        long sent = 0;
        // Frames data as one HTTP chunk, its length in hexadecimal first: 65,536 bytes are
        // announced as 10000. Only the data counts as sent, the preamble included, not the framing
        // or the head.
        async Task Chunk(byte[] data)
        {
            await stream.WriteAsync(Encoding.ASCII.GetBytes(data.Length.ToString("x") + "\r\n"), stop.Token);
            await stream.WriteAsync(data, stop.Token);
            await stream.WriteAsync("\r\n"u8.ToArray(), stop.Token);
            sent += data.Length;
        }
        try
        {
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head), stop.Token);
            await Chunk(preamble);
            var chunk = new byte[64 * 1024];
            while (sent < total) await Chunk(chunk);
        }
        catch (IOException) { }
        // The answer went out before the connection was cut, so it is still there to read.
        var buf = new byte[4096];
        // A single read of up to 4096 bytes, enough for the status line. If the connection closed
        // without an answer, n is 0 and the status line is empty.
        int n = await stream.ReadAsync(buf, stop.Token);
        return (Encoding.ASCII.GetString(buf, 0, n).Split("\r\n")[0], sent);
    }

    /// <summary>
    /// The cases are a signed-out caller, another user, the owner with too many bytes, and the
    /// owner outside the paths the rules open. Only the third needs any of the body to be refused.
    /// </summary>
    [Theory]
    [InlineData(null, "UserSongs/owner-a/k1.bin")]
    [InlineData("other", "UserSongs/owner-a/k1.bin")]
    [InlineData("owner", "UserSongs/owner-a/k1.bin")]
    [InlineData("owner", "Elsewhere/k1.bin")]
    public async Task AChunkedUploadTheRulesRefuseIsCutOffLongBeforeItsEnd(string who, string name)
    {
        const long attack = 60L * 1024 * 1024;
        // Theory arguments must be constants, so the cases name a caller and the token made in
        // InitializeAsync is looked up here.
        var token = who switch { "owner" => _owner, "other" => _other, _ => null };
        var (status, sent) = await StreamUpload(name, token, attack);
        lock (_t.Log) Assert.True(status == "HTTP/1.1 403 Forbidden", $"answered \"{status}\" after {sent} bytes; the server's log: {string.Join(" | ", _t.Log)}");
        // What went out is at most the rules' limit, a short rest and what the sockets' buffers hold: far from the whole body.
        Assert.True(sent < attack / 2, $"{sent} bytes were sent before the refusal");
        // Not simply NotFound: under Elsewhere the owner may not read either, so the status
        // differs between the cases.
        Assert.NotEqual(HttpStatusCode.OK, (await Stat(_t, name, _owner)).Status);
        // Nothing is left behind, not even a partly written staging file.
        Assert.Empty(Directory.EnumerateFiles(StorageDir));
    }

    [Fact]
    public async Task ADeclaredSizeOverTheLimitIsRefusedBeforeTheBodyAndTheStoredFileStays()
    {
        var name = $"UserSongs/{Uid}/k1.bin";
        var (_, before) = await Multipart(_t, name, Mp3(1000), _owner, "application/octet-stream");
        // HttpClient computes the length of this content and declares it, unlike StreamUpload, so
        // the server can refuse from the headers.
        var (status, body) = await Multipart(_t, name, new byte[Limit + 100], _owner, "application/octet-stream");
        Assert.Equal(HttpStatusCode.Forbidden, status);
        JsonAssert.Same("""{"error":{"code":403,"message":"Permission denied."}}""", body);
        var (_, after) = await Stat(_t, name, _owner);
        // An unchanged hash and size show that the refused upload did not touch the object it
        // would have replaced.
        Assert.Equal((string)before["md5Hash"], (string)after["md5Hash"]);
        Assert.Equal("1000", (string)after["size"]);
        // The one file is the first upload's blob; a second would be a leftover of the refused
        // one.
        Assert.Single(Directory.EnumerateFiles(StorageDir));
    }

    [Fact]
    public async Task AResumableUploadStopsAtTheLimitAndLeavesNothing()
    {
        var name = $"UserSongs/{Uid}/k1.bin";
        // A start that declares a size over the limit is refused; one that declares less cannot send more.
        Assert.Equal(HttpStatusCode.Forbidden, (await StartResumable(_t, name, Limit + 1, _owner, "application/octet-stream")).Response.StatusCode);
        var (start, url) = await StartResumable(_t, name, 1000, _owner, "application/octet-stream");
        Assert.Equal(HttpStatusCode.OK, start.StatusCode);
        // Knowing the upload URL is not enough: the token is judged on each command. The owner's
        // session must survive this refusal, as the next command uses it.
        Assert.Equal(HttpStatusCode.Forbidden, (await ResumableCommand(_t, url, "upload", 0, new byte[256 * 1024], _other)).StatusCode);
        // The session declared 1000 bytes, yet this chunk is one byte over the limit, so the bytes
        // that arrive are checked and not just the declaration.
        var big = await ResumableCommand(_t, url, "upload", 0, new byte[Limit + 1], _owner);
        Assert.Equal(HttpStatusCode.Forbidden, big.StatusCode);
        // The session is gone with its bytes.
        Assert.Equal(HttpStatusCode.NotFound, (await ResumableCommand(_t, url, "query", 0, null, _owner)).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await Stat(_t, name, _owner)).Status);
        Assert.Empty(Directory.EnumerateFiles(StorageDir));
    }

    [Theory]
    [InlineData("multipart")]
    [InlineData("resumable")]
    public async Task AFullDiskAnswersItsOwnStatusAndKeepsTheStoredFile(string form)
    {
        var name = $"UserSongs/{Uid}/k1.mp3";
        var (_, before) = await Multipart(_t, name, Mp3(5000), _owner);
        var store = _t.Server.Context.Objects;
        // Kept so that the last upload can run on the normal staging files again.
        var real = store.OpenStaging;
        // Every write to /dev/full fails as a write to a full disk does.
        store.OpenStaging = (path, mode) => { real(path, mode).Dispose(); return new FileStream("/dev/full", FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite, 1); };
        HttpStatusCode status;
        JsonNode body;
        if (form == "multipart") (status, body) = await Multipart(_t, name, Mp3(300_000), _owner);
        else
        {
            var (_, url) = await StartResumable(_t, name, 300_000, _owner);
            (status, body) = await Answer(await ResumableCommand(_t, url, "upload, finalize", 0, Mp3(300_000), _owner));
        }
        // Must be put back before the final upload, which shows that the failure was not a lasting
        // one.
        store.OpenStaging = real;
        Assert.Equal(HttpStatusCode.InsufficientStorage, status);
        Assert.Contains("no room", (string)body["error"]["message"]);
        var (_, after) = await Stat(_t, name, _owner);
        Assert.Equal((string)before["md5Hash"], (string)after["md5Hash"]);
        // The store's staging files end in .part; the failed upload must have removed its own.
        Assert.DoesNotContain(Directory.EnumerateFiles(StorageDir), f => f.EndsWith(".part"));
        lock (_t.Log) Assert.Contains(_t.Log, l => l.Contains("disk is full"));
        Assert.Equal(HttpStatusCode.OK, (await Multipart(_t, name, Mp3(300_000), _owner)).Status);
    }

    /// <summary>
    /// The values hold a line break that would start a second header, a character outside ASCII, a
    /// bare line feed, and a break at the very end.
    /// </summary>
    [Theory]
    [InlineData("contentDisposition", "inline\r\nSet-Cookie: a=b")]
    [InlineData("contentDisposition", "inline; filename=\"\u00e9.mp3\"")]
    [InlineData("cacheControl", "max-age=60\nX: y")]
    [InlineData("contentType", "audio/mpeg\r\n")]
    public async Task MetadataAHeaderCannotCarryIsRefusedAndDownloadsGoOn(string field, string value)
    {
        var name = $"UserSongs/{Uid}/k1.mp3";
        var (_, first) = await Multipart(_t, name, Mp3(1000), _owner);
        // ToJsonString escapes the line breaks, so the request is well-formed JSON and it is the
        // decoded value that gets refused.
        using (var patch = new HttpRequestMessage(HttpMethod.Patch, Object(_t, name)) { Content = new StringContent(new JsonObject { [field] = value }.ToJsonString()) })
        {
            Authorize(patch, _owner);
            Assert.Equal(HttpStatusCode.BadRequest, (await _t.Http.SendAsync(patch)).StatusCode);
        }
        // Nor does an upload carry it in.
        var meta = new JsonObject { ["name"] = name, ["contentType"] = "audio/mpeg", [field] = value };
        // In the contentType case the later entry in the initializer has replaced "audio/mpeg", so
        // the bad value is the one sent.
        using (var up = new HttpRequestMessage(HttpMethod.Post, Collection(_t, "name=" + Uri.EscapeDataString(name))) { Content = MultipartBody(meta.ToJsonString(), new ByteArrayContent(Mp3(2000))) })
        {
            Authorize(up, _owner);
            Assert.Equal(HttpStatusCode.BadRequest, (await _t.Http.SendAsync(up)).StatusCode);
        }
        var (_, after) = await Stat(_t, name, _owner);
        // An absent field reads as null on both sides; both become empty text, so the check is
        // that the field did not change.
        Assert.Equal((string)first[field] ?? "", (string)after[field] ?? "");
        // Still the first upload's size, not the 2000 bytes of the refused one.
        Assert.Equal("1000", (string)after["size"]);
        var media = await _t.Http.GetAsync(Object(_t, name, "alt=media&token=" + (string)after["downloadTokens"]));
        Assert.Equal(HttpStatusCode.OK, media.StatusCode);
        // A bad value kept in the metadata would show here, where the store has to write its
        // headers for a download.
        Assert.Equal(Mp3(1000), await media.Content.ReadAsByteArrayAsync());
    }

    [Theory]
    [InlineData("text/html", false)]
    [InlineData("TEXT/HTML; charset=utf-8", false)]
    [InlineData("image/svg+xml", false)]
    [InlineData("application/octet-stream", true)]
    public async Task OnlyTheGamesOwnTypesAreShownInPlace(string type, bool inline)
    {
        var name = $"UserSongs/{Uid}/k1.bin";
        // Uploaded under an allowed type; the type under test is set by the patch, so the download
        // is judged by the metadata as it stands then.
        var (_, meta) = await Multipart(_t, name, "<html><script>steal()</script></html>"u8.ToArray(), _owner, "application/octet-stream");
        // Asks for inline in every case, so an attachment in the answer is the server's own
        // decision.
        using (var patch = new HttpRequestMessage(HttpMethod.Patch, Object(_t, name)) { Content = new StringContent(new JsonObject { ["contentType"] = type, ["contentDisposition"] = "inline" }.ToJsonString()) })
        {
            Authorize(patch, _owner);
            Assert.Equal(HttpStatusCode.OK, (await _t.Http.SendAsync(patch)).StatusCode);
        }
        var media = await _t.Http.GetAsync(Object(_t, name, "alt=media&token=" + (string)meta["downloadTokens"]));
        Assert.Equal(HttpStatusCode.OK, media.StatusCode);
        Assert.Equal("nosniff", media.Headers.GetValues("X-Content-Type-Options").Single());
        // .NET keeps this header with the content's headers. A missing one gives null, which
        // matches neither expected value.
        var disposition = media.Content.Headers.ContentDisposition?.DispositionType;
        Assert.Equal(inline ? "inline" : "attachment", disposition);
    }

    /// <summary>
    /// Replacing a file goes in steps: the new bytes are renamed into place, the metadata is
    /// written, then the old bytes are removed. The cases stop after the first and after the second
    /// step; whichever blob the metadata names at that point has to survive.
    /// </summary>
    [Theory]
    [InlineData("after the rename, before the metadata", false)]
    [InlineData("after the metadata, before the old bytes go", true)]
    public async Task AStopInsideAnUploadsCommitLeavesNoBlobWithoutMetadataAfterTheNextStart(string where, bool newKept)
    {
        var name = $"UserSongs/{Uid}/k1.mp3";
        var first = Mp3(1000);
        Assert.Equal(HttpStatusCode.OK, (await Multipart(_t, name, first, _owner)).Status);
        var objects = _t.Server.Context.Objects;
        // An exception from the hook ends the commit at that step and stands for the process
        // stopping there.
        void Stop() => throw new IOException("the server stops here");
        if (newKept) objects.AfterMetadata = Stop; else objects.AfterRename = Stop;
        var second = Mp3(2000);
        // The answer is ignored, as only the state left on disk matters.
        await Multipart(_t, name, second, _owner);
        objects.AfterMetadata = objects.AfterRename = null;
        // Both blobs are still there, which proves that the stop hit inside the commit and that
        // the restart has something to clean up.
        Assert.Equal(2, Directory.EnumerateFiles(StorageDir).Count());

        await _t.Restart();
        var (_, meta) = await Stat(_t, name, _owner);
        // Assert.True is used for its message, so a failure names the point of the stop.
        Assert.True((newKept ? second.Length : first.Length).ToString() == (string)meta["size"], where);
        var media = await _t.Http.GetByteArrayAsync(Object(_t, name, "alt=media&token=" + (string)meta["downloadTokens"]));
        Assert.Equal(newKept ? second : first, media);
        // The one blob left is the one the metadata names.
        Assert.Single(Directory.EnumerateFiles(StorageDir));
    }

    [Fact]
    public async Task AStopInsideADeleteLeavesNoBlobBehindAfterTheNextStart()
    {
        var name = $"UserSongs/{Uid}/k1.mp3";
        Assert.Equal(HttpStatusCode.OK, (await Multipart(_t, name, Mp3(1000), _owner)).Status);
        var objects = _t.Server.Context.Objects;
        // The same hook runs in a delete once the metadata is gone and before the blob is removed.
        objects.AfterMetadata = () => throw new IOException("the server stops here");
        var delete = new HttpRequestMessage(HttpMethod.Delete, Object(_t, name));
        Authorize(delete, _owner);
        await _t.Http.SendAsync(delete);
        objects.AfterMetadata = null;
        // The blob has outlived its metadata; without this check the test could pass with the hook
        // never called.
        Assert.Single(Directory.EnumerateFiles(StorageDir));

        await _t.Restart();
        Assert.Equal(HttpStatusCode.NotFound, (await Stat(_t, name, _owner)).Status);
        Assert.Empty(Directory.EnumerateFiles(StorageDir));
    }

    /// <summary>An ID3v2 header declaring a tag of <paramref name="size"/> bytes.</summary>
    static byte[] Id3(int size, byte flags = 0) => [(byte)'I', (byte)'D', (byte)'3', 4, 0, flags, (byte)(size >> 21 & 0x7F), (byte)(size >> 14 & 0x7F), (byte)(size >> 7 & 0x7F), (byte)(size & 0x7F)];

    /// <summary>
    /// Id3 spreads the size over four bytes of seven bits each, as ID3v2 does, and does not count
    /// the ten-byte header. In the second case a size of 4 skips the frame header, so the check
    /// lands on the page. In the footer case flag 0x10 adds ten bytes after the tag, which puts the
    /// frame at 10 + 2 + 10 = 22. The last case, FF F9, has the two layer bits at zero, a reserved
    /// value.
    /// </summary>
    public static TheoryData<string, byte[], bool> AudioStarts => new()
    {
        { "an ID3 tag, then a page", [.. Id3(0), .. "<html><body>hi</body></html>"u8.ToArray()], false },
        { "an ID3 tag whose size points past a frame into a page", [.. Id3(4), 0xFF, 0xFB, 0x90, 0x64, .. "<html>"u8.ToArray()], false },
        { "an ID3 tag, then a frame", [.. Id3(6), 0, 0, 0, 0, 0, 0, 0xFF, 0xFB, 0x90, 0x64, 1, 2, 3], true },
        { "an ID3 tag with a footer, then a frame", [.. Id3(2, 0x10), 0, 0, .. new byte[10], 0xFF, 0xF3, 0x64, 0xC4, 1], true },
        { "a frame with no tag", [0xFF, 0xFB, 0x90, 0x64, 1, 2, 3, 4], true },
        { "a frame sync with a reserved layer", [0xFF, 0xF9, 0x90, 0x64, 1, 2, 3, 4], false },
    };

    [Theory]
    [MemberData(nameof(AudioStarts))]
    public async Task OnlyMpegAudioIsStoredAsASongsAudio(string what, byte[] start, bool stored)
    {
        // Zeros fill the rest, so the cases are alike in length and differ only in how they begin.
        var bytes = new byte[2000];
        start.CopyTo(bytes, 0);
        var (status, _) = await Multipart(_t, $"UserSongs/{Uid}/k1.mp3", bytes, _owner);
        Assert.True((stored ? HttpStatusCode.OK : HttpStatusCode.BadRequest) == status, $"{what}: {status}");
        Assert.Equal(stored ? HttpStatusCode.OK : HttpStatusCode.NotFound, (await Stat(_t, $"UserSongs/{Uid}/k1.mp3", _owner)).Status);
    }

    [Fact]
    public async Task AFilesRightsDoNotReachBelowItsName()
    {
        // The name goes on below k1.bin, a path at which the owner could write a file.
        var name = $"UserSongs/{Uid}/k1.bin/page.html";
        Assert.Equal(HttpStatusCode.Forbidden, (await Multipart(_t, name, "<html></html>"u8.ToArray(), _owner, "text/html")).Status);
        // The status is left open because the owner may not be allowed to read this path either.
        Assert.NotEqual(HttpStatusCode.OK, (await Stat(_t, name, _owner)).Status);
        Assert.Empty(Directory.EnumerateFiles(StorageDir));
    }

    [Fact]
    public async Task ASongsAudioCountsWithItsNotesAsOneOfTheDay()
    {
        // Ten uploads for five songs: they all succeed only if a song's .bin and .mp3 are counted
        // as one.
        for (int i = 0; i < 5; i++)
        {
            Assert.Equal(HttpStatusCode.OK, (await Multipart(_t, $"UserSongs/{Uid}/k{i}.bin", Mp3(100), _owner, "application/octet-stream")).Status);
            Assert.Equal(HttpStatusCode.OK, (await Multipart(_t, $"UserSongs/{Uid}/k{i}.mp3", Mp3(100), _owner)).Status);
        }
        // A sixth song is refused by its audio as by its notes, and nothing of it is stored.
        Assert.Equal((HttpStatusCode)429, (await Multipart(_t, $"UserSongs/{Uid}/k5.mp3", Mp3(100), _owner)).Status);
        // Refusing the audio must not have booked the sixth song, or its notes would pass as part
        // of a counted one.
        Assert.Equal((HttpStatusCode)429, (await Multipart(_t, $"UserSongs/{Uid}/k5.bin", Mp3(100), _owner, "application/octet-stream")).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await Stat(_t, $"UserSongs/{Uid}/k5.mp3", _owner)).Status);
        // Publishing a counted song again (new notes, new audio) is the same song.
        Assert.Equal(HttpStatusCode.OK, (await Multipart(_t, $"UserSongs/{Uid}/k0.bin", Mp3(200), _owner, "application/octet-stream")).Status);
        // The day's count is used up by now, so this succeeds only because k0 is already among the
        // five.
        Assert.Equal(HttpStatusCode.OK, (await Multipart(_t, $"UserSongs/{Uid}/k0.mp3", Mp3(200), _owner)).Status);
    }
}
