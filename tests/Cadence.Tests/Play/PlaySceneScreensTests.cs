/*
 * Plays the built scene without a window and checks which screens open as a run falls, continues,
 * ends and is replayed. The constructor makes a fresh world and scene for each test, with autoplay
 * off, and records screen names, run events and scene changes for the tests to read back. Tests
 * then tap, step frames until a condition holds or a frame limit runs out, and compare those
 * records with the live objects. Dispose resets static state that would otherwise reach the next
 * test.
 */
using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.Hosting;
using Cadence.Engine.UI;
using Cadence.Game;
using Cadence.Tests.Core;
using Xunit;

namespace Cadence.Tests.Play;

/// <summary>The play scene as built: its canvas, top bar and run screens, reached by real runs and taps.</summary>
public sealed class PlaySceneScreensTests : IDisposable
{
    private readonly HeadlessRunner run;
    private readonly RecordingSceneChanger scenes = new();
    private readonly List<string> shown = new();
    private readonly List<string> runEvents = new();
    private readonly GameController gc;
    private readonly UIController ui;

    public PlaySceneScreensTests()
    {
        // The runner comes first because it resets the statics and creates the services; the
        // settings below must be in place before LoadScene builds the scene from them.
        run = PlayTestKit.NewRunner();
        Util.SceneChanger = scenes;
        PlayTestKit.RC.EndlessMode = "OFF";
        PlayTestKit.RC.Reborn_MinScore = 0;
        // Forty notes half a second apart, from 1 s to 20.5 s.
        var times = Enumerable.Range(0, 40).Select(i => 1f + i * 0.5f);
        gc = PlayTestKit.LoadScene(run, PlayTestKit.MakeSong(120f), HeadlessPlay.NotesFromTimes(times), autoPlay: false);
        ui = UIController.ui;
        // Subscribed only after the scene is loaded, so the lists hold nothing from the scene's
        // own preparation.
        ui.ScreenShown += shown.Add;
        gc.RunEvent += runEvents.Add;
    }

    /// <summary>
    /// Both values are static and outlive the test's world, so a time scale left by an open screen
    /// would slow or stop later tests.
    /// </summary>
    public void Dispose()
    {
        Time.timeScale = 1f;
        Util.SceneChanger = new DirectSceneChanger();
    }

    private void TapOn(Component c) => run.TapOn(c);

    /// <summary>
    /// Inactive children are searched too, so a button is found before its screen opens; Single
    /// throws when the name is missing or used twice.
    /// </summary>
    private Button ResultButton(string name) => ui.gameover.GetComponentsInChildren<Button>(true).Single(b => b.name == name);

    [Fact]
    public void The_scene_holds_the_real_screens_on_a_canvas_with_the_top_bar()
    {
        var canvas = Canvas.Of(ui.gameObject);
        Assert.NotNull(canvas);
        Assert.Equal(new Vector2(720, 1280), canvas.referenceResolution);
        Assert.Same(canvas, Canvas.Of(ui.gameover.gameObject));
        Assert.NotNull(ui.gameover.scoreText);
        Assert.NotNull(ui.continueui.continueButton);
        Assert.NotNull(ui.pauseui.endGameButton);
        Assert.NotNull(ui.zenIntro);
        Assert.True(TopBar.instance.IsAlive());
        Assert.Same(canvas, Canvas.Of(TopBar.instance.gameObject));
        Assert.False(ui.gameover.gameObject.ActiveSelf);
        Assert.False(ui.continueui.gameObject.ActiveSelf);
        Assert.Equal(PlayTestKit.MakeSong(120f).name, ui.songName.text);

        // Messages of the run open in the scene.
        var message = Util.ShowMessage("hello", 0, true);
        Assert.NotNull(message);
        Assert.Same(ui.transform, message.transform.parent);
    }

