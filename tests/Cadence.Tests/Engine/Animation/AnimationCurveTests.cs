/*
 * Checks curve evaluation against values worked out by hand, then checks the player that applies
 * such curves to scene objects. The curve tests call Evaluate directly and need no frames. The
 * clip tests build a HeadlessRunner first, attach a ClipPlayer to an object, bind tracks to a Glow
 * component by child path, and step 1/60 s frames before reading the fields that the track setters
 * wrote.
 */
using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.Animation;
using Cadence.Engine.Hosting;
using Xunit;

namespace Cadence.Tests.Engine.Animation;

public class AnimationCurveTests
{
    // Keys (0, 0, out slope 1) and (2, 4, in slope 3). With s = t / 2 the Hermite basis gives
    // v = h10·2·1 + h01·4 + h11·2·3, worked out by hand below.
    private static AnimationCurve Sample() => new(new Keyframe(0, 0, 0, 1), new Keyframe(2, 4, 3, 0));

    /// <summary>
    /// At t = 1, s is 0.5 and the sum is 0.125·2 + 0.5·4 − 0.125·6 = 0.25 + 2 − 0.75 = 1.5.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 1.5f)]     // h10 = 0.125, h01 = 0.5, h11 = -0.125
    [InlineData(0.5f, 0.625f)]   // h10 = 0.140625, h01 = 0.15625, h11 = -0.046875
    [InlineData(1.5f, 2.625f)]   // h10 = 0.046875, h01 = 0.84375, h11 = -0.140625
    [InlineData(0f, 0f)]
    [InlineData(2f, 4f)]
    [InlineData(-1f, 0f)]        // clamped before the first key
    [InlineData(9f, 4f)]         // and after the last
    public void EvaluatesHermiteSegments(float t, float expected)
    {
        Assert.Equal(expected, Sample().Evaluate(t), 5);
    }

    [Fact]
    public void HelpersMakeLinesAndFlatEndedCurves()
    {
        Assert.Equal(3f, AnimationCurve.Linear(0, 0, 1, 10).Evaluate(0.3f), 4);
        Assert.Equal(7.5f, AnimationCurve.Linear(1, 5, 3, 10).Evaluate(2f), 4);
        var e = AnimationCurve.EaseInOut(0, 0, 1, 1);
        Assert.Equal(0.5f, e.Evaluate(0.5f), 5);
        // A flat-ended curve follows 3s² − 2s³, so a quarter of the way gives 0.1875 − 0.03125 =
        // 0.15625, where a straight line would give 0.25.
        Assert.Equal(0.15625f, e.Evaluate(0.25f), 5);
    }

    [Fact]
    public void ThreeKeysUseTheSegmentAroundTheTimeAndInfiniteTangentsStep()
    {
        var c = new AnimationCurve(new Keyframe(0, 0), new Keyframe(1, 1), new Keyframe(3, -1));
        Assert.Equal(0f, c.Evaluate(2f), 5); // flat tangents: midpoint of 1 and -1
        c.AddKey(new Keyframe(4, 5, float.PositiveInfinity, 0));
        // The infinite in tangent of the key at 4 turns the whole segment from 3 into a step, so
        // -1 holds until the time reaches 4 exactly.
        Assert.Equal(-1f, c.Evaluate(3.9f));
        Assert.Equal(5f, c.Evaluate(4f));
    }

    private sealed class Glow : Behaviour
    {
        public float intensity;
        public Vector3 offset;
    }

    /// <summary>
    /// The intensity climbs from 0 to 2 in 1 s. After 1.5 s Once has stopped on 2, Loop is 0.5 s
    /// into its second pass, and PingPong is halfway back, so both of those read 1.
    /// </summary>
    [Theory]
    [InlineData(ClipWrapMode.Once, 90, 2f, false)]
    [InlineData(ClipWrapMode.Loop, 90, 1f, true)]
    [InlineData(ClipWrapMode.PingPong, 90, 1f, true)]
    [InlineData(ClipWrapMode.PingPong, 30, 1f, true)]
    public void ClipPlayerSamplesTracksUnderItsWrapMode(ClipWrapMode mode, int frames, float expected, bool stillPlaying)
    {
        var run = new HeadlessRunner();
        var go = new GameObject("Prop");
        var child = new GameObject("Light", go.transform);
        var glow = child.AddComponent<Glow>();
        var clip = new AnimationClip("Pulse", mode)
            .Float<Glow>("Light", (g, v) => g.intensity = v, (0f, 0f), (1f, 2f))
            .Vector3<Glow>("Light", (g, v) => g.offset = v, (0f, Vector3.Zero), (1f, new Vector3(0, 4, 0)));
        var player = go.AddComponent<ClipPlayer>();
        player.AddClip(clip);
        player.playAutomatically = false;
        Assert.True(player.Play("Pulse"));
        run.Step(frames); // 1.5 s or 0.5 s
        Assert.Equal(expected, glow.intensity, 3);
        // The offset track runs to 4 over the same second, so its Y is twice the intensity at any
        // sampled time.
        Assert.Equal(expected * 2f, glow.offset.Y, 3);
        Assert.Equal(stillPlaying, player.IsPlaying("Pulse"));
    }

    [Fact]
    public void RewindStopAndEventsBehave()
    {
        var run = new HeadlessRunner();
        var go = new GameObject("Prop");
        var glow = go.AddComponent<Glow>();
        int hits = 0;
        var clip = new AnimationClip("Beat", ClipWrapMode.Loop)
            .Float<Glow>("", (g, v) => g.intensity = v, AnimationCurve.Linear(0, 0, 0.5f, 1))
            .Event(0.25f, _ => hits++);
        var player = go.AddComponent<ClipPlayer>();
        player.AddClip(clip);
        run.Step(60); // plays automatically: two passes
        // The clip lasts 0.5 s, so 60 frames cross the event at 0.25 s and again at 0.75 s.
        Assert.Equal(2, hits);
        player.Stop();
        float held = glow.intensity;
        run.Step(10);
        Assert.Equal(held, glow.intensity);
        player.Rewind();
        // Rewind and the normalizedTime setter apply the pose at once, even on a stopped player:
        // no frame is stepped before these reads.
        Assert.Equal(0f, glow.intensity);
        player.normalizedTime = 0.5f;
        Assert.Equal(0.5f, glow.intensity, 4);
        Assert.False(player.Play("Missing"));
    }
}
