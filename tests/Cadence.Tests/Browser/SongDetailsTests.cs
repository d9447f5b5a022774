/*
 * Checks the song details popup for the two kinds of song it serves: an imported one, which can be
 * removed, and a catalogue one, which shows its info and perhaps a link. The first test goes
 * through the list, taps the row's name and then Remove, and compares what is left in memory,
 * preferences and files with a second imported song that must stay whole. The second opens the
 * popup itself and calls SetSong. Links go to a list through the static Util.UrlOpener, which
 * Dispose restores.
 */
using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.Storage;
using Cadence.Engine.UI;
using Cadence.Game;
using Korvane.ContentReader;
using Xunit;

namespace Cadence.Tests.Browser;

public class SongDetailsTests : IDisposable
{
    private readonly BrowserFixture fx = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the opener from before the
    /// swap.
    /// </summary>
    private readonly Action<string> openerBefore = Util.UrlOpener;
    private readonly List<string> opened = new();

    public SongDetailsTests()
    {
        // The real templates, in place of the fixture's bare ones.
        BrowserPopups.Register();
        Util.UrlOpener = opened.Add;
    }

    public void Dispose()
    {
        Util.UrlOpener = openerBefore;
        fx.Dispose();
    }

    private static Song Imported(string path, string name) => new() { path = path, name = name, savedType = SONGTYPE.OPEN, diamonds = 0 };

    [Fact]
    public void TappingAnImportedRowShowsItsNameAndRemove_RemovingForgetsEverythingKeptUnderItsPath()
    {
        fx.Rc.PublishSong_Enable = false;
        fx.SetCatalogue(BrowserFixture.Song("c.mp3"));
        var mine = Imported("/music/mine.mp3", "Mine");
        var other = Imported("/music/other.mp3", "Other");
        fx.SetLocal(mine, other);
        // Each key joins a prefix, or in the last case a suffix, to the song's path. The path
        // brings its own leading slash, and a score prefix can be followed by a mode prefix, as in
        // bestscoreHARD_.
        string[] keys =
        {
            "bestscore/music/mine.mp3", "beststars/music/mine.mp3", "HARD_/music/mine.mp3", "ENDLESS_/music/mine.mp3",
            "bestscoreHARD_/music/mine.mp3", "beststarsENDLESS_/music/mine.mp3", "SongPlayCount/music/mine.mp3",
            "/music/mine.mp3selected_theme",
        };
        foreach (var k in keys) PlayerPrefs.SetString(k, "1");
        // The other song lies in the same folder, so a removal that matched too broadly would lose
        // this score or the notes saved below.
        PlayerPrefs.SetInt("bestscore/music/other.mp3", 40);
        PlayerData.SaveLocalNote("/music/mine.mp3", new List<NoteData> { new() { timeAppear = 1f } });
        PlayerData.SaveLocalNote("/music/other.mp3", new List<NoteData> { new() { timeAppear = 2f } });
        // Makes the song to be removed the current one, so that its removal also has to change the
        // header, which falls back to c, the one catalogue song.
        Configuration.SetCurrentSong("/music/mine.mp3");
        HomeManager.instance.songName = UiFactory.Label(HomeManager.instance.transform, "SongName", "Mine", 20, Color.white);
        fx.BuildList();

        fx.Tap(fx.Row("/music/mine.mp3").nameText.gameObject);
        var popup = SongDetails.instance;
        Assert.True(popup.IsAlive());
        Assert.Same(mine, popup.song);
        Assert.All(popup.title, t => Assert.Equal("Mine", t.text));
        Assert.True(popup.songLocalContainer.ActiveInHierarchy);
        Assert.False(popup.songRemoteContainer.ActiveInHierarchy);
        // The info event is logged for catalogue songs, as the next test shows, and not for
        // imported ones.
        Assert.DoesNotContain(fx.Events, e => e.name == nameof(FIRE_EVENT.Button_SongInfo));

        fx.Run.Step(30); // the popup has slid in
        fx.Tap(popup.songLocalContainer.transform.Find("Remove").gameObject);

        Assert.Contains(fx.Events, e => e.name == nameof(FIRE_EVENT.LocalSong_Remove));
        Assert.Equal(new[] { "/music/other.mp3" }, fx.Catalogue.localSongList.Keys);
        Assert.DoesNotContain("/music/mine.mp3", fx.RowPaths());
        Assert.Contains("/music/other.mp3", fx.RowPaths());
        // The key doubles as the failure message, so a failure names the entry that was left
        // behind.
        Assert.All(keys, k => Assert.False(PlayerPrefs.HasKey(k), k));
        Assert.False(StorageUtils.IsExists(PlayerData.GetFileNameLocalNote("/music/mine.mp3")));
        Assert.True(StorageUtils.IsExists(PlayerData.GetFileNameLocalNote("/music/other.mp3")));
        Assert.Equal(40, PlayerPrefs.GetInt("bestscore/music/other.mp3", 0));
        Assert.Equal("c", HomeManager.instance.songName.text); // the header no longer names the removed song
        // The table on disk is checked apart from the list in memory; an entry left there could
        // bring the song back on a later load.
        Assert.DoesNotContain("mine.mp3", File.ReadAllText(FileHelper.LocalPath(LocalSongTable.FileName)));

        // The popup needs these frames to slide away before it counts as gone.
        fx.Run.Step(30);
        Assert.False(SongDetails.instance.IsAlive());
    }

