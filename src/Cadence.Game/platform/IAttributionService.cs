namespace Cadence.Game.PlatformServices;

/// <summary>
/// The install-attribution service in the game's words: started once with its key and the app's
/// identifier, then given events with text values. Its own failures never reach the game.
/// </summary>
public interface IAttributionService
{
    /// <summary>The id the service knows this device by; stable across runs.</summary>
    string DeviceId { get; }

    void Start(string serviceKey, string appId, bool debugLogging);

    void TrackEvent(string eventName, IReadOnlyList<KeyValuePair<string, string>> values);
}
