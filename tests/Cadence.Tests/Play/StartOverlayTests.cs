using Cadence.Engine;
using Cadence.Game;
using Xunit;

namespace Cadence.Tests.Play;

/// <summary>The tap-to-start overlay: only a press on the overlay itself starts the run.</summary>
public class StartOverlayTests
{
    [Theory]
    [InlineData("SettingsButton")]
    [InlineData("SongDetailButton")]
    public void APressOnAButtonAboveTheOverlay_DoesNotStartTheRun_APressOnTheOverlayDoes(string button)
    {
        var run = PlayTestKit.NewRunner();
        PlayTestKit.RC.EndlessMode = "OFF";
        PlayTestKit.RC.Enable_SongInfo = true;
        var song = PlayTestKit.MakeSong(120f);
        song.info = "Composed for the tests.";
        var gc = PlayTestKit.LoadScene(run, song, HeadlessPlay.NotesFromTimes(PlayTestKit.BeatTimes(120f, 20f, 0)), autoPlay: false);
        var target = UIController.ui.GetComponentsInChildren<Cadence.Engine.UI.Button>(false).Single(b => b.name == button);

        run.TapOn(target);
        Assert.Equal(GameStatus.DIE, gc.game);

        // Whatever the button opened is closed again, then the overlay is pressed away from the buttons.
        foreach (var popup in UIController.ui.GetComponentsInChildren<PopupUI>(false)) EngineObject.DestroyImmediate(popup.gameObject);
        run.Step();
        var size = run.Source.WindowSize;
        run.Tap(new System.Numerics.Vector2(size.X / 2f, size.Y * 0.7f));
        Assert.Equal(GameStatus.LIVE, gc.game);
    }
}