    /// <summary>
    /// The info holds a backslash followed by an n, two characters, which the popup turns into a
    /// real line break. Without a link the info is not shown at all, even though the song has some.
    /// </summary>
    [Theory]
    [InlineData("", "Line one\\nline two", false)]
    [InlineData("https://example.org/v?id=1", "Line one\\nline two", true)]
    public void ACatalogueSongShowsItsInfoAndItsLinkButtonOnlyWithALink(string link, string info, bool hasLink)
    {
        var song = BrowserFixture.Song("c.mp3", "Copper");
        song.linkYoutube = link;
        song.info = info;
        fx.SetCatalogue(song);
        var popup = Util.ShowPopUp("SongDetails").GetComponent<SongDetails>();
        // Read before SetSong, which may replace the text or move the label; both cases are
        // compared with these values.
        string templateText = popup.info.text;
        float templateY = popup.info.rectTransform.anchoredPosition.Y;

        popup.SetSong(song);

        Assert.False(popup.songLocalContainer.ActiveSelf);
        Assert.True(popup.songRemoteContainer.ActiveSelf);
        Assert.Equal("Copper", popup.title[1].text);
        var shown = fx.Events.Single(e => e.name == nameof(FIRE_EVENT.Button_SongInfo));
        Assert.Equal("Copper", shown.p["item_name"]);
        Assert.Equal(hasLink, popup.youtubeButton.ActiveSelf);
        if (hasLink)
        {
            Assert.Equal("Line one\nline two", popup.info.text);
            Assert.Equal(templateY, popup.info.rectTransform.anchoredPosition.Y);
            fx.Run.Step(30);
            fx.Tap(popup.youtubeButton);
            Assert.Equal(new[] { link }, opened);
            Assert.Contains(fx.Events, e => e.name == nameof(FIRE_EVENT.Button_SongYouTube) && (string)e.p["item_name"] == "Copper");
        }
        else
        {
            // The template's own text stays, raised by InfoLiftWithoutLink from its usual place.
            Assert.Equal(templateText, popup.info.text);
            Assert.Equal(templateY + SongDetails.InfoLiftWithoutLink, popup.info.rectTransform.anchoredPosition.Y);
            // The hidden button can't be tapped, so the handler is called directly to show that it
            // opens nothing for an empty link.
            popup.ShowYouTube();
            Assert.Empty(opened);
        }
    }
}
