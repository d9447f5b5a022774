/*
 * Checks the binary records that RecordCodecs writes and reads for saved player data, notes and
 * picker choices. Two tests build expected bytes by hand with the Bytes helper and compare them
 * with Encode's output, which pins the exact layout, record ids and type names. Another counts how
 * often a shared string is written. The rest encode an object, decode it again and compare
 * members, so they catch lost or swapped values but not a change of layout made on both sides.
 */
using System.Text;
using Cadence.Game;
using Korvane.ContentReader;
using Xunit;

namespace Cadence.Tests.Core;

public class NrbfRecordTests
{
    /// <summary>
    /// Part of the encoded bytes, both as the library record and inside the list's type name, so
    /// any change to this text changes the expected output.
    /// </summary>
    private const string Lib = "Cadence.Game, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";

    /// <summary>Bytes from pieces: a byte as itself, an int as 4 little-endian bytes, a string as a length-prefixed UTF-8 string.</summary>
    private static byte[] Bytes(params object[] parts)
    {
        var ms = new MemoryStream();
        foreach (var p in parts)
        {
            switch (p)
            {
                case byte b: ms.WriteByte(b); break;
                case int i: ms.Write(BitConverter.GetBytes(i)); break;
                case string s:
                    var utf8 = Encoding.UTF8.GetBytes(s);
                    int n = utf8.Length;
                    // Writes the length seven bits at a time, lowest first, with the top bit set
                    // while more follow. A length of 200 becomes C8 01: 200 | 0x80 is 0xC8, and
                    // 200 >> 7 is 1. Lengths below 128 skip the loop and take one byte.
                    while (n >= 0x80) { ms.WriteByte((byte)(n | 0x80)); n >>= 7; }
                    ms.WriteByte((byte)n);
                    ms.Write(utf8);
                    break;
                default: throw new ArgumentException(p.GetType().Name);
            }
        }
        return ms.ToArray();
    }

    [Fact]
    public void ArtistSelected_with_one_artist_is_written_record_for_record()
    {
        // The type name of the generic list carries the assembly name of its element type, so Lib
        // appears inside the brackets too.
        const string list = "System.Collections.Generic.List`1[[DataArtist, " + Lib + "]]";
        byte[] expected = Bytes(
            // SerializedStreamHeader: root id 1, no headers (-1), version 1.0
            (byte)0x00, 1, -1, 1, 0,
            // BinaryLibrary 2: the game's library (ids come from one counter: root 1, library 2)
            (byte)0x0C, 2, Lib,
            // ClassWithMembersAndTypes, id 1: ArtistSelected { artists: SystemClass List`1[DataArtist] } in library 2
            (byte)0x05, 1, "ArtistSelected", 1, "artists", (byte)3, list, 2,
            //   artists -> MemberReference to the list, id 3
            (byte)0x09, 3,
            // SystemClassWithMembersAndTypes, id 3: List { _items: Class DataArtist[] (lib 2), _size: Int32, _version: Int32 }
            (byte)0x04, 3, list, 3, "_items", "_size", "_version", (byte)4, (byte)0, (byte)0, "DataArtist[]", 2, (byte)8, (byte)8,
            //   _items -> reference 4, _size 1, _version 1
            (byte)0x09, 4, 1, 1,
            // BinaryArray id 4: single, rank 1, length 1, elements Class DataArtist of library 2
            (byte)0x07, 4, (byte)0, 1, 1, (byte)4, "DataArtist", 2,
            //   item 0 -> reference 5
            (byte)0x09, 5,
            // ClassWithMembersAndTypes id 5: DataArtist { name: String, isSelected: Boolean } in library 2
            (byte)0x05, 5, "DataArtist", 2, "name", "isSelected", (byte)1, (byte)0, (byte)1, 2,
            //   name: BinaryObjectString id 6 "Ava"; isSelected: true
            (byte)0x06, 6, "Ava", (byte)1,
            // MessageEnd
            (byte)0x0B);

        var record = new ArtistSelected { artists = new() { new DataArtist { name = "Ava", isSelected = true } } };

        // Compared as hex text so that a failure shows the differing bytes in readable form.
        Assert.Equal(Convert.ToHexString(expected), Convert.ToHexString(RecordCodecs.Encode(record)));
    }

    [Fact]
    public void Enum_members_are_inline_value_objects_with_negative_ids_and_shared_metadata()
    {
        // Two notes are the least that shows both forms: the first enum value carries the full
        // class description, the second only points back to it.
        var notes = new List<NoteData> { new() { type = NoteDataType.Slash }, new() { type = NoteDataType.Shake } };
        byte[] bytes = RecordCodecs.Encode(notes);

        // First enum value: ClassWithMembersAndTypes with a negative id (value types are never referenced).
        // ids: list 1, library 2, array 3, notes 4 and 5, then the counter is at 6.
        byte[] firstEnum = Bytes((byte)0x05, -6, "Korvane.ContentReader.NoteDataType", 1, "value__", (byte)0, (byte)8, 2, 2);
        // Second: ClassWithId, id -7, metadata from record -6, value 3.
        byte[] secondEnum = Bytes((byte)0x01, -7, -6, 3);
        string hex = Convert.ToHexString(bytes);
        Assert.Contains(Convert.ToHexString(firstEnum), hex);
        Assert.Contains(Convert.ToHexString(secondEnum), hex);
    }

