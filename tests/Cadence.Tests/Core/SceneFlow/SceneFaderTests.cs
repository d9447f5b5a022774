/*
 * Checks the screen fade that carries the game from scene to scene, including the way into a song.
 * Util.GoToGamePlay or FadeTo starts a change; for a song the fader checks the files, loads the
 * music, builds the notes, takes the price and then builds the theme's scene behind a dark cover.
 * The scripted steps object stands in for downloads and music, and the built list records the
 * scenes made. Frames advance only when a test steps them, and a ManualWallClock separates wall
 * time from frame time for the timeouts.
 */
using Xunit;
using Cadence.Engine;
using Cadence.Engine.Storage;
using Cadence.Game;
using Cadence.Game.Play.Themes;

namespace Cadence.Tests.Core.SceneFlow;

public sealed class SceneFaderTests : SceneFlowFixture
{
    private readonly List<string> built = new();
    private readonly Configuration config;
    private readonly SceneFader fader;

    public SceneFaderTests()
    {
        foreach (string name in new[] { "Home", "Theme0", "Theme3", "Other" })
        {
            string n = name;
            run.World.Scenes.Register(n, () =>
            {
                built.Add(n);
                var canvas = GameObject.CreateUI("UICanvas");
                // Only the home scene gets a HomeManager; the others are bare canvases, enough to
                // see which one was built.
                if (n == "Home") canvas.AddComponent<HomeManager>();
            });
        }
        config = new GameObject("Configuration").AddComponent<Configuration>();
        fader = SceneFader.Create();
        run.Step();
        run.World.Scenes.LoadImmediate("Home");
        // The fade-in of the first scene has to finish, because a request made while it runs would
        // be dropped. The list is then cleared so that it holds only what the test itself causes.
        Assert.True(StepUntil(() => !fader.IsCanvasShown));
        built.Clear();
    }

    /// <summary>An open song of the catalogue (the download and load events are only sent for catalogue songs).</summary>
    private static Song OpenSong(string path = "a.mp3")
    {
        var song = new Song(path, "Song " + path, 120f, 0f, 0, "OPEN", 0) { theme = 0 };
        var catalogue = SongManager.instance;
        if (!catalogue.IsAlive())
        {
            var go = new GameObject("SongManager");
            // The catalogue has to outlive the scene change that the tests go on to make.
            EngineObject.DontDestroyOnLoad(go);
            catalogue = go.AddComponent<SongManager>();
        }
        catalogue.songs[path] = song;
        return song;
    }

    private static Song LockedSong(int price) =>
        new("locked.mp3", "Locked", 120f, 0f, price, "LOCK", 0) { theme = 0, savedType = SONGTYPE.LOCK };

    /// <summary>
    /// The scene becomes active while the cover is still up, so the end of the animation is part of
    /// the condition.
    /// </summary>
    private bool InScene(string name) => SceneManager.ActiveSceneName == name && !fader.isAnimated;

    /// <summary>
    /// Rounding means that 0.999 already reads 100% before the work is complete.
    /// </summary>
    [Theory]
    [InlineData(0.3f, "30%")]
    [InlineData(0.45f, "45%")]
    [InlineData(0.125f, "12%")]  // 12.5 goes to the even neighbour
    [InlineData(0.445f, "44%")]  // 0.445 as a float is just below 44.5
    [InlineData(0.135f, "14%")]  // 13.5 goes to the even neighbour
    [InlineData(0.999f, "100%")]
    [InlineData(0f, "0%")]
    [InlineData(1f, "100%")]
    public void Progress_text_rounds_to_the_nearest_whole_percent_with_halves_to_even(float progress, string expected)
    {
        Assert.Equal(expected, SceneFader.ProgressText(progress));
    }

    [Fact]
    public void The_download_bar_never_moves_backwards()
    {
        var song = OpenSong();
        steps.Check = s => true; // a download started and runs
        Util.GoToGamePlay(song);
        Assert.True(fader.IsWaitingForDownload);

        var shown = new List<string>();
        // The dip to 0.2 is the point: the bar holds 30% until the progress passes it.
        foreach (float p in new[] { 0.3f, 0.2f, 0.5f })
        {
            steps.Progress = p;
            run.Step();
            shown.Add(fader.percent.text);
        }
        Assert.Equal(new[] { "30%", "30%", "50%" }, shown);
        Assert.Equal(0.5f, fader.loadingProgress.fillAmount, 4);
    }

