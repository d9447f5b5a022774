/*
 * Follows a run through GameController: preparing, starting by a tap, pausing, dying, continuing
 * and crediting the results. Most tests call Scene and then write the controller's public counters
 * directly, so that a rule can be checked without playing up to that point. Outcomes are read from
 * the game status, the active screens, the time scale, the stored preferences and the event names
 * collected in PlayTestKit.Sent. Settings that loading depends on must be written after NewRunner
 * and before LoadScene.
 */
using Cadence.Engine;
using Cadence.Engine.Storage;
using Cadence.Game;
using Xunit;

namespace Cadence.Tests.Play;

public class GameControllerTests
{
    /// <summary>
    /// Loads a scene with notes every 0.5 s from 1 s on and leaves it waiting for the start tap,
    /// with autoplay off.
    /// </summary>
    private static GameController Scene(string endless = "OFF", int count = 40)
    {
        var run = PlayTestKit.NewRunner();
        PlayTestKit.RC.EndlessMode = endless;
        var times = Enumerable.Range(0, count).Select(i => 1f + i * 0.5f);
        Runner = run;
        return PlayTestKit.LoadScene(run, PlayTestKit.MakeSong(120f), HeadlessPlay.NotesFromTimes(times), autoPlay: false);
    }

    /// <summary>
    /// Set by Scene and shared by the whole class, so it's only right for a test that has called
    /// Scene itself.
    /// </summary>
    private static Cadence.Engine.Hosting.HeadlessRunner Runner;

    /// <summary>
    /// Continuing takes a score of at least 10 and fewer than 5 continues used under the settings
    /// in force here, and a forced quit rules it out. In each case the status becomes DIE and
    /// exactly one of the two screens opens.
    /// </summary>
    [Theory]
    // score, continues used, forced quit, continue screen expected
    [InlineData(9, 0, false, false)]
    [InlineData(10, 0, false, true)]
    [InlineData(10, 4, false, true)]
    [InlineData(10, 5, false, false)]
    [InlineData(500, 0, true, false)]
    public void Death_OpensTheContinueScreenOnlyWhenTheRulesAllow(int score, int continues, bool force, bool continueScreen)
    {
        var gc = Scene();
        gc.game = GameStatus.LIVE;
        gc.score = score;
        gc.continueCount = continues;
        gc.GameStop(force);
        Assert.Equal(GameStatus.DIE, gc.game);
        Assert.Equal(continueScreen, UIController.ui.continueui.gameObject.ActiveSelf);
        Assert.Equal(!continueScreen, UIController.ui.gameover.gameObject.ActiveSelf);
    }

