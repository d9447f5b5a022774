/*
 * Tests how the dragon changes sides and skin at background events. Each event turns it to the
 * other side, left first. With duration 0 this happens at once; otherwise it fades out, turns in
 * the new skin and fades back in.
 */
using System.Numerics;
using Cadence.Engine;
using Cadence.Game;
using Xunit;

namespace Cadence.Tests.Play.Props;

public class DragonItemTests
{
    private static DragonItem Make()
    {
        var go = new GameObject("Dragon");
        var d = go.AddComponent<DragonItem>();
        d.skeletonMain = PropFixture.Rig("Body");
        d.skeletonMain.transform.SetParent(go.transform);
        d.skinNames = PropFixture.Skins(3);
        return d;
    }

    /// <summary>
    /// Compares rotations as quaternions, since different Euler angles can mean the same turn. A
    /// quaternion and its negative are also the same rotation, so a dot product near 1 or -1
    /// passes; 0.9999 allows about 1.6 degrees.
    /// </summary>
    private static void AssertAngles(Vector3 expected, DragonItem d) =>
        Assert.True(Quaternion.Dot(Quat.Euler(expected), d.transform.localRotation) is > 0.9999f or < -0.9999f,
            "rotation " + Quat.ToEuler(d.transform.localRotation));

    [Fact]
    public void ARunPreparationTurnsItLeftAtOnceInTheDrawnSkinAndTheNextEventTurnsItRight()
    {
        var run = PropFixture.World();
        var d = Make();
        run.Step();
        // Leaves the slots partly faded, so the instant event has to restore full alpha itself.
        d.skeletonMain.SetSlotsAlpha(0.3f);

        d.OnBgChange(0, 2, 0f);
        AssertAngles(new Vector3(-63f, 0f, 0f), d);
        Assert.Equal("bg2", d.skeletonMain.skinName);
        Assert.All(d.slots, s => Assert.Equal(1f, s.alpha));

        d.OnBgChange(2, 0, 0f);
        AssertAngles(new Vector3(117f, 0f, 180f), d);
        Assert.Equal("bg0", d.skeletonMain.skinName);
    }

    [Fact]
    public void ATimedEventFadesOutTurnsAndFadesBackIn()
    {
        var run = PropFixture.World();
        var d = Make();
        run.Step();
        // An instant event sets a known start: facing left in bg1.
        d.OnBgChange(0, 1, 0f);

        d.OnBgChange(1, 2, 1f);
        // About halfway through the fade out, the old skin and side still show.
        run.Step(30);
        float fading = d.slots[0].alpha;
        Assert.InRange(fading, 0.4f, 0.6f);
        Assert.Equal("bg1", d.skeletonMain.skinName);
        AssertAngles(new Vector3(-63f, 0f, 0f), d);

        // After 75 frames the turn is done and alpha is rising again.
        run.Step(45);
        Assert.Equal("bg2", d.skeletonMain.skinName);
        AssertAngles(new Vector3(117f, 0f, 180f), d);
        Assert.InRange(d.slots[0].alpha, 0.1f, 0.5f);

        run.Step(50);
        Assert.Equal(1f, d.slots[0].alpha);
    }

    [Fact]
    public void ANewEventStopsTheRunningFade()
    {
        var run = PropFixture.World();
        var d = Make();
        run.Step();
        d.OnBgChange(0, 1, 2f);
        run.Step(30);
        d.OnBgChange(1, 2, 0f);
        Assert.Equal(1f, d.slots[0].alpha);
        // Gives a fade that was wrongly left running time to show itself in alpha, skin or side.
        run.Step(120);
        // Only the second event turned it: the first one's turn never came.
        AssertAngles(new Vector3(-63f, 0f, 0f), d);
        Assert.Equal("bg2", d.skeletonMain.skinName);
        Assert.Equal(1f, d.slots[0].alpha);
    }
}
