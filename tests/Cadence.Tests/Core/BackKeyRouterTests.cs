/*
 * Checks which one action a press of the back key causes on the home screen, during a fade or
 * download, in a run, and with no screen at all. Each test creates only the objects that matter,
 * calls BackKeyRouter.Route and compares the returned action with what happened to the screens.
 * The router is handed no arguments, so which objects exist and are active decides its answer.
 * Popups and panels close over several frames, so tests step the engine before they check that
 * something is gone. Scene changes go to a recorder, which lets the run tests see a return home
 * without loading a scene.
 */
using Cadence.Engine;
using Cadence.Engine.Hosting;
using Cadence.Game;
using Xunit;

namespace Cadence.Tests.Core;

public sealed class BackKeyRouterTests : CoreFixture
{
    /// <summary>
    /// Takes the place of the real scene changer through a static property, so leaving a run only
    /// adds an entry to its calls.
    /// </summary>
    private readonly RecordingSceneChanger scenes = new();

    public BackKeyRouterTests()
    {
        Util.SceneChanger = scenes;
        Screen.sleepAllowed = true;
        // The router opens the exit question itself when nothing else is left to close, so a
        // template for it must be registered.
        PopupManager.RegisterTemplate(new Prefab("ExitPopUp", parent =>
        {
            var go = GameObject.CreateUI("ExitPopUp", parent);
            go.AddComponent<ExitPopUp>();
            return go;
        }));
        Make<PopupManager>();
    }

    public override void Dispose()
    {
        // Time scale, screen sleep and logging are global, so they are put back for the tests that
        // follow.
        Time.timeScale = 1f;
        Screen.sleepAllowed = true;
        Log.Enabled = true;
        base.Dispose();
    }

    /// <summary>Lets a popup's hide animation run to its end.</summary>
    private void StepClose() => Step(30);

    /// <summary>Closed: destroyed, or hidden for a popup that only hides on close.</summary>
    private static bool Closed(Component c) => !c.IsAlive() || !c.gameObject.ActiveInHierarchy;

        /// <summary>
        /// Builds the popup directly, without the popup manager. The type comes from theory data at
        /// run time, so the non-generic AddComponent is needed.
        /// </summary>
        private static Component Open(Type popup)
    {
        var go = GameObject.CreateUI(popup.Name);
        var c = go.AddComponent(popup);
        // The user-song list closes through the popup component on its object.
        if (popup == typeof(SocialSong)) go.AddComponent<PopupUI>();
        return c;
    }

    /// <summary>
    /// Written out by hand and not taken from the router's own order, so a popup added there is not
    /// tested until it is added here too.
    /// </summary>
    public static TheoryData<Type> ListedPopups() => new()
    {
        typeof(ExitPopUp), typeof(NeedDiamonds), typeof(MessagePopup), typeof(LanguageSelection), typeof(CategorySelection),
        typeof(FreeVideo), typeof(Tips), typeof(BoardManager), typeof(DailyGift), typeof(UnlockChallenge), typeof(Challenge),
        typeof(Credit), typeof(PermissionNeeded), typeof(UnlockPushSong), typeof(SongDetails), typeof(DevInfo), typeof(MoreFilter),
        typeof(RateUs), typeof(PublishSong), typeof(SocialSong),
    };

    [Theory]
    [MemberData(nameof(ListedPopups))]
    public void Each_listed_popup_is_closed_by_the_back_key(Type popup)
    {
        // The home's first frame sends a waiting tips popup away, so the popup opens after it.
        Make<HomeManager>();
        Step();
        var c = Open(popup);
        // Gives the new popup a frame of its own before the key is pressed.
        Step();

        Assert.Equal(BackKeyAction.ClosePopup, BackKeyRouter.Route());
        StepClose();

        Assert.True(Closed(c));
        // The press closed the popup and did not go on to ask to exit.
        Assert.True(ExitPopUp.instance == null || Closed(ExitPopUp.instance));
        // Leaving the daily gift by the back key must also be logged as a skip.
        if (popup == typeof(DailyGift)) Assert.Contains("DailyGift_BackSkip", events);
    }

    [Fact]
    public void The_priority_list_decides_not_the_order_on_screen()
    {
        Assert.Equal(new[] { "ExitPopUp", "NeedDiamonds", "MessagePopup" }, BackKeyRouter.PopupOrder.Take(3));
        Assert.Equal("SocialSong", BackKeyRouter.PopupOrder.Last());

        Make<HomeManager>();
        // The exit popup is opened first and the message after it. The first press must still
        // close the exit popup, because it comes earlier in the priority list.
        var exit = Open(typeof(ExitPopUp));
        var message = Open(typeof(MessagePopup));
        Step();

        BackKeyRouter.Route();
        Step();
        // The next press goes to the next popup even while the first is still sliding away.
        Assert.True(((PopupUI)exit).IsClosing);
        Assert.False(((PopupUI)message).IsClosing);
        StepClose();
        Assert.True(Closed(exit));
        Assert.False(Closed(message));

        // With the exit popup gone, the message is next in the list and takes this press.
        BackKeyRouter.Route();
        StepClose();
        Assert.True(Closed(message));
    }

