/*
 * Checks the screen, rect, colour and transform helpers against a simulated screen 1000 wide and
 * 2000 high, so expected values can be worked out by hand. The constructor sets that size before a
 * test body runs, and the Canvas helper builds a scaled canvas with a SafeArea child. SafeArea
 * takes its phone flag and device rectangle from static members, which outlive a test, so Dispose
 * puts them back before the base fixture is torn down. Tests that need layout applied call Step
 * before reading anchors or positions.
 */
using System.Numerics;
using Cadence.Engine;
using Cadence.Game;
using Xunit;

namespace Cadence.Tests.Core;

public class ScreenHelperTests : CoreFixture
{
    public ScreenHelperTests() => world.Input.ScreenSize = new Vector2(1000, 2000);

    public override void Dispose()
    {
        SafeArea.IsPhone = false;
        SafeArea.DeviceSafeArea = () => Screen.safeArea;
        base.Dispose();
    }

    private static (GameObject canvas, SafeArea area) Canvas(float referenceHeight, bool scrolling = false)
    {
        var canvas = GameObject.CreateUI("Canvas");
        canvas.AddComponent<UIScaler>().referenceResolution = new Vector2(1080, referenceHeight);
        var go = GameObject.CreateUI("Safe", canvas.transform);
        // The flag is set inside the build, before the component's creation step runs, so that
        // step already sees whether the content scrolls.
        var area = World.Current.Build(() => { var a = go.AddComponent<SafeArea>(); a.isScrollingContent = scrolling; return a; });
        return (canvas, area);
    }

    [Fact]
    public void A_phone_without_a_notch_stretches_to_the_whole_screen()
    {
        SafeArea.IsPhone = true;
        var (_, area) = Canvas(1920);
        Step();
        Assert.Equal(Vector2.Zero, area.rectTransform.anchorMin);
        Assert.Equal(Vector2.One, area.rectTransform.anchorMax);
        Assert.Equal(0f, SafeArea.GetTopDistance(area.transform));
    }

    [Fact]
    public void A_top_inset_converts_to_ui_units()
    {
        SafeArea.IsPhone = true;
        SafeArea.DeviceSafeArea = () => new Rect(0, 0, 1000, 1900);
        var (_, area) = Canvas(1920);
        // The safe area ends at 1900 of 2000 pixels, leaving 100 on top. The canvas is 1920 units
        // high, so 100 * 1920 / 2000 = 96 units; the last check turns 96 units back into 100
        // pixels.
        Assert.Equal(96f, SafeArea.GetTopDistance(area.transform), 3);
        Assert.Equal(0f, SafeArea.GetBottomDistance(area.transform), 3);
        Assert.Equal(100f, SafeArea.GetMoreDistanceScreen(96f, area.transform), 3);
    }

    [Fact]
    public void The_test_flag_simulates_a_notch_off_the_phone()
    {
        var (_, area) = Canvas(2000);
        Assert.Equal(0f, SafeArea.GetTopDistance(area.transform));
        // With IsPhone left false the distance is zero until a Configuration with this flag
        // exists. The reference height equals the screen height here, so one unit is one pixel.
        Make<Configuration>().testNotchDevices = true;
        Assert.Equal(100f, SafeArea.GetTopDistance(area.transform), 3);
        Assert.Equal(100f, SafeArea.GetBottomDistance(area.transform), 3);
    }

    [Fact]
    public void Scrolling_content_moves_down_only_once()
    {
        SafeArea.IsPhone = true;
        var safe = new Rect(0, 0, 1000, 1900);
        SafeArea.DeviceSafeArea = () => safe;
        var (_, area) = Canvas(2000, scrolling: true);
        var child = GameObject.CreateUI("Row", area.transform).rectTransform;
        Step();
        Assert.Equal(-100f, child.anchoredPosition.Y, 3);
        // A deeper inset of 200 arrives after the row has moved. The offset must stay at -100, or
        // the row would be pushed down a second time.
        safe = new Rect(0, 0, 1000, 1800);
        Step(2);
        Assert.Equal(-100f, child.anchoredPosition.Y, 3);
    }

