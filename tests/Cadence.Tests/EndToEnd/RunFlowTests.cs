using System.Diagnostics;
using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.UI;
using Cadence.Game;
using Cadence.Tests.Core.SceneFlow;
using Xunit;

namespace Cadence.Tests.EndToEnd;

/// <summary>
/// The whole first session, headless, as the program runs it: start-up, the tutorial run of the
/// first open song with autoplay on the real song-loading steps, the result screen, the diamonds
/// reaching the balance and the top bar, and the way home. Some tests step frames as fast as the
/// machine runs them (as <c>--headless</c> does): a fixed 1/60 s frame then passes in far less
/// wall time, so copying the built-in song, opening its music and fetching the remote values take
/// many frames each, and no limit on that work may count frames.
/// </summary>
public sealed class RunFlowTests : SceneFlowFixture
{
    private string DataDir => Path.Combine(root, "data");

    public RunFlowTests()
    {
        // The real steps: the song's files from the built-in folder, its music opened off the frame.
        SceneFader.Steps = new GameSongLoadSteps();
    }

    private void TapOn(Component c) => run.TapOn(c);

    [Fact]
    public void The_first_run_plays_the_tutorial_by_itself_credits_it_and_goes_home()
    {
        GameBootstrap.Start(new LaunchOptions { Headless = true, Autoplay = true, DataFolder = DataDir });
        Assert.Equal("Init", SceneManager.ActiveSceneName);

        Assert.True(StepUntilReal(() => SettledInPlay(), 3000), "the tutorial's play scene did not open");
        var config = Configuration.instance;
        Assert.True(config.isTutorial);
        Assert.True(config.isAutoPlay);
        Assert.True(config.isAutoPlayForRun, "--autoplay is for this run only");
        var song = NotesManager.instance.song;
        Assert.Same(SongManager.instance.songs.Values.First(s => s.type == "OPEN"), song);
        Assert.True(NotesManager.instance.noteCount > 2);
        Assert.True(SuperpoweredSDK.instance.isReady);

        var gc = GameController.controller;
        var ui = UIController.ui;
        Assert.True(gc.isAutoPlay);
        Assert.True(ui.gameui.ActiveInHierarchy);
        Assert.True(TopBar.instance.IsAlive());
        Assert.True(PopupManager.instance.IsAlive());
        int before = config.diamonds;
        Assert.Equal(before, TopBar.instance.shownDiamonds);
        var screens = new List<string>();
        ui.ScreenShown += screens.Add;

        // A tap on the overlay starts the run; autoplay does the rest, and the lifted finger of a
        // tutorial does not stop it.
        var size = run.Source.WindowSize;
        run.Tap(new Vector2(size.X / 2f, size.Y / 2f));
        Assert.Equal(GameStatus.LIVE, gc.game);
        Assert.False(ui.pauseui.gameObject.ActiveSelf);
        float lastNote = NotesManager.instance.noteDatas[^1].timeAppear;
        int limit = (int)((lastNote + 15f) * 60f);
        Assert.True(StepUntilReal(() => gc.game != GameStatus.LIVE, limit), "the run did not end");

        Assert.True(gc.completed);
        Assert.Equal(new[] { "result" }, screens);
        Assert.True(ui.gameover.gameObject.ActiveInHierarchy);
        Assert.False(ui.continueui.gameObject.ActiveSelf);
        Assert.True(gc.score > 0);
        Assert.True(gc.stars >= 1);

        // The screen credits the run: twice the diamonds collected plus the star bonuses.
        int collected = gc.diamond;
        int newStars = gc.stars;
        Assert.True(StepUntilReal(() => ui.gameover.IsSettled, 600));
        run.Step(120);
        int expected = 2 * (collected + newStars * PlaySettings.RC.Diamond_StarBonus);
        Assert.True(expected > 0);
        Assert.Equal(before + expected, config.diamonds);
        Assert.Equal(config.diamonds, TopBar.instance.shownDiamonds);
        Assert.Equal(config.diamonds.ToString(), TopBar.instance.diamiondText.text);
        Assert.Equal("+" + expected, ui.gameover.diamondText.text);
        Assert.Equal(gc.score, Configuration.GetBestScore(song.path, SONG_MODE.NORMAL));
        Assert.Equal(newStars, Configuration.GetBestStars(song.path, SONG_MODE.NORMAL));

        // The first stars reach an achievement: its popup stands over the result until claimed.
        int claimed = 0;
        if (AchievementPopUp.instance.IsAlive())
        {
            claimed = AchievementPopUp.instance.obj.diamond;
            TapOn(AchievementPopUp.instance.GetComponentsInChildren<Button>(true).Single(b => b.name == "Claim"));
            Assert.True(StepUntilReal(() => !AchievementPopUp.instance.IsAlive(), 120), "the achievement popup did not close");
        }
        var home = ui.gameover.GetComponentsInChildren<Button>(true).Single(b => b.name == "Home");
        TapOn(home);
        Assert.True(StepUntilReal(() => Settled("Home"), 600), "the home scene did not open");
        Assert.True(HomeManager.instance.IsAlive());
        // Popups open on the home screen too.
        var message = Util.ShowMessage("welcome back", 0, true);
        Assert.NotNull(message);
        Assert.Same(HomeManager.instance.transform, message.transform.parent);
        Assert.False(GameController.controller.IsAlive());
        Assert.Equal(before + expected + claimed, Configuration.instance.diamonds);
    }

