namespace Cadence.Game.PlatformServices;

/// <summary>Where the game finds its ad mediation service; tests put a fake here before the ad network starts.</summary>
public static class AdServices
{
    public static IAdMediationService Mediation { get; set; } = new LocalAdMediationService();

    public static void Reset() => Mediation = new LocalAdMediationService();
}
