/*
 * Builds a small two-bone creature in code and checks how its rig poses bones and dresses slots.
 * Each test creates a HeadlessRunner before calling Rig, then picks an animation or a skin by name
 * and reads the result from the bones' transforms and the shapes' materials. Bone poses are read
 * after stepping 1/60 s frames, while skin and slot alpha changes are read straight after the
 * call.
 */
using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.Animation;
using Cadence.Engine.Hosting;
using Cadence.Engine.Rendering;
using Xunit;

namespace Cadence.Tests.Engine.Animation;

public class KeyframeRigTests
{
    /// <summary>A two-bone rig: a body at the origin and a wing 1 unit up, each with a shape slot.</summary>
    private static (KeyframeRig rig, ShapeRenderer body, ShapeRenderer wing) Rig()
    {
        var root = new GameObject("Creature");
        var body = new GameObject("Body", root.transform);
        var wing = new GameObject("Wing", body.transform);
        // This rest offset is what shows that rotation keys leave a bone's position alone: the
        // wing must still be 1 unit up after flapping.
        wing.transform.localPosition = new Vector3(0f, 1f, 0f);
        var bodyShape = body.AddComponent<ShapeRenderer>();
        // Grey rather than the default white, so a test can tell the slot's own colour being
        // restored from a plain reset to white.
        bodyShape.material.color = new Color(0.5f, 0.5f, 0.5f);
        var wingShape = wing.AddComponent<ShapeRenderer>();
        var rig = root.AddComponent<KeyframeRig>();
        rig.AddBone("body", body.transform);
        rig.AddBone("wing", wing.transform);
        rig.AddSlot("body", "body", bodyShape);
        rig.AddSlot("wing", "wing", wingShape);
        // The wing swings to 40 degrees and back while the body rises steadily, so equal wing
        // angles at 0.5 s and 1.5 s are told apart by the lift.
        rig.AddAnimation("flap")
            .KeyLinear("wing", RigChannel.RotationZ, (0f, 0f), (1f, 40f), (2f, 0f))
            .KeyLinear("body", RigChannel.PositionY, (0f, 0f), (2f, 2f));
        rig.AddAnimation("fade").KeyAlpha("wing", (0f, 1f), (1f, 0f));
        // Each skin names one slot only, which leaves the other to show what happens to slots a
        // skin does not mention.
        rig.AddSkin("red").Set("body", new Color(1f, 0f, 0f));
        rig.AddSkin("ghost").Set("wing", new RigAttachment(Color.white, hidden: true));
        return (rig, bodyShape, wingShape);
    }

    /// <summary>
    /// For example, 45 frames at scale 2 make 1.5 s: the wing is halfway back from 40 to 0, at 20,
    /// and the body is at 1.5. The 150 frames of the last row make 2.5 s, which wraps to 0.5 s.
    /// </summary>
    [Theory]
    // Frames of 1/60 s played at the scale; the wing's angle and the body's lift follow the keys
    // from the rest pose, and a loop starts again after 2 s.
    [InlineData(1f, 30, 20f, 0.5f)]
    [InlineData(1f, 60, 40f, 1f)]
    [InlineData(0.5f, 60, 20f, 0.5f)]
    [InlineData(2f, 45, 20f, 1.5f)]
    [InlineData(1f, 150, 20f, 0.5f)]
    public void SamplesTheKeysAtTheScaledTime(float timeScale, int frames, float wingAngle, float bodyLift)
    {
        var run = new HeadlessRunner();
        var (rig, _, wing) = Rig();
        rig.timeScale = timeScale;
        rig.SetAnimation("flap");
        run.Step(frames);

        Assert.Equal(wingAngle, Quat.ToEuler(wing.transform.localRotation).Z, 1);
        Assert.Equal(1f, wing.transform.localPosition.Y, 4);
        // The body was the first bone added, so it is Bones[0].
        Assert.Equal(bodyLift, rig.Bones[0].transform.localPosition.Y, 2);
    }

