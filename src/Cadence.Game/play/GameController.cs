/*
 * Drives one song run around the field game: Awake picks up the song and its mode, Start calls
 * GamePrepare, and GameStart switches to LIVE, the only state in which Update and FixedUpdate act.
 * GameStop and GameCompleted switch back to DIE, open a result or continue screen and notify the
 * listeners. GameContinue only prepares a revival; another GameStart makes the run live again,
 * with continueCount telling it apart from a first start. Update records the touch once per frame,
 * and FixedUpdate turns that record into ball movement. Score, diamonds and stars live in fields
 * until SaveScoreAndDiamond stores them.
 */
using System.Collections;
using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.Storage;

namespace Cadence.Game.Play;

/// <summary>
/// Runs one song in a play scene: holds the run's state, score, diamonds, stars and continues,
/// decides every transition (prepare, start, pause, death, continue, completion, home), credits
/// the run and announces start, continue and game over to the scene's listeners. It also reads the
/// touch each frame and steers the ball each physics step.
/// </summary>
public sealed class GameController : Behaviour
{
    public delegate void EventCall(GameSubscriber s);

    /// <summary>Largest share of the remaining distance that steering closes per physics step; at 1 or more the ball would overshoot and swing.</summary>
    public const float MaxSteeringGain = 0.9f;

    /// <summary>
    /// DIE covers the time before the first start as well as after a death or completion; a paused
    /// run stays LIVE and is stopped by Time.timeScale instead.
    /// </summary>
    public GameStatus game = GameStatus.DIE;
    public int score;
    public int diamond;
    public int perfectCountMax;
    public int continueCount;
    public int stars;
    /// <summary>
    /// Music position read when the pause began.
    /// </summary>
    public float pauseTime;
    public static GameController controller { get => SingleInstance<GameController>.Value; set => SingleInstance<GameController>.Value = value; }
    public List<GameSubscriber> gameSubcribers = new();
    public float destination;
    public bool isChallange;
    /// <summary>
    /// Endless laps already credited by GameStop, so a death after a continue counts only the laps
    /// gained since.
    /// </summary>
    public int last_endlessMode;
    public float fingerSpeed;
    /// <summary>
    /// Set once song_end is sent and cleared by song_start or song_replay, so a run that dies
    /// several times in endless laps reports its end once.
    /// </summary>
    public bool fire_song_end;
    /// <summary>
    /// Static, so the value outlives the controller; SetEndlessMode works it out again at each
    /// prepare.
    /// </summary>
    public static bool enableEndless = true;
    public static bool endlessModeMix;
    public bool songStartFirst;
    public bool isZenMode;
    public bool isHardMode;
    public bool isAutoPlay;
    public Song song;
    /// <summary>
    /// Screen point where the current drag began. Together with centerX, the ball's x for that
    /// point, it forms the reference from which FixedUpdate measures the drag.
    /// </summary>
    public Vector2 pos;
    public float centerX;
    public Vector2 lastPosMouse;
    public Vector2 lastPosBall;
    /// <summary>
    /// Button state kept from Update for the physics steps, which need not run once per frame.
    /// </summary>
    public bool isMouseButton;

    /// <summary>Landings on blocks since the last prepare (the first platform of a start not counted).</summary>
    public int landingCount;
    /// <summary>The song was completed since the last prepare.</summary>
    public bool completed;
    /// <summary>Headless runs without a loaded song may prepare anyway (no "CANT_LOAD_SONG").</summary>
    public static bool allowSilentRun;

    /// <summary>Raised after every transition, for views and tests: "prepare", "start", "stop", "continue", "completed", "pause".</summary>
    public event Action<string> RunEvent;

    /// <summary>
    /// Filled on first use and shared by all controllers: the lambdas capture nothing, since the
    /// listener arrives as the argument.
    /// </summary>
    private static EventCall startCall, continueCall, overCall;

    private static RemoteConfig RC => PlaySettings.RC;