    /// <summary>
    /// The frame that builds the new scene shows the whole cover (the window leaves a world it
    /// cannot show undrawn), so the new scene is first drawn in a frame of its own.
    /// </summary>
    [Fact]
    public void The_frame_that_builds_the_new_scene_shows_the_whole_cover_and_the_fade_in_starts_after_it()
    {
        fader.FadeTo("Other", null);
        Assert.True(StepUntil(() => built.Count == 1));
        Assert.True(fader.IsCanvasShown);
        Assert.Equal(1f, fader.img.color.a);

        // One step later the cover has begun to thin but is not gone, so the fade started only
        // after the frame that built the scene.
        run.Step();
        Assert.InRange(fader.img.color.a, 0.01f, 0.999f);
        Assert.True(StepUntil(() => InScene("Other")));
    }

    /// <summary>
    /// A window still putting the new scene's pictures on the GPU keeps the whole cover up for
    /// them, a few frames at most, so they go up before the scene shows rather than as it does.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(2, 3)]
    [InlineData(50, 1 + SceneFader.MaxFramesHeldForUploads)]
    public void The_whole_cover_stays_while_the_window_still_uploads_the_new_scenes_pictures(int framesPending, int framesCovered)
    {
        int asked = 0;
        // Answers "still uploading" for the first framesPending questions. With 2 pending, the
        // cover stays for the build frame and two more, three in all; with 50, the limit ends the
        // wait.
        Cadence.Engine.Rendering.GpuUploads.Pending = () => ++asked <= framesPending;
        try
        {
            fader.FadeTo("Other", null);
            Assert.True(StepUntil(() => built.Count == 1));
            int covered = 0;
            // The bound of 20 frames keeps a cover that never lifts from hanging the test.
            for (int frame = 0; frame < 20 && fader.img.color.a >= 1f; frame++)
            {
                covered++;
                run.Step();
            }
            Assert.Equal(framesCovered, covered);
            Assert.True(StepUntil(() => InScene("Other")));
        }
        finally { Cadence.Engine.Rendering.GpuUploads.Pending = null; }
    }

    [Fact]
    public void A_request_made_while_a_change_is_under_way_is_dropped_not_queued()
    {
        // The first request wins; the two after it leave no trace, even 60 frames after the change
        // has ended.
        fader.FadeTo("Theme0", null);
        fader.FadeTo("Other", null);
        Util.GoHome();
        Assert.True(StepUntil(() => InScene("Theme0")));
        run.Step(60);

        Assert.Equal("Theme0", SceneManager.ActiveSceneName);
        Assert.Equal(new[] { "Theme0" }, built);
    }

    /// <summary>
    /// With the painter working ahead (a window run), the pictures of the theme a song goes to are
    /// painted on a worker once the change begins, and its scene is built only when they are,
    /// behind the dark screen; no other theme is painted.
    /// </summary>
    [Fact]
    public void A_change_to_a_play_scene_paints_only_its_themes_pictures_and_waits_for_them_behind_the_fade()
    {
        var wall = new ManualWallClock(run.World);
        // The menu art counts as painted already, so only the theme's own painter can hold the
        // change back.
        Cadence.Game.Menus.ArtAhead.UseForTests(Task.CompletedTask);
        var painter = new TaskCompletionSource();
        ThemeArt.UseForTests(3, painter.Task);
        var song = OpenSong();
        song.theme = 3;

        Util.GoToGamePlay(song);
        // Three seconds of frames pass while the wall clock stands still, so the wait can't run
        // out here and only the painter can release it.
        StepSeconds(3f);
        Assert.Empty(built);
        Assert.Equal(1f, fader.img.color.a);
        painter.SetResult();
        Assert.True(StepUntil(() => InScene("Theme3")));
        Assert.Equal(new[] { "Theme3" }, built);
        Assert.Equal(new[] { 3 }, ThemeArt.ThemesAhead());

        // A theme not painted yet: its own painter is the one started, and the scene waits for it.
        var other = OpenSong("b.mp3");
        Util.GoToGamePlay(other);
        // Waits in real time, because this painter runs on a worker thread that stepped frames
        // don't speed up.
        Assert.True(StepUntilReal(() => InScene("Theme0"), 20_000));
        Assert.Equal(new[] { 0, 3 }, ThemeArt.ThemesAhead().Order());
        Assert.True(ThemeArt.PaintedAhead(0));
    }

