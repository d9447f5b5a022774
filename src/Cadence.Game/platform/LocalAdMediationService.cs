using Cadence.Engine;

namespace Cadence.Game.PlatformServices;

/// <summary>
/// The offline stand-in of the ad mediation service. It behaves like a real one where the game can
/// tell: readiness is reported a moment after start-up, a "video" (a full-screen countdown drawn by
/// <see cref="LocalRewardedVideoPlayer"/>) plays on top of everything, and its rewarded and closed
/// events arrive later through the main-thread queue. What the viewer does is scripted by
/// <see cref="Script"/> (environment variable CADENCE_ADS: complete, closeearly, fail, notready).
/// <see cref="ZeroTime"/> skips the countdown and delivers every event on the next frame.
/// </summary>
public sealed class LocalAdMediationService : IAdMediationService
{
    public const string EnvironmentVariable = "CADENCE_ADS";

    private long nextShowId;
    private LocalRewardedVideoPlayer player;
    private bool availabilityReported;

    public LocalAdMediationService() => Script = ScriptFromEnvironment();

    /// <summary>What happens to the next videos.</summary>
    public AdScript Script { get; set; }

    /// <summary>No countdown, no overlay: every event is posted for the next frame (tests).</summary>
    public bool ZeroTime { get; set; }

    /// <summary>How long a video plays before its reward.</summary>
    public float VideoSeconds { get; set; } = 5f;

    /// <summary>How long after start-up the first availability report arrives.</summary>
    public TimeSpan ReadyDelay { get; set; } = TimeSpan.FromSeconds(1.5);

    public bool Initialized { get; private set; }
    public string AppKey { get; private set; }

    /// <summary>Every placement asked for, in order (none recorded as null).</summary>
    public List<string> RequestedPlacements { get; } = new();

    /// <summary>The show whose video is on screen, 0 when none.</summary>
    public long ShowingId => player.IsAlive() ? player.showId : 0;

    public event Action<long> RewardedVideoRewarded;
    public event Action<long> RewardedVideoClosed;
    public event Action<long, string> RewardedVideoShowFailed;
    public event Action<long> RewardedVideoClicked;
    public event Action<long> RewardedVideoOpened;
    public event Action<long> RewardedVideoEnded;
    public event Action<bool> RewardedVideoAvailabilityChanged;

    /// <summary>The script named by CADENCE_ADS; Complete when unset or unknown (an unknown name is logged).</summary>
    public static AdScript ScriptFromEnvironment()
    {
        string text = null;
        try { text = Environment.GetEnvironmentVariable(EnvironmentVariable); }
        catch (Exception e) { Log.Warning("[Ads] cannot read " + EnvironmentVariable + ": " + e.Message); }
        if (string.IsNullOrWhiteSpace(text)) return AdScript.Complete;
        if (TryParseScript(text, out var script)) return script;
        Log.Warning("[Ads] unknown " + EnvironmentVariable + " value '" + text + "'; using Complete");
        return AdScript.Complete;
    }

    /// <summary>Reads a script name, ignoring case, '-', '_' and spaces ("close-early" is CloseEarly).</summary>
    public static bool TryParseScript(string text, out AdScript script)
    {
        script = AdScript.Complete;
        if (string.IsNullOrWhiteSpace(text)) return false;
        string key = new string(text.Where(char.IsLetter).ToArray());
        foreach (AdScript s in Enum.GetValues<AdScript>())
            if (string.Equals(s.ToString(), key, StringComparison.OrdinalIgnoreCase)) { script = s; return true; }
        return false;
    }

    public void Init(string appKey, bool debug)
    {
        if (Initialized) return;
        Initialized = true;
        AppKey = appKey;
        if (debug) Log.Info("[Ads] local mediation service started, script " + Script);
        if (ZeroTime || ReadyDelay <= TimeSpan.Zero) { MainThread.Post(ReportAvailability); return; }
        var delay = ReadyDelay;
        Task.Run(async () =>
        {
            await Task.Delay(delay).ConfigureAwait(false);
            MainThread.Post(ReportAvailability);
        });
    }

    private void ReportAvailability()
    {
        availabilityReported = true;
        RewardedVideoAvailabilityChanged?.Invoke(Script != AdScript.NotReady);
    }

    public bool IsRewardedVideoAvailable() =>
        Initialized && availabilityReported && Script != AdScript.NotReady && !player.IsAlive();

    public long ShowRewardedVideo(string placement)
    {
        long id = ++nextShowId;
        RequestedPlacements.Add(placement);
        Log.Info("[Ads] show rewarded video " + id + " for placement " + (placement ?? "(default)"));
        if (!Initialized || Script == AdScript.NotReady) { PostFailed(id, "no rewarded video is ready"); return id; }
        if (player.IsAlive()) { PostFailed(id, "a video is already showing"); return id; }
        if (Script == AdScript.Fail) { PostFailed(id, "the video could not be played"); return id; }

        if (ZeroTime)
        {
            Post(RewardedVideoOpened, id);
            if (Script == AdScript.Complete)
            {
                Post(RewardedVideoEnded, id);
                Post(RewardedVideoRewarded, id);
            }
            Post(RewardedVideoClosed, id);
            return id;
        }

        player = LocalRewardedVideoPlayer.Create(this, id, VideoSeconds, closeEarly: Script == AdScript.CloseEarly);
        Post(RewardedVideoOpened, id);
        return id;
    }

    // The player reports what the viewer did; each report reaches the game through the queue.
    internal void PlayerRewarded(long id)
    {
        Post(RewardedVideoEnded, id);
        Post(RewardedVideoRewarded, id);
    }

    internal void PlayerClosed(long id) => Post(RewardedVideoClosed, id);

    internal void PlayerClicked(long id) => Post(RewardedVideoClicked, id);

    private void Post(Action<long> evt, long id) => MainThread.Post(() => evt?.Invoke(id));

    private void PostFailed(long id, string error)
    {
        Log.Info("[Ads] show " + id + " failed: " + error);
        MainThread.Post(() => RewardedVideoShowFailed?.Invoke(id, error));
    }

    public bool IsInterstitialReady() => false;
    public void LoadInterstitial() { }
    public void ShowInterstitial() => Log.Info("[Ads] interstitials are not shown in this game");
    public void HideBanner() { }
    public void DestroyBanner() { }
    public void OnApplicationPause(bool paused) { if (player.IsAlive()) player.paused = paused; }
}
