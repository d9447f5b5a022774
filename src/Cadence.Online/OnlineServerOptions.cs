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
    /// <summary>Largest file the store accepts at all; the storage rules set the usual, smaller limit.</summary>
    public int MaxUploadBytes { get; set; } = 64 * 1024 * 1024;
    /// <summary>
    /// Songs one player may publish per day (UTC); the same number as the game's built-in
    /// "PublishSong_MaxUploadPerDay", which a deployment changes together with this one.
    /// </summary>
    public int MaxSongUploadsPerDay { get; set; } = 5;
    /// <summary>The content SDK's configuration file; null uses the built-in assets/online/content/QLM_Config.json.</summary>
    public string ContentConfigPath { get; set; }
    /// <summary>
    /// Writes one log line per request: method, path (never the query, which carries the token),
    /// status, milliseconds and the caller's uid ("-" for none). Off by default.
    /// </summary>
    public bool LogRequests { get; set; }
    /// <summary>Where the server's log lines go; null writes them to standard error.</summary>
    public Action<string> Log { get; set; }
}
