/*
 * Generates small textures with TextureFactory and samples single pixels whose colour follows from
 * the shape: centre, edge, corner, or first, middle and last row. Near does the colour comparisons
 * with a small tolerance.
 */
using Cadence.Engine;
using Cadence.Engine.Rendering;
using Xunit;

namespace Cadence.Tests.Engine.Rendering;

public class TextureFactoryTests
{
    /// <summary>
    /// Compares all four channels separately. The default 0.02 is about 5 of 255 levels, which
    /// absorbs rounding to bytes.
    /// </summary>
    private static void Near(Color expected, Color actual, float tolerance = 0.02f)
    {
        Assert.True(MathF.Abs(expected.r - actual.r) <= tolerance && MathF.Abs(expected.g - actual.g) <= tolerance
            && MathF.Abs(expected.b - actual.b) <= tolerance && MathF.Abs(expected.a - actual.a) <= tolerance,
            $"expected {expected}, got {actual}");
    }

    [Fact]
    public void ARoundedTileHasFillInsideBorderAtTheEdgeAndClearCornersThatKeepTheirColour()
    {
        var fill = new Color(0.1f, 0.4f, 0.6f);
        var border = new Color(1f, 1f, 1f);
        var t = TextureFactory.RoundedTile(100, 100, 20f, fill, border, borderWidth: 6f, sheen: 0f);

        Near(fill, t.GetPixel(50, 50));
        Near(border, t.GetPixel(2, 50));
        Assert.Equal(0f, t.GetPixel(0, 0).a, 2);
        // The corner is invisible but must still hold the border's red, green and blue, since
        // filtering mixes neighbouring texels and a black one would darken the edge.
        Near(border.WithAlpha(0f), t.GetPixel(0, 0));
        Assert.True(t.Version > 0, "generated textures are marked for upload");
    }

    [Fact]
    public void ACircleIsSolidInTheMiddleAndClearOutsideWithoutADarkFringe()
    {
        var c = new Color(1f, 0.8f, 0.2f);
        var t = TextureFactory.Circle(64, c);

        Near(c, t.GetPixel(32, 32));
        Assert.Equal(0f, t.GetPixel(1, 1).a, 2);
        Near(c.WithAlpha(0f), t.GetPixel(1, 1));
    }

    [Fact]
    public void AVerticalGradientRunsFromTheTopRowToTheBottomRow()
    {
        var t = TextureFactory.VerticalGradient(2, 11, Color.white, Color.black);

        Near(Color.white, t.GetPixel(0, 0));
        // With 11 rows, row 5 is exactly halfway: 5 / 10 = 0.5.
        Near(new Color(0.5f, 0.5f, 0.5f), t.GetPixel(1, 5));
        Near(Color.black, t.GetPixel(0, 10));
    }
}
