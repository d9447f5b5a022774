/*
 * Tests the static analytics hub: queueing before the service is ready, typed parameters,
 * sessions, screens and song events. The fixture supplies fake services that record what they
 * receive and can be made unready or failing. Most tests fire events through AnalyticHelper's
 * static methods and compare what reached those fakes; session and screen tests drive the hub
 * component instead. Time comes from a field that a test can move forward, and sessions and first
 * visits are kept in PlayerPrefs. Song events also change game state, which must happen even if no
 * service works.
 */
using System.Globalization;
using Cadence.Engine;
using Cadence.Engine.Storage;
using Cadence.Game;
using Cadence.Game.PlatformServices;
using Cadence.Tests.Menus;
using Xunit;

namespace Cadence.Tests.Services;

public class AnalyticsTests : MenusFixture
{
    private readonly AnalyticHelper hub;
    /// <summary>
    /// The hub reads this field through a delegate, so assigning it moves the hub's clock at once.
    /// </summary>
    private DateTime now = new(2024, 3, 1, 12, 0, 0);

    public AnalyticsTests()
    {
        AnalyticHelper.Now = () => now;
        hub = new GameObject("AnalyticHelper").AddComponent<AnalyticHelper>();
    }

    [Fact]
    public void Fifty_events_before_the_service_is_ready_are_sent_in_order_by_the_first_one_after()
    {
        firebase.Ready = false;
        for (int i = 0; i < 50; i++) AnalyticHelper.FireString("e" + i);
        // The queue holds 50, so this fifty-first event is dropped. The first event sent once the
        // service is ready empties the queue ahead of itself, giving e0 to e49 and then
        // first_ready.
        AnalyticHelper.FireString("lost");
        Assert.Empty(firebase.Records);
        Assert.Equal(50, AnalyticHelper.queueData.Count);
        firebase.Ready = true;
        AnalyticHelper.FireString("first_ready");
        Assert.Equal(Enumerable.Range(0, 50).Select(i => "e" + i).Append("first_ready"), firebase.EventNames);
        Assert.Empty(AnalyticHelper.queueData);
    }

    [Fact]
    public void A_full_queue_is_sent_before_a_new_event_once_the_service_is_ready()
    {
        firebase.Ready = false;
        for (int i = 0; i < 50; i++) AnalyticHelper.FireString("e" + i);
        firebase.Ready = true;
        // The queue is full at this point. It must be emptied before the new event is judged
        // against the limit, or this event would be lost; 50 queued and 1 new make 51.
        AnalyticHelper.FireString("kept");
        Assert.Equal(51, firebase.Records.Count);
        Assert.Equal("kept", firebase.Records[^1].Name);
    }

    [Fact]
    public void A_failing_service_loses_the_event_but_never_throws()
    {
        firebase.Fail = true;
        // The failed event is logged and not queued for another try, otherwise it would turn up
        // before y.
        AnalyticHelper.FireString("x");
        firebase.Fail = false;
        AnalyticHelper.FireString("y");
        Assert.Equal(new[] { "y" }, firebase.EventNames);
        Assert.True(Logged("[LogEvent] x"));
    }

    [Fact]
    public void Admin_mode_only_writes_the_debug_line()
    {
        // With this preference set, events become log lines: nothing reaches the service and
        // nothing is queued for later.
        PlayerPrefs.SetInt("IsAdmin", 1);
        AnalyticHelper.FireString("x", new AnalyticsParams { ["a"] = 1 });
        AnalyticHelper.FireString("bare");
        Assert.True(Logged("FirebaseEvent: x{  a : \"1\"; }"));
        Assert.Contains(logs, l => l.Message == "FirebaseEvent: bare");
        Assert.Empty(firebase.Events);
        Assert.Empty(AnalyticHelper.queueData);
    }

    [Fact]
    public void Parameters_arrive_typed_and_in_order()
    {
        // Seven entries go in and six come out, because the null one is left out. An enum is sent
        // as the text of its name, float and double both arrive as Float, and int and long both as
        // Integer.
        AnalyticHelper.FireString("typed", new AnalyticsParams
        {
            ["mode"] = SONG_MODE.HARD, ["f"] = 1.5f, ["d"] = 2.25d, ["i"] = 7, ["l"] = 8L, ["none"] = null, ["s"] = "t",
        });
        var p = firebase.Events.Single().Parameters;
        Assert.Equal(new[] { "mode", "f", "d", "i", "l", "s" }, p.Select(x => x.Name));
        Assert.Equal(("HARD", AnalyticsValueKind.Text), (p[0].TextValue, p[0].Kind));
        Assert.Equal((1.5d, AnalyticsValueKind.Float), (p[1].FloatValue, p[1].Kind));
        Assert.Equal(AnalyticsValueKind.Float, p[2].Kind);
        Assert.Equal((7L, AnalyticsValueKind.Integer), (p[3].IntegerValue, p[3].Kind));
        Assert.Equal(AnalyticsValueKind.Integer, p[4].Kind);
    }

