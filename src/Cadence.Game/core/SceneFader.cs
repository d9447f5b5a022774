using System.Collections;
using System.Globalization;
using Cadence.Engine;
using Cadence.Engine.Animation;
using Cadence.Engine.Rendering;
using Cadence.Engine.Storage;
using Cadence.Engine.UI;

namespace Cadence.Game.Core;

/// <summary>
/// The one component that changes scenes. It survives every scene load and owns a top-most
/// canvas with a fading black image, a label, a download bar and a modal overlay. A plain change
/// darkens the screen while the next scene loads behind it; a song change runs the song-loading
/// step (files on the device, music loaded, notes built, song unlocked and recorded) before the
/// play scene appears. While a change is under way every further request is dropped, not queued,
/// so a double tap can never start two loads or land the player in the wrong scene.
/// </summary>
/// <remarks>
/// The step's time limits count real time, so a load started while a paused run holds the time
/// scale at 0 still gives up; a download that ends FAILED ends the step even without an error text.
/// </remarks>
public partial class SceneFader : SingleInstanceBehaviour<SceneFader>, ISceneChanger
{
    /// <summary>The live fader; none before the start-up scene created it.</summary>
    public static SceneFader instance { get => SingleInstance<SceneFader>.Value; set => SingleInstance<SceneFader>.Value = value; }

    /// <summary>A pending error message, shown after the next fade-in.</summary>
    public static string messageError;

    /// <summary>Where the song-loading step reaches the song files, the music player and the notes.</summary>
    public static ISongLoadSteps Steps { get; set; } = new GameSongLoadSteps();

    /// <summary>Whether a download keeps the screen awake; the engine's screen setting follows it.</summary>
    public static bool ScreenSleepPrevented
    {
        get => !Screen.sleepAllowed;
        private set => Screen.sleepAllowed = !value;
    }

    public Image img;
    public Text text;
    public AnimationCurve curve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    /// <summary>The cover of the fader's canvas: shown, it covers the screen and takes all input.</summary>
    public GameObject canvas;
    public bool isAnimated;
    public float tSpeed;
    public Color tColor = new(0f, 0f, 0f, 0f);
    public GameObject loadingBar;
    public GameObject overlay;
    public Image loadingProgress;
    public Text percent;
    public float loadSongTime = 5f;
    /// <summary>Wall-clock time (<see cref="Time.wallTime"/>) at which the current wait of the song-loading step started.</summary>
    public double startLoadTime;
    public bool allowFadeIn = true;

    /// <summary>The song being loaded and its play scene, while the song-loading step runs.</summary>
    public Song loadingSong { get; private set; }
    public string loadingScene { get; private set; }

    /// <summary>The song being loaded was asked for at launch: its run starts locked or not, and nothing is unlocked or charged for it.</summary>
    private bool loadingLaunchSong;

    private bool inputBlocked;
    private Routine fadeIn;
    private SceneRegistry scenes;
    private Action<string> sceneLoadedHandler;
    private GameObject ownCanvas;

    /// <summary>A fader with its canvas, kept across scene loads (the start-up scene's builder calls this).</summary>
    public static SceneFader Create() => new GameObject("SceneFader").AddComponent<SceneFader>();

    protected override void Awake()
    {
        if (!ClaimOrDestroy(wholeObject: true)) return;
        DontDestroyOnLoad(gameObject);
        if (canvas == null) ownCanvas = SceneFaderView.Build(this);
        HideAll();
        Util.SceneChanger = this;
    }

    protected override void Start()
    {
        if (instance != this) return;
        scenes = World.Current.Scenes;
        sceneLoadedHandler = OnSceneLoaded;
        scenes.SceneLoaded += sceneLoadedHandler;
        // A fixed step per frame, taken from the first frame: a full fade lasts about a third of a second.
        float frame = Time.unscaledDeltaTime;
        tSpeed = Math.Clamp(3f * (frame > 0f ? frame : 1f / 60f), 0.01f, 0.5f);
    }

