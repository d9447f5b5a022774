using System.Numerics;

namespace Cadence.Engine.Rendering;

public enum BlendMode { Opaque, Alpha, Additive }

/// <summary>
/// How a surface looks: tint colour with alpha, an optional texture with tiling and offset, lit or
/// unlit, an emission added on top, and where it sorts. Renderers share a material until one asks
/// for its own copy (<see cref="ShapeRenderer.material"/>), so a shared colour change reaches all of them.
/// </summary>
public sealed class Material
{
    /// <summary>Queue of opaque surfaces.</summary>
    public const int OpaqueQueue = 2000;
    /// <summary>Queues from here on are drawn after the opaque ones, blended, back to front.</summary>
    public const int TransparentQueue = 3000;

    public string name = "Material";
    public Color color = Color.white;
    public Texture2D mainTexture;
    public Vector2 mainTextureScale = Vector2.One;
    public Vector2 mainTextureOffset = Vector2.Zero;
    /// <summary>Unlit surfaces show their colour as it is; lit ones take the scene's light and ambient.</summary>
    public bool unlit;
    /// <summary>Light the surface gives off by itself, added after shading (glows, flashes).</summary>
    public Color emission = Color.black;
    /// <summary>Multiplies the shaded colour (1 = as lit).</summary>
    public float brightness = 1f;
    /// <summary>Draw both faces (flat cards seen from behind).</summary>
    public bool doubleSided;
    /// <summary>Additive blending for glows; implies transparent.</summary>
    public bool additive;
    /// <summary>Fades into the scene's fog with distance; off for backdrops that already show the far sky.</summary>
    public bool fog = true;
    private int queue = OpaqueQueue;

    public Material() { }

    public Material(Color color, bool unlit = false)
    {
        this.color = color;
        this.unlit = unlit;
    }

    /// <summary>A copy with the same settings.</summary>
    public Material(Material source)
    {
        name = source.name;
        color = source.color;
        mainTexture = source.mainTexture;
        mainTextureScale = source.mainTextureScale;
        mainTextureOffset = source.mainTextureOffset;
        unlit = source.unlit;
        emission = source.emission;
        brightness = source.brightness;
        doubleSided = source.doubleSided;
        additive = source.additive;
        fog = source.fog;
        queue = source.queue;
    }

    public int renderQueue { get => queue; set => queue = value; }

    /// <summary>Blended and sorted back to front; a colour with alpha below 1 also draws as transparent.</summary>
    public bool transparent
    {
        get => queue >= TransparentQueue || additive || color.a < 0.999f;
        set => queue = value ? Math.Max(queue, TransparentQueue) : Math.Min(queue, OpaqueQueue);
    }

    public BlendMode Blend => additive ? BlendMode.Additive : transparent ? BlendMode.Alpha : BlendMode.Opaque;

    // Property access by the names scene data uses for the common shader slots.
    public void SetTexture(string property, Texture2D texture) => mainTexture = texture;
    public Texture2D GetTexture(string property) => mainTexture;
    public void SetTextureOffset(string property, Vector2 offset) => mainTextureOffset = offset;
    public Vector2 GetTextureOffset(string property) => mainTextureOffset;
    public void SetTextureScale(string property, Vector2 scale) => mainTextureScale = scale;

    public void SetColor(string property, Color value)
    {
        if (property == "_EmissionColor") emission = value;
        else color = value;
    }

    public Color GetColor(string property) => property == "_EmissionColor" ? emission : color;
}
