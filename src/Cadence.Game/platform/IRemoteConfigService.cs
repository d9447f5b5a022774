namespace Cadence.Game.PlatformServices;

/// <summary>How a fetch call ended, as its task would report it.</summary>
public enum FetchOutcome { Completed, Faulted, Canceled }

/// <summary>The state of the last fetch.</summary>
public enum LastFetchStatus { Success, Failure, Pending }

/// <summary>Why the last fetch failed.</summary>
public enum FetchFailureReason { Invalid, Throttled, Error }

/// <summary>
/// The remote configuration service in the game's words: fetch the newest values, activate them,
/// list the active keys and read a value as text, double or long. Fetch results arrive later, on
/// the main thread.
/// </summary>
public interface IRemoteConfigService
{
    /// <summary>
    /// Starts a fetch; values cached for less than <paramref name="cacheAge"/> may be served instead
    /// (zero asks for fresh values). <paramref name="done"/> runs once, on the main thread.
    /// </summary>
    void Fetch(TimeSpan cacheAge, Action<FetchOutcome> done);

    /// <summary>Makes the last fetched values the active ones; false when nothing new was fetched.</summary>
    bool Activate();

    /// <summary>Keys of the active values.</summary>
    IEnumerable<string> Keys { get; }

    /// <summary>The active value as text; empty for an unknown key.</summary>
    string GetString(string key);

    /// <summary>The active value as a double; throws <see cref="FormatException"/> when it is not a number.</summary>
    double GetDouble(string key);

    /// <summary>The active value as a long; throws <see cref="FormatException"/> when it is not a whole number.</summary>
    long GetLong(string key);

    LastFetchStatus LastFetchStatus { get; }
    FetchFailureReason LastFetchFailureReason { get; }
    /// <summary>Why the last fetch failed, in words (for the log).</summary>
    string LastFailureMessage { get; }
    /// <summary>When a throttled service accepts fetches again (UTC).</summary>
    DateTime ThrottledEndTime { get; }
    /// <summary>When the last successful fetch happened (UTC).</summary>
    DateTime FetchTime { get; }
}
