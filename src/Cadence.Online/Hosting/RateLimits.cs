/*
 * Limits how often one peer address may call, in two ways that both build their token buckets in
 * Bucket. AddTo registers named policies that ASP.NET Core's rate limiter applies to the endpoints
 * naming them, and its rejection handler logs and sends the 429. Anonymous writes are counted by
 * the instance's own limiter through AllowWrite, which only answers yes or no, so its caller must
 * send the refusal.
 */
using System.Globalization;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.DependencyInjection;

namespace Cadence.Online.Hosting;

/// <summary>The per-caller limits, on ASP.NET Core's rate limiter; refusals are 429 in the shape of the API refused.</summary>
internal sealed class RateLimits : IDisposable
{
    public const string SignUp = "sign-up", LocalAccounts = "local-accounts", Credentials = "credentials", Events = "events";

    readonly PartitionedRateLimiter<string> _anonymousWrites;

    public RateLimits(OnlineRateLimits o)
    {
        _anonymousWrites = PartitionedRateLimiter.Create<string, string>(caller => Bucket(caller, o.AnonymousWritesPerMinute));
    }

    /// <summary>
    /// Zero or less turns the limit off. With 5, a caller may send five requests at once; the sixth
    /// is refused immediately, since nothing queues, and up to five tokens return each minute
    /// without piling up beyond five.
    /// </summary>
    static RateLimitPartition<string> Bucket(string caller, int perMinute) => perMinute <= 0
        ? RateLimitPartition.GetNoLimiter(caller)
        : RateLimitPartition.GetTokenBucketLimiter(caller, _ => new TokenBucketRateLimiterOptions
        {
            TokenLimit = perMinute, TokensPerPeriod = perMinute, ReplenishmentPeriod = TimeSpan.FromMinutes(1), QueueLimit = 0, AutoReplenishment = true,
        });

    public static void AddTo(IServiceCollection services, OnlineRateLimits o, Action<string> log)
    {
        services.AddRateLimiter(r =>
        {
            r.RejectionStatusCode = 429;
            r.OnRejected = (c, _) =>
            {
                // Rounded up to whole seconds, as the header needs, so a client does not come back
                // early: 0.4 becomes 1, not 0.
                if (c.Lease.TryGetMetadata(MetadataName.RetryAfter, out var after))
                    c.HttpContext.Response.Headers.RetryAfter = Math.Ceiling(after.TotalSeconds).ToString(CultureInfo.InvariantCulture);
                log($"[online] {Http.Caller(c.HttpContext)} is over its limit for {c.HttpContext.Request.Path}");
                return new ValueTask(TooMany(c.HttpContext));
            };
            // The sign-in methods share one route: only the sign-up is counted there.
            r.AddPolicy(SignUp, h => h.Request.RouteValues["method"] as string == "accounts:signUp" ? Bucket(Http.Caller(h), o.SignUpsPerMinute) : RateLimitPartition.GetNoLimiter(""));
            r.AddPolicy(LocalAccounts, h => Bucket(Http.Caller(h), o.LocalAccountsPerMinute));
            r.AddPolicy(Credentials, h => Bucket(Http.Caller(h), o.CredentialsPerMinute));
            r.AddPolicy(Events, h => Bucket(Http.Caller(h), o.EventsPerMinute));
        });
    }

    /// <summary>False when the caller is over its limit of writes with anonymous accounts.</summary>
    public bool AllowWrite(HttpContext h, Dictionary<string, object> auth)
    {
        // Returns before the limiter is touched, so requests without auth or with another provider
        // spend no token.
        if (auth == null || auth.GetValueOrDefault("provider") as string != "anonymous") return true;
        // Takes one token without waiting. Disposing the lease does not give it back, so a write
        // that fails later still counts.
        using var lease = _anonymousWrites.AttemptAcquire(Http.Caller(h));
        return lease.IsAcquired;
    }

    /// <summary>A 429 as the refused API words it: Google's error object for sign-in, the database's error text elsewhere.</summary>
    public static Task TooMany(HttpContext h)
    {
        const string code = "TOO_MANY_ATTEMPTS_TRY_LATER";
        var path = h.Request.Path.Value ?? "";
        // The match is case-sensitive and includes the closing slash; any other path gets the flat
        // error below.
        if (path.StartsWith("/identitytoolkit.googleapis.com/", StringComparison.Ordinal) || path.StartsWith("/local-idp/", StringComparison.Ordinal))
            return Http.SendJson(h, 429, new Dictionary<string, object>
            {
                ["error"] = new Dictionary<string, object>
                {
                    ["code"] = 429, ["message"] = code, ["status"] = "RESOURCE_EXHAUSTED",
                    ["errors"] = new[] { new Dictionary<string, string> { ["message"] = code, ["domain"] = "global", ["reason"] = "rateLimitExceeded" } },
                },
            });
        return Http.SendJson(h, 429, new Dictionary<string, string> { ["error"] = "Too many requests: try again later." });
    }

    public void Dispose() => _anonymousWrites.Dispose();
}
