/*
 * Checks how a list of local songs becomes comma-separated text and how that text is read back.
 * LocalSongTable.Write stores path and name as Base64 and Load reverses it, while
 * CSVReader.GetConfig is exercised on plain cells and returns songs keyed by path. Most tests work
 * on strings in memory; the last one goes through the fixture's song manager and reads the file it
 * leaves on disk.
 */
using System.Text;
using Cadence.Game;
using Xunit;

namespace Cadence.Tests.Content;

public sealed class LocalSongTableTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each test gets its own fixture,
    /// and Dispose releases it afterwards.
    /// </summary>
    private readonly CatalogFixture fx = new();
    public void Dispose() => fx.Dispose();

    private static string B64(string s) => Convert.ToBase64String(Encoding.UTF8.GetBytes(s));

    [Fact]
    public void EmptyList_WritesTheHeaderLineAndItsLineBreak() =>
        Assert.Equal("Path,Name,Key,BMP,StartTime,Length,Diamonds,Type,MP3 version,Theme\n", LocalSongTable.Write(Array.Empty<Song>()));

    [Fact]
    public void RoundTrip_KeepsEveryStoredFieldAndEncodesPathAndName()
        => CatalogFixture.WithCulture("fr-FR", () =>
    {
        // The first song's path and name hold a comma, a line break, quotes and a non-ASCII sign,
        // which would split the row if stored raw. The fr-FR culture writes decimals with a comma,
        // so 128.25 would also break the columns unless numbers are formatted invariantly.
        var songs = new[]
        {
            new Song { path = "/music/Tom, Jerry\nlive.mp3", name = "Tom, Jerry \"live\" ♪", key = "", bmp = 128.25f, startTime = 0.125f, length = 187.5f, diamonds = -1, type = "LOCK", version = 3, theme = 7 },
            new Song { path = "/music/b.m4a", name = "B", key = "-Nk3y", bmp = 96f, startTime = 0f, length = 0f, diamonds = 0, type = "OPEN", version = 0, theme = -1 },
        };
        string text = LocalSongTable.Write(songs);

        Assert.Contains(B64(songs[0].path) + "," + B64(songs[0].name) + ",,128.25,0.125,187.5,-1,LOCK,3,7", text);
        // With rows present no line break follows the last one, unlike the empty list, whose
        // header line ends with one.
        Assert.False(text.EndsWith("\n"));

        var back = LocalSongTable.Load(text);
        Assert.Equal(2, back.Count);
        for (int i = 0; i < 2; i++)
        {
            var (a, b) = (songs[i], back[i]);
            Assert.Equal((a.path, a.name, a.bmp, a.startTime, a.length, a.diamonds, a.version, a.theme),
                         (b.path, b.name, b.bmp, b.startTime, b.length, b.diamonds, b.version, b.theme));
            // The first song was written as LOCK, yet it loads as OPEN: the stored type does not
            // survive loading.
            Assert.Equal("OPEN", b.type);
            Assert.Equal(SONG_STORAGE.LOCAL, b.storage);
        }
        Assert.Equal("-Nk3y", back[1].key);
    });

    [Fact]
    public void Load_EmptyCellsGiveTempo130AndNoTheme()
    {
        string text = "Path,Name,Key,BMP,StartTime,Length,Diamonds,Type,MP3 version,Theme\n" +
                      B64("a") + "," + B64("A") + ",,,,,,,,\n" +
                      B64("b") + "," + B64("B") + ",,20,,,,,,";
        var songs = LocalSongTable.Load(text);
        // An empty BMP cell gives 130, an empty Theme gives -1 and an empty version gives 0.
        Assert.Equal((130f, -1, 0), (songs[0].bmp, songs[0].theme, songs[0].version));
        Assert.Equal(130f, songs[1].bmp); // below 50
    }

    [Theory]
    [InlineData("Path,Name,Theme,BMP", ",,120", -1)]   // an empty Theme cell between others
    [InlineData("Path,Name,Theme,BMP", ", ,120", -1)]  // a blank one
    [InlineData("Path,Name,BMP", ",120", -1)]          // no Theme column at all
    [InlineData("Path,Name,Theme,BMP", ",7,120", 7)]
    [InlineData("Path,Name,Theme,BMP", ",0,120", 0)]
    public void Load_AThemeCellWithNoNumberKeepsNoTheme(string header, string afterName, int theme)
    {
        string text = header + "\n" + B64("a") + "," + B64("A") + afterName + "\n";
        var songs = LocalSongTable.Load(text);
        Assert.Equal(theme, songs.Single().theme);
    }

    [Fact]
    public void Load_SkipsLinesOfThePlainTextFormAndKeepsUndecodableCells()
    {
        // The cell "***" is not valid Base64 and stays as raw text, as does the path "not*base64",
        // but the line with the plain path /music/old.mp3 is dropped entirely.
        string text = "Path,Name\n/music/old.mp3,Old\n" + B64("new") + ",***\nnot*base64,X\n";
        var songs = LocalSongTable.Load(text);
        Assert.Equal(new[] { "new", "not*base64" }, songs.Select(s => s.path));
        Assert.Equal("***", songs[0].name);
        Assert.Equal("X", songs[1].name);
    }

    [Fact]
    public void GetConfig_ColumnsInAnyOrder_LastRepeatedColumnWins_UnknownIgnored()
    {
        // The header " Name " has blanks around it and still matches. BMP appears twice, so the
        // first row's 10 is overwritten by 99. The later P1 row does not replace the earlier one,
        // which keeps N1 and theme 4.
        var map = CSVReader.GetConfig("Theme, Name ,Extra,Path,BMP,BMP\n4,N1,zz,P1,10,99\n5,,zz,P2,1,1\n6,N3,zz,P1,1,1\n");
        Assert.Equal(new[] { "P1" }, map.Keys);   // P2 has no name, the second P1 repeats
        var s = map["P1"];
        Assert.Equal(("N1", 4, 99f), (s.name, s.theme, s.bmp));
    }

    [Fact]
    public void GetConfig_MissingTextGivesNothing()
    {
        Assert.Empty(CSVReader.GetConfig(null));
        Assert.Empty(CSVReader.GetConfig(""));
    }

    [Fact]
    public void SaveFileLocalSong_WritesTheLocalListInOrder()
    {
        var sm = fx.Manager();
        sm.AddSongLocal(new Song { path = "/m/first.mp3", name = "First" });
        sm.AddSongLocal(new Song { path = "/m/second.mp3", name = "Second" });
        string file = File.ReadAllText(fx.DataFile("songlocal.csv"));
        var lines = file.Split('\n');
        // Three pieces are the header and two songs, with no line break at the end. The song added
        // last comes first.
        Assert.Equal(3, lines.Length);
        Assert.StartsWith(B64("/m/second.mp3") + ",", lines[1]);
        Assert.StartsWith(B64("/m/first.mp3") + ",", lines[2]);
    }
}
