/*
 * Checks how the database orders, filters and limits query results, and the error texts for
 * queries it refuses. Every test starts from the same three data sets: /t for a child index on v,
 * /k for key order and /s for value order. Answers list their members in varying order, so Keys
 * results are compared as sorted sets, and rank is proved by which members a limit or range lets
 * through.
 */
using System.Net;

namespace Cadence.Online.Tests;

/// <summary>Ordered queries: cross-type order, key order, ranges, limits and their errors.</summary>
public sealed class QueryOrderingTests : IAsyncLifetime
{
    const string Rules = """{"rules": {".read": true, ".write": true, "t": {".indexOn": ["v"]}, "s": {".indexOn": ".value"}}}""";
    /// <summary>
    /// The keys are written out of order on purpose. Member n has no v and so sorts as null, and e
    /// holds an object.
    /// </summary>
    const string Mixed = """{"d":{"v":false},"h":{"v":true},"f":{"v":-1},"9":{"v":0},"10":{"v":0},"a":{"v":2.5},"g":{"v":"10"},"c":{"v":"9"},"e":{"v":{"x":1}},"n":{"w":1}}""";
    /// <summary>
    /// Rank by v: missing, false, true, numbers, strings, then objects. Equal values fall back to
    /// key order, which puts 9 before 10 as integers.
    /// </summary>
    static readonly string[] MixedOrder = ["n", "d", "h", "f", "9", "10", "a", "g", "c", "e"];
    TestServer _t;

    public async Task InitializeAsync()
    {
        _t = await TestServer.Start(Rules);
        Assert.Equal(HttpStatusCode.OK, (await _t.Put("/t", Mixed)).Status);
        // No .indexOn covers /k: ordering by key needs none, while ordering by value there is
        // refused.
        Assert.Equal(HttpStatusCode.OK, (await _t.Put("/k", """{"10":1,"9":1,"-1":1,"2147483648":1,"A":1,"_":1,"a":1,"-a":1}""")).Status);
        Assert.Equal(HttpStatusCode.OK, (await _t.Put("/s", """{"x":3,"y":1,"z":3,"w":"a"}""")).Status);
    }

    public async Task DisposeAsync() => await _t.DisposeAsync();

    async Task<string[]> Keys(string path, string query)
    {
        var (status, body, _) = await _t.Get(path, query: query);
        Assert.Equal(HttpStatusCode.OK, status);
        return JsonAssert.Keys(body);
    }

    /// <summary>
    /// Both sides of a comparison go through this, so it only makes sets comparable and says
    /// nothing about the query's own order.
    /// </summary>
    static string[] Sorted(IEnumerable<string> k) => k.OrderBy(x => x, StringComparer.Ordinal).ToArray();

    [Fact]
    public async Task LimitToFirstWalksTheCrossTypeOrder()
    {
        // Raising the limit by one must add exactly the next key, so the ten sets together pin the
        // whole order.
        for (int k = 1; k <= 10; k++)
            Assert.Equal(Sorted(MixedOrder.Take(k)), await Keys("/t", $"orderBy=%22v%22&limitToFirst={k}"));
    }

    /// <summary>
    /// An open end runs on into the later types, so startAt=0 also returns strings and the object.
    /// Ranges apply before limits: from -1 to 2.5 gives f, 9, 10, a, and the last two are 10 and a.
    /// Strings compare by character, so "10" comes before "9". A start beyond the end gives an
    /// empty answer, not an error.
    /// </summary>
    [Theory]
    [InlineData("orderBy=%22v%22&startAt=0", "9,10,a,g,c,e")]
    [InlineData("orderBy=%22v%22&endAt=true", "n,d,h")]
    [InlineData("orderBy=%22v%22&equalTo=0", "9,10")]
    [InlineData("orderBy=%22v%22&limitToLast=3", "g,c,e")]
    [InlineData("orderBy=%22v%22&startAt=-1&endAt=2.5&limitToLast=2", "10,a")]
    [InlineData("orderBy=%22v%22&startAt=%2210%22&endAt=%229%22", "g,c")]
    [InlineData("orderBy=%22v%22&startAt=3&endAt=1", "")]
    public async Task RangesAndLimitsOnAChildIndex(string query, string expected)
        => Assert.Equal(Sorted(expected.Split(',', StringSplitOptions.RemoveEmptyEntries)), await Keys("/t", query));

