/*
 * Drives multipart and resumable uploads against a live server through StorageClient and checks
 * what is answered, stored and counted. InitializeAsync starts the server before it asks for the
 * owner's token, and xUnit makes a new instance for each test case, so the cases share neither
 * server nor token. The tests judge the outcome from outside, with Stat for the metadata and
 * Download for the bytes; one also looks into the storage directory for leftovers.
 */
using System.Net;
using System.Net.Http.Headers;
using static Cadence.Online.Tests.StorageClient;

namespace Cadence.Online.Tests;

/// <summary>The two upload forms the client libraries speak, and the refusal of anything else.</summary>
public sealed class StorageUploadFormsTests : IAsyncLifetime
{
    TestServer _t;
    string _owner;
    const string Uid = "owner-a";

    public async Task InitializeAsync()
    {
        _t = await TestServer.Start();
        _owner = await _t.TokenFor(Uid);
    }
    public async Task DisposeAsync() => await _t.DisposeAsync();

    /// <summary>
    /// Takes the download token from the metadata, then fetches the bytes with that token in the
    /// query and no Authorization header. GetByteArrayAsync throws on an error status, so a failed
    /// download fails the test.
    /// </summary>
    async Task<byte[]> Download(string name)
    {
        var (_, meta) = await Stat(_t, name, _owner);
        return await _t.Http.GetByteArrayAsync(Object(_t, name, "alt=media&token=" + (string)meta["downloadTokens"]));
    }

    /// <summary>
    /// The cases are no protocol header, an unsupported protocol, a resumable request without a
    /// command, a finalize sent to the collection with no session opened, and a multipart claim
    /// over a body that is plain audio.
    /// </summary>
    [Theory]
    [InlineData(null, null, "audio/mpeg")]
    [InlineData("media", null, "audio/mpeg")]
    [InlineData("resumable", null, "audio/mpeg")]
    [InlineData("resumable", "upload, finalize", "audio/mpeg")]
    [InlineData("multipart", null, "audio/mpeg")]
    public async Task AnUploadInNeitherFormIsRefusedBeforeAnythingIsStoredOrCounted(string protocol, string command, string contentType)
    {
        // Six tries is one more than the day's five songs, so if refused uploads were counted, the
        // publishing below would fail.
        for (int i = 0; i < 6; i++)
        {
            using var req = new HttpRequestMessage(HttpMethod.Post, Collection(_t, "uploadType=media&name=" + Uri.EscapeDataString($"UserSongs/{Uid}/k{i}.mp3")));
            // Owner, path, type and audio are all acceptable, which leaves the form of the request
            // as the reason for the refusal.
            req.Content = new ByteArrayContent(Mp3(1000));
            req.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
            if (protocol != null) req.Headers.Add("X-Goog-Upload-Protocol", protocol);
            if (command != null) req.Headers.Add("X-Goog-Upload-Command", command);
            Authorize(req, _owner);
            Assert.Equal(HttpStatusCode.BadRequest, (await _t.Http.SendAsync(req)).StatusCode);
            Assert.Equal(HttpStatusCode.NotFound, (await Stat(_t, $"UserSongs/{Uid}/k{i}.mp3", _owner)).Status);
        }
        // None of them counted: the day's five songs are all still there to publish.
        for (int i = 0; i < 5; i++) Assert.Equal(HttpStatusCode.OK, (await Multipart(_t, $"UserSongs/{Uid}/s{i}.bin", Mp3(10), _owner, "application/octet-stream")).Status);
    }

    [Fact]
    public async Task AMultipartUploadStoresItsDataWithItsMetadata()
    {
        var name = $"UserSongs/{Uid}/k1.bin";
        var data = Mp3(3000);
        var (status, meta) = await Multipart(_t, name, data, _owner, "application/octet-stream", new Dictionary<string, string> { ["songId"] = "k1", ["level"] = "3" });
        Assert.Equal(HttpStatusCode.OK, status);
        // The size comes back as a JSON string, not a number, hence the cast to string and the
        // quoted 3000.
        Assert.Equal("3000", (string)meta["size"]);
        Assert.Equal("application/octet-stream", (string)meta["contentType"]);
        JsonAssert.Same("""{"songId":"k1","level":"3"}""", meta["metadata"]);
        // The store reports the MD5 in Base64, not in hexadecimal.
        Assert.Equal(Convert.ToBase64String(System.Security.Cryptography.MD5.HashData(data)), (string)meta["md5Hash"]);
        Assert.Equal(data, await Download(name));
        // A new upload replaces the custom metadata with its own.
        var (_, again) = await Multipart(_t, name, data, _owner, "application/octet-stream");
        Assert.Null(again["metadata"]);
    }

