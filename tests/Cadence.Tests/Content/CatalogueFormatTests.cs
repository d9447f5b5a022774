/*
 * Pins how catalogue text in each of its three forms, JSON, CSV and packed CSV, becomes an ordered
 * map of songs keyed by path. Nearly all tests go through ItemContainer.JsonDecode, which despite
 * its name accepts all three forms; DetectForm and IsBareFileName are also tested alone. Bad input
 * never shows up as an exception here: it gives an empty map, a shorter map or default values,
 * sometimes with a log line. The forms differ on purpose-built cases such as repeated paths and
 * missing names, so a change to one should be checked against the others.
 */
using Cadence.Game;
using Xunit;

namespace Cadence.Tests.Content;

public sealed class CatalogueFormatTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case has its own
    /// fixture and an empty log.
    /// </summary>
    private readonly CatalogFixture fx = new();
    public void Dispose() => fx.Dispose();

    /// <summary>
    /// The tags cell of the first song is quoted because it holds a comma; split there, each later
    /// column would shift by one.
    /// </summary>
    private const string Csv =
        "path,name,bmp,startTime,diamonds,type,version,theme,tags,artist,isNew\n" +
        "a.mp3,Alpha,120.5,0.25,30,LOCK,2,3,\"POP,ROCK\",Ann,1\n" +
        "b.mp3,Beta,90,0,0,OPEN,0,1,PIANO,Bo,0\n";

    /// <summary>
    /// The "path," test is case-sensitive and ignores position: "name,path,bmp" passes, while
    /// "name,path" has no comma after path and falls through to Packed, the form for whatever the
    /// other two tests do not claim.
    /// </summary>
    [Theory]
    [InlineData("{\"songs\":[]}", SongConfigForm.Json)]
    [InlineData("path,name\na.mp3,A", SongConfigForm.Csv)]
    [InlineData("name,path,bmp", SongConfigForm.Csv)]
    [InlineData("Path,Name\na.mp3,A", SongConfigForm.Packed)]
    [InlineData("name,path", SongConfigForm.Packed)]
    [InlineData("eJwrSEzPSSxK1rF", SongConfigForm.Packed)]
    public void DetectForm_ByTheQuotedSongsWordThenByPathComma(string text, SongConfigForm form) =>
        Assert.Equal(form, SongConfig.DetectForm(text));

    // --- JSON ---------------------------------------------------------------------------------

    [Fact]
    public void Json_ReadsCatalogueFieldsAndKeepsDefaultsOfMissingOnes()
    {
        // Unknown members are skipped whole, including the array under "whatever", and savedType
        // arrives as a number that must map to the enum.
        var map = ItemContainer.JsonDecode(
            "{\"songs\":[{\"path\":\"a.mp3\",\"name\":\"Alpha\",\"bmp\":128.5,\"startTime\":0.5,\"diamonds\":40," +
            "\"type\":\"LOCK\",\"version\":3,\"theme\":2,\"isNew\":true,\"tags\":\"POP\",\"artist\":\"Ann\"," +
            "\"midi_tab\":\"Easy\",\"midi_grid\":16,\"savedType\":2,\"key\":\"ignored\",\"whatever\":[1,2]}," +
            "{\"path\":\"b.mp3\",\"name\":\"Beta\"}]}");

        Assert.Equal(new[] { "a.mp3", "b.mp3" }, map.Keys);
        var a = map["a.mp3"];
        Assert.Equal(("Alpha", 128.5f, 0.5f, 40, "LOCK", 3, 2), (a.name, a.bmp, a.startTime, a.diamonds, a.type, a.version, a.theme));
        Assert.True(a.isNew);
        Assert.Equal(("POP", "Ann", "Easy", 16, SONGTYPE.LOCK), (a.tags, a.artist, a.midi_tab, a.midi_grid, a.savedType));
        Assert.Null(a.key); // not a catalogue field of the JSON form
        // The second song gives only a path and a name, so these are the defaults a Song starts
        // with: 130 for bmp, OPEN for type and -1 for theme.
        var b = map["b.mp3"];
        Assert.Equal((130f, "OPEN", -1, false), (b.bmp, b.type, b.theme, b.isNew));
    }

    [Theory]
    // Keys match exactly, written plainly or with escapes; a near miss names nothing.
    [InlineData("\"name\"", "Alpha")]
    [InlineData("\"n\\u0061me\"", "Alpha")]
    [InlineData("\"Name\"", null)]
    [InlineData("\"names\"", null)]
    [InlineData("\"nam\"", null)]
    public void Json_KeysNameTheirFieldExactly(string key, string name)
    {
        // The song is found even when its name is null: the JSON form requires a path only,
        // whereas the CSV form also drops songs without a name.
        var song = ItemContainer.JsonDecode("{\"songs\":[{\"path\":\"a.mp3\"," + key + ":\"Alpha\"}]}")["a.mp3"];
        Assert.Equal(name, song.name);
    }

    [Fact]
    public void Json_DuplicatePathKeepsTheFirstAndLogsOnce()
    {
        // The third song proves that reading goes on after a repeat, unlike after a song without a
        // path.
        var map = ItemContainer.JsonDecode(
            "{\"songs\":[{\"path\":\"a.mp3\",\"name\":\"First\"},{\"path\":\"a.mp3\",\"name\":\"Second\"},{\"path\":\"b.mp3\",\"name\":\"B\"}]}");
        Assert.Equal("First", map["a.mp3"].name);
        Assert.Equal(2, map.Count);
        Assert.Single(fx.LogLines, l => l == "Duplicate: a.mp3");
    }

    [Fact]
    public void Json_SongWithoutAPathStopsTheReadAndKeepsWhatCameBefore()
    {
        // c.mp3 is valid but comes after the song without a path, so it must be missing from the
        // map.
        var map = ItemContainer.JsonDecode(
            "{\"songs\":[{\"path\":\"a.mp3\",\"name\":\"A\"},{\"name\":\"No path\"},{\"path\":\"c.mp3\",\"name\":\"C\"}]}");
        Assert.Equal(new[] { "a.mp3" }, map.Keys);
        Assert.Contains(fx.LogLines, l => l.Contains("without a path"));
    }

    /// <summary>
    /// Text that breaks off or has something after its end loses even the songs already read. That
    /// holds after a song without a path too: what came before it is kept only if the rest of the
    /// document is well formed, as the case ending in an open brace shows.
    /// </summary>
    [Theory]
    [InlineData("{\"songs\":null}")]
    [InlineData("{\"other\":1,\"x\":\"\\\"songs\\\"\"}")]
    [InlineData("{\"songs\":[{\"path\":")]
    [InlineData("{\"songs\":[{\"path\":\"a.mp3\",\"name\":\"A\"},{\"path\":\"b.mp")]
    [InlineData("{\"songs\":[{\"path\":\"a.mp3\",\"name\":\"A\"},{\"name\":\"No path\"},{")]
    [InlineData("{\"songs\":[{\"path\":\"a.mp3\",\"name\":\"A\"}]} trailing")]
    [InlineData(null)]
    [InlineData("")]
    public void Json_NothingUsableGivesAnEmptyMap(string text) => Assert.Empty(ItemContainer.JsonDecode(text));

    // --- CSV ----------------------------------------------------------------------------------

    [Fact]
    public void Csv_ReadsColumnsByFieldNameInOrder()
    {
        var map = ItemContainer.JsonDecode(Csv);
        Assert.Equal(new[] { "a.mp3", "b.mp3" }, map.Keys);
        var a = map["a.mp3"];
        Assert.Equal(("Alpha", 120.5f, 0.25f, 30, "LOCK", 2, 3), (a.name, a.bmp, a.startTime, a.diamonds, a.type, a.version, a.theme));
        Assert.Equal(("POP,ROCK", "Ann", true), (a.tags, a.artist, a.isNew));
        Assert.False(map["b.mp3"].isNew);
    }

    [Fact]
    public void Csv_NumbersUseTheInvariantCultureWhateverTheDevice()
    {
        // German uses a decimal comma and takes the point as a group separator, so "120.5" read in
        // the device culture would come out as 1205.
        CatalogFixture.WithCulture("de-DE", () =>
        {
            var a = ItemContainer.JsonDecode(Csv)["a.mp3"];
            Assert.Equal(120.5f, a.bmp);
            Assert.Equal(0.25f, a.startTime);
            // The number is in quotes here, so the JSON reader has to convert text itself and
            // could pick up the device culture.
            var j = ItemContainer.JsonDecode("{\"songs\":[{\"path\":\"j.mp3\",\"name\":\"J\",\"bmp\":\"99.5\"}]}")["j.mp3"];
            Assert.Equal(99.5f, j.bmp);
        });
    }

    [Fact]
    public void Csv_HeaderCellsAreCleanedButMatchedCaseSensitively()
    {
        // Lines end in a carriage return and line feed, and key is the last column, so a carriage
        // return left in place would spoil both its header and its value.
        var map = ItemContainer.JsonDecode("path,name, \"bmp\" ,DIAMONDS,key\r\na.mp3,A,140,25,k1\r\n");
        var a = map["a.mp3"];
        Assert.Equal(140f, a.bmp);
        Assert.Equal(0, a.diamonds);     // "DIAMONDS" names no field
        Assert.Equal("k1", a.key);       // run-time text fields may be columns too
    }

    [Fact]
    public void Csv_CellRules_BoolOnlyOne_BadNumbersZero_EmptyCellsZero_ShortLinesDefault()
    {
        // An empty cell and a missing cell differ. The first row has empty theme and bmp cells,
        // which read as 0, while the last row ends before those columns and keeps the defaults -1
        // and 130. "true" reads as false, because only "1" counts.
        var map = ItemContainer.JsonDecode(
            "path,name,isNew,diamonds,theme,bmp,label\n" +
            "t.mp3,T,true,abc,,,L\n" +
            "o.mp3,O,1,5,4,100,L\n" +
            "s.mp3,S\n");
        var t = map["t.mp3"];
        Assert.Equal((false, 0, 0, 0f), (t.isNew, t.diamonds, t.theme, t.bmp));
        Assert.True(map["o.mp3"].isNew);
        var s = map["s.mp3"];
        Assert.Equal((-1, 130f), (s.theme, s.bmp));
    }

    [Fact]
    public void Csv_DropsSongsWithoutNameOrPathAndRepeatsSilently()
    {
        // The rows are, in order, one without a path, one without a name, and one path given
        // twice, of which the first wins. Unlike the JSON form, the CSV form logs nothing for the
        // repeat.
        var map = ItemContainer.JsonDecode("path,name\n,Nameless\nx.mp3,\na.mp3,First\na.mp3,Second\n");
        Assert.Equal(new[] { "a.mp3" }, map.Keys);
        Assert.Equal("First", map["a.mp3"].name);
        Assert.DoesNotContain(fx.LogLines, l => l.StartsWith("Duplicate"));
    }

    [Fact]
    public void Csv_DoublePipeIsALineBreak()
    {
        var map = ItemContainer.JsonDecode("path,name,bmp||a.mp3,A,100||b.mp3,B,110");
        Assert.Equal(new[] { "a.mp3", "b.mp3" }, map.Keys);
        Assert.Equal(110f, map["b.mp3"].bmp);
    }

    [Fact]
    public void Csv_HeaderOnlyGivesNothing() => Assert.Empty(ItemContainer.JsonDecode("path,name,bmp"));

    /// <summary>
    /// Neither header contains "path," in lower case, so the text is taken for packed data, and its
    /// commas are not legal Base64.
    /// </summary>
    [Theory]
    [InlineData("Path,Name\na.mp3,A\n")]
    [InlineData("name,path\nA,a.mp3\n")]
    public void Csv_NotRecognisedAsCsvIsReadAsPackedAndFails(string text) => Assert.Empty(ItemContainer.JsonDecode(text));

    // --- packed -------------------------------------------------------------------------------

    [Fact]
    public void Packed_ReadsLikeTheSameCsv()
    {
        // The line breaks are turned into double pipes before packing, so this also shows that
        // unpacked text goes through the same line splitting as plain CSV.
        var packed = ItemContainer.JsonDecode(CatalogFixture.Pack(Csv.Replace("\n", "||")));
        var plain = ItemContainer.JsonDecode(Csv);
        Assert.Equal(plain.Keys, packed.Keys);
        Assert.Equal(plain["a.mp3"].bmp, packed["a.mp3"].bmp);
        Assert.Equal(plain["a.mp3"].tags, packed["a.mp3"].tags);
    }

    /// <summary>
    /// The first text fails as Base64 and must be logged. The second is well-formed Base64, so it
    /// fails only after decoding, and for it the log is not checked.
    /// </summary>
    [Theory]
    [InlineData("not base64 at all!", true)]
    [InlineData("AAAAAAAA", false)]
    public void Packed_DamagedTextGivesAnEmptyMap(string text, bool logged)
    {
        Assert.Empty(ItemContainer.JsonDecode(text));
        if (logged) Assert.Contains(fx.LogLines, l => l.StartsWith("[SongConfig]"));
    }

    // --- paths --------------------------------------------------------------------------------

    [Theory]
    [InlineData("../escape.mp3")]
    [InlineData("..")]
    [InlineData(".")]
    [InlineData(" ")]
    [InlineData("dir/a.mp3")]
    [InlineData("dir\\a.mp3")]
    [InlineData("/etc/passwd")]
    [InlineData("C:x.mp3")]
    [InlineData("bell\u0007.mp3")]
    [InlineData("line\u0085.mp3")]
    public void UnsafePaths_AreDroppedFromEveryFormWithALogLine(string bad)
    {
        // The serializer escapes backslashes and control characters, so the document stays valid
        // and the reader meets the bad path itself, not a syntax error. The good song comes second
        // to show that a refused path skips one song and does not end the read.
        string json = "{\"songs\":[{\"path\":" + System.Text.Json.JsonSerializer.Serialize(bad) + ",\"name\":\"Bad\"},{\"path\":\"ok.mp3\",\"name\":\"Ok\"}]}";
        Assert.Equal(new[] { "ok.mp3" }, ItemContainer.JsonDecode(json).Keys);

        string csv = "path,name\n\"" + bad + "\",Bad\nok.mp3,Ok\n";
        Assert.Equal(new[] { "ok.mp3" }, ItemContainer.JsonDecode(csv).Keys);
        Assert.Equal(new[] { "ok.mp3" }, ItemContainer.JsonDecode(CatalogFixture.Pack(csv)).Keys);

        Assert.Contains(fx.LogLines, l => l.Contains("not a bare file name"));
    }

    /// <summary>
    /// Spaces, inner dots, brackets and letters outside ASCII have to stay legal; a check narrowed
    /// to ASCII would refuse the last name.
    /// </summary>
    [Theory]
    [InlineData("Morning Glass.mp3")]
    [InlineData("a.b-c_d (live).m4a")]
    [InlineData("Ünïcödé 曲.mp3")]
    public void BareFileNames_AreAccepted(string name) => Assert.True(SongFileName.IsBareFileName(name));
}
