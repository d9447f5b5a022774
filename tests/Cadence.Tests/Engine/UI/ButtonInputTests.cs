/*
 * Drives buttons, toggles, sliders and dropdowns through simulated pointer input and checks the
 * resulting state and callbacks. Tests place a control with UiTestKit.At in canvas units, with Y
 * pointing up, and then tap or drag at canvas points that the kit turns into window pixels. Where
 * something must happen between press and release, a test sets the pointer source itself and steps
 * one frame for each change.
 */
using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.UI;
using Xunit;

namespace Cadence.Tests.Engine.UI;

public class ButtonInputTests
{
    [Theory]
    [InlineData(540, 960)]   // same shape as the canvas
    [InlineData(1000, 960)]  // wider: bars left and right
    [InlineData(720, 1600)]  // taller: bars above and below
    public void TapOnTheButtonsWindowPixelClicksIt(int w, int h)
    {
        var kit = new UiTestKit(w, h);
        var c = UiFactory.Canvas("UI");
        int clicks = 0;
        var b = UiFactory.Button(c.transform, "Play", "Play", new Vector2(200, 101), Color.white, () => clicks++);
        // The button spans X 260 to 460 and Y 600 to 701, so the two later misses lie 10 units to
        // its left and 4 above it.
        UiTestKit.At(b.rectTransform, 260, 600, 200, 101);
        kit.Run.Step();

        kit.Tap(c, new Vector2(270, 610));
        Assert.Equal(1, clicks);
        kit.Tap(c, new Vector2(250, 610)); // just left of it
        kit.Tap(c, new Vector2(300, 705)); // just above it
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void LetterboxMapsPixelsToCanvasUnits()
    {
        var kit = new UiTestKit(1000, 960);
        var c = UiFactory.Canvas("UI");
        c.UpdateMetrics(new Vector2(1000, 960));
        // The height decides the scale: 960 / 1280 = 0.75. The 720-unit canvas is then 540 pixels
        // wide, leaving (1000 - 540) / 2 = 230 pixels of bar on each side, so pixels 230 and 770
        // are its left and right edges.
        Assert.Equal(0.75f, c.scaleFactor, 5);
        Assert.Equal(new Vector2(720, 1280), c.canvasSize);
        var p = c.ScreenToCanvas(new Vector2(230, 0));
        Assert.Equal(0f, p.X, 3);
        Assert.Equal(new Vector2(720, 1280), c.ScreenToCanvas(new Vector2(770, 960)));
    }

    [Fact]
    public void BlockedInputClicksNothingUntilEveryBlockerIsGone()
    {
        var kit = new UiTestKit();
        var c = UiFactory.Canvas("UI");
        int clicks = 0;
        var b = UiFactory.Button(c.transform, "Ok", "Ok", new Vector2(200, 100), Color.white, () => clicks++);
        UiTestKit.At(b.rectTransform, 100, 100, 200, 100);

        // Blocks are counted, so two pushes need two pops; input must still be blocked after the
        // first.
        Input.PushBlock();
        Input.PushBlock();
        kit.Tap(c, new Vector2(150, 150));
        Input.PopBlock();
        Assert.True(Input.blocked);
        kit.Tap(c, new Vector2(150, 150));
        Assert.Equal(0, clicks);

        Input.PopBlock();
        kit.Tap(c, new Vector2(150, 150));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void AReleaseWhileBlockedDoesNotClick()
    {
        var kit = new UiTestKit();
        var c = UiFactory.Canvas("UI");
        int clicks = 0;
        var b = UiFactory.Button(c.transform, "Ok", "Ok", new Vector2(200, 100), Color.white, () => clicks++);
        UiTestKit.At(b.rectTransform, 100, 100, 200, 100);
        // Press and release are set by hand because the block has to arrive between them, which a
        // single Tap does not allow.
        kit.Run.Source.Pointer = kit.PixelOf(c, new Vector2(150, 150));
        kit.Run.Source.PointerHeld = true;
        kit.Run.Step();
        Assert.True(b.isPressed);
        Input.PushBlock();
        kit.Run.Source.PointerHeld = false;
        // The release frame must clear the pressed state even though the click is dropped;
        // otherwise the button would stay pressed after the block.
        kit.Run.Step();
        Assert.Equal(0, clicks);
        Assert.False(b.isPressed);
    }

    [Fact]
    public void NonInteractableButtonsAndGroupsDoNotClickButStillCatchThePointer()
    {
        var kit = new UiTestKit();
        var c = UiFactory.Canvas("UI");
        int under = 0, clicks = 0;
        // Lies under the second button and also covers the tapped point, so its counter shows
        // whether a disabled button lets the pointer through.
        var back = UiFactory.Button(c.transform, "Back", null, new Vector2(400, 400), Color.white, () => under++);
        UiTestKit.At(back.rectTransform, 0, 0, 400, 400);
        var b = UiFactory.Button(c.transform, "Ok", "Ok", new Vector2(200, 100), Color.white, () => clicks++);
        UiTestKit.At(b.rectTransform, 100, 100, 200, 100);

        b.interactable = false;
        kit.Tap(c, new Vector2(150, 150));
        b.interactable = true;
        // The button itself is interactable again here, so the missing click comes from the group
        // alone.
        var group = b.gameObject.AddComponent<CanvasGroup>();
        group.interactable = false;
        kit.Tap(c, new Vector2(150, 150));
        Assert.Equal(0, clicks);
        Assert.Equal(0, under);

        group.interactable = true;
        kit.Tap(c, new Vector2(150, 150));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void PressTintAndScaleFeedbackComeBackOnRelease()
    {
        var kit = new UiTestKit();
        var c = UiFactory.Canvas("UI");
        var b = UiFactory.Button(c.transform, "Ok", "Ok", new Vector2(200, 100), Color.white);
        UiTestKit.At(b.rectTransform, 100, 100, 200, 100);
        b.pressedScale = 0.9f;
        // Pressing changes a separate tint on the image. The image's own colour must stay as set,
        // or repeated presses would alter it for good.
        var img = (Image)b.targetGraphic;
        img.color = new Color(0.2f, 0.4f, 1f, 1f);

        kit.Run.Source.Pointer = kit.PixelOf(c, new Vector2(150, 150));
        kit.Run.Source.PointerHeld = true;
        kit.Run.Step();
        Assert.Equal(0.9f, b.transform.localScale.X, 5);
        Assert.Equal(b.colors.pressedColor, img.transitionTint);
        Assert.Equal(new Color(0.2f, 0.4f, 1f, 1f), img.color);

        kit.Run.Source.PointerHeld = false;
        kit.Run.Step();
        Assert.Equal(1f, b.transform.localScale.X, 5);
        Assert.Equal(Color.white, img.transitionTint);
    }

    [Fact]
    public void TogglesInAGroupKeepOneOn()
    {
        var kit = new UiTestKit();
        var c = UiFactory.Canvas("UI");
        var group = c.gameObject.AddComponent<ToggleGroup>();
        var a = UiFactory.Toggle(c.transform, "A", new Vector2(80, 80), Color.white, Color.black);
        var b = UiFactory.Toggle(c.transform, "B", new Vector2(80, 80), Color.white, Color.black);
        UiTestKit.At(a.rectTransform, 0, 0, 80, 80);
        UiTestKit.At(b.rectTransform, 100, 0, 80, 80);
        a.group = group; b.group = group;
        // Switched on before the listeners are added, so this first change is not recorded.
        a.isOn = true;
        var changes = new List<string>();
        a.onValueChanged.AddListener(v => changes.Add("A" + v));
        b.onValueChanged.AddListener(v => changes.Add("B" + v));

        kit.Tap(c, new Vector2(140, 40));
        Assert.True(b.isOn);
        Assert.False(a.isOn);
        kit.Tap(c, new Vector2(140, 40)); // the only one on cannot be switched off
        Assert.True(b.isOn);
        // The toggle switched off reports before the one switched on, and the second tap adds no
        // entry because nothing changed.
        Assert.Equal(new[] { "AFalse", "BTrue" }, changes);
        Assert.False(a.graphic.enabled);
        Assert.True(b.graphic.enabled);
    }

    [Fact]
    public void SliderFollowsThePressAndRoundsToWholeNumbers()
    {
        var kit = new UiTestKit();
        var c = UiFactory.Canvas("UI");
        var s = UiFactory.Slider(c.transform, "Volume", new Vector2(400, 40), Color.gray, Color.white, Color.white);
        UiTestKit.At(s.rectTransform, 100, 100, 400, 40);
        s.minValue = 0; s.maxValue = 10; s.wholeNumbers = true;
        var seen = new List<float>();
        s.onValueChanged.AddListener(seen.Add);

        // 0.32 of the way along a 0 to 10 range is 3.2, which rounds to 3.
        kit.Tap(c, new Vector2(100 + 400 * 0.32f, 120));
        Assert.Equal(3f, s.value);
        // The drag ends at X = 560, beyond the slider's right end at 500, so the value must stop
        // at the maximum.
        kit.Drag(c, new Vector2(100 + 400 * 0.32f, 120), new Vector2(560, 120));
        Assert.Equal(10f, s.value);
        Assert.Equal(new Vector2(1f, 1f), s.fillRect.anchorMax);
        Assert.Equal(3f, seen[0]);
        Assert.Equal(10f, seen[^1]);
    }

    [Fact]
    public void DropdownOpensAListAndPicksAnOption()
    {
        var kit = new UiTestKit();
        var c = UiFactory.Canvas("UI");
        var d = UiFactory.Dropdown(c.transform, "Sort", new Vector2(300, 60), new[] { "Newest", "Popular", "A-Z" }, Color.gray);
        UiTestKit.At(d.rectTransform, 200, 800, 300, 60);
        // -1 is no valid index, so it shows whether a pick was reported at all.
        int picked = -1;
        d.onValueChanged.AddListener(v => picked = v);
        kit.Run.Step();

        kit.Tap(c, new Vector2(250, 830));
        Assert.True(d.IsExpanded);
        // Items open downwards, 60 units each: the second item's centre is 90 below the dropdown's bottom.
        kit.Tap(c, new Vector2(250, 800 - 90));
        Assert.False(d.IsExpanded);
        Assert.Equal(1, picked);
        Assert.Equal("Popular", d.captionText.text);

        // Opens the list a second time, so that the tap outside has something to close.
        kit.Tap(c, new Vector2(250, 830));
        kit.Tap(c, new Vector2(650, 100)); // outside: closes without a change
        Assert.False(d.IsExpanded);
        Assert.Equal(1, d.value);
    }

    [Fact]
    public void A_list_too_long_to_open_either_way_is_moved_onto_the_canvas()
    {
        var kit = new UiTestKit();
        var c = UiFactory.Canvas("UI");
        // Thirty items of 38 units make a list 1140 high. On a canvas 1280 high there are 500
        // units below the dropdown and 740 above it, so neither side holds the list although the
        // whole canvas does.
        var d = UiFactory.Dropdown(c.transform, "Themes", new Vector2(300, 40), Enumerable.Range(0, 30).Select(i => "Theme" + i), Color.gray);
        d.itemHeight = 38f;
        UiTestKit.At(d.rectTransform, 200, 500, 300, 40);
        int picked = -1;
        d.onValueChanged.AddListener(v => picked = v);
        kit.Run.Step();

        kit.Tap(c, new Vector2(250, 520));
        Assert.True(d.IsExpanded);
        // The list's top is the canvas's top edge: the second item's centre is 57 below it.
        kit.Tap(c, new Vector2(250, c.canvasSize.Y - 57));
        Assert.Equal(1, picked);
    }
}
