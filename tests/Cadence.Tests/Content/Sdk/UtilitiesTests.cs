/*
 * Tests how content links become local files and how those files are written and read back. The
 * naming tests go from link to path without touching the disk. The saving tests first touch
 * DownloadFileUtil.Instance, then move the manual clock and step frames, or send the quit signal,
 * to see when a held save reaches the disk. The last test covers the order in which folders are
 * searched.
 */
using Cadence.Game;
using Xunit;

namespace Cadence.Tests.Content.Sdk;

public sealed class UtilitiesTests : SdkFixture
{
    /// <summary>
    /// The name is whatever follows the last slash: a query stays part of it, a link without a
    /// slash is used whole, and a trailing slash gives an empty name.
    /// </summary>
    [Theory]
    [InlineData("https://host/a/b/song.mp3", "song.mp3")]
    [InlineData("https://host/a/song.mp3?v=2", "song.mp3?v=2")]
    [InlineData("song.mp3", "song.mp3")]
    [InlineData("https://host/a/", "")]
    public void The_local_file_name_is_the_last_segment(string url, string name) =>
        Assert.Equal(name, Utilities.GetLocalFileName(url));

    [Fact]
    public void Two_links_that_end_in_the_same_name_are_kept_in_two_files()
    {
        string a = Utilities.GetLocalSongFilePath("https://host/123/song.mp3", false);
        string b = Utilities.GetLocalSongFilePath("https://host/456/song.mp3", false);
        Assert.NotEqual(a, b);
        Assert.EndsWith("_song.mp3", a);
        // The prefix depends on the link alone, so asking again finds the file saved earlier.
        Assert.Equal(a, Utilities.GetLocalSongFilePath("https://host/123/song.mp3", false));
    }

    [Theory]
    [InlineData("https://host/a/..")]
    [InlineData("https://host/a/%2e%2e%2f%2e%2e%2fetc")]
    [InlineData("https://host/a/..\\..\\x")]
    [InlineData("https://host/")]
    public void No_link_names_a_file_outside_the_data_folder(string url)
    {
        // GetFullPath resolves any parent steps first. The parent must then be the data folder
        // itself, so a path in a subfolder would fail too.
        string path = Path.GetFullPath(Utilities.GetLocalSongFilePath(url, false));
        Assert.Equal(Path.GetFullPath(data.Folder), Path.GetDirectoryName(path));
    }

    [Fact]
    public void A_save_within_a_second_of_the_last_is_written_once_the_second_is_over()
    {
        _ = DownloadFileUtil.Instance;
        string file = Path.Combine(data.Folder, "x.json");
        Utilities.SaveFile("one"u8.ToArray(), "x.json", false);
        Assert.Equal("one", File.ReadAllText(file));

        wall.Advance(0.4);
        Utilities.SaveFile("two"u8.ToArray(), "x.json", false);
        wall.Advance(0.3);
        // At 0.7 s this replaces the held "two", which is never written.
        Utilities.SaveFile("three"u8.ToArray(), "x.json", false);
        run.Step();
        Assert.Equal("one", File.ReadAllText(file));

        // The clock is now 1.2 s past the first write but only 0.5 s past the last call, so the
        // wait counts from the write.
        wall.Advance(0.5);
        run.Step();
        Assert.Equal("three", File.ReadAllText(file));

        wall.Advance(1.5);
        // More than a second after the last write, the save goes straight to disk without a frame.
        Utilities.SaveFile("four"u8.ToArray(), "x.json", false);
        Assert.Equal("four", File.ReadAllText(file));
    }

    [Fact]
    public void A_held_save_is_written_when_the_app_quits()
    {
        _ = DownloadFileUtil.Instance;
        Utilities.SaveFile("one"u8.ToArray(), "y.json", false);
        Utilities.SaveFile("two"u8.ToArray(), "y.json", false);
        // No time passes and no frame is stepped after the second save, so only the quit signal
        // can have written it.
        run.World.SendApplicationQuit();
        Assert.Equal("two", File.ReadAllText(Path.Combine(data.Folder, "y.json")));
    }

    [Fact]
    public void The_local_copy_comes_from_the_data_folder_before_the_built_in_one()
    {
        File.WriteAllText(Path.Combine(assets.Path, "QLM_Config.json"), "built-in");
        // Only the link's file name matters for the search. The data folder has no such file yet,
        // so the asset folder's copy is used; a name found in neither gives null.
        Assert.Equal("built-in", Utilities.GetLocalOrBuiltInText("https://h/v2/K/QLM_Config.json"));
        File.WriteAllText(Path.Combine(data.Folder, "QLM_Config.json"), "own");
        Assert.Equal("own", Utilities.GetLocalOrBuiltInText("https://h/v2/K/QLM_Config.json"));
        Assert.Null(Utilities.GetLocalOrBuiltInText("https://h/v2/K/missing.json"));
    }
}
