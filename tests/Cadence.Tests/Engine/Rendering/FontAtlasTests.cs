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

    private static void Free(FontCache.Rasterised r)
    {
        Raylib.UnloadImage(r.Atlas);
        if (r.Glyphs != null) Raylib.UnloadFontData(r.Glyphs, r.Count);
        if (r.Recs != null) Raylib.MemFree(r.Recs);
    }
}
