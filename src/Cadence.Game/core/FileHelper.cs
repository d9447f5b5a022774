using Cadence.Engine;
using Cadence.Engine.Storage;

namespace Cadence.Game.Core;

/// <summary>
/// Plain files in the app's folders. Writes go through <see cref="AtomicFile"/>: the new content
/// lands beside the old file and replaces it in one rename, so a failed or interrupted write
/// leaves the previous file whole instead of a deleted or half-written one.
/// </summary>
public static partial class FileHelper
{
    public static string LocalPath(string fileName) => StorageUtils.DataFolder + "/" + fileName;

    public static string TempPath(string fileName) => AppPaths.CacheFolder + "/" + fileName;

    /// <summary>The base address of the built-in asset files, ending in "/".</summary>
    public static string StreamingURL() => new Uri(AppPaths.AssetsFolder.TrimEnd('/') + "/").AbsoluteUri;

    /// <summary>Writes a text file (UTF-8), replacing any previous one; a failure is shown to the player.</summary>
    public static void SaveFile(string data, string path)
    {
        try
        {
            StorageUtils.WriteBytes(path, new System.Text.UTF8Encoding(false).GetBytes(data ?? ""));
        }
        catch (Exception e)
        {
            Log.Error("[SaveFile] " + path + " " + e.Message);
            Util.ShowMessage(e.Message, 0, true);
        }
    }

    /// <summary>Writes bytes, replacing any previous content. A failure is kept for the fader to show.</summary>
    public static bool SaveFileBinary(byte[] data, string path)
    {
        try
        {
            StorageUtils.WriteBytes(path, data ?? Array.Empty<byte>());
            return true;
        }
        catch (Exception e)
        {
            Log.Error("[SaveFileBinary] " + path + " " + e.Message);
            SceneFader.SetError(e.Message);
            return false;
        }
    }

    /// <summary>The whole text of a file, or "" when it is missing or cannot be read.</summary>
    public static string LoadFile(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllText(path) : "";
        }
        catch (Exception e)
        {
            Log.Error("[LoadFile] " + path + " " + e.Message);
            return "";
        }
    }

    /// <summary>All bytes of a file, or null when it is missing or cannot be read.</summary>
    public static byte[] LoadFileBinary(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllBytes(path) : null;
        }
        catch (Exception e)
        {
            Log.Error("[LoadFileBinary] " + path + " " + e.Message);
            return null;
        }
    }
}
