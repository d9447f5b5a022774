using System.IO.Compression;
using System.Text;

namespace CompressString;

// Stub of the packed-text reader: Base64, zlib header skipped, raw deflate, UTF-8.
public static class StringCompressor
{
    public static string DecompressStringPhp(string compressedText)
    {
        byte[] bytes = Convert.FromBase64String(compressedText);
        using var input = new MemoryStream(bytes, 2, bytes.Length - 2);
        using var inflate = new DeflateStream(input, CompressionMode.Decompress);
        using var reader = new StreamReader(inflate, Encoding.UTF8);
        return reader.ReadToEnd();
    }
}
