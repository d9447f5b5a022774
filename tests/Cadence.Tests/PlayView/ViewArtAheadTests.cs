using Cadence.Engine;
using Cadence.Game;
using Cadence.Tests.Play;
using Xunit;

namespace Cadence.Tests.PlayView;

/// <summary>
/// The run's textures painted ahead (behind the loading screen) are the very ones a play scene's
/// views bind: its first frame then paints none of its own.
/// </summary>
public class ViewArtAheadTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(6)]
    [InlineData(13)]
    public void A_scene_whose_art_was_painted_ahead_paints_nothing_when_its_views_bind(int theme)
    {
        var look = ThemeLooks.For(theme);
        ViewArt.PaintShared();
        ViewArt.PaintLook(look);
        // The ball's surface is the player's choice, painted for the skin worn.
        _ = ViewArt.BallSkin(0);
        int painted = ViewArt.PaintedCount;

        var run = PlayTestKit.NewRunner();
        var notes = HeadlessPlay.NotesFromTimes(PlayTestKit.BeatTimes(120f, 20f, 4));
        var gc = PlayTestKit.LoadScene(run, PlayTestKit.MakeSong(120f), notes, scene: look.SceneName);

        Assert.True(gc.IsAlive());
        Assert.Equal(0, Ball.b.skinId);
        Assert.NotNull(GameObject.FindObjectOfType<PlayViewDirector>());
        Assert.Equal(painted, ViewArt.PaintedCount);
    }
}
