using Cadence.Engine;
using Cadence.Engine.Storage;

namespace Cadence.Game;

// Stub for the home screen's seasonal event: its name and whether it is on.
public static class EventManager
{
    public static string eventName = "Xmas";

    public static bool IsActive() =>
        RemoteConfig.instance.IsAlive() && RemoteConfig.instance.Xmas_Enable && PlayerPrefs.GetInt("Xmas", 1) == 1;
}
