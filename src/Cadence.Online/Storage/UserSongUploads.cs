using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Cadence.Online.Storage;

/// <summary>
/// What the file store checks of a user song's files beyond the storage rules: a file stored as
/// audio must be MP3 audio (an MPEG frame right at the start or right after the ID3 tags), so a
/// renamed file of another kind is refused; and a player publishes at most
/// <see cref="OnlineServerOptions.MaxSongUploadsPerDay"/> songs per day (UTC). A published song is
/// its note file and its audio under one key ("key.bin", "key.mp3"), so the count is kept of keys:
/// the first file of a key today counts, the other file of the same key (and a re-upload of either)
/// does not, which keeps the game's own count of publishes in step. One the rules or the audio check
/// refuse costs nothing. The count lives in its own file of the data folder, so it survives a restart.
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
            // "uploads" holds the counts of servers that counted note files only; they still count on their day.
            c.CommandText = "CREATE TABLE IF NOT EXISTS uploads (uid TEXT, day TEXT, count INTEGER NOT NULL, PRIMARY KEY (uid, day));"
                + "CREATE TABLE IF NOT EXISTS song_uploads (uid TEXT, day TEXT, song TEXT, PRIMARY KEY (uid, day, song));";
            c.ExecuteNonQuery();
        }
        catch { _conn.Dispose(); throw; }
    }

    /// <summary>The owner's uid and the song's key when the object is a file of a user song ("UserSongs/uid/key.ext"), else null.</summary>
    public static (string Uid, string Song)? SongFile(string name)
    {
        var parts = name.Split('/');
        if (parts.Length != 3 || parts[0] != Folder) return null;
        int dot = parts[2].LastIndexOf('.');
        return (parts[1], dot > 0 ? parts[2][..dot] : parts[2]);
    }

    public static bool IsUserSongAudio(string name)
    {
        var parts = name.Split('/');
        return parts.Length == 3 && parts[0] == Folder && parts[2].EndsWith(".mp3", StringComparison.Ordinal);
    }

    /// <summary>
    /// True when the file is MP3 audio: an MPEG audio frame header where the audio starts, which is
    /// the first byte or, after ID3v2 tags, the byte their declared sizes point to.
    /// </summary>
    public static bool LooksLikeMp3(string file)
    {
        using var f = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1);
        var head = new byte[10];
        long at = 0;
        for (int tags = 0; tags < 4; tags++)
        {
            f.Position = at;
            if (f.ReadAtLeast(head, 10, throwOnEndOfStream: false) < 4) return false;
            if (head[0] != 'I' || head[1] != 'D' || head[2] != '3') return IsFrameHeader(head);
            // The tag's size is four 7-bit bytes; a footer adds ten more.
            if ((head[6] | head[7] | head[8] | head[9]) >= 0x80) return false;
            long size = (head[6] << 21) | (head[7] << 14) | (head[8] << 7) | head[9];
            at += 10 + size + ((head[5] & 0x10) != 0 ? 10 : 0);
        }
        return false;
    }

    /// <summary>Frame sync (eleven set bits), a version and layer other than "reserved", a usable bit rate and sample rate.</summary>
    static bool IsFrameHeader(byte[] h)
        => h[0] == 0xFF && (h[1] & 0xE0) == 0xE0 && (h[1] & 0x18) != 0x08 && (h[1] & 0x06) != 0
           && (h[2] & 0xF0) != 0xF0 && (h[2] & 0x0C) != 0x0C;

    static string Day(long nowMs) => DateTimeOffset.FromUnixTimeMilliseconds(nowMs).UtcDateTime.ToString("yyyyMMdd", CultureInfo.InvariantCulture);

    /// <summary>
    /// Counts the song as one of the player's today, unless it is counted already (true) or that
    /// would pass <paramref name="max"/> (false).
    /// </summary>
    public bool TryCount(string uid, string song, long nowMs, int max)
    {
        lock (_gate)
        {
            using var tx = _conn.BeginTransaction();
            using var read = _conn.CreateCommand();
            read.Transaction = tx;
            read.CommandText = "SELECT EXISTS (SELECT 1 FROM song_uploads WHERE uid = $u AND day = $d AND song = $s),"
                + " (SELECT COUNT(*) FROM song_uploads WHERE uid = $u AND day = $d) + COALESCE((SELECT count FROM uploads WHERE uid = $u AND day = $d), 0)";
            read.Parameters.AddWithValue("$u", uid); read.Parameters.AddWithValue("$d", Day(nowMs)); read.Parameters.AddWithValue("$s", song);
            using (var r = read.ExecuteReader())
            {
                r.Read();
                if (r.GetInt64(0) == 1) return true;
                if (r.GetInt64(1) >= max) return false;
            }
            using var write = _conn.CreateCommand();
            write.Transaction = tx;
            write.CommandText = "INSERT INTO song_uploads (uid, day, song) VALUES ($u, $d, $s)";
            write.Parameters.AddWithValue("$u", uid); write.Parameters.AddWithValue("$d", Day(nowMs)); write.Parameters.AddWithValue("$s", song);
            write.ExecuteNonQuery();
            tx.Commit();
            return true;
        }
    }

    public void Dispose() { lock (_gate) _conn.Dispose(); }
}
