using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.RaylibBackend;
using Cadence.Engine.Rendering;
using Xunit;

namespace Cadence.Tests.Engine.Rendering;

/// <summary>
/// Spheres of one drawing state are drawn as copies of their mesh in one draw, each copy with
/// its own matrix and colour; what the draw shares (texture, tiling, shading) must be the same
/// for all of them, and a copy's matrix must carry both its transform and its colour whole.
/// </summary>
public class InstancedMeshTests
{
    private static DrawItem3D Sphere() => new()
    {
        Kind = DrawKind.Mesh, Shape = Shape.Sphere, Matrix = Matrix4x4.Identity, Color = Color.white,
        UvScale = Vector2.One, Emission = Color.black,
    };

    public static TheoryData<string, DrawItem3D, bool> Pairs()
    {
        var tex = new Texture2D(8, 8);
        var s = Sphere();
        DrawItem3D With(Func<DrawItem3D, DrawItem3D> change) => change(s);
        return new TheoryData<string, DrawItem3D, bool>
        {
            { "another place, size and colour", With(b => { b.Matrix = Matrix4x4.CreateScale(2f, 0.5f, 1f) * Matrix4x4.CreateTranslation(3f, 1f, 9f); b.Color = new Color(0.2f, 0.9f, 0.4f, 0.5f); return b; }), true },
            { "a cube of the same state", With(b => { b.Shape = Shape.Cube; return b; }), false },
            // Neither repeats its texture, so only the draw's tiling tells them apart.
            { "flipped", With(b => { b.UvScale = new Vector2(-1f, 1f); b.UvOffset = new Vector2(1f, 0f); return b; }), false },
            { "a quarter of the picture", With(b => { b.UvScale = new Vector2(0.5f); b.UvOffset = new Vector2(0.5f, 0f); return b; }), false },
            { "another emission", With(b => { b.Emission = new Color(0.3f, 0.1f, 0f, 1f); return b; }), false },
            { "another texture", With(b => { b.Texture = tex; return b; }), false },
            { "unlit", With(b => { b.Unlit = true; return b; }), false },
            { "blended", With(b => { b.Blend = BlendMode.Alpha; return b; }), false },
        };
    }

    [Theory]
    [MemberData(nameof(Pairs))]
    public void Spheres_share_a_draw_only_with_spheres_of_the_same_texture_tiling_and_shading(string what, DrawItem3D other, bool together)
    {
        var sphere = Sphere();
        Assert.True(WorldRenderer.Batchable(sphere, instancing: true));
        Assert.True(WorldRenderer.Batchable(other, instancing: true), what);
        Assert.Equal(together, WorldRenderer.SameBatch(sphere, other, onePage: false, instancing: true));
        Assert.Equal(together, WorldRenderer.SameBatch(other, sphere, onePage: false, instancing: true));
    }

    [Fact]
    public void Without_instancing_spheres_are_drawn_one_by_one()
    {
        Assert.False(WorldRenderer.Batchable(Sphere(), instancing: false));
        Assert.True(WorldRenderer.Batchable(new DrawItem3D { Kind = DrawKind.Mesh, Shape = Shape.Cube, UvScale = Vector2.One }, instancing: false));
    }

    public static TheoryData<Matrix4x4, Color> Copies() => new()
    {
        { Matrix4x4.CreateTranslation(-2f, 3f, 12f), new Color(1f, 0.5f, 0.25f, 1f) },
        { Matrix4x4.CreateScale(0.1f, 2f, 0.7f) * Matrix4x4.CreateFromYawPitchRoll(0.4f, -1.1f, 2.3f) * Matrix4x4.CreateTranslation(5f, -1f, 30f), new Color(0f, 0.8f, 1f, 0.3f) },
        { Matrix4x4.CreateRotationZ(1f) * Matrix4x4.CreateScale(3f), new Color(0f, 0f, 0f, 0f) },
    };

    [Theory]
    [MemberData(nameof(Copies))]
    public void A_copys_matrix_carries_its_transform_and_its_colour(Matrix4x4 transform, Color color)
    {
        var item = Sphere();
        item.Matrix = transform;
        item.Color = color;
        var packed = WorldRenderer.InstanceMatrix(item);

        // Read back as the instanced vertex shader does: the colour from the last row, then that row reset.
        var rl = WorldRenderer.ToRl(color);
        Assert.Equal(new Vector4(rl.R, rl.G, rl.B, rl.A) / 255f, new Vector4(packed.M41, packed.M42, packed.M43, packed.M44));
        var model = packed;
        model.M41 = 0f; model.M42 = 0f; model.M43 = 0f; model.M44 = 1f;

        // Raylib's layout is column vectors: the model moves a GL-space point as the game's matrix moves the game's point.
        var p = new Vector3(0.5f, -0.25f, 0.4f);
        var moved = Vector4.Transform(new Vector4(GlSpace.Point(p), 1f), Matrix4x4.Transpose(model));
        var expected = GlSpace.Point(Vector3.Transform(p, transform));
        Assert.Equal(1f, moved.W, 5);
        Assert.Equal(expected.X, moved.X, 4);
        Assert.Equal(expected.Y, moved.Y, 4);
        Assert.Equal(expected.Z, moved.Z, 4);
    }
}
