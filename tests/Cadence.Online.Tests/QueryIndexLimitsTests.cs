/*
 * Checks that the number of query indexes the server holds stays bounded, whatever locations
 * callers name. Each test gets its own server with room for three indexes, queries boards under /b
 * by value, and reads the tree's IndexCount directly. One test asks about locations that hold no
 * data, the other cycles through more boards than there is room for.
 */
using System.Net;

namespace Cadence.Online.Tests;

/// <summary>Queries cannot make the server keep an index per location anyone names.</summary>
public sealed class QueryIndexLimitsTests : IAsyncLifetime
{
    /// <summary>
    /// The $board wildcard declares the index for every name under /b, so made-up boards pass the
    /// index check too.
    /// </summary>
    const string Rules = """{"rules": {".read": true, ".write": true, "b": {"$board": {".indexOn": ".value"}}}}""";
    TestServer _t;

    public async Task InitializeAsync() => _t = await TestServer.Start(Rules, configure: o => o.MaxQueryIndexes = 3);
    public async Task DisposeAsync() => await _t.DisposeAsync();

    Task<(HttpStatusCode Status, System.Text.Json.Nodes.JsonNode Body, HttpResponseMessage Response)> Top(string board, int n)
        => _t.Get("/b/" + board, query: "orderBy=%22%24value%22&limitToLast=" + n);

    [Fact]
    public async Task QueriesOnMadeUpLocationsLeaveNoIndexBehind()
    {
        for (int i = 0; i < 300; i++)
        {
            var (status, body, _) = await Top("made-up-" + i, 10);
            Assert.Equal(HttpStatusCode.OK, status);
            Assert.Null(body);
        }
        // All 300 queries were answered with OK and null, yet none may leave an index.
        Assert.Equal(0, _t.Server.Context.Tree.IndexCount);
    }

    [Fact]
    public async Task IndexesStayFewAndQueriesStayRightAcrossEvictions()
    {
        // Eight boards compete for three places, so at least five are without an index at any
        // moment.
        for (int board = 0; board < 8; board++)
            Assert.Equal(HttpStatusCode.OK, (await _t.Put("/b/s" + board, $$"""{"a":{{board}},"b":{{board + 10}},"c":{{board + 5}}}""")).Status);
        for (int round = 0; round < 3; round++)
            for (int board = 0; board < 8; board++)
            {
                // A write between queries: an evicted index is rebuilt from the data as it is now.
                Assert.Equal(HttpStatusCode.OK, (await _t.Put($"/b/s{board}/d", (board + 20 + round).ToString())).Status);
                // For board 2 in round 1 the values are a=2, b=12, c=7 and d=23, so the top two
                // are d and b. A stale index would still rank the d of round 0.
                JsonAssert.Same($$"""{"d":{{board + 20 + round}},"b":{{board + 10}}}""", (await Top("s" + board, 2)).Body);
                Assert.InRange(_t.Server.Context.Tree.IndexCount, 1, 3);
            }
    }
}
