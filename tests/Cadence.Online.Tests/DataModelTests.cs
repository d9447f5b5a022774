/*
 * Checks over HTTP how JSON values are stored, changed and read back. Each test case gets its own
 * server and an empty database, so the tests can all work under /t without disturbing each other.
 * Those about refused writes compare the data afterwards, so that a write applied in part is
 * caught. Others run many writers at once or restart the server, to show that updates are neither
 * lost nor kept only in memory.
 */
using System.Net;

namespace Cadence.Online.Tests;

/// <summary>Writes and reads of the data model: deletions, arrays, keys, depth, server values, push ids, ETags.</summary>
public sealed class DataModelTests : IAsyncLifetime
{
    /// <summary>
    /// The index on the values of /t/q goes with the list that the push id test fills.
    /// </summary>
    const string OpenRules = """{"rules": {".read": true, ".write": true, "t": {"q": {".indexOn": ".value"}}}}""";
    TestServer _t;
    public async Task InitializeAsync() => _t = await TestServer.Start(OpenRules);
    public async Task DisposeAsync() => await _t.DisposeAsync();

    /// <summary>
    /// Empty objects, empty arrays and nulls store nothing, and a parent left without children goes
    /// with them, so the fourth case empties /t itself. Arrays are kept by index, so /t/arr/1 is
    /// the second element, while keys 0 and 5 leave a gap and come back as an object. A .value
    /// wrapper stores just its value, and a plain read does not show the priority.
    /// </summary>
    [Theory]
    [InlineData("/t/x", "{}", "/t/x", "null")]
    [InlineData("/t/x", "[]", "/t/x", "null")]
    [InlineData("/t/x", """{"a":null,"b":1}""", "/t/x", """{"b":1}""")]
    [InlineData("/t/x", """{"a":{},"b":{"c":null}}""", "/t", "null")]
    [InlineData("/t/arr", "[1,2,3]", "/t/arr", "[1,2,3]")]
    [InlineData("/t/arr", "[1,2,3]", "/t/arr/1", "2")]
    [InlineData("/t/sp", """{"0":1,"5":2}""", "/t/sp", """{"0":1,"5":2}""")]
    [InlineData("/t/x", """{".value":5,".priority":1}""", "/t/x", "5")]
    [InlineData("/t/x", "1.5e3", "/t/x", "1500")]
    [InlineData("/t/x", "\"καλό\"", "/t/x", "\"καλό\"")]
    public async Task StoredAsTheDataModelSays(string path, string body, string readPath, string expected)
    {
        Assert.Equal(HttpStatusCode.OK, (await _t.Put(path, body)).Status);
        JsonAssert.Same(expected, (await _t.Get(readPath)).Body);
    }

    [Fact]
    public async Task DeletingTheLastChildRemovesTheParent()
    {
        // The only child is c, so nothing is left to hold p in place once it is deleted.
        await _t.Put("/t/p", """{"c":1}""");
        Assert.Equal(HttpStatusCode.OK, (await _t.Delete("/t/p/c")).Status);
        JsonAssert.Same("null", (await _t.Get("/t/p")).Body);
        // Deleting what was never there is a success, not an error.
        Assert.Equal(HttpStatusCode.OK, (await _t.Delete("/t/never/there")).Status);
    }

