namespace Cadence.Game.PlatformServices;

/// <summary>
/// Where the game finds its online platform services. Start-up may replace them (a remote-values
/// file from the command line, a fake in tests); by default the local stand-ins answer, and the
/// remote configuration stand-in has no source, so the load ends at once with stored and built-in values.
/// The database, sign-in and storage clients are built from the deployment settings on first use
/// (<see cref="ConfigureOnline"/> replaces them); with no addresses set they fail every call at
/// once with a clear error, so a run without a server never waits on one.
/// </summary>
public static class FirebaseServices
{
    private static FirebaseOptions online;
    private static FirebaseAuth auth;
    private static FirebaseDatabase database;
    private static FirebaseStorage storage;
    private static LocalAccounts accounts;
    private static KeptSignIn kept;
    private static FacebookSession facebook;

    public static IFirebaseApp App { get; set; } = new LocalFirebaseApp();
    public static IRemoteConfigService RemoteConfigService { get; set; } = new LocalRemoteConfigService();

    /// <summary>The online addresses in use.</summary>
    public static FirebaseOptions Online
    {
        get
        {
            if (online == null) ConfigureOnline(FirebaseOptions.FromDeployment(DeploymentSettings.Current));
            return online;
        }
    }

    public static FirebaseAuth Auth { get { _ = Online; return auth; } }
    public static FirebaseDatabase Database { get { _ = Online; return database; } }
    public static FirebaseStorage Storage { get { _ = Online; return storage; } }

    /// <summary>The Facebook login of this run.</summary>
    public static FacebookSession Facebook => facebook ??= new FacebookSession();

    /// <summary>The local server's account stand-in; it answers nothing when the service is remote.</summary>
    public static LocalAccounts LocalAccounts { get { _ = Online; return accounts; } }

    /// <summary>
    /// Where the sign-in is kept between runs (the program sets the data folder's file); none, as
    /// in tests unless they ask, keeps it for the run only. Applies to the clients now and later.
    /// </summary>
    public static KeptSignIn KeptSignIn
    {
        get => kept;
        set
        {
            kept = value;
            if (auth != null) auth.Kept = value;
        }
    }

    /// <summary>Builds fresh online clients for these addresses (nobody is signed in on them).</summary>
    public static void ConfigureOnline(FirebaseOptions options)
    {
        online = options ?? new FirebaseOptions();
        var http = new OnlineHttp();
        auth = new FirebaseAuth(online, http) { Kept = kept };
        database = new FirebaseDatabase(online, auth, http);
        storage = new FirebaseStorage(online, auth, http);
        accounts = new LocalAccounts(online.LocalProviderBase, http);
    }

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
        online = null;
        auth = null;
        database = null;
        storage = null;
        accounts = null;
        kept = null;
        facebook = null;
    }
}
