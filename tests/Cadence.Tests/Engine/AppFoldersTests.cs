/*
 * Checks how asset paths are confined to one folder and how the data and cache folders are chosen.
 * AppFolders keeps its folders in static state, so the constructor points the asset folder into a
 * temporary one and Dispose puts the old value back. Tests that call Initialize do so again in a
 * finally block, to move the static folders off the paths they tried.
 */
using Cadence.Engine.Storage;
using Xunit;

namespace Cadence.Tests.Engine;

public sealed class AppFoldersTests : IDisposable
{
    private readonly TempFolder temp = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the value from before the
    /// override.
    /// </summary>
    private readonly string savedAssets = AppFolders.AssetsFolder;

    public AppFoldersTests() => AppFolders.AssetsFolder = temp.File("assets");

    public void Dispose()
    {
        AppFolders.AssetsFolder = savedAssets;
        temp.Dispose();
    }

    /// <summary>
    /// Backslashes count as separators on any platform, and rooted paths are refused rather than
    /// joined. "songs/../../x" goes down one level and up two, so it ends outside.
    /// </summary>
    [Theory]
    [InlineData("../x")]
    [InlineData("..")]
    [InlineData("songs/../../x")]
    [InlineData("..\\x")]
    [InlineData("/etc/passwd")]
    [InlineData("\\etc\\passwd")]
    [InlineData("C:/Windows/win.ini")]
    [InlineData("")]
    [InlineData("a\0b")]
    public void ResolveAsset_refuses_paths_outside_the_asset_folder(string path)
    {
        Assert.Null(AppFolders.ResolveAsset(path));
    }

    [Fact]
    public void ResolveAsset_refuses_a_sibling_folder_sharing_the_prefix()
    {
        // "assets-extra" starts with "assets" as text but is not inside it.
        Assert.Null(AppFolders.ResolveAsset("../assets-extra/x.txt"));
    }

    /// <summary>
    /// Dots and backslashes are resolved in the result: "./b/.." cancels out and leaves
    /// songs/a.mp3. The tests create no such file, so a path is given without one being there.
    /// </summary>
    [Theory]
    [InlineData("songs/a.mp3", "songs/a.mp3")]
    [InlineData("songs/./b/../a.mp3", "songs/a.mp3")]
    [InlineData("songs\\a.mp3", "songs/a.mp3")]
    public void ResolveAsset_gives_the_path_inside_the_asset_folder(string path, string expected)
    {
        Assert.Equal(Path.Combine(temp.File("assets"), expected), AppFolders.ResolveAsset(path));
    }

    [Fact]
    public void An_overridden_data_folder_holds_the_cache_and_both_are_created()
    {
        string data = temp.File("data");
        try
        {
            AppFolders.Initialize(data);
            Assert.Equal(data, AppFolders.DataFolder);
            // With an override the cache sits inside the data folder, unlike the defaults, where
            // the two have separate bases.
            Assert.Equal(Path.Combine(data, "cache"), AppFolders.CacheFolder);
            Assert.True(Directory.Exists(AppFolders.CacheFolder));
        }
        finally
        {
            AppFolders.Initialize(temp.File("reset"));
        }
    }

    [Fact]
    public void Default_folders_follow_the_base_directory_variables()
    {
        // Environment variables belong to the whole process, so the old values are kept for the
        // finally block.
        string savedData = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string savedCache = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        string savedHome = Environment.GetEnvironmentVariable("HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", temp.File("xd"));
            Environment.SetEnvironmentVariable("XDG_CACHE_HOME", temp.File("xc"));
            AppFolders.Initialize(null);
            Assert.Equal(Path.Combine(temp.File("xd"), "cadence"), AppFolders.DataFolder);
            Assert.Equal(Path.Combine(temp.File("xc"), "cadence"), AppFolders.CacheFolder);

            // Relative values are not base directories and are ignored.
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "relative/dir");
            // Null removes the variable, so this covers an unset base beside the relative one
            // above; both fall back to folders under HOME.
            Environment.SetEnvironmentVariable("XDG_CACHE_HOME", null);
            string home = temp.File("home");
            Environment.SetEnvironmentVariable("HOME", home);
            AppFolders.Initialize(null);
            Assert.Equal(Path.Combine(home, ".local", "share", "cadence"), AppFolders.DataFolder);
            Assert.Equal(Path.Combine(home, ".cache", "cadence"), AppFolders.CacheFolder);
        }
        finally
        {
            // A variable that was unset was saved as null, and setting null removes it again.
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", savedData);
            Environment.SetEnvironmentVariable("XDG_CACHE_HOME", savedCache);
            Environment.SetEnvironmentVariable("HOME", savedHome);
            AppFolders.Initialize(temp.File("reset"));
        }
    }
}
