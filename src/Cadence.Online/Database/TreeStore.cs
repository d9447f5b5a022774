using Microsoft.Data.Sqlite;

namespace Cadence.Online.Database;

/// <summary>
/// The database tree: held in memory as immutable nodes for reads and rules, stored in SQLite as
/// one row per leaf. Reads take the published root and never wait. Writes queue for one writer,
/// which takes every write waiting, applies each in turn (rules on the old and new tree), stores
/// the batch in one transaction and only then publishes the new root and answers each write, so
/// concurrent writers share a commit and an answered write is on disk. A refused write, or a
/// batch the file would not take, leaves both the file and the published tree as they were.
/// </summary>
internal sealed class TreeStore : IDisposable
{
    public sealed record Target(string[] Path, Node Value);
    public enum Outcome { Ok, Denied, PreconditionFailed, TooLarge }
    public sealed record Result(Outcome Outcome, Node Current, IReadOnlyList<Node> Written);

    /// <summary>Guards the indexes and the root's publication, never the file: queries wait at most for an index update.</summary>
    readonly object _gate = new();
    readonly SqliteConnection _conn;
    readonly System.Threading.Channels.Channel<Pending> _queue = System.Threading.Channels.Channel.CreateUnbounded<Pending>();
    readonly Task _writer;
    readonly string _name;
    readonly Action<string> _log;
    /// <summary>Values one batch takes beyond its first write, so no write waits long behind a batch.</summary>
    internal long MaxBatchNodes = 20_000;
    long _extraPages = -1;
    int _batches, _waiting;
    readonly SqliteCommand _deleteOne, _deleteRange, _insert;
    readonly List<QueryIndex> _indexes = new();
    readonly Dictionary<string, QueryIndex> _indexByName = new(StringComparer.Ordinal);
    internal int MaxIndexes = 256;
    internal long IndexIdleMs = 30 * 60 * 1000;
    volatile Node _root;

    public Node Root => _root;

    /// <summary>Runs inside a commit just before its rows are written; tests hold a commit there.</summary>
    internal Action BeforePersist;

    /// <summary>
    /// Opens the database file. A damaged one gives way to what can still be read from it; a
    /// file that reads as empty where data was kept stops the start with the reason.
    /// </summary>
    public static TreeStore Open(string file, Action<string> log)
    {
        if (new FileInfo(file) is { Exists: true, Length: 0 })
            throw new InvalidDataException($"{file} is empty (0 bytes), but a database file is never empty once written: it was cut short or overwritten. The server does not start on an empty database in its place: restore the file from a copy, or delete it to start a new database.");
        try { return new TreeStore(file, log); }
        catch (Exception ex) when (TreeSalvage.IsDamage(ex))
        {
            TreeSalvage.Rescue(file, ex.Message, log);
            return new TreeStore(file, log);
        }
    }

