/*
 * Checks when a Texture2D reports itself fully opaque. Pixels are written first, through SetPixel
 * or straight into the byte array, then Apply is called and FullyOpaque is read.
 */
using Cadence.Engine;
using Cadence.Engine.Rendering;
using Xunit;

namespace Cadence.Tests.Engine.Rendering;

public class Texture2DTests
{
    [Theory]
    // alpha of one texel (the others opaque), where it sits
    [InlineData(255, 0, true)]
    [InlineData(254, 0, false)]
    [InlineData(0, 15, false)]
    public void A_texture_is_fully_opaque_only_when_every_texel_is(byte alpha, int texel, bool opaque)
    {
        var tex = new Texture2D(4, 4);
        for (int i = 0; i < 16; i++) tex.SetPixel(i % 4, i / 4, Color.white);
        // Texel 15 lands at (3, 3), the last one, so a scan that stopped early would miss it.
        // Alpha 254 shows that a single level below full already counts.
        tex.SetPixel(texel % 4, texel / 4, Color.FromBytes(10, 20, 30, alpha));
        tex.Apply();
        Assert.Equal(opaque, tex.FullyOpaque);
    }

    [Fact]
    public void Opacity_is_read_again_after_the_pixels_change_and_a_files_texture_never_counts_as_opaque()
    {
        var tex = new Texture2D(2, 2);
        tex.Pixels.AsSpan().Fill(255);
        tex.Apply();
        Assert.True(tex.FullyOpaque);
        tex.SetPixel(1, 1, Color.clear);
        tex.Apply();
        Assert.False(tex.FullyOpaque);
        Assert.False(Texture2D.FromFile("/nowhere/opaque.png", 2, 2).FullyOpaque);
    }
}