    /// <summary>
    /// Must run before Start, because GamePrepare and the song events use the song and mode set
    /// here. Zen mode always implies autoplay; without a song the mode falls back to NORMAL.
    /// </summary>
    protected override void Awake()
    {
        if (Configuration.instance.IsAlive()) Configuration.instance.SetGamePlayTutorial();
        // A fresh list drops earlier registrations, so listeners have to subscribe after this
        // point.
        gameSubcribers = new List<GameSubscriber>();
        controller = this;
        song = NotesManager.instance != null ? NotesManager.instance.song : null;
        isChallange = song != null && song.savedType == SONGTYPE.CHALLENGE && RC.Challenge_Type != 0;
        var mode = song != null ? song.currentMode : SONG_MODE.NORMAL;
        isZenMode = mode == SONG_MODE.ZEND;
        isHardMode = mode == SONG_MODE.HARD;
        isAutoPlay = isZenMode || (Configuration.instance.IsAlive() && Configuration.instance.isAutoPlay);
        if (isChallange) Util.ShowPopUp("Challenge");
    }

    protected override void Start()
    {
        if (SuperpoweredSDK.instanceSafe.isReady || allowSilentRun) GamePrepare(false);
        else Util.ShowMessage(LocalizationManager.GetLocalizedValue("CANT_LOAD_SONG"), 1, true);
    }

    protected override void OnDestroy()
    {
        // Clears the shared reference only if it still points here; a controller that has already
        // taken over keeps its place.
        if (controller == this) controller = null;
        Platform.ClearHitListeners();
    }

    // --- endless setting ------------------------------------------------------------------------

    public static void SetEndlessMode()
    {
        var rc = RC;
        var song = NotesManager.instance != null ? NotesManager.instance.song : null;
        var mode = song != null ? song.currentMode : SONG_MODE.NORMAL;
        // A setting other than these three leaves both flags as they were. In MIX, endless play
        // has to be earned: three best stars in NORMAL mode unlock it, two do not, unless the song
        // is being played in ENDLESS mode.
        switch (rc.EndlessMode)
        {
            case "OFF": enableEndless = false; endlessModeMix = false; break;
            case "ON": enableEndless = true; endlessModeMix = false; break;
            case "MIX":
                endlessModeMix = true;
                int best = song != null ? Configuration.GetBestStars(song.path, SONG_MODE.NORMAL) : 0;
                enableEndless = best >= 3 || mode == SONG_MODE.ENDLESS;
                rc.EndlessMode_Type = enableEndless ? 0 : 2;
                break;
        }
        // Comes after the switch because it overrules the setting: the content tool, or song modes
        // being enabled for a song not in ENDLESS mode, forces a run with an end.
        bool contentTool = Configuration.instance.IsAlive() && Configuration.instance.enableContentTool;
        if (contentTool || (mode != SONG_MODE.ENDLESS && rc.SongMode_Enable))
        {
            enableEndless = false;
            endlessModeMix = false;
            rc.EndlessMode_Type = 2;
        }
    }

    // --- transitions ----------------------------------------------------------------------------

    public void GamePrepare(bool isReplay)
    {
        // Goes first so that the ball, spawner and UI prepared below already find the endless
        // flags of this run.
        SetEndlessMode();
        Time.fixedDeltaTime = Clock.DefaultFixedDeltaTime;
        diamond = 0;
        stars = 0;
        last_endlessMode = 0;
        game = GameStatus.DIE;
        score = 0;
        // The result screen reads the longest streak of this run, so a replay starts it again.
        perfectCountMax = 0;
        landingCount = 0;
        completed = false;
        if (Ball.b.IsAlive()) Ball.b.Bind();
        if (isReplay) FireSongEvent(SONG_STATUS.song_replay);
        FireSongEvent(SONG_STATUS.song_ap);
        ToggleOverlay(true);
        UIController.ui?.gameui?.SetActive(true);
        if (TopBar.instance.IsAlive()) TopBar.instance.GamePrepare();
        Spawner.s?.gamePrepare();
        UIController.ui?.gamePrepare();
        RunEvent?.Invoke("prepare");
    }