    [Theory]
    [InlineData("""{"a.b":1}""", "Invalid data; couldn't parse key beginning at 1:2. Key value can't be empty or contain $ # [ ] / or .")]
    [InlineData("{\n  \"ok\": {\"x#y\": 1}}", "Invalid data; couldn't parse key beginning at 2:10. Key value can't be empty or contain $ # [ ] / or .")]
    [InlineData("""{"":1}""", "Invalid data; couldn't parse key beginning at 1:2. Key value can't be empty or contain $ # [ ] / or .")]
    [InlineData("""{"a":1""", "Invalid data; couldn't parse JSON object, array, or value.")]
    [InlineData("tru", "Invalid data; couldn't parse JSON object, array, or value.")]
    [InlineData("", "Invalid data; couldn't parse JSON object, array, or value.")]
    [InlineData("1 2", "Invalid data; couldn't parse JSON object, array, or value.")]
    [InlineData("""{".sv":"yesterday"}""", "Invalid data; unknown server value.")]
    public async Task BadBodiesAreRefusedAndWriteNothing(string body, string error)
    {
        // Put there first, so that a refused write to its parent /t would show if it replaced or
        // removed anything.
        await _t.Put("/t/keep", "1");
        var (status, json, _) = await _t.Put("/t", body);
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Equal(error, (string)json["error"]);
        JsonAssert.Same("""{"keep":1}""", (await _t.Get("/t")).Body);
    }

    [Theory]
    [InlineData(31, HttpStatusCode.OK)]
    [InlineData(32, HttpStatusCode.BadRequest)]
    public async Task NestingIsBoundedAt32Levels(int levels, HttpStatusCode expected)
    {
        // The write lands at /t, one level down, so 31 nested objects reach depth 32.
        var body = string.Concat(Enumerable.Repeat("{\"a\":", levels)) + "1" + new string('}', levels);
        Assert.Equal(expected, (await _t.Put("/t", body)).Status);
    }

    [Fact]
    public async Task AWriteOverTheSizeLimitIsRefusedWhole()
    {
        // The limit is set on a separate server; the body has 2,002 bytes, counting the quotes,
        // against 1,000 allowed.
        await using var small = await TestServer.Start(OpenRules, configure: o => o.MaxWriteBytes = 1000);
        var (status, json, _) = await small.Put("/t/big", "\"" + new string('x', 2000) + "\"");
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Contains("exceeds the maximum size", (string)json["error"]);
        JsonAssert.Same("null", (await small.Get("/t")).Body);
    }

    [Fact]
    public async Task SilentPrintAnswersNoContent()
    {
        var (status, body, resp) = await _t.Put("/t/x", "1", query: "print=silent");
        Assert.Equal(HttpStatusCode.NoContent, status);
        Assert.Null(body);
        // The silent answer has no body, so only this read shows that the write took place.
        JsonAssert.Same("1", (await _t.Get("/t/x")).Body);
    }

    [Fact]
    public async Task ShallowReadReplacesChildrenByTrue()
    {
        await _t.Put("/t", """{"a":{"deep":1},"b":2}""");
        // Even the plain number at b turns into true, because it is a child here; read directly,
        // as on the next line, it keeps its value.
        JsonAssert.Same("""{"a":true,"b":true}""", (await _t.Get("/t", query: "shallow=true")).Body);
        JsonAssert.Same("2", (await _t.Get("/t/b", query: "shallow=true")).Body);
        // %22true%22 is the text "true" in quotes, not the bare word, and does not switch shallow
        // reading on.
        JsonAssert.Same("""{"a":{"deep":1},"b":2}""", (await _t.Get("/t", query: "shallow=%22true%22")).Body);
    }

    [Fact]
    public async Task ServerTimestampAndIncrement()
    {
        // Taken on both sides of the write, so the stored time must lie between them; this needs
        // the server to run on the same clock.
        var before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        await _t.Put("/t/ts", """{".sv":"timestamp"}""");
        var after = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var ts = (long)(await _t.Get("/t/ts")).Body;
        Assert.InRange(ts, before, after);

        await _t.Put("/t/c", "\"x\"");
        // The old value is text, so the increment counts from zero and gives 5. The next one, set
        // inside a PATCH, gives 5 - 2.5 = 2.5.
        await _t.Put("/t/c", """{".sv":{"increment":5}}""");
        JsonAssert.Same("5", (await _t.Get("/t/c")).Body);
        await _t.Patch("/t", """{"c":{".sv":{"increment":-2.5}}}""");
        JsonAssert.Same("2.5", (await _t.Get("/t/c")).Body);
    }

