/*
 * Checks the search field of the song list: which songs it lets through, when it slides in and
 * out, and where the rows rest beneath it. Build gives each test the same thirty songs, and
 * scrolling down brings the field into view. Setting the text filters songItemsRaw at once,
 * whereas slides, scrolling and typed keys need frames stepped through the fixture.
 */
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
        // Multiples of three from 0 to 27 are Blue, ten in all, and the other twenty are Red; the
        // counts expected in the tests rest on this split.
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

        // Outer spaces and letter case are ignored, so this matches the ten Blue songs.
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
        // Choosing a tab drops the search along with its text, so all thirty songs return.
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
        // Taken in mid-slide: a second Show must neither restart the slide nor move the bar.
        float y = search.rectTransform.anchoredPosition.Y;
        search.Show();
        Assert.Equal(y, search.rectTransform.anchoredPosition.Y);
        fx.Run.Step(30);
        Assert.False(search.isDoing);
        Assert.Equal(-70f, search.rectTransform.anchoredPosition.Y, 1);

        // Fills the field without running the filter, so only the text itself can keep Hide from
        // starting a slide. Once the text is cleared, the same call slides the bar away.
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
            // Each letter is queued for one frame and the step after it consumes that frame, so
            // the filter sees the text grow letter by letter.
            fx.Run.Source.Enqueue(frame => frame.Typed.Add(c));
            fx.Run.Step();
        }
        Assert.Equal("blue 2", list.songSearch.ifSearch.text);
        // Song 2 is Red, since 2 is no multiple of three, which leaves 21, 24 and 27.
        Assert.Equal(new[] { "Blue 21", "Blue 24", "Blue 27" }, list.songItemsRaw.Select(r => r.i.name));
    }

    private static (float bottom, float top) Span(RectTransform rt)
    {
        // Corner 0 is the bottom left and corner 1 the top left, so their Y values give the
        // vertical span.
        var c = new System.Numerics.Vector3[4];
        rt.GetWorldCorners(c);
        return (c[0].Y, c[1].Y);
    }

    [Fact]
    public void WhileSearching_TheFirstRowStartsBelowTheStickyBar_NotPartlyUnderIt()
    {
        var list = Build();
        fx.ScrollTo(500f, 30);
        list.songSearch.ifSearch.text = "blue";
        // The list glides to its resting place under the bar; measuring before it settles would
        // give a passing position.
        Assert.True(fx.Run.StepUntil(() => MathF.Abs(list.container.anchoredPosition.Y - list.BarPosition) < 0.01f, 120));
        fx.Run.Step();

        var first = list.SpawnedRows().Single(r => r.name == "0").rectTransform;
        var (rowBottom, rowTop) = Span(first);
        var (_, viewTop) = Span(list.rtfViewport);
        var (barBottom, _) = Span(list.songSearch.rectTransform);
        // The view clips at its top edge: the whole first row is inside it, and below the bar.
        Assert.True(rowTop <= viewTop + 0.5f, "first row top " + rowTop + ", view top " + viewTop);
        Assert.True(rowTop <= barBottom, "first row top " + rowTop + ", search bar bottom " + barBottom);
        // Guards the other side: a row pushed too far down would leave a gap below the bar.
        Assert.True(rowBottom > viewTop - SongList.itemHeight - 30f, "the first row is not right under the bar: " + rowBottom);
    }
}
