using Cadence.Engine;

namespace Cadence.Game.Services;

/// <summary>
/// What the ad manager asks of an ad service, one overridable operation per ad action, so the ad
/// manager never talks to a service directly and a second network could be dropped in. The base
/// does nothing and reports that nothing is available.
/// </summary>
public class AdNetwork : Behaviour
{
    public enum BANNER_STATUS { NONE = 0, SHOWED = 1, HIDE = 2, DESTROYED = 3 }

    public BANNER_STATUS bannerStatus = BANNER_STATUS.NONE;
    public bool bannerLoaded;

    public virtual void init() { }

    public virtual bool isAdVideoAvailable() => false;

    public virtual void cacheAdVideo() { }

    /// <summary>
    /// Shows a rewarded video for a placement (none: the default placement) and returns the id of
    /// that show, which every later event of the show carries; 0 when nothing could be started.
    /// </summary>
    public virtual long showAdVideo(string placement) => 0;

    public virtual bool isInterstitialVideoAvailable() => false;

    public virtual void cacheInterstitialVideo() { }

    public virtual void showInterstitialVideo() { }

    public virtual void loadBanner() { }

    public virtual void hideBanner() { }

    public virtual void destroyBanner() { }

    public virtual void showBanner() { }

    public virtual void appPause(bool paused) { }
}