    [Fact]
    public async Task ParallelIncrementsLoseNothing()
    {
        await _t.Put("/t/n", "0");
        // Reading the old number and storing the new one must be a single step on the server. If
        // two requests both read 7, both would store 8 and the total would fall short of 100.
        await Task.WhenAll(Enumerable.Range(0, 100).Select(_ => _t.Put("/t/n", """{".sv":{"increment":1}}""")));
        JsonAssert.Same("100", (await _t.Get("/t/n")).Body);
    }

    [Fact]
    public async Task PushIdsAreDistinctTimeOrderedAndOnTheServerClock()
    {
        // These 64 characters stand in ASCII order, so comparing ids as ordinal strings also
        // compares the numbers they encode.
        const string alphabet = "-0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZ_abcdefghijklmnopqrstuvwxyz";
        var ids = new List<string>();
        var start = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        for (int i = 0; i < 1000; i++)
        {
            var (status, body, _) = await _t.Post("/t/q", i.ToString());
            Assert.Equal(HttpStatusCode.OK, status);
            ids.Add((string)body["name"]);
        }
        Assert.Equal(1000, ids.Distinct().Count());
        Assert.All(ids, id => Assert.True(id.Length == 20 && id.All(alphabet.Contains)));
        // The ids are listed as they were issued, so each must sort after the one before it, even
        // when both fall in the same millisecond.
        Assert.Equal(ids, ids.OrderBy(x => x, StringComparer.Ordinal));
        JsonAssert.Same("999", (await _t.Get("/t/q/" + ids[^1])).Body);
        Assert.Equal([ids[^1]], JsonAssert.Keys((await _t.Get("/t/q", query: "orderBy=%22%24key%22&limitToLast=1")).Body));
        long t = 0;
        // The first eight characters are a base-64 number of milliseconds, highest digit first:
        // "-0" would read as 0 * 64 + 1 = 1.
        foreach (var ch in ids[0][..8]) t = t * 64 + alphabet.IndexOf(ch);
        // Allows five seconds either way around the moment before the first post.
        Assert.InRange(t, start - 5000, start + 5000);
    }

    [Fact]
    public async Task MethodOverrideTurnsAPostIntoAPatch()
    {
        await _t.Put("/t", """{"a":1,"b":2}""");
        // As a real POST this would add a child under a new push id; as a PATCH it changes b and
        // leaves a alone.
        var (status, _, _) = await _t.Send(HttpMethod.Post, _t.Db("/t"), """{"b":3}""", r => r.Headers.Add("X-HTTP-Method-Override", "PATCH"));
        Assert.Equal(HttpStatusCode.OK, status);
        JsonAssert.Same("""{"a":1,"b":3}""", (await _t.Get("/t")).Body);
    }

    [Fact]
    public async Task MultiPathUpdateWithAnAncestorAndItsChildIsRefused()
    {
        await _t.Put("/t/a", """{"b":1}""");
        // The two entries overlap, so the result would depend on which was applied first; the
        // whole update is refused.
        Assert.Equal(HttpStatusCode.BadRequest, (await _t.Patch("/", """{"t/a":{"x":1},"t/a/b":2}""")).Status);
        JsonAssert.Same("""{"b":1}""", (await _t.Get("/t/a")).Body);
    }

