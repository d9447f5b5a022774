/*
 * Covers laps of an endless run, continuing at a lap's start, and the diamond and star pickups.
 * The first test lets a whole run play itself; the others load a scene and put the ball, the
 * spawner or the pickup into the wanted state by hand before they step frames or call Hit. They
 * share the scene's singletons, which exist only once the scene is loaded.
 */
using System.Numerics;
using Cadence.Engine;
using Cadence.Game;
using Xunit;

namespace Cadence.Tests.Play;

public class EndlessAndPickupTests
{
    [Fact]
    public void AutoplayEndlessRun_LapsWithoutAFallAndSpeedsUp()
    {
        var run = PlayTestKit.NewRunner();
        PlayTestKit.RC.EndlessMode = "ON";
        // The notes cover 16 s and the run gets 45 s, enough to get through at least two laps as
        // the speed rises.
        var notes = HeadlessPlay.NotesFromTimes(PlayTestKit.BeatTimes(120f, 16f, 3), endlessTail: true);
        var result = HeadlessPlay.RunSong(run, PlayTestKit.MakeSong(120f), notes, 45f);
        var gc = GameController.controller;
        // An endless run has no finish, so it's still live when the time is up; a fall would have
        // ended it.
        Assert.Equal(GameStatus.LIVE, gc.game);
        Assert.True(Ball.b.endlessMode >= 2, "laps=" + Ball.b.endlessMode);
        Assert.True(Ball.b.timeScale > 1f);
        Assert.True(Time.fixedDeltaTime < 0.02f);
        Assert.Equal(result.landings, result.perfectMax);
    }

    [Fact]
    public void ContinueOnTheLapStartPlatform_DoesNotCountTheLapAgain()
    {
        var run = PlayTestKit.NewRunner();
        PlayTestKit.RC.EndlessMode = "ON";
        var notes = HeadlessPlay.NotesFromTimes(Enumerable.Range(0, 30).Select(i => 1f + i * 0.5f), endlessTail: true);
        var gc = PlayTestKit.LoadScene(run, PlayTestKit.MakeSong(120f), notes, autoPlay: false);
        var ball = Ball.b;
        ball.endlessMode = 1; // the ball left note 0 of lap 2 and fell
        Spawner.s.currentJumpNote = 0;
        // The score has to be high enough for GameStop to offer the continue screen.
        gc.score = 50;
        gc.game = GameStatus.LIVE;
        gc.GameStop(false);
        // The continue screen's button goes on with the run and gets out of the way of the start overlay.
        UIController.ui.continueui.Continue();
        Assert.Equal(0, Spawner.s.platformManager.GetFirstPlatform().noteID);
        PlayTestKit.TapCentre(run);
        Assert.Equal(GameStatus.LIVE, gc.game);
        // The run restarts on note 0, the platform where a lap begins. Counting it again would
        // give 2 and speed the run up for a lap not played.
        Assert.Equal(1, ball.endlessMode);
    }

    [Fact]
    public void Diamond_TouchedTwice_CountsOnce()
    {
        var run = PlayTestKit.NewRunner();
        PlayTestKit.RC.EndlessMode = "OFF";
        var gc = PlayTestKit.LoadScene(run, PlayTestKit.MakeSong(120f), HeadlessPlay.NotesFromTimes(PlayTestKit.BeatTimes(120f, 20f, 0)), autoPlay: false);
        var d = GameItems.instance.diamond;
        // Taken off its parent, the diamond stays where the test puts it in the world.
        d.transform.SetParent(null, false);
        d.Active();
        var ball = Ball.b.transform;
        for (int i = 0; i < 2; i++)
        {
            d.transform.position = ball.position;
            run.Step(3);
            // Moving 50 units away ends the contact, so the second round is a new touch and not
            // the first one going on.
            d.transform.position = ball.position + new Vector3(50f, 0f, 0f);
            run.Step(3);
        }
        Assert.Equal(1, gc.diamond);
        // Once collected, only the mesh is hidden while the item itself stays active, so the
        // second touch meets an active item.
        Assert.True(d.IsActive());
        Assert.False(d.mesh.ActiveSelf);
    }

    /// <summary>
    /// The last marker hit sets the stars, even downwards: 2 followed by 1 leaves 1, not the higher
    /// value or a sum.
    /// </summary>
    [Theory]
    [InlineData(1, 2, 2)]
    [InlineData(2, 1, 1)]
    public void LaterStarMarker_ReplacesTheRunsStars(int first, int second, int expected)
    {
        var run = PlayTestKit.NewRunner();
        PlayTestKit.RC.EndlessMode = "OFF";
        var gc = PlayTestKit.LoadScene(run, PlayTestKit.MakeSong(120f), HeadlessPlay.NotesFromTimes(PlayTestKit.BeatTimes(120f, 20f, 0)), autoPlay: false);
        var star = GameItems.instance.starManager;
        var blocks = Spawner.s.platformManager.Blocks;
        star.SetStars(first, blocks[1].sqTransCache.parent);
        blocks[1].Hit(1);
        star.SetStars(second, blocks[2].sqTransCache.parent);
        blocks[2].Hit(1);
        Assert.Equal(expected, gc.stars);
        Assert.False(star.IsActive());
    }
}
