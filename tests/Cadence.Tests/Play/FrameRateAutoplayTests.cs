using Cadence.Engine;
using Cadence.Game;
using Xunit;

namespace Cadence.Tests.Play;

/// <summary>A run's landings must not depend on how often the screen is drawn.</summary>
public class FrameRateAutoplayTests
{
    /// <summary>Frames of uneven length, drawn anew each frame between 16 ms and this many.</summary>
    private const int Jitter120 = -120, Jitter300 = -300;

    public static TheoryData<string, int> SongsAndRates()
    {
        var data = new TheoryData<string, int>();
        foreach (var song in SongFiles.alreadySongs)
            foreach (var rate in new[] { 60, 30, 20, 12, Jitter120, Jitter300 })
                data.Add(song, rate);
        return data;
    }

    [Theory]
    [MemberData(nameof(SongsAndRates))]
    public void EveryBuiltInSong_UnderAutoplay_IsCompletedWithEveryLandingPerfect(string song, int rate)
    {
        var run = PlayTestKit.NewRunner();
        if (rate > 0) run.Source.FrameDelta = 1f / rate;
        else
        {
            // As on a busy software renderer; up to 300 ms also takes in frames past the longest
            // frame the clock accepts and past the most physics steps one frame may run.
            var rng = new Random(song.Length * 31 - rate);
            float longest = -rate / 1000f;
            // The music opens off the frame, after a varying number of frames: the drawn lengths
            // start with the play scene, so a seed always gives the run the same frames.
            run.Source.FrameDeltas = () => GameController.controller.IsAlive()
                ? 0.016f + (float)rng.NextDouble() * (longest - 0.016f)
                : 1f / 60f;
        }
        var result = HeadlessPlay.RunBuiltInSong(run, song);
        Assert.Null(result.error);
        Assert.True(result.completed, result.ToString());
        Assert.Equal(result.notes, result.landings);
        Assert.Equal(result.notes, result.perfectMax);
    }
}
