/*
 * Checks how StringCompressor turns base64 text of a zlib stream back into a string, and how it
 * fails on bad input. Pack builds such texts with a real deflate stream, and its two optional
 * arguments leave out or falsify the trailing checksum. The raising form must tell text that is
 * not base64 from bytes that do not inflate by its exception type, while the try form turns a
 * failure into false, empty text and a log line.
 */
using System.IO.Compression;
using System.Text;
using Cadence.Engine;
using CompressString;
using Xunit;

namespace Cadence.Tests.Core;

public class StringCompressorTests
{
    /// <summary>Base64 of a zlib stream: the two header bytes, raw deflate data and (optionally) the Adler-32 trailer.</summary>
    private static string Pack(string text, bool withChecksum = true, byte[] checksum = null)
    {
        byte[] raw = Encoding.UTF8.GetBytes(text);
        var ms = new MemoryStream();
        ms.WriteByte(0x78);
        ms.WriteByte(0x9C);
        // Disposing the deflate stream writes its last block, so this must end before the checksum
        // is appended; leaveOpen keeps ms writable for that.
        using (var deflate = new DeflateStream(ms, CompressionLevel.Optimal, leaveOpen: true)) deflate.Write(raw);
        if (withChecksum) ms.Write(checksum ?? Adler32(raw));
        return Convert.ToBase64String(ms.ToArray());
    }

    private static byte[] Adler32(byte[] data)
    {
        // For "abc", a runs 98, 196, 295 and b runs 98, 294, 589, which gives 0x024D0127, the
        // trailer bytes 02 4D 01 27 used below.
        uint a = 1, b = 0;
        foreach (byte x in data) { a = (a + x) % 65521; b = (b + a) % 65521; }
        uint sum = (b << 16) | a;
        return new[] { (byte)(sum >> 24), (byte)(sum >> 16), (byte)(sum >> 8), (byte)sum };
    }

    [Fact]
    public void Abc_comes_back()
    {
        Assert.Equal("abc", StringCompressor.DecompressStringPhp(Pack("abc")));
    }

    [Fact]
    public void Zlib_output_of_abc_as_a_fixed_stream_comes_back()
    {
        // zlib.compress(b"abc"): 78 9C, deflate 4B 4C 4A 06 00, Adler-32 02 4D 01 27.
        Assert.Equal("abc", StringCompressor.DecompressStringPhp("eJxLTEoGAAJNASc="));
    }

    [Fact]
    public void A_catalogue_sized_text_with_no_or_a_wrong_checksum_still_inflates()
    {
        string csv = string.Join("\n", Enumerable.Range(0, 2000).Select(i => "song" + i + ".mp3,Name " + i + ",12" + i % 10 + ",OPEN,ünï"));
        Assert.Equal(csv, StringCompressor.DecompressStringPhp(Pack(csv, withChecksum: false)));
        Assert.Equal(csv, StringCompressor.DecompressStringPhp(Pack(csv, checksum: new byte[] { 0, 0, 0, 0 })));
    }

    [Theory]
    [InlineData("not base64 at all!")]
    [InlineData("eJw")]
    public void Text_that_is_not_base64_raises_a_format_error(string input)
    {
        Assert.Throws<FormatException>(() => StringCompressor.DecompressStringPhp(input));
    }

    /// <summary>
    /// The first case ends inside the two-byte header; in the second, 0xFF opens with block type 3,
    /// which deflate reserves.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x78 })]
    [InlineData(new byte[] { 0x78, 0x9C, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF })]
    public void Damaged_deflate_data_raises_invalid_data(byte[] packed)
    {
        Assert.Throws<InvalidDataException>(() => StringCompressor.DecompressStringPhp(Convert.ToBase64String(packed)));
    }

    [Fact]
    public void The_try_form_logs_and_gives_empty_text_instead_of_raising()
    {
        var lines = new List<string>();
        void OnLog(LogEntry e) => lines.Add(e.Message);
        Log.Written += OnLog;
        try
        {
            Assert.False(StringCompressor.TryDecompressStringPhp("@@garbage@@", out string text));
            Assert.Equal("", text);
            Assert.Contains(lines, l => l.StartsWith("[DecompressStringPhp] ", StringComparison.Ordinal));

            Assert.True(StringCompressor.TryDecompressStringPhp(Pack("ok"), out text));
            Assert.Equal("ok", text);
        }
        finally
        {
            Log.Written -= OnLog;
        }
    }
}
