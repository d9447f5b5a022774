/*
 * Covers the small readouts of the song tabs: the hint of an empty list, the wording of a song
 * count and the cells of the ball pictures. The hint test opens a real tab in the tabbed home,
 * while the other two call static helpers and need no scene. The count test first loads the app's
 * own language file into a LocalizationManager.
 */
using Cadence.Engine;
using Cadence.Game;
using Xunit;

namespace Cadence.Tests.Menus.Tabbed;

/// <summary>Song tabs with nothing to list say so; counts read in the singular where the language does.</summary>
public sealed class TabbedEmptyStateTests : TabbedHomeFixture
{
    [Theory]
    [InlineData(TabData.Type.Vip)]
    [InlineData(TabData.Type.Favorite)]
    public void An_empty_song_tab_shows_its_hint_and_a_filled_one_does_not(TabData.Type type)
    {
        // Tagged "ALL" and not saved as a favourite, this song must not count for either tab.
        AddSong("open.mp3", "ALL");
        OpenTabbedHome();
        DataTabsScript.instance.OpenTab(type, null);
        Slide();
        var tab = type == TabData.Type.Vip ? (SongListTab)DataTabsScript.instance.tabVipScript : DataTabsScript.instance.tabFavoriteScript;
        Assert.True(tab.emptyHint.gameObject.ActiveInHierarchy);
        Assert.False(string.IsNullOrWhiteSpace(tab.emptyHint.text));

        // One song fills both cases: its VIP tag serves the VIP tab and the saved favourite the
        // other. The tab is already built, so it must be reloaded.
        AddSong("tagged.mp3", "ALL,VIP");
        UserEntry.SaveFavorite("tagged.mp3");
        tab.Reload();
        Assert.False(tab.emptyHint.gameObject.ActiveInHierarchy);
    }

    /// <summary>
    /// Zero tells the languages apart: English takes the plural, French the singular.
    /// </summary>
    [Theory]
    [InlineData("English", 1, "1 song")]
    [InlineData("English", 2, "2 songs")]
    [InlineData("English", 0, "0 songs")]
    [InlineData("French", 0, "0 chanson")]
    [InlineData("French", 1, "1 chanson")]
    [InlineData("French", 3, "3 chansons")]
    [InlineData("Japanese", 1, "1 曲")]
    public void A_song_count_takes_the_languages_singular(string language, int count, string expected)
    {
        var texts = new GameObject("LocalizationManager").AddComponent<LocalizationManager>();
        texts.localizedTextData = File.ReadAllText(Path.Combine(AppPaths.AssetsFolder, LocalizationManager.LanguageFileName));
        texts.GetDictionary(null, language);
        Assert.Equal(expected, TabArtistDetailScript.SongCount(count));
    }

    [Fact]
    public void Every_ball_picture_is_a_cell_of_one_sheet()
    {
        var first = BallSkins.Picture(0);
        var pictures = Enumerable.Range(0, BallSkins.Count).Select(id => BallSkins.Picture(id)).ToList();
        Assert.All(pictures, p => Assert.Same(first.texture, p.texture));
        Assert.Equal(BallSkins.Count, pictures.Select(p => p.rect).Distinct().Count());
        Assert.All(pictures, p => Assert.Equal((128f, 128f), (p.rect.width, p.rect.height)));
    }
}
