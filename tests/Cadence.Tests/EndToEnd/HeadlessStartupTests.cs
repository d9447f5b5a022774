using System.Diagnostics;
using System.Numerics;
using Cadence.Engine;
using Cadence.Game;
using Cadence.Tests.Core.SceneFlow;
using Xunit;

namespace Cadence.Tests.EndToEnd;

/// <summary>
/// The program's start-up path headless, on a fresh data folder, with frames stepped as fast as
/// the machine runs them (as <c>--headless</c> does): every fixed 1/60 s frame passes in far less
/// wall time, so copying the built-in song, opening its music and fetching the remote values take
/// many frames each, and no limit on that work may count frames.
/// </summary>
public sealed class HeadlessStartupTests : SceneFlowFixture
{
    private string DataDir => Path.Combine(root, "data");

    public HeadlessStartupTests()
    {
        SceneFader.Steps = new GameSongLoadSteps();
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
        Assert.True(StepFlatOut(() => SceneManager.ActiveSceneName == "Theme0" || Util.lastMessage != null), "the play scene did not open");
        run.Source.FrameDelta = 1f / 60f;
        Assert.True(StepFlatOut(() => Settled("Theme0") || Util.lastMessage != null), "the play scene did not settle");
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
