using Cadence.Engine.RaylibBackend;
using Raylib_cs;
using Xunit;

namespace Cadence.Tests.Engine.Rendering;

/// <summary>
/// The window keeps a glyph atlas as its coverage alone and has the GL read it as white with that
/// alpha. That shows the same text only if the library's two-byte atlas is white everywhere and
/// the one-byte atlas holds its alpha, at every smaller level too (and turned back into the
/// library's form, for a GL that cannot read it so, gives the same bytes); rasterising needs no window.
/// </summary>
public unsafe class FontAtlasTests
{
    private static readonly int[] Points = "Cadence hop to the beat 0123456789 ÉéÀçß–…".EnumerateRunes().Select(r => r.Value).Distinct().ToArray();

    [Theory]
    [InlineData("Sans", 24)]
    [InlineData("SansBold", 48)]
    public void TheCoverageAtlasHoldsTheAlphaOfTheLibrarysAtlasAtEveryLevel(string face, int size)
    {
        string path = Path.Combine(AppContext.BaseDirectory, "assets", "fonts", face + ".ttf");
        var both = FontCache.Rasterise(path, size, Points, coverage: false);
        var coverage = FontCache.Rasterise(path, size, Points, coverage: true);
        try
        {
            Assert.Equal(PixelFormat.UncompressedGrayAlpha, both.Atlas.Format);
            Assert.Equal(PixelFormat.UncompressedGrayscale, coverage.Atlas.Format);
            Assert.Equal((both.Atlas.Width, both.Atlas.Height, both.Atlas.Mipmaps), (coverage.Atlas.Width, coverage.Atlas.Height, coverage.Atlas.Mipmaps));
            Assert.True(coverage.Atlas.Mipmaps > 1);
            for (int i = 0; i < Points.Length; i++)
                Assert.Equal(both.Recs[i], coverage.Recs[i]);

            int pixels = 0;
            for (int level = 0, w = both.Atlas.Width, h = both.Atlas.Height; level < both.Atlas.Mipmaps; level++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
                pixels += w * h;
            byte* grayAlpha = (byte*)both.Atlas.Data, alpha = (byte*)coverage.Atlas.Data;
            int covered = 0;
            for (int i = 0; i < pixels; i++)
            {
                if (grayAlpha[2 * i] != 255) Assert.Fail($"the library's atlas is not white at pixel {i}: {grayAlpha[2 * i]}");
                if (grayAlpha[2 * i + 1] != alpha[i]) Assert.Fail($"pixel {i}: alpha {grayAlpha[2 * i + 1]}, coverage {alpha[i]}");
                if (alpha[i] != 0) covered++;
            }
            // The glyphs are there: not an empty atlas compared with another.
            Assert.True(covered > 1000, covered + " covered pixels");

            // The way back, for a GL without the entry point, gives the library's own bytes.
            coverage.Atlas = CoverageTexture.ToGrayAlpha(coverage.Atlas);
            Assert.Equal(PixelFormat.UncompressedGrayAlpha, coverage.Atlas.Format);
            Assert.True(new ReadOnlySpan<byte>(both.Atlas.Data, 2 * pixels).SequenceEqual(new ReadOnlySpan<byte>(coverage.Atlas.Data, 2 * pixels)));
        }
        finally
        {
            Free(both);
            Free(coverage);
        }
    }

    // The window's first picture draws its texts from an atlas of only their own glyphs.
    [Theory]
    [InlineData("Cadence", "Cadence", true)]
    [InlineData("Cadence", "dance", true)]
    [InlineData("Cadence", "Cadence!", false)]
    [InlineData("Cadence", "cadence", true)]
    [InlineData("Cadence", "CADENCE", false)]
    [InlineData("hop to\nthe beat", "the hop\r\n", true)]
    [InlineData("hop to the beat", "hop\tto", false)]
    [InlineData("v1.0.0", "v1.0.1", true)]
    [InlineData("v1.0.0", "v2.0.0", false)]
    [InlineData("ありがとう ♪", "とう♪", true)]
    [InlineData("ありがとう", "ありがとうございます", false)]
    [InlineData("🎵 go", "go 🎵", true)]
    [InlineData("🎵 go", "go 🎶", false)]
    public void The_first_pictures_atlas_has_a_text_only_when_it_has_each_of_its_glyphs(string added, string text, bool has)
    {
        var subset = new FontCache.Subset();
        subset.Add(added);
        Assert.Equal(has, subset.Has(text));
    }

    [Fact]
    public void A_text_added_later_makes_the_first_pictures_atlas_stale_only_with_a_glyph_it_lacks()
    {
        var subset = new FontCache.Subset();
        subset.Add("Cadence");
        Assert.True(subset.Stale);
        subset.Stale = false;
        subset.Add("dance\n");
        Assert.False(subset.Stale);
        subset.Add("hop");
        Assert.True(subset.Stale);
        Assert.Equal("Cadencehop".EnumerateRunes().Select(r => r.Value).Distinct().Order().ToArray(), subset.Points());
    }

    [Theory]
    [InlineData("SansBold", 96, "Cadence")]
    [InlineData("Sans", 24, "hop to the beat v1.0.0")]
    public void The_first_pictures_atlas_holds_each_glyph_as_the_sizes_own_atlas_does(string face, int size, string text)
    {
        string path = Path.Combine(AppContext.BaseDirectory, "assets", "fonts", face + ".ttf");
        var subset = new FontCache.Subset();
        subset.Add(text);
        int[] few = subset.Points();
        int[] all = Points.Union(few).Order().ToArray();
        var small = FontCache.Rasterise(path, size, few, coverage: true);
        var whole = FontCache.Rasterise(path, size, all, coverage: true);
        try
        {
            Assert.True(small.Atlas.Width * small.Atlas.Height * 4 <= whole.Atlas.Width * whole.Atlas.Height, "the first picture's atlas is no smaller");
            foreach (var rune in text.EnumerateRunes())
            {
                int i = Array.IndexOf(few, rune.Value), j = Array.IndexOf(all, rune.Value);
                Assert.True(i >= 0, "no glyph for " + rune);
                var (a, b) = (small.Glyphs[i], whole.Glyphs[j]);
                Assert.Equal((a.Value, a.OffsetX, a.OffsetY, a.AdvanceX), (b.Value, b.OffsetX, b.OffsetY, b.AdvanceX));
                Rectangle ra = small.Recs[i], rb = whole.Recs[j];
                Assert.Equal((ra.Width, ra.Height), (rb.Width, rb.Height));
                byte* pa = (byte*)small.Atlas.Data, pb = (byte*)whole.Atlas.Data;
                for (int y = 0; y < (int)ra.Height; y++)
                for (int x = 0; x < (int)ra.Width; x++)
                {
                    byte va = pa[((int)ra.Y + y) * small.Atlas.Width + (int)ra.X + x];
                    byte vb = pb[((int)rb.Y + y) * whole.Atlas.Width + (int)rb.X + x];
                    if (va != vb) Assert.Fail($"'{rune}' at ({x}, {y}): {va} against {vb}");
                }
            }
        }
        finally
        {
            Free(small);
            Free(whole);
        }
    }

    [Theory]
    [InlineData("Sans")]
    [InlineData("SansBold")]
    public void A_faces_metrics_are_read_from_its_tables(string face)
    {
        string path = Path.Combine(AppContext.BaseDirectory, "assets", "fonts", face + ".ttf");
        Assert.True(FontCache.TryReadMetrics(path, out int unitsPerEm, out int ascender, out int descender));
        Assert.Equal((2048, 1901, -483), (unitsPerEm, ascender, descender));
    }

    // Cut at: inside the header, inside the table directory, and before the 'hhea' table's fields.
    [Theory]
    [InlineData(0)]
    [InlineData(8)]
    [InlineData(60)]
    [InlineData(230)]
    public void A_cut_face_has_no_metrics_and_throws_nothing(int keep)
    {
        string path = Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "Sans.ttf");
        string cut = Path.Combine(Path.GetTempPath(), "cadence-cut-face-" + Guid.NewGuid().ToString("N") + ".ttf");
        File.WriteAllBytes(cut, File.ReadAllBytes(path).AsSpan(0, keep).ToArray());
        try
        {
            Assert.False(FontCache.TryReadMetrics(cut, out _, out _, out _));
        }
        finally { File.Delete(cut); }
    }

