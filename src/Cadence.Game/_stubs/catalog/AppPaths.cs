namespace Cadence.Game;

// Stub: the real AppPaths comes from the start-up work.
public static class AppPaths
{
    public static string DataFolder { get; set; } = Path.Combine(Path.GetTempPath(), "cadence-data");
    public static string CacheFolder { get; set; } = Path.Combine(Path.GetTempPath(), "cadence-cache");
    public static string AssetsFolder { get; set; } = Path.Combine(AppContext.BaseDirectory, "assets");
}
