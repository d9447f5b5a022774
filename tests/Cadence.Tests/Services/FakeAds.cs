using Cadence.Engine;
using Cadence.Game;
using Cadence.Game.PlatformServices;

namespace Cadence.Tests.Services;

/// <summary>
/// An ad manager on the mediation network over a <see cref="FakeAdMediationService"/>, for screens
/// that ask for videos: the test sets the service's readiness and plays each show's events.
/// </summary>
public static class FakeAds
{
    public static AdsManager Make(FakeAdMediationService service, string name = "AdsManager")
    {
        // A debug build grants every video at once without showing one.
        if (Configuration.instance.IsAlive()) Configuration.instance.isDebug = false;
        var go = new GameObject(name);
        var network = go.AddComponent<MediationAdNetwork>();
        network.Service = service;
        var ads = go.AddComponent<AdsManager>();
        ads.adn = network;
        ads.Init();
        return ads;
    }

    /// <summary>The last show sends its rewarded and closed events, as a watched video does.</summary>
    public static void Watch(FakeAdMediationService service)
    {
        service.Reward(service.LastShowId);
        service.Close(service.LastShowId);
    }
}