    /// <summary>
    /// Begins a first run or resumes one after a continue. The state becomes LIVE before the
    /// listeners are called, so they see a running game, and the ball is launched from the first
    /// platform only after they have reacted.
    /// </summary>
    public void GameStart()
    {
        // Autoplay needs no touches, so the screen is kept awake for it.
        if (isAutoPlay) Screen.sleepAllowed = false;
        pos = new Vector2(Input.mousePosition.X, Input.mousePosition.Y);
        centerX = 0f;
        game = GameStatus.LIVE;
        // Computed at each start, so a changed touch sensitivity takes effect from the next start
        // on.
        fingerSpeed = ComputeFingerSpeed();
        Dispatch(startCall ??= x => x.gameStart());
        var first = Spawner.s?.platformManager?.GetFirstPlatform();
        if (first != null && Ball.b.IsAlive())
        {
            Ball.b.RunBall(first);
            first.Hit(1);
        }
        // Only a first start counts as a play and sends song_start; after a continue the play time
        // count is resumed instead.
        if (continueCount == 0)
        {
            PlayerPrefs.SetInt("PlayCount", PlayerPrefs.GetInt("PlayCount", 0) + 1);
            FireSongEvent(SONG_STATUS.song_start);
        }
        else AnalyticHelper.instance?.ResumePlayTimeCount();
        RunEvent?.Invoke("start");
    }

    /// <summary>Drag-to-position factor: a positive sensitivity counts four times, a negative one twice.</summary>
    public static float ComputeFingerSpeed()
    {
        var rc = RC;
        float w = rc.FingerSpeedScreenFix > 0f ? rc.FingerSpeedScreenFix : Screen.width;
        if (!(w > 0f)) w = 1080f;
        float s = GameSettings.GetTouchSensitive_User();
        // With width 1000, FingerSpeed 10 and sensitivity 1 this gives 12 / 1000 = 0.012, and the
        // next line raises it to 0.014; sensitivity -1 gives 8 / 1000 = 0.008.
        float f = (2f * s + rc.FingerSpeed) / w;
        if (s > 0f) f += 2f * s / w;
        return f;
    }

    /// <summary>
    /// Timed start for zen mode, where GameUI ignores taps until the run has been continued at
    /// least once. An inactive object starts nothing.
    /// </summary>
    public void ZenModeStart()
    {
        if (gameObject.ActiveInHierarchy) StartCoroutine(ZenStart());
    }

    private IEnumerator ZenStart()
    {
        yield return new WaitForSeconds(2.5f);
        GameStart();
    }

    /// <summary>
    /// Ends the run on a death. A run with at least one endless lap counts as ended, one without as
    /// failed; force skips the continue offer even if one is available.
    /// </summary>
    public void GameStop(bool force)
    {
        Time.fixedDeltaTime = Clock.DefaultFixedDeltaTime;
        int laps = Ball.b.IsAlive() ? Ball.b.endlessMode : 0;
        if (laps >= 1)
        {
            // The first lap adds no star here. Dying at 3 laps adds 3 - 1 = 2 and reports laps 1
            // to 3, the last one a second time with true; dying again at 5 adds 5 - 3 = 2 and
            // reports 4 and 5. Without a new lap nothing is added.
            stars += Math.Max(0, laps - Math.Max(1, last_endlessMode));
            for (int lap = last_endlessMode + 1; lap <= laps; lap++)
            {
                AnalyticHelper.Endless(lap, song, false);
                if (lap == laps) AnalyticHelper.Endless(lap, song, true);
            }
            FireSongEvent(SONG_STATUS.song_end);
            last_endlessMode = laps;
        }
        else FireSongEvent(SONG_STATUS.song_fail);
        game = GameStatus.DIE;
        if (IsAbleToContinue() && !force) UIController.ui?.ShowContinue();
        else UIController.ui?.ShowGameOver();
        Dispatch(overCall ??= x => x.gameOver());
        RunEvent?.Invoke("stop");
    }

