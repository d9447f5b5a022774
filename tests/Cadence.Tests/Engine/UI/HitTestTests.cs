/*
 * Checks which UI object a raycast finds when boxes overlap, canvases are stacked, or groups and
 * masks take part. The tests build a small tree with UiTestKit and UiFactory, ask HitAt for the
 * object under a canvas point, and compare its name, or expect null where nothing should be hit.
 * HitAt runs a frame before it queries, so a test may change the tree or a flag between two calls.
 * The last test goes another way: it moves the simulated pointer and reads
 * UiInput.IsPointerOverUi.
 */
using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.UI;
using Xunit;

namespace Cadence.Tests.Engine.UI;

public class HitTestTests
{
    /// <summary>
    /// Steps a frame first so that changes made since the last query can take effect, then raycasts
    /// at the matching screen point. The result is null when nothing is hit.
    /// </summary>
    private static GameObject HitAt(UiTestKit kit, Canvas c, Vector2 canvasPoint)
    {
        kit.Run.Step();
        return UiInput.Raycast(c.CanvasToScreen(canvasPoint), out _, out _);
    }

    /// <summary>
    /// Box positions count from the parent's lower left corner: Child at 250 inside Back at 100
    /// covers 350 to 390 on the canvas, so (360, 360) hits it and (120, 380) is left to Back.
    /// </summary>
    [Fact]
    public void LaterSiblingIsOnTopAndChildrenAboveTheirParent()
    {
        var kit = new UiTestKit();
        var c = UiFactory.Canvas("UI");
        var back = UiTestKit.Box(c.transform, "Back", 100, 100, 300, 300);
        var front = UiTestKit.Box(c.transform, "Front", 150, 150, 100, 100);
        var child = UiTestKit.Box(back.transform, "Child", 250, 250, 40, 40);

        Assert.Equal("Front", HitAt(kit, c, new Vector2(200, 200)).name);
        Assert.Equal("Child", HitAt(kit, c, new Vector2(360, 360)).name);
        Assert.Equal("Back", HitAt(kit, c, new Vector2(120, 380)).name);
        Assert.Null(HitAt(kit, c, new Vector2(50, 50)));

        // As first sibling, Front falls behind Back, which then wins at the point they share.
        front.transform.SetAsFirstSibling();
        Assert.Equal("Back", HitAt(kit, c, new Vector2(200, 200)).name);
    }

    [Fact]
    public void HigherSortingOrderWinsWhateverTheCreationOrder()
    {
        var kit = new UiTestKit();
        var popups = UiFactory.Canvas("Popups", sortingOrder: 10);
        UiTestKit.Box(popups.transform, "Popup", 100, 100, 200, 200);
        var hud = UiFactory.Canvas("Hud", sortingOrder: 0);
        UiTestKit.Box(hud.transform, "HudButton", 100, 100, 200, 200);

        Assert.Equal("Popup", HitAt(kit, hud, new Vector2(150, 150)).name);
        popups.sortingOrder = -1;
        Assert.Equal("HudButton", HitAt(kit, hud, new Vector2(150, 150)).name);
        // An inactive canvas must not catch the pointer, even when its order of 50 beats the
        // other's 0.
        popups.gameObject.SetActive(false);
        popups.sortingOrder = 50;
        Assert.Equal("HudButton", HitAt(kit, hud, new Vector2(150, 150)).name);
    }

    [Fact]
    public void RaycastTargetOffAndGroupsThatDoNotBlockLetThePointerThrough()
    {
        var kit = new UiTestKit();
        var c = UiFactory.Canvas("UI");
        UiTestKit.Box(c.transform, "Under", 0, 0, 400, 400);
        var label = UiTestKit.Box(c.transform, "Label", 0, 0, 400, 400);
        label.raycastTarget = false;
        Assert.Equal("Under", HitAt(kit, c, new Vector2(10, 10)).name);

        var panel = UiFactory.Rect(c.transform, "Panel");
        UiTestKit.At(panel, 0, 0, 400, 400);
        var group = panel.gameObject.AddComponent<CanvasGroup>();
        UiTestKit.Box(panel, "Shown", 0, 0, 400, 400);
        Assert.Equal("Shown", HitAt(kit, c, new Vector2(10, 10)).name);

        group.blocksRaycasts = false;
        Assert.Equal("Under", HitAt(kit, c, new Vector2(10, 10)).name);

        // A nested group that ignores its parents catches the pointer again.
        var inner = panel.Find("Shown").gameObject.AddComponent<CanvasGroup>();
        inner.ignoreParentGroups = true;
        Assert.Equal("Shown", HitAt(kit, c, new Vector2(10, 10)).name);
    }

    /// <summary>
    /// Row spans x 100 to 400 on the canvas but the mask ends at 200, so x = 150 hits, while x =
    /// 250 is still inside Row and finds nothing.
    /// </summary>
    [Fact]
    public void MaskedChildrenAreOnlyHitInsideTheMask()
    {
        var kit = new UiTestKit();
        var c = UiFactory.Canvas("UI");
        var view = UiFactory.Rect(c.transform, "View");
        UiTestKit.At(view, 100, 100, 100, 100);
        view.gameObject.AddComponent<RectMask2D>();
        UiTestKit.Box(view, "Row", 0, 0, 300, 50);

        Assert.Equal("Row", HitAt(kit, c, new Vector2(150, 120)).name);
        Assert.Null(HitAt(kit, c, new Vector2(250, 120)));
    }

    [Fact]
    public void PointerOverUiFollowsTheGraphicsUnderThePointer()
    {
        var kit = new UiTestKit();
        var c = UiFactory.Canvas("UI");
        UiTestKit.Box(c.transform, "Button", 0, 0, 100, 100);
        kit.Run.Source.Pointer = kit.PixelOf(c, new Vector2(50, 50));
        kit.Run.Step();
        Assert.True(UiInput.IsPointerOverUi());
        kit.Run.Source.Pointer = kit.PixelOf(c, new Vector2(500, 500));
        kit.Run.Step();
        Assert.False(UiInput.IsPointerOverUi());
    }
}
