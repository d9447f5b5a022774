/*
 * Checks what the game tells analytics about a player: return days, user type, counters, country,
 * and impressions and clicks of items. The constructor replaces two static hooks, so the time
 * comes from a field and events land in a list, while user properties are read from the fixture's
 * firebase records. Tests move the time or change saved state, call the entry point and compare
 * both streams. Dispose restores the real clock.
 */
using Cadence.Engine;
using Cadence.Engine.Storage;
using Cadence.Engine.UI;
using Cadence.Game;
using Cadence.Game.PlatformServices;
using Cadence.Tests.Menus;
using Xunit;

namespace Cadence.Tests.Services;

public sealed class UserPropertiesTests : MenusFixture
{
    private DateTime now = new(2025, 5, 10, 9, 0, 0);
    /// <summary>
    /// Events in the order they were sent. User properties do not appear here; they are looked up
    /// in firebase.Records through Published.
    /// </summary>
    private readonly List<(string name, AnalyticsParams p)> sent = new();

    public UserPropertiesTests()
    {
        UserProperties.Now = () => now;
        AnalyticHelper.EventSink = (n, p) => sent.Add((n, p));
    }

    public override void Dispose()
    {
        // The clock is static, so later tests would otherwise keep reading this test's fixed time.
        UserProperties.Now = () => DateTime.Now;
        base.Dispose();
    }

    /// <summary>
    /// Takes the latest record of that name, as a property may be published repeatedly. It gives
    /// null when there is none, so a comparison fails with a clear message instead of an exception.
    /// </summary>
    private string Published(string name) =>
        firebase.Records.LastOrDefault(r => r.Kind == AnalyticsRecordKind.UserProperty && r.Name == name)?.Parameters[0].TextValue;

    /// <summary>
    /// Counts since the constructor ran, so the expected numbers in a test add up from step to
    /// step.
    /// </summary>
    private int Returns => sent.Count(e => e.name == "user_return");

    [Fact]
    public void One_return_per_play_day_counted_from_the_first_open()
    {
        // A pause value of false means the app has come back. The first such call makes this date
        // day 0, sent as the number 0 in the event and as the text 0 in the property.
        UserProperties.OnApplicationPause(false);
        Assert.Equal(1, Returns);
        Assert.Equal(0, sent.Last().p["day"]);
        Assert.Equal("0", Published("play_day"));

        // At 14:00 on the same date, leaving and coming back adds no second return.
        now = now.AddHours(5);
        UserProperties.OnApplicationPause(true);
        UserProperties.OnApplicationPause(false);
        Assert.Equal(1, Returns);

        // The next date is one day after the first open, so a second return is sent with day 1.
        now = now.AddDays(1);
        UserProperties.OnApplicationPause(false);
        Assert.Equal(2, Returns);
        Assert.Equal(1, sent.Last().p["day"]);
        Assert.Equal("1", Published("play_day"));
    }

    [Fact]
    public void A_launch_counts_as_the_return_of_its_play_day()
    {
        cfg.gameloaded = true;
        var hub = AnalyticHelper.instance.IsAlive() ? AnalyticHelper.instance : new GameObject("AnalyticHelper").AddComponent<AnalyticHelper>();
        hub.GameLoaded(true);
        Assert.Equal(1, Returns);
        Assert.Equal(0, sent.Last(e => e.name == "user_return").p["day"]);
        Assert.Equal("0", Published("play_day"));

        // Neither another load nor a resume at 12:00 counts again: both paths share one mark for
        // the day.
        now = now.AddHours(3);
        hub.GameLoaded(false);
        UserProperties.OnApplicationPause(false);
        Assert.Equal(1, Returns);

        // Two dates later there is one new return, not two, and its day is 2. The day is the
        // distance from the first open, not the number of returns.
        now = now.AddDays(2);
        hub.GameLoaded(false);
        Assert.Equal(2, Returns);
        Assert.Equal(2, sent.Last(e => e.name == "user_return").p["day"]);
        Assert.Equal("2", Published("play_day"));
    }

