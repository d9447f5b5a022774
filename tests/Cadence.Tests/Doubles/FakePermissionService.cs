using Cadence.Game.PlatformServices;

namespace Cadence.Tests.Doubles;

/// <summary>
/// A phone's runtime-permission service: the test sets whether the permission is held and what
/// the next request answers (none: an empty result list); the answer comes on another thread.
/// </summary>
public sealed class FakePermissionService : IPermissionService
{
    public bool granted;
    public PermissionResult? answer;
    public int requests, settingsOpened;
    public bool AsksAtRunTime => true;
    public bool IsGranted(string permission) => granted;

    public void Request(IReadOnlyList<string> permissions, Action<IReadOnlyList<PermissionResult>> done)
    {
        requests++;
        var a = answer;
        new Thread(() => done(a is PermissionResult r ? new[] { r } : Array.Empty<PermissionResult>())).Start();
    }

    public void OpenAppSettings() => settingsOpened++;
}