    [Fact]
    public async Task ETagsGuardReadModifyWrite()
    {
        await _t.Put("/t/e", "10");
        var (_, _, r1) = await _t.Send(HttpMethod.Get, _t.Db("/t/e"), headers: r => r.Headers.Add("X-Firebase-ETag", "true"));
        var (_, _, r2) = await _t.Send(HttpMethod.Get, _t.Db("/t/e"), headers: r => r.Headers.Add("X-Firebase-ETag", "true"));
        // Falls back on the raw header text when the typed property cannot parse the tag. For the
        // same reason the tags are sent without validation below.
        var tag = r1.Headers.ETag?.Tag ?? r1.Headers.GetValues("ETag").Single();
        // Two reads of an unchanged value must give the same tag, or no conditional write could
        // ever match.
        Assert.Equal(tag, r2.Headers.GetValues("ETag").Single());

        Assert.Equal(HttpStatusCode.NotModified, (await _t.Send(HttpMethod.Get, _t.Db("/t/e"), headers: r => r.Headers.TryAddWithoutValidation("if-none-match", tag))).Status);
        // This write succeeds and thereby makes the tag stale for the next one.
        Assert.Equal(HttpStatusCode.OK, (await _t.Send(HttpMethod.Put, _t.Db("/t/e"), "11", r => r.Headers.TryAddWithoutValidation("if-match", tag))).Status);

        var (status, body, stale) = await _t.Send(HttpMethod.Put, _t.Db("/t/e"), "12", r => r.Headers.TryAddWithoutValidation("if-match", tag));
        Assert.Equal(HttpStatusCode.PreconditionFailed, status);
        // The refusal carries the current value and its tag, so a client can try again without
        // another read.
        JsonAssert.Same("11", body);
        Assert.NotEqual(tag, stale.Headers.GetValues("ETag").Single());
        JsonAssert.Same("11", (await _t.Get("/t/e")).Body);

        // "null_etag" matches only a place that holds nothing, which makes this a create that
        // never overwrites; the second attempt finds the value 1 and fails.
        Assert.Equal(HttpStatusCode.OK, (await _t.Send(HttpMethod.Put, _t.Db("/t/new"), "1", r => r.Headers.TryAddWithoutValidation("if-match", "null_etag"))).Status);
        Assert.Equal(HttpStatusCode.PreconditionFailed, (await _t.Send(HttpMethod.Put, _t.Db("/t/new"), "2", r => r.Headers.TryAddWithoutValidation("if-match", "null_etag"))).Status);
    }

    [Fact]
    public async Task TwoClientsRunningTheETagLoopLoseNoUpdate()
    {
        await _t.Put("/t/counter", "0");
        async Task Client()
        {
            for (int i = 0; i < 50; i++)
            {
                var (_, value, resp) = await _t.Send(HttpMethod.Get, _t.Db("/t/counter"), headers: r => r.Headers.Add("X-Firebase-ETag", "true"));
                var etag = resp.Headers.GetValues("ETag").Single();
                // The bound keeps a client from retrying for ever. If it ran out, that increment
                // would be missing from the total checked at the end.
                for (int attempt = 0; attempt < 100; attempt++)
                {
                    var next = ((long)value + 1).ToString();
                    var (status, body, r2) = await _t.Send(HttpMethod.Put, _t.Db("/t/counter"), next, r => r.Headers.TryAddWithoutValidation("if-match", etag));
                    if (status == HttpStatusCode.OK) break;
                    Assert.Equal(HttpStatusCode.PreconditionFailed, status);
                    // Value and tag must be taken together from the refusal: a new tag with the
                    // old value would pass the check and overwrite the other client's increment.
                    value = body; etag = r2.Headers.GetValues("ETag").Single();
                }
            }
        }
        await Task.WhenAll(Client(), Client());
        // Two clients with 50 increments each make 100 only if no write replaced another.
        JsonAssert.Same("100", (await _t.Get("/t/counter")).Body);
    }

    [Fact]
    public async Task CommittedDataSurvivesARestart()
    {
        await _t.Patch("/", """{"t/a":{"b":[1,2]},"t/s":"text","t/n":-0.25,"t/f":false}""");
        // Removes the first array element without moving the second, so the value 2 stays under
        // key 1 and b is read back as an object.
        await _t.Delete("/t/a/b/0");
        // The read that follows can only be answered from what was saved, including the deletion.
        await _t.Restart();
        JsonAssert.Same("""{"a":{"b":{"1":2}},"s":"text","n":-0.25,"f":false}""", (await _t.Get("/t")).Body);
    }
}