    [Fact]
    public void Visibility_counts_corners_inside_the_screen()
    {
        var rt = GameObject.CreateUI("Box").rectTransform;
        rt.sizeDelta = new Vector2(100, 100);
        rt.localPosition = new Vector3(0, 0, 0); // corners at ±50: only (50, 50) is on screen
        Assert.Equal(1, rt.CountCornersVisibleOnScreen());
        Assert.True(rt.IsVisibleOnScreen());
        Assert.False(rt.IsFullyVisibleOnScreen());
        // Centred at 500, the box spans 450 to 550 on both axes, so its four corners lie on the
        // screen.
        rt.localPosition = new Vector3(500, 500, 0);
        Assert.True(rt.IsFullyVisibleOnScreen());
        // The projection passed in decides visibility: adding 5000 to x puts the corners past the
        // right edge.
        Assert.False(rt.IsVisibleFrom(p => p + new Vector3(5000, 0, 0)));
    }

    [Fact]
    public void Lighter_darkens_and_returns_an_opaque_colour()
    {
        var grey = ColorHelper.Lighter(new Color(0.5f, 0.5f, 0.5f, 1f), -0.3f);
        // The amount is added to the channel: 0.5 + (-0.3) = 0.2.
        Assert.Equal(0.2f, grey.r, 4);
        Assert.Equal(0.2f, grey.b, 4);
        Assert.Equal(1f, grey.a);
        var fromClear = ColorHelper.Lighter(new Color(1f, 0f, 0f, 0.5f), 0.2f);
        Assert.Equal(1f, fromClear.a);
        Assert.Equal(1.2f, fromClear.r, 4);   // no clamping
    }

    [Fact]
    public void Transform_and_rect_helpers()
    {
        var t = new GameObject("t").transform;
        t.localPosition = new Vector3(1, 2, 3);
        t.SetLocalX(9);
        t.SetLocalY(8);
        Assert.Equal(new Vector3(9, 8, 3), t.localPosition);
        new GameObject("c1", t); new GameObject("c2", t);
        Assert.Equal(new[] { "c1", "c2" }, t.GetChilds().Select(c => c.name));

        var parent = GameObject.CreateUI("P").rectTransform;
        var rt = GameObject.CreateUI("R", parent).rectTransform;
        rt.Stretch();
        rt.SetRectStretchStretchBottom(40);
        rt.SetRectStretchStretchTop(30);
        Assert.Equal(40f, rt.offsetMin.Y, 3);
        // A top inset is stored as a negative offset from the upper anchor, so 30 reads back as
        // -30, while the bottom inset of 40 keeps its sign.
        Assert.Equal(-30f, rt.offsetMax.Y, 3);
        Assert.Equal(0f, rt.offsetMin.X, 3);
        rt.anchoredPosition3D = new Vector3(3, 4, 7);
        rt.SetRectStretchTopPosY(12);
        // The call supplies y alone: x stays 3, and z drops from 7 to 0.
        Assert.Equal(new Vector3(3, 12, 0), rt.anchoredPosition3D);
        Assert.Equal(new Vector3(9, 8, 3), Util.SetPositionZ(new Vector3(9, 8, 0), 3));
        Assert.Equal(new Vector3(1, 5, 6), Util.SetPositionYZ(new Vector3(1, 2, 3), 5, 6));
    }

    [Fact]
    public void Tablet_shape_test()
    {
        // Width over height is 0.5 here and 0.75 after the change below, so the two sizes fall on
        // either side of the limit.
        Assert.False(Utils.IsTableScreen());
        world.Input.ScreenSize = new Vector2(1500, 2000);
        Assert.True(Utils.IsTableScreen());
    }

    [Fact]
    public void SetAlpha_changes_only_the_alpha_of_an_image()
    {
        var image = GameObject.CreateUI("Img").AddComponent<Cadence.Engine.UI.Image>();
        image.color = new Color(0.2f, 0.4f, 0.6f, 1f);
        image.SetAlpha(0.25f);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.25f), image.color);
    }
}
