using Cadence.Game.PlatformServices;

namespace Cadence.Tests.Doubles;

/// <summary>
/// Test double of the remote configuration service: a fetch waits until the test completes it
/// with values, a failure, a throttle or a cancellation, so late and failed fetches can be played
/// out frame by frame.
/// </summary>
public sealed class FakeRemoteConfigService : RemoteConfigServiceBase
{
    private Action<FetchOutcome> pending;

    public int FetchCalls { get; private set; }
    public TimeSpan? LastCacheAge { get; private set; }
    public bool HasPendingFetch => pending != null;

    /// <summary>The values a success serves when the test passes none.</summary>
    public Dictionary<string, string> Remote { get; } = new(StringComparer.Ordinal);

    public override void Fetch(TimeSpan cacheAge, Action<FetchOutcome> done)
    {
        FetchCalls++;
        LastCacheAge = cacheAge;
        LastFetchStatus = LastFetchStatus.Pending;
        pending = done;
    }

    public void CompleteSuccess(Dictionary<string, string> values = null)
    {
        SetFetched(values ?? Remote, DateTime.UtcNow);
        Finish(FetchOutcome.Completed);
    }

    public void CompleteFailure(string message = "network unreachable")
    {
        SetFailure(FetchFailureReason.Error, message);
        Finish(FetchOutcome.Faulted);
    }

    public void CompleteThrottled(DateTime untilUtc)
    {
        SetThrottled(untilUtc);
        Finish(FetchOutcome.Faulted);
    }

    public void CompleteCanceled()
    {
        SetFailure(FetchFailureReason.Error, "canceled");
        Finish(FetchOutcome.Canceled);
    }

    private void Finish(FetchOutcome outcome)
    {
        var d = pending;
        pending = null;
        d?.Invoke(outcome);
    }
}
