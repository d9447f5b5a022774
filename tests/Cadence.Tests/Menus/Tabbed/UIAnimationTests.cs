/*
 * Tests the fly-in of list rows and the blocking of input that goes with it. The constructor
 * builds a panel with a stretched container, Row places rows at known canvas heights and Animation
 * attaches the component with one template for all rows. A test starts the coroutine by hand,
 * steps time and compares the rows' positions and the input block with the expected timeline. A
 * row lands after its delay plus the flight time, and the delay grows by one step per row.
 */
using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.UI;
using Cadence.Game;
using Xunit;

namespace Cadence.Tests.Menus.Tabbed;

public sealed class UIAnimationTests : MenusFixture
{
    private readonly RectTransform panel, container;

    public UIAnimationTests()
    {
        rc.isEnableAnimationUI2 = true;
        panel = UiFactory.Rect(canvas.transform, "Panel");
        panel.Stretch();
        container = UiFactory.Rect(panel, "Container");
        container.Stretch();
    }

    /// <summary>A row of the container at a canvas height (the canvas is 720 × 1280, origin at the bottom left).</summary>
    private RectTransform Row(string name, float y)
    {
        var rt = UiFactory.Rect(container, name, new Vector2(600, 100));
        // Anchored to the bottom left with a centred pivot, so the anchored position is the row's
        // centre in canvas units. X 360 is the middle of the canvas.
        UiFactory.Place(rt, Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), new Vector2(360, y), new Vector2(600, 100));
        return rt;
    }

    private UIAnimation Animation(float step = 0.1f, float time = 0.5f)
    {
        var anim = panel.gameObject.AddComponent<UIAnimation>();
        anim.isStaticUI = false; // started by the test, as list panels do
        anim.parentUIList = new UIAnimConfig { directionStart = Direction.Right, time = time, timeDelay = step };
        // The template is set before the container is handed over, and the rows are made before
        // that too.
        anim.SetParentUIList(container);
        return anim;
    }

    private bool Blocked => run.World.Input.Blocked;

    [Fact]
    public void Each_child_gets_the_template_and_a_delay_stepped_by_its_place()
    {
        Row("A", 1000); Row("B", 800); Row("C", 600);
        var anim = Animation(step: 0.1f);
        anim.InitUIAnimation();
        Assert.Equal(new[] { "A", "B", "C" }, anim.animationUIs.Select(e => e.rectTransform.gameObject.name));
        // The delays are sums of floats, so they are rounded before being compared.
        Assert.Equal(new[] { 0f, 0.1f, 0.2f }, anim.animationUIs.Select(e => MathF.Round(e.timeDelay, 3)));
        Assert.All(anim.animationUIs, e => Assert.Equal(Direction.Right, e.directionStart));
    }

    [Fact]
    public void Visible_rows_fly_in_from_the_side_and_input_is_blocked_until_the_last_has_landed()
    {
        var a = Row("A", 1000); var b = Row("B", 800);
        var anim = Animation(step: 0.1f, time: 0.5f);
        anim.StartCoroutine(anim.DoStartUIAnimation(true));
        Step(2);
        Assert.True(Blocked);
        // The row rests at 360 and is 600 wide, so beyond 960 it is more than its own width away
        // from its place.
        Assert.True(b.anchoredPosition.X > 360f + 600f); // still off to the right
        // Row B starts at 0.1 s and lands at 0.6 s. The block must still hold just past 0.5 s and
        // be gone just past 0.7 s.
        StepSeconds(0.5f);
        Assert.True(Blocked);
        StepSeconds(0.2f);
        Assert.False(Blocked);
        Assert.Equal(new Vector2(360, 1000), a.anchoredPosition);
        Assert.Equal(new Vector2(360, 800), b.anchoredPosition);
    }

    [Fact]
    public void A_row_at_rest_far_below_the_screen_ends_the_walk_and_input_returns_after_the_first_row()
    {
        var a = Row("A", 1000); var b = Row("B", -2000); var c = Row("C", -2200);
        var anim = Animation(step: 0.1f, time: 0.5f);
        anim.StartCoroutine(anim.DoStartUIAnimation(true));
        Step(2);
        Assert.Equal(new Vector2(360, -2000), b.anchoredPosition);
        Assert.Equal(new Vector2(360, -2200), c.anchoredPosition);
        // Row A lands at 0.5 s. If the rows below the screen counted, the block would last until
        // 0.2 + 0.5 = 0.7 s.
        StepSeconds(0.5f);
        Assert.False(Blocked);
        Assert.Equal(new Vector2(360, 1000), a.anchoredPosition);
    }

    [Fact]
    public void With_every_row_hidden_nothing_moves_and_input_returns_after_the_last_rows_time()
    {
        var a = Row("A", 1000); var b = Row("B", 800);
        a.gameObject.SetActive(false); b.gameObject.SetActive(false);
        var anim = Animation(step: 0.5f, time: 0.5f);
        anim.StartCoroutine(anim.DoStartUIAnimation(true));
        Step(2);
        Assert.Equal(new Vector2(360, 1000), a.anchoredPosition);
        StepSeconds(0.8f);
        Assert.True(Blocked); // the last entry's delay + time is 1 s
        StepSeconds(0.3f);
        Assert.False(Blocked);
    }

    [Theory]
    [InlineData(true, false)]  // an empty container
    [InlineData(false, true)]  // the switch is off
    public void An_empty_container_or_the_switch_off_never_blocks_and_moves_nothing(bool empty, bool switchOff)
    {
        RectTransform a = empty ? null : Row("A", 1000);
        rc.isEnableAnimationUI2 = !switchOff;
        var anim = Animation();
        anim.StartCoroutine(anim.DoStartUIAnimation(true));
        // The block is checked on every one of the first frames, so that even a short flash of it
        // would be caught.
        for (int i = 0; i < 5; i++)
        {
            Step();
            Assert.False(Blocked);
        }
        if (a != null) Assert.Equal(new Vector2(360, 1000), a.anchoredPosition);
    }

    [Fact]
    public void Two_overlapping_animations_keep_input_blocked_until_the_later_one_ends()
    {
        SceneFader.Create();
        Step();
        Row("A", 1000);
        var first = Animation(step: 0f, time: 0.5f);
        first.StartCoroutine(first.DoStartUIAnimation(true));
        // The first animation runs from 0 to 0.5 s, the second from about 0.3 to 0.8 s. The checks
        // fall near 0.65 s, where the end of the first must not free the input, and near 0.95 s.
        StepSeconds(0.3f);
        var otherPanel = UiFactory.Rect(canvas.transform, "Other");
        var otherContainer = UiFactory.Rect(otherPanel, "Container");
        UiFactory.Place(UiFactory.Rect(otherContainer, "X", new Vector2(100, 100)), Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), new Vector2(360, 640), new Vector2(100, 100));
        var second = otherPanel.gameObject.AddComponent<UIAnimation>();
        second.isStaticUI = false;
        second.parentUIList = new UIAnimConfig { time = 0.5f };
        second.SetParentUIList(otherContainer);
        second.StartCoroutine(second.DoStartUIAnimation(true));
        StepSeconds(0.35f); // the first has ended
        Assert.True(Blocked);
        StepSeconds(0.3f);
        Assert.False(Blocked);
    }

    [Fact]
    public void A_panel_hidden_mid_animation_gives_input_back_and_puts_its_rows_in_place()
    {
        var a = Row("A", 1000);
        var anim = Animation(step: 0f, time: 1f);
        anim.StartCoroutine(anim.DoStartUIAnimation(true));
        StepSeconds(0.3f);
        Assert.True(Blocked);
        // At 0.3 s of a 1 s flight the row is still on its way, so both its final place and the
        // freed input must come from the hiding.
        panel.gameObject.SetActive(false);
        Step();
        Assert.False(Blocked);
        Assert.Equal(new Vector2(360, 1000), a.anchoredPosition);
    }
}
