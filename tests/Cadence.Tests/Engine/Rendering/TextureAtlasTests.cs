using System.Numerics;
using Cadence.Engine.Rendering;
using Xunit;

namespace Cadence.Tests.Engine.Rendering;

public class TextureAtlasTests
{
    private const int P = TextureAtlas.Padding;

    private static Texture2D Noise(int w, int h, int seed)
    {
        var tex = new Texture2D(w, h) { name = "noise" };
        new Random(seed).NextBytes(tex.Pixels);
        tex.Apply();
        return tex;
    }

    /// <summary>Texel (x, y) of the picture at level k as its own texture's smaller level has it: the mean of its block of full-size texels.</summary>
    private static int Expected(Texture2D tex, int k, int x, int y, int c)
    {
        int n = 1 << k, sum = 0;
        for (int dy = 0; dy < n; dy++)
            for (int dx = 0; dx < n; dx++)
                sum += tex.Pixels[(((y * n + dy) * tex.width) + x * n + dx) * 4 + c];
        return (int)MathF.Round(sum / (float)(n * n));
    }

    [Theory]
    // Sides that halve evenly three times: every level matches the picture's own; odd sides: the full-size level.
    [InlineData(24, 16, 4)]
    [InlineData(8, 40, 4)]
    [InlineData(13, 7, 1)]
    [InlineData(52, 30, 2)]
    public void Each_level_of_a_cell_is_the_pictures_own_level_with_its_edges_clamped_outward(int w, int h, int exactLevels)
    {
        var atlas = new TextureAtlas(256, 1);
        // A picture before it, so its cell does not start at the page's corner.
        Assert.True(atlas.TryPlace(Noise(1, h, 5), 1, out _, out _));
        var tex = Noise(w, h, w * 31 + h);
        Assert.True(atlas.TryPlace(tex, 1, out var slot, out bool paint));
        Assert.True(paint);
        Assert.True(slot.X % 8 == 0 && slot.Y % 8 == 0, "the picture's texels start off a multiple of 8");
        atlas.Paint(tex);
        for (int k = 0; k < exactLevels; k++)
        {
            var level = atlas.Level(k, out int cx, out int cy, out int cw, out int ch);
            Assert.Equal((slot.X - P) >> k, cx);
            Assert.Equal((slot.Y - P) >> k, cy);
            int lw = w >> k, lh = h >> k, pad = P >> k;
            Assert.True(cw >= lw + 2 * pad && ch >= lh + 2 * pad);
            for (int y = 0; y < ch; y++)
                for (int x = 0; x < cw; x++)
                {
                    // Outside the picture a cell reads what clamping the picture's own texture reads.
                    int px = Math.Clamp(x - pad, 0, lw - 1), py = Math.Clamp(y - pad, 0, lh - 1);
                    for (int c = 0; c < 4; c++)
                    {
                        int got = level[(y * cw + x) * 4 + c], want = Expected(tex, k, px, py, c);
                        // Each level is rounded from the one before, so a texel may be one off the block's mean.
                        Assert.True(Math.Abs(got - want) <= k, $"level {k} texel ({x},{y}) channel {c}: {got}, expected {want}");
                    }
                }
        }
    }