    protected override void OnDestroy()
    {
        if (scenes != null && sceneLoadedHandler != null) scenes.SceneLoaded -= sceneLoadedHandler;
        ReleaseInput();
        base.OnDestroy();
        if (ReferenceEquals(Util.SceneChanger, this)) Util.SceneChanger = new DirectSceneChanger();
        if (ownCanvas.IsAlive()) Destroy(ownCanvas);
    }

    /// <summary>Stores an error to show after the next fade-in (a failed write of a downloaded file stores its message here).</summary>
    public static void SetError(string error) => messageError = error;

    /// <summary>Called at the end of the configuration load; the bar and its text stay where the scene put them.</summary>
    public void EditPosition() { }

    /// <summary>True in the one state in which the back key aborts: a song waits for its download.</summary>
    public bool IsWaitingForDownload => isAnimated && loadingBar != null && loadingBar.ActiveSelf;

    // --- requests ---------------------------------------------------------------------------------

    /// <summary>
    /// Changes to <paramref name="scene"/>; with a song, runs the song-loading step first. Dropped
    /// while another change is under way, and for a locked song whose price the balance cannot cover.
    /// </summary>
    public void FadeTo(string scene, Song song)
    {
        if (isAnimated)
        {
            Log.Info("[FadeTo] a scene change is under way; " + scene + " was dropped");
            return;
        }
        bool launchSong = song != null && GameBootstrap.TakeLaunchSong(song);
        if (song != null && !launchSong && !CanPayFor(song))
        {
            Log.Warning("[FadeTo] " + song.path + " costs " + song.diamonds + " diamonds; the balance cannot cover it");
            Util.ShowNeedMore(song.diamonds, VIDEOREWARD.UNLOCKSONG, song);
            return;
        }
        isAnimated = true;
        ArtAhead.StartFor(scene);
        if (fadeIn != null) StopCoroutine(fadeIn);
        fadeIn = null;
        if (song == null)
        {
            StartCoroutine(Guarded(FadeOut(scene), e => EndChange("[FadeOut] " + e.Message)));
            return;
        }
        loadingSong = song;
        loadingScene = scene;
        loadingLaunchSong = launchSong;
        AnalyticHelper.Song(SONG_STATUS.song_click, song);
        StartCoroutine(Guarded(FadeOutSong(scene, song), e =>
        {
            Log.Error("[FadeOutSong] " + e);
            DownloadFailed(scene);
        }));
    }

    /// <summary>
    /// False only for a catalogue song still locked whose price is above the balance: unlocking
    /// it would drive the balance below 0.
    /// </summary>
    public static bool CanPayFor(Song song)
    {
        if (song == null || song.storage != SONG_STORAGE.OFFICIAL || song.savedType != SONGTYPE.LOCK || song.diamonds <= 0) return true;
        if (PlayerPrefs.GetString(song.path ?? "", "") == nameof(SONGTYPE.OPEN)) return true;
        int balance = Configuration.instance.IsAlive() ? Configuration.instance.diamonds : PlayerPrefs.GetInt("diamonds", 0);
        return balance >= song.diamonds;
    }

    // --- plain fades ------------------------------------------------------------------------------

    public IEnumerator FadeOut(string scene)
    {
        ShowCanvas();
        loadingBar?.SetActive(false);
        float t = 0f;
        var op = SceneManager.LoadSceneAsync(scene);
        if (op == null)
        {
            EndChange("[FadeOut] no scene named " + scene);
            yield break;
        }
        op.allowSceneActivation = false;
        text?.gameObject.SetActive(false);
        while (t < 1f)
        {
            t = FadeStep(t, +1);
            yield return null;
        }
        yield return WaitForArt(scene);
        op.allowSceneActivation = true;
    }

    /// <summary>Frames the whole cover is held at most, past the new scene's first, for the window's uploads.</summary>
    public const int MaxFramesHeldForUploads = 3;

