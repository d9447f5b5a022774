using Xunit;
using Cadence.Engine;
using Cadence.Engine.Hosting;
using System.Numerics;
using Cadence.Engine.Storage;
using Cadence.Engine.UI;
using Cadence.Game;
using Cadence.Game.PlatformServices;

namespace Cadence.Tests.Core.SceneFlow;

/// <summary>The start-up scene "Init" as the program starts it, stepped headless.</summary>
public sealed class StartupTests : SceneFlowFixture
{
    private string DataDir => Path.Combine(root, "data");

    private void Launch(string song = null)
    {
        GameBootstrap.Start(new LaunchOptions { Headless = true, DataFolder = DataDir, Song = song });
        Assert.Equal("Init", SceneManager.ActiveSceneName);
    }

    /// <summary>
    /// Writes killed half-way leave their temporary files behind; the next start removes those of
    /// dead writers (or very old ones), and keeps everything else, a live writer's included.
    /// </summary>
    [Fact]
    public void Start_up_removes_temporary_files_of_interrupted_writes_and_nothing_else()
    {
        string cache = Path.Combine(DataDir, "cache");
        Directory.CreateDirectory(Path.Combine(cache, "songs"));
        int live = Environment.ProcessId;
        // Process ids above the kernel's largest (2^22) belong to no process.
        string[] stale =
        {
            Path.Combine(DataDir, "prefs.json.4194999.0a1b2c3d.tmp"),
            Path.Combine(DataDir, "PlayerData.data.5000000.ffffffff.tmp"),
            Path.Combine(cache, "songs", "a.mp3.4999999.12345678.tmp"),
            Path.Combine(DataDir, "LocalConfig.json.1.00000000.tmp"), // pid 1 runs, but this write is hours old
        };
        string[] kept =
        {
            Path.Combine(DataDir, "notes.tmp"),
            Path.Combine(DataDir, "prefs.json.4194999.tmp"),
            Path.Combine(DataDir, "prefs.json." + live + ".0a1b2c3d.tmp"),   // this process's own
            Path.Combine(DataDir, "songlocal.csv.1.0a1b2c3d.tmp"),          // a running writer's fresh one
            Path.Combine(DataDir, "prefs.json.4194999.0A1B2C3D.tmp.bad"),
        };
        foreach (string f in stale.Concat(kept)) File.WriteAllText(f, "partial");
        File.SetLastWriteTimeUtc(stale[3], DateTime.UtcNow.AddHours(-3));

        Launch();

        Assert.All(stale, f => Assert.False(File.Exists(f), f));
        Assert.All(kept, f => Assert.True(File.Exists(f), f));
    }

    /// <summary>A data folder that cannot be written is said once on standard error and once in a message popup, naming the folder.</summary>
    [Fact]
    public void A_data_folder_that_is_a_file_is_told_to_the_player_once()
    {
        var lines = new List<string>();
        StorageWarning.ErrorLine = lines.Add;
        Directory.Delete(DataDir, true);
        File.WriteAllText(DataDir, "not a folder");

        Launch();
        string line = Assert.Single(lines);
        Assert.Contains("progress cannot be saved", line);
        Assert.Contains(DataDir, line);

        // Other messages (a song that cannot be copied there) may come first.
        Assert.True(StepUntil(() => ShowsMessageNaming(DataDir)));
        Assert.NotEqual(InitScene.Name, SceneManager.ActiveSceneName);
        Assert.StartsWith(LocalizationManager.GetLocalizedValue(StorageWarning.MessageKey), MessagePopup.instance.text);
        Assert.StartsWith("Progress cannot be saved", MessagePopup.instance.text);

        // Later failing saves add nothing.
        MessagePopup.instance.CloseSelf();
        PlayerPrefs.SetInt("probe", 1);
        PlayerPrefs.Save();
        StepSeconds(2f);
        Assert.Single(lines);
        Assert.False(MessagePopup.instance.IsAlive());
    }

