/*
 * Converts four kinds of game data to NRBF bytes and back. Encode picks a codec by the type
 * argument, builds a graph of NrbfObject and NrbfArray nodes and hands it to NrbfWriter. Decode
 * turns the bytes into a ClassRecord tree through RecordReader and copies the members into fresh
 * objects. Encoding fills values by position in the order of the layouts in RecordLayouts, while
 * decoding looks them up by name, so a changed field must be changed in the layout, the encoder
 * and the decoder together.
 */
using System.Formats.Nrbf;
using Korvane.ContentReader;
using L = Cadence.Game.Core.Records.RecordLayouts;
using R = Cadence.Game.Core.Records.RecordReader;

namespace Cadence.Game.Core.Records;

/// <summary>
/// The record types that may be stored, each with its stream form both ways. Only these types can
/// be written or read; there is no general object serializer behind record files.
/// </summary>
internal static class RecordCodecs
{
    /// <summary>
    /// Both sides use object so that codecs of different types fit in one table; the typed casts
    /// sit in the table's lambdas and in Decode.
    /// </summary>
    private sealed record Codec(Func<object, NrbfObject> Encode, Func<ClassRecord, object> Decode);

    /// <summary>
    /// Keys are exact types, and lookups use typeof(T), so the cast inside each lambda matches its
    /// key. IsRecordOfAnotherType also walks this table, so a new entry takes part in that check
    /// too.
    /// </summary>
    private static readonly Dictionary<Type, Codec> codecs = new()
    {
        [typeof(PlayerData)] = new(o => EncodePlayerData((PlayerData)o), DecodePlayerData),
        [typeof(ArtistSelected)] = new(o => EncodeArtistSelected((ArtistSelected)o), DecodeArtistSelected),
        [typeof(GenreSelected)] = new(o => EncodeGenreSelected((GenreSelected)o), DecodeGenreSelected),
        [typeof(List<NoteData>)] = new(o => EncodeNotes((List<NoteData>)o), DecodeNotes),
    };

    /// <summary>
    /// Exact match only: a class derived from a listed type is not storable.
    /// </summary>
    public static bool IsStorable(Type type) => codecs.ContainsKey(type);

    /// <summary>
    /// T is the compile-time type, not the runtime one: a PlayerData passed as Encode&lt;object&gt;
    /// is refused.
    /// </summary>
    public static byte[] Encode<T>(T data)
    {
        if (!codecs.TryGetValue(typeof(T), out var codec))
            throw new NotSupportedException(typeof(T).Name + " is not a record type");
        // A null root is rejected here, before a codec dereferences it; nulls deeper in the data
        // are handled by the encoders.
        ArgumentNullException.ThrowIfNull(data);
        return NrbfWriter.Write(codec.Encode(data));
    }

    /// <summary>True when <paramref name="bytes"/> decode as one of the stored types other than <paramref name="asked"/>.</summary>
    public static bool IsRecordOfAnotherType(byte[] bytes, Type asked)
    {
        // Every candidate decodes the bytes again from the start, so the cost grows with the size
        // of the table.
        foreach (var (type, codec) in codecs)
        {
            if (type == asked) continue;
            try
            {
                // The decoded object is dropped; finishing without an exception is the whole test.
                codec.Decode(R.DecodeRoot(bytes));
                return true;
            }
            catch (Exception)
            {
                // Not this type either.
            }
        }
        // Also reached for bytes that decode as nothing at all, so false does not mean that they
        // hold the asked type.
        return false;
    }

    public static T Decode<T>(byte[] bytes)
    {
        if (!codecs.TryGetValue(typeof(T), out var codec))
            throw new NotSupportedException(typeof(T).Name + " is not a record type");
        // The type lookup stays outside the try, so an unsupported T is reported as such and not
        // as damaged data.
        try
        {
            return (T)codec.Decode(R.DecodeRoot(bytes));
        }
        catch (Exception e) when (R.IsDamage(e))
        {
            // Only exceptions that IsDamage accepts are converted; others leave unchanged.
            throw R.Damaged(e);
        }
    }

