namespace Cadence.Game.PlatformServices;

/// <summary>Result of the platform's dependency check.</summary>
public enum DependencyStatus { Available, UnavailableDisabled, UnavailableInvalid, UnavailableMissing, UnavailablePermission, UnavailableUpdating, UnavailableOther }

/// <summary>The online platform's app object: it must pass its dependency check before any of its services is used.</summary>
public interface IFirebaseApp
{
    /// <summary>Checks (and where possible fixes) the platform's dependencies; <paramref name="done"/> runs once, on the main thread.</summary>
    void CheckAndFixDependencies(Action<DependencyStatus> done);
}