    /// <summary>
    /// The limit itself still belongs to the old session: 1800 seconds away keeps the number, and
    /// 1801 raises it by one.
    /// </summary>
    [Theory]
    [InlineData(30 * 60, false)]
    [InlineData(30 * 60 + 1, true)]
    [InlineData(5, false)]
    [InlineData(3 * 3600, true)]
    public void A_new_session_starts_after_more_than_thirty_minutes_away(int secondsAway, bool newSession)
    {
        hub.GameLoaded(true);
        int session = hub.sessionID;
        hub.HandleApplicationPause(true);
        now = now.AddSeconds(secondsAway);
        hub.HandleApplicationPause(false);
        Assert.Equal(newSession ? session + 1 : session, hub.sessionID);
        Assert.Equal(hub.sessionID, PlayerPrefs.GetInt("Session_ID"));
    }

    [Fact]
    public void The_first_visit_is_stamped_once_in_an_exact_invariant_form()
    {
        var old = CultureInfo.CurrentCulture;
        try
        {
            // This culture does not use the Gregorian calendar by default, so a stamp formatted
            // with the current culture would not match the expected text.
            CultureInfo.CurrentCulture = new CultureInfo("ar-SA");
            attribution.sent.Clear();
            hub.GameLoaded(true);
            Assert.Equal("2024-03-01 12:00:00", PlayerPrefs.GetString("FirstVisitedGame", ""));
            Assert.Contains("new_firstopen", attribution.sent);
            Assert.Equal(1, PlayerPrefs.GetInt("Session_ID"));

            now = now.AddDays(3);
            // Cleared so that the later check sees only what the second load sends: the stamp
            // exists, so there is no first-open event, while the session number still rises to 2.
            attribution.sent.Clear();
            hub.GameLoaded(false);
            Assert.Equal("2024-03-01 12:00:00", PlayerPrefs.GetString("FirstVisitedGame", ""));
            Assert.Equal(new DateTime(2024, 3, 1, 12, 0, 0), hub.firstVisited);
            Assert.Empty(attribution.sent);
            Assert.Equal(2, PlayerPrefs.GetInt("Session_ID"));

            // A stored stamp in another form is not accepted and is replaced by the current time,
            // which is three days after 1 March and so 4 March.
            PlayerPrefs.SetString("FirstVisitedGame", "03/01/2024 12:00");
            hub.GameLoaded(false);
            Assert.Equal("2024-03-04 12:00:00", PlayerPrefs.GetString("FirstVisitedGame", ""));
        }
        finally { CultureInfo.CurrentCulture = old; }
    }

    [Fact]
    public void Players_in_China_also_reach_the_engine_service()
    {
        AnalyticHelper.FireString("a");
        Assert.Empty(engine.Records);
        // The setting is looked at for each event, not just at start-up, so a goes to one service
        // and b to both.
        rc.forceChinaUser = true;
        AnalyticHelper.FireString("b");
        Assert.Equal(new[] { "b" }, engine.EventNames);
        Assert.Equal(new[] { "a", "b" }, firebase.EventNames);
    }

    [Fact]
    public void Locations_become_screens_and_the_screen_parameter()
    {
        hub.SetCurrentLocation(LOCATION_NAME.RESULT_GAME);
        // A popup takes over the screen parameter while it is open. Its screen record names the
        // location beneath it, in lower case, as the screen class; closing it reports that
        // location again, which makes three records.
        hub.SetCurrentPopup(LOCATION_NAME.NEED_DIAMONDS);
        Assert.Equal("NEED_DIAMONDS", AnalyticHelper.GetDefaultParam(true)["screen"]);
        hub.SetPopupClose();
        Assert.Equal("RESULT_GAME", AnalyticHelper.GetCurrentLocation());
        var screens = firebase.Records.Where(r => r.Kind == AnalyticsRecordKind.Screen).ToList();
        Assert.Equal(new[] { "RESULT_GAME", "NEED_DIAMONDS", "RESULT_GAME" }, screens.Select(s => s.Name));
        Assert.Equal("result_game", screens[1].Parameters.Single().TextValue);
    }

    // --- song events --------------------------------------------------------------------------