    [Fact]
    public void A_fall_offers_the_continue_then_its_countdown_opens_the_result_which_replays_and_goes_home()
    {
        PlayTestKit.TapCentre(run);
        Assert.Equal(GameStatus.LIVE, gc.game);
        // Nobody steers: the ball misses a platform and falls.
        Assert.True(run.StepUntil(() => gc.game != GameStatus.LIVE, 1800));
        Assert.Equal(new[] { "continue" }, shown);
        Assert.True(ui.continueui.gameObject.ActiveInHierarchy);

        // Nothing is tapped here: the continue screen has to run out by itself within 400 frames.
        Assert.True(run.StepUntil(() => shown.Count == 2, 400));
        Assert.Equal(new[] { "continue", "result" }, shown);
        Assert.False(ui.continueui.gameObject.ActiveSelf);
        Assert.True(ui.gameover.gameObject.ActiveInHierarchy);
        // The score text is compared only once the screen reports itself settled, not while it may
        // still be changing.
        Assert.True(run.StepUntil(() => ui.gameover.IsSettled, 600));
        Assert.Equal(gc.score.ToString(), ui.gameover.scoreText.text);

        TapOn(ResultButton("Replay"));
        Assert.False(ui.gameover.gameObject.ActiveSelf);
        // Replay only prepares the run, with the score back at 0; it takes another tap to make it
        // live.
        Assert.Equal("prepare", runEvents.Last());
        Assert.True(ui.gameui.ActiveInHierarchy);
        Assert.Equal(0, gc.score);
        PlayTestKit.TapCentre(run);
        Assert.Equal(GameStatus.LIVE, gc.game);

        gc.GameStop(true);
        Assert.True(ui.gameover.gameObject.ActiveInHierarchy);
        run.Step(30);
        TapOn(ResultButton("Home"));
        // Single also proves that the replay above asked for no scene change: Home is the only one
        // recorded.
        Assert.Equal("Home", scenes.calls.Single().scene);
    }

    [Fact]
    public void The_continue_button_revives_the_run_and_a_tap_starts_it_again()
    {
        PlayTestKit.TapCentre(run);
        Assert.True(run.StepUntil(() => gc.game != GameStatus.LIVE, 1800));
        run.Step(20); // the screen's buttons settle
        TapOn(ui.continueui.continueButton);
        Assert.Equal(1, gc.continueCount);
        Assert.Equal("continue", runEvents.Last());
        Assert.False(ui.continueui.gameObject.ActiveSelf);
        Assert.True(ui.gameui.ActiveInHierarchy);
        PlayTestKit.TapCentre(run);
        Assert.Equal(GameStatus.LIVE, gc.game);
        // The countdown must have ended with the revival, or the result would have opened over the
        // new run.
        Assert.DoesNotContain("result", shown);
    }

    /// <summary>
    /// One title fits easily and one is far too long, so the layout has to keep the long one inside
    /// its box.
    /// </summary>
    [Theory]
    [InlineData("Short")]
    [InlineData("Tidewalk Lights Over The Harbour At Night, Extended Mix")]
    public void The_song_title_stays_clear_of_the_buttons_beside_it(string title)
    {
        ui.songName.text = title;
        var shown = ui.songName.CurrentLayout();
        var name = CanvasRect(ui.songName.rectTransform);
        // Half a unit of tolerance absorbs rounding in the text measurement.
        Assert.True(shown.width <= ui.songName.rectTransform.rect.width + 0.5f, "the title runs out of its box");
        foreach (var b in new[] { ui.settingsButton, ui.songDetailButton, ui.pauseButton })
        {
            var r = CanvasRect((RectTransform)b.transform);
            // Two rectangles overlap only when their spans cross on both axes. The comparisons are
            // strict, so touching edges pass: a title ending at x 300 is clear of a button
            // starting at 300.
            Assert.False(name.x < r.x + r.width && r.x < name.x + name.width && name.y < r.y + r.height && r.y < name.y + name.height, b.name + " lies under the title");
        }
    }

    /// <summary>
    /// Maps two opposite corners to canvas space and rebuilds the rectangle from them. Min and Abs
    /// keep the size positive even if the mapping flips an axis, which the overlap test relies on.
    /// </summary>
    private static Rect CanvasRect(RectTransform rt)
    {
        var r = rt.rect;
        var a = UiGeometry.ToCanvas(rt, new Vector2(r.xMin, r.yMin));
        var b = UiGeometry.ToCanvas(rt, new Vector2(r.xMax, r.yMax));
        return new Rect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
    }
}
