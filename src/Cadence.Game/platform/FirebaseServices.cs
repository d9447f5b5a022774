namespace Cadence.Game.PlatformServices;

/// <summary>
/// The platform app and its remote values, which start-up needs before any scene exists. Start-up
/// may replace them (a remote-values file from the command line, a fake in tests); by default the
/// local stand-ins answer, and the remote configuration stand-in has no source, so the load ends
/// at once with stored and built-in values. The online services are not here: they live in an
/// <see cref="Firebase.OnlineContext"/> handed to the online bridge.
/// </summary>
public static class FirebaseServices
{
    public static IFirebaseApp App { get; set; } = new LocalFirebaseApp();
    public static IRemoteConfigService RemoteConfigService { get; set; } = new LocalRemoteConfigService();

    /// <summary>Serves remote values from a JSON file or an http(s) address (the "--remote-config" argument).</summary>
    public static LocalRemoteConfigService UseRemoteValues(string fileOrUrl)
    {
        var service = new LocalRemoteConfigService(fileOrUrl);
        RemoteConfigService = service;
        return service;
    }

    /// <summary>Back to the defaults (tests, a full reset).</summary>
    public static void Reset()
    {
        App = new LocalFirebaseApp();
        RemoteConfigService = new LocalRemoteConfigService();
    }
}
