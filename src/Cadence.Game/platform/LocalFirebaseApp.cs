using Cadence.Engine;

namespace Cadence.Game.PlatformServices;

/// <summary>The local stand-in of the platform app: its dependencies are always there, answered on a later frame like the real check.</summary>
public sealed class LocalFirebaseApp : IFirebaseApp
{
    public void CheckAndFixDependencies(Action<DependencyStatus> done)
    {
        if (done != null) MainThread.Post(() => done(DependencyStatus.Available));
    }
}
