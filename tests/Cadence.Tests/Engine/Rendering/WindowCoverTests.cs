/*
 * Checks how OverlayRenderer decides that a 2D draw list hides everything beneath it. CoversWindow
 * gives a yes or no for a list and a window size, while CoverAt gives the index of the topmost
 * covering command, or -1 when there is none. The tests build lists by hand from Rect quads and
 * need no window.
 */
using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.RaylibBackend;
using Cadence.Engine.Rendering;
using Xunit;

namespace Cadence.Tests.Engine.Rendering;

/// <summary>
/// The window leaves the world undrawn under a UI quad that paints every one of its pixels in one
/// opaque colour; anything that lets a pixel of the world show must keep it drawn.
/// </summary>
public class WindowCoverTests
{
    /// <summary>
    /// A window of 1080 by 1920 is exactly twice this size, so the canvas fills it. One of 1280 by
    /// 1920 has another shape, and a quad of canvas size leaves part of it bare.
    /// </summary>
    private static readonly Vector2 Canvas = new(540, 960);

    /// <summary>
    /// Corners go from (x0, y0) along the left side to y1, then across to x1 and back down, with y
    /// pointing up. Texture and clip stay unset, so the result is a plain colour fill.
    /// </summary>
    private static QuadCommand Rect(float x0, float y0, float x1, float y1, float alpha = 1f) => new()
    {
        P0 = new Vector2(x0, y0), P1 = new Vector2(x0, y1), P2 = new Vector2(x1, y1), P3 = new Vector2(x1, y0),
        Color = new Color(0f, 0f, 0f, alpha),
    };

    [Theory]
    [InlineData("the whole canvas, opaque", 1080, 1920, true)]
    [InlineData("larger than the canvas", 1080, 1920, true)]
    [InlineData("the whole canvas in a window of a wider shape", 1280, 1920, false)]
    [InlineData("almost opaque", 1080, 1920, false)]
    [InlineData("a picture", 1080, 1920, false)]
    [InlineData("clipped", 1080, 1920, false)]
    [InlineData("a pixel short at the top", 1080, 1920, false)]
    [InlineData("slanted", 1080, 1920, false)]
    [InlineData("a small opaque panel over a clear whole-canvas one", 1080, 1920, false)]
    public void Only_an_opaque_upright_quad_over_every_pixel_hides_the_world(string quad, int width, int height, bool covers)
    {
        var list = new DrawList2D { CanvasSize = Canvas };
        var q = Rect(0, 0, Canvas.X, Canvas.Y);
        // The first and third cases have no branch here: they use the plain full-canvas quad and
        // differ only in window size.
        switch (quad)
        {
            case "larger than the canvas": q = Rect(-20, -20, Canvas.X + 20, Canvas.Y + 20); break;
            case "almost opaque": q.Color.a = 0.99f; break;
            case "a picture": q.Texture = new Texture2D(4, 4); break;
            // The clip is as large as the canvas and cuts nothing off, yet a clipped quad is still
            // expected not to count.
            case "clipped": q.Clip = new Rect(0, 0, Canvas.X, Canvas.Y); break;
            // Half a canvas unit is one pixel at the window's scale of 2.
            case "a pixel short at the top": q = Rect(0, 0, Canvas.X, Canvas.Y - 0.5f); break;
            // Moving one corner 3 units inward tilts the left side and uncovers a thin wedge.
            case "slanted": q.P1.X += 3f; break;
            case "a small opaque panel over a clear whole-canvas one":
                // Neither quad is enough alone: one is large but clear, the other opaque but
                // small. Their properties must not be combined.
                list.Add(Rect(0, 0, Canvas.X, Canvas.Y, alpha: 0f));
                q = Rect(100, 100, 200, 200);
                break;
        }
        list.Add(q);

        Assert.Equal(covers, OverlayRenderer.CoversWindow(list, new Vector2(width, height)));
    }

    [Fact]
    public void What_shows_starts_at_the_topmost_cover_in_drawing_order()
    {
        var window = new Vector2(1080, 1920);
        var list = new DrawList2D { CanvasSize = Canvas };
        list.Add(Rect(100, 100, 200, 200));
        list.Add(Rect(0, 0, Canvas.X, Canvas.Y));
        list.Add(new TextCommand { Text = "over the first cover", Size = 30f, Color = Color.white });
        // Index 1 is the full quad. The text drawn later lies on top of it and does not move the
        // answer.
        Assert.Equal(1, OverlayRenderer.CoverAt(list, window));
        list.Add(Rect(0, 0, Canvas.X, Canvas.Y));
        list.Add(Rect(0, 0, Canvas.X, Canvas.Y, alpha: 0.5f));
        list.Add(Rect(10, 10, 20, 20));
        // Text and quads share one numbering, so the second full quad is at 3. The half-clear quad
        // at 4 and the small one at 5 come later but do not cover the window.
        Assert.Equal(3, OverlayRenderer.CoverAt(list, window));
        Assert.Equal(-1, OverlayRenderer.CoverAt(list, new Vector2(1280, 1920)));
    }

    [Fact]
    public void No_list_or_an_empty_one_hides_nothing()
    {
        Assert.False(OverlayRenderer.CoversWindow(null, new Vector2(540, 960)));
        Assert.False(OverlayRenderer.CoversWindow(new DrawList2D { CanvasSize = Canvas }, new Vector2(540, 960)));
    }
}
