using System.Globalization;
using Cadence.Engine;
using Cadence.Engine.Storage;

namespace Cadence.Game;

/// <summary>
/// The play scene's control layer: holds the screens (tap-to-start overlay, result, continue,
/// pause, Zen intro) as objects it shows and hides, switches the song name, the score counter and
/// the pause button with the run, resumes a paused run with the music and opens the song-details
/// and settings popups. The screens' own widgets and behaviour attach to these objects.
/// </summary>
public sealed class UIController : Behaviour, GameSubscriber
{
    public static UIController ui { get => SingleInstance<UIController>.Value; set => SingleInstance<UIController>.Value = value; }
    public GameObject gameui;
    public GameCompletedUI gameover;
    public ContinueUI continueui;
    public PauseUI pauseui;
    public Cadence.Engine.UI.Text songName;
    public GameObject songDetailButton;
    public GameObject pauseButton;
    public ZenIntro zenIntro;

    /// <summary>Raised when a screen opens: "result", "continue", "pause".</summary>
    public event Action<string> ScreenShown;

    private Song Song => NotesManager.instance?.song;

    protected override void Awake() => ui = this;

    protected override void OnDestroy()
    {
        if (ui == this) ui = null;
    }

    protected override void Start()
    {
        if (GameController.controller.IsAlive()) GameController.controller.addSubcriber(this);
        var song = Song;
        bool hasInfo = song != null && (!string.IsNullOrEmpty(song.linkYoutube) || !string.IsNullOrEmpty(song.info));
        bool local = song != null && SongManager.instance.IsAlive() && SongManager.instance.IsLocalSong(song.path);
        songDetailButton?.SetActive(PlaySettings.RC.Enable_SongInfo && hasInfo && !local);
        if (songName != null) songName.text = song?.name ?? "";
        if (GameController.IsZendMode())
        {
            gameui?.GetComponent<GameUI>()?.handEffect?.SetActive(false);
            pauseui?.transform.Find("Text")?.gameObject.SetActive(false);
        }
    }

    public void gamePrepare()
    {
        var gc = GameController.controller;
        var bar = TopBar.instance.IsAlive() ? TopBar.instance : null;
        bool noScore = !gc.IsAlive() || gc.score <= 0;
        songName?.gameObject.SetActive(noScore);
        bar?.ToggleScore(!noScore);
        bar?.ToggleDiamond(true);
        pauseButton?.SetActive(false);
        if (GameController.IsZendMode()) Show(zenIntro, true);
    }

    public void gameStart()
    {
        gameui?.SetActive(false);
        if (GameController.enableEndless && GameController.endlessModeMix && songName != null) songName.text = Song?.name ?? "";
        var bar = TopBar.instance.IsAlive() ? TopBar.instance : null;
        if (GameController.IsZendMode())
        {
            pauseButton?.SetActive(true);
            bar?.ToggleScore(false);
            songName?.gameObject.SetActive(true);
        }
        else
        {
            bar?.ToggleScore(true);
            songName?.gameObject.SetActive(false);
        }
        bar?.ToggleDiamond(false);
    }

    public void gameContinue() => gameui?.SetActive(true);

    public void gameOver() => pauseButton?.SetActive(false);

    public void Resume()
    {
        if (!pauseui.IsAlive() || !pauseui.gameObject.ActiveSelf) return;
        AnalyticHelper.instance?.SetCurrentLocation(LOCATION_NAME.PLAY_GAME);
        pauseui.gameObject.SetActive(false);
        Time.timeScale = 1f;
        var music = SuperpoweredSDK.instanceSafe;
        music.SetPosition(GameController.controller.IsAlive() ? GameController.controller.pauseTime : 0f, false);
        music.SetVolume(1f);
        music.SmoothPlay(0.5f);
        if (GameController.IsZendMode())
        {
            pauseButton?.SetActive(true);
            if (TopBar.instance.IsAlive()) { TopBar.instance.ToggleScore(false); TopBar.instance.ToggleDiamond(false); }
        }
    }

    private static void Show(Component screen, bool on)
    {
        if (screen.IsAlive()) screen.gameObject.SetActive(on);
    }

