/*
 * Compares pairs of draw items through WorldRenderer.SameBatch, with no window or drawing. Quad
 * gives the starting item, Partners varies it one case at a time, and AssertPair asks about the
 * pair in both orders and again with the merging of blendings off.
 */
using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.RaylibBackend;
using Cadence.Engine.Rendering;
using Xunit;

namespace Cadence.Tests.Engine.Rendering;

/// <summary>
/// Where the frame's alpha is never read, unlit blended and additive meshes share one
/// premultiplied draw; anything the premultiplied blending cannot stand in for keeps its own.
/// </summary>
public class PremultipliedBatchTests
{
    /// <summary>
    /// One texture for all the items, so a refusal does not come from two different pictures.
    /// </summary>
    private static readonly Texture2D Page = new(8, 8);

    private static DrawItem3D Quad(BlendMode blend) => new()
    {
        Kind = DrawKind.Mesh, Shape = Shape.Quad, Matrix = Matrix4x4.Identity, Color = Color.white,
        Texture = Page, UvScale = Vector2.One, Blend = blend, DoubleSided = true, Unlit = true,
    };

    public static TheoryData<string, DrawItem3D, bool> Partners()
    {
        // Starts from a new additive quad at each call, so a case's change cannot reach the next.
        // An untextured triangle run may join with Unlit off, while a textured one may not even
        // with it on.
        DrawItem3D With(Func<DrawItem3D, DrawItem3D> change) => change(Quad(BlendMode.Additive));
        return new TheoryData<string, DrawItem3D, bool>
        {
            { "an additive quad", With(b => b), true },
            { "an additive plane, tinted", With(b => { b.Shape = Shape.Plane; b.Color = new Color(1f, 0.2f, 0.2f, 0.4f); return b; }), true },
            { "an additive quad the fog leaves alone", With(b => { b.NoFog = true; return b; }), true },
            { "a lit additive quad", With(b => { b.Unlit = false; return b; }), false },
            { "an opaque unlit quad", With(b => { b.Blend = BlendMode.Opaque; return b; }), false },
            { "an additive one-sided quad", With(b => { b.DoubleSided = false; return b; }), false },
            { "an additive sphere", With(b => { b.Shape = Shape.Sphere; return b; }), false },
            { "an untextured additive triangle run", With(b => { b.Kind = DrawKind.Triangles; b.Texture = null; b.Unlit = false; return b; }), true },
            { "textured additive particles", With(b => { b.Kind = DrawKind.Triangles; return b; }), false },
        };
    }

    [Theory]
    [MemberData(nameof(Partners))]
    public void A_blended_quad_shares_a_draw_with_additive_items_only_where_the_alpha_is_unread(string what, DrawItem3D other, bool together)
    {
        var blended = Quad(BlendMode.Alpha);
        AssertPair(what, blended, other, together);
    }

    [Fact]
    public void Lit_ones_keep_their_own_blendings()
    {
        var blended = Quad(BlendMode.Alpha);
        var additive = Quad(BlendMode.Additive);
        // Both are made lit, so they agree on shading and the refusal has to come from being lit,
        // not from a mismatch.
        blended.Unlit = additive.Unlit = false;
        AssertPair("lit", blended, additive, false);
    }

    private static void AssertPair(string what, DrawItem3D blended, DrawItem3D other, bool together)
    {
        Assert.Equal(together, WorldRenderer.SameBatch(blended, other, onePage: true, instancing: true, mergeBlends: true));
        // Asked the other way round too, since either item may come first in the frame and the
        // answer must not depend on it.
        Assert.Equal(together, WorldRenderer.SameBatch(other, blended, onePage: true, instancing: true, mergeBlends: true));
        // With merging off even the pairs that matched must part, which shows that the flag is
        // what joined them.
        Assert.False(WorldRenderer.SameBatch(blended, other, onePage: true, instancing: true, mergeBlends: false), what);
    }
}
