/*
 * Starts a server on a small content mirror and a configuration file, then checks what it serves
 * and what it refuses. InitializeAsync writes and dates these files before the start and hands
 * their paths over through the options. A client reads the configuration, takes the base address
 * from its link field and appends a relative content path to fetch a file, and the first test
 * walks that same path. Event records go the other way, posted as form data and appended to a file
 * in the data folder.
 */
using System.Net;
using System.Text.Json.Nodes;

namespace Cadence.Online.Tests;

/// <summary>The content SDK's configuration service, its content and media paths, and its event service.</summary>
public sealed class ContentServiceTests : IAsyncLifetime
{
    /// <summary>
    /// Letters and digits only, the form of key that the configuration path accepts.
    /// </summary>
    const string Key = "ABCDEFGHIJ0123456789";
    TestServer _t;
    string _config, _mirror;

    public async Task InitializeAsync()
    {
        var dir = Path.Combine(Path.GetTempPath(), "cadence-content-tests", Guid.NewGuid().ToString("N"));
        _mirror = Path.Combine(dir, "mirror");
        Directory.CreateDirectory(Path.Combine(_mirror, "Songs", "MIDI"));
        File.WriteAllBytes(Path.Combine(_mirror, "Songs", "MIDI", "tune.mp3"), new byte[] { 1, 2, 3 });
        _config = Path.Combine(dir, "QLM_Config.json");
        // The link is empty on disk, so the address the first test finds there must have been
        // filled in by the server.
        File.WriteAllText(_config, "{\"bundle_id\":\"b\",\"link\":\"\",\"data\":[{\"song_id\":\"Q1\",\"content_link\":[{\"file_type\":\".mp3\",\"content_link\":\"Songs/MIDI/tune.mp3\",\"id\":\"a\"}]}]}");
        // A fixed time in whole seconds, since HTTP dates carry no fractions; the
        // If-Modified-Since cases are chosen around this instant.
        File.SetLastWriteTimeUtc(_config, new DateTime(2024, 1, 2, 3, 4, 5, DateTimeKind.Utc));
        _t = await TestServer.Start(configure: o => { o.MirrorDir = _mirror; o.ContentConfigPath = _config; });
    }

    public async Task DisposeAsync() => await _t.DisposeAsync();

    string ConfigUrl(string key = Key) => _t.Url("/QLR/Config/v2/" + key + "/QLM_Config.json");

    [Fact]
    public async Task The_configuration_names_this_server_as_the_content_base_and_carries_its_date()
    {
        var resp = await _t.Http.GetAsync(ConfigUrl());
        Assert.Equal(HttpStatusCode.OK, resp.StatusCode);
        Assert.Equal(new DateTimeOffset(2024, 1, 2, 3, 4, 5, TimeSpan.Zero), resp.Content.Headers.LastModified);
        var doc = JsonNode.Parse(await resp.Content.ReadAsStringAsync());
        string link = (string)doc["link"];
        Assert.Equal(_t.Server.BaseUrl + "/QLR/content/", link);

        // Joined by plain concatenation, which works only because the link ends in a slash and the
        // content path does not start with one.
        var file = await _t.Http.GetByteArrayAsync(link + (string)doc["data"][0]["content_link"][0]["content_link"]);
        Assert.Equal(new byte[] { 1, 2, 3 }, file);
        Assert.Equal(new byte[] { 1, 2, 3 }, await _t.Http.GetByteArrayAsync(_t.Url("/QLR/media/Songs/MIDI/tune.mp3")));
    }

    /// <summary>
    /// The file is dated 2 January 03:04:05. A client copy from the day before gets the full
    /// answer, one of the same second or later gets 304, and a date that does not parse is ignored.
    /// </summary>
    [Theory]
    [InlineData("Mon, 01 Jan 2024 00:00:00 GMT", 200)]
    [InlineData("Tue, 02 Jan 2024 03:04:05 GMT", 304)]
    [InlineData("Wed, 03 Jan 2024 00:00:00 GMT", 304)]
    [InlineData("not a date", 200)]
    public async Task If_modified_since_gets_an_empty_not_modified_answer_once_the_client_is_up_to_date(string since, int status)
    {
        using var req = new HttpRequestMessage(HttpMethod.Get, ConfigUrl());
        // Added without validation, because the typed header would reject "not a date".
        req.Headers.TryAddWithoutValidation("If-Modified-Since", since);
        var resp = await _t.Http.SendAsync(req);
        Assert.Equal(status, (int)resp.StatusCode);
        if (status == 304) Assert.Empty(await resp.Content.ReadAsByteArrayAsync());
    }

    [Theory]
    [InlineData("with.dot")]
    [InlineData("with-dash")]
    [InlineData("%2E%2E")]
    public async Task A_key_that_is_not_letters_and_digits_gets_no_configuration(string key)
    {
        var resp = await _t.Http.GetAsync(ConfigUrl(key));
        // The exact status is left open; what counts is that neither success nor any of the
        // configuration comes back.
        Assert.NotEqual(HttpStatusCode.OK, resp.StatusCode);
        Assert.DoesNotContain("bundle_id", await resp.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// An escaped climb out of the mirror, a missing file and the bare folder get the same 404, so
    /// the answer does not tell them apart.
    /// </summary>
    [Theory]
    [InlineData("/QLR/content/..%2F..%2FQLM_Config.json")]
    [InlineData("/QLR/media/Songs/MIDI/missing.mp3")]
    [InlineData("/QLR/content/")]
    public async Task Content_paths_serve_only_files_inside_the_mirror(string path)
    {
        var resp = await _t.Http.GetAsync(_t.Url(path));
        Assert.Equal(HttpStatusCode.NotFound, resp.StatusCode);
    }

    [Fact]
    public async Task Event_records_are_kept_one_a_line_and_anything_else_is_refused()
    {
        // The record travels as JSON text inside the form field "data", not as the body itself.
        var ok = await _t.Http.PostAsync(_t.Url("/initEvent"), new FormUrlEncodedContent(new Dictionary<string, string> { ["data"] = "{\"event_name\":\"song_start\",\"song_id\":\"Q1\"}" }));
        Assert.Equal(HttpStatusCode.OK, ok.StatusCode);
        // Text that is not JSON, JSON that is not an object, and an object without event_name.
        foreach (var bad in new[] { "not json", "[1]", "{\"song_id\":\"Q1\"}" })
        {
            var resp = await _t.Http.PostAsync(_t.Url("/initEvent"), new FormUrlEncodedContent(new Dictionary<string, string> { ["data"] = bad }));
            Assert.Equal(HttpStatusCode.BadRequest, resp.StatusCode);
        }
        // This text is not JSON either, yet the answer is 413 and not 400, so the size is judged
        // first.
        var big = await _t.Http.PostAsync(_t.Url("/initEvent"), new FormUrlEncodedContent(new Dictionary<string, string> { ["data"] = new string('x', 300_000) }));
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, big.StatusCode);

        var lines = File.ReadAllLines(Path.Combine(_t.DataDir, "content-events.jsonl"));
        // Exactly one line shows that none of the refused posts left a trace.
        Assert.Equal("Q1", (string)JsonNode.Parse(Assert.Single(lines))["song_id"]);
    }
}