    [Fact]
    public void A_save_that_starts_failing_later_is_told_to_the_player()
    {
        var lines = new List<string>();
        StorageWarning.ErrorLine = lines.Add;
        Launch();
        Assert.True(StepUntil(() => SettledInPlay()));
        Assert.Empty(lines);

        // The preference file's place is taken by a folder: every write of it now fails. A write
        // still under way on the worker would put the file back between the two steps.
        ((FilePrefStore)PlayerPrefs.Store).WaitForWrites();
        string prefs = Path.Combine(DataDir, FilePrefStore.FileName);
        File.Delete(prefs);
        Directory.CreateDirectory(prefs);
        PlayerPrefs.SetInt("probe", 2);
        // The game's store writes at the end of the frame, on a worker.
        run.Step();
        ((FilePrefStore)PlayerPrefs.Store).WaitForWrites();

        Assert.Contains(DataDir, Assert.Single(lines));
        Assert.True(StepUntil(() => ShowsMessageNaming(DataDir)));
    }

    /// <summary>True while a message naming <paramref name="text"/> is open; any other message is closed as a player would.</summary>
    private static bool ShowsMessageNaming(string text)
    {
        var popup = MessagePopup.instance;
        if (!popup.IsAlive() || popup.IsClosing) return false;
        if (popup.text.Contains(text, StringComparison.Ordinal)) return true;
        popup.CloseSelf();
        return false;
    }

    [Fact]
    public void The_first_run_grants_35_diamonds_schedules_four_reminders_and_plays_the_first_open_song_as_tutorial()
    {
        Launch();
        Assert.True(StepUntil(() => SettledInPlay()));

        var config = Configuration.instance;
        Assert.True(config.gameloaded);
        Assert.Equal(35, config.diamonds);
        Assert.Equal(35, PlayerPrefs.GetInt("diamonds", 0));
        Assert.Equal(0, PlayerPrefs.GetInt("intro", 1));
        Assert.Equal(1, PlayerPrefs.GetInt("SetupNotification", 0));
        Assert.Equal(60, Time.targetFrameRate);

        Assert.Equal(new[] { 1, 2, 3, 4 }, notifications.Scheduled.Select(n => n.Id));
        Assert.Equal(new[] { 1.0, 3.0, 6.0, 9.0 }, notifications.Scheduled.Select(n => n.FireAfter.TotalDays));
        Assert.Equal(new double?[] { null, 9.0, 9.0, 9.0 }, notifications.Scheduled.Select(n => n.RepeatEvery?.TotalDays));
        Assert.All(notifications.Scheduled, n => Assert.Equal("Cadence", n.Title));
        Assert.True(notifications.Initialized);

        var firstOpen = SongManager.instance.songs.Values.First(s => s.type == "OPEN");
        Assert.Same(firstOpen, steps.Checked.Single());
        Assert.Equal(SONG_MODE.NORMAL, firstOpen.currentMode);
        Assert.Equal("tutorial", AnalyticHelper.song_start_source);
        Assert.Equal(firstOpen.path, PlayerPrefs.GetString("current_song", ""));
    }

    [Fact]
    public void A_headless_start_without_autoplay_ends_with_one_line_once_its_run_waits_at_the_start_overlay()
    {
        var output = new StringWriter();
        var previous = Console.Out;
        Console.SetOut(output);
        try
        {
            Launch();
            Assert.True(StepUntil(() => SettledInPlay()));
            run.Step(3);
        }
        finally { Console.SetOut(previous); }
        Assert.Equal(GameStatus.DIE, GameController.controller.game);
        Assert.Equal(UnstartedRunReport.Line, UnstartedRunReport.LastLine);
        Assert.Contains(UnstartedRunReport.Line + Environment.NewLine, output.ToString());
        Assert.True(GameHost.QuitRequested);
    }

