/*
 * Covers the test list that can replace the catalogue: first SongManager.ReadContentTestList,
 * which turns a document into songs, then LoadSongWithContentTool, which downloads that document
 * and swaps the songs in. Entry and Doc build the JSON. The loading tests script the download
 * through the fixture and then step the world, because the call returns before its result is in. A
 * failed load must leave the catalogue alone and raise retry_timesContentTool.
 */
using Cadence.Engine;
using Cadence.Game;
using Xunit;

namespace Cadence.Tests.Content;

public sealed class ContentToolTests : IDisposable
{
    private readonly CatalogFixture fx = new();
    public void Dispose() => fx.Dispose();

    /// <summary>
    /// The sync arguments are pasted in as raw JSON, so "2" gives a number and "\"2\"" a string.
    /// Each belongs to a position, not a file type: sync1 goes with whichever file is listed first.
    /// Links are made from the length of the name, so "Amber" gets f/5.mp3, and names of equal
    /// length share links.
    /// </summary>
    private static string Entry(string name, string sync1, string sync2, bool mp3First = true) =>
        "{\"song_name\":" + System.Text.Json.JsonSerializer.Serialize(name) + ",\"content_link\":[" +
        "{\"file_type\":\"" + (mp3First ? ".mp3" : ".bin") + "\",\"content_link\":\"f/" + name.Length + (mp3First ? ".mp3" : ".bin") + "\",\"is_sync\":" + sync1 + "}," +
        "{\"file_type\":\"" + (mp3First ? ".bin" : ".mp3") + "\",\"content_link\":\"f/" + name.Length + (mp3First ? ".bin" : ".mp3") + "\",\"is_sync\":" + sync2 + "}]}";

    private static string Doc(params string[] entries) =>
        "{\"link\":\"https://test.example/\",\"data\":[" + string.Join(",", entries) + "]}";

    [Fact]
    public void ReadContentTestList_UsesSyncedEntriesSortedByName()
    {
        // Zed is listed first but must come out second. One file marked 2, as number or text, is
        // enough to take an entry, while "Never" with 1 and 0 is left out. In Amber the mp3 comes
        // second, so files must be told apart by type, not order.
        var map = SongManager.ReadContentTestList(Doc(
            Entry("Zed", "2", "0"),
            Entry("Amber", "\"0\"", "\"2\"", mp3First: false),
            Entry("Never", "1", "0")), out _);

        Assert.Equal(new[] { "tmp-Amber.mp3", "tmp-Zed.mp3" }, map.Keys);
        var amber = map["tmp-Amber.mp3"];
        Assert.Equal(("Amber", 130f, "OPEN", SONGTYPE.OPEN), (amber.name, amber.bmp, amber.type, amber.savedType));
        Assert.Equal("https://test.example/f/5.mp3", amber.fullPathMp3);
        Assert.Equal("https://test.example/f/5.bin", amber.fullPathMidi);
        Assert.Equal("https://test.example/f/3.mp3", map["tmp-Zed.mp3"].fullPathMp3);
    }

    [Fact]
    public void ReadContentTestList_SkipsShortEntriesRepeatsAndUnsafeNames()
    {
        // The first entry is marked 2 but has one file only, so it is skipped with a log line. The
        // next two names contain a slash, and "Twice" is kept once.
        var map = SongManager.ReadContentTestList(Doc(
            "{\"song_name\":\"One file\",\"content_link\":[{\"file_type\":\".mp3\",\"content_link\":\"x\",\"is_sync\":2}]}",
            Entry("../../escape", "2", "2"),
            Entry("sub/dir", "2", "2"),
            Entry("Twice", "2", "2"),
            Entry("Twice", "2", "2")), out _);
        Assert.Equal(new[] { "tmp-Twice.mp3" }, map.Keys);
        Assert.Contains(fx.LogLines, l => l.Contains("not a bare file name"));
        Assert.Contains(fx.LogLines, l => l.Contains("needs two files"));
    }

    [Fact]
    public void ReadContentTestList_NotADocumentGivesNone()
    {
        // An unreadable document gives null and an error text, which sets it apart from a readable
        // one with no songs to take.
        Assert.Null(SongManager.ReadContentTestList("<html>", out string error));
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void LoadSongWithContentTool_ReplacesTheCatalogueAndRebuildsTheList()
    {
        fx.Remote().ContentTestLink = "https://test.example/QLM_Config.json";
        fx.Responses["https://test.example/QLM_Config.json"] = () => Task.FromResult(Doc(Entry("Tool Song", "2", "0")));
        var sm = fx.ManagerWith(new Song("old.mp3", "Old", 120, 0, 0, "OPEN", 0));
        var list = new GameObject("SongList").AddComponent<SongList>();
        // The fixture cleared this reference, so the test sets it to have a list whose rebuilds
        // can be counted.
        SongList.instance = list;

        sm.LoadSongWithContentTool();
        Assert.True(fx.Run.StepUntil(() => sm.songs.ContainsKey("tmp-Tool Song.mp3"), 30));
        Assert.Single(sm.songs);
        Assert.Equal(1, list.buildCount);
    }

    [Fact]
    public void LoadSongWithContentTool_FailureCountsAndKeepsTheCatalogue()
    {
        // No response is scripted for this address, so the fixture's fetch fails it.
        fx.Remote().ContentTestLink = "https://test.example/missing.json";
        var sm = fx.ManagerWith(new Song("old.mp3", "Old", 120, 0, 0, "OPEN", 0));
        sm.LoadSongWithContentTool();
        Assert.True(fx.Run.StepUntil(() => sm.retry_timesContentTool == 1, 30));
        // Called again only once the first failure is counted, so the two attempts do not overlap
        // and each adds one.
        sm.LoadSongWithContentTool();
        Assert.True(fx.Run.StepUntil(() => sm.retry_timesContentTool == 2, 30));
        Assert.Equal(new[] { "old.mp3" }, sm.songs.Keys);
        Assert.Contains(fx.LogLines, l => l.StartsWith("Error: "));
    }

    [Fact]
    public void LoadSongWithContentTool_GivesUpOnAStalledDownloadAfterTenSeconds()
    {
        fx.Remote().ContentTestLink = "https://test.example/stalled.json";
        // This task never completes, so only the time limit can end the load.
        fx.Responses["https://test.example/stalled.json"] = () => new TaskCompletionSource<string>().Task;
        var wall = new ManualWallClock(fx.Run.World);
        var sm = fx.Manager();
        sm.LoadSongWithContentTool();
        // Runs 1200 steps while the wall clock stands still; they must not count towards the
        // limit. The clock then goes to 9.9 seconds, still in time, and to 10.1, which is past ten
        // and counts as one failure.
        fx.Run.Step(60 * 20);
        wall.Advance(9.9);
        fx.Run.Step(2);
        Assert.Equal(0, sm.retry_timesContentTool);
        wall.Advance(0.2);
        Assert.True(fx.Run.StepUntil(() => sm.retry_timesContentTool == 1, 5));
    }
}
