using Cadence.Engine;

namespace Cadence.Game.Play;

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
    /// <summary>The button that opens the in-play settings; it sits on the tap-to-start overlay.</summary>
    public GameObject settingsButton;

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
        Util.ShowPopUp("GameSettings");
    }

    public void PauseClick()
    {
        pauseButton?.SetActive(false);
        GameController.controller?.Pause();
    }
}