    [Fact]
    public void The_user_type_is_only_ever_raised()
    {
        UserProperties.UpdateUserType(USER_PROPERTY_TYPE.ADS);
        // FREE ranks below ADS, so this call must leave both the published value and the saved
        // number as they were.
        UserProperties.UpdateUserType(USER_PROPERTY_TYPE.FREE);
        Assert.Equal("ADS", Published("user_type"));
        Assert.Equal(1, PlayerPrefs.GetInt("update_user_type", 0));
    }

    [Fact]
    public void Counters_change_while_the_service_is_not_ready_but_nothing_is_published_or_queued()
    {
        // The saved counter grows to 1 + 2 = 3 even though nothing can be sent.
        firebase.Ready = false;
        UserProperties.UpdatePropertyInt("song_start", 1);
        UserProperties.UpdatePropertyInt("song_start", 2);
        Assert.Equal(3, UserProperties.GetPropertyInt("song_start"));
        Assert.Empty(firebase.Records);

        firebase.Ready = true;
        // Adding 0 keeps the total at 3 but publishes it. The single record afterwards shows that
        // the two earlier updates were not held back and sent late.
        UserProperties.UpdatePropertyInt("song_start", 0);
        Assert.Equal("3", Published("song_start"));
        Assert.Single(firebase.Records);
    }

    [Fact]
    public void The_game_load_publishes_everything_and_joins_a_segment_only_once()
    {
        rc.MediationSegment = "B";
        cfg.gameloaded = true;
        // Counters are saved under the published name with update_ in front, so this one comes out
        // as rw_song with the text 4.
        PlayerPrefs.SetInt("update_rw_song", 4);
        attribution.DeviceId = "dev-42";
        AnalyticHelper.DeviceCountry = "VN";

        UserProperties.InitProperties();
        Assert.Equal("VN", Published("country"));
        Assert.Equal("B", Published("segment"));
        Assert.Equal("dev-42", Published("attribution_id"));
        Assert.Equal("4", Published("rw_song"));
        Assert.Equal("FREE", Published("user_type"));
        Assert.Equal("B", Assert.Single(sent, e => e.name == "AB_test_join").p["group"]);
        // Comparing the whole filtered sequence checks order and completeness together: a missing,
        // repeated or misplaced counter would fail.
        var order = firebase.Records.Where(r => UserProperties.Counters.Contains(r.Name)).Select(r => r.Name).ToArray();
        Assert.Equal(UserProperties.Counters, order);

        // Only the property records are cleared. The segment found below must therefore come from
        // the second call, while the event list still spans both calls and shows a single join.
        firebase.Records.Clear();
        UserProperties.InitProperties();
        Assert.Single(sent, e => e.name == "AB_test_join");
        Assert.Equal("B", Published("segment"));
    }

    [Fact]
    public void Nothing_is_published_before_the_game_is_loaded()
    {
        // The loaded flag is the gate: until it is set, InitProperties sends no property.
        cfg.gameloaded = false;
        UserProperties.InitProperties();
        Assert.Empty(firebase.Records);
    }

    private sealed class Phone : ITelephonyService
    {
        public string sim, network;
        /// <summary>
        /// Answers the two country queries and gives null for other method names.
        /// </summary>
        public string Query(string method) => method == "getSimCountryIso" ? sim : method == "getNetworkCountryIso" ? network : null;
    }

