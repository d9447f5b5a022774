using System.Text.Json;

namespace Cadence.Game.PlatformServices;

/// <summary>
/// What every stand-in of the remote configuration service shares: fetched values wait until they
/// are activated, the active values answer reads, and the last fetch's status is kept for the caller.
/// </summary>
public abstract class RemoteConfigServiceBase : IRemoteConfigService
{
    private Dictionary<string, string> fetched;
    private Dictionary<string, string> active = new(StringComparer.Ordinal);

    public LastFetchStatus LastFetchStatus { get; protected set; } = LastFetchStatus.Failure;
    public FetchFailureReason LastFetchFailureReason { get; protected set; } = FetchFailureReason.Invalid;
    public string LastFailureMessage { get; protected set; } = "";
    public DateTime ThrottledEndTime { get; protected set; }
    public DateTime FetchTime { get; protected set; }

    public abstract void Fetch(TimeSpan cacheAge, Action<FetchOutcome> done);

    public bool Activate()
    {
        if (fetched == null) return false;
        active = fetched;
        fetched = null;
        return true;
    }

    public IEnumerable<string> Keys => active.Keys.ToArray();

    public string GetString(string key) => key != null && active.TryGetValue(key, out var v) ? v ?? "" : "";

    public double GetDouble(string key) => RemoteValueText.ToDouble(GetString(key));

    public long GetLong(string key) => RemoteValueText.ToLong(GetString(key));

    protected void SetFetched(IDictionary<string, string> values, DateTime fetchTimeUtc)
    {
        fetched = new Dictionary<string, string>(values ?? new Dictionary<string, string>(), StringComparer.Ordinal);
        LastFetchStatus = LastFetchStatus.Success;
        LastFailureMessage = "";
        FetchTime = fetchTimeUtc;
    }

    protected void SetFailure(FetchFailureReason reason, string message)
    {
        LastFetchStatus = LastFetchStatus.Failure;
        LastFetchFailureReason = reason;
        LastFailureMessage = message ?? "";
    }

    protected void SetThrottled(DateTime untilUtc)
    {
        SetFailure(FetchFailureReason.Throttled, "throttled");
        ThrottledEndTime = untilUtc;
    }

    /// <summary>
    /// Reads a remote-values document: a JSON object whose members are the keys. Texts stay texts,
    /// numbers keep their written form, switches read "true"/"false", and objects (the "Settings"
    /// keys) keep their JSON text. Keys keep the document's order. A member that cannot be read as
    /// text (a lone surrogate escape) is left out with a log line; the others still count.
    /// </summary>
    public static Dictionary<string, string> ParseValues(string json)
    {
        using var doc = JsonDocument.Parse(json ?? "");
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
            throw new FormatException("remote values must be a JSON object");
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        int index = 0;
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            index++;
            string name = null;
            try
            {
                name = p.Name;
                values[name] = p.Value.ValueKind switch
                {
                    JsonValueKind.String => p.Value.GetString() ?? "",
                    JsonValueKind.True => "true",
                    JsonValueKind.False => "false",
                    JsonValueKind.Null => "",
                    _ => p.Value.GetRawText(),
                };
            }
            catch (InvalidOperationException e)
            {
                // The value is not shown: it is unreadable, and it may be a secret.
                Cadence.Engine.Log.Warning("[RemoteConfig] skipped remote value " + (name != null ? "'" + name + "'" : "number " + index) + ": " + e.Message);
            }
        }
        return values;
    }
}