    [Fact]
    public void The_faces_sizes_rasterise_only_once_the_window_lets_them()
    {
        // Rasterised side by side as the window opened and drew its first picture, they took the processor from both.
        var fonts = new FontCache(Path.Combine(AppContext.BaseDirectory, "assets", "fonts"));
        try
        {
            fonts.Preload("Sans");
            var jobs = new[] { 24, 48, 96 }.Select(size => fonts.PendingSize("Sans", size)).ToArray();
            Assert.All(jobs, Assert.NotNull);
            Assert.All(jobs, job => Assert.Equal(TaskStatus.WaitingForActivation, job.Status));
            fonts.StartRasterising();
            Assert.True(Task.WaitAll(jobs, TimeSpan.FromSeconds(120)), "the sizes did not rasterise");
            Assert.All(jobs, job => Assert.Equal(TaskStatus.RanToCompletion, job.Status));
        }
        finally
        {
            // Their glyphs and atlases are the GL's to take; without a window they go with the process.
            fonts.Dispose();
        }
    }

    private static void Free(FontCache.Rasterised r)
    {
        Raylib.UnloadImage(r.Atlas);
        if (r.Glyphs != null) Raylib.UnloadFontData(r.Glyphs, r.Count);
        if (r.Recs != null) Raylib.MemFree(r.Recs);
    }
}
