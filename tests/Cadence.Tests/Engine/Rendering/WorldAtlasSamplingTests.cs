using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.RaylibBackend;
using Cadence.Engine.Rendering;
using Xunit;

namespace Cadence.Tests.Engine.Rendering;

/// <summary>
/// A blended world quad is drawn from the shared atlas page only while its picture is shrunk so
/// little that it samples the cell's exact levels; a far, tilted or unevenly sized one keeps its
/// own texture, as the page's smaller levels would show its neighbours.
/// </summary>
public class WorldAtlasSamplingTests
{
    private const int ScreenHeight = 960;

    private static readonly CameraView View = new()
    {
        Position = Vector3.Zero, Forward = Vector3.UnitZ, Up = Vector3.UnitY, Right = Vector3.UnitX,
        FieldOfView = 60f, Near = 0.1f, Far = 1000f, Aspect = 540f / 960f,
    };

    [Theory]
    // A 1 x 1 quad 10 ahead spans about 83 pixels of the 960: a 64 x 64 picture is barely shrunk.
    [InlineData(Shape.Quad, 0f, 10f, 0f, 64, 64, 1f, 1f, true)]
    // 30 ahead (28 pixels): fine for a picture whose sides halve three times, not for one whose height halves once.
    [InlineData(Shape.Quad, 0f, 30f, 0f, 64, 64, 1f, 1f, true)]
    [InlineData(Shape.Quad, 0f, 30f, 0f, 64, 62, 1f, 1f, false)]
    [InlineData(Shape.Quad, 0f, 200f, 0f, 64, 64, 1f, 1f, false)]
    // Nearly edge-on: its height shrinks to a pixel or two however near it is.
    [InlineData(Shape.Quad, 0f, 10f, 88f, 64, 64, 1f, 1f, false)]
    [InlineData(Shape.Quad, 0f, -5f, 0f, 64, 64, 1f, 1f, false)]
    // A quarter of a sheet counts the texels it draws, not the sheet's.
    [InlineData(Shape.Quad, 0f, 150f, 0f, 64, 64, 1f, 1f, false)]
    [InlineData(Shape.Quad, 0f, 150f, 0f, 64, 64, 0.25f, 1f, true)]
    // A floor tile just under the eye is seen almost edge-on; well below it, from above enough.
    [InlineData(Shape.Plane, -0.5f, 10f, 0f, 64, 64, 1f, 1f, false)]
    [InlineData(Shape.Plane, -3f, 10f, 0f, 64, 64, 1f, 1f, true)]
    // A long strip of floor counts its far end, a few pixels wide, not its near one.
    [InlineData(Shape.Plane, -50f, 105f, 0f, 64, 64, 1f, 200f, false)]
    public void Only_quads_that_sample_the_cells_exact_levels_are_drawn_from_the_page(Shape shape, float y, float z, float tiltDegrees, int w, int h, float uvScale, float length, bool expected)
    {
        var item = new DrawItem3D
        {
            Kind = DrawKind.Mesh, Shape = shape, Texture = new Texture2D(w, h),
            Matrix = Matrix4x4.CreateScale(1f, shape == Shape.Quad ? length : 1f, shape == Shape.Plane ? length : 1f)
                     * Matrix4x4.CreateRotationX(tiltDegrees * MathF.PI / 180f) * Matrix4x4.CreateTranslation(0f, y, z),
            UvScale = new Vector2(uvScale), Blend = BlendMode.Alpha,
        };
        var view = new WorldRenderer.ViewPlane(WorldRenderer.CameraOf(View), View);
        Assert.Equal(expected, WorldRenderer.SharpEnough(item, view, ScreenHeight));
    }
}
