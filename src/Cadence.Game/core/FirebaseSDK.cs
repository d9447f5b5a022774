using Cadence.Engine;
using Cadence.Game.PlatformServices;

namespace Cadence.Game;

/// <summary>
/// The platform starter of the start-up scene: when it starts it has the platform check its
/// dependencies and then starts the remote configuration load; an unusable platform ends the
/// load at once with stored and built-in values, so start-up never waits on a dead service.
/// </summary>
public class FirebaseSDK : SingleInstanceBehaviour<FirebaseSDK>
{
    public static FirebaseSDK instance { get => SingleInstance<FirebaseSDK>.Value; set => SingleInstance<FirebaseSDK>.Value = value; }

    /// <summary>What the start-up came to; none until the dependency check answered.</summary>
    public PlatformStartupOutcome? outcome { get; private set; }

    protected override void Awake()
    {
        if (!ClaimOrDestroy(wholeObject: true)) return;
        DontDestroyOnLoad(gameObject);
    }

    protected override void Start()
    {
        if (instance != this) return;
        RemoteConfigStartup.Begin(FirebaseServices.App, InitializeFirebase, o => outcome = o);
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
