/*
 * Runs the local ad mediation service under a real AdsManager, so that results are judged by
 * diamonds and callbacks. Local builds the pair for one script and lets the availability report
 * arrive before a show is asked for. In zero-time mode a show ends on the next frame; otherwise a
 * RewardedVideo object appears, counts down and can be closed. The last test covers how script
 * names are parsed.
 */
using Cadence.Engine;
using Cadence.Engine.UI;
using Cadence.Game;
using Cadence.Game.PlatformServices;
using Xunit;

namespace Cadence.Tests.Services;

public class LocalAdMediationServiceTests : AdsFixture
{
    /// <summary>
    /// Collects the results passed to the callback in order. An empty list means it was not called
    /// at all, which differs from a single false.
    /// </summary>
    private readonly List<bool> callbacks = new();

    private (AdsManager ads, LocalAdMediationService local) Local(AdScript script, bool zeroTime = true, float seconds = 2f)
    {
        // With no ready delay, the single step below is enough for the manager to learn whether a
        // video is available.
        var local = new LocalAdMediationService { Script = script, ZeroTime = zeroTime, VideoSeconds = seconds, ReadyDelay = TimeSpan.Zero };
        var ads = MakeAds(local);
        Step(); // the availability report arrives through the main-thread queue
        return (ads, local);
    }

    /// <summary>
    /// From 100 diamonds, a completed video gives 120 and reports true. An early close pays nothing
    /// and stays silent, while a failed or unavailable video reports false.
    /// </summary>
    [Theory]
    [InlineData(AdScript.Complete, 120, new[] { true })]
    [InlineData(AdScript.CloseEarly, 100, new bool[0])]
    [InlineData(AdScript.Fail, 100, new[] { false })]
    [InlineData(AdScript.NotReady, 100, new[] { false })]
    public void Zero_time_scripts_end_as_the_viewer_did_on_the_next_frame(AdScript script, int diamonds, bool[] expected)
    {
        var (ads, local) = Local(script);
        Assert.Equal(script != AdScript.NotReady, local.IsRewardedVideoAvailable());
        Make<FreeVideo>();
        ads.ShowRewardAds(VIDEOREWARD.GETDIAMOND, null, true, callbacks.Add);
        Assert.Equal(100, cfg.diamonds); // nothing arrives during the call
        Step();
        Assert.Equal(diamonds, cfg.diamonds);
        Assert.Equal(expected, callbacks);
        // When no video is ready, the request stops before the service, so no placement is
        // recorded. A failing script is still recorded, because its show was started.
        Assert.Equal(script == AdScript.NotReady ? Array.Empty<string>() : new[] { "diamond_freegift" }, local.RequestedPlacements);
    }

    [Fact]
    public void A_played_video_counts_down_on_a_top_canvas_then_rewards_and_goes_away()
    {
        var (ads, local) = Local(AdScript.Complete, zeroTime: false, seconds: 2f);
        ads.ShowRewardAds(VIDEOREWARD.GETDIAMOND, null, true, callbacks.Add);
        var video = GameObject.Find("RewardedVideo");
        Assert.NotNull(video);
        Assert.Equal(LocalRewardedVideoPlayer.SortingOrder, video.GetComponent<Canvas>().sortingOrder);
        Assert.Equal("Rewarded video", video.transform.Find("Caption").gameObject.GetComponent<Text>().text);
        Assert.Equal("2", video.transform.Find("Countdown").gameObject.GetComponent<Text>().text);
        // While one video is playing, the service reports none available.
        Assert.False(local.IsRewardedVideoAvailable());
        // Taking 60 frames as a second, about 1.17 s have passed and 0.83 s remain, which the
        // label shows as 1. The diamonds are still unchanged.
        Step(70);
        Assert.Equal("1", video.transform.Find("Countdown").gameObject.GetComponent<Text>().text);
        Assert.Equal(100, cfg.diamonds);
        // Frame 130 lies past the 2 s length. The reward comes at the end of the countdown, and
        // the object goes away a little later, so the final checks wait for both.
        Step(60); // the reward
        Step(60); // the video closes itself
        Assert.False(video.IsAlive());
        Assert.Equal(120, cfg.diamonds);
        Assert.Equal(new[] { true }, callbacks);
    }

    [Fact]
    public void Closing_the_video_before_its_end_earns_nothing()
    {
        var (ads, _) = Local(AdScript.Complete, zeroTime: false, seconds: 3f);
        ads.ShowRewardAds(VIDEOREWARD.GETDIAMOND, null, true, callbacks.Add);
        var video = GameObject.Find("RewardedVideo");
        Step(30);
        // Pressed about half a second into a 3 s video. The five seconds stepped afterwards
        // outlast the full length, so a reward that was merely delayed would show up.
        video.transform.Find("Close").gameObject.GetComponent<Button>().Press();
        Step(5 * 60);
        Assert.False(video.IsAlive());
        Assert.Equal(100, cfg.diamonds);
        Assert.Empty(callbacks);
    }

    [Fact]
    public void A_scripted_early_close_ends_the_video_without_a_reward()
    {
        var (ads, _) = Local(AdScript.CloseEarly, zeroTime: false, seconds: 2f);
        ads.ShowRewardAds(VIDEOREWARD.GETDIAMOND, null, true, callbacks.Add);
        // Four seconds are well beyond the 2 s length, so a late reward or a video left open would
        // be noticed.
        Step(4 * 60);
        Assert.Null(GameObject.Find("RewardedVideo"));
        Assert.Equal(100, cfg.diamonds);
    }

    /// <summary>
    /// Letter case, outer spaces, hyphens and underscores do not matter: close-early and CloseEarly
    /// give the same script. An unknown name such as sometimes returns false but still sets the out
    /// value to Complete, so the return value is what tells the two apart.
    /// </summary>
    [Theory]
    [InlineData("complete", true, AdScript.Complete)]
    [InlineData("CloseEarly", true, AdScript.CloseEarly)]
    [InlineData("close-early", true, AdScript.CloseEarly)]
    [InlineData(" FAIL ", true, AdScript.Fail)]
    [InlineData("not_ready", true, AdScript.NotReady)]
    [InlineData("sometimes", false, AdScript.Complete)]
    [InlineData("", false, AdScript.Complete)]
    public void Script_names_are_read_loosely(string text, bool known, AdScript expected)
    {
        Assert.Equal(known, LocalAdMediationService.TryParseScript(text, out var script));
        Assert.Equal(expected, script);
    }
}