    /// <summary>
    /// Opens the result screen: its component fills it in and credits the run. Every way into the
    /// result (fall, completion, a given-up continue, a message, the touch tip) comes through here,
    /// so listeners hear of each opening.
    /// </summary>
    public void ShowGameOver()
    {
        if (gameover.IsAlive()) gameover.Active();
        ScreenShown?.Invoke("result");
    }

    public void ShowContinue()
    {
        Show(continueui, true);
        ScreenShown?.Invoke("continue");
    }

    public void ShowPause()
    {
        Show(pauseui, true);
        ScreenShown?.Invoke("pause");
    }

    public void ShowSongDetails()
    {
        SoundManager.instanceSafe.PlayGameButton();
        var popup = Util.ShowPopUp("SongDetails");
        popup?.GetComponent<SongDetails>()?.SetSong(Song);
    }

    public void ShowGameSetting()
    {
        SoundManager.instanceSafe.PlayGameButton();
        if (Util.ShowPopUp("GameSettings") == null) GameSettings.Open(transform);
    }

    public void PauseClick()
    {
        pauseButton?.SetActive(false);
        GameController.controller?.Pause();
    }
}

/// <summary>
/// The in-play settings popup: the touch sensitivity that steering uses from the next start and,
/// for administrators, tempo and note-filter overrides that rebuild the run at once.
/// </summary>
public sealed class GameSettings : Behaviour
{
    public static GameSettings instance { get => SingleInstance<GameSettings>.Value; set => SingleInstance<GameSettings>.Value = value; }
    /// <summary>The slider's value; its range is the view's.</summary>
    public float slider;
    public string slideValueText = "";
    public string bpm = "";
    public string filter = "";
    public bool fieldsShown;

    private static Song Song => NotesManager.instance?.song;

    /// <summary>Creates the popup under <paramref name="parent"/>.</summary>
    public static GameSettings Open(Transform parent)
    {
        var go = GameObject.CreateUI("GameSettings", parent);
        return go.AddComponent<GameSettings>();
    }

    protected override void Awake()
    {
        instance = this;
        AnalyticHelper.instance?.SetCurrentPopup(LOCATION_NAME.GAME_SETTINGS);
        slider = GetTouchSensitive_User();
        Slider_Change();
        fieldsShown = Configuration.isAdmin();
        var song = Song;
        if (fieldsShown && song != null)
        {
            float tempo = Spawner.s != null ? Spawner.s.bpm : song.bmp;
            bpm = PlayerPrefs.GetFloat(song.path + "bpm", tempo).ToString(CultureInfo.InvariantCulture);
            string def = !string.IsNullOrEmpty(song.filter) ? song.filter : PlaySettings.RC.MidiFilter_Min;
            filter = PlayerPrefs.GetString(song.path + "filter", def);
        }
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void Slider_Change() => slideValueText = Mathf.RoundToInt(slider).ToString(CultureInfo.InvariantCulture);

    public void Close()
    {
        PlayerPrefs.SetFloat("Touch_Sensitive", slider);
        Destroy(gameObject);
    }

    public void bpm_change()
    {
        var song = Song;
        if (!float.TryParse(bpm, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !(v > 0f) || float.IsInfinity(v))
        {
            // Spacing, hop height, steering and the camera all scale with the tempo: refuse what they cannot use.
            Log.Warning("[GameSettings] tempo '" + bpm + "' is not a positive number; kept " + (Spawner.s?.bpm ?? 0f).ToString(CultureInfo.InvariantCulture));
            return;
        }
        if (Spawner.s != null) Spawner.s.bpm = v;
        GameController.controller?.GamePrepare(true);
        if (song != null) PlayerPrefs.SetFloat(song.path + "bpm", v);
    }

    public void filter_change()
    {
        var song = Song;
        if (song == null) return;
        if (!PlaySettings.IsFilterText(filter))
        {
            Log.Warning("[GameSettings] filter '" + filter + "' is not three gaps separated by ';'; kept " + song.filter);
            return;
        }
        song.filter = filter;
        NotesManager.instance?.LoadNoteData(song, false, null);
        GameController.controller?.GamePrepare(true);
        PlayerPrefs.SetString(song.path + "filter", filter);
    }

    public static float GetTouchSensitive_User() => PlayerPrefs.GetFloat("Touch_Sensitive", 0f);
}
