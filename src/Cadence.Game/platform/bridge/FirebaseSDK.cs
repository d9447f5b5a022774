using Cadence.Engine;
using Cadence.Engine.Storage;
using Cadence.Game.PlatformServices;

namespace Cadence.Game.PlatformServices.Bridge;

/// <summary>
/// The platform starter of the start-up scene: when it starts it has the platform check its
/// dependencies and then starts the remote configuration load; an unusable platform ends the
/// load at once with stored and built-in values, so start-up never waits on a dead service.
/// It also holds the run's <see cref="OnlineContext"/> (through which every online screen talks),
/// the online database root, the sign-in service and the provider kept on the device, and the
/// file storage of user songs.
/// </summary>
public partial class FirebaseSDK : SingleInstanceBehaviour<FirebaseSDK>
{
    public static FirebaseSDK instance { get => SingleInstance<FirebaseSDK>.Value; set => SingleInstance<FirebaseSDK>.Value = value; }

    public enum FirebaseStatus { INIT = 0, AVAILABLE = 1, READY = 2, FAILED = 3 }

    public enum AuthType { None = 0, Facebook = 1, Google = 2, Apple = 3 }

    public const string AuthTypePref = "AuthTypeLogined";

    private readonly ObservableValue<FirebaseStatus> status = new(FirebaseStatus.INIT);
    private readonly ObservableValue<FirebaseAuth> authentication = new();

    /// <summary>Where the platform's start-up stands; what waits for it subscribes instead of asking every frame.</summary>
    public IReadOnlyObservable<FirebaseStatus> Status => status;

    /// <summary>The status of the live bridge (INIT without one).</summary>
    public static FirebaseStatus firebaseStatus => instance.IsAlive() ? instance.status.Value : FirebaseStatus.INIT;

    /// <summary>The sign-in service once <see cref="InitAuthentication"/> started it (none before): the account layer listens to it directly.</summary>
    public IReadOnlyObservable<FirebaseAuth> Authentication => authentication;

    private OnlineContext online;

    /// <summary>
    /// The online services of this run: the one start-up built, else those of the deployment
    /// settings. Replacing it (tests: a fake or a server on loopback) moves the bridge to the new
    /// services; nobody is signed in on fresh ones.
    /// </summary>
    public OnlineContext Online
    {
        get => online ??= GameBootstrap.LaunchOnline;
        set
        {
            online = value;
            db = null;
            authentication.Value = null;
            storage = null;
        }
    }

    /// <summary>The online services of the live bridge; null when there is none.</summary>
    public static OnlineContext Context => instance.IsAlive() ? instance.Online : null;

    /// <summary>The database root; none until <see cref="InitDatabase"/>.</summary>
    public DatabaseReference db;

    /// <summary>The sign-in service; none until <see cref="InitAuthentication"/>.</summary>
    public FirebaseAuth auth => authentication.Value;

    public AuthType authType;

    /// <summary>What the start-up came to; none until the dependency check answered.</summary>
    public PlatformStartupOutcome? outcome { get; private set; }

    /// <summary>The provider of the current or last sign-in, kept across runs.</summary>
    public AuthType authTypeLogin
    {
        get
        {
            if (authType == AuthType.None)
            {
                int stored = PlayerPrefs.GetInt(AuthTypePref, 0);
                authType = Enum.IsDefined(typeof(AuthType), stored) ? (AuthType)stored : AuthType.None;
            }
            return authType;
        }
        set
        {
            authType = value;
            PlayerPrefs.SetInt(AuthTypePref, (int)value);
        }
    }

    protected override void Awake()
    {
        if (!ClaimOrDestroy(wholeObject: true)) return;
        DontDestroyOnLoad(gameObject);
    }

    protected override void Start()
    {
        if (instance != this) return;
        RemoteConfigStartup.Begin(Online.App, InitializeFirebase, o =>
        {
            outcome = o;
            if (o == PlatformStartupOutcome.Ready) status.Value = FirebaseStatus.READY;
            else if (o == PlatformStartupOutcome.DependenciesUnavailable) status.Value = FirebaseStatus.FAILED;
        });
    }


    private void InitializeFirebase()
    {
        // Messaging has no stand-in on the desktop: there is no token to register.
        var rc = RemoteConfig.instance;
        if (rc.IsAlive()) rc.LoadRemoteConfig();
        else Log.Warning("[InitializeFirebase] no remote configuration instance");
        Log.Info("InitializeFirebase Done");
    }

    public void InitDatabase() => db = Online.Database.RootReference;

    public void InitAuthentication()
    {
        if (auth != null) return;
        authentication.Value = Online.Auth;
    }

    /// <summary>The database root of the live bridge; without one, a root whose every call fails at once as not configured.</summary>
    public static DatabaseReference Root
    {
        get
        {
            var sdk = instance;
            if (!sdk.IsAlive()) return new FirebaseDatabase(new FirebaseOptions(), null).RootReference;
            if (sdk.db == null) sdk.InitDatabase();
            return sdk.db;
        }
    }

    /// <summary>Reads <paramref name="key"/> below the database root once, for <paramref name="owner"/>; <paramref name="result"/> gets the outcome on the main thread.</summary>
    public static OnlineRequest GetValueFromDB(Behaviour owner, string key, Action<OnlineOutcome<DataSnapshot>> result, CancellationToken load = default) =>
        Read(owner, "GetValueFromDB " + key, root => root.Child(key), result, load);

    /// <summary>Runs the query <paramref name="make"/> builds on the database root, for <paramref name="owner"/> (and its <paramref name="load"/>, when it is part of one).</summary>
    public static OnlineRequest Read(Behaviour owner, string what, Func<DatabaseReference, Query> make, Action<OnlineOutcome<DataSnapshot>> result,
        CancellationToken load = default) =>
        owner.Request(what, cancel => make(Root).GetValueAsync(cancel), result, load);

    /// <summary>
    /// Sends a write of the database root for <paramref name="owner"/>, or for the bridge (which
    /// lives for the run) when the write belongs to no screen.
    /// </summary>
    public static OnlineRequest Write(Behaviour owner, string what, Func<DatabaseReference, CancellationToken, Task> write, Action<OnlineOutcome<bool>> result = null) =>
        (owner ?? instance).Request(what, cancel => write(Root, cancel), result);
}
