using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;

namespace Cadence.Online.Auth;

/// <summary>
/// The secrets of the local provider's accounts: kept only as a salted PBKDF2 (SHA-256) hash in
/// the form "pbkdf2-sha256$rounds$salt$hash", so a stored hash names the rounds it was made with,
/// and checked in constant time.
/// </summary>
internal static class LocalSecrets
{
    public const int MinLength = 6, MaxLength = 128;
    const string Scheme = "pbkdf2-sha256";
    const int SaltBytes = 16, HashBytes = 32;

    /// <summary>Null when the secret is acceptable, else the refusal's message.</summary>
    public static string Problem(string secret)
        => secret == null ? "MISSING_SECRET"
        : secret.Length < MinLength ? $"WEAK_SECRET : the secret must have at least {MinLength} characters"
        : secret.Length > MaxLength ? $"INVALID_SECRET : the secret may have at most {MaxLength} characters"
        : null;

    public static string Hash(string secret, int rounds)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        var hash = Rfc2898DeriveBytes.Pbkdf2(secret, salt, rounds, HashAlgorithmName.SHA256, HashBytes);
        return string.Join('$', Scheme, rounds.ToString(CultureInfo.InvariantCulture), Convert.ToBase64String(salt), Convert.ToBase64String(hash));
    }

    /// <summary>True only when the secret gives the stored hash; a stored value of any other shape matches nothing.</summary>
    public static bool Matches(string secret, string stored)
    {
        var parts = (stored ?? "").Split('$');
        if (parts.Length != 4 || parts[0] != Scheme || secret == null) return false;
        if (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var rounds) || rounds < 1) return false;
        try
        {
            var salt = Convert.FromBase64String(parts[2]);
            var expected = Convert.FromBase64String(parts[3]);
            if (salt.Length == 0 || expected.Length != HashBytes) return false;
            var actual = Rfc2898DeriveBytes.Pbkdf2(secret, salt, rounds, HashAlgorithmName.SHA256, HashBytes);
            return CryptographicOperations.FixedTimeEquals(actual, expected);
        }
        catch (FormatException) { return false; }
    }
}

/// <summary>
/// Wrong secrets counted per account and per caller: after a few in a row the account (or the
/// caller) waits, and each further failure doubles the wait, up to an hour. A right secret clears
/// the count. Kept in memory: a restart forgives, which bounds guessing all the same.
/// </summary>
internal sealed class SecretTries
{
    sealed record Entry(int Failures, long LockedUntilMs);

    const int MaxEntries = 100_000;
    readonly ConcurrentDictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    readonly int _maxTries;
    readonly TimeSpan _lockout;

    public SecretTries(int maxTries, TimeSpan lockout)
    {
        _maxTries = Math.Max(1, maxTries);
        _lockout = lockout > TimeSpan.Zero ? lockout : TimeSpan.FromMinutes(1);
    }

    /// <summary>How long the key must still wait; zero when it may try.</summary>
    public TimeSpan Wait(string key, long nowMs)
        => _entries.TryGetValue(key, out var e) && e.LockedUntilMs > nowMs ? TimeSpan.FromMilliseconds(e.LockedUntilMs - nowMs) : TimeSpan.Zero;

    public void Failed(string key, long nowMs)
    {
        if (_entries.Count >= MaxEntries) Prune(nowMs);
        _entries.AddOrUpdate(key, _ => Next(0, nowMs), (_, e) => Next(e.Failures, nowMs));
    }

    Entry Next(int failuresBefore, long nowMs)
    {
        int failures = failuresBefore + 1;
        if (failures < _maxTries) return new Entry(failures, 0);
        var wait = Math.Min(_lockout.TotalMilliseconds * Math.Pow(2, Math.Min(failures - _maxTries, 20)), TimeSpan.FromHours(1).TotalMilliseconds);
        return new Entry(failures, nowMs + (long)wait);
    }

    public void Succeeded(string key) => _entries.TryRemove(key, out _);

    void Prune(long nowMs)
    {
        foreach (var kv in _entries)
            if (kv.Value.LockedUntilMs <= nowMs) _entries.TryRemove(kv.Key, out _);
    }
}
