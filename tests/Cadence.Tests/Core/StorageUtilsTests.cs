/*
 * Tests how game records are written to disk and read back: naming, logging, type checks,
 * rejection of unexpected or damaged content, and saves that fail midway. Tests that touch the
 * disk open a TempDataFolder first, which supplies the folder the storage paths resolve into and
 * the log lines to assert on. Bad input is made either by passing an object graph to NrbfWriter,
 * which gives a well-formed stream with the wrong content, or by encoding a good record and
 * altering its bytes. StorageUtils.WriteBytes is a static hook through which tests observe a write
 * or make it fail.
 */
using Cadence.Engine;
using Cadence.Game;
using Korvane.ContentReader;
using Xunit;

namespace Cadence.Tests.Core;

public class StorageUtilsTests
{
    private const string Lib = RecordLayouts.GameLibrary;

    /// <summary>
    /// Builds a player record whose recent list follows the argument order. Entries are keyed by
    /// path, so a test can compare keys alone after a reload.
    /// </summary>
    private static PlayerData Recent(params string[] paths)
    {
        var data = new PlayerData();
        foreach (var p in paths) data.dicSongsRecent.Add(new(p, new Song { path = p, name = p.ToUpperInvariant() }));
        return data;
    }

    [Fact]
    public void Paths_are_named_after_the_record_in_the_data_folder()
    {
        using var dir = new TempDataFolder();
        Assert.Equal(dir.Folder + "/PlayerData.data", StorageUtils.GetFullPath("PlayerData"));
        Assert.Equal(dir.Folder + "/songlocal.csv", FileHelper.LocalPath("songlocal.csv"));
    }

    [Fact]
    public void Save_logs_done_and_the_date_only_when_replacing()
    {
        using var dir = new TempDataFolder();
        string path = StorageUtils.GetFullPath("PlayerData");

        StorageUtils.SaveData("PlayerData", Recent("a"));
        Assert.Contains(dir.Lines, l => l.Message == "[SaveData] Done: PlayerData\n" + path);

        // The first save had no file to replace and logged just the name and path. This one
        // replaces a file, so a date and time appear between the name and the line break.
        StorageUtils.SaveData("PlayerData", Recent("b"));
        var second = dir.Lines.Last(l => l.Message.StartsWith("[SaveData] Done: PlayerData", StringComparison.Ordinal));
        Assert.Matches(@"^\[SaveData\] Done: PlayerData \d\d/\d\d/\d{4} \d\d:\d\d:\d\d\n", second.Message);
        Assert.EndsWith("\n" + path, second.Message);
    }

    [Fact]
    public void A_shorter_list_saved_over_a_longer_one_loads_as_the_shorter()
    {
        using var dir = new TempDataFolder();
        StorageUtils.SaveData("PlayerData", Recent("a", "b", "c", "d", "e"));
        // Fewer bytes go over a longer file. Nothing of the five earlier entries may remain, so
        // exactly one key must come back.
        StorageUtils.SaveData("PlayerData", Recent("x"));

        var back = StorageUtils.LoadData<PlayerData>("PlayerData");
        Assert.Equal(new[] { "x" }, back.dicSongsRecent.Select(p => p.Key));
    }

    [Fact]
    public void Missing_record_warns_and_gives_none()
    {
        using var dir = new TempDataFolder();
        Assert.False(StorageUtils.IsExists("GenreSelected"));
        Assert.Null(StorageUtils.LoadData<GenreSelected>("GenreSelected"));
        // A missing record is logged as a warning, whereas a record of the wrong type is logged as
        // an error.
        Assert.Contains(dir.Lines, l => l.Level == LogLevel.Warning && l.Message == "[LoadData] Error GenreSelected NOT found");
    }

    [Fact]
    public void A_record_asked_for_as_another_type_gives_none_logs_and_stays_readable()
    {
        using var dir = new TempDataFolder();
        StorageUtils.SaveData("PlayerData", Recent("a.mp3", "b.mp3"));

        Assert.Null(StorageUtils.LoadData<GenreSelected>("PlayerData"));
        Assert.Contains(dir.Lines, l => l.Level == LogLevel.Error
            && l.Message.StartsWith("[LoadData]: Exception: PlayerData unexpected class PlayerData", StringComparison.Ordinal));
        // A readable record of another type is not damaged, so it is not set aside; the load
        // below, with the right type, must still find both songs.
        Assert.False(File.Exists(StorageUtils.GetFullPath("PlayerData") + ".bad"));

        var back = StorageUtils.LoadData<PlayerData>("PlayerData");
        Assert.Equal(new[] { "a.mp3", "b.mp3" }, back.dicSongsRecent.Select(p => p.Key));
    }

