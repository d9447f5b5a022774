using System.Text.Json;
using Cadence.Engine;
using Cadence.Engine.Storage;
using Cadence.Game;
using Cadence.Game.PlatformServices;
using Cadence.Tests.Menus;
using Xunit;

namespace Cadence.Tests.Services;

public sealed class AttributionTests : MenusFixture
{
    [Theory]
    [InlineData(1, 120, "new_lvup_1")]
    [InlineData(10, 120, "new_lvup_10")]
    [InlineData(11, 120, null)]
    [InlineData(118, 120, "new_lvup_maxminus2")]
    [InlineData(119, 120, null)]
    [InlineData(120, 120, "new_lvup_max")]
    public void Level_events_cover_the_first_ten_levels_and_the_end_of_the_catalogue(int level, int songs, string expected) =>
        Assert.Equal(expected, AttributionTracker.LevelEventName(level, songs));

    [Theory]
    [InlineData(1, "video_ads_1")]
    [InlineData(5, "video_ads_5")]
    [InlineData(6, "video_ads_10")]
    [InlineData(10, "video_ads_10")]
    [InlineData(11, "video_ads_15")]
    [InlineData(15, "video_ads_15")]
    [InlineData(16, "video_ads_N")]
    public void Video_counts_fall_into_their_buckets(int count, string expected) =>
        Assert.Equal(expected, AttributionTracker.GetKeyName(AttributionTracker.KEY.video_ads, count, 5, 5, 15));

    [Fact]
    public void The_tracker_starts_its_service_with_the_deployment_key_and_sends_in_admin_mode_too()
    {
        PlayerPrefs.SetInt("IsAdmin", 1);
        var catalogue = new GameObject("SongManager").AddComponent<SongManager>();
        for (int i = 0; i < 12; i++) catalogue.songs["s" + i + ".mp3"] = new Song { path = "s" + i + ".mp3", name = "S" + i, type = "OPEN" };
        var tracker = AttributionTracker.instanceSafe;
        Assert.Equal(AttributionTracker.ServiceKey, attribution.startedKey);
        Assert.Equal(Util.ApplicationId, attribution.startedAppId);

        tracker.TrackLvl(12);
        tracker.TrackEvent(AttributionTracker.KEY.new_firstopen);
        tracker.LogEvent("with_values", new AnalyticsParams { ["n"] = 2.5f, ["t"] = "x" });
        Assert.Equal(new[] { "new_lvup_max", "new_firstopen", "with_values" }, attribution.sent);
        Assert.Equal(new KeyValuePair<string, string>[] { new("n", "2.5"), new("t", "x") }, attribution.values[2]);
    }

    [Fact]
    public void The_local_service_writes_one_json_line_per_event_and_keeps_its_device_id()
    {
        var service = new LocalAttributionService { Now = () => new DateTime(2025, 1, 2, 3, 4, 5) };
        service.Start("secret-key", "com.test", false);
        service.TrackEvent("new_firstopen", new KeyValuePair<string, string>[0]);
        service.TrackEvent("new_lvup_3", new[] { new KeyValuePair<string, string>("a", "b") });

        var lines = File.ReadAllLines(Path.Combine(dataDir, LocalAttributionService.LogFileName));
        Assert.Equal(2, lines.Length);
        using var doc = JsonDocument.Parse(lines[1]);
        Assert.Equal("new_lvup_3", doc.RootElement.GetProperty("event").GetString());
        Assert.Equal("2025-01-02 03:04:05", doc.RootElement.GetProperty("time").GetString());
        Assert.Equal("b", doc.RootElement.GetProperty("values").GetProperty("a").GetString());
        Assert.Equal(service.DeviceId, doc.RootElement.GetProperty("device_id").GetString());
        Assert.DoesNotContain("secret-key", File.ReadAllText(Path.Combine(dataDir, LocalAttributionService.LogFileName)));

        // A later run, even after a reset of every preference, knows the device by the same id.
        PlayerPrefs.DeleteAll();
        Assert.Equal(service.DeviceId, new LocalAttributionService().DeviceId);
    }

    [Fact]
    public void An_unreadable_device_id_file_is_replaced_by_a_new_id()
    {
        File.WriteAllText(Path.Combine(dataDir, LocalAttributionService.DeviceIdFileName), "garbage");
        string id = new LocalAttributionService().DeviceId;
        Assert.True(Guid.TryParse(id, out _));
        Assert.Equal(id, File.ReadAllText(Path.Combine(dataDir, LocalAttributionService.DeviceIdFileName)));
        Assert.True(Logged("unreadable device id"));
    }
}