    /// <summary>Steps frames back to back until the condition holds or <paramref name="seconds"/> of wall time pass.</summary>
    private bool StepFlatOut(Func<bool> condition, double seconds = 30)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds) return false;
            run.Step();
        }
        return true;
    }

    [Fact]
    public void A_fresh_start_loads_the_first_built_in_song_and_plays_it()
    {
        GameBootstrap.Start(new LaunchOptions { Headless = true, Autoplay = true, DataFolder = DataDir });

        // While the song loads, the longest frames the clock takes: copying the built-in song and
        // opening its music must still be given the wall time they need.
        Assert.True(StepFlatOut(() => SceneFader.instance.IsAlive() && SceneFader.instance.loadingSong != null), "no song load began");
        run.Source.FrameDelta = Clock.MaxFrameDelta;
        Assert.True(StepFlatOut(() => InPlayScene() || Util.lastMessage != null), "the play scene did not open");
        run.Source.FrameDelta = 1f / 60f;
        Assert.True(StepFlatOut(() => SettledInPlay() || Util.lastMessage != null), "the play scene did not settle");
        Assert.Null(Util.lastMessage);
        Assert.False(HasEvent("get_mp3_fail"));
        var song = NotesManager.instance.song;
        Assert.Contains(song.path, SongFiles.alreadySongs);
        Assert.True(File.Exists(Path.Combine(DataDir, song.path)));

        var gc = GameController.controller;
        var size = run.Source.WindowSize;
        run.Tap(new Vector2(size.X / 2f, size.Y / 2f));
        Assert.Equal(GameStatus.LIVE, gc.game);
        Assert.True(StepFlatOut(() => gc.landingCount >= 20 || gc.game != GameStatus.LIVE), "the run did not go on");
        Assert.Equal(GameStatus.LIVE, gc.game);
        Assert.Equal(20, gc.perfectCountMax);
    }

    [Fact]
    public void Remote_values_from_a_file_that_take_real_time_to_arrive_are_those_the_game_loads_with()
    {
        string file = Path.Combine(root, "remote.json");
        File.WriteAllText(file, "{\"Diamond_Init\": 77}");
        GameBootstrap.Start(new LaunchOptions { Headless = true, Autoplay = true, DataFolder = DataDir, RemoteConfig = file });
        var loading = LoadingScript.instance;
        run.Source.FrameDelta = Clock.MaxFrameDelta;

        Assert.True(StepFlatOut(() => Configuration.instance.IsAlive() && Configuration.instance.gameloaded), "the game did not load");

        Assert.False(loading.fallbackUsed);
        Assert.Equal(77, RemoteConfig.instance.Diamond_Init);
        // A first start gives the remote starting diamonds (and 20 more while the daily gift is off).
        Assert.Equal(RemoteConfig.instance.DailyGift_Enable ? 77 : 97, Configuration.instance.diamonds);
    }
}
