using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Cadence.Online.Storage;

/// <summary>
/// What the file store checks of a user song's files beyond the storage rules: a file stored as
/// audio must start like an MP3 (an ID3 tag or a frame sync), so a renamed file of another kind
/// is refused; and a player publishes at most <see cref="OnlineServerOptions.MaxSongUploadsPerDay"/>
/// songs per day (UTC). Every publish stores the song's note file first, so the count is kept of
/// note files; one the rules or the audio check refuse costs nothing. The count lives in
/// its own file of the data folder, so it survives a restart.
/// </summary>
internal sealed class UserSongUploads : IDisposable
{
    public const string Folder = "UserSongs";

    readonly object _gate = new();
    readonly SqliteConnection _conn;

    public UserSongUploads(string dataDir)
    {
        _conn = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(dataDir, "uploads.db"), Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false }.ToString());
        try
        {
            _conn.Open();
            using var c = _conn.CreateCommand();
            c.CommandText = "CREATE TABLE IF NOT EXISTS uploads (uid TEXT, day TEXT, count INTEGER NOT NULL, PRIMARY KEY (uid, day));";
            c.ExecuteNonQuery();
        }
        catch { _conn.Dispose(); throw; }
    }

    /// <summary>The owner's uid when the object is a note file of a user song ("UserSongs/uid/key.bin"), else null.</summary>
    public static string NoteFileOwner(string name)
    {
        var parts = name.Split('/');
        return parts.Length == 3 && parts[0] == Folder && parts[2].EndsWith(".bin", StringComparison.Ordinal) ? parts[1] : null;
    }

    public static bool IsUserSongAudio(string name)
    {
        var parts = name.Split('/');
        return parts.Length == 3 && parts[0] == Folder && parts[2].EndsWith(".mp3", StringComparison.Ordinal);
    }

    /// <summary>True when the bytes begin as an MP3 file does.</summary>
    public static bool LooksLikeMp3(byte[] bytes)
    {
        if (bytes == null || bytes.Length < 4) return false;
        if (bytes[0] == 'I' && bytes[1] == 'D' && bytes[2] == '3') return true;
        // Frame sync: eleven set bits, then a layer other than "reserved".
        return bytes[0] == 0xFF && (bytes[1] & 0xE0) == 0xE0 && (bytes[1] & 0x06) != 0;
    }

    static string Day(long nowMs) => DateTimeOffset.FromUnixTimeMilliseconds(nowMs).UtcDateTime.ToString("yyyyMMdd", CultureInfo.InvariantCulture);

    /// <summary>Counts one more note file of the player today, unless that would pass <paramref name="max"/>; false then.</summary>
    public bool TryCount(string uid, long nowMs, int max)
    {
        lock (_gate)
        {
            using var tx = _conn.BeginTransaction();
            using var read = _conn.CreateCommand();
            read.Transaction = tx;
            read.CommandText = "SELECT count FROM uploads WHERE uid = $u AND day = $d";
            read.Parameters.AddWithValue("$u", uid); read.Parameters.AddWithValue("$d", Day(nowMs));
            int count = read.ExecuteScalar() is long n ? (int)n : 0;
            if (count >= max) return false;
            using var write = _conn.CreateCommand();
            write.Transaction = tx;
            write.CommandText = "INSERT INTO uploads (uid, day, count) VALUES ($u, $d, 1) ON CONFLICT (uid, day) DO UPDATE SET count = count + 1";
            write.Parameters.AddWithValue("$u", uid); write.Parameters.AddWithValue("$d", Day(nowMs));
            write.ExecuteNonQuery();
            tx.Commit();
            return true;
        }
    }

    public void Dispose() { lock (_gate) _conn.Dispose(); }
}
