using Cadence.Engine;

namespace Cadence.Game.Content;

/// <summary>
/// A one-shot text download for the catalogue's routines. The transfer runs off the main thread;
/// its result is handed back through the main-thread queue, so <see cref="isDone"/>,
/// <see cref="text"/> and <see cref="error"/> only ever change between frames. Tests and offline
/// runs replace <see cref="Fetch"/>.
/// </summary>
public sealed class TextRequest : IDisposable
{
    private static readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(30) };

    /// <summary>How a URL's text is fetched: http(s) through the web, "file://" URLs and full paths from disk.</summary>
    public static Func<string, CancellationToken, Task<string>> Fetch = DefaultFetch;

    private readonly CancellationTokenSource cancel = new();
    private bool disposed;

    public string url { get; }
    public bool isDone { get; private set; }
    public string error { get; private set; }
    public string text { get; private set; }
    public float progress => isDone ? 1f : 0f;

    private TextRequest(string url) => this.url = url;

    public static TextRequest Get(string url)
    {
        var request = new TextRequest(url);
        Task<string> task;
        try { task = Fetch(url, request.cancel.Token) ?? Task.FromResult<string>(null); }
        catch (Exception e) { task = Task.FromException<string>(e); }
        // Synchronous continuation: a task that is already complete posts its result at once.
        task.ContinueWith(t => MainThread.Post(() => request.Finish(t)), CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return request;
    }

    private void Finish(Task<string> t)
    {
        if (disposed) return;
        if (t.IsCompletedSuccessfully) text = t.Result ?? "";
        else error = t.IsCanceled ? "canceled" : (t.Exception?.GetBaseException().Message ?? "failed");
        isDone = true;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        cancel.Cancel();
        cancel.Dispose();
    }

    private static Task<string> DefaultFetch(string url, CancellationToken token)
    {
        if (string.IsNullOrEmpty(url)) return Task.FromException<string>(new ArgumentException("no address"));
        if (url.StartsWith("file://", StringComparison.OrdinalIgnoreCase))
            return File.ReadAllTextAsync(new Uri(url).LocalPath, token);
        if (Path.IsPathRooted(url)) return File.ReadAllTextAsync(url, token);
        if (url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || url.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
            return http.GetStringAsync(url, token);
        return Task.FromException<string>(new NotSupportedException("unsupported address: " + url));
    }
}
