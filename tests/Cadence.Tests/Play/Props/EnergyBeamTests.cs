/*
 * Checks the energy beam prop and its swaying columns in a world without a play scene. Each test
 * builds its objects in code and steps the headless runner so that they start up. It then calls
 * the landing or background handler, or writes a column's fields directly, and compares the fields
 * left behind. The sway limits count on 60 frames a second.
 */
using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.Rendering;
using Cadence.Game;
using Xunit;

namespace Cadence.Tests.Play.Props;

public class EnergyBeamTests
{
    /// <summary>
    /// The expected factor is the saved one times 9.8 over the size of the global pull: 0.5 at
    /// -19.6 gives 0.5 * 9.8 / 19.6 = 0.25. Zero gravity offers no such ratio, so the saved factor
    /// stays.
    /// </summary>
    [Theory]
    // Global gravity y, saved factor, factor after a landing.
    [InlineData(-9.8f, 0.5f, 0.5f)]
    [InlineData(-19.6f, 0.5f, 0.25f)]
    [InlineData(-4.9f, 2f, 4f)]
    [InlineData(-40f, 0f, 0f)]
    [InlineData(0f, 0.5f, 0.5f)]
    public void ALandingScalesTheSparksBackToStandardGravity(float globalY, float saved, float expected)
    {
        var run = PropFixture.World();
        var go = new GameObject("Beam");
        go.SetActive(false);
        var ps = new GameObject("Sparks", go.transform).AddComponent<ParticleSystem>();
        ps.gravityModifier = saved;
        var beam = go.AddComponent<EnergyBeam>();
        go.SetActive(true);
        run.Step();
        Physics.gravity = new Vector3(0f, globalY, 0f);
        beam.OnHit(null, 1);
        Assert.Equal(expected, ps.gravityModifier, 4);
        // Whatever the ball did to the gravity, the sparks fall at the standard pull.
        if (saved != 0f && globalY != 0f) Assert.Equal(saved * EnergyBeam.GravityStandard, MathF.Abs(ps.Gravity.Y), 3);
    }

    [Fact]
    public void ABackgroundEventRedrawsEveryColumnsSwayAndItsRock()
    {
        var run = PropFixture.World();
        var mats = new[] { new Material(Color.red), new Material(Color.green) };
        var go = new GameObject("Beam");
        go.SetActive(false);
        var cols = new EnergyBeamColumn[3];
        for (int i = 0; i < cols.Length; i++)
        {
            var c = new GameObject("Column" + i, go.transform).AddComponent<EnergyBeamColumn>();
            c.rockRenderer = c.gameObject.AddComponent<ShapeRenderer>();
            c.rockMaterials = mats;
            c._maxDistance = 100f;
            cols[i] = c;
        }
        var beam = go.AddComponent<EnergyBeam>();
        // The gap stands for an unassigned column: the beam must step over it and still reach the
        // third. The second column, left out here, must keep its distance.
        beam.columns = new[] { cols[0], null, cols[2] };
        go.SetActive(true);
        run.Step();
        var before = cols.Select(c => c._distance).ToArray();
        beam.OnBgChange(0, 1, 1.5f);
        Assert.NotEqual(before[0], cols[0]._distance);
        Assert.Equal(before[1], cols[1]._distance);
        Assert.NotEqual(before[2], cols[2]._distance);
        cols[1].OnBgChange(0, 1, 1.5f);
        Assert.Same(mats[1], cols[1].rockRenderer.sharedMaterial);
        // Index 5 lies past the two materials, so the last one, already shown, remains.
        cols[1].OnBgChange(1, 5, 1.5f);
        Assert.Same(mats[1], cols[1].rockRenderer.sharedMaterial);
    }

    [Fact]
    public void AColumnSwaysOneStepPastItsAmplitudeThenTurns()
    {
        var run = PropFixture.World();
        var c = new GameObject("Column").AddComponent<EnergyBeamColumn>();
        c.transform.localPosition = new Vector3(3f, 1f, 0f);
        run.Step();
        c._originalPos = new Vector3(3f, 1f, 0f);
        c._distance = 0.1f;
        c._signX = 1;
        c._movingX = 0f;
        float peak = 0f;
        for (int i = 0; i < 120; i++) { run.Step(); peak = MathF.Max(peak, c._movingX); }
        // A column turns only after passing its amplitude, so the peak may exceed 0.1 by one
        // frame's travel, 0.5 / 60 = 0.0083, plus rounding.
        Assert.InRange(peak, 0.1f, 0.1f + 0.5f / 60f + 1e-4f);
        Assert.Equal(3f + c._movingX, c.transform.localPosition.X, 4);
        Assert.Equal(c._movingZ, c.transform.localPosition.Z, 4);
    }

    [Fact]
    public void AnAmplitudeRedrawnBelowTheOffsetReversesEveryFrame()
    {
        var run = PropFixture.World();
        var c = new GameObject("Column").AddComponent<EnergyBeamColumn>();
        run.Step();
        c._movingX = 0.8f;
        c._distance = 0.2f;
        var signs = new List<int>();
        // With the offset at 0.8 and the limit at 0.2, one step back is still outside, so the sign
        // flips again on the next frame and the column trembles around 0.8.
        for (int i = 0; i < 6; i++) { run.Step(); signs.Add(c._signX); }
        for (int i = 1; i < signs.Count; i++) Assert.Equal(-signs[i - 1], signs[i]);
        Assert.InRange(c._movingX, 0.78f, 0.82f);
    }
}