    TreeStore(string file, Action<string> log)
    {
        _conn = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false }.ToString());
        try
        {
            _conn.Open();
            Exec("PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL; CREATE TABLE IF NOT EXISTS nodes (path TEXT PRIMARY KEY, value TEXT NOT NULL) WITHOUT ROWID;");
            using (var check = _conn.CreateCommand())
            {
                check.CommandText = "PRAGMA quick_check(5)";
                var problems = new List<string>();
                using (var r = check.ExecuteReader()) while (r.Read()) problems.Add(r.GetString(0));
                if (problems is not ["ok"]) throw new TreeSalvage.Damaged(string.Join("; ", problems).ReplaceLineEndings(" "));
            }
            _deleteOne = Prepare("DELETE FROM nodes WHERE path = $p", "$p");
            _deleteRange = Prepare("DELETE FROM nodes WHERE path >= $lo AND path < $hi", "$lo", "$hi");
            _insert = Prepare("INSERT OR REPLACE INTO nodes (path, value) VALUES ($p, $v)", "$p", "$v");
            _name = Path.GetFileName(file);
            _log = log;
            _root = Load(_name, log);
            _writer = Task.Factory.StartNew(WriteLoop, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default).Unwrap();
        }
        catch { _conn.Dispose(); throw; }
    }

    void Exec(string sql) { using var c = _conn.CreateCommand(); c.CommandText = sql; c.ExecuteNonQuery(); }

    SqliteCommand Prepare(string sql, params string[] names)
    {
        var c = _conn.CreateCommand();
        c.CommandText = sql;
        foreach (var n in names) c.Parameters.Add(new SqliteParameter(n, SqliteType.Text));
        return c;
    }

    Node Load(string name, Action<string> log)
    {
        int unreadable = 0;
        string firstUnreadable = null;
        var builder = new Dictionary<string, object>(StringComparer.Ordinal);
        using var c = _conn.CreateCommand();
        c.CommandText = "SELECT path, value FROM nodes";
        using var r = c.ExecuteReader();
        while (r.Read())
        {
            var path = r.GetString(0).Split('/', StringSplitOptions.RemoveEmptyEntries);
            Node leaf;
            try { leaf = DataParser.Parse(System.Text.Encoding.UTF8.GetBytes(r.GetString(1)), 0); }
            catch (DatabaseException) { leaf = null; }
            if (leaf is not LeafNode) { unreadable++; firstUnreadable ??= r.GetString(0); continue; }
            var d = builder;
            for (int i = 0; i < path.Length - 1; i++)
            {
                if (!d.TryGetValue(path[i], out var next) || next is not Dictionary<string, object> nd)
                    d[path[i]] = nd = new Dictionary<string, object>(StringComparer.Ordinal);
                d = nd;
            }
            if (path.Length == 0) return leaf;
            if (!d.ContainsKey(path[^1])) d[path[^1]] = leaf;
        }
        if (unreadable > 0) log($"[online] {name}: {unreadable} stored values are not valid and were left out (the first at {firstUnreadable})");
        return Freeze(builder);
    }

    static Node Freeze(Dictionary<string, object> d)
    {
        if (d.Count == 0) return null;
        var b = BranchNode.Empty.ToBuilder();
        foreach (var kv in d)
        {
            var n = kv.Value as Node ?? Freeze((Dictionary<string, object>)kv.Value);
            if (n != null) b[kv.Key] = n;
        }
        return b.Count == 0 ? null : new BranchNode(b.ToImmutable());
    }

    sealed class Pending
    {
        public IReadOnlyList<Target> Targets;
        public long NowMs, Nodes;
        public Func<Node, Node, Outcome> Authorize;
        public string IfMatch;
        public Result Result;
        public readonly TaskCompletionSource<Result> Done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    /// <summary>
    /// Applies every target (server values resolved against the old tree at one instant) or none,
    /// answering once it is stored. <paramref name="authorize"/> sees the old and the new root;
    /// <paramref name="ifMatch"/> (or null) must equal the tag of the single target's current content.
    /// </summary>
    public Task<Result> CommitAsync(IReadOnlyList<Target> targets, long nowMs, Func<Node, Node, Outcome> authorize, string ifMatch = null)
    {
        var p = new Pending { Targets = targets, NowMs = nowMs, Authorize = authorize, IfMatch = ifMatch, Nodes = Math.Max(1, targets.Sum(t => Tree.NodeCount(t.Value))) };
        Interlocked.Increment(ref _waiting);
        if (!_queue.Writer.TryWrite(p)) { Interlocked.Decrement(ref _waiting); throw new ObjectDisposedException(nameof(TreeStore)); }
        return p.Done.Task;
    }

    public Result Commit(IReadOnlyList<Target> targets, long nowMs, Func<Node, Node, Outcome> authorize, string ifMatch = null)
        => CommitAsync(targets, nowMs, authorize, ifMatch).GetAwaiter().GetResult();

    async Task WriteLoop()
    {
        var batch = new List<Pending>();
        while (await _queue.Reader.WaitToReadAsync().ConfigureAwait(false))
        {
            batch.Clear();
            long nodes = 0;
            while ((batch.Count == 0 || nodes < MaxBatchNodes) && _queue.Reader.TryPeek(out var next) && (batch.Count == 0 || nodes + next.Nodes <= MaxBatchNodes))
            {
                _queue.Reader.TryRead(out next);
                Interlocked.Decrement(ref _waiting);
                batch.Add(next);
                nodes += next.Nodes;
            }
            try { RunBatch(batch); }
            catch (Exception ex)
            {
                _log($"[online] {_name}: a batch of {batch.Count} writes failed ({ex.GetType().Name}: {ex.Message})");
                foreach (var p in batch) p.Done.TrySetException(ex);
            }
        }
    }

    void RunBatch(List<Pending> batch)
    {
        var root = _root;
        var stored = new List<Pending>(batch.Count);
        foreach (var p in batch)
        {
            try
            {
                p.Result = Apply(p, ref root);
                if (p.Result.Outcome == Outcome.Ok) stored.Add(p);
            }
            catch (Exception ex) { p.Done.TrySetException(ex); }
        }
        if (stored.Count > 0)
        {
            try
            {
                BeforePersist?.Invoke();
                Persist(stored, root);
            }
            catch (SqliteException ex)
            {
                // Nothing of the batch is kept, in the file or in memory.
                _log($"[online] {_name}: {stored.Count} writes could not be stored ({ex.Message}); they were refused and nothing changed");
                var refusal = new DatabaseException(503, ex.SqliteErrorCode == 13 // SQLITE_FULL
                    ? "The database's disk is full: the write was not saved."
                    : "The database could not store the write: it was not saved.");
                foreach (var p in stored) p.Done.TrySetException(refusal);
                foreach (var p in batch) if (p.Result?.Outcome != Outcome.Ok) p.Done.TrySetResult(p.Result);
                return;
            }
            lock (_gate)
            {
                _root = root;
                foreach (var p in stored) foreach (var t in p.Targets) UpdateIndexes(t.Path, root);
            }
        }
        foreach (var p in batch) if (p.Result != null) p.Done.TrySetResult(p.Result);
    }

    static Result Apply(Pending p, ref Node root)
    {
        var old = root;
        var targets = p.Targets;
        if (p.IfMatch != null)
        {
            var current = Tree.Get(old, targets[0].Path);
            if (DataWriter.ETag(current) != p.IfMatch) return new Result(Outcome.PreconditionFailed, current, null);
        }
        var next = old;
        var written = new List<Node>(targets.Count);
        foreach (var t in targets)
        {
            var resolved = Tree.Resolve(t.Value, Tree.Get(old, t.Path), p.NowMs);
            written.Add(resolved);
            next = Tree.Set(next, t.Path, resolved);
        }
        var verdict = p.Authorize(old, next);
        if (verdict != Outcome.Ok) return new Result(verdict, null, null);
        root = next;
        return new Result(Outcome.Ok, null, written);
    }

    /// <summary>Stores the rows every write of a batch touched, as the batch's final tree has them, in one transaction.</summary>
    void Persist(List<Pending> stored, Node next)
    {
        var extra = Interlocked.Exchange(ref _extraPages, -1);
        if (extra >= 0)
        {
            using var count = _conn.CreateCommand();
            count.CommandText = "PRAGMA page_count";
            Exec($"PRAGMA max_page_count={Math.Min(int.MaxValue, (long)count.ExecuteScalar() + extra)}");
        }
        _batches++;
        using var tx = _conn.BeginTransaction();
        _deleteOne.Transaction = _deleteRange.Transaction = _insert.Transaction = tx;
        foreach (var pending in stored)
            foreach (var t in pending.Targets)
            {
                // Above the target a row stays only where the final tree still holds a leaf there.
                for (int i = 0; i < t.Path.Length; i++)
                    if (Tree.Get(next, t.Path, i) is LeafNode above) Insert(Tree.JoinPath(t.Path, i), above);
                    else { _deleteOne.Parameters[0].Value = Tree.JoinPath(t.Path, i); _deleteOne.ExecuteNonQuery(); }
                var p = Tree.JoinPath(t.Path);
                _deleteOne.Parameters[0].Value = p; _deleteOne.ExecuteNonQuery();
                _deleteRange.Parameters[0].Value = p + "/"; _deleteRange.Parameters[1].Value = p + "0"; _deleteRange.ExecuteNonQuery();
                foreach (var (leafPath, leaf) in Tree.Leaves(Tree.Get(next, t.Path), p)) Insert(leafPath, leaf);
            }
        tx.Commit();
    }

    void Insert(string path, LeafNode leaf)
    {
        _insert.Parameters[0].Value = path;
        _insert.Parameters[1].Value = System.Text.Encoding.UTF8.GetString(DataWriter.ToBytes(leaf));
        _insert.ExecuteNonQuery();
    }

    /// <summary>Lets the file grow by only so many pages from the next batch on, as a full disk would (tests).</summary>
    internal void LimitGrowth(long pages) => Interlocked.Exchange(ref _extraPages, pages);

    /// <summary>Writes waiting for the writer, and transactions it has begun (tests).</summary>
    internal int Queued => Volatile.Read(ref _waiting);
    internal int Batches => Volatile.Read(ref _batches);

    void UpdateIndexes(string[] target, Node root)
    {
        for (int i = _indexes.Count - 1; i >= 0; i--)
        {
            var ix = _indexes[i];
            var loc = ix.Location;
            int common = 0;
            while (common < loc.Length && common < target.Length && loc[common] == target[common]) common++;
            if (common < loc.Length && common < target.Length) continue;
            if (target.Length > loc.Length)
            {
                var key = target[loc.Length];
                ix.Put(key, Tree.Get(root, [.. loc, key]));
            }
            else DropIndex(i);
        }
    }

    static string IndexName(string[] location, string[] childPath)
        => Tree.JoinPath(location) + "\n" + (childPath == null ? ".value" : string.Join('/', childPath));

    /// <summary>
    /// The index of a location, built at its first query. Only locations that hold children get
    /// one; the least recently queried goes when there are too many, and any goes once unqueried
    /// for a while, so made-up locations cost neither memory nor the writes' time.
    /// </summary>
    QueryIndex GetIndex(string[] location, string[] childPath)
    {
        long now = Environment.TickCount64;
        var name = IndexName(location, childPath);
        if (_indexByName.TryGetValue(name, out var ix)) { ix.LastUsed = now; return ix; }
        var at = Tree.Get(_root, location) as BranchNode;
        if (at == null) return null;
        for (int i = _indexes.Count - 1; i >= 0; i--)
            if (now - _indexes[i].LastUsed > IndexIdleMs) DropIndex(i);
        while (_indexes.Count >= MaxIndexes && _indexes.Count > 0)
        {
            int oldest = 0;
            for (int i = 1; i < _indexes.Count; i++) if (_indexes[i].LastUsed < _indexes[oldest].LastUsed) oldest = i;
            DropIndex(oldest);
        }
        ix = new QueryIndex(location, childPath, at) { LastUsed = now };
        _indexByName[name] = ix;
        _indexes.Add(ix);
        return ix;
    }

    void DropIndex(int i)
    {
        var ix = _indexes[i];
        _indexes.RemoveAt(i);
        _indexByName.Remove(IndexName(ix.Location, ix.ChildPath));
    }

    /// <summary>Indexes alive now (tests).</summary>
    internal int IndexCount { get { lock (_gate) return _indexes.Count; } }

    /// <summary>An ordered query over the children of a location through its index, as one consistent read.</summary>
    public List<KeyValuePair<string, Node>> QueryIndexed(string[] location, string[] childPath, bool hasStart, Node start, bool hasEnd, Node end, int? first, int? last)
    {
        lock (_gate)
        {
            var ix = GetIndex(location, childPath);
            if (ix == null) return [];
            var keys = ix.Select(hasStart, start, hasEnd, end, first, last);
            var at = (BranchNode)Tree.Get(_root, location);
            var result = new List<KeyValuePair<string, Node>>(keys.Count);
            foreach (var k in keys) result.Add(new(k, at.Children[k]));
            return result;
        }
    }

    /// <summary>How many children of a location sort above a value by an index.</summary>
    public int CountAbove(string[] location, string[] childPath, Node value)
    {
        lock (_gate) return GetIndex(location, childPath)?.CountAbove(value) ?? 0;
    }

    public void Dispose()
    {
        // Writes already queued are stored and answered before the file closes.
        _queue.Writer.TryComplete();
        try { _writer.GetAwaiter().GetResult(); }
        finally
        {
            _deleteOne.Dispose(); _deleteRange.Dispose(); _insert.Dispose();
            _conn.Dispose();
        }
    }
}
