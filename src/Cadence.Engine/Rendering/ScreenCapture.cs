using Cadence.Engine.Storage;

namespace Cadence.Engine.Rendering;

/// <summary>
/// Captures the whole screen to a PNG file. The windowed backend sets <see cref="Backend"/> to
/// its own frame grab; without one (headless runs, tests) a small placeholder image of the
/// screen's size is written instead, so callers that share or attach the file still get one.
/// Call it at the end of a frame on the main thread.
/// </summary>
public static class ScreenCapture
{
    /// <summary>Writes the current frame to the path; false when it could not. Null puts the placeholder back.</summary>
    public static Func<string, bool> Backend
    {
        get => backend;
        set => backend = value ?? WritePlaceholder;
    }

    private static Func<string, bool> backend = WritePlaceholder;

    /// <summary>Placeholder colour: the dark blue of our loading screen.</summary>
    public static readonly Color PlaceholderColor = new(0.07f, 0.06f, 0.16f, 1f);

    /// <summary>
    /// Captures to <paramref name="path"/> (its folder is created). Throws when the capture fails,
    /// so a caller can show the reason; the file is never left half written.
    /// </summary>
    public static void CaptureToFile(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) throw new ArgumentException("no file given for the screen capture", nameof(path));
        string dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        if (!backend(path)) throw new IOException("the screen could not be captured to " + Path.GetFileName(path));
    }

    /// <summary>An RGB image of the screen's size in <see cref="PlaceholderColor"/>.</summary>
    public static bool WritePlaceholder(string path)
    {
        int w = Math.Clamp(Screen.width, 1, 4096), h = Math.Clamp(Screen.height, 1, 4096);
        var rgb = new byte[w * h * 3];
        byte r = PlaceholderColor.R8, g = PlaceholderColor.G8, b = PlaceholderColor.B8;
        for (int i = 0; i < rgb.Length; i += 3) { rgb[i] = r; rgb[i + 1] = g; rgb[i + 2] = b; }
        AtomicFile.WriteAllBytes(path, PngEncoder.Encode(w, h, rgb, false));
        Log.Info("[ScreenCapture] no screen to read; wrote a placeholder " + w + "x" + h + " image");
        return true;
    }
}
