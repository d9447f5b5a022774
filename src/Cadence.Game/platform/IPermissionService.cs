namespace Cadence.Game.PlatformServices;

/// <summary>One answer of a permission request.</summary>
public readonly record struct PermissionResult(string Name, bool Granted, bool NeverAskAgain);

/// <summary>
/// The device's runtime permissions. On a phone the music import must ask before reading the
/// player's files; the callback may arrive on another thread.
/// </summary>
public interface IPermissionService
{
    /// <summary>True where the platform asks for permissions at run time at all.</summary>
    bool AsksAtRunTime { get; }
    bool IsGranted(string permission);
    void Request(IReadOnlyList<string> permissions, Action<IReadOnlyList<PermissionResult>> done);
    void OpenAppSettings();
}

/// <summary>A desktop reads the player's files as the player: nothing to ask.</summary>
public sealed class DesktopPermissionService : IPermissionService
{
    public bool AsksAtRunTime => false;
    public bool IsGranted(string permission) => true;
    public void Request(IReadOnlyList<string> permissions, Action<IReadOnlyList<PermissionResult>> done) =>
        done?.Invoke(permissions.Select(p => new PermissionResult(p, true, false)).ToList());
    public void OpenAppSettings() { }
}
