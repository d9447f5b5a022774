/*
 * Checks the 2D draw commands that the overlay builds from live UI objects: shapes, texture
 * coordinates, colours, clipping and order. Each test constructs a UiTestKit before creating its
 * objects, then asks Overlay2D.Provider for the commands of a given window size and examines the
 * quads. Commands come in drawing order, which several tests rely on when they pick a quad by
 * index. Most use a 720 x 1280 window, where one canvas unit equals one draw unit.
 */
using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.Rendering;
using Cadence.Engine.UI;
using Xunit;

namespace Cadence.Tests.Engine.UI;

public class DrawListTests
{
    /// <summary>
    /// Splits the quad along its P0-P2 diagonal and adds both halves. The absolute value makes
    /// either winding count as positive, and a quad collapsed to a triangle adds zero for its flat
    /// half.
    /// </summary>
    private static float TriangleArea(QuadCommand q)
    {
        static float Tri(Vector2 a, Vector2 b, Vector2 c) => MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2f;
        return Tri(q.P0, q.P1, q.P2) + Tri(q.P0, q.P2, q.P3);
    }

    private static List<QuadCommand> Quads() =>
        Overlay2D.Provider(new Vector2(720, 1280)).Commands.OfType<QuadCommand>().ToList();

    /// <summary>
    /// For the 100 x 100 box an eighth of a turn sweeps a right triangle with legs of 50, so its
    /// area is 1250, or 0.125 of 10000.
    /// </summary>
    [Theory]
    [InlineData(0.125f)]
    [InlineData(0.25f)]
    [InlineData(0.375f)]
    [InlineData(0.5f)]
    [InlineData(0.75f)]
    [InlineData(1f)]
    public void RadialFillCoversItsShareOfASquare(float amount)
    {
        new UiTestKit();
        var c = UiFactory.Canvas("UI");
        var ring = UiTestKit.Box(c.transform, "Countdown", 300, 300, 100, 100);
        ring.type = ImageType.Filled;
        ring.fillMethod = FillMethod.Radial360;
        ring.fillOrigin = FillOrigin.RadialBottom;
        ring.fillAmount = amount;

        var quads = Quads();
        Assert.NotEmpty(quads);
        // At multiples of 45 degrees the swept area of a square is exactly that share.
        Assert.Equal(amount * 10000f, quads.Sum(TriangleArea), 1);
        // The pieces fan out from the box's centre, so each has it as first corner.
        Assert.All(quads, q => Assert.Equal(new Vector2(350, 350), q.P0));
        Assert.All(quads, q => Assert.NotNull(q.CornerUv));
    }

    [Fact]
    public void RadialFillFromTheBottomGoesClockwiseThroughTheLeftHalf()
    {
        new UiTestKit();
        var c = UiFactory.Canvas("UI");
        var ring = UiTestKit.Box(c.transform, "Countdown", 300, 300, 100, 100);
        ring.type = ImageType.Filled;
        ring.fillMethod = FillMethod.Radial360;
        ring.fillAmount = 0.5f;
        var quads = Quads();
        // The box's centre is at X = 350, so a left half has no corner beyond it; the small margin
        // absorbs float rounding.
        Assert.All(quads.SelectMany(q => new[] { q.P1, q.P2, q.P3 }), p => Assert.True(p.X <= 350.001f));

        ring.fillClockwise = false;
        quads = Quads();
        Assert.All(quads.SelectMany(q => new[] { q.P1, q.P2, q.P3 }), p => Assert.True(p.X >= 349.999f));
    }

    [Fact]
    public void HorizontalFillCropsTheQuadAndItsUvs()
    {
        new UiTestKit();
        var c = UiFactory.Canvas("UI");
        var bar = UiTestKit.Box(c.transform, "Progress", 0, 0, 200, 20);
        bar.sprite = new Sprite(new Texture2D(64, 8));
        bar.type = ImageType.Filled;
        bar.fillMethod = FillMethod.Horizontal;
        bar.fillAmount = 0.25f;
        var q = Assert.Single(Quads());
        // A quarter of 200 units is 50. The right texture edge moves to 0.25 as well, so the
        // picture is cut off rather than squeezed.
        Assert.Equal(50f, q.P2.X, 3);
        Assert.Equal(0.25f, q.Uv.Z, 5);
    }