    [Theory]
    [InlineData(24, 16, 4)]
    [InlineData(52, 30, 2)]
    [InlineData(256, 154, 2)]
    [InlineData(13, 8, 1)]
    public void Levels_whose_sides_halve_evenly_are_the_own_textures_levels_as_given(int w, int h, int exactLevels)
    {
        var atlas = new TextureAtlas(512, 1);
        Assert.True(atlas.TryPlace(Noise(3, 5, 1), 1, out _, out _));
        var tex = Noise(w, h, 7);
        Assert.Equal(exactLevels, TextureAtlas.ExactLevels(tex));
        Assert.True(atlas.TryPlace(tex, 1, out _, out _));
        // The own texture's levels 1 on, one after another, each side halved rounding down: any filter's, here noise.
        var sizes = Enumerable.Range(1, 8).Select(k => (W: Math.Max(1, w >> k), H: Math.Max(1, h >> k))).ToArray();
        var own = new byte[sizes.Sum(s => s.W * s.H * 4)];
        new Random(3).NextBytes(own);
        atlas.Paint(tex, own);
        int start = 0;
        for (int k = 1; k < TextureAtlas.CellLevels; k++)
        {
            var level = atlas.Level(k, out _, out _, out int cw, out int ch);
            var (lw, lh) = sizes[k - 1];
            int pad = P >> k;
            var below = atlas.Level(k - 1, out _, out _, out int bw, out _).ToArray();
            for (int y = 0; y < ch; y++)
                for (int x = 0; x < cw; x++)
                    for (int c = 0; c < 4; c++)
                    {
                        int got = level[(y * cw + x) * 4 + c];
                        if (k < exactLevels)
                        {
                            // The given level with its edges clamped outward.
                            int px = Math.Clamp(x - pad, 0, lw - 1), py = Math.Clamp(y - pad, 0, lh - 1);
                            Assert.Equal(own[start + (py * lw + px) * 4 + c], got);
                        }
                        else if (x >= pad && y >= pad && x < pad + (w >> k) && y < pad + (h >> k))
                        {
                            // An uneven level is made from the one above it, as before.
                            int a = ((2 * y) * bw + 2 * x) * 4 + c, b = a + bw * 4;
                            Assert.Equal((below[a] + below[a + 4] + below[b] + below[b + 4] + 2) >> 2, got);
                        }
                    }
            start += lw * lh * 4;
        }
    }

    [Fact]
    public void A_picture_is_painted_again_when_its_pixels_change_and_gives_its_cell_back_when_unused()
    {
        var atlas = new TextureAtlas(128, 1);
        var tex = Noise(40, 40, 7);
        Assert.True(atlas.TryPlace(tex, 1, out var first, out bool paint) && paint);
        Assert.True(atlas.TryPlace(tex, 2, out var again, out paint));
        Assert.False(paint, "painted again with the same pixels");
        Assert.Equal((first.X, first.Y), (again.X, again.Y));
        tex.Pixels[0] ^= 0xFF;
        tex.Apply();
        Assert.True(atlas.TryPlace(tex, 3, out again, out paint));
        Assert.True(paint, "changed pixels not painted again");
        Assert.Equal((first.X, first.Y), (again.X, again.Y));

        atlas.Sweep(3 + TextureAtlas.UnusedFrames);
        Assert.True(atlas.Contains(tex), "let go while still in use");
        atlas.Sweep(4 + TextureAtlas.UnusedFrames);
        Assert.False(atlas.Contains(tex));
        Assert.Equal(0, atlas.Count);
        Assert.True(atlas.TryPlace(tex, 700, out _, out paint) && paint, "a picture let go is not painted when it comes back");
    }

    [Fact]
    public void A_full_page_lets_go_of_pictures_not_drawn_lately_but_never_of_those_drawn()
    {
        var atlas = new TextureAtlas(128, 1);
        // Four pictures of 48 (64 with their edges) fill a page of 128.
        var old = Enumerable.Range(0, 4).Select(i => Noise(48, 48, i)).ToArray();
        foreach (var t in old) Assert.True(atlas.TryPlace(t, 10, out _, out _));
        var next = Noise(48, 48, 99);
        // All drawn in this very frame: the newcomer keeps its own texture.
        Assert.False(atlas.TryPlace(next, 10, out _, out _));
        Assert.True(old.All(atlas.Contains));
        // Three drawn lately, one not for a while: that one's cell goes to the newcomer.
        foreach (var t in old.Skip(1)) Assert.True(atlas.TryPlace(t, 10 + TextureAtlas.RecentFrames, out _, out _));
        Assert.True(atlas.TryPlace(next, 11 + TextureAtlas.RecentFrames, out _, out bool paint) && paint);
        Assert.False(atlas.Contains(old[0]));
        Assert.True(old.Skip(1).All(atlas.Contains));
        Assert.Equal(1, atlas.PageCount);
    }

