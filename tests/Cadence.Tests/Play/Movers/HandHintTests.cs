/*
 * Checks the swaying hand shown on the overlay before a run starts, together with its two side
 * emitters and its ripple trail. Scene loads a playable song and picks the hint's components out
 * of the overlay. One test samples the waiting hint frame by frame; the other taps to start the
 * run and checks that the hint goes still.
 */
using Cadence.Engine;
using Cadence.Engine.Hosting;
using Cadence.Game;
using Xunit;

namespace Cadence.Tests.Play.Movers;

public class HandHintTests
{
    /// <summary>
    /// The hand and its trail are looked up below the overlay's handEffect object, so both must sit
    /// somewhere in that hierarchy.
    /// </summary>
    private static (HeadlessRunner run, GameController gc, GameUI overlay, HandEffect hand, HandTrail trail) Scene()
    {
        var run = PlayTestKit.NewRunner();
        var notes = HeadlessPlay.NotesFromTimes(PlayTestKit.BeatTimes(120f, 20f, 0));
        var gc = PlayTestKit.LoadScene(run, PlayTestKit.MakeSong(120f), notes);
        var overlay = UIController.ui.gameui.GetComponent<GameUI>();
        var hand = overlay.handEffect.GetComponentInChildren<HandEffect>();
        var trail = overlay.handEffect.GetComponentInChildren<HandTrail>();
        return (run, gc, overlay, hand, trail);
    }

    [Fact]
    public void TheHandSwaysWithItsTrailWhileTheOverlayWaitsForTheFirstTap()
    {
        var (run, gc, overlay, hand, trail) = Scene();
        Assert.Equal(GameStatus.DIE, gc.game);
        Assert.Same(overlay.left, hand.left);
        Assert.Same(overlay.right, hand.right);
        // Extremes and counts are gathered over 180 frames, about three seconds, because no single
        // frame shows a sway. A full swing from one side to the other is 2 × HandSway, inside the
        // accepted 1.6 to 2.1.
        float min = float.MaxValue, max = float.MinValue;
        int leftSide = 0, rightSide = 0, mostRipples = 0;
        for (int i = 0; i < 180; i++)
        {
            run.Step();
            float x = hand.transform.position.X;
            min = MathF.Min(min, x);
            max = MathF.Max(max, x);
            if (hand.left.emissionRate > 0f) leftSide++;
            if (hand.right.emissionRate > 0f) rightSide++;
            mostRipples = Math.Max(mostRipples, trail.Visible);
        }
        Assert.True(hand.left.isPlaying && hand.right.isPlaying);
        // It sways across most of its reach both ways, and each way its own side trails.
        Assert.InRange(max - min, 1.6f * PlaySceneBuilder.HandSway, 2.1f * PlaySceneBuilder.HandSway);
        Assert.True(leftSide > 30 && rightSide > 30, $"left {leftSide}, right {rightSide}");
        Assert.InRange(mostRipples, 2, PlaySceneBuilder.HandRipples);
    }

    [Fact]
    public void TheHandAndItsTrailStopWhenTheRunStarts()
    {
        var (run, gc, overlay, hand, trail) = Scene();
        run.Step(60);
        PlayTestKit.TapCentre(run);
        run.Step();
        Assert.Equal(GameStatus.LIVE, gc.game);
        Assert.False(hand.left.isPlaying);
        Assert.False(hand.right.isPlaying);
        Assert.False(hand.gameObject.ActiveInHierarchy);
        // Taken once the hint is inactive; exact equality 40 frames later shows that nothing moves
        // it any more.
        float x = hand.transform.position.X;
        run.Step(40);
        Assert.Equal(x, hand.transform.position.X);
    }
}