    [Fact]
    public void A_song_path_shared_with_its_key_is_written_once_and_referenced()
    {
        var song = new Song { path = "tracks/one.mp3" };
        var data = new PlayerData();
        // The key is the very same string object as song.path, which lets the writer store the
        // text once and refer to it from the second place.
        data.dicSongsRecent.Add(new(song.path, song));

        byte[] bytes = RecordCodecs.Encode(data);
        // Splitting on the text gives one piece more than there are matches, hence the minus one.
        // Decoding afterwards shows that the reference is resolved back to the path.
        int occurrences = Convert.ToHexString(bytes).Split(Convert.ToHexString(Encoding.UTF8.GetBytes("tracks/one.mp3"))).Length - 1;
        Assert.Equal(1, occurrences);
        Assert.Equal("tracks/one.mp3", RecordCodecs.Decode<PlayerData>(bytes).dicSongsRecent[0].Value.path);
    }

    /// <summary>
    /// Fills the song with values that differ from the defaults, so a member that is dropped shows
    /// up. The empty linkYoutube must stay distinct from null, and info has non-ASCII text, whose
    /// UTF-8 length differs from its character count.
    /// </summary>
    internal static Song FullSong(string path, SONGTYPE savedType) => new()
    {
        path = path, name = "Name " + path, bmp = 128.5f, startTime = 0.25f, diamonds = 300, type = "LOCK",
        uploadedBy = "someone", version = 7, card = "card3", theme = 2, linkYoutube = "", info = "ünïcödé ♪",
        isNew = true, tags = "POP,NEW", qlm_id = "q-17", label = "HOT", filter = "60,62", midi_line = 3,
        midi_tab = "tab1", midi_grid = 2, artist = "The Band", savedType = savedType,
    };

    /// <summary>
    /// Walks the public fields by reflection, so a field added to Song is compared without a change
    /// here and fails if the codec does not carry it.
    /// </summary>
    private static void AssertSameSong(Song a, Song b)
    {
        foreach (var f in typeof(Song).GetFields())
            Assert.True(Equals(f.GetValue(a), f.GetValue(b)), "field " + f.Name + ": " + f.GetValue(a) + " vs " + f.GetValue(b));
    }

    [Fact]
    public void PlayerData_round_trips_every_stored_member()
    {
        var data = new PlayerData();
        var a = FullSong("a.mp3", SONGTYPE.PUSH);
        // Placed between two full songs, so its null members must not shift what is read for the
        // song after it.
        var b = new Song { path = "b.mp3" }; // mostly nulls
        var c = FullSong("c.mp3", SONGTYPE.FAVORITE_TIP);
        // Order matters: the keys are expected back in the order they were added.
        foreach (var s in new[] { a, b, c }) data.dicSongsRecent.Add(new(s.path, s));

        var back = RecordCodecs.Decode<PlayerData>(RecordCodecs.Encode(data));

        Assert.Equal(new[] { "a.mp3", "b.mp3", "c.mp3" }, back.dicSongsRecent.Select(p => p.Key));
        AssertSameSong(a, back.dicSongsRecent[0].Value);
        AssertSameSong(b, back.dicSongsRecent[1].Value);
        AssertSameSong(c, back.dicSongsRecent[2].Value);
        Assert.False(back.isLoad);
    }

    /// <summary>
    /// The list must come back empty but not null, as Assert.Empty fails on null.
    /// </summary>
    [Fact]
    public void Empty_PlayerData_round_trips()
    {
        var back = RecordCodecs.Decode<PlayerData>(RecordCodecs.Encode(new PlayerData()));
        Assert.Empty(back.dicSongsRecent);
    }

    [Fact]
    public void Note_list_round_trips_every_member()
    {
        // With 300 notes the count no longer fits in one byte. The remainders vary the members
        // independently: type runs through 0 to 3, every third duration is 0, and the two flags
        // follow different cycles, so swapped members show up.
        var notes = Enumerable.Range(0, 300).Select(i => new NoteData
        {
            timeAppear = i * 0.37f, nodeID = 40 + i % 50, duration = i % 3 == 0 ? 0 : 0.5f, stringIndex = i % 12,
            noteOrder = i, type = (NoteDataType)(i % 4), isSlash = i % 2 == 0, isShake = i % 5 == 0, numberNoteID = i * 2,
        }).ToList();

        var back = RecordCodecs.Decode<List<NoteData>>(RecordCodecs.Encode(notes));

        Assert.Equal(notes.Count, back.Count);
        for (int i = 0; i < notes.Count; i++)
            foreach (var f in typeof(NoteData).GetFields())
                Assert.Equal(f.GetValue(notes[i]), f.GetValue(back[i]));
    }

    [Fact]
    public void Picker_records_round_trip()
    {
        var artists = new ArtistSelected
        {
            artists = new() { new() { name = "A", isSelected = true }, new() { name = "B" }, new() { name = "A", isSelected = true } },
        };
        var backArtists = RecordCodecs.Decode<ArtistSelected>(RecordCodecs.Encode(artists));
        Assert.Equal(new[] { ("A", true), ("B", false), ("A", true) }, backArtists.artists.Select(a => (a.name, a.isSelected)));

        var genres = new GenreSelected
        {
            genrePop = new() { name = "Pop", isSelected = true },
            genreRock = new() { name = "Rock" },
            genreOther = new() { name = "Other", isSelected = true },
        };
        var backGenres = RecordCodecs.Decode<GenreSelected>(RecordCodecs.Encode(genres));
        Assert.Equal(("Pop", true), (backGenres.genrePop.name, backGenres.genrePop.isSelected));
        Assert.Equal(("Rock", false), (backGenres.genreRock.name, backGenres.genreRock.isSelected));
        Assert.Equal(("Other", true), (backGenres.genreOther.name, backGenres.genreOther.isSelected));
        // Genres that were never assigned stay null instead of turning into empty objects.
        Assert.Null(backGenres.genreEDM);
        Assert.Null(backGenres.genreChrismas);
    }
}