    public IEnumerator FadeIn()
    {
        ShowCanvas();
        text?.gameObject.SetActive(false);
        loadingBar?.SetActive(false);
        overlay?.SetActive(false);
        float t = 1f;
        // The new scene's first frame stays under the whole cover, so the window draws its world
        // first in the next frame instead of in the frame that built it.
        tColor.a = 1f;
        if (img != null) img.color = tColor;
        yield return null;
        // A window still putting the new scene's pictures on the GPU does so under the cover, a
        // few frames at most, instead of in the first frames that show the scene.
        for (int held = 0; held < MaxFramesHeldForUploads && GpuUploads.AnyPending; held++) yield return null;
        do
        {
            t = FadeStep(t, -1);
            yield return null;
        } while (t > 0f);
        HideCanvas();
        fadeIn = null;
        if (messageError != null)
        {
            string message = messageError;
            messageError = null;
            Util.ShowMessage(message, 1, true);
        }
    }

    /// <summary>The engine's scene-loaded notification: the change is over; fade the new scene in (once skipped when asked).</summary>
    public void OnSceneLoaded(string scene)
    {
        isAnimated = false;
        loadingSong = null;
        loadingScene = null;
        if (allowFadeIn)
        {
            fadeIn = StartCoroutine(FadeIn());
        }
        else
        {
            allowFadeIn = true;
            HideCanvas();
        }
    }

    private float FadeStep(float t, int direction)
    {
        t += tSpeed * direction;
        tColor.a = curve != null ? Mathf.Clamp01(curve.Evaluate(t)) : Mathf.Clamp01(t);
        if (img != null) img.color = tColor;
        return t;
    }

    // --- the song-loading step --------------------------------------------------------------------

    public IEnumerator FadeOutSong(string scene, Song song)
    {
        ShowCanvas();
        loadingBar?.SetActive(false);
        text?.gameObject.SetActive(false);
        float t = 0f;
        AnalyticHelper.NO_QLM_Event("get_mp3_start", song);

        bool newData = Steps.CheckDataAndDownload(song);
        bool local = Steps.IsLocalSong(song);
        // Files already on the device: the music loads while the screen fades out, not after it.
        bool musicLoading = false;
        if (!newData && (local || song.download_state == CONTENT_STATE.READY))
        {
            Steps.LoadMusic(song.GetLocalMp3Path());
            musicLoading = true;
        }
        if (!newData)
        {
            AnalyticHelper.NO_QLM_Event("get_midi_start", song);
            while (t < 1f)
            {
                t = FadeStep(t, +1);
                yield return null;
            }
            text?.gameObject.SetActive(true);
            startLoadTime = Time.wallTime;
            while (song.download_state != CONTENT_STATE.READY && !local)
            {
                if (WaitedTooLong())
                {
                    AnalyticHelper.NO_QLM_Event("get_mp3_fail", song, "OverTime");
                    DownloadFailed(scene);
                    yield break;
                }
                yield return null;
            }
        }
        else
        {
            // No fade-out: the chooser stays visible behind the bar while the download runs.
            PreventScreenSleep();
            AnalyticHelper.instance?.SetCurrentLocation(LOCATION_NAME.DOWNLOAD_SONG);
            if (!Tips.instance.IsAlive()) Util.ShowPopUp("Tips")?.GetComponent<Tips>()?.SetStyle(2);
            if (percent != null) percent.text = "";
            if (loadingProgress != null) loadingProgress.fillAmount = 0f;
            loadingBar?.SetActive(true);
            while (song.download_state != CONTENT_STATE.READY)
            {
                string error = DownloadError(song);
                if (error != null)
                {
                    AnalyticHelper.NO_QLM_Event("get_mp3_fail", song, error);
                    DownloadFailed(scene);
                    yield break;
                }
                UpdateProgress(song);
                yield return null;
            }
        }

        AnalyticHelper.NO_QLM_Event("get_mp3_success", song);
        if (!musicLoading) Steps.LoadMusic(song.GetLocalMp3Path());
        startLoadTime = Time.wallTime;
        while (!Steps.MusicReady)
        {
            if (WaitedTooLong())
            {
                if (!local) song.DeleteCacheData();
                DownloadFailed(scene);
                yield break;
            }
            yield return null;
        }

        if (local)
        {
            song.length = Steps.MusicLength;
            FileHelper.SaveFileLocalSong();
        }

        if (RemoteConfig.instance.IsAlive() && RemoteConfig.instance.isUseRhythmToolForQLM && song.path != null && !song.path.Contains(".mp3"))
        {
            song.fullPathMp3 = song.GetLocalMp3Path();
            song.midiLocalPath = null;
            var analysis = Steps.MakeNoteAndSave(song);
            if (analysis != null) StartCoroutine(analysis);
            while (Steps.IsMakingNotes) yield return null;
        }

        if (string.IsNullOrEmpty(song.midiLocalPath) || Steps.NoteCount == 0) Steps.LoadNoteData(song);
        if (Steps.NoteCount == 0)
        {
            Log.Warning("[FadeOutSong] no notes for " + song.path);
            DownloadFailed(scene);
            yield break;
        }

        if (song.storage == SONG_STORAGE.OFFICIAL && song.savedType == SONGTYPE.LOCK && loadingLaunchSong)
        {
            Log.Info("[FadeOutSong] " + song.path + " was asked for at launch: it plays as it is, locked and unpaid");
        }
        else if (song.storage == SONG_STORAGE.OFFICIAL && song.savedType == SONGTYPE.LOCK)
        {
            // Checked again here: the balance may have changed while the files downloaded.
            if (!CanPayFor(song))
            {
                EndForPrice(song);
                yield break;
            }
            if (Configuration.instance.IsAlive()) Configuration.instance.SetOpenSong(song, song.diamonds, true);
            else Log.Warning("[FadeOutSong] no settings instance; " + song.path + " stays locked");
        }
        if (song.storage != SONG_STORAGE.SOCIAL) Configuration.SetCurrentSong(song.path);
        CoreData.GetPlayerData().AddRecentSong(song);
        ResumeScreenSleep();
        AnalyticHelper.Song(SONG_STATUS.song_loaded, song);

        if (!SceneManager.CanLoad(scene))
        {
            Log.Warning("[FadeOutSong] no scene named " + scene + "; Theme0 instead");
            scene = "Theme0";
        }
        if (!SceneManager.CanLoad(scene))
        {
            DownloadFailed(scene);
            yield break;
        }
        // The notes were read on this frame; the scene is built on a later one, so the two never add up in one frame.
        yield return null;
        yield return WaitForArt(scene);
        SceneManager.LoadScene(scene);
    }

