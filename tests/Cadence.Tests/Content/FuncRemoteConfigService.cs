/*
 * Answers configuration reads from a delegate given at construction, while a fetch reports a fault
 * at once through its callback and activation returns false.
 */
using Cadence.Game.PlatformServices;

namespace Cadence.Tests.Content;

/// <summary>A remote configuration service whose values come from a function; it never fetches.</summary>
internal sealed class FuncRemoteConfigService : IRemoteConfigService
{
    private readonly Func<string, string> values;

    public FuncRemoteConfigService(Func<string, string> values) => this.values = values ?? (_ => null);

    /// <summary>
    /// A null delegate or a null result both end up as an empty string here, so callers never
    /// receive null.
    /// </summary>
    public string GetString(string key) => values(key) ?? "";
    /// <summary>
    /// Parses with the invariant culture, so "1.5" reads the same on any machine. A key without a
    /// value arrives as an empty string and makes Parse throw FormatException instead of giving 0.
    /// </summary>
    public double GetDouble(string key) => double.Parse(GetString(key), System.Globalization.CultureInfo.InvariantCulture);
    public long GetLong(string key) => long.Parse(GetString(key), System.Globalization.CultureInfo.InvariantCulture);
    public IEnumerable<string> Keys => Array.Empty<string>();
    public void Fetch(TimeSpan cacheAge, Action<FetchOutcome> done) => done?.Invoke(FetchOutcome.Faulted);
    public bool Activate() => false;
    public LastFetchStatus LastFetchStatus => LastFetchStatus.Failure;
    public FetchFailureReason LastFetchFailureReason => FetchFailureReason.Error;
    public string LastFailureMessage => "no remote service";
    public DateTime ThrottledEndTime => DateTime.MinValue;
    public DateTime FetchTime => DateTime.MinValue;
}