    [Fact]
    public void Song_events_do_their_game_work_even_when_every_service_fails()
    {
        firebase.Fail = true;
        engine.Fail = true;
        rc.forceChinaUser = true;
        // The watcher of events throws as well, so each step below must do its work with every
        // receiver broken.
        AnalyticHelper.EventSink = (_, _) => throw new InvalidOperationException("watcher broke");
        var song = new Song { path = "A.mp3", name = "A", type = "OPEN" };
        cfg.isTutorial = true;

        AnalyticHelper.Song(SONG_STATUS.song_click, song);
        Assert.Equal(0, Configuration.GetGameLevel());
        Assert.True(PlayerPrefs.HasKey("SongPlayCountA.mp3"));

        AnalyticHelper.Song(SONG_STATUS.song_start, song);
        Assert.True(song.IsPlayed());
        Assert.Equal(1, UserProperties.GetPropertyInt("song_start"));

        // A fail with one star leaves the tutorial running; the song_end below is what finishes
        // it.
        AnalyticHelper.Song(SONG_STATUS.song_fail, song, new AnalyticsParams { ["stars"] = 1, ["progress"] = 40 });
        Assert.True(cfg.isTutorial);
        AnalyticHelper.Song(SONG_STATUS.song_end, song);
        Assert.False(cfg.isTutorial);
    }

    /// <summary>
    /// Two stars are enough to end the tutorial even though the song was failed. The tutorial event
    /// goes out before song_fail, and one star sends tutorial_fail and leaves the tutorial on.
    /// </summary>
    [Theory]
    [InlineData(1, "tutorial_fail", true)]
    [InlineData(2, "tutorial_end", false)]
    public void A_tutorial_fail_with_two_stars_counts_as_its_end(int stars, string twin, bool stillTutorial)
    {
        cfg.isTutorial = true;
        var song = new Song { path = "A.mp3", name = "A" };
        AnalyticHelper.Song(SONG_STATUS.song_fail, song, new AnalyticsParams { ["stars"] = stars, ["progress"] = 50 });
        Assert.Equal(new[] { twin, "song_fail" }, firebase.EventNames);
        Assert.Equal(stillTutorial, cfg.isTutorial);
        var fail = firebase.Events.Last();
        Assert.Contains(fail.Parameters, p => p.Name == "playtime");
    }

    [Fact]
    public void A_local_song_reports_itself_as_local_with_its_own_level()
    {
        var catalogue = new GameObject("SongManager").AddComponent<SongManager>();
        for (int i = 0; i < 3; i++) catalogue.localSongList["L" + i + ".mp3"] = new Song { path = "L" + i + ".mp3", name = "Mine" + i };
        // Only item_name carries the real title; the name, id and type are all replaced by the
        // fixed text local_song, so the path is not sent in them.
        AnalyticHelper.Song(SONG_STATUS.song_loaded, catalogue.localSongList["L1.mp3"]);
        var p = firebase.Events.Single().Parameters.ToDictionary(x => x.Name, x => x.ValueText);
        Assert.Equal("Mine1", p["item_name"]);
        Assert.Equal(("local_song", "local_song", "local_song"), (p["song_name"], p["song_id"], p["type_song"]));
        Assert.Equal("3a", p["level"]);
    }

    [Fact]
    public void A_map_that_names_its_song_gets_no_song_parameters()
    {
        var p = new AnalyticsParams { ["song_name"] = "given" };
        // The map already has a song_name, so neither call may add to it and the single entry
        // remains.
        AnalyticHelper.UpdateSongParams(new Song { path = "A.mp3", name = "A" }, p);
        AnalyticHelper.UpdateNetWorkState(p);
        Assert.Single(p);
    }

    [Fact]
    public void A_replay_sends_click_loaded_then_replay()
    {
        var song = new Song { path = "A.mp3", name = "A" };
        // The song is marked as played first, as it would be before a replay. One call then sends
        // the three events in this order.
        song.SetPlayed();
        AnalyticHelper.Song(SONG_STATUS.song_replay, song);
        Assert.Equal(new[] { "song_click", "song_loaded", "song_replay" }, firebase.EventNames);
    }

    [Fact]
    public void Endless_laps_above_ten_send_nothing()
    {
        var song = new Song { path = "A.mp3" };
        // Lap 10 is the last one reported; lap 11 sends nothing, whichever value the flag has
        // taken.
        AnalyticHelper.Endless(10, song, false);
        AnalyticHelper.Endless(11, song, true);
        Assert.Equal(new[] { "song_endless_10_start" }, firebase.EventNames);
    }
}
