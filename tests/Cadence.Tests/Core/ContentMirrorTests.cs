/*
 * Checks how a song's file name becomes a mirror address or a local path. A bare-name check
 * defines which names are acceptable, and the address and path builders must answer null for names
 * that break it. Further tests pin the escaping, the change of extension, the addresses built from
 * RootPath and the parsing of the mirror list. The fixture gives each test an empty world and a
 * private data folder.
 */
using Cadence.Game;
using Xunit;

namespace Cadence.Tests.Core;

public class ContentMirrorTests : CoreFixture
{
    /// <summary>
    /// Both slash kinds, a colon and control characters are refused, as are null and blank names.
    /// Two dots in a row fail even without a separator, so "a..mp3" is refused while "a.b.mp3"
    /// passes.
    /// </summary>
    [Theory]
    [InlineData("Song Title.mp3", true)]
    [InlineData("Rock & Roll (Live) #2.mp3", true)]
    [InlineData("ÉtéCafé.m4a", true)]
    [InlineData("a.b.mp3", true)]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("   ", false)]
    [InlineData(".", false)]
    [InlineData("..", false)]
    [InlineData("../secret.mp3", false)]
    [InlineData("..\\secret.mp3", false)]
    [InlineData("sub/song.mp3", false)]
    [InlineData("sub\\song.mp3", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("C:song.mp3", false)]
    [InlineData("song\n.mp3", false)]
    [InlineData("song\0.mp3", false)]
    [InlineData("song\u001b.mp3", false)]
    [InlineData("a..mp3", false)]
    public void Only_bare_file_names_pass(string name, bool ok) => Assert.Equal(ok, SongFileName.IsBareFileName(name));

    [Theory]
    [InlineData("../x.mp3")]
    [InlineData("a/b.mp3")]
    [InlineData("/abs.mp3")]
    [InlineData("ctl\r.mp3")]
    public void Path_builders_refuse_unsafe_song_paths(string path)
    {
        // The mirror is well formed, so a null can only come from the path.
        const string mirror = "https://m1.example/Songs/MIDI/";
        Assert.Null(ContentMirror.SongUrl(mirror, path));
        Assert.Null(ContentMirror.NoteUrl(mirror, path));
        Assert.Null(ContentMirror.PreviewUrl(mirror, path));
        Assert.Null(ContentMirror.LocalSongPath(path));
        Assert.Null(ContentMirror.LocalNotePath(path));
    }

    [Fact]
    public void Song_note_and_preview_addresses()
    {
        const string mirror = "https://m1.example/Songs/MIDI/";
        Assert.Equal("https://m1.example/Songs/MIDI/My%20Song.mp3", ContentMirror.SongUrl(mirror, "My Song.mp3"));
        // Whatever the audio extension is, the note file has .bin in its place.
        Assert.Equal("https://m1.example/Songs/MIDI/My%20Song.bin", ContentMirror.NoteUrl(mirror, "My Song.mp3"));
        Assert.Equal("https://m1.example/Songs/MIDI/Tune.bin", ContentMirror.NoteUrl(mirror, "Tune.m4a"));
        // Previews sit in the sibling Preview folder and end in .mp3: "My Song.mp3" keeps its
        // name, while "Tune.m4a" becomes "Tune.m4a.mp3".
        Assert.Equal("https://m1.example/Songs/Preview/My%20Song.mp3", ContentMirror.PreviewUrl(mirror, "My Song.mp3"));
        Assert.Equal("https://m1.example/Songs/Preview/Tune.m4a.mp3", ContentMirror.PreviewUrl(mirror, "Tune.m4a"));
        // A query or fragment character in a name stays part of the file name.
        Assert.Equal("https://m1.example/Songs/MIDI/a%3Fb%23c.mp3", ContentMirror.SongUrl(mirror, "a?b#c.mp3"));
        // An ".mp3" in the host name is left alone: only the file name changes.
        Assert.Equal("https://cdn.mp3.example/MIDI/x.bin", ContentMirror.NoteUrl("https://cdn.mp3.example/MIDI/", "x.mp3"));
    }

    [Fact]
    public void Local_paths_stay_inside_the_data_folder()
    {
        Assert.Equal(Path.Combine(AppPaths.DataFolder, "x.mp3"), ContentMirror.LocalSongPath("x.mp3"));
        Assert.Equal(Path.Combine(AppPaths.DataFolder, "x.bin"), ContentMirror.LocalNotePath("x.mp3"));
    }

    [Fact]
    public void Root_files_come_from_RootPath()
    {
        // This must run before Make, because without a RemoteConfig there is no root and the
        // result is null.
        Assert.Null(ContentMirror.LocalizationUrl());
        var rc = Make<RemoteConfig>();
        rc.RootPath = "https://root.example/";
        Assert.Equal("https://root.example/localization.csv", ContentMirror.LocalizationUrl());
        Assert.Equal("https://root.example/Songs/SongConfig/CN.csv", ContentMirror.RegionalCatalogueUrl());
    }

    [Fact]
    public void Mirror_list_keeps_document_order_and_drops_bad_entries()
    {
        // Order follows the text, so key "2" stays ahead of "1". The number 5 and the non-web
        // scheme are dropped without losing the good entries.
        var list = ContentMirror.ParseMirrorList("{\"2\":\"https://b.example/Songs/MIDI/\",\"1\":\"https://a.example/Songs/MIDI/\",\"3\":5,\"4\":\"javascript:alert(1)\"}");
        Assert.Equal(new[] { "https://b.example/Songs/MIDI/", "https://a.example/Songs/MIDI/" }, list);
        // Broken JSON, or an array at the root, gives an empty list and no exception.
        Assert.Empty(ContentMirror.ParseMirrorList("not json"));
        Assert.Empty(ContentMirror.ParseMirrorList("[\"https://a.example/\"]"));
    }
}
