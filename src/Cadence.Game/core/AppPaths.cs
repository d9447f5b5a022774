using Cadence.Engine.Storage;

namespace Cadence.Game.Core;

/// <summary>
/// The folders the game reads and writes: the engine's data, cache and built-in asset folders
/// unless something points them elsewhere (tests use temporary folders). Setting null puts the
/// engine's folder back. Nothing here creates folders.
/// </summary>
public static class AppPaths
{
    private static string data, cache, assets;

    /// <summary>Player data: preferences, record files, downloaded songs, the developer's local configuration.</summary>
    public static string DataFolder
    {
        get => data ?? AppFolders.DataFolder;
        set => data = value;
    }

    /// <summary>Temporary downloads that may be thrown away.</summary>
    public static string CacheFolder
    {
        get => cache ?? (data != null ? Path.Combine(data, "cache") : AppFolders.CacheFolder);
        set => cache = value;
    }

    /// <summary>Read-only built-in files shipped beside the program.</summary>
    public static string AssetsFolder
    {
        get => assets ?? AppFolders.AssetsFolder;
        set => assets = value;
    }
}
