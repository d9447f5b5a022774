namespace Cadence.Online;

/// <summary>How an <see cref="OnlineServer"/> starts.</summary>
public sealed class OnlineServerOptions
{
    /// <summary>Folder of the server's own files: database, accounts, stored files, signing key, admins.json, friends.json.</summary>
    public string DataDir { get; set; }
    /// <summary>Port on 127.0.0.1; 0 takes a free one.</summary>
    public int Port { get; set; }
    /// <summary>Database rules file; null uses the built-in assets/online/database.rules.json.</summary>
    public string RulesPath { get; set; }
    /// <summary>File-store rules file; null uses the built-in assets/online/storage.rules.json.</summary>
    public string StorageRulesPath { get; set; }
    /// <summary>Folder served under /mirror/; null uses the built-in assets/mirror.</summary>
    public string MirrorDir { get; set; }
    public string ProjectId { get; set; } = "cadence-local";
    public string ApiKey { get; set; } = "local";
    /// <summary>The server's clock (token times, server timestamps, push ids); null is the system clock.</summary>
    public TimeProvider TimeProvider { get; set; }
    /// <summary>Largest body of one database write, in bytes.</summary>
    public int MaxWriteBytes { get; set; } = 16 * 1024 * 1024;
    /// <summary>Most values (objects, arrays and leaves) in one database write; a bigger one is refused before it waits for anyone.</summary>
    public int MaxWriteNodes { get; set; } = 10_000;
    /// <summary>
    /// Largest record (the node whose wildcard rule grants a write, such as one player's "Users/&lt;uid&gt;")
    /// a write may leave behind, in values and in characters of keys and values.
    /// </summary>
    public int MaxRecordNodes { get; set; } = 20_000;
    public int MaxRecordBytes { get; set; } = 4 * 1024 * 1024;
    /// <summary>Query indexes kept at once; the least recently queried goes first, and one unqueried for half an hour goes anyway.</summary>
    public int MaxQueryIndexes { get; set; } = 256;
    /// <summary>Largest file the store accepts at all; the storage rules set the usual, smaller limit.</summary>
    public int MaxUploadBytes { get; set; } = 64 * 1024 * 1024;
    /// <summary>
    /// Songs one player may publish per day (UTC); the same number as the game's built-in
    /// "PublishSong_MaxUploadPerDay", which a deployment changes together with this one.
    /// </summary>
    public int MaxSongUploadsPerDay { get; set; } = 5;
    /// <summary>The content SDK's configuration file; null uses the built-in assets/online/content/QLM_Config.json.</summary>
    public string ContentConfigPath { get; set; }
    /// <summary>PBKDF2 (SHA-256) rounds for a local account's secret; a stored hash keeps its own count.</summary>
    public int SecretHashIterations { get; set; } = 600_000;
    /// <summary>Wrong secrets in a row before the account, or the caller, waits <see cref="SecretLockout"/> (doubled by each further one).</summary>
    public int MaxSecretTries { get; set; } = 5;
    public TimeSpan SecretLockout { get; set; } = TimeSpan.FromMinutes(1);
    /// <summary>Requests per caller and minute, and the events file's size; tests that make many accounts raise them.</summary>
    public OnlineRateLimits Limits { get; set; } = new();
    /// <summary>
    /// Writes one log line per request: method, path (never the query, which carries the token),
    /// status, milliseconds and the caller's uid ("-" for none). Off by default.
    /// </summary>
    public bool LogRequests { get; set; }
    /// <summary>Where the server's log lines go; null writes them to standard error.</summary>
    public Action<string> Log { get; set; }
}

/// <summary>
/// Requests one caller (one peer address) may make per minute, as a bucket that refills over the
/// minute; 0 or less lifts a limit. The defaults leave a player's own use far below them.
/// </summary>
public sealed class OnlineRateLimits
{
    public int SignUpsPerMinute { get; set; } = 30;
    public int LocalAccountsPerMinute { get; set; } = 10;
    public int CredentialsPerMinute { get; set; } = 60;
    public int EventsPerMinute { get; set; } = 600;
    /// <summary>Database writes made with anonymous accounts, all of one caller's together.</summary>
    public int AnonymousWritesPerMinute { get; set; } = 120;
    /// <summary>Size at which "content-events.jsonl" is moved aside to "content-events.1.jsonl" (replacing the older one).</summary>
    public long MaxEventsFileBytes { get; set; } = 64L * 1024 * 1024;
}