    [Fact]
    public async Task KeyOrderPutsIntegerKeysFirstThenOrdinalStrings()
    {
        // 2147483648 is one more than a 32-bit integer can hold, so it ranks as a string, between
        // "-a" and "A".
        string[] order = ["-1", "9", "10", "-a", "2147483648", "A", "_", "a"];
        for (int k = 1; k <= order.Length; k++)
            Assert.Equal(Sorted(order.Take(k)), await Keys("/k", $"orderBy=%22%24key%22&limitToFirst={k}"));
        Assert.Equal(Sorted(["A", "_", "a"]), await Keys("/k", "orderBy=%22%24key%22&startAt=%22A%22"));
    }

    /// <summary>
    /// x and z both hold 3, so the key decides and z ranks higher; the string w comes after all the
    /// numbers.
    /// </summary>
    [Fact]
    public async Task ValueOrderPutsStringsAfterNumbersAndBreaksTiesByKey()
        => Assert.Equal(Sorted(["z", "w"]), await Keys("/s", "orderBy=%22%24value%22&limitToLast=2"));

    [Theory]
    [InlineData("/t", "limitToFirst=2", "orderBy must be defined when other query parameters are defined")]
    [InlineData("/k", "orderBy=%22%24key%22&startAt=5", "Provided key index type is invalid, must be string")]
    [InlineData("/t", "orderBy=%22w%22", "Index not defined, add \".indexOn\": \"w\", for path \"/t\", to the rules")]
    [InlineData("/k", "orderBy=%22%24value%22", "Index not defined, add \".indexOn\": \".value\", for path \"/k\", to the rules")]
    [InlineData("/t", "shallow=true&orderBy=%22%24key%22", "Mixing 'shallow' and querying parameters is not supported")]
    [InlineData("/t", "orderBy=v", "orderBy must be a valid JSON encoded path")]
    public async Task BadQueriesAreRefusedWithTheirText(string path, string query, string error)
    {
        var (status, body, _) = await _t.Get(path, query: query);
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Equal(error, (string)body["error"]);
    }

    [Fact]
    public async Task AnswersComeInNoFixedMemberOrder()
    {
        // With ten members, twenty shuffled answers coming out alike by chance is practically
        // impossible, so one distinct order means a fixed one.
        var orders = new HashSet<string>();
        for (int i = 0; i < 20; i++)
        {
            var (_, body, _) = await _t.Get("/t", query: "orderBy=%22v%22&limitToFirst=10");
            orders.Add(string.Join(',', body.AsObject().Select(kv => kv.Key)));
        }
        Assert.True(orders.Count > 1, "every answer listed its members in the same order");
    }

    [Fact]
    public async Task TheIndexFollowsLaterWrites()
    {
        // This first query uses the index before the writes, so the later answers show it being
        // kept up to date.
        Assert.Equal(Sorted(["g", "c", "e"]), await Keys("/t", "orderBy=%22v%22&limitToLast=3"));
        await _t.Put("/t/zz", """{"v":{"y":2}}""");
        await _t.Delete("/t/e");
        await _t.Patch("/t", """{"f/v":"zzz"}""");
        // Now c holds "9", f has moved from -1 to "zzz", and zz holds an object, so these three
        // rank last. The deleted e must be gone.
        Assert.Equal(Sorted(["c", "f", "zz"]), await Keys("/t", "orderBy=%22v%22&limitToLast=3"));
        // Replacing the whole parent must drop every old entry, including zz, which would
        // otherwise outrank q.
        await _t.Put("/t", """{"p":{"v":1},"q":{"v":2}}""");
        Assert.Equal(Sorted(["q"]), await Keys("/t", "orderBy=%22v%22&limitToLast=1"));
    }
}
