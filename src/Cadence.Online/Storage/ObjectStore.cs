using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace Cadence.Online.Storage;

internal sealed class StoredObject
{
    public string Bucket, Name, ContentType, ContentDisposition, CacheControl, Md5, Crc32c, Tokens;
    /// <summary>File name of the bytes in the store's folder; null for files kept before names carried the generation.</summary>
    public string Blob;
    public long Size, Generation, Metageneration, CreatedMs, UpdatedMs;
    public Dictionary<string, string> Metadata = new(StringComparer.Ordinal);
}

/// <summary>
/// Stored files: metadata in SQLite, bytes in files named by a hash of bucket and object name (an
/// object name never becomes a file path), each written to a temporary file and renamed in place.
/// A blob is noted as pending before it is renamed in or dropped, and the note goes once its
/// metadata and the files agree: a start after a stop in between finishes or undoes the step, so
/// no blob outlives its metadata.
/// </summary>
internal sealed class ObjectStore : IDisposable
{
    readonly object _gate = new();
    readonly SqliteConnection _conn;
    readonly string _dir;

    public ObjectStore(string dataDir)
    {
        _dir = Path.Combine(dataDir, "storage");
        Directory.CreateDirectory(_dir);
        _conn = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(dataDir, "storage.db"), Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false }.ToString());
        try
        {
            _conn.Open();
            using var c = _conn.CreateCommand();
            c.CommandText = "PRAGMA journal_mode=WAL; CREATE TABLE IF NOT EXISTS objects (bucket TEXT, name TEXT, meta TEXT NOT NULL, PRIMARY KEY (bucket, name));"
                + " CREATE TABLE IF NOT EXISTS pending (blob TEXT PRIMARY KEY, bucket TEXT NOT NULL, name TEXT NOT NULL, old TEXT);";
            c.ExecuteNonQuery();
            DropStaging();
            SettlePending();
        }
        catch { _conn.Dispose(); throw; }
    }

    string BaseName(string bucket, string name) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(bucket + "\n" + name))).ToLowerInvariant();

    public string BlobPath(StoredObject o) => Path.Combine(_dir, o.Blob ?? BaseName(o.Bucket, o.Name));

    /// <summary>
    /// A new file to write an upload into, in the store's own folder so the finished file is renamed
    /// into place, never copied. Tests swap it to simulate a full disk.
    /// </summary>
    internal Func<string, FileMode, FileStream> OpenStaging = (path, mode) => new FileStream(path, mode, FileAccess.ReadWrite, FileShare.None, bufferSize: 1);

    public (string Path, FileStream Stream) NewStaging()
    {
        var path = Path.Combine(_dir, "upload-" + Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant() + ".part");
        return (path, OpenStaging(path, FileMode.CreateNew));
    }

    /// <summary>Drops what uploads cut short by a stop left behind.</summary>
    void DropStaging()
    {
        foreach (var f in Directory.EnumerateFiles(_dir, "*.part").Concat(Directory.EnumerateFiles(_dir, "*.tmp")))
            try { File.Delete(f); } catch (IOException) { }
    }

    /// <summary>
    /// A blob named in <c>pending</c> stays only if its object's metadata names it, and then the
    /// blob it replaced (<c>old</c>) goes; the note goes with it.
    /// </summary>
    void Note(string blob, string bucket, string name, string old)
    {
        using var c = _conn.CreateCommand();
        c.CommandText = "INSERT OR REPLACE INTO pending (blob, bucket, name, old) VALUES ($blob, $b, $n, $old)";
        c.Parameters.AddWithValue("$blob", blob); c.Parameters.AddWithValue("$b", bucket); c.Parameters.AddWithValue("$n", name);
        c.Parameters.AddWithValue("$old", (object)old ?? DBNull.Value);
        c.ExecuteNonQuery();
    }

    void Settle(string blob)
    {
        using var c = _conn.CreateCommand();
        c.CommandText = "DELETE FROM pending WHERE blob = $blob";
        c.Parameters.AddWithValue("$blob", blob);
        c.ExecuteNonQuery();
    }

    string BlobName(StoredObject o) => o.Blob ?? BaseName(o.Bucket, o.Name);

    /// <summary>Finishes or undoes what a stop cut short between a pending note and its settling.</summary>
    void SettlePending()
    {
        var notes = new List<(string Blob, string Bucket, string Name, string Old)>();
        using (var c = _conn.CreateCommand())
        {
            c.CommandText = "SELECT blob, bucket, name, old FROM pending";
            using var r = c.ExecuteReader();
            while (r.Read()) notes.Add((r.GetString(0), r.GetString(1), r.GetString(2), r.IsDBNull(3) ? null : r.GetString(3)));
        }
        foreach (var n in notes)
        {
            bool kept = Get(n.Bucket, n.Name) is { } o && BlobName(o) == n.Blob;
            if (!kept) DeleteBlob(n.Blob);
            else if (n.Old != null && n.Old != n.Blob) DeleteBlob(n.Old);
            Settle(n.Blob);
        }
    }

    void DeleteBlob(string blob)
    {
        // Only names this store made: a note never points outside its folder.
        if (blob.Length == 0 || blob != Path.GetFileName(blob)) return;
        try { File.Delete(Path.Combine(_dir, blob)); } catch (IOException) { }
    }

    /// <summary>Tests: a stop between the steps of an upload's commit, as a crash would leave it.</summary>
    internal Action AfterRename, AfterMetadata;

    public StoredObject Get(string bucket, string name)
    {
        lock (_gate)
        {
            using var c = _conn.CreateCommand();
            c.CommandText = "SELECT meta FROM objects WHERE bucket = $b AND name = $n";
            c.Parameters.AddWithValue("$b", bucket); c.Parameters.AddWithValue("$n", name);
            return c.ExecuteScalar() is string json ? JsonSerializer.Deserialize<StoredObject>(json, JsonOpts) : null;
        }
    }

    static readonly JsonSerializerOptions JsonOpts = new() { IncludeFields = true };

    void SaveMeta(StoredObject o)
    {
        using var c = _conn.CreateCommand();
        c.CommandText = "INSERT OR REPLACE INTO objects (bucket, name, meta) VALUES ($b, $n, $m)";
        c.Parameters.AddWithValue("$b", o.Bucket); c.Parameters.AddWithValue("$n", o.Name);
        c.Parameters.AddWithValue("$m", JsonSerializer.Serialize(o, JsonOpts));
        c.ExecuteNonQuery();
    }

    /// <summary>
    /// Makes a finished staging file the object's bytes: renamed to a name of its own generation, then
    /// the metadata saved, then the old bytes dropped, so a failure at any step leaves the object as it
    /// was (the staging file is deleted whatever happens).
    /// </summary>
    public StoredObject Commit(string bucket, string name, string staging, UploadMetadata meta, long nowMs)
    {
        try
        {
            var (md5, crc, size) = Digest(staging);
            lock (_gate)
            {
                var old = Get(bucket, name);
                var o = new StoredObject
                {
                    Bucket = bucket, Name = name, ContentType = meta.ContentType, Size = size,
                    Generation = Math.Max(nowMs * 1000, (old?.Generation ?? 0) + 1), Metageneration = 1,
                    CreatedMs = nowMs, UpdatedMs = nowMs, Md5 = md5, Crc32c = crc,
                    Tokens = string.IsNullOrEmpty(old?.Tokens) ? Guid.NewGuid().ToString() : old.Tokens,
                    ContentDisposition = meta.ContentDisposition ?? "inline; filename*=utf-8''" + Uri.EscapeDataString(name[(name.LastIndexOf('/') + 1)..]),
                    CacheControl = meta.CacheControl,
                    Metadata = new Dictionary<string, string>(meta.Custom, StringComparer.Ordinal),
                };
                o.Blob = BaseName(bucket, name) + "-" + o.Generation.ToString(System.Globalization.CultureInfo.InvariantCulture);
                var path = BlobPath(o);
                var replaced = old != null && BlobName(old) != o.Blob ? BlobName(old) : null;
                Note(o.Blob, bucket, name, replaced);
                try { File.Move(staging, path); }
                catch { Settle(o.Blob); throw; }
                AfterRename?.Invoke();
                try { SaveMeta(o); }
                catch { File.Delete(path); Settle(o.Blob); throw; }
                AfterMetadata?.Invoke();
                if (replaced != null) DeleteBlob(replaced);
                Settle(o.Blob);
                return o;
            }
        }
        finally { if (File.Exists(staging)) File.Delete(staging); }
    }

    static (string Md5, string Crc32c, long Size) Digest(string file)
    {
        using var f = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 64 * 1024);
        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        var crc = new Crc32c();
        var buf = new byte[64 * 1024];
        int n;
        while ((n = f.Read(buf)) > 0) { md5.AppendData(buf, 0, n); crc.Append(buf.AsSpan(0, n)); }
        return (Convert.ToBase64String(md5.GetHashAndReset()), Convert.ToBase64String(crc.Result()), f.Length);
    }

    public void Update(StoredObject o) { lock (_gate) SaveMeta(o); }

    public bool Delete(string bucket, string name)
    {
        lock (_gate)
        {
            using var c = _conn.CreateCommand();
            c.CommandText = "DELETE FROM objects WHERE bucket = $b AND name = $n";
            c.Parameters.AddWithValue("$b", bucket); c.Parameters.AddWithValue("$n", name);
            var o = Get(bucket, name);
            if (o == null) return false;
            // Noted first: a stop after the metadata goes still drops the bytes at the next start.
            Note(BlobName(o), bucket, name, null);
            bool gone = c.ExecuteNonQuery() > 0;
            AfterMetadata?.Invoke();
            if (gone) DeleteBlob(BlobName(o));
            Settle(BlobName(o));
            return gone;
        }
    }

    public void Dispose() { lock (_gate) _conn.Dispose(); }
}

/// <summary>CRC-32C (Castagnoli), big-endian bytes, as object metadata reports it.</summary>
internal sealed class Crc32c
{
    static readonly uint[] Table = Enumerable.Range(0, 256).Select(i =>
    {
        uint c = (uint)i;
        for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0x82F63B78u ^ (c >> 1) : c >> 1;
        return c;
    }).ToArray();

    uint _crc = 0xFFFFFFFFu;

    public void Append(ReadOnlySpan<byte> data)
    {
        foreach (var b in data) _crc = Table[(_crc ^ b) & 0xFF] ^ (_crc >> 8);
    }

    public byte[] Result()
    {
        uint crc = _crc ^ 0xFFFFFFFFu;
        return [(byte)(crc >> 24), (byte)(crc >> 16), (byte)(crc >> 8), (byte)crc];
    }
}