    [Fact]
    public void A_later_start_goes_home_without_gifts_reminders_or_tutorial()
    {
        Launch();
        Assert.True(StepUntil(() => SettledInPlay()));
        Configuration.instance.SetDiamonds(7);
        // The first run counts as done once the game has loaded, even when the player quits
        // during the tutorial run, as here.
        Assert.Equal(0, PlayerPrefs.GetInt("intro", 1));
        // The game's store writes at the frame's end or on quit; this process quits.
        World.Current.SendApplicationQuit();

        // The process starts again over the same data folder.
        run = new HeadlessRunner();
        var later = new LocalNotificationService();
        NotificationServices.Service = later;
        steps.Checked.Clear();
        Launch();
        Assert.True(StepUntil(() => Settled("Home")));

        Assert.False(Configuration.instance.isTutorial);
        Assert.Equal(7, Configuration.instance.diamonds);
        // No first-run reminder; the only notification is the next push song's, which the home
        // list's first build announces.
        Assert.Equal(new[] { 5 }, later.Scheduled.Select(n => n.Id));
        Assert.Empty(steps.Checked);
        // The home's song list shows the catalogue; a tap on a row's play button starts that song.
        string path = SongManager.instance.songs.Keys.First();
        var item = SongList.instance.GetSongObjectById(path).GetComponent<SongItem>();
        run.TapOn(item.playButton.transform);
        Assert.True(StepUntil(() => SettledInPlay()));
        Assert.Equal(path, steps.Checked.Single().path);
    }

    [Fact]
    public void Every_start_up_service_is_a_single_instance_kept_across_scenes()
    {
        Launch();
        Assert.True(StepUntil(() => SettledInPlay()));
        var config = Configuration.instance;
        var fader = SceneFader.instance;
        var songs = SongManager.instance;
        var ads = AdsManager.instance;
        Assert.True(ads.IsAlive(), "the start-up scene made no ad manager");
        Assert.NotNull(ads.adn);

        // A developer reset reloads "Init": the live services stay, the new copies remove themselves.
        run.World.Scenes.LoadScene("Init");
        run.Step(3);
        Assert.Same(config, Configuration.instance);
        Assert.Same(fader, SceneFader.instance);
        Assert.Same(songs, SongManager.instance);
        Assert.Single(GameObject.FindObjectsOfType<SceneFader>());
        Assert.Single(GameObject.FindObjectsOfType<Configuration>());
        Assert.Same(ads, AdsManager.instance);
        Assert.Single(GameObject.FindObjectsOfType<AdsManager>());
        Assert.Same(fader, Util.SceneChanger);
    }

    [Fact]
    public void A_configuration_load_that_never_ends_is_ended_by_the_loading_screen_after_seven_seconds_once()
    {
        var remote = new FakeRemoteConfigService();
        RemoteConfig.Service = remote;
        var wall = new ManualWallClock(run.World);
        Launch();
        var loading = LoadingScript.instance;

        StepSeconds(20f); // headless frames run far ahead of the fetch: they must not count
        wall.Advance(6.8);
        run.Step();
        Assert.True(remote.HasPendingFetch);
        Assert.False(RemoteConfig.loaded);
        Assert.Equal("Init", SceneManager.ActiveSceneName);

        wall.Advance(0.4);
        run.Step();
        Assert.True(RemoteConfig.loaded);
        Assert.True(loading.fallbackUsed);
        Assert.Equal(1, SongManager.ProcessSongListCalls);
        Assert.False(SongManager.LastProcessIsNew);

        // The late answer updates values but the end of the load is not run again.
        remote.CompleteSuccess(new Dictionary<string, string> { ["Diamond_Init"] = "99" });
        Assert.True(StepUntil(() => SettledInPlay()));
        Assert.Equal(1, SongManager.ProcessSongListCalls);
    }

    [Fact]
    public void A_configuration_load_that_ended_in_time_is_not_ended_again_by_the_loading_screen()
    {
        var remote = new FakeRemoteConfigService();
        RemoteConfig.Service = remote;
        InitScene.LoadingTime = 9f; // the screen stays past the fallback time
        Launch();
        var loading = LoadingScript.instance;
        StepSeconds(1f);
        remote.CompleteSuccess(new Dictionary<string, string>());
        Assert.True(RemoteConfig.loaded);

        StepSeconds(8.5f);
        Assert.False(loading.fallbackUsed);
        Assert.Equal(1, SongManager.ProcessSongListCalls);
        Assert.True(SongManager.LastProcessIsNew);
    }

