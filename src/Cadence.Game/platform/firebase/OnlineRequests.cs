using Cadence.Engine;

namespace Cadence.Game.PlatformServices.Firebase;

/// <summary>How an online request ended: its value, or the kind of its failure.</summary>
public readonly struct OnlineOutcome<T>
{
    public T Value { get; }
    public OnlineFailure Failure { get; }
    public bool Ok => Failure == OnlineFailure.None;

    private OnlineOutcome(T value, OnlineFailure failure)
    {
        Value = value;
        Failure = failure;
    }

    public static OnlineOutcome<T> Success(T value) => new(value, OnlineFailure.None);

    public static OnlineOutcome<T> Failed(OnlineFailure failure) =>
        new(default, failure == OnlineFailure.None ? OnlineFailure.Server : failure);

    public override string ToString() => Ok ? "ok" : Failure.ToString();
}

/// <summary>One request in flight; cancelling it stops it down to the HTTP call, and its completion never comes.</summary>
public sealed class OnlineRequest
{
    private readonly CancellationTokenSource cancel;
    private int finished;

    internal OnlineRequest(CancellationToken owner)
    {
        cancel = CancellationTokenSource.CreateLinkedTokenSource(owner);
    }

    internal CancellationToken Token => cancel.Token;

    /// <summary>Ends when the request itself has ended, answered or not, before its completion reaches the main thread (a quit waits on it).</summary>
    public Task Sent { get; internal set; } = Task.CompletedTask;

    /// <summary>True once it completed or was cancelled.</summary>
    public bool IsDone => Volatile.Read(ref finished) != 0;

    public void Cancel()
    {
        if (IsDone) return;
        try { cancel.Cancel(); }
        catch (ObjectDisposedException) { }
    }

    /// <summary>True for the one caller that may finish it.</summary>
    internal bool TryFinish()
    {
        if (Interlocked.Exchange(ref finished, 1) != 0) return false;
        bool cancelled = cancel.IsCancellationRequested;
        cancel.Dispose();
        return !cancelled;
    }
}

/// <summary>
/// The one way the game sends an online request: it belongs to a component, whose destruction
/// cancels it down to the HTTP call; it completes exactly once, on the main thread, with one
/// <see cref="OnlineOutcome{T}"/>, and never after its owner is gone, so a screen needs neither
/// liveness checks nor generation counters for late answers. The failure is logged here once,
/// with its kind; what the player reads comes from the kind alone.
/// </summary>
public static class OnlineRequests
{
    public static OnlineRequest Request<T>(this Behaviour owner, string what, Func<CancellationToken, Task<T>> start, Action<OnlineOutcome<T>> done)
    {
        bool alive = owner.IsAlive();
        var request = new OnlineRequest(alive ? owner.destroyCancellationToken : new CancellationToken(true));
        if (!alive)
        {
            request.TryFinish();
            return request;
        }
        Task<T> task;
        try { task = start(request.Token) ?? Task.FromException<T>(new InvalidOperationException("no request was made")); }
        catch (Exception e) when (OnlineFailures.IsRequestFailure(e)) { task = Task.FromException<T>(e); }
        request.Sent = task.ContinueWith(t => MainThread.Post(() => Finish(request, owner, what, t, done)), CancellationToken.None,
            TaskContinuationOptions.None, TaskScheduler.Default);
        return request;
    }

    /// <summary>A request with no value (a write): its outcome holds true when it succeeded.</summary>
    public static OnlineRequest Request(this Behaviour owner, string what, Func<CancellationToken, Task> start, Action<OnlineOutcome<bool>> done) =>
        owner.Request(what, async cancel =>
        {
            await start(cancel).ConfigureAwait(false);
            return true;
        }, done);

    private static void Finish<T>(OnlineRequest request, Behaviour owner, string what, Task<T> t, Action<OnlineOutcome<T>> done)
    {
        // Cancelled (by the owner, or superseded by a later request of its kind): nobody waits for it.
        if (!request.TryFinish() || !owner.IsAlive() || t.IsCanceled) return;
        OnlineOutcome<T> outcome;
        if (t.IsCompletedSuccessfully) outcome = OnlineOutcome<T>.Success(t.Result);
        else
        {
            var e = t.Exception?.GetBaseException();
            var failure = e == null ? OnlineFailure.Offline : OnlineFailures.Of(e);
            Log.Warning("[" + what + "] " + failure + ": " + (e?.Message ?? "cancelled"));
            outcome = OnlineOutcome<T>.Failed(failure);
        }
        done?.Invoke(outcome);
    }
}
