namespace Cadence.Engine.Storage;

/// <summary>
/// Where the game keeps its files: the writable data folder (preferences, records, downloaded
/// songs), the cache beside it, and the read-only built-in assets shipped with the build.
/// Asset paths from data files or URLs go through <see cref="ResolveAsset"/> so they can never
/// reach outside the asset folder.
/// </summary>
public static class AppFolders
{
    private static string dataFolder;
    private static string cacheFolder;
    private static string assetsFolder;

    /// <summary>The writable data folder: $XDG_DATA_HOME/cadence, else ~/.local/share/cadence, unless overridden.</summary>
    public static string DataFolder => dataFolder ??= DefaultBase("XDG_DATA_HOME", Path.Combine(".local", "share"));

    /// <summary>The cache folder: $XDG_CACHE_HOME/cadence, else ~/.cache/cadence; inside the data folder when that is overridden.</summary>
    public static string CacheFolder => cacheFolder ??= DefaultBase("XDG_CACHE_HOME", ".cache");

    /// <summary>
    /// The built-in asset folder, read only. Defaults to "assets" beside the program; tests and
    /// tools may point it elsewhere.
    /// </summary>
    public static string AssetsFolder
    {
        get => assetsFolder ??= Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "assets"));
        set => assetsFolder = string.IsNullOrEmpty(value) ? null : Path.GetFullPath(value);
    }

    /// <summary>True once <see cref="Initialize"/> was given a data folder of its own.</summary>
    public static bool IsOverridden { get; private set; }

    /// <summary>
    /// Fixes the folders for this run and creates them. <paramref name="dataOverride"/> (the
    /// program's --data DIR) replaces the data folder, and the cache then lives inside it so a
    /// run with its own folder leaves nothing behind elsewhere. Null or empty keeps the defaults.
    /// </summary>
    public static void Initialize(string dataOverride)
    {
        if (!string.IsNullOrWhiteSpace(dataOverride))
        {
            dataFolder = Path.GetFullPath(dataOverride);
            cacheFolder = Path.Combine(dataFolder, "cache");
            IsOverridden = true;
        }
        else
        {
            dataFolder = DefaultBase("XDG_DATA_HOME", Path.Combine(".local", "share"));
            cacheFolder = DefaultBase("XDG_CACHE_HOME", ".cache");
            IsOverridden = false;
        }
        TryCreate(dataFolder);
        TryCreate(cacheFolder);
    }

    /// <summary>
    /// The full path of a built-in asset, or null (with a warning) when the path is empty,
    /// rooted, or climbs out of the asset folder. The file need not exist.
    /// </summary>
    public static string ResolveAsset(string relativePath)
    {
        if (string.IsNullOrWhiteSpace(relativePath) || relativePath.IndexOf('\0') >= 0)
        {
            Log.Warning("[AppFolders] empty or invalid asset path");
            return null;
        }
        // Data files may carry Windows separators; treat them as folder breaks so "..\x" is caught too.
        string rel = relativePath.Replace('\\', '/');
        if (Path.IsPathRooted(rel) || rel.StartsWith('/') || (rel.Length >= 2 && rel[1] == ':'))
        {
            Log.Warning("[AppFolders] refused rooted asset path " + relativePath);
            return null;
        }
        string root = Path.TrimEndingDirectorySeparator(AssetsFolder);
        string full;
        try { full = Path.GetFullPath(Path.Combine(root, rel)); }
        catch (Exception e)
        {
            Log.Warning("[AppFolders] invalid asset path " + relativePath + ": " + e.Message);
            return null;
        }
        if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            Log.Warning("[AppFolders] refused asset path outside the asset folder: " + relativePath);
            return null;
        }
        return full;
    }

    private static string DefaultBase(string variable, string homeRelative)
    {
        // The base-directory convention ignores relative values.
        string env = Environment.GetEnvironmentVariable(variable);
        if (!string.IsNullOrEmpty(env) && Path.IsPathRooted(env)) return Path.Combine(env, "cadence");
        string home = Environment.GetEnvironmentVariable("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = Path.GetTempPath();
        return Path.Combine(home, homeRelative, "cadence");
    }

    private static void TryCreate(string folder)
    {
        try { Directory.CreateDirectory(folder); }
        catch (Exception e) { Log.Warning("[AppFolders] could not create " + folder + ": " + e.Message); }
    }
}
