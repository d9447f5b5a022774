/*
 * Exercises saving and loading of text, binary and JSON files against a temporary data folder that
 * each test opens and disposes. Two tests replace StorageUtils.WriteBytes with a delegate that
 * throws, to show how a failed write surfaces. Text saves report through Util.lastMessage, while
 * binary saves return false and fill SceneFader.messageError.
 */
using Cadence.Game;
using Xunit;

namespace Cadence.Tests.Core;

public class FileHelperTests
{
    [Fact]
    public void Missing_files_read_as_empty_text_or_none()
    {
        using var dir = new TempDataFolder();
        // A missing text file cannot be told from an empty one, whereas a missing binary file
        // gives null, which callers have to check.
        Assert.Equal("", FileHelper.LoadFile(FileHelper.LocalPath("nothing.csv")));
        Assert.Null(FileHelper.LoadFileBinary(FileHelper.LocalPath("nothing.bin")));
    }

    [Fact]
    public void Saves_create_missing_folders_and_replace_content()
    {
        using var dir = new TempDataFolder();
        string text = FileHelper.LocalPath("a/b/songlocal.csv");
        FileHelper.SaveFile("a long first content", text);
        // The second text is shorter on purpose: leftovers of the first would show if the file
        // were overwritten without being cut.
        FileHelper.SaveFile("short", text);
        Assert.Equal("short", FileHelper.LoadFile(text));

        string bin = FileHelper.LocalPath("songs/x.bin");
        Assert.True(FileHelper.SaveFileBinary(new byte[] { 1, 2, 3, 4 }, bin));
        Assert.True(FileHelper.SaveFileBinary(new byte[] { 9 }, bin));
        Assert.Equal(new byte[] { 9 }, FileHelper.LoadFileBinary(bin));
    }

    [Fact]
    public void A_failed_text_save_is_shown_to_the_player_and_keeps_the_old_file()
    {
        using var dir = new TempDataFolder();
        string text = FileHelper.LocalPath("songlocal.csv");
        FileHelper.SaveFile("old", text);
        // The message is static, so it is cleared to prove that this save set it.
        Util.lastMessage = null;

        // Swapped in only after the first save, which needs the working writer to put "old" on
        // disk.
        StorageUtils.WriteBytes = (_, _) => throw new IOException("disk full");
        FileHelper.SaveFile("new", text);

        Assert.Equal("disk full", Util.lastMessage);
        Assert.Equal("old", FileHelper.LoadFile(text));
    }

    [Fact]
    public void A_failed_binary_save_returns_false_and_leaves_the_message_for_the_fader()
    {
        using var dir = new TempDataFolder();
        SceneFader.messageError = null;
        StorageUtils.WriteBytes = (_, _) => throw new UnauthorizedAccessException("read-only storage");

        // The exception must be caught inside the save and become a false result.
        Assert.False(FileHelper.SaveFileBinary(new byte[] { 1 }, FileHelper.LocalPath("x.bin")));
        Assert.Equal("read-only storage", SceneFader.messageError);
    }

    [Fact]
    public void Cache_folder_and_built_in_assets_have_their_own_places()
    {
        using var dir = new TempDataFolder();
        Assert.Equal(dir.Folder + "/cache/tmp.mp3", FileHelper.TempPath("tmp.mp3"));
        string url = FileHelper.StreamingURL();
        Assert.StartsWith("file://", url);
        // The closing slash lets a caller append a file name directly.
        Assert.EndsWith("/assets/", url);
    }

    [Fact]
    public void Raw_data_is_indented_json_of_public_fields()
    {
        using var dir = new TempDataFolder();
        // The caller passes the name without an extension; .json is added on saving.
        StorageUtils.SaveRawData("LocalConfig", new RawSample { Speed = 1.5f, Name = "x" });
        string json = File.ReadAllText(Path.Combine(dir.Folder, "LocalConfig.json"));
        // A line break is enough to show that the output is indented.
        Assert.Contains("\n", json);
        Assert.Contains("\"Speed\": 1.5", json);
        Assert.Contains("\"Name\": \"x\"", json);
        Assert.True(dir.Logged("[SaveRawData] save " + dir.Folder + "/LocalConfig.json done!"));
    }

    public class RawSample
    {
        public float Speed;
        public string Name;
    }
}