    /// <summary>A window that records what each picture it was asked for showed.</summary>
    private sealed class PictureRecorder : IFrameSource
    {
        public readonly List<(int loadingScreens, bool servicesBuilt)> Pictures = new();
        public Vector2 WindowSize => new(540, 960);
        public bool ShouldQuit => false;
        public float BeginFrame(InputFrame input) => 1f / 60f;
        public bool? PauseChanged => null;
        public bool? FocusChanged => null;
        public void Render(World world) =>
            Pictures.Add((GameObject.FindObjectsOfType<LoadingScript>().Length, Configuration.instance.IsAlive()));
        public bool SaveScreenshot(string path) => false;
        public void Close() { }
    }

    /// <summary>
    /// A window's first picture is the loading screen, drawn before the start-up builds its services;
    /// the start-up scene then holds one live loading screen, the one drawn first gone.
    /// </summary>
    [Fact]
    public void A_window_shows_the_loading_screen_before_the_services_are_built_and_keeps_one_screen()
    {
        var window = new PictureRecorder();
        GameBootstrap.ShowFirstPicture(window);
        GameBootstrap.Start(new LaunchOptions { Headless = true, DataFolder = DataDir });
        Assert.Equal(new[] { (1, false) }, window.Pictures);
        run.Step();
        var live = Assert.Single(GameObject.FindObjectsOfType<LoadingScript>());
        Assert.Same(live, LoadingScript.instance);
        Assert.True(Configuration.instance.IsAlive());
        // The home's pictures are painted ahead from the first picture on; the load waits for them.
        Assert.True(StepUntilReal(() => Configuration.instance.gameloaded, 20_000));
    }

    [Fact]
    public async Task The_loading_screens_pictures_painted_ahead_are_the_ones_it_shows_each_made_once()
    {
        var painter = InitScene.PaintLoadingScreenAhead();
        // Asked for meanwhile on other threads, as the first picture may: one picture each, for all.
        var asks = Enumerable.Range(0, 8).Select(_ => Task.Run(() => (InitScene.GradientTexture(), InitScene.SoftGlowTexture()))).ToArray();
        await painter.WaitAsync(TimeSpan.FromSeconds(60));
        var got = await Task.WhenAll(asks).WaitAsync(TimeSpan.FromSeconds(60));
        var (gradient, glow) = (InitScene.GradientTexture(), InitScene.SoftGlowTexture());
        Assert.All(got, pair =>
        {
            Assert.Same(gradient, pair.Item1);
            Assert.Same(glow, pair.Item2);
        });
        var screen = InitScene.BuildLoadingScreen();
        Assert.Same(gradient, screen.GetComponent<RawImage>().texture);
        Assert.Same(UiSprites.Circle(256), screen.ball.GetComponent<Image>().sprite);
        Assert.Same(UiSprites.Ring(256, 0.08f), screen.pulseRing.sprite);
    }

    [Fact]
    public void The_game_load_waits_for_the_least_loading_time()
    {
        InitScene.LoadingTime = 2f;
        Launch();
        StepSeconds(1.9f);
        Assert.True(RemoteConfig.loaded);          // the local stand-in answered long ago
        Assert.False(Configuration.instance.gameloaded);
        StepSeconds(0.2f);
        Assert.True(Configuration.instance.gameloaded);
    }

    [Fact]
    public void The_game_load_waits_for_the_pictures_painted_ahead_but_never_more_than_a_few_seconds_of_wall_time()
    {
        var painter = new TaskCompletionSource();
        Cadence.Game.Menus.ArtAhead.UseForTests(painter.Task);
        var wall = new ManualWallClock(run.World);
        InitScene.LoadingTime = 1f;
        Launch();
        StepSeconds(1.2f);
        Assert.False(Configuration.instance.gameloaded);
        // Headless frames run ahead of the painter: only the wall clock ends the wait.
        StepSeconds(20f);
        Assert.False(Configuration.instance.gameloaded);
        wall.Advance(Cadence.Game.Menus.ArtAhead.MaxWaitSeconds + 0.1);
        run.Step();
        Assert.True(Configuration.instance.gameloaded);
        painter.SetResult();
    }

