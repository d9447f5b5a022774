using Microsoft.Data.Sqlite;

namespace Cadence.Online.Database;

/// <summary>
/// The database tree: held in memory as immutable nodes for reads and rules, stored in SQLite as
/// one row per leaf. Reads take the published root and never wait. Writes queue and are worked
/// through by the writers' own threads, in two stages that overlap: one thread at a time takes
/// the writes waiting and applies each in turn (rules on the old and new tree), and one thread at
/// a time stores every batch applied so far in one transaction and only then publishes the new
/// root and answers each write, so concurrent writers share a commit and an answered write is on
/// disk. A refused write, or a batch the file would not take, leaves both the file and the
/// published tree as they were.
/// </summary>
internal sealed class TreeStore : IDisposable
{
    public sealed record Target(string[] Path, Node Value);
    public enum Outcome { Ok, Denied, PreconditionFailed, TooLarge }
    public sealed record Result(Outcome Outcome, Node Current, IReadOnlyList<Node> Written);

    /// <summary>Guards the indexes and the root's publication, never the file: queries wait at most for an index update.</summary>
    readonly object _gate = new();
    readonly SqliteConnection _conn;
    /// <summary>Guards the writes waiting, the batches applied and not yet stored, and who works on them.</summary>
    readonly object _queueGate = new();
    List<Pending> _waiting = new();
    List<Staged> _staged = new();
    int _stagedWrites;
    /// <summary>A thread applies writes, a thread stores batches: at most one of each at a time.</summary>
    bool _applying, _storing, _closed;
    /// <summary>Threads working through the queues, or handed the work and about to.</summary>
    int _workers;
    /// <summary>The tree the next batch is applied on: the last batch applied, or what is stored after a batch was refused.</summary>
    Node _applied;
    int _appliedGeneration = -1, _generation;
    readonly string _name;
    readonly Action<string> _log;
    /// <summary>Values one batch takes beyond its first write, so no write waits long behind a batch.</summary>
    internal long MaxBatchNodes = 1_000;
    long _extraPages = -1;
    int _batches;
    long _busyTicks;
    readonly Statement _deleteOne, _deleteRange, _insert;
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
            // A new file gets pages of 16 KiB (an existing one keeps its own): a large value, such as a
            // full save, spans a quarter of the pages, and its commit writes a quarter of the frames.
            // The cache (32 MiB) holds a board of several hundred thousand rows, so a commit seldom reads a page back from the file.
            Exec($"PRAGMA page_size={PageSize}; PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL; PRAGMA cache_size=-{CacheKiB}; CREATE TABLE IF NOT EXISTS nodes (path TEXT PRIMARY KEY, value TEXT NOT NULL) WITHOUT ROWID;");
            using (var check = _conn.CreateCommand())
            {
                check.CommandText = "PRAGMA quick_check(5)";
                var problems = new List<string>();
                using (var r = check.ExecuteReader()) while (r.Read()) problems.Add(r.GetString(0));
                if (problems is not ["ok"]) throw new TreeSalvage.Damaged(string.Join("; ", problems).ReplaceLineEndings(" "));
            }
            _deleteOne = new Statement(_conn, "DELETE FROM nodes WHERE path = ?1");
            _deleteRange = new Statement(_conn, "DELETE FROM nodes WHERE path >= ?1 AND path < ?2");
            _insert = new Statement(_conn, "INSERT OR REPLACE INTO nodes (path, value) VALUES (?1, ?2)");
            _name = Path.GetFileName(file);
            _log = log;
            _root = Load(_name, log);
            // The WAL is copied into the file beside the writes, not by the commit that fills it:
            // a commit that did it (with its fsync) held every write behind it for as long.
            Exec("PRAGMA wal_autocheckpoint=0");
            _checkpointConn = new SqliteConnection(_conn.ConnectionString);
            _checkpointConn.Open();
            using (var c = _checkpointConn.CreateCommand()) { c.CommandText = "PRAGMA synchronous=NORMAL"; c.ExecuteNonQuery(); }
            _checkpoints = new Timer(_ => Checkpoint(), null, CheckpointMs, CheckpointMs);
        }
        catch { _checkpointConn?.Dispose(); _conn.Dispose(); throw; }
    }

    internal const int PageSize = 16384, CacheKiB = 32768;
    const int CheckpointMs = 500;
    readonly SqliteConnection _checkpointConn;
    readonly Timer _checkpoints;
    readonly object _checkpointGate = new();
    bool _checkpointsStopped;

    void Checkpoint()
    {
        lock (_checkpointGate)
        {
            if (_checkpointsStopped) return;
            try
            {
                using var c = _checkpointConn.CreateCommand();
                c.CommandText = "PRAGMA wal_checkpoint(PASSIVE)";
                c.ExecuteNonQuery();
            }
            // Whatever keeps the copy from happening now (a full disk, say) leaves the WAL to the next try.
            catch (SqliteException) { }
        }
    }

    void Exec(string sql) { using var c = _conn.CreateCommand(); c.CommandText = sql; c.ExecuteNonQuery(); }

    /// <summary>
    /// A statement prepared once and run with text arguments straight on SQLite: a commit of many
    /// rows costs the rows, not the per-command set-up of the data provider.
    /// </summary>
    sealed class Statement : IDisposable
    {
        readonly SqliteConnection _conn;
        readonly SQLitePCL.sqlite3_stmt _stmt;

        public Statement(SqliteConnection conn, string sql)
        {
            _conn = conn;
            int rc = SQLitePCL.raw.sqlite3_prepare_v2(conn.Handle, sql, out _stmt);
            SqliteException.ThrowExceptionForRC(rc, conn.Handle);
        }

        public void Run(string a, string b = null)
        {
            SQLitePCL.raw.sqlite3_bind_text(_stmt, 1, a);
            if (b != null) SQLitePCL.raw.sqlite3_bind_text(_stmt, 2, b);
            Step();
        }

        /// <summary>With the second argument as UTF-8 text already: a large value is not turned into a string and back.</summary>
        public void Run(string a, ReadOnlySpan<byte> b)
        {
            SQLitePCL.raw.sqlite3_bind_text(_stmt, 1, a);
            SQLitePCL.raw.sqlite3_bind_text(_stmt, 2, b);
            Step();
        }

        void Step()
        {
            try
            {
                int rc = SQLitePCL.raw.sqlite3_step(_stmt);
                if (rc != SQLitePCL.raw.SQLITE_DONE) SqliteException.ThrowExceptionForRC(rc, _conn.Handle);
            }
            finally { SQLitePCL.raw.sqlite3_reset(_stmt); }
        }

        public void Dispose() => _stmt.Dispose();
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
        public Exception Error;
        /// <summary>What each target replaced, as the write was applied: the rows it changes.</summary>
        public List<Change> Changes;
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
        lock (_queueGate)
        {
            if (_closed) throw new ObjectDisposedException(nameof(TreeStore));
            _waiting.Add(p);
            // A write that finds a stage free with work for it works on its own thread, at once
            // (applying first); one that finds both taken waits for their threads to take it along.
            if (_applying && (_storing || _staged.Count == 0)) return p.Done.Task;
            _workers++;
        }
        Work(p);
        return p.Done.Task;
    }

    public Result Commit(IReadOnlyList<Target> targets, long nowMs, Func<Node, Node, Outcome> authorize, string ifMatch = null)
        => CommitAsync(targets, nowMs, authorize, ifMatch).GetAwaiter().GetResult();

    /// <summary>A batch applied in memory on top of <see cref="Start"/>, waiting to be stored.</summary>
    sealed record Staged(List<Pending> Batch, Node Start, Node End);

    /// <summary>
    /// Works through the two stages on the caller's thread, with no thread to wake: applying the
    /// writes waiting (each on top of the last, while the batches before are being stored), and
    /// storing what is applied in one transaction, then publishing and answering. While one
    /// thread stores, the next write to arrive applies, so the stages overlap. A request's thread
    /// leaves once its own write is answered; work left with no one on it goes to a pool thread,
    /// which goes on until none is left.
    /// </summary>
    void Work(Pending own)
    {
        // Once its own write is answered, a request's thread still takes one more piece of work
        // that would otherwise wait for a pool thread to wake, then leaves.
        int extra = 1;
        while (true)
        {
            List<Pending> batch = null;
            List<Staged> group = null;
            Node start = null;
            int generation = 0;
            lock (_queueGate)
            {
                bool canApply = !_applying && _waiting.Count > 0, canStore = !_storing && _staged.Count > 0;
                bool done = own != null && own.Done.Task.IsCompleted;
                if (!canApply && !canStore || done && (extra-- == 0 || _workers > 1))
                {
                    // The last thread at work does not leave work behind with no one on it.
                    if (--_workers == 0 && (canApply || canStore))
                    {
                        _workers++;
                        ThreadPool.UnsafeQueueUserWorkItem(static store => store.Work(null), this, preferLocal: false);
                    }
                    if (_workers == 0) Monitor.PulseAll(_queueGate);
                    return;
                }
                // Applying first: it takes little time, and every write applied joins the next commit.
                if (canApply)
                {
                    _applying = true;
                    batch = TakeBatch();
                    generation = _generation;
                    start = _appliedGeneration == generation ? _applied : _root;
                }
                else
                {
                    _storing = true;
                    group = _staged;
                    _staged = new List<Staged>();
                    foreach (var g in group) _stagedWrites -= g.Batch.Count;
                }
            }
            if (group != null) StoreGroup(group);
            else ApplyBatch(batch, start, generation);
        }
    }

    void ApplyBatch(List<Pending> batch, Node start, int generation)
    {
        var end = start;
        bool applied = false;
        try
        {
            foreach (var p in batch) ApplyOne(p, ref end);
            applied = true;
        }
        catch (Exception ex)
        {
            _log($"[online] {_name}: a batch of {batch.Count} writes could not be applied ({ex.GetType().Name}: {ex.Message})");
            foreach (var p in batch) p.Done.TrySetException(ex);
        }
        lock (_queueGate)
        {
            if (applied)
            {
                _staged.Add(new Staged(batch, start, end));
                _stagedWrites += batch.Count;
                _applied = end;
                _appliedGeneration = generation;
            }
            _applying = false;
        }
    }

    void StoreGroup(List<Staged> group)
    {
        var all = group.Count == 1 ? group[0].Batch : group.SelectMany(g => g.Batch).ToList();
        long began = System.Diagnostics.Stopwatch.GetTimestamp();
        bool refused = false;
        Exception failed = null;
        try { refused = !Store(group, all); }
        catch (Exception ex)
        {
            // Whatever went wrong, every write of the batch gets its answer and the next batch starts from what is stored.
            _log($"[online] {_name}: a batch of {all.Count} writes failed ({ex.GetType().Name}: {ex.Message})");
            refused = true;
            failed = ex;
        }
        Interlocked.Add(ref _busyTicks, System.Diagnostics.Stopwatch.GetTimestamp() - began);
        lock (_queueGate)
        {
            // Batches applied on top of a refused one are applied again when they are stored; new ones start from what is stored.
            if (refused) _generation++;
            _storing = false;
        }
        // Answered once the next batch may be stored: waking the writers' threads is not on the way of the writes behind them.
        foreach (var p in all)
            if (failed != null) p.Done.TrySetException(failed);
            else if (p.Error != null) p.Done.TrySetException(p.Error);
            else p.Done.TrySetResult(p.Result);
    }

    /// <summary>The writes waiting, in their order, up to the values one batch takes (always at least one write).</summary>
    List<Pending> TakeBatch()
    {
        long nodes = 0;
        int n = 0;
        while (n < _waiting.Count && (n == 0 || nodes + _waiting[n].Nodes <= MaxBatchNodes)) nodes += _waiting[n++].Nodes;
        if (n == _waiting.Count)
        {
            var all = _waiting;
            _waiting = new List<Pending>();
            return all;
        }
        var batch = _waiting.GetRange(0, n);
        _waiting.RemoveRange(0, n);
        return batch;
    }

    static void ApplyOne(Pending p, ref Node root)
    {
        try { p.Result = Apply(p, ref root); p.Error = null; }
        catch (Exception ex) when (ex is not OutOfMemoryException) { p.Result = null; p.Error = ex; }
    }

    /// <summary>
    /// Stores what the applied batches granted in one transaction, then publishes the tree; false
    /// when the file refused it. A batch applied on top of one that was refused is applied again
    /// first. Each write's answer is left in it.
    /// </summary>
    bool Store(List<Staged> group, List<Pending> all)
    {
        var start = _root;
        var root = start;
        foreach (var g in group)
        {
            if (ReferenceEquals(g.Start, root)) root = g.End;
            else foreach (var p in g.Batch) ApplyOne(p, ref root);
        }
        var stored = all.Where(p => p.Error == null && p.Result.Outcome == Outcome.Ok).ToList();
        if (stored.Count > 0)
        {
            try
            {
                BeforePersist?.Invoke();
                Persist(stored);
            }
            catch (SqliteException ex)
            {
                // Nothing of the batch is kept, in the file or in memory.
                _log($"[online] {_name}: {stored.Count} writes could not be stored ({ex.Message}); they were refused and nothing changed");
                var refusal = new DatabaseException(503, ex.SqliteErrorCode == 13 // SQLITE_FULL
                    ? "The database's disk is full: the write was not saved."
                    : "The database could not store the write: it was not saved.");
                foreach (var p in stored) { p.Result = null; p.Error = refusal; }
                return false;
            }
            lock (_gate)
            {
                _root = root;
                foreach (var p in stored) foreach (var t in p.Targets) UpdateIndexes(t.Path, root);
            }
        }
        return true;
    }

    /// <summary>One target as applied: the node it replaced (and the depth of a value above it, or -1), and what it wrote.</summary>
    readonly record struct Change(string[] Path, Node Before, int LeafAbove, Node After);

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
        var changes = new List<Change>(targets.Count);
        foreach (var t in targets)
        {
            // Only server values need the old value at the target; the write's own walk down the tree finds the rest.
            var resolved = Tree.HasServerValues(t.Value) ? Tree.Resolve(t.Value, Tree.Get(old, t.Path), p.NowMs) : t.Value;
            written.Add(resolved);
            var after = Tree.Set(next, t.Path, resolved, out var before, out var leafAbove);
            // A target that leaves the tree as it was (a delete where nothing is) changes no row.
            if (!ReferenceEquals(after, next)) changes.Add(new Change(t.Path, before, leafAbove, resolved));
            next = after;
        }
        var verdict = p.Authorize(old, next);
        if (verdict != Outcome.Ok) return new Result(verdict, null, null);
        root = next;
        p.Changes = changes;
        return new Result(Outcome.Ok, null, written);
    }

    /// <summary>
    /// Stores the rows the writes of a batch changed, write after write, in one transaction. Each
    /// change was taken against the tree the write was applied to, whose rows the file holds by
    /// then, so only rows of what it replaced can be stale: a write of one leaf where there was
    /// none or a leaf costs one row.
    /// </summary>
    void Persist(List<Pending> stored)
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
        foreach (var pending in stored)
            foreach (var c in pending.Changes)
            {
                // A branch written below a value takes its place.
                if (c.LeafAbove >= 0) Delete(Tree.JoinPath(c.Path, c.LeafAbove));
                var p = Tree.JoinPath(c.Path);
                if (c.Before is BranchNode) _deleteRange.Run(p + "/", p + "0");
                else if (c.Before is LeafNode && c.After is not LeafNode) Delete(p);
                if (c.After is LeafNode leaf) Insert(p, leaf);
                else foreach (var (leafPath, l) in Tree.Leaves(c.After, p)) Insert(leafPath, l);
            }
        tx.Commit();
    }

    void Delete(string path)
    {
        _deleteOne.Run(path);
    }

    // The store thread's own buffer for a row's JSON, reused row after row.
    readonly System.Buffers.ArrayBufferWriter<byte> _row = new();
    System.Text.Json.Utf8JsonWriter _rowWriter;

    void Insert(string path, LeafNode leaf)
    {
        if (!leaf.Row.IsEmpty)
        {
            _insert.Run(path, leaf.Row.Span);
            leaf.Row = default;
            return;
        }
        _row.ResetWrittenCount();
        if (_rowWriter == null) _rowWriter = new System.Text.Json.Utf8JsonWriter(_row, DataWriter.Options);
        else _rowWriter.Reset(_row);
        DataWriter.Write(_rowWriter, leaf);
        _rowWriter.Flush();
        _insert.Run(path, _row.WrittenSpan);
    }

    /// <summary>Lets the file grow by only so many pages from the next batch on, as a full disk would (tests).</summary>
    internal void LimitGrowth(long pages) => Interlocked.Exchange(ref _extraPages, pages);

    /// <summary>Writes waiting or applied and not yet taken to be stored, and transactions begun (tests).</summary>
    internal int Queued { get { lock (_queueGate) return _waiting.Count + _stagedWrites; } }
    internal int Batches => Volatile.Read(ref _batches);
    /// <summary>How long the writer has spent on batches, for the bench.</summary>
    internal TimeSpan Busy => System.Diagnostics.Stopwatch.GetElapsedTime(0, Interlocked.Read(ref _busyTicks));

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
        lock (_queueGate)
        {
            _closed = true;
            while (_workers > 0) Monitor.Wait(_queueGate);
        }
        lock (_checkpointGate) _checkpointsStopped = true;
        _checkpoints.Dispose();
        _checkpointConn.Dispose();
        _deleteOne.Dispose(); _deleteRange.Dispose(); _insert.Dispose();
        _conn.Dispose();
    }
}