    /// <summary>
    /// With vn, fr and US the SIM wins and gives VN. With null from both SIM and network, the
    /// region de is used and becomes DE.
    /// </summary>
    [Theory]
    [InlineData("vn", "fr", "US", "VN")]
    [InlineData("", "fr", "US", "FR")]
    [InlineData(null, null, "de", "DE")]
    [InlineData("", "", "", "")]
    public void The_country_is_the_sims_else_the_networks_else_the_regions_in_upper_case(string sim, string network, string region, string expected)
    {
        // The region source and the telephony service are static, so both are put back in the
        // finally block, even when an assertion fails.
        var old = DeviceCarrierInfo.SystemRegion;
        TelephonyServices.Service = new Phone { sim = sim, network = network };
        DeviceCarrierInfo.SystemRegion = () => region;
        try
        {
            var info = new GameObject("Carrier").AddComponent<DeviceCarrierInfo>();
            Assert.Equal(expected, info.GetIsoCountryCode());
            // The same answer must also reach DeviceCountry, the value InitProperties publishes as
            // the country.
            Assert.Equal(expected, AnalyticHelper.DeviceCountry);
        }
        finally
        {
            DeviceCarrierInfo.SystemRegion = old;
            TelephonyServices.Service = new DesktopTelephony();
        }
    }

    [Fact]
    public void A_desktop_without_a_telephony_service_uses_the_region()
    {
        var old = DeviceCarrierInfo.SystemRegion;
        // A null service must lead to the region instead of an exception.
        TelephonyServices.Service = null;
        DeviceCarrierInfo.SystemRegion = () => "jp";
        try { Assert.Equal("JP", new GameObject("Carrier").AddComponent<DeviceCarrierInfo>().GetIsoCountryCode()); }
        finally { DeviceCarrierInfo.SystemRegion = old; TelephonyServices.Service = new DesktopTelephony(); }
    }

    [Fact]
    public void An_item_off_screen_sends_no_impression_until_a_check_finds_it_then_never_again_and_every_tap_is_reported()
    {
        rc.Song_Impression_Time = 1f;
        // Placed 5000 units to the side so that it starts outside the visible area.
        var button = MenuStyle.Button(canvas.transform, "Tab", "Tab", new System.Numerics.Vector2(5000, 0), new System.Numerics.Vector2(100, 60), Color.white, null);
        var tracker = button.gameObject.AddComponent<ImpressionAnalytics>();
        // The first argument becomes the prefix of the event and parameter names, as in
        // tab_pop_impression, tab_pop_click and tab_pop_id; the second is the id sent along.
        tracker.SetAttriubltes("tab_pop", "7");
        Step();
        StepSeconds(3.5f);
        Assert.DoesNotContain(sent, e => e.name == "tab_pop_impression");

        // Once the item is in view, 1.2 s is enough for a check to find it, with the impression
        // time set to 1 s.
        button.rectTransform.anchoredPosition = System.Numerics.Vector2.Zero;
        StepSeconds(1.2f);
        Assert.Equal("7", Assert.Single(sent, e => e.name == "tab_pop_impression").p["tab_pop_id"]);
        StepSeconds(3f);
        // Switching the object off and on must not arm the tracker again, so the total stays at
        // one impression.
        button.gameObject.SetActive(false);
        button.gameObject.SetActive(true);
        StepSeconds(3f);
        Assert.Single(sent, e => e.name == "tab_pop_impression");

        run.TapOn(button);
        run.TapOn(button);
        Assert.Equal(2, sent.Count(e => e.name == "tab_pop_click"));
    }

    [Fact]
    public void The_random_play_button_counts_its_taps()
    {
        var tracker = new GameObject("Random").AddComponent<ImpressionAnalytics>();
        tracker.ItemName = "random";
        var song = new Song { path = "x.mp3", name = "X", type = "OPEN" };
        tracker.BtnRandomClick(song);
        tracker.BtnRandomClick(song);
        // The second tap's event carries 2, so the count includes the tap being reported. The same
        // number is kept in PlayerPrefs under RandomCount.
        var last = sent.Last(e => e.name == "random_click").p;
        Assert.Equal(2, last["count"]);
        Assert.Equal("x.mp3", last["song_id"]);
        Assert.Equal(2, PlayerPrefs.GetInt("RandomCount", 0));
    }
}
