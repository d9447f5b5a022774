using SkiaSharp;

namespace Cadence.Engine.Rendering;

/// <summary>
/// Turns a downloaded picture (PNG or JPEG) into a texture that keeps its pixels, so the headless
/// backend can read them and the window uploads them like any other texture. Pictures come from
/// other players' records, so nothing about them is trusted: the input and the decoded size are
/// capped before any pixel memory is taken, and anything that does not decode gives null.
/// </summary>
public static class ImageDecoder
{
    /// <summary>Largest encoded picture accepted, in bytes.</summary>
    public const int MaxInputBytes = 4 * 1024 * 1024;
    /// <summary>Largest decoded picture accepted, in pixels (4 bytes each).</summary>
    public const long MaxPixels = 2048L * 2048L;

    /// <summary>The decoded picture, or null with the reason in <paramref name="error"/>.</summary>
    public static Texture2D Decode(byte[] data, out string error, long maxPixels = MaxPixels, int maxBytes = MaxInputBytes)
    {
        error = null;
        if (data == null || data.Length == 0) { error = "empty"; return null; }
        if (data.Length > maxBytes) { error = $"{data.Length} bytes, more than {maxBytes}"; return null; }
        if (!LooksLikePngOrJpeg(data)) { error = "not a PNG or JPEG picture"; return null; }
        try
        {
            using var skData = SKData.CreateCopy(data);
            using var codec = SKCodec.Create(skData);
            if (codec == null) { error = "not a picture"; return null; }
            var size = codec.Info;
            if (size.Width <= 0 || size.Height <= 0) { error = "no pixels"; return null; }
            if ((long)size.Width * size.Height > maxPixels) { error = $"{size.Width}x{size.Height} is larger than {maxPixels} pixels"; return null; }
            var info = new SKImageInfo(size.Width, size.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            var tex = new Texture2D(size.Width, size.Height);
            unsafe
            {
                fixed (byte* p = tex.Pixels)
                {
                    var result = codec.GetPixels(info, (IntPtr)p);
                    // A picture cut short still decodes its first rows; half a face is no picture.
                    if (result != SKCodecResult.Success) { error = "decoding failed: " + result; return null; }
                }
            }
            tex.Apply();
            return tex;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            error = e.GetType().Name + ": " + e.Message;
            return null;
        }
    }

    /// <summary>Only the two formats the picture hosts serve reach the native decoder.</summary>
    private static bool LooksLikePngOrJpeg(byte[] d) =>
        d.Length >= 8 && ((d[0] == 0x89 && d[1] == (byte)'P' && d[2] == (byte)'N' && d[3] == (byte)'G')
                          || (d[0] == 0xFF && d[1] == 0xD8 && d[2] == 0xFF));

    /// <summary>
    /// Clears the pixels outside the largest centred disc (with a soft edge), so a square photo sits
    /// in the round frames of the rows and panels. Works on the texture's own pixels.
    /// </summary>
    public static void CutToDisc(Texture2D tex)
    {
        if (tex == null || tex.Pixels.Length == 0) return;
        float cx = tex.width / 2f, cy = tex.height / 2f, r = Math.Min(tex.width, tex.height) / 2f;
        for (int y = 0; y < tex.height; y++)
            for (int x = 0; x < tex.width; x++)
            {
                float dx = x + 0.5f - cx, dy = y + 0.5f - cy;
                float cover = Math.Clamp(r - MathF.Sqrt(dx * dx + dy * dy) + 0.5f, 0f, 1f);
                if (cover >= 1f) continue;
                int i = (y * tex.width + x) * 4 + 3;
                tex.Pixels[i] = (byte)(tex.Pixels[i] * cover);
            }
        tex.Apply();
    }
}
