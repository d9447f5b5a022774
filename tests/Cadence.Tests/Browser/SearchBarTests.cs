using Cadence.Engine;
using Cadence.Engine.Storage;
using Cadence.Game;
using Xunit;

namespace Cadence.Tests.Browser;

public class SearchBarTests : IDisposable
{
    private readonly BrowserFixture fx = new();

    public void Dispose() => fx.Dispose();

    private SongList Build()
    {
        fx.Rc.Enable_LocalSong = false;
        var songs = new List<Song>();
        for (int i = 0; i < 30; i++) songs.Add(BrowserFixture.Song("s" + i + ".mp3", i % 3 == 0 ? "Blue " + i : "Red " + i));
        fx.SetCatalogue(songs.ToArray());
        return fx.BuildList();
    }

    [Fact]
    public void TypingInTheFieldFiltersTheCurrentTag_SpacesOnlyDoNotFilter()
    {
        var list = Build();
        fx.ScrollTo(500f, 30);
        var search = list.songSearch;
        Assert.True(search.IsShowed());

        search.ifSearch.text = "  blue ";
        Assert.Equal(10, list.songItemsRaw.Count);
        Assert.All(list.songItemsRaw, r => Assert.StartsWith("Blue", r.i.name));
        Assert.True(list.isSongDown);

        search.ifSearch.text = "   ";
        Assert.Equal(30, list.songItemsRaw.Count);
        Assert.True(search.IsEmptySearch());
    }

    [Fact]
    public void SelectingATabEmptiesTheField()
    {
        var list = Build();
        fx.ScrollTo(500f, 30);
        list.songSearch.ifSearch.text = "red";
        Assert.Equal(20, list.songItemsRaw.Count);
        list.songFilter.listItems[0].GetComponent<SongFilterItem>().OnClick(true);
        Assert.Equal("", list.songSearch.ifSearch.text);
        Assert.Equal(30, list.songItemsRaw.Count);
    }

    [Fact]
    public void ShowDuringASlideAndHideWithTextDoNothing()
    {
        var list = Build();
        var search = list.songSearch;
        search.Show();
        Assert.True(search.isDoing);
        float y = search.rectTransform.anchoredPosition.Y;
        search.Show();
        Assert.Equal(y, search.rectTransform.anchoredPosition.Y);
        fx.Run.Step(30);
        Assert.False(search.isDoing);
        Assert.Equal(-70f, search.rectTransform.anchoredPosition.Y, 1);

        search.ifSearch.SetTextWithoutNotify("x");
        search.Hide();
        Assert.False(search.isDoing);
        Assert.True(search.IsShowed());
        search.ifSearch.SetTextWithoutNotify("");
        search.Hide();
        fx.Run.Step(30);
        Assert.False(search.IsShowed());
    }

    [Fact]
    public void TypingThroughTheUiFiltersTheList()
    {
        var list = Build();
        fx.ScrollTo(500f, 30);
        fx.Tap(list.songSearch.ifSearch.gameObject);
        Assert.True(list.songSearch.ifSearch.isFocused);
        foreach (char c in "blue 2")
        {
            fx.Run.Source.Enqueue(frame => frame.Typed.Add(c));
            fx.Run.Step();
        }
        Assert.Equal("blue 2", list.songSearch.ifSearch.text);
        Assert.Equal(new[] { "Blue 21", "Blue 24", "Blue 27" }, list.songItemsRaw.Select(r => r.i.name));
    }
}