    [Fact]
    public async Task AResumableUploadGoesInChunksAndResumesFromWhatArrived()
    {
        var name = $"UserSongs/{Uid}/k1.mp3";
        var data = Mp3(600 * 1024);
        // The 614,400 bytes go out as two chunks of 262,144 and a rest of 90,112, so the last one
        // is shorter than the others.
        const int chunk = 256 * 1024;
        var (start, url) = await StartResumable(_t, name, data.Length, _owner);
        Assert.Equal(HttpStatusCode.OK, start.StatusCode);
        Assert.Equal("active", Header(start, "X-Goog-Upload-Status"));
        Assert.StartsWith(_t.Server.BaseUrl + "/v0/b/", url);

        var first = await ResumableCommand(_t, url, "upload", 0, data[..chunk], _owner);
        Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        Assert.Equal("active", Header(first, "X-Goog-Upload-Status"));
        // A chunk at the wrong offset changes nothing; a query tells where to go on.
        Assert.Equal(HttpStatusCode.BadRequest, (await ResumableCommand(_t, url, "upload", 2 * chunk, data[chunk..(2 * chunk)], _owner)).StatusCode);
        // Sending the whole file again from offset 0 is refused as well: once a chunk has arrived,
        // the upload has to go on from its end.
        Assert.Equal(HttpStatusCode.BadRequest, (await ResumableCommand(_t, url, "upload, finalize", 0, data, _owner)).StatusCode);
        var query = await ResumableCommand(_t, url, "query", 0, null, _owner);
        // Still one chunk, which shows that neither refused command added or dropped bytes.
        Assert.Equal(chunk.ToString(), Header(query, "X-Goog-Upload-Size-Received"));
        // The object has no metadata until the upload is finalized.
        Assert.Equal(HttpStatusCode.NotFound, (await Stat(_t, name, _owner)).Status);

        Assert.Equal(HttpStatusCode.OK, (await ResumableCommand(_t, url, "upload", chunk, data[chunk..(2 * chunk)], _owner)).StatusCode);
        var last = await ResumableCommand(_t, url, "upload, finalize", 2 * chunk, data[(2 * chunk)..], _owner);
        Assert.Equal(HttpStatusCode.OK, last.StatusCode);
        Assert.Equal("final", Header(last, "X-Goog-Upload-Status"));
        // The finalize answer carries the finished object's metadata, as a multipart upload's
        // does.
        var (_, meta) = await Answer(last);
        Assert.Equal(data.Length.ToString(), (string)meta["size"]);
        Assert.Equal("audio/mpeg", (string)meta["contentType"]);
        Assert.Equal(data, await Download(name));
        // The session ends with the upload.
        Assert.Equal(HttpStatusCode.NotFound, (await ResumableCommand(_t, url, "query", 0, null, _owner)).StatusCode);
    }

    /// <summary>
    /// The session declares 1000 bytes. One case cancels it before any data, the other finalizes
    /// after 100 bytes, which is an error because 900 are missing.
    /// </summary>
    [Theory]
    [InlineData("cancel", 0, 0)]
    [InlineData("upload, finalize", 0, 100)]
    public async Task ACancelledOrShortResumableUploadStoresNothing(string command, long offset, int bytes)
    {
        var name = $"UserSongs/{Uid}/k1.mp3";
        var (_, url) = await StartResumable(_t, name, 1000, _owner);
        var r = await ResumableCommand(_t, url, command, offset, Mp3(bytes), _owner);
        Assert.Equal(command == "cancel" ? HttpStatusCode.OK : HttpStatusCode.BadRequest, r.StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await Stat(_t, name, _owner)).Status);
        // Looks at the directory itself, since a leftover staging file would not show in Stat.
        Assert.Empty(Directory.EnumerateFiles(Path.Combine(_t.DataDir, "storage")));
    }
}
