using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace Cadence.Online.Storage;

internal sealed class StoredObject
{
    public string Bucket, Name, ContentType, ContentDisposition, CacheControl, Md5, Crc32c, Tokens;
    public long Size, Generation, Metageneration, CreatedMs, UpdatedMs;
    public Dictionary<string, string> Metadata = new(StringComparer.Ordinal);
}

/// <summary>
/// Stored files: metadata in SQLite, bytes in files named by a hash of bucket and object name (an
/// object name never becomes a file path), each written to a temporary file and renamed in place.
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
            c.CommandText = "PRAGMA journal_mode=WAL; CREATE TABLE IF NOT EXISTS objects (bucket TEXT, name TEXT, meta TEXT NOT NULL, PRIMARY KEY (bucket, name));";
            c.ExecuteNonQuery();
        }
        catch { _conn.Dispose(); throw; }
    }

    public string BlobPath(string bucket, string name)
        => Path.Combine(_dir, Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(bucket + "\n" + name))).ToLowerInvariant());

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

    public StoredObject Put(string bucket, string name, string contentType, byte[] bytes, long nowMs)
    {
        lock (_gate)
        {
            var old = Get(bucket, name);
            var path = BlobPath(bucket, name);
            var tmp = path + ".tmp";
            File.WriteAllBytes(tmp, bytes);
            File.Move(tmp, path, overwrite: true);
            var o = new StoredObject
            {
                Bucket = bucket, Name = name, ContentType = contentType, Size = bytes.Length,
                Generation = Math.Max(nowMs * 1000, (old?.Generation ?? 0) + 1), Metageneration = 1,
                CreatedMs = nowMs, UpdatedMs = nowMs,
                Md5 = Convert.ToBase64String(MD5.HashData(bytes)),
                Crc32c = Convert.ToBase64String(Crc32c.Compute(bytes)),
                Tokens = string.IsNullOrEmpty(old?.Tokens) ? Guid.NewGuid().ToString() : old.Tokens,
                ContentDisposition = "inline; filename*=utf-8''" + Uri.EscapeDataString(name[(name.LastIndexOf('/') + 1)..]),
            };
            SaveMeta(o);
            return o;
        }
    }

    public void Update(StoredObject o) { lock (_gate) SaveMeta(o); }

    public bool Delete(string bucket, string name)
    {
        lock (_gate)
        {
            using var c = _conn.CreateCommand();
            c.CommandText = "DELETE FROM objects WHERE bucket = $b AND name = $n";
            c.Parameters.AddWithValue("$b", bucket); c.Parameters.AddWithValue("$n", name);
            bool gone = c.ExecuteNonQuery() > 0;
            if (gone) File.Delete(BlobPath(bucket, name));
            return gone;
        }
    }

    public void Dispose() { lock (_gate) _conn.Dispose(); }
}

/// <summary>CRC-32C (Castagnoli), big-endian bytes, as object metadata reports it.</summary>
internal static class Crc32c
{
    static readonly uint[] Table = Enumerable.Range(0, 256).Select(i =>
    {
        uint c = (uint)i;
        for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0x82F63B78u ^ (c >> 1) : c >> 1;
        return c;
    }).ToArray();

    public static byte[] Compute(byte[] data)
    {
        uint crc = 0xFFFFFFFFu;
        foreach (var b in data) crc = Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        crc ^= 0xFFFFFFFFu;
        return [(byte)(crc >> 24), (byte)(crc >> 16), (byte)(crc >> 8), (byte)crc];
    }
}