    [Fact]
    public void A_type_with_no_record_form_is_refused_without_writing()
    {
        using var dir = new TempDataFolder();
        StorageUtils.SaveData("Foreign", new Uri("http://example.invalid/"));
        // The refusal comes before any file is made, and the exception goes to the log instead of
        // the caller.
        Assert.False(StorageUtils.IsExists("Foreign"));
        Assert.True(dir.Logged("[SaveData] Exception: Foreign"));
    }

    // ---- hostile and damaged files --------------------------------------------------------

    private static NrbfClassLayout Genre(string name) => new(name, Lib, false,
        ("name", NrbfMemberType.String), ("isSelected", NrbfMemberType.Boolean));

    /// <summary>
    /// Makes a root with nine genre slots, filled by calling the function with 0 to 8. Returning
    /// null leaves a slot empty, so a case can spoil one slot or all of them.
    /// </summary>
    private static NrbfObject GenreRoot(Func<int, object> genre) =>
        new(RecordLayouts.GenreSelected, Enumerable.Range(0, 9).Select(genre).ToArray());

    /// <summary>Streams that are valid MS-NRBF but not what the record may hold.</summary>
    public static IEnumerable<object[]> HostileGenreFiles()
    {
        // A root class the game never stores.
        yield return new object[] { "foreign root", NrbfWriter.Write(new NrbfObject(
            new NrbfClassLayout("System.Diagnostics.Process", null, false, ("StartInfo", NrbfMemberType.String)), "x")) };

        // The right root, one member pointing at an object of another class.
        yield return new object[] { "foreign member class", NrbfWriter.Write(GenreRoot(i =>
            i == 3 ? new NrbfObject(Genre("System.IO.FileInfo"), "/etc/passwd", true) : null)) };

        // The right class names from another library.
        yield return new object[] { "foreign library", NrbfWriter.Write(GenreRoot(i =>
            new NrbfObject(new NrbfClassLayout("DataGenre", "Evil, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null", false,
                ("name", NrbfMemberType.String), ("isSelected", NrbfMemberType.Boolean)), "g", false))) };

        // A member of the wrong type: isSelected as a string.
        yield return new object[] { "wrong member type", NrbfWriter.Write(GenreRoot(i =>
            new NrbfObject(new NrbfClassLayout("DataGenre", Lib, false,
                ("name", NrbfMemberType.String), ("isSelected", NrbfMemberType.String)), "g", "true"))) };

        // An extra member.
        yield return new object[] { "extra member", NrbfWriter.Write(GenreRoot(i =>
            new NrbfObject(new NrbfClassLayout("DataGenre", Lib, false,
                ("name", NrbfMemberType.String), ("isSelected", NrbfMemberType.Boolean), ("payload", NrbfMemberType.String)), "g", true, "x"))) };

        // A cycle: a genre slot that refers back to the root object.
        var cyclic = GenreRoot(_ => null);
        // The loop is closed after construction because the root cannot refer to itself while it
        // is being built. Slot 0 should hold a genre and now leads to the root instead.
        cyclic.Values[0] = cyclic;
        yield return new object[] { "cycle", NrbfWriter.Write(cyclic) };
    }

    [Theory]
    [MemberData(nameof(HostileGenreFiles))]
    public void Unexpected_content_is_rejected_with_a_log_line_and_set_aside(string why, byte[] file)
    {
        using var dir = new TempDataFolder();
        // The bytes are written directly, since SaveData encodes real game objects and could not
        // produce these graphs.
        File.WriteAllBytes(StorageUtils.GetFullPath("GenreSelected"), file);

        var loaded = StorageUtils.LoadData<GenreSelected>("GenreSelected");

        Assert.True(loaded == null, why);
        Assert.True(dir.Logged("[LoadData]: Exception: GenreSelected "), why);
        Assert.True(File.Exists(StorageUtils.GetFullPath("GenreSelected") + ".bad"), why);
    }

