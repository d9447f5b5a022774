using Cadence.Engine;
using Cadence.Game.PlatformServices;

namespace Cadence.Game.Core;

/// <summary>What the platform start-up came to.</summary>
public enum PlatformStartupOutcome { Ready, InitializeFailed, DependenciesUnavailable }

/// <summary>
/// The start-up half of the platform starter: check the platform's dependencies, then start the
/// remote configuration load; whenever the platform is unusable (or its start-up throws) the load
/// is finished at once with stored and built-in values, so start-up never waits on a dead service.
/// The starter component calls <see cref="Begin"/> when it starts.
/// </summary>
public static class RemoteConfigStartup
{
    /// <param name="app">The platform app (default: that of the run's online services).</param>
    /// <param name="initializeFirebase">
    /// The starter's own initialisation (messaging and so on), run when the dependencies are
    /// available; it is expected to call <see cref="RemoteConfig.LoadRemoteConfig"/>. When none is
    /// given the remote configuration load is started here.
    /// </param>
    /// <param name="finished">Told the outcome, on the main thread.</param>
    public static void Begin(IFirebaseApp app = null, Action initializeFirebase = null, Action<PlatformStartupOutcome> finished = null)
    {
        app ??= GameBootstrap.Online.App;
        if (app == null)
        {
            Log.Error("Could not resolve all Firebase dependencies: no platform app");
            EndLoadWithoutFetch();
            finished?.Invoke(PlatformStartupOutcome.DependenciesUnavailable);
            return;
        }
        app.CheckAndFixDependencies(status =>
        {
            if (status == DependencyStatus.Available)
            {
                try
                {
                    if (initializeFirebase != null) initializeFirebase();
                    else
                    {
                        RemoteConfig.instance?.LoadRemoteConfig();
                        Log.Info("InitializeFirebase Done");
                    }
                    finished?.Invoke(PlatformStartupOutcome.Ready);
                }
                catch (Exception e)
                {
                    Log.Error("[InitializeFirebase] " + e.Message);
                    EndLoadWithoutFetch();
                    finished?.Invoke(PlatformStartupOutcome.InitializeFailed);
                }
            }
            else
            {
                Log.Error("Could not resolve all Firebase dependencies: " + status);
                EndLoadWithoutFetch();
                finished?.Invoke(PlatformStartupOutcome.DependenciesUnavailable);
            }
        });
    }

    private static void EndLoadWithoutFetch()
    {
        var rc = RemoteConfig.instance;
        if (rc != null) rc.EndLoad(false);
        else Log.Warning("[RemoteConfigStartup] no remote configuration instance to finish");
    }
}
