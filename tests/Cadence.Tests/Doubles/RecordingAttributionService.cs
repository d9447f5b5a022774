/*
 * Records what the code under test reports to attribution, so that a test can read the fields
 * afterwards; nothing leaves memory.
 */
using Cadence.Game.PlatformServices;

namespace Cadence.Tests.Doubles;

/// <summary>Test double of the install-attribution service: keeps the start and every event in memory.</summary>
public sealed class RecordingAttributionService : IAttributionService
{
    public readonly List<string> sent = new();
    /// <summary>
    /// Parallel to `sent`: `values[i]` belongs to `sent[i]`, so add to or clear both together.
    /// </summary>
    public readonly List<IReadOnlyList<KeyValuePair<string, string>>> values = new();
    public string startedKey;
    public string startedAppId;
    public bool debug;

    public string DeviceId { get; set; } = "device-under-test";

    public void Start(string serviceKey, string appId, bool debugLogging)
    {
        // A repeated start overwrites these three fields, so only the last call's arguments
        // remain.
        startedKey = serviceKey;
        startedAppId = appId;
        debug = debugLogging;
    }

    public void TrackEvent(string eventName, IReadOnlyList<KeyValuePair<string, string>> v)
    {
        sent.Add(eventName);
        // Keeps the caller's list itself, not a copy; changes made to it later show here.
        values.Add(v);
    }
}
