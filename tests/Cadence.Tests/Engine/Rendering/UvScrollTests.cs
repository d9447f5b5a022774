/*
 * Tests UvScroll, first its Wrap function alone and then the component moving a material's texture
 * offset while a headless runner steps. The offset is read back through the renderer's
 * sharedMaterial, both for scrolling by frame and for scrolling on the physics step.
 */
using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.Hosting;
using Cadence.Engine.Rendering;
using Xunit;

namespace Cadence.Tests.Engine.Rendering;

public class UvScrollTests
{
    [Theory]
    [InlineData(0.25f, 0.25f)]
    [InlineData(1f, 0f)]
    [InlineData(3.75f, 0.75f)]
    [InlineData(-0.25f, 0.75f)]
    [InlineData(-2f, 0f)]
    [InlineData(-1e-9f, 0f)] // just below 0: floor gives -1 and the sum rounds to 1, which wraps to 0
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 0f)]
    public void WrapsIntoZeroToOne(float value, float wrapped)
    {
        Assert.Equal(wrapped, UvScroll.Wrap(value), 5);
    }

    [Fact]
    public void ScrollsTheRenderersOwnMaterialAndKeepsTheOffsetWithinOneTexture()
    {
        var run = new HeadlessRunner();
        var shared = new Material(Color.white);
        var water = new GameObject("Water");
        var r = water.AddComponent<ShapeRenderer>();
        r.sharedMaterial = shared;
        var other = new GameObject("Other").AddComponent<ShapeRenderer>();
        other.sharedMaterial = shared;
        var scroll = water.AddComponent<UvScroll>();
        scroll.speed = new Vector2(0.6f, -0.3f);

        run.Step(120); // 2 s: 1.2 and -0.6 before wrapping
        // By now sharedMaterial returns the renderer's own copy, not the material assigned above,
        // which is why the shared one can still be at zero. The offsets wrap from 1.2 to 0.2 and
        // from -0.6 to 0.4; one decimal leaves room for a frame more or less.
        var o = r.sharedMaterial.mainTextureOffset;
        Assert.Equal(0.2f, o.X, 1);
        Assert.Equal(0.4f, o.Y, 1);
        Assert.Equal(Vector2.Zero, shared.mainTextureOffset);
        Assert.Equal(Vector2.Zero, other.sharedMaterial.mainTextureOffset);
    }

    [Fact]
    public void OnThePhysicsStepItAdvancesWithTheSteps()
    {
        var run = new HeadlessRunner();
        var r = new GameObject("Water").AddComponent<ShapeRenderer>();
        var scroll = r.gameObject.AddComponent<UvScroll>();
        scroll.onPhysicsStep = true;
        scroll.speed = new Vector2(0.1f, 0f);
        Time.fixedDeltaTime = 0.01f;
        // Sixty frames are about one second, so about 100 steps of 0.1 * 0.01 = 0.001 each. The
        // range below accepts 98 to 101 steps.
        run.Step(60);
        // Steps of 0.01 s over about a second of frames: about 0.1 in all, whatever the frame count.
        Assert.InRange(r.sharedMaterial.mainTextureOffset.X, 0.098f, 0.1011f);
    }
}