    /// <summary>
    /// The larger of the two limits applies here, whichever kind of continue is used; the score
    /// must also reach the minimum.
    /// </summary>
    public bool IsAbleToContinue() =>
        continueCount < Math.Max(RC.Reborn_MaxRebornVideo, RC.Reborn_MaxRebornVip) && score >= RC.Reborn_MinScore;

    /// <summary>
    /// Leaves game unchanged: the tap overlay is shown again and the next GameStart makes the run
    /// live. The count is raised first, so the event parameters are built from a controller that
    /// already includes this continue.
    /// </summary>
    public void GameContinue()
    {
        continueCount++;
        FireSongEvent(SONG_STATUS.song_revive);
        UIController.ui?.gameui?.SetActive(true);
        if (game == GameStatus.DIE) Dispatch(continueCall ??= x => x.gameContinue());
        RunEvent?.Invoke("continue");
    }

    /// <summary>
    /// Unlike GameStop this offers no continue and credits no laps. The song_end event is dropped
    /// if an earlier death in this run already sent it.
    /// </summary>
    public void GameCompleted()
    {
        Time.fixedDeltaTime = Clock.DefaultFixedDeltaTime;
        FireSongEvent(SONG_STATUS.song_end);
        game = GameStatus.DIE;
        completed = true;
        UIController.ui?.ShowGameOver();
        Dispatch(overCall ??= x => x.gameOver());
        if (isAutoPlay) Screen.sleepAllowed = true;
        RunEvent?.Invoke("completed");
    }

    public void Pause()
    {
        // Also ignores a second pause, since the first one sets the time scale to 0.
        if (!Mathf.Approximately(Time.timeScale, 1f)) return;
        float level = Spawner.s != null ? Spawner.s.blockPosition.Y : 0f;
        // Pauses only while the ball is above the block level; without a spawner that level is 0.
        if (!Ball.b.IsAlive() || !(Ball.b.transform.position.Y > level)) return;
        var music = SuperpoweredSDK.instanceSafe;
        music.SmoothPause(0.5f, true, 1f);
        pauseTime = music.GetPosition();
        Time.timeScale = 0f;
        UIController.ui?.ShowPause();
        RunEvent?.Invoke("pause");
    }

    public void Resume() => UIController.ui?.Resume();

    protected override void OnApplicationPause(bool paused)
    {
        // Goes through the same checks as any other pause, so leaving the app does not pause while
        // the ball is at block level.
        if (paused && game == GameStatus.LIVE) Pause();
    }

    public void BackToHome()
    {
        SaveScoreAndDiamond();
        Util.GoHome();
    }

    /// <summary>
    /// Call once per run: diamond is not cleared here but by GamePrepare, so a repeated call
    /// credits it again. Zen runs keep their diamonds but set no records.
    /// </summary>
    public void SaveScoreAndDiamond()
    {
        if (diamond > 0) TopBar.UpdateDiamond(diamond, "COLLECT_DIAMOND");
        if (!isZenMode && song != null)
        {
            var mode = song.currentMode;
            int bestScore = Configuration.GetBestScore(song.path, mode);
            int bestStars = Configuration.GetBestStars(song.path, mode);
            // Score and stars are compared separately, so a run can improve one without the other;
            // equalling a record writes nothing.
            if (score > bestScore)
            {
                Configuration.SetBestScore(score, song.path, mode);
                CoreUser.instance?.ReportScore(score, song.path, mode);
            }
            if (stars > bestStars) Configuration.SetBestStars(stars, song.path, mode);
        }
        PlayerPrefs.Save();
    }

