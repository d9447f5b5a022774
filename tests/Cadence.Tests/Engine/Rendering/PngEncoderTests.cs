/*
 * Takes PngEncoder's output apart without using the project's decoder, so a mistake shared by the
 * two cannot hide. Chunks splits the file, Crc32 recomputes each chunk's checksum, and the
 * platform's zlib stream unpacks the pixel rows for comparison with the input. Crc32 is itself
 * held to a known check value first, since the chunk test is worth no more than its reference.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Cadence.Engine.Rendering;
using Xunit;

namespace Cadence.Tests.Engine.Rendering;

public sealed class PngEncoderTests
{
    private static List<(string type, byte[] data, uint crc)> Chunks(byte[] png)
    {
        var list = new List<(string, byte[], uint)>();
        // Skips the 8-byte signature. A chunk is then a 4-byte length, a 4-byte type, the data and
        // a 4-byte checksum, so the next one starts 12 + len further on.
        int at = 8;
        while (at < png.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            string type = System.Text.Encoding.ASCII.GetString(png, at + 4, 4);
            byte[] data = png.AsSpan(at + 8, len).ToArray();
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at + 8 + len));
            list.Add((type, data, crc));
            at += 12 + len;
        }
        return list;
    }

    // Bit by bit, so it shares nothing with the encoder's table.
    private static uint Crc32(byte[] data)
    {
        uint c = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            c ^= b;
            // Works from the lowest bit up, hence the right shifts and the polynomial in its
            // bit-reversed form.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? (c >> 1) ^ 0xEDB88320 : c >> 1;
        }
        return ~c;
    }

    [Fact]
    public void The_checksum_reference_matches_the_published_check_value() =>
        Assert.Equal(0xCBF43926u, Crc32(System.Text.Encoding.ASCII.GetBytes("123456789")));

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Rows_come_back_unchanged_and_every_chunk_carries_its_checksum(bool alpha)
    {
        int w = 3, h = 2, ch = alpha ? 4 : 3;
        // At most 24 bytes, the last 23 × 11 = 253, so no value wraps or repeats and a swapped row
        // or channel shows.
        var pixels = Enumerable.Range(0, w * h * ch).Select(i => (byte)(i * 11)).ToArray();

        var png = PngEncoder.Encode(w, h, pixels, alpha);

        Assert.Equal(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }, png.Take(8));
        var chunks = Chunks(png);
        Assert.Equal(new[] { "IHDR", "IDAT", "IEND" }, chunks.Select(c => c.type));
        foreach (var (type, data, crc) in chunks)
        {
            var expected = Crc32(System.Text.Encoding.ASCII.GetBytes(type).Concat(data).ToArray());
            Assert.Equal(expected, crc);
        }
        var ihdr = chunks[0].data;
        Assert.Equal(w, BinaryPrimitives.ReadInt32BigEndian(ihdr));
        Assert.Equal(h, BinaryPrimitives.ReadInt32BigEndian(ihdr.AsSpan(4)));
        // Byte 9 follows width, height and bit depth; colour type 6 is RGB with alpha, 2 is RGB.
        Assert.Equal(alpha ? 6 : 2, ihdr[9]);

        using var z = new ZLibStream(new MemoryStream(chunks[1].data), CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var bytes = raw.ToArray();
        // Each row has a filter byte in front: 2 × (1 + 9) = 20 bytes without alpha, 2 × (1 + 12)
        // = 26 with it. The filter must be 0, none, for the rows to equal the pixels as they
        // stand.
        Assert.Equal(h * (1 + w * ch), bytes.Length);
        for (int y = 0; y < h; y++)
        {
            Assert.Equal(0, bytes[y * (1 + w * ch)]);
            Assert.Equal(pixels.Skip(y * w * ch).Take(w * ch), bytes.Skip(y * (1 + w * ch) + 1).Take(w * ch));
        }
    }

    [Fact]
    public void Too_little_pixel_data_or_an_empty_size_is_refused()
    {
        // 4 × 4 pixels of 3 bytes need 48. Assert.Throws wants the exact type, so the two refusals
        // must stay distinct.
        Assert.Throws<ArgumentException>(() => PngEncoder.Encode(4, 4, new byte[10], false));
        Assert.Throws<ArgumentOutOfRangeException>(() => PngEncoder.Encode(0, 4, Array.Empty<byte>(), false));
    }
}
