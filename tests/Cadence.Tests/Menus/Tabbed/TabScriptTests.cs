/*
 * Checks how a TabScript panel slides in and out of its canvas, when it counts as moving, and when
 * its callbacks run. Each test builds a panel on a canvas of known size, calls Show or Hide, and
 * steps the clock to points inside and after the slide. A slide takes somewhat more than 0.4 and
 * less than 0.55 seconds, and the waits are built around that. Direction.None skips the slide and
 * finishes within the call.
 */
using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.UI;
using Cadence.Game;
using Xunit;

namespace Cadence.Tests.Menus.Tabbed;

public sealed class TabScriptTests : MenusFixture
{
    private readonly Canvas panelCanvas;

    public TabScriptTests()
    {
        panelCanvas = UiFactory.Canvas("TabCanvas");
        // A panel starts one full canvas away, so this size gives the 480 and 800 in the expected
        // positions.
        panelCanvas.referenceResolution = new Vector2(480, 800);
    }

    /// <summary>
    /// Show tests want a panel that is still switched off, hide tests one that is already on.
    /// Stretching it over the canvas makes zero its resting position.
    /// </summary>
    private TabScript Panel(bool active = false)
    {
        var go = GameObject.CreateUI("Panel", panelCanvas.transform);
        go.rectTransform.Stretch();
        var tab = go.AddComponent<TabScript>();
        go.SetActive(active);
        return tab;
    }

    /// <summary>
    /// The direction names the side the panel comes from. X grows to the right and Y upward, so
    /// Right starts at +480 and Top at +800.
    /// </summary>
    public static TheoryData<Direction, float, float> ShowStarts() => new()
    {
        { Direction.Right, 480f, 0f },
        { Direction.Left, -480f, 0f },
        { Direction.Top, 0f, 800f },
        { Direction.Bottom, 0f, -800f },
    };

    [Theory]
    [MemberData(nameof(ShowStarts))]
    public void Show_starts_one_canvas_away_and_slides_to_rest_in_the_slide_time(Direction from, float x, float y)
    {
        var tab = Panel();
        bool movingAtDone = false;
        int done = 0;
        // The flag is read inside the callback, because after the step it would be false again and
        // the order could not be seen.
        tab.Show(from, () => { done++; movingAtDone = tab.isUITabMoving; });

        Assert.True(tab.IsShowed());
        Assert.True(tab.isUITabMoving);
        Assert.Equal(new Vector2(x, y), tab.rectTransform.anchoredPosition);
        StepSeconds(0.4f);
        Assert.True(tab.isUITabMoving);
        Assert.Equal(0, done);
        StepSeconds(0.15f);
        Assert.Equal(Vector2.Zero, tab.rectTransform.anchoredPosition);
        Assert.Equal(1, done);
        Assert.True(movingAtDone); // the done callback runs before the panel counts as at rest
        Assert.False(tab.isUITabMoving);
    }

    /// <summary>
    /// No frame is stepped, so everything here happens within the calls. The second Show replaces
    /// the start-hide of the first, and the panel is already off when the hidden callback runs,
    /// hence "hidden:False".
    /// </summary>
    [Fact]
    public void Hide_none_deactivates_in_the_same_frame_and_runs_the_start_hide_of_the_last_show_first()
    {
        var tab = Panel();
        var order = new List<string>();
        tab.Show(Direction.None, () => order.Add("shown"), () => order.Add("first start-hide"));
        tab.Show(Direction.None, null, () => order.Add("start-hide"));
        tab.Hide(Direction.None, () => order.Add("hidden:" + tab.IsShowed()));

        Assert.False(tab.IsShowed());
        Assert.False(tab.isUITabMoving);
        Assert.Equal(new[] { "shown", "start-hide", "hidden:False" }, order);
    }

    [Theory]
    [InlineData(Direction.Left, -480f, 0f)]
    [InlineData(Direction.Bottom, 0f, -800f)]
    public void Hide_slides_out_then_deactivates(Direction to, float x, float y)
    {
        var tab = Panel(active: true);
        int done = 0;
        tab.Hide(to, () => done++);
        StepSeconds(0.3f);
        Assert.True(tab.IsShowed());
        Assert.True(tab.isUITabMoving);
        StepSeconds(0.3f);
        Assert.False(tab.IsShowed());
        Assert.False(tab.isUITabMoving);
        Assert.Equal(new Vector2(x, y), tab.rectTransform.anchoredPosition);
        Assert.Equal(1, done);
    }

    [Fact]
    public void A_hide_started_during_a_show_wins_and_the_panel_counts_as_moving_until_it_ends()
    {
        var tab = Panel();
        tab.Show(Direction.Right);
        StepSeconds(0.25f);
        tab.Hide(Direction.Left);
        // By now 0.55 seconds have passed since Show, so its slide would be over. The end of that
        // older slide must neither clear the moving flag nor stop the hide, which needs until 0.6
        // seconds after its own start at the latest.
        StepSeconds(0.3f);
        Assert.True(tab.isUITabMoving);
        Assert.True(tab.IsShowed());
        StepSeconds(0.3f);
        Assert.False(tab.isUITabMoving);
        Assert.False(tab.IsShowed());
    }

    [Fact]
    public void A_direction_outside_the_list_warns_keeps_the_start_hide_and_runs_no_done_callback()
    {
        var tab = Panel();
        int done = 0, startHide = 0;
        // The value 9 matches no direction. Show still switches the panel on and remembers the
        // start-hide, but it only logs a warning in place of a slide. Hide with the same value
        // leaves the panel on, and neither call runs its done callback.
        tab.Show((Direction)9, () => done++, () => startHide++);
        Assert.True(tab.IsShowed());
        Assert.True(Logged("[Show] todo:"));
        tab.Hide((Direction)9, () => done++);
        Step(40);
        Assert.True(tab.IsShowed());
        Assert.Equal(0, done);
        tab.Hide(Direction.None);
        Assert.Equal(1, startHide);
    }

    [Fact]
    public void The_slide_distance_follows_the_window_after_a_resize()
    {
        panelCanvas.scaleMode = CanvasScaleMode.Expand;
        panelCanvas.referenceResolution = new Vector2(720, 1280);
        var tab = Panel();
        Step();
        tab.Show(Direction.Right);
        Assert.Equal(720f, tab.rectTransform.anchoredPosition.X);
        StepSeconds(0.6f);

        // A window twice as wide: the canvas grows sideways, and a panel that started at the old
        // edge would be half on screen when its slide begins.
        run.Source.WindowSize = new Vector2(1080, 960);
        Step();
        tab.Hide(Direction.None);
        tab.Show(Direction.Right);
        Assert.Equal(1440f, tab.rectTransform.anchoredPosition.X);
        Assert.Equal(1440f, TabScript.widthCanvas);
    }
}
