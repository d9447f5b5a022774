/*
 * Feeds byte arrays to ImageDecoder.Decode and checks the texture or the error that comes back,
 * then checks CutToDisc on a texture it fills itself. The PNGs are made in memory by PngEncoder,
 * so the PNG cases rest on encoder and decoder together, while the JPEG is read from a fixture in
 * the output directory. A good picture must give a texture and a null error; a refused one gives a
 * null texture and a reason in words. The refusals cover broken bytes as well as whole pictures
 * that break a limit on bytes or pixels.
 */
using System.Buffers.Binary;
using System.IO.Hashing;
using Cadence.Engine;
using Cadence.Engine.Rendering;
using Xunit;

namespace Cadence.Tests.Engine.Rendering;

public sealed class ImageDecoderTests
{
    /// <summary>A 4x2 picture: opaque red, green, blue, white on top; half-transparent grey and clear below.</summary>
    private static byte[] SmallPng()
    {
        // The last three pixels of row 1 are left unset: the alpha test reads (3, 1) and counts on
        // a new texture starting out clear.
        var t = new Texture2D(4, 2);
        t.SetPixel(0, 0, Color.FromBytes(255, 0, 0, 255));
        t.SetPixel(1, 0, Color.FromBytes(0, 255, 0, 255));
        t.SetPixel(2, 0, Color.FromBytes(0, 0, 255, 255));
        t.SetPixel(3, 0, Color.FromBytes(255, 255, 255, 255));
        t.SetPixel(0, 1, Color.FromBytes(128, 128, 128, 128));
        return PngEncoder.Encode(t);
    }

    private static byte[] Jpeg() => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "fixtures", "pictures", "halves.jpg"));

    /// <summary>A valid PNG whose header claims a huge picture: the decoder must refuse it before taking memory for it.</summary>
    private static byte[] HugeHeaderPng()
    {
        var png = SmallPng();
        // The first chunk is IHDR at byte 8: length, type, width, height, ..., CRC over type and data.
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), 40000);
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), 40000);
        // The checksum covers 17 bytes from offset 12, the 4 of the type and the 13 of the
        // header's data, and so sits at 12 + 17 = 29. Without renewing it the decoder could refuse
        // the picture for a bad checksum, and the size check would go untested.
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(29), Crc32.HashToUInt32(png.AsSpan(12, 17)));
        return png;
    }

    [Fact]
    public void Png_keeps_its_pixels_and_alpha()
    {
        var tex = ImageDecoder.Decode(SmallPng(), out var error);
        Assert.Null(error);
        Assert.Equal((4, 2), (tex.width, tex.height));
        Assert.Equal(Color.FromBytes(255, 0, 0, 255), tex.GetPixel(0, 0));
        Assert.Equal(Color.FromBytes(0, 0, 255, 255), tex.GetPixel(2, 0));
        Assert.Equal(128, tex.GetPixel(0, 1).A8);
        Assert.Equal(128, tex.GetPixel(0, 1).R8); // not premultiplied
        Assert.Equal(0, tex.GetPixel(3, 1).A8);
    }

    [Fact]
    public void Jpeg_decodes_with_its_colours_in_place()
    {
        var tex = ImageDecoder.Decode(Jpeg(), out var error);
        Assert.Null(error);
        Assert.Equal((16, 8), (tex.width, tex.height));
        // The samples lie well away from the middle of the 16-pixel width, and the limits are
        // loose, because JPEG is lossy and blurs colours near an edge.
        var left = tex.GetPixel(2, 4);
        var right = tex.GetPixel(13, 4);
        Assert.True(left.R8 > 180 && left.B8 < 60, $"left {left.R8},{left.G8},{left.B8}");
        Assert.True(right.B8 > 180 && right.R8 < 60, $"right {right.R8},{right.G8},{right.B8}");
        Assert.Equal(255, left.A8);
    }

    /// <summary>
    /// The inputs are delegates, so the bytes are built when a case runs. The case over the byte
    /// cap is a whole PNG with MaxInputBytes zeros after it, so its length passes the cap by the
    /// PNG's own length.
    /// </summary>
    public static TheoryData<string, Func<byte[]>> Refused => new()
    {
        { "empty", () => Array.Empty<byte>() },
        { "null", () => null },
        { "text", () => "<html><body>Not found</body></html>"u8.ToArray() },
        { "random bytes", () => Enumerable.Range(0, 300).Select(i => (byte)(i * 37 + 11)).ToArray() },
        { "PNG signature only", () => SmallPng()[..8] },
        { "truncated PNG", () => SmallPng()[..(SmallPng().Length / 2)] },
        { "truncated JPEG", () => Jpeg()[..(Jpeg().Length / 2)] },
        { "over the byte cap", () => SmallPng().Concat(new byte[ImageDecoder.MaxInputBytes]).ToArray() },
        { "header claims a huge picture", HugeHeaderPng },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Bad_input_gives_no_texture_and_a_reason(string _, Func<byte[]> data)
    {
        var tex = ImageDecoder.Decode(data(), out var error);
        Assert.Null(tex);
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void Pixel_cap_is_checked_against_the_header()
    {
        var big = PngEncoder.Encode(new Texture2D(64, 64));
        // The cap is inclusive: 64 × 64 = 4096 pixels pass a cap of 4096 and fail one of 4095.
        Assert.NotNull(ImageDecoder.Decode(big, out _, maxPixels: 64 * 64));
        Assert.Null(ImageDecoder.Decode(big, out var error, maxPixels: 64 * 64 - 1));
        Assert.Contains("64x64", error);
    }

    [Fact]
    public void Cut_to_disc_clears_the_corners_and_keeps_the_middle()
    {
        var t = new Texture2D(20, 20);
        for (int y = 0; y < 20; y++) for (int x = 0; x < 20; x++) t.SetPixel(x, y, Color.FromBytes(10, 20, 30, 255));
        // Read after the fill, so a higher version at the end can come only from the cut.
        int version = t.Version;
        ImageDecoder.CutToDisc(t);
        Assert.Equal(0, t.GetPixel(0, 0).A8);
        Assert.Equal(0, t.GetPixel(19, 19).A8);
        Assert.Equal(255, t.GetPixel(10, 10).A8);
        // With a radius of 10 about the middle, this pixel's centre is about 9.5 away and inside,
        // while a corner's is about 13.4 away and outside.
        Assert.True(t.GetPixel(10, 0).A8 > 0); // the edge of the disc touches the top
        Assert.True(t.Version > version);
    }
}
