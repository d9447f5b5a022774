using Cadence.Engine;
using Cadence.Game.PlatformServices;

namespace Cadence.Game.Services;

/// <summary>
/// The game's ad network: drives the ad mediation service (<see cref="AdServices.Mediation"/>
/// unless one is given) and forwards its rewarded-video events, with the id of the show they
/// belong to, to the live ad manager. The service raises its events on the main thread.
/// </summary>
public class MediationAdNetwork : AdNetwork
{
    /// <summary>The mediation service's application key (a scene value).</summary>
    public string androidAppKey = "";
    public string iosAppKey = "";

    private bool _listenerAttached;
    private IAdMediationService service;

    /// <summary>The service in use; set before <see cref="init"/> to use another than the default.</summary>
    public IAdMediationService Service
    {
        get => service ??= AdServices.Mediation;
        set
        {
            if (_listenerAttached) { Log.Warning("[MediationAdNetwork] the service cannot change after init"); return; }
            service = value;
        }
    }

    public bool listenerAttached => _listenerAttached;

    private static bool IsDebug => Configuration.instance.IsAlive() && Configuration.instance.isDebug;

    public override void init()
    {
        if (_listenerAttached) return;
        var s = Service;
        if (s == null) { Log.Warning("[MediationAdNetwork] no mediation service"); return; }
        s.Init(androidAppKey, IsDebug);
        s.RewardedVideoRewarded += OnRewarded;
        s.RewardedVideoClosed += OnClosed;
        s.RewardedVideoShowFailed += OnShowFailed;
        s.RewardedVideoClicked += OnClicked;
        s.RewardedVideoAvailabilityChanged += OnAvailabilityChanged;
        _listenerAttached = true;
    }

    protected override void OnDestroy()
    {
        if (!_listenerAttached || service == null) return;
        service.RewardedVideoRewarded -= OnRewarded;
        service.RewardedVideoClosed -= OnClosed;
        service.RewardedVideoShowFailed -= OnShowFailed;
        service.RewardedVideoClicked -= OnClicked;
        service.RewardedVideoAvailabilityChanged -= OnAvailabilityChanged;
        _listenerAttached = false;
    }

    public override bool isAdVideoAvailable() => _listenerAttached && Service.IsRewardedVideoAvailable();

    // The service keeps its rewarded videos loaded itself.
    public override void cacheAdVideo() { }

    public override long showAdVideo(string placement) => _listenerAttached ? Service.ShowRewardedVideo(placement) : 0;

    public override bool isInterstitialVideoAvailable() => _listenerAttached && Service.IsInterstitialReady();

    public override void cacheInterstitialVideo() { if (_listenerAttached) Service.LoadInterstitial(); }

    public override void showInterstitialVideo() { if (_listenerAttached) Service.ShowInterstitial(); }

    public override void hideBanner()
    {
        bannerStatus = BANNER_STATUS.HIDE;
        if (_listenerAttached) Service.HideBanner();
    }

    public override void destroyBanner()
    {
        bannerStatus = BANNER_STATUS.DESTROYED;
        bannerLoaded = false;
        if (_listenerAttached) Service.DestroyBanner();
    }

    public override void appPause(bool paused) { if (_listenerAttached) Service.OnApplicationPause(paused); }

    private static AdsManager Manager => AdsManager.instance.IsAlive() ? AdsManager.instance : null;

    private void OnRewarded(long id) => Manager?.RewardedVideoAdRewardedEvent(id);
    private void OnClosed(long id) => Manager?.RewardedVideoAdClosedEvent(id);
    private void OnShowFailed(long id, string error) => Manager?.RewardedVideoAdShowFailedEvent(id, error);
    private void OnClicked(long id) => Manager?.RewardedVideoClickedEvent(id);

    private void OnAvailabilityChanged(bool available)
    {
        var m = Manager;
        if (m != null) m.RewardedVideoAvailabilityChangedEvent(available);
    }
}
