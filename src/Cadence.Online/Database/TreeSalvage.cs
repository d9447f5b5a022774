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
        // Rows the tree no longer leads to (under a damaged branch page) may still sit on their own pages.
        int fromPages = 0;
        if (lost.Count > 0 && !(File.Exists(file + "-wal") && new FileInfo(file + "-wal").Length > 0))
        {
            try { fromPages = PageReader.Recover(file, rows, lost); }
            catch (Exception ex) when (ex is IOException or InvalidDataException or ArgumentException or IndexOutOfRangeException) { }
        }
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
        var pagesText = fromPages > 0 ? $" ({fromPages} of them from pages the damaged tree no longer leads to)" : "";
        if (lost.Count > 0 && fromPages > 0) lostText = lostText.Replace("could not be read and are lost", "had damaged pages whose rows are lost");
        log($"[online] {name} is damaged ({damage}): {rows.Count} rows were read from it and kept{pagesText}; {lostText}; the damaged file is kept as {Path.GetFileName(aside)}");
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
                c.CommandText = $"PRAGMA page_size={TreeStore.PageSize}; PRAGMA journal_mode=DELETE; CREATE TABLE nodes (path TEXT PRIMARY KEY, value TEXT NOT NULL) WITHOUT ROWID;";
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

/// <summary>
/// Reads the rows of the database's one tree straight from the file's pages, for what the damaged
/// tree no longer leads to: every page of the tree's kind outside the free list, each row whole
/// with its overflow pages, kept only where the tree lost rows and only when it reads cleanly.
/// </summary>
internal static class PageReader
{
    const byte IndexLeaf = 0x0A, IndexInterior = 0x02;

    public static int Recover(string file, SortedDictionary<string, string> rows, List<(string From, string To)> gaps)
    {
        var data = File.ReadAllBytes(file);
        if (data.Length < 100 || System.Text.Encoding.ASCII.GetString(data, 0, 15) != "SQLite format 3") return 0;
        int pageSize = Be16(data, 16) is 1 ? 65536 : Be16(data, 16);
        if (pageSize < 512 || (pageSize & (pageSize - 1)) != 0) return 0;
        int usable = pageSize - data[20];
        int pages = data.Length / pageSize;
        var free = FreePages(data, pageSize, pages);
        if (free == null) return 0; // without the free list, stale rows could not be told from live ones
        var found = new SortedDictionary<string, string>(StringComparer.Ordinal);
        for (int pg = 1; pg <= pages; pg++)
        {
            if (free.Contains(pg)) continue;
            int at = (pg - 1) * pageSize, hdr = at + (pg == 1 ? 100 : 0);
            byte kind = data[hdr];
            if (kind is not (IndexLeaf or IndexInterior)) continue;
            int cells = Be16(data, hdr + 3), pointers = hdr + (kind == IndexLeaf ? 8 : 12);
            for (int c = 0; c < cells && pointers + 2 * c + 2 <= at + pageSize; c++)
            {
                int cell = at + Be16(data, pointers + 2 * c);
                if (cell < hdr || cell >= at + pageSize) continue;
                if (kind == IndexInterior) cell += 4;
                if (Cell(data, cell, at + pageSize, pageSize, usable, pages) is (string path, string value)
                    && !rows.ContainsKey(path) && gaps.Any(g => (g.From == null || string.CompareOrdinal(path, g.From) > 0) && (g.To == null || string.CompareOrdinal(path, g.To) < 0)))
                    found[path] = value;
            }
        }
        foreach (var kv in found) rows[kv.Key] = kv.Value;
        return found.Count;
    }

    static HashSet<int> FreePages(byte[] data, int pageSize, int pages)
    {
        var free = new HashSet<int>();
        long trunk = Be32(data, 32), count = Be32(data, 36);
        while (trunk != 0)
        {
            if (trunk > pages || !free.Add((int)trunk)) return null;
            int at = (int)(trunk - 1) * pageSize;
            long leaves = Be32(data, at + 4);
            if (leaves > pageSize / 4 - 2) return null;
            for (int i = 0; i < leaves; i++)
            {
                long leaf = Be32(data, at + 8 + 4 * i);
                if (leaf < 1 || leaf > pages) return null;
                free.Add((int)leaf);
            }
            trunk = Be32(data, at);
        }
        return free.Count == count ? free : null;
    }

    /// <summary>One row (path, value) of a cell, or null when the cell does not read as one.</summary>
    static (string, string)? Cell(byte[] data, int at, int end, int pageSize, int usable, int pages)
    {
        long size = Varint(data, ref at, end);
        if (size < 0 || size > 64L * 1024 * 1024) return null;
        int maxLocal = (usable - 12) * 64 / 255 - 23, minLocal = (usable - 12) * 32 / 255 - 23;
        long local = size;
        if (size > maxLocal)
        {
            long k = minLocal + (size - minLocal) % (usable - 4);
            local = k <= maxLocal ? k : minLocal;
        }
        if (at + local > end) return null;
        var payload = new byte[size];
        Array.Copy(data, at, payload, 0, local);
        long filled = local;
        if (filled < size)
        {
            if (at + local + 4 > end) return null;
            long next = Be32(data, at + (int)local);
            int hops = 0;
            while (filled < size)
            {
                if (next < 1 || next > pages || ++hops > pages) return null;
                int o = (int)(next - 1) * pageSize;
                int n = (int)Math.Min(usable - 4, size - filled);
                Array.Copy(data, o + 4, payload, filled, n);
                filled += n;
                next = Be32(data, o);
            }
        }
        int p = 0;
        long headerSize = Varint(payload, ref p, payload.Length);
        if (headerSize < 3 || headerSize > payload.Length) return null;
        long t1 = Varint(payload, ref p, (int)headerSize), t2 = Varint(payload, ref p, (int)headerSize);
        if (p != headerSize || t1 < 13 || t1 % 2 == 0 || t2 < 13 || t2 % 2 == 0) return null;
        long l1 = (t1 - 13) / 2, l2 = (t2 - 13) / 2;
        if (headerSize + l1 + l2 != payload.Length) return null;
        var strict = new System.Text.UTF8Encoding(false, throwOnInvalidBytes: true);
        try
        {
            var path = strict.GetString(payload, (int)headerSize, (int)l1);
            var value = strict.GetString(payload, (int)(headerSize + l1), (int)l2);
            if (path.Length > 0 && path[0] != '/') return null;
            return DataParser.Parse(System.Text.Encoding.UTF8.GetBytes(value), 0) is LeafNode ? (path, value) : null;
        }
        catch (Exception ex) when (ex is ArgumentException or DatabaseException) { return null; }
    }

    static int Be16(byte[] d, int at) => d[at] << 8 | d[at + 1];
    static long Be32(byte[] d, int at) => (long)d[at] << 24 | (long)d[at + 1] << 16 | (long)d[at + 2] << 8 | d[at + 3];

    static long Varint(byte[] d, ref int at, int end)
    {
        long v = 0;
        for (int i = 0; i < 9; i++)
        {
            if (at >= end) return -1;
            byte b = d[at++];
            if (i == 8) return v << 8 | b;
            v = v << 7 | (long)(b & 0x7f);
            if ((b & 0x80) == 0) return v;
        }
        return v;
    }
}