    /// <summary>Behind the dark screen, the pictures painted and the code compiled ahead are waited for, so the next scene's build does neither.</summary>
    private static IEnumerator WaitForArt(string scene)
    {
        double since = Time.wallTime;
        while (!ArtAhead.WorkReadyFor(scene) && Time.wallTime - since < ArtAhead.MaxWaitSeconds) yield return null;
    }

    private bool WaitedTooLong() => Time.wallTime - startLoadTime > loadSongTime;

    /// <summary>
    /// The download's error text; a download that ended FAILED without one (its mirrors used up)
    /// counts as failed too, so the wait always ends.
    /// </summary>
    private static string DownloadError(Song song)
    {
        string error = Steps.GetError(song);
        if (!string.IsNullOrEmpty(error)) return error;
        if (song.download_state == CONTENT_STATE.FAILED)
            return string.IsNullOrEmpty(song.download_error) ? "Failed" : song.download_error;
        return null;
    }

    /// <summary>Shows the download progress; the bar never moves backwards.</summary>
    public void UpdateProgress(Song song)
    {
        float p = Mathf.Clamp01(Steps.GetProgress(song));
        if (loadingProgress == null || !(p > loadingProgress.fillAmount)) return;
        loadingProgress.fillAmount = p;
        if (percent != null) percent.text = ProgressText(p);
    }

    /// <summary>A progress as the bar's text: the percentage rounded to the nearest whole number, halves to the even neighbour.</summary>
    public static string ProgressText(float progress) =>
        ((int)Math.Round((double)progress * 100.0, MidpointRounding.ToEven)).ToString(CultureInfo.InvariantCulture) + "%";

