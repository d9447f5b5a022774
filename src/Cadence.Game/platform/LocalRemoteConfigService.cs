using Cadence.Engine;

namespace Cadence.Game.PlatformServices;

/// <summary>
/// The local stand-in of the remote configuration service. Without a source there is no remote
/// service: a fetch fails at once and the game goes on with its stored and built-in values. Given
/// a JSON file path or an http(s) address (a setting, or "--remote-config"), it fetches from it on
/// a worker thread after a short delay and hands the result to the main thread, so late answers,
/// failures (missing file, bad JSON, HTTP errors) and throttling (too many fetches in an hour)
/// behave as they would with a real service.
/// </summary>
public sealed class LocalRemoteConfigService : RemoteConfigServiceBase
{
    /// <summary>
    /// Largest remote-values document read. Real answers, the catalogue included, are well below
    /// a megabyte; without a cap the client would buffer up to 2 GiB of whatever a server sends.
    /// </summary>
    public const int MaxDocumentBytes = 4 * 1024 * 1024;

    private static readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(10), MaxResponseContentBufferSize = MaxDocumentBytes };
    private readonly Queue<DateTime> recentFetches = new();
    private DateTime throttleUntil;

    /// <summary>The remote-values document: a file path or an http(s) address; none for no remote service.</summary>
    public string Source { get; }

    /// <summary>How long a fetch takes before its answer arrives.</summary>
    public TimeSpan FetchDelay { get; set; } = TimeSpan.FromMilliseconds(800);

    /// <summary>Fetches allowed within <see cref="ThrottleWindow"/> before further ones are throttled.</summary>
    public int MaxFetchesPerWindow { get; set; } = 5;
    public TimeSpan ThrottleWindow { get; set; } = TimeSpan.FromHours(1);

    /// <summary>The clock (UTC) used for throttling and fetch times.</summary>
    public Func<DateTime> UtcNow { get; set; } = () => DateTime.UtcNow;

    public LocalRemoteConfigService(string source = null) => Source = string.IsNullOrWhiteSpace(source) ? null : source.Trim();

    public bool HasSource => Source != null;

    private bool IsHttp => Source != null &&
        (Source.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || Source.StartsWith("https://", StringComparison.OrdinalIgnoreCase));

    /// <summary>Makes fetches fail as throttled until the given time (manual checks of the throttled path).</summary>
    public void ThrottleUntil(DateTime utc) => throttleUntil = utc;

    public override void Fetch(TimeSpan cacheAge, Action<FetchOutcome> done)
    {
        done ??= _ => { };
        if (Source == null)
        {
            SetFailure(FetchFailureReason.Error, "no remote configuration service");
            done(FetchOutcome.Faulted);
            return;
        }

        DateTime now = UtcNow();
        while (recentFetches.Count > 0 && now - recentFetches.Peek() >= ThrottleWindow) recentFetches.Dequeue();
        if (throttleUntil > now || recentFetches.Count >= MaxFetchesPerWindow)
        {
            SetThrottled(throttleUntil > now ? throttleUntil : recentFetches.Peek() + ThrottleWindow);
            MainThread.Post(() => done(FetchOutcome.Faulted));
            return;
        }
        recentFetches.Enqueue(now);

        LastFetchStatus = LastFetchStatus.Pending;
        string source = Source;
        bool isHttp = IsHttp;
        TimeSpan delay = FetchDelay;
        Task.Run(async () =>
        {
            Dictionary<string, string> values = null;
            string error = null;
            try
            {
                if (delay > TimeSpan.Zero) await Task.Delay(delay).ConfigureAwait(false);
                string text = isHttp
                    ? await http.GetStringAsync(source).ConfigureAwait(false)
                    : await ReadFileAsync(source).ConfigureAwait(false);
                values = ParseValues(text);
            }
            catch (Exception e)
            {
                error = e.GetType().Name + ": " + e.Message;
            }
            MainThread.Post(() =>
            {
                if (values != null)
                {
                    SetFetched(values, UtcNow());
                    done(FetchOutcome.Completed);
                }
                else
                {
                    Log.Warning("[LocalRemoteConfigService] fetch from " + source + " failed: " + error);
                    SetFailure(FetchFailureReason.Error, error);
                    done(FetchOutcome.Faulted);
                }
            });
        });
    }

    private static async Task<string> ReadFileAsync(string path)
    {
        long length = new FileInfo(path).Length;
        if (length > MaxDocumentBytes)
            throw new IOException("the document has " + length + " bytes, more than the " + MaxDocumentBytes + " accepted");
        return await File.ReadAllTextAsync(path).ConfigureAwait(false);
    }
}
