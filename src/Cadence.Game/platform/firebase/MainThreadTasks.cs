using Cadence.Engine;

namespace Cadence.Game.PlatformServices.Firebase;

/// <summary>
/// Online calls finish on worker threads; game code must only see their results on the main
/// thread. These continuations go through the engine's main-thread queue, so they run during the
/// frame's queue step, never in the middle of game logic.
/// </summary>
public static class MainThreadTasks
{
    public static Task ContinueWithOnMainThread(this Task task, Action<Task> continuation)
    {
        if (task == null || continuation == null) return Task.CompletedTask;
        return task.ContinueWith(t => MainThread.Post(() => continuation(t)), CancellationToken.None,
            TaskContinuationOptions.None, TaskScheduler.Default);
    }

    public static Task ContinueWithOnMainThread<T>(this Task<T> task, Action<Task<T>> continuation)
    {
        if (task == null || continuation == null) return Task.CompletedTask;
        return task.ContinueWith(t => MainThread.Post(() => continuation(t)), CancellationToken.None,
            TaskContinuationOptions.None, TaskScheduler.Default);
    }
}