    // ---- lists ---------------------------------------------------------------------------

    private static NrbfObject EncodeList(NrbfClassLayout listLayout, NrbfClassLayout element, NrbfObject[] items) =>
        // The array is exactly as long as the list, as after TrimExcess; the change counter reads
        // as a list built by adding each item once.
        new(listLayout, new NrbfArray(element, items), items.Length, items.Length);

    // ---- PlayerData ----------------------------------------------------------------------

    private static NrbfObject EncodePlayerData(PlayerData data)
    {
        // A null list is written as an empty one, so it reads back as empty, not null. A pair with
        // a null song keeps its key.
        var pairs = (data.dicSongsRecent ?? new List<KeyValuePair<string, Song>>())
            .Select(p => new NrbfObject(L.SongPair, p.Key, p.Value == null ? null : EncodeSong(p.Value)))
            .ToArray();
        return new NrbfObject(L.PlayerData, EncodeList(L.SongPairList, L.SongPair, pairs));
    }

    private static object DecodePlayerData(ClassRecord root)
    {
        R.Expect(root, L.PlayerData);
        var data = new PlayerData();
        var list = R.Object(root, "dicSongsRecent", L.SongPairList);
        // ToList runs the lazy query here, inside the try of Decode, so a bad item fails there and
        // not later in the caller's hands.
        data.dicSongsRecent = list == null ? null : R.ListItems(list, L.SongPairList, L.SongPair)
            .Select(p => new KeyValuePair<string, Song>(R.Text(p, "key"), DecodeSong(R.Object(p, "value", L.Song))))
            .ToList();
        return data;
    }

    /// <summary>
    /// Values are positional, and the NrbfObject constructor checks only their count: two swapped
    /// strings would be stored under each other's names without an error. Each call builds a new
    /// node, so one Song held by two pairs is written twice and reads back as two objects.
    /// </summary>
    private static NrbfObject EncodeSong(Song s) => new(L.Song,
        s.path, s.name, s.bmp, s.startTime, s.diamonds, s.type, s.uploadedBy, s.version, s.card, s.theme,
        s.linkYoutube, s.info, s.isNew, s.tags, s.qlm_id, s.label, s.filter, s.midi_line, s.midi_tab,
        s.midi_grid, s.artist, new NrbfObject(L.SongType, (int)s.savedType));

    private static Song DecodeSong(ClassRecord r)
    {
        // Counterpart of the null value written for a pair without a song.
        if (r == null) return null;
        return new Song
        {
            path = R.Text(r, "path"),
            name = R.Text(r, "name"),
            bmp = R.Single(r, "bmp"),
            startTime = R.Single(r, "startTime"),
            diamonds = R.Int32(r, "diamonds"),
            type = R.Text(r, "type"),
            uploadedBy = R.Text(r, "uploadedBy"),
            version = R.Int32(r, "version"),
            card = R.Text(r, "card"),
            theme = R.Int32(r, "theme"),
            linkYoutube = R.Text(r, "linkYoutube"),
            info = R.Text(r, "info"),
            isNew = R.Boolean(r, "isNew"),
            tags = R.Text(r, "tags"),
            qlm_id = R.Text(r, "qlm_id"),
            label = R.Text(r, "label"),
            filter = R.Text(r, "filter"),
            midi_line = R.Int32(r, "midi_line"),
            midi_tab = R.Text(r, "midi_tab"),
            midi_grid = R.Int32(r, "midi_grid"),
            artist = R.Text(r, "artist"),
            savedType = (SONGTYPE)R.Enum(r, "savedType", L.SongType),
        };
    }

    // ---- pickers -------------------------------------------------------------------------