    /// <summary>Progress of the run in percent, as the song events report it.</summary>
    public int Progress()
    {
        if (Ball.b.IsAlive() && Ball.b.endlessMode >= 1) return 100;
        int n = NotesManager.instance != null ? NotesManager.instance.noteCount : 0;
        int note = Spawner.s != null ? Spawner.s.currentJumpNote : 0;
        // Note 25 of 80 gives 31.25, reported as 31; with no notes the result is 0 instead of a
        // division by zero.
        return n > 0 ? Mathf.RoundToInt(note / (float)n * 100f) : 0;
    }

    /// <summary>
    /// Sends a song event and keeps the once-per-run flags. Fail, revive and result carry
    /// parameters built from this controller; a status not listed is ignored.
    /// </summary>
    public void FireSongEvent(SONG_STATUS status)
    {
        switch (status)
        {
            case SONG_STATUS.song_fail:
            case SONG_STATUS.song_revive:
            case SONG_STATUS.song_result:
            {
                var map = AnalyticHelper.RunParams(status, this);
                AnalyticHelper.Song(status, song, map);
                if (status == SONG_STATUS.song_result && songStartFirst) AnalyticHelper.Song(SONG_STATUS.song_result_first, song, map);
                break;
            }
            case SONG_STATUS.song_start:
                // Asked before the start events go out and remembered, because the result event
                // later needs to know whether this run was the song's first.
                songStartFirst = song != null && !song.IsPlayed();
                fire_song_end = false;
                if (songStartFirst) AnalyticHelper.Song(SONG_STATUS.song_start_first, song, null);
                AnalyticHelper.Song(SONG_STATUS.song_start, song, null);
                break;
            case SONG_STATUS.song_replay:
                fire_song_end = false;
                AnalyticHelper.Song(status, song, null);
                break;
            case SONG_STATUS.song_end:
                if (fire_song_end) break;
                AnalyticHelper.Song(status, song, null);
                fire_song_end = true;
                break;
            case SONG_STATUS.song_impression:
            case SONG_STATUS.song_ap:
                AnalyticHelper.Song(status, song, null);
                break;
        }
    }

    /// <summary>
    /// Null is ignored, but a listener added twice is called twice.
    /// </summary>
    public void addSubcriber(GameSubscriber s)
    {
        if (s != null) gameSubcribers.Add(s);
    }

    private void Dispatch(EventCall call)
    {
        // Iterates over a copy, so a listener may subscribe others during the call; those are
        // reached from the next dispatch on. An exception is logged and the remaining listeners
        // still run.
        foreach (var s in gameSubcribers.ToArray())
        {
            try { call(s); }
            catch (Exception e) { Log.Error("[GameController] listener " + s.GetType().Name + ": " + e); }
        }
    }

    public void ToggleOverlay(bool enable)
    {
        var f = Follow.instance;
        if (f.IsAlive() && f.overlay != null) f.overlay.SetActive(enable);
    }

    public void ResetFixedDeltaTime() => Time.fixedDeltaTime = Clock.DefaultFixedDeltaTime;

    public static bool IsZendMode() => controller.IsAlive() && controller.isZenMode;
    public static bool IsAutoPlay() => controller.IsAlive() && controller.isAutoPlay;
    public static bool IsHardMode() => controller.IsAlive() && controller.isHardMode;

    // --- touch and steering ---------------------------------------------------------------------

