using System.Reflection;
using System.Runtime.InteropServices;

namespace Cadence.Engine.RaylibBackend;

/// <summary>
/// The one GL call Raylib does not offer: writing a rectangle of a texture's smaller level (its
/// own update writes the full-size level only). The GL library the window's context runs on
/// is the system's, already loaded by the window.
/// </summary>
internal static unsafe partial class GlTexels
{
    private const string Library = "cadence-gl";
    private const uint Texture2D = 0x0DE1, Rgba = 0x1908, UnsignedByte = 0x1401;

    static GlTexels() => NativeLibrary.SetDllImportResolver(typeof(GlTexels).Assembly, Resolve);

    private static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? path)
    {
        if (name != Library) return IntPtr.Zero;
        string system = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        return NativeLibrary.Load(system);
    }

    [LibraryImport(Library, EntryPoint = "glBindTexture")]
    private static partial void BindTexture(uint target, uint texture);

    [LibraryImport(Library, EntryPoint = "glTexSubImage2D")]
    private static partial void TexSubImage2D(uint target, int level, int x, int y, int width, int height, uint format, uint type, void* pixels);

    /// <summary>Writes RGBA texels into a rectangle of level <paramref name="level"/> of a texture.</summary>
    public static void Write(uint texture, int level, int x, int y, int width, int height, ReadOnlySpan<byte> texels)
    {
        BindTexture(Texture2D, texture);
        fixed (byte* p = texels) TexSubImage2D(Texture2D, level, x, y, width, height, Rgba, UnsignedByte, p);
        BindTexture(Texture2D, 0);
    }
}
