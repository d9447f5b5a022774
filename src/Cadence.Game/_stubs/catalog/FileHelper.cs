/*
 * Builds paths in the app's data and cache folders and reads or writes whole text files. A failed
 * save is shown as a message instead of thrown, and a missing file loads as an empty string.
 */
using Cadence.Engine.Storage;

namespace Cadence.Game;

// Stub of the file helpers on the app's folders.
public static partial class FileHelper
{
    public static string LocalPath(string fileName) => AppPaths.DataFolder + "/" + fileName;
    public static string TempPath(string fileName) => AppPaths.CacheFolder + "/" + fileName;

    public static void SaveFile(string data, string path)
    {
        try { AtomicFile.WriteAllText(path, data); }
        catch (Exception e) { Util.ShowMessage(e.Message, 0, true); }
    }

    public static string LoadFile(string path) => File.Exists(path) ? File.ReadAllText(path) : "";
}