    [Fact]
    public void A_list_claiming_more_items_than_its_array_is_rejected()
    {
        using var dir = new TempDataFolder();
        var layouts = RecordLayouts.NoteDataList;
        // The array holds no elements while the list's size says 5, so relying on the size would
        // read past the end of the array.
        var graph = new NrbfObject(layouts, new NrbfArray(RecordLayouts.NoteData, Array.Empty<NrbfObject>()), 5, 0);
        File.WriteAllBytes(StorageUtils.GetFullPath("notes"), NrbfWriter.Write(graph));

        Assert.Null(StorageUtils.LoadData<List<NoteData>>("notes"));
        Assert.True(dir.Logged("[LoadData]: Exception: notes list size 5"));
    }

    [Fact]
    public void An_array_claiming_two_billion_items_in_a_small_file_is_rejected()
    {
        using var dir = new TempDataFolder();
        // An empty list gives a short stream with one known array header to alter.
        byte[] bytes = RecordCodecs.Encode(new List<NoteData>());
        // BinaryArray id 3, single, rank 1, length 0  ->  length int.MaxValue
        string hex = Convert.ToHexString(bytes);
        string array = "07" + "03000000" + "00" + "01000000" + "00000000";
        // Replace returns its input unchanged when nothing matches, so without this check a change
        // in the encoding would leave the test loading an intact empty list.
        Assert.Contains(array, hex);
        // The length is a little-endian int: FFFFFF7F reads as 0x7FFFFFFF, or 2,147,483,647. The
        // file keeps its size, so the claim is far beyond the bytes that follow.
        byte[] hostile = Convert.FromHexString(hex.Replace(array, "07" + "03000000" + "00" + "01000000" + "FFFFFF7F"));
        File.WriteAllBytes(StorageUtils.GetFullPath("notes"), hostile);

        Assert.Null(StorageUtils.LoadData<List<NoteData>>("notes"));
        Assert.True(dir.Logged("[LoadData]: Exception: notes "));
    }

    public static IEnumerable<object[]> DamagedFiles()
    {
        byte[] good = RecordCodecs.Encode(Recent("a.mp3", "b.mp3"));
        yield return new object[] { "empty", Array.Empty<byte>() };
        yield return new object[] { "text", "dicSongsRecent=a.mp3"u8.ToArray() };
        yield return new object[] { "header only", good.Take(17).ToArray() };
        // These lengths stop inside the 17-byte header, one byte after it, within the body and one
        // byte before the end, so the input runs out at different stages of decoding.
        foreach (int cut in new[] { 1, 18, 100, good.Length / 2, good.Length - 1 })
            yield return new object[] { "cut at " + cut, good.Take(cut).ToArray() };
        // The fixed seed gives the same bytes on every run. Both noise cases draw from this one
        // generator, so swapping them would change the data of both.
        var rng = new Random(7);
        var noise = new byte[600];
        rng.NextBytes(noise);
        yield return new object[] { "noise", noise };
        var noisyTail = (byte[])good.Clone();
        // Bytes 0 to 39 stay intact, then every third one is overwritten (40, 43, 46 and so on),
        // so decoding starts normally and goes wrong further in.
        for (int i = 40; i < noisyTail.Length; i += 3) noisyTail[i] = (byte)rng.Next(256);
        yield return new object[] { "good header, noisy body", noisyTail };
        // A byte that is no UTF-8 inside the library name.
        int name = IndexOf(good, "Cadence.Game"u8.ToArray());
        var badText = (byte[])good.Clone();
        // 0xFB cannot occur in valid UTF-8. Offset 3 lies inside the name and no length changes,
        // so it is the text that is wrong, not the layout around it.
        badText[name + 3] = 0xFB;
        yield return new object[] { "no UTF-8 in a name", badText };
        // The record after the library turned into a record kind the decoder does not support.
        var badKind = (byte[])good.Clone();
        // The start of the name plus its full length gives the first byte after the string, where
        // the next record states its kind.
        badKind[name + "Cadence.Game, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null".Length] = 0x02;
        yield return new object[] { "unsupported record kind", badKind };
    }