    /// <summary>A painter that never ends holds the change back only a few seconds of wall time.</summary>
    [Fact]
    public void A_theme_painter_that_hangs_delays_its_scene_only_a_few_seconds()
    {
        var wall = new ManualWallClock(run.World);
        Cadence.Game.Menus.ArtAhead.UseForTests(Task.CompletedTask);
        // This task is never completed, so only the wall-clock limit can let the scene through.
        ThemeArt.UseForTests(3, new TaskCompletionSource().Task);
        var song = OpenSong();
        song.theme = 3;

        Util.GoToGamePlay(song);
        StepSeconds(3f);
        Assert.Empty(built);
        wall.Advance(Cadence.Game.Menus.ArtAhead.MaxWaitSeconds + 0.1);
        Assert.True(StepUntil(() => InScene("Theme3")));
    }

    [Fact]
    public void A_request_during_a_song_download_is_dropped_and_the_song_still_opens()
    {
        var song = OpenSong();
        steps.Check = s => true;
        Util.GoToGamePlay(song);
        run.Step(5);
        Util.GoHome();
        fader.FadeTo("Other", null);
        run.Step(5);
        // Ends the download wait. The scene that follows must be the song's, which shows that the
        // two dropped requests did not replace it.
        song.download_state = CONTENT_STATE.READY;

        Assert.True(StepUntil(() => InScene("Theme0")));
        Assert.Equal(new[] { "Theme0" }, built);
    }

    [Fact]
    public void The_music_of_a_song_whose_files_are_there_loads_while_the_screen_fades_out()
    {
        var song = OpenSong("cadence_x.mp3");
        // Keeps the load unfinished, so the test can see that it was asked for during the fade and
        // not after it.
        steps.MusicReadyNow = false;
        Util.GoToGamePlay(song);
        run.Step(3);
        Assert.True(fader.img.color.a < 1f);          // still fading
        Assert.Single(steps.MusicLoads);

        steps.MusicReadyNow = true;
        Assert.True(StepUntil(() => InScene("Theme0")));
        // Still one load: the step after the fade waits for the one under way and doesn't start
        // another.
        Assert.Single(steps.MusicLoads);
    }

    [Fact]
    public void A_song_whose_files_are_there_fades_out_loads_the_music_builds_notes_records_it_and_opens_the_play_scene()
    {
        var song = OpenSong("cadence_x.mp3");
        Util.GoToGamePlay(song);
        Assert.True(fader.isAnimated);
        // Input is blocked from the request until the cover has gone, so that taps can't start
        // anything in between.
        Assert.True(Input.blocked);
        run.Step(3);
        Assert.True(fader.img.color.a > 0f);          // fading to opaque
        Assert.False(fader.loadingBar.ActiveSelf);    // no download, no bar

        Assert.True(StepUntil(() => InScene("Theme0")));
        Assert.Equal(new[] { "Theme0" }, built);
        Assert.Single(steps.MusicLoads);
        Assert.Equal(1, steps.NoteBuilds);
        Assert.Equal("cadence_x.mp3", PlayerPrefs.GetString("current_song", ""));
        Assert.Equal("cadence_x.mp3", CoreData.GetPlayerData().GetRecentSongs()[0].path);
        Assert.True(HasEvent("song_click"));
        Assert.True(HasEvent("get_mp3_success"));
        Assert.True(HasEvent("song_loaded"));

        // The new scene fades in and input is free again.
        Assert.True(StepUntil(() => !fader.IsCanvasShown, 120));
        Assert.False(Input.blocked);
    }

