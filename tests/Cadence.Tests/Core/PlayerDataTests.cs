/*
 * Checks the player's saved record: the recent-song list and the note cache kept per song. Songs
 * go in through AddRecentSong, which also writes the record, so a second PlayerData.Load shows
 * what reached the disk. The note cache is saved and read under a name made from the song path.
 * Tests that touch the disk open a TempDataFolder first, because the storage folder is static
 * state.
 */
using Cadence.Game;
using Korvane.ContentReader;
using Xunit;

namespace Cadence.Tests.Core;

public class PlayerDataTests
{
    /// <summary>
    /// The path doubles as the name; the list is compared by path throughout.
    /// </summary>
    private static Song S(string path) => new() { path = path, name = path };

    [Fact]
    public void A_first_run_gets_an_empty_loaded_record_and_the_file_appears_with_the_first_song()
    {
        using var dir = new TempDataFolder();
        var data = PlayerData.Load();
        Assert.True(data.isLoad);
        Assert.Empty(data.GetRecentSongs());
        // Loading a missing record gives an object with isLoad set but writes nothing; the first
        // added song creates the file.
        Assert.False(StorageUtils.IsExists("PlayerData"));

        data.AddRecentSong(S("one.mp3"));

        Assert.True(StorageUtils.IsExists("PlayerData"));
        Assert.Equal(new[] { "one.mp3" }, PlayerData.Load().GetRecentSongs().Select(s => s.path));
    }

    [Fact]
    public void Replaying_the_third_song_moves_it_to_the_front_and_keeps_the_length()
    {
        using var dir = new TempDataFolder();
        var data = new PlayerData();
        // Each song goes to the front, so adding d, c, b, a reads back as a, b, c, d.
        foreach (var p in new[] { "d", "c", "b", "a" }) data.AddRecentSong(S(p));
        Assert.Equal(new[] { "a", "b", "c", "d" }, data.GetRecentSongs().Select(s => s.path));

        data.AddRecentSong(S("c"));

        Assert.Equal(new[] { "c", "a", "b", "d" }, data.GetRecentSongs().Select(s => s.path));
        Assert.Equal(new[] { "c", "a", "b", "d" }, PlayerData.Load().GetRecentSongs().Select(s => s.path));
    }

    [Fact]
    public void Recent_song_keys_compare_exactly()
    {
        using var dir = new TempDataFolder();
        var data = new PlayerData();
        data.AddRecentSong(S("Song.mp3"));
        data.AddRecentSong(S("song.mp3"));
        Assert.Equal(2, data.GetRecentSongs().Count);
    }

    [Fact]
    public void A_missing_list_reads_as_empty()
    {
        // Reading the list also puts a new one in place of the null, as the second assertion
        // shows.
        var data = new PlayerData { dicSongsRecent = null };
        Assert.Empty(data.GetRecentSongs());
        Assert.NotNull(data.dicSongsRecent);
    }

    [Fact]
    public void Local_note_cache_is_named_by_the_md5_of_the_song_path()
    {
        using var dir = new TempDataFolder();
        const string path = "/music/My Song.mp3";
        Assert.Equal(Util.MD5Hash(path), PlayerData.GetFileNameLocalNote(path));
        Assert.Matches("^[0-9a-f]{32}$", PlayerData.GetFileNameLocalNote(path));
        // The published MD5 test value for "abc" pins the hash itself, so cache names can't drift
        // between versions.
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", Util.MD5Hash("abc"));

        Assert.False(PlayerData.IsExitsLocalNotes(path));
        Assert.Null(PlayerData.LoadLocalNote(path));

        var notes = new List<NoteData> { new() { timeAppear = 0.5f, nodeID = 64, type = NoteDataType.Multi } };
        PlayerData.SaveLocalNote(path, notes);

        Assert.True(PlayerData.IsExitsLocalNotes(path));
        Assert.True(File.Exists(Path.Combine(dir.Folder, Util.MD5Hash(path) + ".data")));
        var back = PlayerData.LoadLocalNote(path);
        Assert.Equal(NoteDataType.Multi, Assert.Single(back).type);
    }

    [Fact]
    public void A_note_cache_record_holding_something_else_reads_as_none()
    {
        using var dir = new TempDataFolder();
        const string path = "other.mp3";
        // A record of another type is stored under the cache name; the load must give null and not
        // throw.
        StorageUtils.SaveData(PlayerData.GetFileNameLocalNote(path), new PlayerData());
        Assert.Null(PlayerData.LoadLocalNote(path));
    }
}