    private static int IndexOf(byte[] haystack, byte[] needle)
    {
        int at = haystack.AsSpan().IndexOf(needle);
        // Stops at a missing needle, so that callers do not damage bytes counted from -1.
        Assert.True(at >= 0);
        return at;
    }

    /// <summary>However a stream is damaged, the reader reports it with its own format error and nothing else.</summary>
    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void Damaged_streams_raise_only_the_record_format_error(string why, byte[] file)
    {
        // Decode is called directly because LoadData logs exceptions instead of passing them on,
        // which would hide their type. No exception at all, meaning unnoticed damage, fails the
        // check too.
        var e = Record.Exception(() => RecordCodecs.Decode<PlayerData>(file));
        Assert.True(e is RecordFormatException, why + ": " + e?.GetType().Name + " " + e?.Message);
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void Damaged_files_fall_back_to_a_fresh_record(string why, byte[] file)
    {
        using var dir = new TempDataFolder();
        File.WriteAllBytes(StorageUtils.GetFullPath("PlayerData"), file);

        var data = PlayerData.Load();

        Assert.NotNull(data);
        // The fallback counts as loaded, so callers get a usable record with an empty list instead
        // of null.
        Assert.True(data.isLoad, why);
        Assert.True(data.dicSongsRecent.Count == 0, why);
        Assert.True(dir.Logged("[LoadData]: Exception: PlayerData "), why);
        Assert.True(File.Exists(StorageUtils.GetFullPath("PlayerData") + ".bad"), why);
        // The damaged file is moved, not copied, so the next load finds no record instead of
        // meeting the same damage again.
        Assert.False(File.Exists(StorageUtils.GetFullPath("PlayerData")), why);
    }

    // ---- crash safety ---------------------------------------------------------------------

    /// <summary>A write that dies half-way: part of the bytes reach a temporary file, then the process "crashes".</summary>
    private static void CrashingWrite(string path, byte[] bytes)
    {
        // The partial bytes land beside the target, so the path itself still holds the old record
        // when the exception leaves.
        File.WriteAllBytes(path + ".partial.tmp", bytes.Take(bytes.Length / 2).ToArray());
        throw new IOException("simulated crash mid-write");
    }

    [Fact]
    public void An_interrupted_save_keeps_the_previous_player_record()
    {
        using var dir = new TempDataFolder();
        Recent("old1.mp3", "old2.mp3").Save();

        StorageUtils.WriteBytes = CrashingWrite;
        // Save returns normally although the write throws; the failure shows up in the log line
        // checked below.
        Recent("new.mp3").Save();
        // Put back before the reload, so that nothing further goes through the failing writer.
        StorageUtils.WriteBytes = StorageUtils.DefaultWriteBytes;

        Assert.True(dir.Logged("[SaveData] Exception: PlayerData simulated crash"));
        var back = PlayerData.Load();
        Assert.Equal(new[] { "old1.mp3", "old2.mp3" }, back.dicSongsRecent.Select(p => p.Key));
    }

    [Fact]
    public void Writes_replace_the_old_file_without_deleting_it_first()
    {
        using var dir = new TempDataFolder();
        string record = StorageUtils.GetFullPath("PlayerData");
        string text = FileHelper.LocalPath("songlocal.csv");
        Recent("a").Save();
        FileHelper.SaveFile("old", text);

        var seen = new List<bool>();
        StorageUtils.WriteBytes = (path, bytes) =>
        {
            // Noted before the default writer runs, so it shows whether the old file was still
            // there when its replacement began.
            seen.Add(File.Exists(path));
            StorageUtils.DefaultWriteBytes(path, bytes);
        };
        Recent("b").Save();
        FileHelper.SaveFile("new", text);
        Assert.True(FileHelper.SaveFileBinary(new byte[] { 1, 2 }, text + ".bin"));

        // The record and the text file already existed, hence true twice; the .bin target was new,
        // hence false. Deleting before writing would turn the first two to false.
        Assert.Equal(new[] { true, true, false }, seen);
        Assert.Equal("new", FileHelper.LoadFile(text));
        Assert.Equal("b", StorageUtils.LoadData<PlayerData>("PlayerData").dicSongsRecent[0].Key);
        // A completed write must leave no temporary file behind.
        Assert.Empty(Directory.GetFiles(dir.Folder, "*.tmp"));
    }
}
