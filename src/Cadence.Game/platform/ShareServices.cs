namespace Cadence.Game.PlatformServices;

/// <summary>Where the game finds its share sheet; tests put a fake here.</summary>
public static class ShareServices
{
    public static IShareSheet Sheet { get; set; } = new DesktopShareSheet();

    public static void Reset() => Sheet = new DesktopShareSheet();
}
