using System.IO.Compression;
using System.Text;
using Cadence.Engine;

namespace CompressString;

/// <summary>
/// The compressed form of the catalogue text: Base64 of a zlib stream. Only the two header bytes
/// are skipped and the raw deflate data inflated; the trailing checksum is neither read nor checked,
/// which is how the catalogue has always been read, so producers that write no checksum still work.
/// </summary>
public static class StringCompressor
{
    /// <summary>Inflated text beyond this is refused: the catalogue is far smaller, a bomb is not.</summary>
    public const int MaxInflatedBytes = 64 * 1024 * 1024;

    /// <summary>
    /// The text behind <paramref name="compressedText"/>. Throws <see cref="FormatException"/> on text
    /// that is not Base64 and <see cref="InvalidDataException"/> on damaged or oversized deflate data;
    /// callers that want no exception use <see cref="TryDecompressStringPhp"/>.
    /// </summary>
    public static string DecompressStringPhp(string compressedText)
    {
        byte[] packed = Convert.FromBase64String((compressedText ?? "").Trim());
        if (packed.Length < 2) throw new InvalidDataException("compressed text shorter than its zlib header");

        using var input = new MemoryStream(packed, 2, packed.Length - 2, writable: false);
        using var inflater = new DeflateStream(input, CompressionMode.Decompress);
        using var output = new MemoryStream();
        var chunk = new byte[81920];
        int read;
        while ((read = inflater.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (output.Length + read > MaxInflatedBytes)
                throw new InvalidDataException("compressed text inflates beyond " + MaxInflatedBytes + " bytes");
            output.Write(chunk, 0, read);
        }
        return new UTF8Encoding(false).GetString(output.GetBuffer(), 0, (int)output.Length);
    }

    /// <summary>As <see cref="DecompressStringPhp"/>, but a failure is logged and gives false and "".</summary>
    public static bool TryDecompressStringPhp(string compressedText, out string text)
    {
        try
        {
            text = DecompressStringPhp(compressedText);
            return true;
        }
        catch (Exception e) when (e is FormatException or InvalidDataException)
        {
            Log.Warning("[DecompressStringPhp] unreadable compressed text: " + e.Message);
            text = "";
            return false;
        }
    }
}
