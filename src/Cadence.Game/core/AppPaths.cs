namespace Cadence.Game;

/// <summary>
/// The folders the game reads and writes. Start-up points them at the engine's folders (data,
/// cache, built-in assets); tests point them at temporary folders. Nothing here creates folders.
/// </summary>
public static class AppPaths
{
    /// <summary>Player data: preferences, record files, downloaded songs, the developer's local configuration.</summary>
    public static string DataFolder { get; set; } = DefaultDataFolder();

    /// <summary>Temporary downloads that may be thrown away.</summary>
    public static string CacheFolder { get; set; } = Path.Combine(Path.GetDirectoryName(DefaultDataFolder()) ?? ".", "cadence-cache");

    /// <summary>Read-only built-in files shipped beside the program.</summary>
    public static string AssetsFolder { get; set; } = Path.Combine(AppContext.BaseDirectory, "assets");

    private static string DefaultDataFolder()
    {
        string xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg)) return Path.Combine(xdg, "cadence");
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "cadence");
    }
}
