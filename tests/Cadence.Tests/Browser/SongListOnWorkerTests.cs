using System.Globalization;
using Cadence.Engine.Storage;
using Cadence.Game;
using Cadence.Game.PlatformServices;
using Xunit;

namespace Cadence.Tests.Browser;

/// <summary>
/// A large catalogue's rows are worked out on a worker and swapped in on a later frame; the rows
/// that come out must be those the list builds in place, and the rows on screen stay until then.
/// </summary>
public class SongListOnWorkerTests : IDisposable
{
    private readonly BrowserFixture fx = new();
    private readonly INotificationService serviceBefore = NotificationServices.Service;
    private readonly LocalNotificationService notifications = new();

    public SongListOnWorkerTests()
    {
        BrowserPopups.Register();
        NotificationServices.Service = notifications;
    }

    public void Dispose()
    {
        NotificationServices.Service = serviceBefore;
        fx.Dispose();
    }

    private static readonly string[] Tags = { "POP", "ROCK", "POP,NEW", null };

    private void Catalogue(int n)
    {
        var songs = new Song[n];
        for (int i = 0; i < n; i++)
            songs[i] = BrowserFixture.Song("s" + i + ".mp3", "Song " + ((i * 37) % n), type: i % 4 == 1 ? "LOCK" : "OPEN", tags: Tags[i % Tags.Length], bpm: 80 + (i * 13) % 90);
        fx.SetCatalogue(songs);
        // One of the player's own songs has a catalogue song's path: its own row comes first and the catalogue's is left out.
        fx.SetLocal(new Song { path = "s3.mp3", name = "Mine" }, new Song { path = "/m/old.mp3", name = "Old" });
    }

    private List<(SONGTYPE, float, string)> Rows() => fx.List.songItemsRaw.Select(r => (r.t, r.y, r.i.path)).ToList();

    private void StepUntilShown() => Assert.True(fx.Run.StepUntil(() => !fx.List.RowsPending, 600), "the rows never came");

    [Theory]
    [InlineData("ALL", null)]
    [InlineData("POP", null)]
    [InlineData("NEW", null)]
    [InlineData("LOCK", null)]
    [InlineData("UNLOCKED", null)]
    [InlineData("SORT_BY_NAME", null)]
    [InlineData("SORT_BY_SPEED", null)]
    [InlineData("ALL", "song 1")]
    [InlineData("POP", "2")]
    public void Rows_worked_out_on_a_worker_are_the_rows_built_in_place_and_the_shown_rows_stay_until_then(string tag, string keyword)
    {
        Catalogue(120);
        fx.BuildList();
        SongList.RowsOnWorkerFrom = int.MaxValue;
        fx.List.BuidList("ROCK");
        var rock = Rows();
        fx.List.BuidList(tag, false, keyword);
        var expected = Rows();
        var expectedIds = fx.List.songItemsIds.OrderBy(p => p.Key, StringComparer.Ordinal).ToList();
        fx.List.BuidList("ROCK");

        SongList.RowsOnWorkerFrom = 100;
        fx.List.BuidList(tag, false, keyword);
        Assert.True(fx.List.RowsPending);
        Assert.Equal(rock, Rows());
        StepUntilShown();

        Assert.Equal(expected, Rows());
        Assert.Equal(expectedIds, fx.List.songItemsIds.OrderBy(p => p.Key, StringComparer.Ordinal).ToList());
        // Only the rows in view have row objects, and each shows its row's song.
        var spawned = fx.List.SpawnedRows();
        Assert.InRange(spawned.Count, 1, fx.List.windowSize);
        foreach (var row in spawned)
            Assert.Same(fx.List.songItemsRaw[int.Parse(row.name, CultureInfo.InvariantCulture)].i, row.GetComponent<SongItem>().song);
    }

    [Theory]
    [InlineData("ROCK")]
    [InlineData("MY_SONGS")]
    public void A_newer_build_replaces_one_still_on_its_worker(string newer)
    {
        Catalogue(120);
        SongList.RowsOnWorkerFrom = int.MaxValue;
        fx.BuildList();
        fx.List.BuidList(newer);
        var expected = Rows();
        fx.List.BuidList("ALL");

        // The player's own songs are built in place; a tag's rows on a worker.
        SongList.RowsOnWorkerFrom = 100;
        fx.List.BuidList("POP");
        fx.List.BuidList(newer);
        StepUntilShown();
        fx.Run.Step(5);

        Assert.Equal(expected, Rows());
        Assert.Equal(newer, SongList.selectedTag);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_due_reveal_turns_the_first_hidden_song_into_a_push_row_and_announces_the_next(bool onWorker)
    {
        var now = new DateTime(2026, 3, 10, 14, 30, 5);
        SongList.PushClock = () => now;
        try
        {
            Catalogue(120);
            fx.Catalogue.songs["s50.mp3"].savedType = SONGTYPE.HIDE;
            fx.Catalogue.songs["s70.mp3"].savedType = SONGTYPE.HIDE;
            SongList.RowsOnWorkerFrom = int.MaxValue;
            fx.BuildList();
            PlayerPrefs.SetString(SongList.KeyFirstOpenTime, now.AddDays(-30).ToString(SongList.PushTimeFormat, CultureInfo.InvariantCulture));
            // The first build announced the interval; only the second hidden song announces it again.
            notifications.Cancel(SongList.PushNotificationId);

            SongList.RowsOnWorkerFrom = onWorker ? 100 : int.MaxValue;
            fx.List.BuidList("ALL");
            StepUntilShown();

            int first = fx.List.songItemsIds["s50.mp3"];
            Assert.Equal(SONGTYPE.PUSH, fx.List.songItemsRaw[first].t);
            Assert.Equal(SONGTYPE.HIDE, fx.List.songItemsRaw[fx.List.songItemsIds["s70.mp3"]].t);
            Assert.Equal(nameof(SONGTYPE.PUSH), PlayerPrefs.GetString(SongStateKeys.Type("s50.mp3"), ""));
            Assert.Single(notifications.Scheduled, n => n.Id == SongList.PushNotificationId);
            Assert.Equal(now.ToString(SongList.PushTimeFormat, CultureInfo.InvariantCulture), PlayerPrefs.GetString(SongList.KeyFirstOpenTime, ""));
        }
        finally { SongList.PushClock = () => DateTime.Now; }
    }
}
