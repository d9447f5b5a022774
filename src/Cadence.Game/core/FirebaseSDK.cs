using Cadence.Engine;
using Cadence.Game.PlatformServices;

namespace Cadence.Game;

/// <summary>
/// The platform starter of the start-up scene: when it starts it has the platform check its
/// dependencies and then starts the remote configuration load; an unusable platform ends the
/// load at once with stored and built-in values, so start-up never waits on a dead service.
/// </summary>
public class FirebaseSDK : Behaviour
{
    public static FirebaseSDK instance;

    /// <summary>What the start-up came to; none until the dependency check answered.</summary>
    public PlatformStartupOutcome? outcome { get; private set; }

    protected override void Awake()
    {
        if (instance.IsAlive() && instance != this)
        {
            enabled = false;
            Destroy(gameObject);
            return;
        }
        instance = this;
        DontDestroyOnLoad(gameObject);
    }

    protected override void Start()
    {
        if (instance != this) return;
        RemoteConfigStartup.Begin(FirebaseServices.App, InitializeFirebase, o => outcome = o);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    private void InitializeFirebase()
    {
        // Messaging has no stand-in on the desktop: there is no token to register.
        var rc = RemoteConfig.instance;
        if (rc.IsAlive()) rc.LoadRemoteConfig();
        else Log.Warning("[InitializeFirebase] no remote configuration instance");
        Log.Info("InitializeFirebase Done");
    }
}
