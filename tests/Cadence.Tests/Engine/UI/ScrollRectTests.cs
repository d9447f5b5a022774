/*
 * Checks a scroll view of buttons under taps, drags, the mouse wheel and direct setting of its
 * position. List builds the view with a vertical group and a size fitter on its content, so the
 * content grows to the height of its rows, and returns the view with a list that records the
 * clicked row names. The content's anchored y is 0 at the top and grows while scrolling down,
 * whereas verticalNormalizedPosition runs from 1 at the top to 0 at the bottom.
 */
using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.UI;
using Xunit;

namespace Cadence.Tests.Engine.UI;

public class ScrollRectTests
{
    /// <summary>
    /// The view covers y 200 to 800. The step at the end runs the layout, so rows and content have
    /// their sizes before a test uses them.
    /// </summary>
    private static (ScrollRect sr, List<string> clicks) List(UiTestKit kit, Canvas c, int rows = 20)
    {
        var sr = UiFactory.ScrollView(c.transform, "Songs", new Vector2(720, 600));
        UiTestKit.At(sr.rectTransform, 0, 200, 720, 600);
        var group = sr.content.gameObject.AddComponent<VerticalLayoutGroup>();
        group.childControlHeight = false;
        group.childForceExpandHeight = false;
        sr.content.gameObject.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        var clicks = new List<string>();
        for (int i = 0; i < rows; i++)
        {
            string n = "Row" + i;
            UiFactory.Button(sr.content, n, n, new Vector2(720, 101), Color.white, () => clicks.Add(n));
        }
        kit.Run.Step();
        return (sr, clicks);
    }

    /// <summary>
    /// Row 0 spans 800 down to 699 and row 1 down to 598, so taps at 750 and 650 land on one each.
    /// </summary>
    [Fact]
    public void ATapOnARowClicksIt()
    {
        var kit = new UiTestKit();
        var c = UiFactory.Canvas("UI");
        var (_, clicks) = List(kit, c);
        kit.Tap(c, new Vector2(300, 800 - 50));
        kit.Tap(c, new Vector2(300, 800 - 150));
        Assert.Equal(new[] { "Row0", "Row1" }, clicks);
    }

    [Fact]
    public void ADragScrollsInsteadOfClickingTheRowUnderTheFinger()
    {
        var kit = new UiTestKit();
        var c = UiFactory.Canvas("UI");
        var (sr, clicks) = List(kit, c);
        Assert.Equal(20 * 101f, sr.content.rect.height, 2);
        Assert.Equal(1f, sr.verticalNormalizedPosition, 3);

        bool sawDragging = false;
        // Drag returns after the finger has lifted, so isDragging has to be sampled from the
        // change event during the drag.
        sr.onValueChanged.AddListener(_ => sawDragging |= sr.isDragging);
        kit.Drag(c, new Vector2(300, 500), new Vector2(300, 700), steps: 8);

        Assert.Empty(clicks);
        Assert.True(sawDragging);
        Assert.False(sr.isDragging);
        float afterRelease = sr.content.anchoredPosition.Y;
        Assert.InRange(afterRelease, 150f, 260f);
        // Inertia carries it further after the finger lifts, then it slows down.
        Assert.True(sr.velocity.Y > 0f);
        kit.Run.Step(10);
        Assert.True(sr.content.anchoredPosition.Y > afterRelease);
        kit.Run.Step(600);
        Assert.Equal(0f, sr.velocity.Y);
        Assert.True(sr.verticalNormalizedPosition < 1f);
    }

    [Fact]
    public void ElasticEdgeSpringsBackAndStopMovementHalts()
    {
        var kit = new UiTestKit();
        var c = UiFactory.Canvas("UI");
        var (sr, _) = List(kit, c);
        kit.Drag(c, new Vector2(300, 500), new Vector2(300, 300), steps: 4); // pull past the top
        Assert.True(sr.content.anchoredPosition.Y < 0f);
        kit.Run.Step(120);
        Assert.Equal(0f, sr.content.anchoredPosition.Y, 1);

        sr.verticalNormalizedPosition = 0f;
        // The bottom lies at content height minus view height: 2020 - 600 = 1420. The step after
        // StopMovement must leave it there despite the velocity set before.
        Assert.Equal(20 * 101f - 600f, sr.content.anchoredPosition.Y, 1);
        sr.velocity = new Vector2(0, 500);
        sr.StopMovement();
        kit.Run.Step();
        Assert.Equal(20 * 101f - 600f, sr.content.anchoredPosition.Y, 1);
    }

    [Fact]
    public void MouseWheelScrollsTheViewUnderThePointer()
    {
        var kit = new UiTestKit();
        var c = UiFactory.Canvas("UI");
        var (sr, _) = List(kit, c);
        // Clamped movement stops at the edge in the same frame, so the overshooting wheel turn
        // below can be checked against 0 after one step.
        sr.movementType = MovementType.Clamped;
        kit.Run.Source.Pointer = kit.PixelOf(c, new Vector2(300, 500));
        kit.Run.Source.Enqueue(f => f.Scroll = -2f); // two notches down
        kit.Run.Step();
        Assert.Equal(2 * sr.scrollSensitivity, sr.content.anchoredPosition.Y, 2);
        kit.Run.Source.Enqueue(f => f.Scroll = 10f); // far up: clamped at the top
        kit.Run.Step();
        Assert.Equal(0f, sr.content.anchoredPosition.Y, 2);
    }
}
