/*
 * Stores accounts, provider identities, refresh tokens and local provider accounts through one
 * open SQLite connection. The constructor brings the schema up to date before the connection is
 * used for anything else. After that, each database method takes _gate, builds its command with
 * Cmd and either runs it through Exec or reads rows inside the lock. Rows come back as fresh
 * objects, so a change to an Account is kept only once it is passed to Save. ClaimValues turns the
 * stored claims JSON back into plain values.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace Cadence.Online.Auth;

/// <summary>
/// Accounts, their provider identities, refresh tokens (kept only as hashes) and the local
/// provider's accounts, in one SQLite file of the data folder.
/// </summary>
internal sealed class AccountStore : IDisposable
{
    /// <summary>
    /// Guards the shared connection. Exec and Cmd do not take it themselves, so their callers must
    /// hold it until the reader is disposed; the constructor needs no lock because nobody else has
    /// the object yet.
    /// </summary>
    readonly object _gate = new();
    readonly SqliteConnection _conn;

    public AccountStore(string file)
    {
        // With pooling off, Dispose really closes the file instead of parking the connection in a
        // pool.
        _conn = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false }.ToString());
        try
        {
            _conn.Open();
            // These statements can run again at each start. IF NOT EXISTS leaves an older table as
            // it is, so a column added later needs its own step, as secret_hash has below.
            Exec(@"PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL;
CREATE TABLE IF NOT EXISTS accounts (uid TEXT PRIMARY KEY, display_name TEXT, email TEXT, photo_url TEXT, created_ms INTEGER, claims TEXT);
CREATE TABLE IF NOT EXISTS identities (provider TEXT, provider_uid TEXT, uid TEXT, PRIMARY KEY (provider, provider_uid));
CREATE TABLE IF NOT EXISTS refresh_tokens (hash TEXT PRIMARY KEY, uid TEXT, provider TEXT, auth_time INTEGER);
CREATE TABLE IF NOT EXISTS idp_accounts (id TEXT PRIMARY KEY, provider TEXT, display_name TEXT, email TEXT, photo_url TEXT, created_ms INTEGER);");
            // Accounts made before secrets keep their rows; their secret is set at their next sign-in.
            using (var cols = Cmd("SELECT COUNT(*) FROM pragma_table_info('idp_accounts') WHERE name = 'secret_hash'", []))
                if ((long)cols.ExecuteScalar() == 0) Exec("ALTER TABLE idp_accounts ADD COLUMN secret_hash TEXT");
        }
        catch { _conn.Dispose(); throw; }
    }

    void Exec(string sql, params (string, object)[] args)
    {
        using var c = Cmd(sql, args);
        c.ExecuteNonQuery();
    }

    SqliteCommand Cmd(string sql, (string, object)[] args)
    {
        var c = _conn.CreateCommand();
        c.CommandText = sql;
        // A null value has to be bound as DBNull, since the SQLite provider refuses a parameter
        // without a value.
        foreach (var (n, v) in args) c.Parameters.AddWithValue(n, v ?? DBNull.Value);
        return c;
    }

    /// <summary>
    /// GetString throws on a NULL column, so nullable columns are read through here.
    /// </summary>
    static string S(SqliteDataReader r, int i) => r.IsDBNull(i) ? null : r.GetString(i);

    /// <summary>
    /// 28 draws from 62 characters give about 166 random bits, which is why callers do not check
    /// for a collision.
    /// </summary>
    public static string NewUid()
        => new string(RandomNumberGenerator.GetItems<char>("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789", 28));

    /// <summary>
    /// The hash is the table's key, so the same token must give the same text each time. Changing
    /// the encoding or the hex case would orphan the stored tokens.
    /// </summary>
    static string Hash(string token) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    public Account Get(string uid)
    {
        lock (_gate)
        {
            using var c = Cmd("SELECT uid, display_name, email, photo_url, created_ms, claims FROM accounts WHERE uid = $u", [("$u", uid)]);
            using var r = c.ExecuteReader();
            if (!r.Read()) return null;
            var a = new Account { Uid = r.GetString(0), DisplayName = S(r, 1), Email = S(r, 2), PhotoUrl = S(r, 3), CreatedMs = r.GetInt64(4) };
            var claims = S(r, 5);
            // A NULL or empty column leaves the account's empty claims map in place. Numbers come
            // back as doubles, so a claim saved as 5 is read as 5.0.
            if (!string.IsNullOrEmpty(claims))
            {
                using var doc = JsonDocument.Parse(claims);
                foreach (var p in doc.RootElement.EnumerateObject()) a.CustomClaims[p.Name] = ClaimValues.From(p.Value);
            }
            return a;
        }
    }

    /// <summary>
    /// Replaces the whole row, so a caller changing one field must start from the account that Get
    /// returned or the other columns are lost.
    /// </summary>
    public void Save(Account a)
    {
        lock (_gate)
            Exec("INSERT OR REPLACE INTO accounts (uid, display_name, email, photo_url, created_ms, claims) VALUES ($u, $n, $e, $p, $c, $k)",
                ("$u", a.Uid), ("$n", a.DisplayName), ("$e", a.Email), ("$p", a.PhotoUrl), ("$c", a.CreatedMs), ("$k", JsonSerializer.Serialize(a.CustomClaims)));
    }

    public string FindByIdentity(string provider, string providerUid)
    {
        lock (_gate)
        {
            using var c = Cmd("SELECT uid FROM identities WHERE provider = $p AND provider_uid = $i", [("$p", provider), ("$i", providerUid)]);
            // Gives null when there is no row, which SignInWithIdp takes to mean a first sign-in.
            return c.ExecuteScalar() as string;
        }
    }

    /// <summary>
    /// The key is (provider, provider_uid): adding a known pair again moves it to the new uid,
    /// while one uid may hold several pairs.
    /// </summary>
    public void AddIdentity(string provider, string providerUid, string uid)
    {
        lock (_gate) Exec("INSERT OR REPLACE INTO identities (provider, provider_uid, uid) VALUES ($p, $i, $u)", ("$p", provider), ("$i", providerUid), ("$u", uid));
    }

    public Dictionary<string, List<string>> Identities(string uid)
    {
        lock (_gate)
        {
            // Groups ids by provider: rows (facebook.com, 11), (google.com, 101), (google.com,
            // 102) give two keys, the second with two ids. An account without identities gives an
            // empty map.
            var d = new Dictionary<string, List<string>>(StringComparer.Ordinal);
            using var c = Cmd("SELECT provider, provider_uid FROM identities WHERE uid = $u ORDER BY provider, provider_uid", [("$u", uid)]);
            using var r = c.ExecuteReader();
            while (r.Read())
            {
                if (!d.TryGetValue(r.GetString(0), out var l)) d[r.GetString(0)] = l = new List<string>();
                l.Add(r.GetString(1));
            }
            return d;
        }
    }

    public string NewRefreshToken(string uid, string provider, long authTime)
    {
        // 48 bytes make exactly 64 Base64 characters, here in the URL-safe alphabet. The caller
        // gets the only readable copy.
        var token = Convert.ToBase64String(RandomNumberGenerator.GetBytes(48)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        lock (_gate) Exec("INSERT INTO refresh_tokens (hash, uid, provider, auth_time) VALUES ($h, $u, $p, $t)", ("$h", Hash(token)), ("$u", uid), ("$p", provider), ("$t", authTime));
        return token;
    }

    public (string Uid, string Provider, long AuthTime)? FindRefreshToken(string token)
    {
        // Issued tokens are 64 characters long, so overlong input is turned away before any
        // hashing or query.
        if (string.IsNullOrEmpty(token) || token.Length > 512) return null;
        lock (_gate)
        {
            using var c = Cmd("SELECT uid, provider, auth_time FROM refresh_tokens WHERE hash = $h", [("$h", Hash(token))]);
            using var r = c.ExecuteReader();
            return r.Read() ? (r.GetString(0), r.GetString(1), r.GetInt64(2)) : null;
        }
    }

    /// <summary>
    /// ReadIdp reads these columns by position; change the order in both places together.
    /// </summary>
    const string IdpColumns = "SELECT id, provider, display_name, email, photo_url, secret_hash FROM idp_accounts";

    /// <summary>
    /// Missing texts become empty, but SecretHash stays null because callers read null as "no
    /// secret chosen yet".
    /// </summary>
    static IdpAccount ReadIdp(SqliteDataReader r) => new()
    {
        Id = r.GetString(0), Provider = r.GetString(1), DisplayName = S(r, 2) ?? "", Email = S(r, 3) ?? "", PhotoUrl = S(r, 4) ?? "", SecretHash = S(r, 5),
    };

    public List<IdpAccount> IdpAccounts()
    {
        lock (_gate)
        {
            var list = new List<IdpAccount>();
            using var c = Cmd(IdpColumns + " ORDER BY created_ms, id", []);
            using var r = c.ExecuteReader();
            while (r.Read()) list.Add(ReadIdp(r));
            return list;
        }
    }

    public IdpAccount IdpAccount(string id)
    {
        lock (_gate)
        {
            using var c = Cmd(IdpColumns + " WHERE id = $i", [("$i", id)]);
            using var r = c.ExecuteReader();
            return r.Read() ? ReadIdp(r) : null;
        }
    }

    public void AddIdpAccount(IdpAccount a, long nowMs)
    {
        // A plain INSERT, unlike Save: a duplicate id throws instead of overwriting another
        // account and its secret.
        lock (_gate)
            Exec("INSERT INTO idp_accounts (id, provider, display_name, email, photo_url, created_ms, secret_hash) VALUES ($i, $p, $n, $e, $u, $c, $s)",
                ("$i", a.Id), ("$p", a.Provider), ("$n", a.DisplayName), ("$e", a.Email), ("$u", a.PhotoUrl), ("$c", nowMs), ("$s", a.SecretHash));
    }

    /// <summary>Gives an account made before secrets its first one; false when it has one already (set by another request).</summary>
    public bool SetFirstIdpSecret(string id, string secretHash)
    {
        lock (_gate)
        {
            // Test and write are one statement. Of two racing requests the first changes one row
            // and gets true; the second changes none, gets false, and must then match the stored
            // secret.
            using var c = Cmd("UPDATE idp_accounts SET secret_hash = $s WHERE id = $i AND secret_hash IS NULL", [("$s", secretHash), ("$i", id)]);
            return c.ExecuteNonQuery() == 1;
        }
    }

    public void Dispose() { lock (_gate) _conn.Dispose(); }
}

/// <summary>JSON claim values as the rules see them: strings, doubles, booleans, lists and maps.</summary>
internal static class ClaimValues
{
    /// <summary>
    /// Recurses through lists and maps and copies the values out, so the result outlives the
    /// JsonDocument. An object becomes a Dictionary&lt;string, object&gt;, which
    /// AuthService.Resolve relies on when it casts.
    /// </summary>
    public static object From(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => e.GetString(),
        JsonValueKind.Number => e.GetDouble(),
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        JsonValueKind.Array => e.EnumerateArray().Select(From).ToList(),
        JsonValueKind.Object => e.EnumerateObject().ToDictionary(p => p.Name, p => From(p.Value), StringComparer.Ordinal),
        _ => null,
    };
}