    /// <summary>
    /// With a score of 0 the minimum decides: 0 and -1 both let it pass. The second row is refused
    /// by the limit instead, as its single continue is already used.
    /// </summary>
    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(0, 1, false)]
    [InlineData(-1, 0, true)]
    public void ZenRuns_ReachTheContinueScreenOnlyWithAMinScoreOfZeroOrLess(int minScore, int continues, bool expected)
    {
        var gc = Scene();
        PlayTestKit.RC.Reborn_MinScore = minScore;
        PlayTestKit.RC.Reborn_MaxRebornVideo = 1;
        PlayTestKit.RC.Reborn_MaxRebornVip = 1;
        gc.score = 0;
        gc.continueCount = continues;
        Assert.Equal(expected, gc.IsAbleToContinue());
    }

    /// <summary>
    /// Stars are the lap number less one, so lap 3 gives 2. A second stop on the same lap changes
    /// nothing, and a later stop on lap 5 reports only the laps that are new since then.
    /// </summary>
    [Fact]
    public void EndlessStops_CountEachLapBeyondTheFirstOnce()
    {
        var gc = Scene("ON");
        var ball = Ball.b;
        ball.endlessMode = 3;
        gc.GameStop(true);
        Assert.Equal(2, gc.stars);
        gc.GameStop(true);
        Assert.Equal(2, gc.stars);
        ball.endlessMode = 5;
        gc.GameStop(true);
        Assert.Equal(4, gc.stars);
        // The starts of laps 1 to 3 come before the first fail and those of 4 and 5 before the
        // second; the repeated stop in between leaves no event.
        Assert.Equal(new[] { "song_endless_1_start", "song_endless_2_start", "song_endless_3_start", "song_endless_3_fail", "song_endless_4_start", "song_endless_5_start", "song_endless_5_fail" },
            PlayTestKit.Sent.Where(e => e.StartsWith("song_endless")));
        // Three stops in one run still make a single song_end.
        Assert.Single(PlayTestKit.Sent, e => e == "song_end");
    }

    [Theory]
    // silent runs allowed, run prepared
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void WithoutLoadedMusic_OnlyASilentRunIsPrepared_ElseTheCantLoadMessageShows(bool silentAllowed, bool prepared)
    {
        var run = PlayTestKit.NewRunner();
        var events = new List<string>();
        HeadlessPlay.Load(PlayTestKit.MakeSong(120f), HeadlessPlay.NotesFromTimes(new[] { 1f, 1.5f, 2f, 2.5f }), autoPlay: false);
        // The flag is static and has to be set before the scene loads, since it decides what
        // happens when the scene finds no music.
        GameController.allowSilentRun = silentAllowed;
        PlaySceneBuilder.Register(run.World);
        run.World.Scenes.LoadImmediate(PlaySceneBuilder.SceneName);
        Assert.False(SuperpoweredSDK.instance.isReady);
        run.Step(2);
        // The song_ap event is the sign that the run was prepared; without it the player gets the
        // message checked next.
        Assert.Equal(prepared, PlayTestKit.Sent.Contains("song_ap"));
        Assert.Equal(prepared ? null : LocalizationManager.GetLocalizedValue("CANT_LOAD_SONG"), Util.lastMessage);
    }

    /// <summary>
    /// The continue count must outlive preparing, because a continued run is prepared again and
    /// would otherwise get its continues back without end.
    /// </summary>
    [Fact]
    public void Prepare_ResetsTheRunsCountersButKeepsTheContinueCount()
    {
        var gc = Scene();
        gc.score = 40; gc.diamond = 3; gc.stars = 2; gc.perfectCountMax = 17; gc.continueCount = 2;
        gc.GamePrepare(true);
        Assert.Equal((0, 0, 0, 0), (gc.score, gc.diamond, gc.stars, gc.perfectCountMax));
        Assert.Equal(2, gc.continueCount);
        // A prepared run isn't live yet: the status stays DIE until the start tap.
        Assert.Equal(GameStatus.DIE, gc.game);
        Assert.True(UIController.ui.gameui.ActiveSelf);
    }

    [Fact]
    public void RestartAfterAContinue_SendsNoSongStartAndNoPlayCount()
    {
        var gc = Scene();
        PlayTestKit.TapCentre(Runner);
        Assert.Equal(1, PlayerPrefs.GetInt("PlayCount", 0));
        // Without enough score GameStop would show the game over screen, and there would be
        // nothing to continue.
        gc.score = 20;
        gc.GameStop(false);
        // The continue screen's button goes on with the run and gets out of the way of the start overlay.
        UIController.ui.continueui.Continue();
        PlayTestKit.TapCentre(Runner);
        Assert.Equal(GameStatus.LIVE, gc.game);
        Assert.Equal(1, PlayerPrefs.GetInt("PlayCount", 0));
        // Both taps start the ball, but only the first one begins a new play of the song.
        Assert.Single(PlayTestKit.Sent, e => e == "song_start");
    }

    /// <summary>
    /// Progress is a whole percentage of the note count: 1 of 3 is 33.3 and gives 33, while 1 of 8
    /// is exactly 12.5 and goes to the even 12, not 13.
    /// </summary>
    [Theory]
    [InlineData(1, 3, 33)]
    [InlineData(1, 8, 12)]
    public void Progress_RoundsHalvesToEven(int note, int count, int percent)
    {
        var gc = Scene();
        Spawner.s.currentJumpNote = note;
        NotesManager.instance.noteCount = count;
        Assert.Equal(percent, gc.Progress());
    }

    [Fact]
    public void Crediting_StoresOnlyImprovements()
    {
        var gc = Scene();
        var song = NotesManager.instance.song;
        Configuration.SetBestScore(50, song.path, SONG_MODE.NORMAL);
        gc.score = 30; gc.stars = 2; gc.diamond = 4;
        // Emptied so that the sum below holds only what this call credits.
        PlayTestKit.Credited.Clear();
        gc.SaveScoreAndDiamond();
        // A score of 30 leaves the stored 50 alone, while the 2 stars are stored because no better
        // result was there. Diamonds have no best value and are credited in full.
        Assert.Equal(50, Configuration.GetBestScore(song.path, SONG_MODE.NORMAL));
        Assert.Equal(2, Configuration.GetBestStars(song.path, SONG_MODE.NORMAL));
        Assert.Equal(4, PlayTestKit.Credited.Sum());
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void InTheTutorial_TheStartTapsLiftPausesUnlessTheRunPlaysItself(bool autoPlay, bool paused)
    {
        var run = PlayTestKit.NewRunner();
        PlayTestKit.RC.EndlessMode = "OFF";
        var times = Enumerable.Range(0, 40).Select(i => 1f + i * 0.5f);
        var gc = PlayTestKit.LoadScene(run, PlayTestKit.MakeSong(120f), HeadlessPlay.NotesFromTimes(times), autoPlay);
        // The tutorial flags are set after loading, so they only affect the tap that follows.
        Configuration.instance.isTutorial = Configuration.instance.isGamePlayTutorial = true;
        PlayTestKit.TapCentre(run);
        Assert.Equal(GameStatus.LIVE, gc.game);
        Assert.Equal(paused, UIController.ui.pauseui.gameObject.ActiveSelf);
        Assert.Equal(paused ? 0f : 1f, Time.timeScale);
        // The time scale is static, so a paused 0 would carry over into whatever runs next.
        Time.timeScale = 1f;
    }

    [Fact]
    public void Pause_FreezesTheRunAndResumeOnlyActsOnAShownPauseScreen()
    {
        var gc = Scene();
        PlayTestKit.TapCentre(Runner);
        Runner.Step(5);
        gc.Pause();
        Assert.Equal(0f, Time.timeScale);
        Assert.True(UIController.ui.pauseui.gameObject.ActiveSelf);
        float z = Ball.b.transform.position.Z;
        Runner.Step(10);
        Assert.Equal(z, Ball.b.transform.position.Z);
        gc.Resume();
        Assert.Equal(1f, Time.timeScale);
        Assert.False(UIController.ui.pauseui.gameObject.ActiveSelf);
        // 0.5 is neither the paused nor the running value, so any write by Resume while the pause
        // screen is hidden would show.
        Time.timeScale = 0.5f;
        gc.Resume();
        Assert.Equal(0.5f, Time.timeScale);
        Time.timeScale = 1f;
    }

    [Fact]
    public void Pause_IsRefusedOnceAFallingBallIsBelowThePlatforms_ByTheBackKeyAndByTheAppPause()
    {
        var gc = Scene();
        var src = Runner.Source;
        PlayTestKit.TapCentre(Runner);
        // The finger drags the ball far off the track, so it misses the next platform.
        src.PointerHeld = true;
        // One frame registers the press at the old position; the jump of the pointer after it then
        // counts as a drag.
        Runner.Step();
        src.Pointer += new System.Numerics.Vector2(500f, 0f);
        float level = Spawner.s.blockPosition.Y;
        // Pausing is refused only below platform level, so the test waits until the ball has
        // really dropped past it.
        Assert.True(Runner.StepUntil(() => Ball.b.transform.position.Y < level, 600));
        src.PointerHeld = false;
        Assert.Equal(GameStatus.LIVE, gc.game);

        Runner.PressKey(Key.Escape);
        // Escape and the app's pause signal are two separate ways to pause, and both must be
        // turned down while the status is still LIVE.
        src.PauseChanged = true;
        Runner.Step();
        Assert.Equal(1f, Time.timeScale);
        Assert.False(UIController.ui.pauseui.gameObject.ActiveSelf);
        // Nothing holds the fall up: the death trigger ends the run.
        Assert.True(Runner.StepUntil(() => gc.game == GameStatus.DIE, 600));
    }

    /// <summary>
    /// Before any continue, a tap on the overlay must leave a zen run unstarted, since its intro
    /// has its own play button. After a continue the overlay is what starts it.
    /// </summary>
    [Theory]
    [InlineData(0, GameStatus.DIE)]
    [InlineData(1, GameStatus.LIVE)]
    public void ZenRun_TheOverlayStartsItOnlyAfterAContinue(int continues, GameStatus after)
    {
        var run = PlayTestKit.NewRunner();
        PlayTestKit.RC.EndlessMode = "OFF";
        var song = PlayTestKit.MakeSong(120f);
        song.currentMode = SONG_MODE.ZEND;
        var times = Enumerable.Range(0, 40).Select(i => 1f + i * 0.5f);
        var gc = PlayTestKit.LoadScene(run, song, HeadlessPlay.NotesFromTimes(times), autoPlay: false);
        Assert.True(gc.isZenMode);
        // The zen intro is put away without its play button, which would start the run itself.
        UIController.ui.zenIntro.gameObject.SetActive(false);
        gc.continueCount = continues;
        PlayTestKit.TapCentre(run);
        Assert.Equal(after, gc.game);
    }

    /// <summary>
    /// MIX turns endless on with 3 best stars or when the endless mode is played; ON needs neither.
    /// The content tool overrides both settings, and song modes leave only the endless mode itself.
    /// The type becomes 0 for a MIX run, keeps its value for ON, and becomes 2 whenever endless is
    /// off.
    /// </summary>
    [Theory]
    // setting, best stars, content tool, song modes on, mode played: endless, lap labels counted from 2, endless type
    [InlineData("MIX", 2, false, false, SONG_MODE.NORMAL, false, true, 2)]
    [InlineData("MIX", 3, false, false, SONG_MODE.NORMAL, true, true, 0)]
    [InlineData("MIX", 0, false, false, SONG_MODE.ENDLESS, true, true, 0)]
    [InlineData("MIX", 3, true, false, SONG_MODE.NORMAL, false, false, 2)]
    [InlineData("MIX", 3, false, true, SONG_MODE.NORMAL, false, false, 2)]
    [InlineData("MIX", 0, false, true, SONG_MODE.ENDLESS, true, true, 0)]
    [InlineData("ON", 0, false, false, SONG_MODE.NORMAL, true, false, 1)]
    [InlineData("ON", 0, true, false, SONG_MODE.NORMAL, false, false, 2)]
    [InlineData("ON", 0, false, true, SONG_MODE.HARD, false, false, 2)]
    public void EndlessSetting_FollowsStarsAndMode_UnlessTheContentToolOrSongModesTurnItOff(string setting, int bestStars, bool contentTool, bool songModes, SONG_MODE mode, bool endless, bool mix, int type)
    {
        Scene(setting);
        var rc = PlayTestKit.RC;
        var song = NotesManager.instance.song;
        Configuration.SetBestStars(bestStars, song.path, SONG_MODE.NORMAL);
        Configuration.instance.enableContentTool = contentTool;
        rc.SongMode_Enable = songModes;
        // Starting from 1 makes it visible whether the call rewrites the type or leaves it alone.
        rc.EndlessMode_Type = 1;
        song.currentMode = mode;
        // Loading was done with the old stars, flags and mode, so the choice has to be made again
        // after they change.
        GameController.SetEndlessMode();
        Assert.Equal(endless, GameController.enableEndless);
        Assert.Equal(mix, GameController.endlessModeMix);
        Assert.Equal(type, rc.EndlessMode_Type);
    }

    /// <summary>
    /// The limit is the number of continues allowed, so with limits of 2 and 4 a fourth continue is
    /// granted after 3 and a fifth is refused. With both at 0 even the first is refused.
    /// </summary>
    [Theory]
    // video limit, VIP limit, continues used: the larger limit counts
    [InlineData(2, 4, 3, true)]
    [InlineData(4, 2, 3, true)]
    [InlineData(2, 4, 4, false)]
    [InlineData(0, 0, 0, false)]
    public void ContinueLimit_IsTheLargerOfTheVideoAndVipLimits(int video, int vip, int continues, bool allowed)
    {
        var gc = Scene();
        PlayTestKit.RC.Reborn_MaxRebornVideo = video;
        PlayTestKit.RC.Reborn_MaxRebornVip = vip;
        gc.score = 50;
        gc.continueCount = continues;
        Assert.Equal(allowed, gc.IsAbleToContinue());
    }
}
