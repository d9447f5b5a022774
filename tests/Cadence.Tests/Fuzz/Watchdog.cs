namespace Cadence.Tests.Fuzz;

/// <summary>
/// Runs work on a thread of its own and gives up waiting after a time limit, so a parser that
/// hangs fails its test instead of stalling the run. The limit is a hang detector, set far above
/// any honest run time; it measures nothing. A thread that hung is left behind as a background
/// thread (a thread cannot be stopped safely), and the process ends it.
/// </summary>
public static class Watchdog
{
    /// <summary>True when <paramref name="work"/> returned (or threw) within <paramref name="limit"/>; its error is rethrown.</summary>
    public static bool Finishes(Action work, TimeSpan limit)
    {
        Exception error = null;
        var thread = new Thread(() =>
        {
            try { work(); }
            catch (Exception e) { error = e; }
        }, 64 * 1024 * 1024) { IsBackground = true, Name = "watched work" };
        thread.Start();
        if (!thread.Join(limit)) return false;
        if (error != null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(error).Throw();
        return true;
    }
}