    protected override void Update()
    {
        if (game != GameStatus.LIVE) return;
        var mouse = Input.mousePosition;
        if (Input.GetMouseButtonDown(0))
        {
            pos = new Vector2(mouse.X, mouse.Y);
            centerX = Ball.b.IsAlive() ? Ball.b.transform.position.X : 0f;
            // A first step that already meets the side limit falls back to these; left from an
            // earlier touch they would throw the drag reference far off.
            lastPosMouse = pos;
            lastPosBall = Ball.b.IsAlive() ? new Vector2(Ball.b.transform.position.X, Ball.b.transform.position.Y) : Vector2.Zero;
        }
        // Autoplay steers only while no finger is down, so a lift is its normal state, not a
        // reason to pause: an autoplay tutorial would otherwise stop at every take-off.
        else if (!isAutoPlay && Configuration.instance.IsAlive() && Configuration.instance.isGamePlayTutorial && Input.GetMouseButtonUp(0))
        {
            // In a song with an end, note 0 with a score means the notes have run out, so lifting
            // the finger no longer pauses. FixedUpdate uses the same test to stop steering.
            int note = Spawner.s != null ? Spawner.s.currentJumpNote : 0;
            if (enableEndless || note != 0 || score == 0) Pause();
        }
        isMouseButton = Input.GetMouseButton(0);
    }

    /// <summary>Share of the remaining distance closed per step at this tempo and speed, kept below 1.</summary>
    public static float SteeringGain(float timeScale, float bpm)
    {
        float sens = RC.FingerSensitivity > 0f ? RC.FingerSensitivity : RemoteConfig.BuiltIn.FingerSensitivity;
        // Time scale 1, sensitivity 5 and 120 bpm give 0.24: with 1 unit left, a step moves the
        // ball 0.24 and leaves 0.76. A faster tempo closes the distance in fewer steps.
        float gain = timeScale / sens * bpm / 100f;
        if (float.IsNaN(gain) || gain < 0f) return 0f;
        return MathF.Min(gain, MaxSteeringGain);
    }

    /// <summary>
    /// Moves the ball sideways towards the finger, a share of the gap per step. Does nothing while
    /// paused or at a changed time scale.
    /// </summary>
    protected override void FixedUpdate()
    {
        if (game != GameStatus.LIVE || !Mathf.Approximately(Time.timeScale, 1f)) return;
        var ball = Ball.b;
        if (!ball.IsAlive()) return;
        var rc = RC;
        var bt = ball.transform;
        if (isMouseButton)
        {
            var mouse = Input.mousePosition;
            // The drag is measured from the touch point, not the ball: 100 pixels right at a
            // fingerSpeed of 0.01 with centerX 0.5 aims at 1.5.
            destination = centerX + (mouse.X - pos.X) * fingerSpeed;
            var p = bt.position;
            float bpm = Spawner.s != null ? Spawner.s.bpm : 100f;
            float c = SteeringGain(ball.timeScale, bpm) * (destination - p.X);
            int note = Spawner.s != null ? Spawner.s.currentJumpNote : 0;
            bool leftEnd = !enableEndless && note == 0 && score != 0;
            if (!leftEnd)
            {
                float x = p.X;
                // A FingerMaxX below 1 turns the side limit off.
                if (rc.FingerMaxX >= 1f && MathF.Abs(x + c) >= rc.FingerMaxX)
                {
                    float nx = rc.FingerMaxX * Mathf.Sign(x);
                    pos = lastPosMouse;
                    // Takes the part of the step that the limit cut off out of the drag reference.
                    // With limit 3, ball at 2.8 and step 0.5, only 0.2 fits, so centerX drops by
                    // 0.3. Otherwise the overshoot would pile up, and the finger would have to
                    // travel back through it before the ball left the edge.
                    centerX -= c - (nx - lastPosBall.X);
                    x = nx;
                }
                else
                {
                    x += c;
                    lastPosMouse = pos;
                }
                // Stored after the limit is applied, so the next step at the edge measures from
                // where the ball really is.
                lastPosBall = new Vector2(x, p.Y);
                bt.position = new Vector3(x, p.Y, p.Z);
            }
            // Runs even when steering has ended, so the ball keeps rolling and tilting with the
            // finger while its position is left alone.
            ball.Spin(ball.forwardSpeed * rc.BallRotateSpeed_Forward, 2f * c * rc.BallRotateSpeed_LeftRight);
        }
        else if (isAutoPlay) ball.Spin(ball.forwardSpeed * rc.BallRotateSpeed_Forward, 0f);
    }
}
