using Cadence.Engine;
using Cadence.Engine.Web;
using Cadence.Game;
using Cadence.Game.PlatformServices;
using Cadence.Tests.Core;

namespace Cadence.Tests.Services;

/// <summary>An ad manager on a mediation network over a fake service, with settings, remote values and the internet up.</summary>
public abstract class AdsFixture : CoreFixture
{
    protected readonly FakeAdMediationService service = new();
    protected readonly Configuration cfg;
    protected readonly RemoteConfig rc;
    protected bool online = true;

    protected AdsFixture()
    {
        NetworkReachability.Probe = () => online;
        cfg = Make<Configuration>();
        cfg.isDebug = false;
        cfg.SetDiamonds(100);
        cfg.diamondsVideoBonus = 20; // what the game load sets
        rc = Make<RemoteConfig>();
    }

    protected AdsManager MakeAds(IAdMediationService svc = null)
    {
        if (!SceneFader.instance.IsAlive())
        {
            // The fader installs itself as the scene changer; a test's recording changer stays in place.
            var changer = Util.SceneChanger;
            new GameObject("SceneFader").AddComponent<SceneFader>();
            Util.SceneChanger = changer;
        }
        var go = new GameObject("AdsManager");
        var network = go.AddComponent<MediationAdNetwork>();
        network.Service = svc ?? service;
        var ads = go.AddComponent<AdsManager>();
        ads.adn = network;
        ads.Init();
        return ads;
    }

    public override void Dispose()
    {
        NetworkReachability.ResetProbe();
        base.Dispose();
    }
}