    [Fact]
    public void During_a_download_the_back_key_aborts_it_and_hands_screen_sleep_back()
    {
        // Sleep prevention depends on this remote flag, so it is set before the fader is asked to
        // hold the screen awake. Without the block in place, the later check that sleep is allowed
        // again would prove nothing.
        Make<RemoteConfig>().preventSleepOnDownload = true;
        var home = Make<HomeManager>();
        var fader = Make<SceneFader>();
        SceneFader.instance = fader;
        // A running animation with a visible loading bar is what counts as a download. The plain
        // fade test below differs by hiding the bar.
        fader.loadingBar = new GameObject("LoadingBar");
        fader.isAnimated = true;
        fader.PreventScreenSleep();
        Assert.False(Screen.sleepAllowed);

        Assert.Equal(BackKeyAction.AbortDownload, BackKeyRouter.Route());

        Assert.True(Screen.sleepAllowed);
        Assert.False(fader.isAnimated);
    }

    [Fact]
    public void During_a_plain_fade_the_back_key_does_nothing()
    {
        Make<HomeManager>();
        var fader = Make<SceneFader>();
        SceneFader.instance = fader;
        fader.loadingBar = new GameObject("LoadingBar");
        fader.loadingBar.SetActive(false);
        fader.isAnimated = true;
        // An open popup would normally take the press. It stays open here, which shows that a
        // running fade is considered before the popup list.
        Open(typeof(MessagePopup));

        Assert.Equal(BackKeyAction.None, BackKeyRouter.Route());
        Assert.True(fader.isAnimated);
        Assert.NotNull(MessagePopup.instance);
    }

    [Fact]
    public void On_the_home_screen_with_nothing_open_it_asks_to_exit_and_the_next_press_closes_that()
    {
        Make<HomeManager>();
        // The force-update popup is not listed: the exit question opens above it.
        new GameObject("ForceUpdate").AddComponent<PopupUI>();

        // The open popup does not take the press because it is not in the priority list, so the
        // router goes on to the exit question.
        Assert.Equal(BackKeyAction.OpenExit, BackKeyRouter.Route());
        Assert.NotNull(ExitPopUp.instance);
        Step();

        Assert.Equal(BackKeyAction.ClosePopup, BackKeyRouter.Route());
        StepClose();
        Assert.True(Closed(ExitPopUp.instance));

        // Closed, the question is asked again at the next press.
        Assert.Equal(BackKeyAction.OpenExit, BackKeyRouter.Route());
        Assert.False(Closed(ExitPopUp.instance));
    }

    /// <summary>
    /// Names the panel in the theory data, since attributes can hold only constants and not
    /// components.
    /// </summary>
    public enum Panel { Settings, Balls, Achievements, SongMode }

    [Theory]
    [InlineData(Panel.Settings, BackKeyAction.CloseSettings)]
    [InlineData(Panel.Balls, BackKeyAction.CloseBallList)]
    [InlineData(Panel.Achievements, BackKeyAction.CloseAchievements)]
    [InlineData(Panel.SongMode, BackKeyAction.CloseSongMode)]
    public void A_shown_home_panel_is_closed_and_a_hidden_one_is_passed_over(Panel panel, BackKeyAction expected)
    {
        Make<HomeManager>();
        var list = Make<SongList>();
        // Only the chosen arm runs, so each case has a single panel in the scene. The song mode
        // panel is also assigned to the song list.
        Component shown = panel switch
        {
            Panel.Settings => Make<SettingList>(),
            Panel.Balls => Make<BallList>(),
            Panel.Achievements => Make<Achievements>(),
            _ => list.songModeManager = Make<SongModeManager>(),
        };

        // The hidden panel still exists, so the router has to look at whether it is active. It
        // passes over it and opens the exit question, which is closed again so that the last press
        // meets only the panel.
        shown.gameObject.SetActive(false);
        Assert.Equal(BackKeyAction.OpenExit, BackKeyRouter.Route());
        Step();
        Assert.Equal(BackKeyAction.ClosePopup, BackKeyRouter.Route());
        StepClose();

        shown.gameObject.SetActive(true);
        Assert.Equal(expected, BackKeyRouter.Route());
        StepClose();
        Assert.True(Closed(shown));
        Assert.True(Closed(ExitPopUp.instance));
    }

