/*
 * Opens the user-song browser on a full newest list, scrolls it down, searches, and checks both
 * the answer and where it appears. InitializeAsync starts a LocalServer with its own rules file,
 * publishes the songs and adds one keyword entry by hand. The test sees that an answer has come by
 * shownCount turning from negative to zero or more. Bounds and Inside then compare the result row,
 * or the message, with the list's viewport.
 */
using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.UI;
using Cadence.Game;
using Cadence.Game.PlatformServices;
using Cadence.Game.PlatformServices.Firebase;
using Cadence.Tests.Browser;
using Xunit;

namespace Cadence.Tests.Online;

/// <summary>
/// The user-song browser's text search after a full newest list, through the real server: the
/// results (or "No result") take the place the newest rows had, under the search box, where the
/// player sees them without scrolling.
/// </summary>
public sealed class SocialSongSearchTests : IAsyncLifetime
{
    /// <summary>
    /// Both the number of songs published and the count the newest list must show, so it has to
    /// stay within what one list holds.
    /// </summary>
    private const int Newest = 20;
    private readonly BrowserFixture f = new();
    private LocalServer server;
    private string rules;

    public async Task InitializeAsync()
    {
        // Open rules: the fixture writes the published songs directly, as many players would have.
        rules = Path.Combine(f.Root, "open.rules.json");
        File.WriteAllText(rules, "{ \"rules\": { \".read\": true, \".write\": true, \"UserSongs\": { \".indexOn\": [\"createdDate\", \"rankPoint\"] }, "
            + "\"SongKeywords\": { \"$word\": { \".indexOn\": \".value\" } } } }");
        server = await LocalServer.StartAsync(rules);
        new GameObject("FirebaseSDK").AddComponent<FirebaseSDK>().Online = new OnlineContext(server.Options);
        new GameObject("CoreUser").AddComponent<CoreUser>();
        f.Rc.PublishSong_Enable = true;
        SocialSongView.Register();

        var root = server.NewClient().Root;
        for (int i = 0; i < Newest; i++)
        {
            // Two digits keep the keys in number order as text: i = 3 gives "song03", the key used
            // by the keyword entry below.
            string key = "song" + i.ToString("00", System.Globalization.CultureInfo.InvariantCulture);
            // createdDate grows by one with each song, so song19 is the newest and song03, the
            // only "Copper Anthem", is 17th counted from the newest.
            await root.Child("UserSongs").Child(key).SetValueAsync(new Dictionary<string, object>
            {
                ["name"] = (i == 3 ? "Copper Anthem " : "Tune ") + i,
                ["createdDate"] = 1_700_000_000_000L + i,
                ["rankPoint"] = 0L,
                ["uploadedBy"] = "Ann",
                ["ownerId"] = "ann",
            });
        }
        // The songs were written directly, so the index entry is too. The word passes through
        // Util.SplitWords to get the form the game uses. Only song03 is listed, hence one result
        // for "anthem" and none for "nothing".
        await root.Child("SongKeywords/" + Util.SplitWords("anthem")[0]).Child("song03").SetValueAsync(1L);
        f.Run.Step();
    }

    public async Task DisposeAsync()
    {
        f.Dispose();
        await server.DisposeAsync();
    }

    private bool StepUntil(Func<bool> done) => LocalServer.StepUntil(f.Run, done, 20);

    /// <summary>The bounds of a UI object in world (canvas) units: min and max corners.</summary>
    private static (Vector2 min, Vector2 max) Bounds(RectTransform rt)
    {
        // Corners 0 and 2 lie opposite each other and serve as min and max, which holds as long as
        // the object is not rotated.
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        return (new Vector2(corners[0].X, corners[0].Y), new Vector2(corners[2].X, corners[2].Y));
    }

    /// <summary>
    /// Half a unit of slack at each edge keeps rounding in the layout from failing the check.
    /// </summary>
    private static bool Inside((Vector2 min, Vector2 max) inner, (Vector2 min, Vector2 max) outer) =>
        inner.min.X >= outer.min.X - 0.5f && inner.max.X <= outer.max.X + 0.5f
        && inner.min.Y >= outer.min.Y - 0.5f && inner.max.Y <= outer.max.Y + 0.5f;

    [Theory]
    [InlineData("anthem", 1)]
    [InlineData("nothing", 0)]
    public void A_search_after_the_newest_list_shows_its_answer_from_the_top(string text, int found)
    {
        // tabId is static and has to be set before the popup opens.
        SocialSong.tabId = SocialSong.TabNew;
        Util.ShowPopUp(SocialSong.PopupName);
        var browser = SocialSong.instance;
        // A negative shownCount means no answer yet; zero is an answer too.
        Assert.True(StepUntil(() => browser.shownCount >= 0), "the newest list did not arrive");
        Assert.Equal(Newest, browser.shownCount);
        // Kept from before the scroll, to compare with the place of the first result row.
        float firstRowY = browser.songItemsRaw[0].y;
        // The player has scrolled down the newest songs before searching.
        browser.container.anchoredPosition = new Vector2(browser.container.anchoredPosition.X, 900f);
        f.Run.Step();

        browser.searchBox.text = text;
        // Without this reset the wait below would end at once on the 20 left by the newest list.
        browser.shownCount = -1;
        browser.Search();
        Assert.True(StepUntil(() => browser.shownCount >= 0), "the search did not answer");
        // One more frame lets the rows and the message take their places before their bounds are
        // read.
        f.Run.Step();

        Assert.Equal(found, browser.songItemsRaw.Count);
        // The scroll of 900 has to be undone, or the answer would lie outside the view. The last
        // argument compares to one decimal place.
        Assert.Equal(0f, browser.container.anchoredPosition.Y, 1);
        var viewport = Bounds(browser.rtfViewport);
        if (found > 0)
        {
            Assert.Equal(firstRowY, browser.songItemsRaw[0].y, 1);
            // A single spawned row also shows that none of the newest rows were left behind.
            var row = Assert.Single(browser.SpawnedRows());
            Assert.Equal("Copper Anthem 3", row.GetComponent<SongItem>().song.name);
            Assert.True(Inside(Bounds(row.GetComponent<RectTransform>()), viewport), "the result row is not on screen");
            Assert.False(browser.message.gameObject.ActiveSelf);
        }
        else
        {
            Assert.True(browser.message.gameObject.ActiveInHierarchy);
            Assert.Equal(LocalizationManager.GetLocalizedValue("NO_RESULT"), browser.message.text);
            Assert.True(Inside(Bounds(browser.message.rectTransform), viewport), "\"No result\" is not where the list is");
            Assert.Empty(browser.SpawnedRows());
        }
    }
}
