using Cadence.Engine;
using Cadence.Engine.UI;

namespace Cadence.Game.Core;

/// <summary>
/// The start-up loading screen. It is shown at least <see cref="loadingTime"/> seconds, then, as
/// soon as the remote configuration load has ended and the catalogue holds a song, runs the game
/// load once and opens the home scene (on the first run the tutorial run). A configuration load
/// that has not ended 7 seconds after the screen started is ended here, once, with the stored and
/// built-in values, so a dead network never keeps the player on this screen.
/// </summary>
/// <remarks>
/// Its waits count real time: a developer reset made from a paused run reloads this scene with
/// the time scale still at 0, and the screen must still move on. The limit on the configuration
/// fetch counts the wall clock, as every limit on outside work does.
/// </remarks>
public class LoadingScript : Behaviour
{
    public static LoadingScript instance { get => SingleInstance<LoadingScript>.Value; set => SingleInstance<LoadingScript>.Value = value; }

    /// <summary>The least time the screen is shown, in seconds.</summary>
    public float loadingTime = 0.5f;

    /// <summary>Real time (seconds since start-up) at which the screen started.</summary>
    public float startWaitTime;

    /// <summary>Wall-clock time (<see cref="Time.wallTime"/>) at which the screen started: the configuration fetch is limited by it.</summary>
    public double startWallTime;

    /// <summary>True once the screen ended the configuration load itself.</summary>
    public bool fallbackUsed { get; private set; }

    /// <summary>True once this screen ran the game load and moved on.</summary>
    public bool finished { get; private set; }

    // The look: filled in by the scene builder, animated here.
    public Image progressFill;
    public RectTransform ball;
    public Image pulseRing;
    public Text statusText;

    private float shownProgress;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Start()
    {
        instance = this;
        AnalyticHelper.instance?.SetCurrentLocation(LOCATION_NAME.LOADING_GAME);
        startWaitTime = Time.realtimeSinceStartup;
        startWallTime = Time.wallTime;
        AnalyticHelper.Game_Step(GAME_STEP.Step_First);
        // Autoplay from the command line lasts for this run only; the stored switch is left alone.
        if (GameBootstrap.Options?.Autoplay == true && Configuration.instance.IsAlive())
            Configuration.instance.isAutoPlay = Configuration.instance.isAutoPlayForRun = true;
    }

    protected override void Update()
    {
        Animate();
        var config = Configuration.instance;
        if (finished || config == null || config.gameloaded) return;

        float elapsed = Time.realtimeSinceStartup - startWaitTime;
        if (elapsed > loadingTime && CatalogueReady() && ArtReady())
        {
            finished = true;
            shownProgress = 1f;
            config.GameLoaded();
            AnalyticHelper.Game_Step(GAME_STEP.Step_GameLoaded);
            MoveOn(config);
            return;
        }
        // The fetch takes network time, not frames: its limit counts the wall clock.
        if (Time.wallTime - startWallTime > RemoteConfig.LoadFallbackSeconds && !fallbackUsed && !RemoteConfig.loaded)
        {
            fallbackUsed = true;
            var rc = RemoteConfig.instance;
            if (rc.IsAlive())
            {
                Log.Warning("[LoadingScript] the configuration load did not end in time; stored and built-in values are used");
                rc.EndLoad(false);
            }
            else Log.Error("[LoadingScript] no remote configuration instance to finish");
        }
    }

    // The pictures painted and the code compiled ahead are waited for, by the wall clock, at most a few seconds.
    private double artWaitStart = -1;

    private bool ArtReady()
    {
        ArtAhead.PaintHomeCards();
        if (ArtAhead.HomeWorkReady) return true;
        if (artWaitStart < 0) artWaitStart = Time.wallTime;
        return Time.wallTime - artWaitStart > ArtAhead.MaxWaitSeconds;
    }

    private static bool CatalogueReady() => SongManager.instance.IsAlive() && SongManager.instance.IsReady();

    private void MoveOn(Configuration config)
    {
        if (GameBootstrap.TakeRequestedSong() is Song requested)
        {
            // A song asked for on the command line skips the tutorial and the home screen.
            AnalyticHelper.song_start_source = "launch";
            Util.GoToGamePlay(requested, SONG_MODE.NORMAL);
            return;
        }
        if (!config.isTutorial)
        {
            string home = Util.GetHomeScene();
            if (!SceneManager.CanLoad(home))
            {
                Log.Error("[LoadingScript] no home scene named " + home);
                return;
            }
            SceneManager.LoadScene(home);
            return;
        }
        var rc = RemoteConfig.instance;
        if (rc.IsAlive() && rc.SubscriptionCatalogue_Enable)
        {
            gameObject.SetActive(false);
            if (Util.ShowPopUp("SlideManager") != null) return;
            // Without the picker the player would face an empty screen: start the tutorial instead.
            Log.Warning("[LoadingScript] no first-start picker; the tutorial starts at once");
            gameObject.SetActive(true);
        }
        GoToTutorial();
    }

    /// <summary>The first run's tutorial: the current song (the first open catalogue song) in normal mode.</summary>
    public static void GoToTutorial()
    {
        AnalyticHelper.song_start_source = "tutorial";
        Util.GoToGamePlay(null, SONG_MODE.NORMAL);
    }

    /// <summary>How far start-up has come, for the bar: the least time, the configuration load and the catalogue.</summary>
    public float LoadProgress()
    {
        if (finished) return 1f;
        float elapsed = Time.realtimeSinceStartup - startWaitTime;
        float p = 0.5f * Mathf.Clamp01(elapsed / MathF.Max(0.01f, loadingTime));
        if (RemoteConfig.loaded) p += 0.3f;
        if (SongManager.instance.IsAlive() && SongManager.instance.songs.Count > 0) p += 0.2f;
        return p;
    }

    private void Animate()
    {
        float now = Time.realtimeSinceStartup;
        shownProgress = MathF.Max(shownProgress, Mathf.Lerp(shownProgress, LoadProgress(), 0.12f));
        if (progressFill != null) progressFill.fillAmount = shownProgress;

        // One beat of 0.75 s: the ball swells on the beat and its ring spreads out and fades.
        float phase = now / 0.75f % 1f;
        if (ball != null)
        {
            float beat = MathF.Exp(-phase * 6f);
            float s = 1f + 0.22f * beat;
            ball.localScale = new System.Numerics.Vector3(s, s, 1f);
        }
        if (pulseRing != null)
        {
            float s = 1f + 1.1f * phase;
            pulseRing.rectTransform.localScale = new System.Numerics.Vector3(s, s, 1f);
            pulseRing.alpha = 0.7f * (1f - phase);
        }
        if (statusText != null) statusText.text = StatusText();
    }

    private string StatusText()
    {
        if (finished) return LocalizationManager.GetLocalizedValue("LOADING");
        if (!RemoteConfig.loaded) return "Tuning up…";
        if (!(SongManager.instance.IsAlive() && SongManager.instance.songs.Count > 0)) return "Gathering songs…";
        return "Ready";
    }
}
