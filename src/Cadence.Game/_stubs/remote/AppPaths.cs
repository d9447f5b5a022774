namespace Cadence.Game;

// Stub: the app's folders; the real type is owned by the settings/records work.
public static class AppPaths
{
    public static string DataFolder { get; set; } = Path.Combine(
        Environment.GetEnvironmentVariable("XDG_DATA_HOME") is { Length: > 0 } x ? x
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share"), "cadence");
    public static string CacheFolder { get; set; } = Path.Combine(Path.GetTempPath(), "cadence-cache");
    public static string AssetsFolder { get; set; } = Path.Combine(AppContext.BaseDirectory, "assets");
}
