using System.Runtime.InteropServices;

namespace Cadence.Engine.RaylibBackend;

/// <summary>
/// Keeps the C heap from holding on to large blocks the window has freed. Font atlases, images
/// and (under software GL) texture storage are blocks of megabytes; glibc serves the first ones
/// from their own mappings, but each one freed raises its threshold for that, so the later ones
/// come from the heap and stay resident after they are freed: about 60 MB at the home. A fixed
/// threshold gives every block above it back to the system when it is freed.
/// </summary>
internal static partial class NativeHeap
{
    private const int M_TRIM_THRESHOLD = -1;
    private const int M_MMAP_THRESHOLD = -3;
    private const int LargeBlockBytes = 128 * 1024;
    // Fixing the threshold fixes the heap's trim point too, at 128 KB: the heap's top would then
    // be given back and taken again many times a frame. A few megabytes free at the top are kept.
    private const int KeptFreeTopBytes = 4 * 1024 * 1024;

    [LibraryImport("libc.so.6", EntryPoint = "mallopt")]
    private static partial int MallOpt(int parameter, int value);

    /// <summary>Fixes the threshold; does nothing where the C library is not glibc. Call before the window opens.</summary>
    public static void ReturnLargeBlocks()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            MallOpt(M_MMAP_THRESHOLD, LargeBlockBytes);
            MallOpt(M_TRIM_THRESHOLD, KeptFreeTopBytes);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another C library keeps its own rules.
        }
    }
}
