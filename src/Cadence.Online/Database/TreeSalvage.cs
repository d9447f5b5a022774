using Microsoft.Data.Sqlite;

namespace Cadence.Online.Database;

/// <summary>
/// What is left of a damaged database file: every row that still reads is copied into a fresh
/// file, the damaged one is kept beside it, and the log names the stretches of paths that were
/// lost. A file of which nothing reads stops the start instead of an empty database taking its
/// place, since clients would then write fresh records over every player's lost data.
/// </summary>
internal static class TreeSalvage
{
    /// <summary>Most seeks spent on finding readable rows between damaged pages.</summary>
    const int MaxProbes = 2000;
    const int Batch = 500;

    public sealed class Damaged : Exception { public Damaged(string m) : base(m) { } }

    public static bool IsDamage(Exception ex)
        => ex is Damaged || ex is SqliteException { SqliteErrorCode: 11 or 26 }; // SQLITE_CORRUPT, SQLITE_NOTADB

    public static void Rescue(string file, string damage, Action<string> log)
    {
        var name = Path.GetFileName(file);
        var rows = new SortedDictionary<string, string>(StringComparer.Ordinal);
        var lost = new List<(string From, string To)>();
        try { Read(file, rows, lost); }
        catch (SqliteException) { rows.Clear(); }
        if (rows.Count == 0)
            throw new InvalidDataException($"{file} is damaged ({damage}) and none of its rows can be read. The server does not start on an empty database in its place: restore the file from a copy, or move it away to start a new database.");

        var stamp = DateTime.UtcNow.ToString("yyyyMMddHHmmss");
        var rescue = file + ".rescue-" + stamp;
        var aside = file + ".bad-" + stamp;
        Write(rescue, rows);
        foreach (var suffix in new[] { "", "-wal" })
            if (File.Exists(file + suffix)) File.Copy(file + suffix, aside + suffix, overwrite: true);
        foreach (var suffix in new[] { "-wal", "-shm" }) File.Delete(file + suffix);
        File.Move(rescue, file, overwrite: true);

        string lostText = lost.Count == 0 ? "no row was found missing"
            : "the rows " + string.Join(", ", lost.Take(5).Select(g => $"from {Show(g.From, "the start")} to {Show(g.To, "the end")}"))
              + (lost.Count > 5 ? $" and {lost.Count - 5} more stretches" : "") + " could not be read and are lost";
        log($"[online] {name} is damaged ({damage}): {rows.Count} rows were read from it and kept; {lostText}; the damaged file is kept as {Path.GetFileName(aside)}");
    }

    static string Show(string key, string open) => key == null ? open : "\"" + key + "\"";

    static void Read(string file, SortedDictionary<string, string> rows, List<(string, string)> lost)
    {
        using var conn = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Mode = SqliteOpenMode.ReadWrite, Pooling = false }.ToString());
        conn.Open();
        // Forward from the start and backward from the end, then seeks past each damaged page:
        // a damaged page hides its own rows only, not those of the pages after it.
        var (last, failed) = Scan(conn, rows, null, null, forward: true);
        if (!failed) return;
        var (first, _) = Scan(conn, rows, null, last, forward: false);
        var gaps = new Queue<(string Lo, string Hi)>();
        gaps.Enqueue((last, first));
        int probes = 0;
        while (gaps.Count > 0)
        {
            // lo: the last row read before the damage; the first readable row after it lies at or
            // below hi, where a seek works. Halving the stretch between them finds that row.
            var (lo, hi) = gaps.Dequeue();
            var below = lo;
            while (probes < MaxProbes && Mid(below, hi) is string mid)
            {
                probes++;
                var (reached, broke) = Scan(conn, rows, mid, hi, forward: true, inclusive: true);
                if (reached == null && broke) { below = mid; continue; }
                if (broke) gaps.Enqueue((reached, hi));
                hi = mid;
            }
            lost.Add((lo, FirstAfter(rows, lo)));
        }
        lost.Sort((a, b) => string.CompareOrdinal(a.Item1, b.Item1));
    }

    static string FirstAfter(SortedDictionary<string, string> rows, string key)
    {
        foreach (var k in rows.Keys) if (key == null || string.CompareOrdinal(k, key) > 0) return k;
        return null;
    }

    /// <summary>
    /// Reads rows in key order from a key towards a bound (null: open) until the bound, the end or
    /// a damaged page; gives the last key read (null if none) and whether damage stopped it.
    /// </summary>
    static (string Last, bool Failed) Scan(SqliteConnection conn, SortedDictionary<string, string> rows, string from, string bound, bool forward, bool inclusive = false)
    {
        string last = null;
        var at = from;
        while (true)
        {
            using var c = conn.CreateCommand();
            var cmp = forward ? (inclusive && at == from ? ">=" : ">") : "<";
            var stop = forward ? "<" : ">";
            c.CommandText = "SELECT path, value FROM nodes"
                + " WHERE 1=1" + (at != null ? $" AND path {cmp} $at" : "") + (bound != null ? $" AND path {stop} $bound" : "")
                + $" ORDER BY path {(forward ? "ASC" : "DESC")} LIMIT {Batch}";
            if (at != null) c.Parameters.AddWithValue("$at", at);
            if (bound != null) c.Parameters.AddWithValue("$bound", bound);
            int n = 0;
            try
            {
                using var r = c.ExecuteReader();
                while (r.Read())
                {
                    var key = r.GetString(0);
                    rows[key] = r.GetString(1);
                    last = at = key;
                    n++;
                }
            }
            catch (SqliteException) { return (last, true); }
            catch (InvalidCastException) { return (last, true); }
            if (n < Batch) return (last, false);
        }
    }

    /// <summary>A key strictly between two (null: the open ends), or null when none is worth a seek.</summary>
    static string Mid(string lo, string hi)
    {
        lo ??= "";
        hi ??= "\u007f\u007f\u007f\u007f\u007f\u007f\u007f\u007f";
        var sb = new System.Text.StringBuilder();
        var upper = hi;
        for (int i = 0; i < 64; i++)
        {
            int a = i < lo.Length ? Math.Min((int)lo[i], 0x7f) : 0;
            int b = i < upper.Length ? Math.Min((int)upper[i], 0x7f) : 0x80;
            if (b - a >= 2)
            {
                sb.Append((char)Math.Max(1, (a + b) / 2));
                var mid = sb.ToString();
                return string.CompareOrdinal(mid, lo) > 0 && string.CompareOrdinal(mid, hi) < 0 ? mid : null;
            }
            sb.Append((char)Math.Max(1, a));
            if (b - a == 1) upper = "";
        }
        return null;
    }

    static void Write(string file, SortedDictionary<string, string> rows)
    {
        using (var conn = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false }.ToString()))
        {
            conn.Open();
            using (var c = conn.CreateCommand())
            {
                c.CommandText = "PRAGMA journal_mode=DELETE; CREATE TABLE nodes (path TEXT PRIMARY KEY, value TEXT NOT NULL) WITHOUT ROWID;";
                c.ExecuteNonQuery();
            }
            using var tx = conn.BeginTransaction();
            using var insert = conn.CreateCommand();
            insert.Transaction = tx;
            insert.CommandText = "INSERT INTO nodes (path, value) VALUES ($p, $v)";
            var p = insert.Parameters.Add("$p", SqliteType.Text);
            var v = insert.Parameters.Add("$v", SqliteType.Text);
            foreach (var kv in rows) { p.Value = kv.Key; v.Value = kv.Value; insert.ExecuteNonQuery(); }
            tx.Commit();
        }
    }
}