    [Fact]
    public void The_game_load_goes_on_as_soon_as_the_pictures_are_painted()
    {
        var painter = new TaskCompletionSource();
        Cadence.Game.Menus.ArtAhead.UseForTests(painter.Task);
        InitScene.LoadingTime = 1f;
        Launch();
        StepSeconds(1.2f);
        Assert.False(Configuration.instance.gameloaded);
        painter.SetResult();
        // The home's first cards are painted on a worker of their own once the catalogue is read.
        Assert.True(SpinWait.SpinUntil(() => Cadence.Game.Menus.ArtAhead.Ready, 10_000));
        run.Step();
        Assert.True(Configuration.instance.gameloaded);
    }

    /// <summary>
    /// Where the painter runs, the cards of the rows the home opens with are painted behind the
    /// loading screen, pixel for pixel as the rows would paint them, and the home paints none.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_homes_first_rows_show_cards_painted_behind_the_loading_screen(bool painterRuns)
    {
        Directory.CreateDirectory(DataDir);
        File.WriteAllText(Path.Combine(DataDir, "prefs.json"), "{\"intro\":{\"t\":\"i\",\"v\":0}}");
        if (painterRuns) Cadence.Game.Menus.ArtAhead.UseForTests(Task.CompletedTask);
        Launch();
        // The loading screen waits for the cards' worker, which needs real time.
        Assert.True(StepUntilReal(() => Settled("Home"), 3000));

        var shown = SongList.instance.songItemsRaw
            .Where(r => r.i != null && SongManager.instance.songs.ContainsKey(r.i.path))
            .Select(r => (song: r.i, row: SongList.instance.GetSongObjectById(r.i.path)?.GetComponent<SongItem>()))
            .Where(p => p.row != null && p.row.gameObject.ActiveInHierarchy)
            .ToList();
        Assert.True(shown.Count >= 3, "the home shows " + shown.Count + " catalogue rows");
        foreach (var (song, row) in shown)
        {
            string id = !string.IsNullOrEmpty(song.card) ? song.card : song.path;
            var expected = SongCardArt.Paint(id, SongCardArt.Initials(string.IsNullOrWhiteSpace(song.artist) ? song.name : song.artist), true, out _);
            Assert.Equal(expected.Pixels, row.imgBg.sprite.texture.Pixels);
        }
        if (painterRuns) Assert.Equal(0, SongCards.instance.paintedOnDemand);
        else Assert.Equal(shown.Count, SongCards.instance.paintedOnDemand);
    }

    [Fact]
    public void A_song_asked_for_at_launch_is_played_straight_away_even_on_a_first_run()
    {
        Launch(song: "Paper Skyline");
        Assert.True(StepUntil(() => SettledInPlay()));
        Assert.Equal("cadence_paper_skyline.mp3", steps.Checked.Single().path);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(500)]
    public void A_locked_song_asked_for_at_launch_plays_without_being_unlocked_or_charged(int balance)
    {
        const string locked = "cadence_pocket_rocket.mp3";
        Launch(song: "Pocket Rocket");
        Assert.True(StepUntil(() => Configuration.instance.IsAlive() && Configuration.instance.gameloaded));
        Configuration.instance.SetDiamonds(balance);

        Assert.True(StepUntil(() => SettledInPlay() || NeedDiamonds.instance.IsAlive()));

        Assert.False(NeedDiamonds.instance.IsAlive());
        Assert.True(InPlayScene());
        Assert.Equal(locked, steps.Checked.Single().path);
        Assert.Equal(balance, Configuration.instance.diamonds);
        Assert.False(PlayerPrefs.HasKey(locked));
        Assert.Equal(SONGTYPE.LOCK, SongManager.instance.songs[locked].savedType);

        // The next load of the song is the player's own: the price applies again.
        Configuration.instance.SetDiamonds(0);
        Util.GoToGamePlay(SongManager.instance.songs[locked]);
        Assert.True(NeedDiamonds.instance.IsAlive());
    }

    [Fact]
    public void A_tapped_reminder_is_reported_with_its_id()
    {
        Launch();
        run.Step(3);
        notifications.SimulateTap(3);
        run.Step();
        var e = events.Single(x => x.name == "Notifications_Click");
        Assert.Equal("3", e.p["item_id"]);
    }
}