    [Fact]
    public void TimeScaleZeroFreezesThePoseWhereItIs()
    {
        var run = new HeadlessRunner();
        var (rig, _, wing) = Rig();
        rig.SetAnimation("flap");
        run.Step(30);
        var pose = wing.transform.localRotation;

        rig.timeScale = 0f;
        run.Step(45);
        Assert.Equal(pose, wing.transform.localRotation);

        rig.timeScale = 1f;
        run.Step(15);
        // Time resumes from the frozen 0.5 s, not from a later moment: 15 more frames reach 0.75
        // s, where the wing stands at 30 degrees instead of 20.
        Assert.NotEqual(pose, wing.transform.localRotation);
    }

    [Fact]
    public void AnOnceAnimationHoldsItsLastKey()
    {
        var run = new HeadlessRunner();
        var (rig, _, _) = Rig();
        rig.SetAnimation("flap", loop: false);
        // This is about 3.3 s, well past the 2 s end; a looping run would have the body near 1.33
        // instead of 2.
        run.Step(200);
        Assert.Equal(2f, rig.Bones[0].transform.localPosition.Y, 3);
    }

    [Fact]
    public void SkinsDressTheSlotsTheyNameAndLeaveTheRestAtTheirDefault()
    {
        new HeadlessRunner();
        var (rig, body, wing) = Rig();

        Assert.True(rig.SetSkin("red"));
        Assert.Equal(new Color(1f, 0f, 0f), body.material.color);
        Assert.Equal(Color.white, wing.material.color);

        Assert.True(rig.SetSkin("ghost"));
        // Changing skin first puts unnamed slots back: the body returns to its grey and does not
        // keep the red of the previous skin.
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f), body.material.color);
        Assert.False(wing.enabled);

        Assert.False(rig.SetSkin("no such skin"));
        // A refused name changes nothing, so the earlier skin and its hidden wing stay.
        Assert.Equal("ghost", rig.skinName);
        Assert.False(wing.enabled);
    }

    [Fact]
    public void SlotAlphaMultipliesTheSkinAndTheAnimatedAlpha()
    {
        var run = new HeadlessRunner();
        var (rig, body, wing) = Rig();
        rig.SetSkin("red");
        rig.SetSlotsAlpha(0.5f);
        Assert.Equal(0.5f, body.material.color.a, 4);
        Assert.Equal(1f, body.material.color.r, 4);

        rig.SetAnimation("fade");
        run.Step(30);
        // Half a second into the fade the animated alpha is 0.5, and the slot alpha of 0.5 halves
        // it to 0.25. The body has no key in this animation and keeps 0.5.
        Assert.Equal(0.25f, wing.material.color.a, 2);
        Assert.Equal(0.5f, body.material.color.a, 4);
    }

    [Fact]
    public void AnUnknownAnimationKeepsTheOnePlaying()
    {
        new HeadlessRunner();
        var (rig, _, _) = Rig();
        rig.SetAnimation("flap");
        Assert.False(rig.SetAnimation("dance"));
        Assert.Equal("flap", rig.animationName);
        Assert.True(rig.HasAnimation("fade"));
        Assert.False(rig.HasSkin(null));
    }

    [Fact]
    public void TracksOfBonesOrSlotsThatDoNotExistAreSkipped()
    {
        var run = new HeadlessRunner();
        var (rig, _, _) = Rig();
        rig.AddAnimation("broken")
            .Key("tail", RigChannel.RotationZ, (0f, 0f), (1f, 90f))
            .KeyAlpha("nothing", (0f, 1f))
            .Key("wing", RigChannel.SlotAlpha, (0f, 0.5f));
        Assert.True(rig.SetAnimation("broken"));
        run.Step(10);
        // The third track names an existing bone but asks for a slot channel through Key, and it
        // is dropped like the two with unknown names. The animation itself is still accepted and
        // runs with no tracks.
        Assert.Equal(0, rig.CurrentAnimation.TrackCount);
    }
}