    /// <summary>
    /// A screen's pictures placed side by side, every other one then left unused while the rest
    /// stay drawn; the bytes allocated by the sweep that lets go of the unused ones, and by
    /// placing and painting new pictures of their sizes in the cells they left.
    /// </summary>
    private static (long Sweep, long Placing, long Fresh) LetGoAndPlaceAgain()
    {
        var atlas = new TextureAtlas(256, 1);
        // Cells of 24 texels, ten to a shelf: freeing every other one splits a shelf's room into six runs.
        Texture2D Picture(int i) => Noise(1 + i % 8, 1 + i / 8 % 8, i);
        var kept = Enumerable.Range(0, 20).Select(Picture).ToArray();
        var unused = Enumerable.Range(20, 20).Select(Picture).ToArray();
        var next = Enumerable.Range(20, 20).Select(Picture).ToArray();
        void Place(Texture2D tex, int frame)
        {
            Assert.True(atlas.TryPlace(tex, frame, out _, out bool paint));
            if (paint) atlas.Paint(tex);
        }
        for (int i = 0; i < kept.Length; i++) { Place(kept[i], 1); Place(unused[i], 1); }
        // Pictures met for the first time where a shelf has room (a new background's props mid-run).
        var opener = Picture(40);
        Place(opener, 1);
        var fresh = Enumerable.Range(41, 5).Select(Picture).ToArray();
        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var tex in fresh) Place(tex, 1);
        long first = GC.GetAllocatedBytesForCurrentThread() - before;
        int later = 2 + TextureAtlas.UnusedFrames;
        foreach (var tex in kept.Append(opener).Concat(fresh)) Place(tex, later - 1);

        before = GC.GetAllocatedBytesForCurrentThread();
        atlas.Sweep(later);
        long sweep = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(kept.All(atlas.Contains));
        Assert.False(unused.Any(atlas.Contains));

        before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var tex in next) Place(tex, later);
        long placing = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(next.All(atlas.Contains));
        return (sweep, placing, first);
    }

    [Fact]
    public void Placing_new_pictures_letting_go_of_unused_ones_and_placing_others_in_their_cells_allocates_nothing()
    {
        LetGoAndPlaceAgain(); // the code's first run, on an atlas of its own
        var (sweep, placing, fresh) = LetGoAndPlaceAgain();
        Assert.Equal(0, fresh);
        Assert.Equal(0, sweep);
        Assert.Equal(0, placing);
    }

    [Theory]
    // uv inside the picture (with rounding slack) maps into its texels; outside it stays with its own texture.
    [InlineData(0f, 0f, true)]
    [InlineData(1f, 1f, true)]
    [InlineData(0.25f, 0.75f, true)]
    [InlineData(1.00001f, -0.00001f, true)]
    [InlineData(-0.01f, 0.5f, false)]
    [InlineData(0.5f, 2f, false)]
    public void Texture_coordinates_map_onto_the_pictures_texels(float u, float v, bool inside)
    {
        var atlas = new TextureAtlas(256, 1);
        var tex = Noise(40, 20, 3);
        Assert.True(atlas.TryPlace(tex, 1, out var slot, out _));
        Assert.Equal(inside, atlas.TryMap(slot, new Vector2(u, v), out var page));
        if (!inside) return;
        Assert.Equal((slot.X + u * 40) / 256f, page.X, 4);
        Assert.Equal((slot.Y + v * 20) / 256f, page.Y, 4);
    }

    [Fact]
    public void Pictures_that_cannot_share_a_page_keep_their_own_texture()
    {
        var atlas = new TextureAtlas(1024, 1);
        Assert.False(atlas.TryPlace(new Texture2D(TextureAtlas.MaxSide + 1, 8), 1, out _, out _));
        Assert.False(atlas.TryPlace(new Texture2D(8, 8) { Smooth = false }, 1, out _, out _));
        Assert.False(atlas.TryPlace(Texture2D.FromFile("/nowhere/picture.png", 8, 8), 1, out _, out _));
        Assert.True(atlas.TryPlace(new Texture2D(TextureAtlas.MaxSide, 8), 1, out _, out _));
    }
}
