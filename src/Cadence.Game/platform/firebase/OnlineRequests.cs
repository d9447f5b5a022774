using Cadence.Engine;

namespace Cadence.Game.PlatformServices.Firebase;

/// <summary>How an online request ended: its value, or the kind of its failure.</summary>
public readonly struct OnlineOutcome<T>
{
    public T Value { get; }
    public OnlineFailure Failure { get; }
    /// <summary>The service's machine code of a refusal where it gave one ("INVALID_LOGIN_CREDENTIALS"), for a screen that words some refusals apart; never shown as it is.</summary>
    public string Code { get; }
    public bool Ok => Failure == OnlineFailure.None;

    private OnlineOutcome(T value, OnlineFailure failure, string code)
    {
        Value = value;
        Failure = failure;
        Code = code;
    }

    public static OnlineOutcome<T> Success(T value) => new(value, OnlineFailure.None, null);

    public static OnlineOutcome<T> Failed(OnlineFailure failure, string code = null) =>
        new(default, failure == OnlineFailure.None ? OnlineFailure.Server : failure, string.IsNullOrEmpty(code) ? null : code);

    public override string ToString() => Ok ? "ok" : Failure.ToString();
}

/// <summary>One request in flight; cancelling it stops it down to the HTTP call, and its completion never comes.</summary>
public sealed class OnlineRequest
{
    private readonly CancellationTokenSource cancel;
    private int finished;

    internal OnlineRequest(CancellationToken owner, CancellationToken load = default)
    {
        cancel = load.CanBeCanceled ? CancellationTokenSource.CreateLinkedTokenSource(owner, load) : CancellationTokenSource.CreateLinkedTokenSource(owner);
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
    /// <param name="load">The load the request is part of (<see cref="OnlineLoad"/>); cancelling it cancels the request as the owner's end does.</param>
    public static OnlineRequest Request<T>(this Behaviour owner, string what, Func<CancellationToken, Task<T>> start, Action<OnlineOutcome<T>> done,
        CancellationToken load = default)
    {
        bool alive = owner.IsAlive() && !load.IsCancellationRequested;
        var request = new OnlineRequest(alive ? owner.destroyCancellationToken : new CancellationToken(true), load);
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
    public static OnlineRequest Request(this Behaviour owner, string what, Func<CancellationToken, Task> start, Action<OnlineOutcome<bool>> done,
        CancellationToken load = default) =>
        owner.Request(what, async cancel =>
        {
            await start(cancel).ConfigureAwait(false);
            return true;
        }, done, load);

    private static void Finish<T>(OnlineRequest request, Behaviour owner, string what, Task<T> t, Action<OnlineOutcome<T>> done)
    {
        // A failure nobody waits for any more is still taken here: left alone, the collector would
        // report it later as an unobserved task error, at a moment unrelated to its request.
        if (t.IsFaulted) _ = t.Exception;
        // Cancelled (by the owner, or superseded by a later request of its kind): nobody waits for it.
        if (!request.TryFinish() || !owner.IsAlive() || t.IsCanceled) return;
        OnlineOutcome<T> outcome;
        if (t.IsCompletedSuccessfully) outcome = OnlineOutcome<T>.Success(t.Result);
        else
        {
            var e = t.Exception?.GetBaseException();
            var failure = e == null ? OnlineFailure.Offline : OnlineFailures.Of(e);
            Log.Warning("[" + what + "] " + failure + ": " + (e?.Message ?? "cancelled"));
            outcome = OnlineOutcome<T>.Failed(failure, (e as FirebaseException)?.Code);
        }
        done?.Invoke(outcome);
    }
}

/// <summary>
/// The requests a component sends for one thing it shows (a board, a friends load, a song list):
/// starting the next load cancels every request of the last one, answered or not, so an old
/// answer never reaches the screen and nobody counts loads to drop it. Main thread only.
/// </summary>
public sealed class OnlineLoad
{
    private CancellationTokenSource current;

    /// <summary>Cancels the load in progress and starts a new one; its token goes with each of its requests.</summary>
    public CancellationToken Next()
    {
        Cancel();
        current = new CancellationTokenSource();
        return current.Token;
    }

    /// <summary>The load in progress (a cancelled token when none is).</summary>
    public CancellationToken Token => current?.Token ?? new CancellationToken(true);

    /// <summary>Cancels the load in progress; its requests never complete.</summary>
    public void Cancel()
    {
        var c = current;
        current = null;
        // Not disposed: tokens of it are still held by the requests it ended (a plain source holds no timer).
        c?.Cancel();
    }
}
