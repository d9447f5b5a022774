using Cadence.Engine;
using Cadence.Game;
using Xunit;

namespace Cadence.Tests.Play;

/// <summary>What the top bar and the track show while the ball lands: the score label and the platforms' width.</summary>
public class ScoreInPlayTests
{
    // Enough for one step either way, few enough that the widening is not yet at its limit.
    private const int Landings = 7;

    private static GameController AutoplayRun(Cadence.Engine.Hosting.HeadlessRunner run)
    {
        PlayTestKit.RC.EndlessMode = "OFF";
        var notes = HeadlessPlay.NotesFromTimes(Enumerable.Range(0, 30).Select(i => 1f + i * 0.5f));
        return PlayTestKit.LoadScene(run, PlayTestKit.MakeSong(120f), notes, autoPlay: true);
    }

    private static string Label => TopBar.instance.scoreText.text;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void LandingsShowTheirScoreAndResizeThePlatforms(bool perfect)
    {
        var run = PlayTestKit.NewRunner();
        var gc = AutoplayRun(run);
        var rc = PlayTestKit.RC;
        // The autoplay ball lands on the centre; a negative perfect zone makes every landing an off-centre one.
        if (!perfect) rc.Tile_PerfectSize = -1f;
        Assert.Equal("0", Label);

        PlayTestKit.TapCentre(run);
        Assert.True(run.StepUntil(() => gc.landingCount >= Landings, 1200), "landings=" + gc.landingCount);

        // A perfect landing scores the streak (1, 2, 3, ...); any other landing 1.
        int expected = perfect ? Enumerable.Range(1, Landings).Sum(k => Math.Min(k, 20)) : Landings;
        Assert.Equal(expected, gc.score);
        Assert.Equal(expected.ToString(System.Globalization.CultureInfo.InvariantCulture), Label);

        // From the sixth perfect landing on, each one widens the platforms a step up to the widest;
        // every sixth other landing in a row narrows them a step.
        var s = Spawner.s;
        float width = s.tileSize;
        if (perfect)
            for (int k = rc.Tile_PerfectTrigger; k <= Landings; k++)
            { if (width + rc.Tile_DeltaSize < s.tileMaxSize) width += rc.Tile_DeltaSize; }
        else
            width -= rc.Tile_DeltaSize * (Landings / rc.Tile_BadTrigger);
        Assert.NotEqual(s.tileSize, width);
        Assert.All(s.platformManager.Blocks, b => Assert.Equal(width, b.sqTransCache.localScale.X, 3));
    }

    [Fact]
    public void AReplayOfAFinishedRunShowsAScoreOfNought()
    {
        var run = PlayTestKit.NewRunner();
        var gc = AutoplayRun(run);
        PlayTestKit.TapCentre(run);
        Assert.True(run.StepUntil(() => gc.completed, 2400), "the run did not complete");
        Assert.True(gc.score > 0);
        Assert.Equal(gc.score.ToString(System.Globalization.CultureInfo.InvariantCulture), Label);

        var result = UIController.ui.gameover;
        Assert.True(run.StepUntil(() => result.IsSettled, 600));
        run.TapOn(result.replayButtonNormal.transform);

        Assert.False(result.gameObject.ActiveSelf);
        Assert.Equal(0, gc.score);
        Assert.Equal("0", Label);
        Assert.All(Spawner.s.platformManager.Blocks, b => Assert.Equal(Spawner.s.tileSize, b.sqTransCache.localScale.X, 3));
    }
}
