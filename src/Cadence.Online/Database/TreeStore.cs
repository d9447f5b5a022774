using Microsoft.Data.Sqlite;

namespace Cadence.Online.Database;

/// <summary>
/// The database tree: held in memory as immutable nodes for reads and rules, stored in SQLite as
/// one row per leaf, and changed only by <see cref="Commit"/>, which evaluates the caller's rules
/// on the old and new tree, writes the rows in one transaction and only then publishes the new
/// root. A failed or refused commit leaves both the file and the published tree as they were.
/// </summary>
internal sealed class TreeStore : IDisposable
{
    public sealed record Target(string[] Path, Node Value);
    public enum Outcome { Ok, Denied, PreconditionFailed, TooLarge }
    public sealed record Result(Outcome Outcome, Node Current, IReadOnlyList<Node> Written);

    readonly object _gate = new();
    readonly SqliteConnection _conn;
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
            _root = Load(Path.GetFileName(file), log);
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

    /// <summary>
    /// Applies every target (server values resolved against the old tree at one instant) or none.
    /// <paramref name="authorize"/> sees the old and the new root; <paramref name="ifMatch"/> (or
    /// null) must equal the tag of the single target's current content.
    /// </summary>
    public Result Commit(IReadOnlyList<Target> targets, long nowMs, Func<Node, Node, Outcome> authorize, string ifMatch = null)
    {
        lock (_gate)
        {
            var old = _root;
            if (ifMatch != null)
            {
                var current = Tree.Get(old, targets[0].Path);
                if (DataWriter.ETag(current) != ifMatch) return new Result(Outcome.PreconditionFailed, current, null);
            }
            var next = old;
            var written = new List<Node>(targets.Count);
            foreach (var t in targets)
            {
                var resolved = Tree.Resolve(t.Value, Tree.Get(old, t.Path), nowMs);
                written.Add(resolved);
                next = Tree.Set(next, t.Path, resolved);
            }
            var verdict = authorize(old, next);
            if (verdict != Outcome.Ok) return new Result(verdict, null, null);
            BeforePersist?.Invoke();
            Persist(targets, next);
            _root = next;
            foreach (var t in targets) UpdateIndexes(t.Path, next);
            return new Result(Outcome.Ok, null, written);
        }
    }

    void Persist(IReadOnlyList<Target> targets, Node next)
    {
        using var tx = _conn.BeginTransaction();
        _deleteOne.Transaction = _deleteRange.Transaction = _insert.Transaction = tx;
        foreach (var t in targets)
        {
            var p = Tree.JoinPath(t.Path);
            for (int i = 1; i < t.Path.Length; i++) { _deleteOne.Parameters[0].Value = Tree.JoinPath(t.Path, i); _deleteOne.ExecuteNonQuery(); }
            _deleteOne.Parameters[0].Value = p; _deleteOne.ExecuteNonQuery();
            _deleteRange.Parameters[0].Value = p + "/"; _deleteRange.Parameters[1].Value = p + "0"; _deleteRange.ExecuteNonQuery();
            foreach (var (leafPath, leaf) in Tree.Leaves(Tree.Get(next, t.Path), p))
            {
                _insert.Parameters[0].Value = leafPath;
                _insert.Parameters[1].Value = System.Text.Encoding.UTF8.GetString(DataWriter.ToBytes(leaf));
                _insert.ExecuteNonQuery();
            }
        }
        tx.Commit();
    }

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
        lock (_gate)
        {
            _deleteOne.Dispose(); _deleteRange.Dispose(); _insert.Dispose();
            _conn.Dispose();
        }
    }
}