    [Theory]
    [InlineData("HTTP 404")]
    [InlineData(null)] // mirrors used up: FAILED with no error text
    public void A_failed_download_ends_the_step_with_the_failure_message(string errorText)
    {
        var song = OpenSong();
        steps.Check = s => true;
        Util.GoToGamePlay(song);
        run.Step(10);
        Assert.True(fader.isAnimated);

        // Failure can show in two ways, an error text or a FAILED state without one. The second is
        // reported as "Failed" in the event.
        if (errorText != null) steps.Error = errorText;
        else song.download_state = CONTENT_STATE.FAILED;
        run.Step(2);

        // A failure has to undo all that the request set up: the animation, the cover and the
        // input block. The home scene is never left.
        Assert.False(fader.isAnimated);
        Assert.False(fader.IsCanvasShown);
        Assert.False(Input.blocked);
        Assert.Equal("DOWNLOAD_FAILED", Util.lastMessage);
        Assert.True(HasEvent("get_mp3_fail", errorText ?? "Failed"));
        run.Step(30);
        Assert.Equal("Home", SceneManager.ActiveSceneName);
        Assert.Empty(built);
        Assert.Empty(steps.MusicLoads);
    }

    [Fact]
    public void Files_that_never_become_ready_fail_after_five_seconds_of_wall_time_whatever_the_frames_do()
    {
        var wall = new ManualWallClock(run.World);
        var song = OpenSong();
        // The check resets the state and returns false each time, so the files are neither
        // downloading nor ready.
        steps.Check = s => { s.download_state = CONTENT_STATE.NONE; return false; }; // a copy that never completes
        // With game time stopped, a timeout that counted scaled time would never come.
        Time.timeScale = 0f;
        Util.GoToGamePlay(song);

        StepSeconds(30f); // headless frames run far ahead of the copy: they must not count
        Assert.True(fader.isAnimated);
        // 4.5 seconds are inside the five-second limit; the extra second below makes 5.5 and ends
        // the wait.
        wall.Advance(4.5);
        run.Step();
        Assert.True(fader.isAnimated);
        wall.Advance(1);
        run.Step();
        StepSeconds(1f);

        Assert.False(fader.isAnimated);
        Assert.True(HasEvent("get_mp3_fail", "OverTime"));
        Assert.Equal("DOWNLOAD_FAILED", Util.lastMessage);
        Assert.Equal("Home", SceneManager.ActiveSceneName);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Music_that_never_loads_fails_after_five_seconds_of_wall_time_whatever_the_frames_do(bool localSong)
    {
        var wall = new ManualWallClock(run.World);
        var song = OpenSong("own/track.mp3");
        // The wait and the limit are the same for a player's own file, but its message names the
        // song instead of reporting a failed download.
        steps.Local = localSong;
        steps.MusicReadyNow = false;
        Time.timeScale = 0f;
        Util.GoToGamePlay(song);

        StepSeconds(30f);
        Assert.True(fader.isAnimated);
        wall.Advance(4.5);
        run.Step();
        Assert.True(fader.isAnimated);
        wall.Advance(1);
        run.Step();

        Assert.False(fader.isAnimated);
        Assert.Equal(localSong ? "CANT_LOAD_SONG: own/track.mp3" : "DOWNLOAD_FAILED", Util.lastMessage);
        Assert.Equal(0, steps.NoteBuilds);
        Assert.Empty(built);
    }

    [Fact]
    public void An_empty_note_list_fails_the_step()
    {
        // Zero notes count as a failure, since there would be nothing to play; the scene must not
        // be built.
        steps.NotesBuilt = 0;
        Util.GoToGamePlay(OpenSong());
        Assert.True(StepUntil(() => !fader.isAnimated, 200));
        Assert.Equal("DOWNLOAD_FAILED", Util.lastMessage);
        Assert.Empty(built);
    }

    /// <summary>
    /// The price may use up the balance exactly: 60 for 60 starts and leaves 0, while 59 is refused
    /// and stays 59.
    /// </summary>
    [Theory]
    [InlineData(10, 60, false, 10)]
    [InlineData(59, 60, false, 59)]
    [InlineData(60, 60, true, 0)]
    [InlineData(100, 60, true, 40)]
    public void A_locked_song_starts_only_when_the_balance_covers_its_price(int balance, int price, bool starts, int balanceAfter)
    {
        config.SetDiamonds(balance);
        var song = LockedSong(price);
        Util.GoToGamePlay(song);
        // The result is not asserted, because a refused song has no change to wait for.
        StepUntil(() => !fader.isAnimated, 200);
        run.Step(2);

        Assert.Equal(starts, SceneManager.ActiveSceneName == "Theme0");
        // A refused song never reaches the file check, so nothing is downloaded for a player who
        // can't pay.
        Assert.Equal(starts ? 1 : 0, steps.Checked.Count);
        Assert.Equal(balanceAfter, config.diamonds);
        // The purchase is remembered by storing OPEN under the song's path.
        Assert.Equal(starts ? "OPEN" : "", PlayerPrefs.GetString("locked.mp3", ""));
        Assert.True(config.diamonds >= 0);
        if (!starts) Assert.Contains(events, e => e.name == "needmore");
    }

    [Fact]
    public void A_balance_that_drops_during_the_download_stops_the_purchase()
    {
        config.SetDiamonds(60);
        var song = LockedSong(60);
        steps.Check = s => true;
        Util.GoToGamePlay(song);
        run.Step(5);
        // The balance was enough at the request, so only a second look when the price is taken can
        // stop the purchase. The song must stay locked and the 10 diamonds untouched.
        config.SetDiamonds(10); // spent elsewhere meanwhile
        song.download_state = CONTENT_STATE.READY;
        StepUntil(() => !fader.isAnimated, 200);
        run.Step(2);

        Assert.Equal(10, config.diamonds);
        Assert.Equal(SONGTYPE.LOCK, song.savedType);
        Assert.Equal("Home", SceneManager.ActiveSceneName);
        Assert.False(Input.blocked);
    }

    [Fact]
    public void A_pending_error_message_is_shown_after_the_next_fade_in()
    {
        // The message is held in a static field until the next change has faded in, and then
        // cleared so that it shows once.
        SceneFader.SetError("disk full");
        fader.FadeTo("Theme0", null);
        Assert.True(StepUntil(() => InScene("Theme0")));
        Assert.True(StepUntil(() => !fader.IsCanvasShown, 120));
        Assert.Equal("disk full", Util.lastMessage);
        Assert.Null(SceneFader.messageError);
    }

    [Fact]
    public void Back_key_abort_during_a_download_returns_to_the_home_content()
    {
        steps.Check = s => true;
        Util.GoToGamePlay(OpenSong());
        run.Step(3);
        // Makes sure the abort really falls in the download wait and not in an earlier step.
        Assert.True(fader.IsWaitingForDownload);

        fader.AbortDownload();
        Assert.False(fader.isAnimated);
        Assert.False(fader.IsCanvasShown);
        Assert.False(Input.blocked);
        // A new request is taken again.
        fader.FadeTo("Other", null);
        // The abort must leave no change marked as running, or this request would be dropped like
        // any other made during one.
        Assert.True(StepUntil(() => InScene("Other")));
    }

    [Fact]
    public void Aborting_a_download_hands_screen_sleep_back()
    {
        // Reuses a living component if there is one, so that the setting lands on the instance in
        // use.
        var rc = RemoteConfig.instance.IsAlive() ? RemoteConfig.instance : new GameObject("RemoteConfig").AddComponent<RemoteConfig>();
        rc.preventSleepOnDownload = true;
        steps.Check = s => true;
        Util.GoToGamePlay(OpenSong());
        run.Step(3);
        Assert.True(fader.IsWaitingForDownload);
        // Sleep is held off during the download; an abort that skipped the release would keep the
        // screen on afterwards.
        Assert.False(Screen.sleepAllowed);

        fader.AbortDownload();

        Assert.True(Screen.sleepAllowed);
    }
}
