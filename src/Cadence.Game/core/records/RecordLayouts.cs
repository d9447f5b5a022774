namespace Cadence.Game.Core.Records;

/// <summary>
/// The stored classes of the record files, member for member in stream order, with the type and
/// library names the streams carry. The game's own classes are written as members of the library
/// <see cref="GameLibrary"/> whatever assembly the code happens to live in, and core-library types
/// under the name the binary formatter used for them, so files stay stable across builds.
/// </summary>
internal static class RecordLayouts
{
    public const string GameLibrary = "Cadence.Game, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";
    public const string CoreLibrary = "mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089";

    public static string SimpleLibraryName(string library) =>
        (library ?? CoreLibrary).Split(',')[0].Trim();

    public static readonly NrbfClassLayout SongType = new("SONGTYPE", GameLibrary, isValueType: true,
        ("value__", NrbfMemberType.Int32));

    public static readonly NrbfClassLayout Song = new("Song", GameLibrary, isValueType: false,
        ("path", NrbfMemberType.String),
        ("name", NrbfMemberType.String),
        ("bmp", NrbfMemberType.Single),
        ("startTime", NrbfMemberType.Single),
        ("diamonds", NrbfMemberType.Int32),
        ("type", NrbfMemberType.String),
        ("uploadedBy", NrbfMemberType.String),
        ("version", NrbfMemberType.Int32),
        ("card", NrbfMemberType.String),
        ("theme", NrbfMemberType.Int32),
        ("linkYoutube", NrbfMemberType.String),
        ("info", NrbfMemberType.String),
        ("isNew", NrbfMemberType.Boolean),
        ("tags", NrbfMemberType.String),
        ("qlm_id", NrbfMemberType.String),
        ("label", NrbfMemberType.String),
        ("filter", NrbfMemberType.String),
        ("midi_line", NrbfMemberType.Int32),
        ("midi_tab", NrbfMemberType.String),
        ("midi_grid", NrbfMemberType.Int32),
        ("artist", NrbfMemberType.String),
        ("savedType", SongType.AsMemberType()));

    /// <summary>KeyValuePair&lt;string, Song&gt;: a value type, written inline in the list's array.</summary>
    public static readonly NrbfClassLayout SongPair = new(
        "System.Collections.Generic.KeyValuePair`2[[System.String, " + CoreLibrary + "],[Song, " + GameLibrary + "]]",
        null, isValueType: true,
        ("key", NrbfMemberType.String),
        ("value", Song.AsMemberType()));

    public static readonly NrbfClassLayout SongPairList = ListOf(SongPair);

    public static readonly NrbfClassLayout PlayerData = new("PlayerData", GameLibrary, isValueType: false,
        ("dicSongsRecent", SongPairList.AsMemberType()));

    public static readonly NrbfClassLayout DataArtist = new("DataArtist", GameLibrary, isValueType: false,
        ("name", NrbfMemberType.String),
        ("isSelected", NrbfMemberType.Boolean));

    public static readonly NrbfClassLayout DataArtistList = ListOf(DataArtist);

    public static readonly NrbfClassLayout ArtistSelected = new("ArtistSelected", GameLibrary, isValueType: false,
        ("artists", DataArtistList.AsMemberType()));

    public static readonly NrbfClassLayout DataGenre = new("DataGenre", GameLibrary, isValueType: false,
        ("name", NrbfMemberType.String),
        ("isSelected", NrbfMemberType.Boolean));

    public static readonly string[] GenreMembers =
    {
        "genrePop", "genreEDM", "genreHipHop", "genreClassical", "genreRock",
        "genreRB", "genrePopular", "genreChrismas", "genreOther",
    };

    public static readonly NrbfClassLayout GenreSelected = new("GenreSelected", GameLibrary, isValueType: false,
        GenreMembers.Select(m => (m, DataGenre.AsMemberType())).ToArray());

    public static readonly NrbfClassLayout NoteDataType = new("Korvane.ContentReader.NoteDataType", GameLibrary, isValueType: true,
        ("value__", NrbfMemberType.Int32));

    public static readonly NrbfClassLayout NoteData = new("Korvane.ContentReader.NoteData", GameLibrary, isValueType: false,
        ("timeAppear", NrbfMemberType.Single),
        ("nodeID", NrbfMemberType.Int32),
        ("duration", NrbfMemberType.Single),
        ("stringIndex", NrbfMemberType.Int32),
        ("noteOrder", NrbfMemberType.Int32),
        ("type", NoteDataType.AsMemberType()),
        ("isSlash", NrbfMemberType.Boolean),
        ("isShake", NrbfMemberType.Boolean),
        ("numberNoteID", NrbfMemberType.Int32));

    public static readonly NrbfClassLayout NoteDataList = ListOf(NoteData);

    /// <summary>
    /// System.Collections.Generic.List&lt;T&gt; as the formatter stored it: its backing array, its
    /// size and its change counter.
    /// </summary>
    public static NrbfClassLayout ListOf(NrbfClassLayout element) => new(
        "System.Collections.Generic.List`1[[" + element.Name + ", " + (element.Library ?? CoreLibrary) + "]]",
        null, isValueType: false,
        ("_items", element.AsArrayMemberType()),
        ("_size", NrbfMemberType.Int32),
        ("_version", NrbfMemberType.Int32));
}
