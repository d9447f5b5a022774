using System.Net;
using Cadence.Online.Database;

namespace Cadence.Online.Tests;

/// <summary>
/// Writes that share a commit: each is judged on the tree the writes before it left, a refused
/// one leaves the others of its batch to land, a write applied on top of a batch the file then
/// refuses is judged again on what is stored, and whatever goes wrong, every write is answered.
/// </summary>
public sealed class GroupCommitTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "cadence-online-tests", Guid.NewGuid().ToString("N"));
    string File => Path.Combine(_dir, "database.db");

    public GroupCommitTests() => Directory.CreateDirectory(_dir);
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    static TreeStore.Target At(string path, object value) => new(path.Split('/'), value == null ? null : new LeafNode(value));

    /// <summary>Grants a write only where the old tree has nothing at the path yet.</summary>
    static Func<Node, Node, TreeStore.Outcome> OnlyOnce(string path)
        => (old, _) => Tree.Get(old, path.Split('/')) == null ? TreeStore.Outcome.Ok : TreeStore.Outcome.Denied;

    static readonly Func<Node, Node, TreeStore.Outcome> Anyone = (_, _) => TreeStore.Outcome.Ok;

    /// <summary>
    /// Holds the next commit just before it writes its rows, until released; then runs
    /// <paramref name="then"/> in it, and <paramref name="inTheNext"/> in the commit after it.
    /// </summary>
    sealed class HeldCommit : IDisposable
    {
        readonly SemaphoreSlim _entered = new(0), _release = new(0);
        readonly TreeStore _tree;
        public HeldCommit(TreeStore tree, Action then = null, Action inTheNext = null)
        {
            _tree = tree;
            tree.BeforePersist = () =>
            {
                tree.BeforePersist = inTheNext == null ? null : () => { tree.BeforePersist = null; inTheNext(); };
                _entered.Release();
                _release.Wait();
                then?.Invoke();
            };
        }
        public Task Entered => _entered.WaitAsync(Patience);
        public void Release() => _release.Release();
        public void Dispose() { _tree.BeforePersist = null; _release.Release(); _entered.Dispose(); }
    }

    static async Task WaitQueued(TreeStore tree, int count)
    {
        var until = DateTime.UtcNow + Patience;
        while (tree.Queued < count) { Assert.True(DateTime.UtcNow < until, $"{tree.Queued} writes queued, {count} expected"); await Task.Delay(5); }
    }

    [Fact]
    public async Task AWriteArrivingWhileACommitRunsIsAnsweredOnlyOnceItsOwnCommitIsDone()
    {
        using (var tree = TreeStore.Open(File, _ => { }))
        {
            using var held = new HeldCommit(tree);
            int batches = tree.Batches;
            var first = Task.Run(() => tree.CommitAsync([At("a", 1.0)], 0, Anyone));
            await held.Entered;
            var second = tree.CommitAsync([At("b", 2.0)], 0, Anyone);
            await WaitQueued(tree, 1);
            // Applied, but its rows are not written yet: no answer, and readers see neither write.
            await Task.Delay(100);
            Assert.False(second.IsCompleted);
            Assert.Null(tree.Root);
            held.Release();
            Assert.Equal(TreeStore.Outcome.Ok, (await first.WaitAsync(Patience)).Outcome);
            Assert.Equal(TreeStore.Outcome.Ok, (await second.WaitAsync(Patience)).Outcome);
            Assert.Equal(batches + 2, tree.Batches);
        }
        using var again = TreeStore.Open(File, _ => { });
        Assert.Equal(2.0, ((LeafNode)Tree.Get(again.Root, ["b"])).Value);
        Assert.Equal(1.0, ((LeafNode)Tree.Get(again.Root, ["a"])).Value);
    }

    [Fact]
    public async Task AWriteJudgedOnABatchTheFileRefusesIsJudgedAgainOnWhatIsStored()
    {
        var log = new List<string>();
        using (var tree = TreeStore.Open(File, line => { lock (log) log.Add(line); }))
        {
            using var held = new HeldCommit(tree, () => throw new IOException("the disk went away"));
            var first = Task.Run(() => tree.CommitAsync([At("once", "first")], 0, OnlyOnce("once")));
            await held.Entered;
            // On top of the first write it would be refused; the first is never stored.
            var second = tree.CommitAsync([At("once", "second")], 0, OnlyOnce("once"));
            await WaitQueued(tree, 1);
            held.Release();
            await Assert.ThrowsAsync<IOException>(() => first.WaitAsync(Patience));
            Assert.Equal(TreeStore.Outcome.Ok, (await second.WaitAsync(Patience)).Outcome);
            Assert.Equal("second", ((LeafNode)Tree.Get(tree.Root, ["once"])).Value);
        }
        Assert.Contains(log, l => l.Contains("the disk went away"));
        using var again = TreeStore.Open(File, _ => { });
        Assert.Equal("second", ((LeafNode)Tree.Get(again.Root, ["once"])).Value);
    }

    [Theory]
    [InlineData("exception")]
    [InlineData("refusal by the file")]
    public async Task WhenABatchFailsEveryWriteOfItIsAnsweredAndTheNextWriteLands(string failure)
    {
        using var tree = TreeStore.Open(File, _ => { });
        tree.Commit([At("keep", "kept")], 0, Anyone);
        Action fail = failure == "exception" ? () => throw new InvalidOperationException("planted") : () => tree.LimitGrowth(0);
        // The held commit lands; the ten writes queued behind it share the next one, which fails.
        using var held = new HeldCommit(tree, inTheNext: fail);
        var first = Task.Run(() => tree.CommitAsync([At("first", 1.0)], 0, Anyone));
        await held.Entered;
        var queued = Enumerable.Range(1, 10).Select(i => tree.CommitAsync([At($"w/{i}", new string('x', 100_000))], 0, Anyone)).ToList();
        await WaitQueued(tree, 10);
        held.Release();
        Assert.Equal(TreeStore.Outcome.Ok, (await first.WaitAsync(Patience)).Outcome);
        // Every write of the failed batch gets its answer, a failure; none waits for ever.
        foreach (var q in queued)
        {
            var error = await Record.ExceptionAsync(() => q.WaitAsync(Patience));
            Assert.True(error is not null and not TimeoutException, $"a queued write was answered with {error?.GetType().Name ?? "success"}");
        }
        Assert.Null(Tree.Get(tree.Root, ["w"]));
        tree.LimitGrowth(int.MaxValue);
        Assert.Equal(TreeStore.Outcome.Ok, (await tree.CommitAsync([At("after", 1.0)], 0, Anyone).WaitAsync(Patience)).Outcome);
        Assert.Equal("kept", ((LeafNode)Tree.Get(tree.Root, ["keep"])).Value);
    }

    [Fact]
    public async Task InOneBatchARefusedWriteLeavesTheOthersToLandAndSeesTheWritesBeforeIt()
    {
        const string rules = """{"rules": {".read": true, "once": {"$k": {".write": "!data.exists()"}}}}""";
        await using var t = await TestServer.Start(rules);
        var tree = t.Server.Context.Tree;
        using var held = new HeldCommit(tree);
        var first = t.Put("/once/a", "1");
        await held.Entered;
        var writes = new List<Task<(HttpStatusCode Status, System.Text.Json.Nodes.JsonNode Body, HttpResponseMessage Response)>>();
        foreach (var (path, value) in new[] { ("/once/b", "1"), ("/once/b", "2"), ("/once/c", "3") })
        {
            writes.Add(t.Put(path, value));
            // One at a time, so they queue in this order.
            await WaitQueued(tree, writes.Count);
        }
        held.Release();
        Assert.Equal(HttpStatusCode.OK, (await first).Status);
        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.Unauthorized, HttpStatusCode.OK], (await Task.WhenAll(writes)).Select(w => w.Status));
        JsonAssert.Same("""{"a":1,"b":1,"c":3}""", (await t.Get("/once")).Body);
        await t.Restart();
        JsonAssert.Same("""{"a":1,"b":1,"c":3}""", (await t.Get("/once")).Body);
    }
}
