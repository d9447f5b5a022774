/*
 * Checks queries, updates, transactions, push keys and escaping by writing through the client and
 * reading back from a running server. InitializeAsync runs before each test and gives it a server
 * with the conformance rules, a client, and a node under a random key that the test writes below.
 * Most query tests compare only the child keys, in the order the snapshot gives them. Concurrency
 * is tested with a write inside a transaction step and with a second client on the same node.
 */
using Cadence.Game.PlatformServices;
using Cadence.Tests.Isolation;
using Xunit;

namespace Cadence.Tests.Online;

/// <summary>
/// The client against the real server: the protocol cases the game relies on. Each test writes
/// below a key of its own, so the tests share one server.
/// </summary>
[ParallelSafe]
public sealed class OnlineClientConformanceTests : IAsyncLifetime
{
    private LocalServer server;
    private LocalServer.Client client;
    private DatabaseReference mine;

    public async Task InitializeAsync()
    {
        server = await LocalServer.StartAsync(LocalServer.ConformanceRules);
        client = server.NewClient();
        mine = client.Root.Child("c" + Guid.NewGuid().ToString("N"));
    }

    public async Task DisposeAsync() => await server.DisposeAsync();

    /// <summary>
    /// Writes the children in shuffled order, so a right result cannot come from insertion order.
    /// Their "v" covers false, true, numbers, texts and an object; "n" has none, and "9" and "10"
    /// tie at 0.
    /// </summary>
    private async Task WriteMixedChildren()
    {
        await mine.Child("t").SetRawJsonValueAsync(
            "{\"d\":{\"v\":false},\"h\":{\"v\":true},\"f\":{\"v\":-1},\"9\":{\"v\":0},\"10\":{\"v\":0},\"a\":{\"v\":2.5}," +
            "\"g\":{\"v\":\"10\"},\"c\":{\"v\":\"9\"},\"e\":{\"v\":{\"x\":1}},\"n\":{\"w\":1}}");
    }

    private static string[] Keys(DataSnapshot s) => s.Children.Select(c => c.Key).ToArray();

    [Fact]
    public async Task Ordered_limited_queries_come_back_in_the_database_order()
    {
        await WriteMixedChildren();
        // Missing comes first, then false, true, numbers, texts and objects. Texts compare by
        // character, so "10" (g) precedes "9" (c), while the tied keys 9 and 10 compare as
        // numbers.
        string[] order = { "n", "d", "h", "f", "9", "10", "a", "g", "c", "e" };
        for (int k = 1; k <= order.Length; k++)
        {
            // Each prefix is asked for, so a limit is also tried between the tied children: at 5
            // the answer ends with "9" and leaves out "10".
            var s = await mine.Child("t").OrderByChild("v").LimitToFirst(k).GetValueAsync();
            Assert.Equal(order.Take(k).ToArray(), Keys(s));
        }
    }

    public static TheoryData<string, Func<Query, Query>, string[]> Ranges => new()
    {
        { "startAt 0 keeps strings and objects", q => q.OrderByChild("v").StartAt(0), new[] { "9", "10", "a", "g", "c", "e" } },
        { "endAt true", q => q.OrderByChild("v").EndAt(true), new[] { "n", "d", "h" } },
        { "equalTo 0", q => q.OrderByChild("v").EqualTo(0), new[] { "9", "10" } },
        { "limitToLast", q => q.OrderByChild("v").LimitToLast(3), new[] { "g", "c", "e" } },
        { "range then last", q => q.OrderByChild("v").StartAt(-1).EndAt(2.5).LimitToLast(2), new[] { "10", "a" } },
        { "keys", q => q.OrderByKey().LimitToFirst(4), new[] { "9", "10", "a", "c" } },
    };

    [Theory]
    [MemberData(nameof(Ranges))]
    public async Task Ranges_and_limits(string why, Func<Query, Query> build, string[] expected)
    {
        // For the combined case, -1 to 2.5 selects f, 9, 10, a, and the last two of those are 10
        // and a. By key, whole numbers come before texts, which gives 9, 10, a, c.
        await WriteMixedChildren();
        var s = await build(mine.Child("t")).GetValueAsync();
        Assert.True(expected.SequenceEqual(Keys(s)), why + ": " + string.Join(",", Keys(s)));
    }

    [Fact]
    public async Task Order_by_value_puts_texts_after_numbers_and_ties_by_key()
    {
        await mine.Child("s").SetValueAsync(new Dictionary<string, object> { ["x"] = 3, ["y"] = 1, ["z"] = 3, ["w"] = "a" });
        // The full order is y (1), x (3), z (3), w ("a"), so the last two are z and w.
        var s = await mine.Child("s").OrderByValue().LimitToLast(2).GetValueAsync();
        Assert.Equal(new[] { "z", "w" }, Keys(s));
    }