    public enum RunScreen { None, Pause, Play, Result, Continue }

    /// <summary>
    /// A live run is paused first, and a second press on the pause screen ends it. Once the run is
    /// over, the shown screen decides, and with none shown the press does nothing.
    /// </summary>
    [Theory]
    [InlineData(GameStatus.LIVE, RunScreen.None, BackKeyAction.PauseRun)]
    [InlineData(GameStatus.LIVE, RunScreen.Pause, BackKeyAction.EndRun)]
    [InlineData(GameStatus.DIE, RunScreen.Play, BackKeyAction.BackToHome)]
    [InlineData(GameStatus.DIE, RunScreen.Result, BackKeyAction.ResultBack)]
    [InlineData(GameStatus.DIE, RunScreen.Continue, BackKeyAction.DeclineContinue)]
    [InlineData(GameStatus.DIE, RunScreen.None, BackKeyAction.None)]
    public void In_a_run_the_back_key_acts_on_the_run_state_and_the_shown_screen(GameStatus game, RunScreen shown, BackKeyAction expected)
    {
        var ui = Make<UIController>();
        ui.gameui = GameObject.CreateUI("GameUI", ui.transform);
        ui.pauseui = GameObject.CreateUI("PauseUI", ui.transform).AddComponent<PauseUI>();
        ui.gameover = GameObject.CreateUI("Result", ui.transform).AddComponent<GameCompletedUI>();
        ui.continueui = GameObject.CreateUI("Continue", ui.transform).AddComponent<ContinueUI>();
        // All four screens exist in every case and at most one is active, so the result depends on
        // visibility and not on presence.
        ui.gameui.SetActive(shown == RunScreen.Play);
        ui.pauseui.gameObject.SetActive(shown == RunScreen.Pause);
        ui.gameover.gameObject.SetActive(shown == RunScreen.Result);
        ui.continueui.gameObject.SetActive(shown == RunScreen.Continue);
        var gc = Make<GameController>();
        gc.game = game;
        // The amount earned in this run. The handler below records each credited change, so a
        // double credit would appear as two entries of 3.
        gc.diamond = 3;
        var credited = new List<int>();
        Action<int, string> credit = (change, _) => credited.Add(change);
        TopBar.onDiamondChanged += credit;
        try { Assert.Equal(expected, BackKeyRouter.Route()); }
        finally { TopBar.onDiamondChanged -= credit; }

        // The run is credited once: by leaving from the play screen, or by the result screen when
        // the press opens it; a result screen already showing credited the run when it opened.
        bool resultOpens = expected is BackKeyAction.EndRun or BackKeyAction.DeclineContinue;
        // The condition covers both sides of the "or" before the "?" applies: BackToHome, EndRun
        // and DeclineContinue expect one credit of 3, while PauseRun, ResultBack and None expect
        // an empty list.
        Assert.Equal(expected == BackKeyAction.BackToHome || resultOpens ? new[] { 3 } : Array.Empty<int>(), credited);
        if (resultOpens) Assert.True(ui.gameover.gameObject.ActiveSelf);
        bool wentHome = expected is BackKeyAction.BackToHome or BackKeyAction.ResultBack;
        // Only leaving from the play screen or the result screen changes the scene. Ending a run
        // or declining to continue shows the result first.
        Assert.Equal(wentHome ? new[] { "Home" } : Array.Empty<string>(), scenes.calls.Select(c => c.scene));
        if (expected == BackKeyAction.DeclineContinue)
        {
            Assert.False(ui.continueui.gameObject.ActiveSelf);
            Assert.True(ui.gameover.gameObject.ActiveSelf);
        }
    }

    [Fact]
    public void Outside_home_and_play_the_back_key_is_ignored()
    {
        // Neither a home manager nor a run's controller exists here, so not even the exit question
        // is opened.
        Assert.Equal(BackKeyAction.None, BackKeyRouter.Route());
        Assert.Empty(scenes.calls);
    }

    [Fact]
    public void The_settings_holder_reads_the_escape_key_each_frame()
    {
        // Keeps the world as the constructor left it; a reset could drop the popup manager made
        // there, which the exit question needs.
        var run = new HeadlessRunner(resetWorld: false);
        Make<Configuration>();
        Make<HomeManager>();
        // A frame without the key must open nothing, so the popup found later can only come from
        // the key press.
        run.Step();
        Assert.Null(ExitPopUp.instance);

        run.PressKey(Key.Escape);

        Assert.NotNull(ExitPopUp.instance);
    }
}
