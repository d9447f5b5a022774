using Cadence.Game;
using Xunit;

namespace Cadence.Tests.Play;

/// <summary>A run's landings must not depend on how often the screen is drawn.</summary>
public class FrameRateAutoplayTests
{
    public static TheoryData<string, int> SongsAndRates()
    {
        var data = new TheoryData<string, int>();
        // 0 stands for frames that jitter between 16 and 120 ms.
        foreach (var song in SongFiles.alreadySongs)
            foreach (var fps in new[] { 60, 30, 20, 12, 0 })
                data.Add(song, fps);
        return data;
    }

    [Theory]
    [MemberData(nameof(SongsAndRates))]
    public void EveryBuiltInSong_UnderAutoplay_IsCompletedWithEveryLandingPerfect(string song, int fps)
    {
        var run = PlayTestKit.NewRunner();
        if (fps > 0) run.Source.FrameDelta = 1f / fps;
        else
        {
            var rng = new Random(song.Length * 31 + 5);
            // Between 16 and 120 ms, each frame's length drawn anew, as on a busy software renderer.
            run.Source.FrameDeltas = () => 0.016f + (float)rng.NextDouble() * (0.120f - 0.016f);
        }
        var result = HeadlessPlay.RunBuiltInSong(run, song);
        Assert.Null(result.error);
        Assert.True(result.completed, result.ToString());
        Assert.Equal(result.notes, result.landings);
        Assert.Equal(result.notes, result.perfectMax);
    }
}