    [Fact]
    public async Task A_multi_path_update_that_fails_in_one_path_changes_nothing()
    {
        await mine.UpdateChildrenAsync(new Dictionary<string, object> { ["u/a"] = 1, ["u/b"] = 2 });
        // The rules refuse the text for "/u/b", and that refuses the whole update: u/a stays 1
        // instead of becoming 10, and "other" is not created.
        var refused = await Assert.ThrowsAsync<FirebaseException>(() =>
            mine.UpdateChildrenAsync(new Dictionary<string, object> { ["u/a"] = 10, ["/u/b"] = "not a number", ["other"] = "x" }));
        Assert.Equal(401, refused.Status);
        var after = await mine.GetValueAsync();
        Assert.Equal(1L, after.Child("u/a").Value);
        Assert.Equal(2L, after.Child("u/b").Value);
        Assert.False(after.HasChild("other"));

        // A null in an update deletes its path, so only a is left under u.
        await mine.UpdateChildrenAsync(new Dictionary<string, object> { ["u/a"] = 10, ["u/b"] = null });
        var applied = await mine.Child("u").GetValueAsync();
        Assert.Equal("{\"a\":10}", applied.GetRawJsonValue());
    }

    [Fact]
    public async Task A_transaction_runs_again_on_the_newer_value_when_another_writer_came_first()
    {
        var counter = mine.Child("n");
        await counter.SetValueAsync(5);
        int steps = 0;
        var result = await counter.RunTransaction(data =>
        {
            // The first step is overtaken by another write; the retry must see 100.
            if (Interlocked.Increment(ref steps) == 1) counter.SetValueAsync(100).GetAwaiter().GetResult();
            // The first step sees 5 and would store 6, but the node already holds 100, so that
            // result is dropped. The second step sees 100 and stores 101.
            data.Value = (long)data.Value + 1;
            return TransactionResult.Success(data);
        });
        Assert.Equal(2, steps);
        Assert.Equal(101L, result.Value);
        Assert.Equal(101L, (await counter.GetValueAsync()).Value);
    }

    [Fact]
    public async Task Concurrent_transactions_lose_no_step()
    {
        var counter = mine.Child("count");
        await counter.SetValueAsync(0);
        // Reaches the same node through a second client, using the random key of this test.
        var other = server.NewClient().Root.Child(mine.Key).Child("count");
        async Task Run(DatabaseReference r)
        {
            for (int i = 0; i < 15; i++)
                await r.RunTransaction(d => { d.Value = (d.Value is long v ? v : 0) + 1; return TransactionResult.Success(d); });
        }
        // Two writers with 15 steps each must end at 30; a step that overwrote the other's would
        // leave less.
        await Task.WhenAll(Run(counter), Run(other));
        Assert.Equal(30L, (await counter.GetValueAsync()).Value);
    }

    [Fact]
    public async Task An_aborted_transaction_writes_nothing()
    {
        var node = mine.Child("keep");
        await node.SetValueAsync("old");
        var e = await Assert.ThrowsAsync<FirebaseException>(() => node.RunTransaction(_ => TransactionResult.Abort()));
        Assert.Equal(FirebaseException.Aborted, e.Code);
        Assert.Equal("old", (await node.GetValueAsync()).Value);
    }

    [Fact]
    public async Task Push_keys_sort_in_creation_order_and_the_last_one_is_found_by_key_order()
    {
        var list = mine.Child("q");
        var created = new List<string>();
        for (int i = 0; i < 200; i++)
        {
            var child = list.Push();
            // The key is known as soon as Push returns, before anything is written under it.
            created.Add(child.Key);
            await child.SetValueAsync(i);
        }
        Assert.Equal(created.Distinct().Count(), created.Count);
        Assert.All(created, k => Assert.Equal(20, k.Length));
        var sorted = created.ToList();
        // Compares by character code; a culture's sort could order upper and lower case
        // differently.
        sorted.Sort(string.CompareOrdinal);
        Assert.Equal(created, sorted);
        var last = await list.OrderByKey().LimitToLast(1).GetValueAsync();
        Assert.Equal(new[] { created[^1] }, Keys(last));
        Assert.Equal(created, Keys(await list.GetValueAsync()));
    }

    [Fact]
    public async Task A_server_timestamp_is_the_server_time_of_the_write()
    {
        long before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        await mine.Child("ts").SetValueAsync(ServerValue.Timestamp);
        long after = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var stored = (await mine.Child("ts").GetValueAsync()).Value;
        // The placeholder is replaced by a number of milliseconds. A second of slack on both sides
        // allows for small clock differences.
        var ms = Assert.IsType<long>(stored);
        Assert.InRange(ms, before - 1000, after + 1000);
    }

    [Fact]
    public async Task Texts_with_quotes_and_slashes_stay_texts_in_bounds_and_keys()
    {
        await mine.Child("t").SetValueAsync(new Dictionary<string, object>
        {
            ["a b"] = new Dictionary<string, object> { ["v"] = "x\"&y=1" },
            ["c%2F"] = new Dictionary<string, object> { ["v"] = "z" },
        });
        // Unescaped, the quote would end the text early and "&y=1" would read as another query
        // parameter.
        var s = await mine.Child("t").OrderByChild("v").EqualTo("x\"&y=1").GetValueAsync();
        Assert.Equal(new[] { "a b" }, Keys(s));
        // "c%2F" has to stay one literal key; decoded, it would contain a slash and name a
        // different path.
        Assert.Equal("z", (await mine.Child("t").Child("c%2F").Child("v").GetValueAsync()).Value);
    }
}