    [Fact]
    public void SlicedImageKeepsItsCornersAndStretchesTheMiddle()
    {
        new UiTestKit();
        var c = UiFactory.Canvas("UI");
        var panel = UiTestKit.Box(c.transform, "Panel", 0, 0, 300, 100);
        panel.sprite = UiSprites.RoundedRect(24);
        panel.type = ImageType.Sliced;
        var quads = Quads();
        // A 3 x 3 grid that starts at the bottom left, so index 0 is that corner and index 4 the
        // middle.
        Assert.Equal(9, quads.Count);
        var bottomLeft = quads[0];
        Assert.Equal(25f, bottomLeft.P2.X - bottomLeft.P0.X, 3);
        Assert.Equal(25f, bottomLeft.P2.Y - bottomLeft.P0.Y, 3);
        var middle = quads[4];
        // The middle takes what two 25-unit corners leave of the width: 300 - 2 * 25 = 250.
        Assert.Equal(250f, middle.P2.X - middle.P0.X, 3);
    }

    [Fact]
    public void GroupsMultiplyAlphaMasksClipAndLetterboxOffsetsApply()
    {
        new UiTestKit();
        var c = UiFactory.Canvas("UI", 1);
        var view = UiFactory.Rect(c.transform, "View");
        UiTestKit.At(view, 100, 100, 200, 200);
        view.gameObject.AddComponent<RectMask2D>();
        view.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        var row = UiTestKit.Box(view, "Row", 0, 0, 400, 50);
        row.color = new Color(1, 1, 1, 0.8f);
        // Created last but with the lower sorting order, so its background must still come first
        // in the list.
        var under = UiFactory.Canvas("Under", 0);
        UiTestKit.Box(under.transform, "Background", 0, 0, 720, 1280);

        var list = Overlay2D.Provider(new Vector2(720, 1280));
        var quads = list.Commands.OfType<QuadCommand>().ToList();
        Assert.Equal(2, quads.Count);
        Assert.Equal(new Vector2(720, 1280), quads[0].P2); // the lower canvas first
        // The row's own 0.8 times the group's 0.5. The clip is the 200-unit view although the row
        // is 400 wide.
        Assert.Equal(0.4f, quads[1].Color.a, 5);
        Assert.Equal(new Rect(100, 100, 200, 200), quads[1].Clip);

        // A wider window: same canvas units, centred with bars, in a draw space of the window's shape.
        list = Overlay2D.Provider(new Vector2(1440, 1280));
        Assert.Equal(new Vector2(1440, 1280), list.CanvasSize);
        var row2 = list.Commands.OfType<QuadCommand>().Last();
        // The scale stays 1 because the height is unchanged, so the bars are (1440 - 720) / 2 =
        // 360 wide and shift the row from 100 to 460.
        Assert.Equal(new Vector2(360 + 100, 100), row2.P0);
    }

    [Fact]
    public void InactiveObjectsDisabledGraphicsAndHiddenMaskGraphicsAreNotDrawn()
    {
        new UiTestKit();
        var c = UiFactory.Canvas("UI");
        var a = UiTestKit.Box(c.transform, "A", 0, 0, 10, 10);
        var b = UiTestKit.Box(c.transform, "B", 0, 0, 10, 10);
        var m = UiTestKit.Box(c.transform, "Mask", 0, 0, 10, 10);
        m.gameObject.AddComponent<Mask>().showMaskGraphic = false;
        UiTestKit.Box(m.transform, "Inside", 0, 0, 10, 10);
        a.gameObject.SetActive(false);
        b.enabled = false;
        // The first box is inactive, the second disabled and the mask's own graphic hidden, which
        // leaves the box inside the mask. Hiding the mask's graphic must not stop it from
        // clipping.
        var quad = Assert.Single(Quads());
        Assert.Equal(new Rect(0, 0, 10, 10), quad.Clip);
    }
}
