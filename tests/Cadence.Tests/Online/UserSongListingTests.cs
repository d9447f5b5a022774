/*
 * Publishes and likes songs through two signed-in clients, then runs the listing queries of
 * FirebaseItemListing against the same LocalServer. Publish and Like write a song together with
 * its keyword entries, and the order of search results rests on the counts in those entries. The
 * queries answer through a callback, which Wait turns into a plain return value while it pumps the
 * game's work.
 */
using Cadence.Engine;
using Cadence.Game;
using Cadence.Game.PlatformServices;
using Xunit;

namespace Cadence.Tests.Online;

/// <summary>The user-song queries against the real server with the game's rules and indexes.</summary>
public sealed class UserSongListingTests : IAsyncLifetime
{
    private LocalServer server;
    private OnlineContext online;
    private LocalServer.Client owner, liker;
    private string ownerUid, likerUid;
    /// <summary>The owner of the queries (a screen would be).</summary>
    private Behaviour screen;

    public async Task InitializeAsync()
    {
        server = await LocalServer.StartAsync();
        online = new OnlineContext(server.Options);
        new GameObject("FirebaseSDK").AddComponent<FirebaseSDK>().Online = online;
        screen = new GameObject("Screen").AddComponent<Screen>();
        owner = server.NewClient();
        ownerUid = await owner.SignInNewAccountAsync(GoogleAuthProvider.ProviderId, "Owner");
        // Likes come from a second account, so the rules see a player who does not own the song.
        liker = server.NewClient();
        likerUid = await liker.SignInNewAccountAsync(GoogleAuthProvider.ProviderId, "Liker");
    }

    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
    }

    /// <summary>A song published the way the game publishes one.</summary>
    private async Task Publish(string key, string name)
    {
        // One update with many paths, so the song and its keywords are stored together or not at
        // all. The server fills in the timestamp, so createdDate follows the order of publishing.
        var update = new Dictionary<string, object>
        {
            ["UserSongs/" + key + "/name"] = name,
            ["UserSongs/" + key + "/uploadedBy"] = "Owner",
            ["UserSongs/" + key + "/ownerId"] = ownerUid,
            ["UserSongs/" + key + "/createdDate"] = ServerValue.Timestamp,
        };
        // Each word of the name starts with a count of 0 for this song.
        foreach (string word in Util.SplitWords(name)) update["SongKeywords/" + word + "/" + key] = 0;
        await owner.Root.UpdateChildrenAsync(update);
    }

    private async Task Like(string key, string name)
    {
        // The server does the adding, so no earlier read is needed, and a missing rankPoint counts
        // as 0.
        var update = new Dictionary<string, object>
        {
            ["UserSongs/" + key + "/likeCount"] = ServerValue.Increment(1),
            ["UserSongs/" + key + "/rankPoint"] = ServerValue.Increment(1),
            ["SongLikes/" + key + "/" + likerUid] = true,
        };
        // The counts under the words rise with the likes, which is what ranks a search. The name
        // has to be the published one, or other words would be counted.
        foreach (string word in Util.SplitWords(name)) update["SongKeywords/" + word + "/" + key] = ServerValue.Increment(1);
        await liker.Root.UpdateChildrenAsync(update);
    }

    /// <summary>
    /// Runs a query and returns its answer, failing if none comes or if the callback is called
    /// again. An empty list counts as an answer, null does not.
    /// </summary>
    private static List<FirebaseItem> Wait(Action<Action<List<FirebaseItem>>> query)
    {
        List<FirebaseItem> result = null;
        int answers = 0;
        query(items => { result = items; answers++; });
        Assert.True(LocalServer.PumpUntil(() => result != null), "no answer");
        // Pumps for another 0.3 seconds, so a late second answer would be caught by the count.
        LocalServer.PumpUntil(() => false, 0.3);
        Assert.Equal(1, answers);
        return result;
    }

    [Fact]
    public async Task A_search_finds_songs_by_any_word_in_any_case_ranked_by_their_counts()
    {
        await Publish("k1", "Blue Moon");
        await Publish("k2", "Moon, River");
        await Publish("k3", "ÿÿ sun");
        await Like("k2", "Moon, River");

        // The same word twice in different case must still give each song once. The like raised
        // k2's count for the word from 0 to 1 while k1 stayed at 0, so k2 comes first.
        var moon = Wait(done => FirebaseItemListing.SearchByText(screen, "MOON moon", done));
        Assert.Equal(new[] { "k2", "k1" }, moon.Select(s => s.key));
        Assert.Equal(1, moon[0].rankPoint);
        Assert.Equal(SONG_STORAGE.SOCIAL, moon[0].storage);
        Assert.Equal("Owner", moon[0].uploadedBy);

        // A word whose index key holds a "/" lies one level deeper and is still found.
        Assert.Equal("k3", Assert.Single(Wait(done => FirebaseItemListing.SearchByText(screen, "ÿÿ", done))).key);
    }

    [Fact]
    public void A_search_of_punctuation_answers_at_once_with_nothing()
    {
        // Nothing is pumped here, so the callback must have run before SearchByText returned.
        List<FirebaseItem> result = null;
        FirebaseItemListing.SearchByText(screen, "?! ...", items => result = items);
        Assert.NotNull(result);
        Assert.Empty(result);
    }

    [Fact]
    public async Task The_newest_list_starts_with_the_last_song_published_and_the_top_list_with_the_most_liked()
    {
        await Publish("k1", "First");
        await Publish("k2", "Second");
        // The like sets the two orders apart: k2 is newer, but k1 has a rankPoint of 1. Publish
        // writes no rankPoint, so k2 has none and must still appear in the top list.
        await Like("k1", "First");
        Assert.Equal(new[] { "k2", "k1" }, Wait(done => FirebaseItemListing.GetTopNew(screen, done)).Select(s => s.key));
        Assert.Equal(new[] { "k1", "k2" }, Wait(done => FirebaseItemListing.GetTop20(screen, done)).Select(s => s.key));
    }

    [Fact]
    public async Task A_lookup_of_more_keys_than_a_list_holds_answers_once_with_at_most_a_list()
    {
        for (int i = 0; i < 22; i++) await Publish("k" + i, "Song " + i);
        // The songs are k0 to k21. The 27 keys asked for include three unknown ones (k22 to k24),
        // an empty one and k1 a second time.
        var keys = Enumerable.Range(0, 25).Select(i => "k" + i).Append("").Append("k1").ToList();
        var found = Wait(done => FirebaseItemListing.SearchByKeys(screen, keys, done));
        Assert.InRange(found.Count, 1, FirebaseItemListing.maxList);
        // No song may come back twice, although k1 was asked for twice.
        Assert.Equal(found.Count, found.Select(s => s.key).Distinct().Count());
    }

    /// <summary>
    /// An empty behaviour, needed only because the queries take an owner.
    /// </summary>
    private sealed class Screen : Behaviour { }
}
