namespace Cadence.Game;

// Stub until the scene fader lands: the waiting overlay as a flag.
public partial class SceneFader
{
    public static bool overlayShown;

    public static void ShowOverlay() => overlayShown = true;

    public static void HideOverlay() => overlayShown = false;
}
