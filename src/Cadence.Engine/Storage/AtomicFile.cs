using System.Text;

namespace Cadence.Engine.Storage;

/// <summary>
/// Every file the game writes goes through here: the bytes land in a temporary file in the same
/// folder and are renamed over the old one, so a crash mid-write leaves either the old file or
/// the new one, never half of either.
/// </summary>
public static class AtomicFile
{
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        string full = Path.GetFullPath(path);
        string dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        string temp = full + "." + Environment.ProcessId + "." + Guid.NewGuid().ToString("N").Substring(0, 8) + ".tmp";
        try
        {
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(true);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    public static void WriteAllText(string path, string text) =>
        WriteAllBytes(path, new UTF8Encoding(false).GetBytes(text ?? ""));

    /// <summary>Moves an unreadable file aside with a ".bad" suffix so defaults can replace it without losing it.</summary>
    public static string SetAside(string path)
    {
        try
        {
            if (!File.Exists(path)) return null;
            string bad = path + ".bad";
            File.Move(path, bad, overwrite: true);
            return bad;
        }
        catch (Exception e)
        {
            Log.Warning("[AtomicFile] could not set aside " + path + ": " + e.Message);
            return null;
        }
    }

    private static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); } catch { /* best effort */ }
    }
}
