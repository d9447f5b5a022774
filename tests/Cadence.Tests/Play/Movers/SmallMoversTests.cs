/*
 * Exercises small components that each move or drive one thing: a growing shadow, the hand's side
 * emitters, flowing water, a laser line, a drifting object and one pinned to its parent. Each test
 * builds just the objects its component needs in a bare world and steps it at about 60 frames a
 * second. Expected values therefore come from frame counts, and ranges allow for a step more or
 * less.
 */
using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.Rendering;
using Cadence.Game;
using Cadence.Tests.Play.Props;
using Xunit;

namespace Cadence.Tests.Play.Movers;

public class SmallMoversTests
{
    [Fact]
    public void TheShadowGrowsForAThirdOfASecondAfterEachCueAndACueRestartsIt()
    {
        var run = PropFixture.World();
        var shadow = new GameObject("Shadow").AddComponent<HitShadowAnim>();
        shadow.transform.localScale = new Vector3(5f);
        // Without a cue the scale must stay at the 5 set above, so the component may not touch it
        // on start-up.
        run.Step(30);
        Assert.Equal(new Vector3(5f), shadow.transform.localScale);

        shadow.ActiveAnim();
        Assert.Equal(shadow.start, shadow.transform.localScale);
        // Nine frames are 0.15 s, a little under half of the growth, so the second cue arrives
        // midway and must go back to the start size. The 30 frames after it, half a second,
        // outlast the growth.
        run.Step(9);
        Assert.Equal(1.75f, shadow.transform.localScale.X, 1);
        shadow.ActiveAnim();
        Assert.Equal(shadow.start, shadow.transform.localScale);
        run.Step(30);
        Assert.Equal(shadow.end, shadow.transform.localScale);
    }

    /// <summary>
    /// Only the last frame's move counts, and only a move to +x selects the right side. Standing
    /// still counts as the other way: 1, 2, 2 ends with the left side emitting, just as 3, 2, 1
    /// does.
    /// </summary>
    [Theory]
    // Moves of the hint's x over three frames; which side emits at the end.
    [InlineData(new[] { 0f, 0f, 0f }, 2.5f, 0f)]
    [InlineData(new[] { 1f, 2f, 3f }, 0f, 2.5f)]
    [InlineData(new[] { 3f, 2f, 1f }, 2.5f, 0f)]
    [InlineData(new[] { 1f, 2f, 2f }, 2.5f, 0f)]
    public void TheHandTrailEmitsFromTheSideItMovesAwayFrom(float[] xs, float left, float right)
    {
        var run = PropFixture.World();
        var hand = new GameObject("Hand");
        var l = new GameObject("Left", hand.transform).AddComponent<PlayEffect>();
        var r = new GameObject("Right", hand.transform).AddComponent<PlayEffect>();
        var fx = hand.AddComponent<HandEffect>();
        fx.left = l;
        fx.right = r;
        // HandEffect works only while the hint's emitter plays; without this call the rates would
        // stay untouched, as the next test shows.
        l.Play();
        foreach (var x in xs) { hand.transform.position = new Vector3(x, 0f, 0f); run.Step(); }
        Assert.Equal(left, l.emissionRate);
        Assert.Equal(right, r.emissionRate);
    }

    [Fact]
    public void TheHandTrailRestsWhileTheHintDoesNotPlay()
    {
        var run = PropFixture.World();
        var hand = new GameObject("Hand");
        var fx = hand.AddComponent<HandEffect>();
        fx.left = new GameObject("Left").AddComponent<PlayEffect>();
        fx.right = new GameObject("Right").AddComponent<PlayEffect>();
        // Neither emitter is started, so even a jump to 4 is not recorded: x stays 0 and the left
        // rate keeps its 30.
        hand.transform.position = new Vector3(4f, 0f, 0f);
        run.Step(3);
        Assert.Equal(30f, fx.left.emissionRate);
        Assert.Equal(0f, fx.x);
    }

    [Fact]
    public void WaterFlowsWithThePhysicsStepWithinOneTexture()
    {
        var run = PropFixture.World();
        var go = new GameObject("Water");
        var r = go.AddComponent<ShapeRenderer>();
        r.material.mainTextureOffset = new Vector2(0.9f, 0.5f);
        var w = go.AddComponent<wateranimator>();
        w.speedX = 0.5f;
        Time.fixedDeltaTime = 0.02f;
        run.Step(60);
        // About 50 steps of 0.02 s: 0.9 + 0.5 wraps to about 0.4, and 0.5 + 0.1.
        Assert.InRange(w.curX, 0.38f, 0.42f);
        Assert.InRange(w.curY, 0.59f, 0.61f);
        Assert.Equal(new Vector2(w.curX, w.curY), r.material.mainTextureOffset);
    }

    [Fact]
    public void TheLaserFollowsItsTwoPoints()
    {
        var run = PropFixture.World();
        var a = new GameObject("A").transform;
        var b = new GameObject("B").transform;
        var go = new GameObject("Laser");
        // Kept inactive until both end points are assigned, so the laser does not start without
        // them. It finds the line in its child by itself.
        go.SetActive(false);
        var line = new GameObject("Line", go.transform).AddComponent<LineRenderer>();
        var laser = go.AddComponent<laserScript>();
        laser.startPoint = a;
        laser.endPoint = b;
        go.SetActive(true);
        run.Step();
        Assert.Same(line, laser.laserLine);
        Assert.Equal(5f, line.startWidth);
        Assert.Equal(5f, line.endWidth);
        // Moved after set-up, so the line matches only if the laser copies both points again on a
        // later frame.
        a.position = new Vector3(1f, 2f, 3f);
        b.position = new Vector3(-4f, 5f, 60f);
        run.Step();
        Assert.Equal(a.position, line.GetPosition(0));
        Assert.Equal(b.position, line.GetPosition(1));
    }

    [Fact]
    public void MovingDriftsForwardFromJustAheadAndFrontObjectSticksToItsParent()
    {
        var run = PropFixture.World();
        var mover = new GameObject("Mover");
        // This position must be discarded: X ends at 0, and Z at about 7, which is 1 ahead plus 6
        // × 1 s. Drifting on from 5 would give about 11.
        mover.transform.position = new Vector3(5f, 5f, 5f);
        mover.AddComponent<Moving>().speed = 6f;
        var pinned = new GameObject("Pinned", mover.transform);
        // The offset of 3 must be gone by the end, when the child's world position equals its
        // parent's.
        pinned.transform.localPosition = new Vector3(0f, 3f, 0f);
        pinned.AddComponent<FrontObject>();
        run.Step(61);
        Assert.Equal(0f, mover.transform.position.X);
        Assert.InRange(mover.transform.position.Z, 6.8f, 7.2f);
        Assert.Equal(mover.transform.position, pinned.transform.position);
    }
}