    private static NrbfObject EncodeArtistSelected(ArtistSelected data)
    {
        // Null entries stay in the array as null items, so the positions and the length of the
        // list are kept.
        var artists = (data.artists ?? new List<DataArtist>())
            .Select(a => a == null ? null : new NrbfObject(L.DataArtist, a.name, a.isSelected))
            .ToArray();
        return new NrbfObject(L.ArtistSelected, EncodeList(L.DataArtistList, L.DataArtist, artists));
    }

    private static object DecodeArtistSelected(ClassRecord root)
    {
        R.Expect(root, L.ArtistSelected);
        var list = R.Object(root, "artists", L.DataArtistList);
        return new ArtistSelected
        {
            artists = list == null ? null : R.ListItems(list, L.DataArtistList, L.DataArtist)
                .Select(a => new DataArtist { name = R.Text(a, "name"), isSelected = R.Boolean(a, "isSelected") })
                .ToList(),
        };
    }

    /// <summary>
    /// The order must follow the members of L.GenreSelected, because EncodeGenreSelected passes
    /// this array on by position.
    /// </summary>
    private static DataGenre[] Genres(GenreSelected g) =>
        new[] { g.genrePop, g.genreEDM, g.genreHipHop, g.genreClassical, g.genreRock, g.genreRB, g.genrePopular, g.genreChrismas, g.genreOther };

    /// <summary>
    /// The object array becomes the constructor's params array itself, so the nine genres fill nine
    /// members, with null for a missing genre.
    /// </summary>
    private static NrbfObject EncodeGenreSelected(GenreSelected data) => new(L.GenreSelected,
        Genres(data).Select(g => (object)(g == null ? null : new NrbfObject(L.DataGenre, g.name, g.isSelected))).ToArray());

    private static object DecodeGenreSelected(ClassRecord root)
    {
        R.Expect(root, L.GenreSelected);
        DataGenre Genre(string member)
        {
            // The name selects the member in the stream, so it must keep the stored spelling, as
            // in "genreChrismas".
            var r = R.Object(root, member, L.DataGenre);
            return r == null ? null : new DataGenre { name = R.Text(r, "name"), isSelected = R.Boolean(r, "isSelected") };
        }
        return new GenreSelected
        {
            genrePop = Genre("genrePop"),
            genreEDM = Genre("genreEDM"),
            genreHipHop = Genre("genreHipHop"),
            genreClassical = Genre("genreClassical"),
            genreRock = Genre("genreRock"),
            genreRB = Genre("genreRB"),
            genrePopular = Genre("genrePopular"),
            genreChrismas = Genre("genreChrismas"),
            genreOther = Genre("genreOther"),
        };
    }

    // ---- local note cache ----------------------------------------------------------------

    private static NrbfObject EncodeNotes(List<NoteData> notes) =>
        EncodeList(L.NoteDataList, L.NoteData, notes
            .Select(n => n == null ? null : new NrbfObject(L.NoteData,
                n.timeAppear, n.nodeID, n.duration, n.stringIndex, n.noteOrder,
                new NrbfObject(L.NoteDataType, (int)n.type), n.isSlash, n.isShake, n.numberNoteID))
            .ToArray());

    /// <summary>
    /// The root record is the list itself, with no wrapping class, so the list layout goes straight
    /// to ListItems.
    /// </summary>
    private static object DecodeNotes(ClassRecord root) =>
        R.ListItems(root, L.NoteDataList, L.NoteData)
            .Select(r => new NoteData
            {
                timeAppear = R.Single(r, "timeAppear"),
                nodeID = R.Int32(r, "nodeID"),
                duration = R.Single(r, "duration"),
                stringIndex = R.Int32(r, "stringIndex"),
                noteOrder = R.Int32(r, "noteOrder"),
                type = (NoteDataType)R.Enum(r, "type", L.NoteDataType),
                isSlash = R.Boolean(r, "isSlash"),
                isShake = R.Boolean(r, "isShake"),
                numberNoteID = R.Int32(r, "numberNoteID"),
            })
            .ToList();
}
