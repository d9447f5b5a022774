/*
 * Gathers one server's settings and services in plain fields that are filled in after
 * construction, and disposes the disposable ones together.
 */
using Cadence.Online.Auth;
using Cadence.Online.Database;
using Cadence.Online.Rules;
using Cadence.Online.Storage;

namespace Cadence.Online;

/// <summary>Everything one running server holds, shared by its endpoints.</summary>
internal sealed class ServerContext : IDisposable
{
    public OnlineServerOptions Options;
    public TimeProvider Clock;
    public RuleSet Rules, StorageRules;
    public TreeStore Tree;
    public PushIdGenerator PushIds = new();
    public AuthService Auth;
    public ObjectStore Objects;
    public UserSongUploads Uploads;
    public Hosting.RateLimits Limits;
    public Action<string> Log;

    /// <summary>
    /// Unix time in milliseconds, read anew from Clock at each call.
    /// </summary>
    public long NowMs => Clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>
    /// The null checks let a context that was only partly filled in be disposed as well.
    /// </summary>
    public void Dispose()
    {
        Tree?.Dispose();
        Auth?.Accounts.Dispose();
        Auth?.Tokens.Dispose();
        Objects?.Dispose();
        Uploads?.Dispose();
        Limits?.Dispose();
    }
}
