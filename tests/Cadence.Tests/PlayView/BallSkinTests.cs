using Cadence.Engine;
using Cadence.Game;
using Cadence.Tests.Play;
using Xunit;

namespace Cadence.Tests.PlayView;

/// <summary>The ball a player selected is the ball that plays: its material colour and its trail.</summary>
public class BallSkinTests
{
    private static readonly Color[] Materials = { new(0.9f, 0.1f, 0.1f), new(0.1f, 0.9f, 0.1f), new(0.1f, 0.1f, 0.9f), new(0.6f, 0.2f, 0.8f) };

    private static Ball PlayWithBall(int selected)
    {
        var run = PlayTestKit.NewRunner();
        // Look data of its own, so no built-in colour could pass for the selected skin's.
        var core = CoreData.instance;
        core.ballMaterials.Clear();
        core.ballMaterials.AddRange(Materials);
        core.ballGradient.Clear();
        core.ballGradient.Add(new[] { new Color(1f, 1f, 1f, 0.7f), new Color(1f, 1f, 1f, 0f) });
        foreach (var m in Materials) core.ballGradient.Add(new[] { m.WithAlpha(0.9f), new Color(m.b, m.r, m.g, 0.3f), m.WithAlpha(0f) });
        Configuration.SetSelectedBall(selected);
        var notes = HeadlessPlay.NotesFromTimes(PlayTestKit.BeatTimes(120f, 10f, 0));
        PlayTestKit.LoadScene(run, PlayTestKit.MakeSong(120f), notes, autoPlay: false);
        return Ball.b;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(3)]
    public void TheTrailTakesEntrySelectedPlusOne_AndTheBallIsDrawnInTheSkinsMaterial(int selected)
    {
        var ball = PlayWithBall(selected);
        var keys = CoreData.instance.ballGradient[selected + 1];
        Assert.Equal(keys.Select(k => k.WithAlpha(1f)), ball.trailGradientColors);
        Assert.Equal(keys.Select(k => k.a), ball.trailGradientAlphas);
        Assert.Equal(Materials[selected], ball.ballColor);

        var view = ball.GetComponent<BallView>();
        Assert.NotNull(view);
        // The body wears the selected skin's painted surface, lit by a white material.
        Assert.Same(ViewArt.BallSkin(selected), view.body.sharedMaterial.mainTexture);
        Assert.Equal(Color.white, view.body.sharedMaterial.color);
        // The halo leans a quarter of the way from white towards the trail's first colour.
        Assert.Equal(Color.Lerp(Color.white, keys[0].WithAlpha(1f), 0.25f).WithAlpha(0.5f), ball.haloColor);
    }

    [Fact]
    public void ABallWithoutATrailEntry_PlaysWithTheDefaultTrailAndTheFirstMaterial()
    {
        var ball = PlayWithBall(40);
        Assert.Equal(CoreData.instance.ballGradient[0].Select(k => k.a), ball.trailGradientAlphas);
        Assert.Equal(Materials[0], ball.ballColor);
        Assert.Equal(GameStatus.DIE, GameController.controller.game);
    }
}