    /// <summary>
    /// Back key during a download: the step stops (the download itself goes on) and the player is
    /// back home. The download asked the screen to stay awake; leaving it hands sleep back, or the
    /// screen would never sleep again in this run.
    /// </summary>
    public void AbortDownload()
    {
        ResumeScreenSleep();
        StopAllCoroutines();
        fadeIn = null;
        HideCanvas();
        isAnimated = false;
        loadingSong = null;
        loadingScene = null;
        if (HomeManager.instance.IsAlive()) HomeManager.instance.ShowHome();
        else Util.GoHome();
    }

    /// <summary>Ends a failed song load with its message; the player stays in the scene the song was chosen in.</summary>
    public void DownloadFailed(string scene)
    {
        var song = loadingSong;
        ResumeScreenSleep();
        HideCanvas();
        bool local = song != null && Steps.IsLocalSong(song);
        string message = local
            ? LocalizationManager.GetLocalizedValue("CANT_LOAD_SONG") + ": " + song.path
            : LocalizationManager.GetLocalizedValue("DOWNLOAD_FAILED");
        Util.ShowMessage(message, 1, true);
        isAnimated = false;
        loadingSong = null;
        loadingScene = null;
        if (Tips.instance.IsAlive()) Tips.instance.Close();
    }

    private void EndForPrice(Song song)
    {
        Log.Warning("[FadeOutSong] the balance no longer covers " + song.path + "; not started");
        ResumeScreenSleep();
        HideCanvas();
        isAnimated = false;
        loadingSong = null;
        loadingScene = null;
        if (Tips.instance.IsAlive()) Tips.instance.Close();
        Util.ShowNeedMore(song.diamonds, VIDEOREWARD.UNLOCKSONG, song);
    }

    private void EndChange(string why)
    {
        Log.Error(why);
        HideCanvas();
        isAnimated = false;
    }

    /// <summary>Runs a routine so that an error inside it ends the change instead of leaving every later request dropped.</summary>
    private static IEnumerator Guarded(IEnumerator body, Action<Exception> onError)
    {
        while (true)
        {
            object current;
            try
            {
                if (!body.MoveNext()) yield break;
                current = body.Current;
            }
            catch (Exception e)
            {
                onError(e);
                yield break;
            }
            yield return current;
        }
    }

    // --- small services ---------------------------------------------------------------------------

    public void PreventScreenSleep()
    {
        if (!(RemoteConfig.instance.IsAlive() && RemoteConfig.instance.preventSleepOnDownload)) return;
        ScreenSleepPrevented = true;
        Log.Info("[SceneFader] screen kept awake during the download");
    }

    public void ResumeScreenSleep()
    {
        if (!(RemoteConfig.instance.IsAlive() && RemoteConfig.instance.preventSleepOnDownload)) return;
        ScreenSleepPrevented = false;
    }

    public bool isOverlayShown => overlay.IsAlive() && overlay.ActiveSelf;

    /// <summary>The modal overlay around sign-in, sharing, videos and other waits.</summary>
    public void ShowOverlay()
    {
        ShowCanvas();
        overlay?.SetActive(true);
    }

    public void HideOverlay()
    {
        overlay?.SetActive(false);
        HideCanvas();
    }

    /// <summary>Blocks (or frees) all input, for UI animations.</summary>
    public void BlockUserInput(bool isBlock)
    {
        if (isBlock) ShowCanvas();
        else HideCanvas();
    }

    public bool IsCanvasShown => canvas != null && canvas.ActiveSelf;

    private void ShowCanvas()
    {
        canvas?.SetActive(true);
        if (!inputBlocked)
        {
            inputBlocked = true;
            Input.PushBlock();
        }
    }

    private void HideCanvas()
    {
        canvas?.SetActive(false);
        overlay?.SetActive(false);
        loadingBar?.SetActive(false);
        ReleaseInput();
    }

    private void ReleaseInput()
    {
        if (!inputBlocked) return;
        inputBlocked = false;
        Input.PopBlock();
    }

    private void HideAll()
    {
        tColor.a = 0f;
        if (img != null) img.color = tColor;
        text?.gameObject.SetActive(false);
        HideCanvas();
    }
}
