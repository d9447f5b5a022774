using System.Numerics;

namespace Cadence.Engine.Rendering;

/// <summary>
/// Draws a sprite as a textured card in world space, centred on the object, facing −Z like a
/// <see cref="Shape.Quad"/> (or always facing the camera with <see cref="faceCamera"/>).
/// Its size in world units is the sprite's pixel size over <see cref="pixelsPerUnit"/>, times the object's scale.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite sprite;
    public Color color = Color.white;
    public bool flipX;
    public bool flipY;
    public float pixelsPerUnit = 100f;
    /// <summary>Turn the card toward the camera every frame (halos, glows).</summary>
    public bool faceCamera;
    public bool additive;
    /// <summary>Sprites ignore the scene light unless this is set.</summary>
    public bool lit;
    public int renderQueue = Material.TransparentQueue;
    /// <summary>Fades into the scene's fog with distance.</summary>
    public bool fog = true;

    /// <summary>Size of the drawn card in local units before the transform's scale.</summary>
    public Vector2 size
    {
        get
        {
            if (sprite == null) return Vector2.One;
            float ppu = pixelsPerUnit > 0f ? pixelsPerUnit : 100f;
            return new Vector2(sprite.rect.width / ppu, sprite.rect.height / ppu);
        }
    }

    internal override void Collect(RenderContext context)
    {
        if (color.a <= 0f) return;
        Vector2 s = size;
        Matrix4x4 m = Matrix4x4.CreateScale(s.X, s.Y, 1f) * transform.localToWorldMatrix;
        if (faceCamera) m = context.Billboard(m);

        Texture2D tex = sprite?.texture;
        Vector2 uvScale = Vector2.One, uvOffset = Vector2.Zero;
        if (tex != null)
        {
            var r = sprite.rect;
            uvScale = new Vector2(r.width / tex.width, r.height / tex.height);
            uvOffset = new Vector2(r.x / tex.width, r.y / tex.height);
        }
        if (flipX) { uvOffset.X += uvScale.X; uvScale.X = -uvScale.X; }
        if (flipY) { uvOffset.Y += uvScale.Y; uvScale.Y = -uvScale.Y; }

        context.AddMesh(new DrawItem3D
        {
            Kind = DrawKind.Mesh,
            Shape = Shape.Quad,
            Matrix = m,
            Color = color,
            Texture = tex,
            UvScale = uvScale,
            UvOffset = uvOffset,
            Unlit = !lit,
            Emission = Color.black,
            Blend = additive ? BlendMode.Additive : BlendMode.Alpha,
            DoubleSided = true,
            NoFog = !fog,
            RenderQueue = Math.Max(renderQueue, Material.TransparentQueue),
            SortingOrder = sortingOrder,
        });
    }
}
