using System.Security.Cryptography;
using System.Text;
using Cadence.Engine;
using Cadence.Engine.Storage;

namespace Cadence.Game.Content.Sdk;

/// <summary>
/// The content SDK's file rules: where its files live (the app's data folder), where built-in
/// copies are read from, how a URL becomes a file name, and how files are saved. Saves of one
/// path are at least a second apart; a save inside that second is held and written when the
/// second is over (the newest data wins), so no save is ever lost.
/// </summary>
public static class Utilities
{
    /// <summary>Seconds between two written saves of one path.</summary>
    public const double SaveSpacing = 1.0;

    /// <summary>Wall-clock time (<see cref="Time.wallTime"/>) of the last written save, by path as passed to <see cref="SaveFile"/>.</summary>
    public static readonly Dictionary<string, double> dicSaveTime = new(StringComparer.Ordinal);

    /// <summary>Saves held back by the spacing rule, by path.</summary>
    public static readonly Dictionary<string, SafeDataSave> dicCacheSafeLater = new(StringComparer.Ordinal);

    public static void OnTrace(string method) => Log.Info("QLM v" + EventData.VERSION_SDK + " | " + method);

    /// <summary>The last segment of a URL or path: everything after the last "/" (a query string stays part of it).</summary>
    public static string GetLocalFileName(string url)
    {
        if (string.IsNullOrEmpty(url)) return "";
        int slash = url.LastIndexOf('/');
        return slash >= 0 ? url.Substring(slash + 1) : url;
    }

    /// <summary>
    /// The data-folder name of a downloaded content file: a hash of the whole URL, then the URL's
    /// own file name with anything but letters, digits, '.', '-' and '_' replaced. Two songs whose
    /// links end in the same name ("…/123/song.mp3", "…/456/song.mp3") never share a file, and no
    /// link can name a file outside the data folder.
    /// </summary>
    public static string GetCachedFileName(string url)
    {
        url ??= "";
        string hash = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(url)), 0, 8).ToLowerInvariant();
        string name = GetLocalFileName(url);
        int query = name.IndexOfAny(new[] { '?', '#' });
        if (query >= 0) name = name.Substring(0, query);
        var sb = new StringBuilder(name.Length);
        foreach (char c in name) sb.Append(char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_' ? c : '_');
        string safe = sb.ToString().Trim('.');
        if (safe.Length > 80) safe = safe.Substring(safe.Length - 80);
        return safe.Length == 0 ? hash : hash + "_" + safe;
    }

    public static string GetWritablePath(string name) => Path.Combine(AppPaths.DataFolder ?? "", name ?? "");

    /// <summary>Path of a built-in asset file.</summary>
    public static string GetApplicationStreamingPath(string name) => (AppPaths.AssetsFolder ?? "") + "/" + name;

    /// <summary>Where a content file of this URL is kept in the data folder.</summary>
    public static string GetLocalSongFilePath(string url, bool isLocal) =>
        isLocal ? Path.Combine(AppPaths.AssetsFolder ?? "", url ?? "") : GetWritablePath(GetCachedFileName(url));

    public static bool IsFileExist(string path, bool isAbsolutePath)
    {
        if (string.IsNullOrEmpty(path)) return false;
        try { return File.Exists(isAbsolutePath ? path : GetWritablePath(path)); }
        catch (Exception) { return false; }
    }

    public static byte[] LoadFile(string path, bool isAbsolutePath)
    {
        if (string.IsNullOrEmpty(path)) return null;
        string full = isAbsolutePath ? path : GetWritablePath(path);
        try { return File.Exists(full) ? File.ReadAllBytes(full) : null; }
        catch (Exception e)
        {
            Log.Warning("Load file fail: " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// The text of the data-folder copy of the path's file name, or else of the built-in asset of
    /// that name; none when neither can be read.
    /// </summary>
    public static string GetLocalOrBuiltInText(string path)
    {
        string name = GetLocalFileName(path);
        if (string.IsNullOrEmpty(name)) return null;
        if (IsFileExist(name, false))
        {
            var bytes = LoadFile(name, false);
            if (bytes != null) return Encoding.UTF8.GetString(bytes);
        }
        string asset = name is "." or ".." ? null : Path.Combine(AppPaths.AssetsFolder ?? "", name);
        try { return asset != null && File.Exists(asset) ? File.ReadAllText(asset) : null; }
        catch (Exception e)
        {
            Log.Warning("[Utilities] cannot read the built-in " + name + ": " + e.Message);
            return null;
        }
    }

    /// <summary>Writes the bytes (relative paths go to the data folder); a save within a second of the last written one of the same path is held and written later.</summary>
    public static void SaveFile(byte[] bytes, string path, bool isAbsolutePath)
    {
        if (string.IsNullOrEmpty(path)) return;
        double now = Time.wallTime;
        if (dicSaveTime.TryGetValue(path, out double last) && now - last >= 0 && now - last <= SaveSpacing)
        {
            dicCacheSafeLater[path] = new SafeDataSave { data = bytes, filePath = path, isAbsolutePath = isAbsolutePath };
            return;
        }
        dicCacheSafeLater.Remove(path);
        Write(bytes, path, isAbsolutePath, now);
    }

    /// <summary>Writes the held saves whose second is over; with <paramref name="all"/> every held save now (the app quits).</summary>
    public static void WriteDueSaves(bool all = false)
    {
        if (dicCacheSafeLater.Count == 0) return;
        double now = Time.wallTime;
        foreach (var save in dicCacheSafeLater.Values.ToList())
        {
            if (!all && dicSaveTime.TryGetValue(save.filePath, out double last) && now - last >= 0 && now - last <= SaveSpacing) continue;
            dicCacheSafeLater.Remove(save.filePath);
            Write(save.data, save.filePath, save.isAbsolutePath, now);
        }
    }

    /// <summary>Writes a downloaded file at once, whatever the spacing rule; false (and a log line) when it could not be written.</summary>
    public static bool SaveFileNow(byte[] bytes, string path)
    {
        if (string.IsNullOrEmpty(path)) return false;
        dicCacheSafeLater.Remove(path);
        return Write(bytes, path, true, Time.wallTime);
    }

    private static bool Write(byte[] bytes, string path, bool isAbsolutePath, double now)
    {
        dicSaveTime[path] = now;
        try
        {
            string full = isAbsolutePath ? path : GetWritablePath(path);
            string folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            AtomicFile.WriteAllBytes(full, bytes ?? Array.Empty<byte>());
            return true;
        }
        catch (Exception e)
        {
            Log.Warning("Save file fail: " + e.Message);
            return false;
        }
    }

    public static bool acceptMp3(string name) => name != null && name.Contains(".mp3", StringComparison.Ordinal);

    public static bool acceptBlueprint(string name) => name != null && name.Contains(".blueprint", StringComparison.Ordinal);

    public static bool IsAndroid() => false;

    public static bool IsIOS() => false;

    /// <summary>The game stands in for the phone on the desktop, so the SDK takes its phone paths here.</summary>
    public static bool IsIOSorAndroid() => true;

    public static bool IsEditor() => false;
}
