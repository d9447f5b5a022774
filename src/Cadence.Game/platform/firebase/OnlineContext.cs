namespace Cadence.Game.PlatformServices.Firebase;

/// <summary>
/// Everything the game's online screens talk through: the platform app whose dependency check
/// start-up waits for, the remote values, the sign-in, database and file-storage clients of one
/// deployment, the local provider stand-in, the Facebook login, the clock that times tokens, and
/// the HTTP transport they share. One is built per run (or per test) and handed to the online
/// bridge; nothing reaches the services through a static, so two contexts (two players, two
/// tests) never see each other's sign-in, and a test swaps the transport for a fake that answers
/// and counts requests.
/// </summary>
public sealed class OnlineContext
{
    public FirebaseOptions Options { get; }
    public OnlineHttp Http { get; }
    public FirebaseAuth Auth { get; }
    public FirebaseDatabase Database { get; }
    public FirebaseStorage Storage { get; }
    public LocalAccounts Accounts { get; }
    public FacebookSession Facebook { get; } = new();

    /// <summary>The platform app; by default the local stand-in, whose dependencies are always there.</summary>
    public IFirebaseApp App { get; set; } = new LocalFirebaseApp();

    /// <summary>
    /// The remote values the configuration load fetches; by default the local stand-in with no
    /// source, whose load ends at once with stored and built-in values.
    /// </summary>
    public IRemoteConfigService RemoteValues { get; set; } = new LocalRemoteConfigService();

    /// <summary>Serves the remote values from a JSON file or an http(s) address (the "--remote-config" argument).</summary>
    public LocalRemoteConfigService UseRemoteValues(string fileOrUrl)
    {
        var service = new LocalRemoteConfigService(fileOrUrl);
        RemoteValues = service;
        return service;
    }

    /// <summary>The clock that decides when a token is near its expiry (tests move it).</summary>
    public Func<DateTimeOffset> Clock
    {
        get => Auth.Clock;
        set => Auth.Clock = value ?? (() => DateTimeOffset.UtcNow);
    }

    /// <summary>Requests sent through this context so far (the developer panel shows it; tests pin screens' costs with it).</summary>
    public int Requests => Http.Requests;

    /// <param name="options">The deployment's addresses; with none set every call fails at once as not configured.</param>
    /// <param name="handler">The HTTP transport; null sends over the network.</param>
    /// <param name="kept">Where the sign-in is kept between runs; null keeps it for this context only.</param>
    public OnlineContext(FirebaseOptions options, HttpMessageHandler handler = null, KeptSignIn kept = null)
    {
        Options = options ?? new FirebaseOptions();
        Http = new OnlineHttp(handler);
        Auth = new FirebaseAuth(Options, Http) { Kept = kept };
        Database = new FirebaseDatabase(Options, Auth, Http);
        Storage = new FirebaseStorage(Options, Auth, Http);
        Accounts = new LocalAccounts(Options.LocalProviderBase, Http);
    }

    /// <summary>Where the sign-in is kept between runs; applies to the sign-ins from now on.</summary>
    public KeptSignIn Kept
    {
        get => Auth.Kept;
        set => Auth.Kept = value;
    }

    /// <summary>A context of the deployment settings in use.</summary>
    public static OnlineContext FromDeployment(DeploymentSettings deployment, KeptSignIn kept = null) =>
        new(FirebaseOptions.FromDeployment(deployment), null, kept);
}
