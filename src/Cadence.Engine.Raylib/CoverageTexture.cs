using System.Runtime.InteropServices;
using Raylib_cs;

namespace Cadence.Engine.RaylibBackend;

/// <summary>
/// Glyph atlases kept as one byte of coverage a pixel, read by the GL as white with that alpha:
/// the library's own atlas holds the same picture in two bytes a pixel (a constant white and the
/// coverage). The font atlases were most of the window's own memory, and a software GL keeps its
/// textures in the process, so halving them shows in the resident size; what is drawn stays the same.
/// </summary>
internal static unsafe class CoverageTexture
{
    private const int GlTexture2D = 0x0DE1;
    private const int GlSwizzleR = 0x8E42, GlSwizzleG = 0x8E43, GlSwizzleB = 0x8E44, GlSwizzleA = 0x8E45;
    private const int GlOne = 1, GlRed = 0x1903;

    // Where the library keeps its pointer to the GL's glTexParameteri (its loader fills it in when the window opens).
    private static IntPtr texParameteriSlot;

    /// <summary>
    /// Whether textures can be read that way here: the library draws with a core GL (which has
    /// the swizzles) and lets us reach its entry point. Needs no window yet (the fonts rasterise
    /// while it opens); elsewhere atlases keep the library's form.
    /// </summary>
    public static bool Supported()
    {
        try
        {
            var version = Rlgl.GetVersion();
            if (version != GlVersion.OpenGl33 && version != GlVersion.OpenGl43) return false;
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var library)) return false;
            return NativeLibrary.TryGetExport(library, "glad_glTexParameteri", out texParameteriSlot);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return false;
        }
    }

    /// <summary>
    /// The coverage of a grey-and-alpha image as a greyscale image of the same size (the library's
    /// allocator, so the image unloads as any other); the given image is unloaded. Runs on a worker.
    /// </summary>
    public static Image FromGrayAlpha(Image grayAlpha)
    {
        if (grayAlpha.Format != PixelFormat.UncompressedGrayAlpha || grayAlpha.Mipmaps != 1 || grayAlpha.Data == null) return grayAlpha;
        int pixels = grayAlpha.Width * grayAlpha.Height;
        byte* from = (byte*)grayAlpha.Data;
        byte* to = (byte*)Raylib.MemAlloc((uint)pixels);
        if (to == null) return grayAlpha;
        for (int i = 0; i < pixels; i++) to[i] = from[2 * i + 1];
        Raylib.UnloadImage(grayAlpha);
        return new Image { Data = to, Width = grayAlpha.Width, Height = grayAlpha.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
    }

    /// <summary>
    /// The library's two-byte form of a coverage image, every level (the way back, for a GL that
    /// did not give its entry point after all); the given image is unloaded.
    /// </summary>
    public static Image ToGrayAlpha(Image coverage)
    {
        if (coverage.Format != PixelFormat.UncompressedGrayscale || coverage.Data == null) return coverage;
        int pixels = 0;
        for (int level = 0, w = coverage.Width, h = coverage.Height; level < coverage.Mipmaps; level++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
            pixels += w * h;
        byte* from = (byte*)coverage.Data;
        byte* to = (byte*)Raylib.MemAlloc((uint)(2 * pixels));
        if (to == null) return coverage;
        for (int i = 0; i < pixels; i++)
        {
            to[2 * i] = 255;
            to[2 * i + 1] = from[i];
        }
        Raylib.UnloadImage(coverage);
        return coverage with { Data = to, Format = PixelFormat.UncompressedGrayAlpha };
    }

    /// <summary>True when the GL's entry point is there to read greyscale textures as white with alpha (the window is open).</summary>
    public static bool CanReadAsWhite => texParameteriSlot != IntPtr.Zero && *(IntPtr*)texParameteriSlot != IntPtr.Zero;

    /// <summary>Makes the GL read an uploaded greyscale texture as white with its value as alpha (the main thread).</summary>
    public static void ReadAsWhite(Raylib_cs.Texture2D texture)
    {
        if (!CanReadAsWhite || texture.Id == 0) return;
        var texParameteri = (delegate* unmanaged<int, int, int, void>)*(IntPtr*)texParameteriSlot;
        Rlgl.EnableTexture(texture.Id);
        texParameteri(GlTexture2D, GlSwizzleR, GlOne);
        texParameteri(GlTexture2D, GlSwizzleG, GlOne);
        texParameteri(GlTexture2D, GlSwizzleB, GlOne);
        texParameteri(GlTexture2D, GlSwizzleA, GlRed);
        Rlgl.DisableTexture();
    }
}
