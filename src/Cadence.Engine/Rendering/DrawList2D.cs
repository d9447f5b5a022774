using System.Numerics;

namespace Cadence.Engine.Rendering;

public enum TextAlign { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>A textured or plain quad of the UI canvas, in canvas units (origin bottom left, y up).</summary>
public struct QuadCommand
{
    /// <summary>Corners: bottom-left, top-left, top-right, bottom-right.</summary>
    public Vector2 P0, P1, P2, P3;
    public Color Color;
    public Texture2D Texture;
    /// <summary>UV rectangle in 0..1 with v = 0 at the top of the texture: (u0, v0, u1, v1), so BL maps to (u0, v1) and TR to (u1, v0).</summary>
    public Vector4 Uv;
    /// <summary>When set, per-corner texture coordinates (in P0..P3 order, v = 0 at the top) that replace <see cref="Uv"/>; fans such as radial fills need them.</summary>
    public CornerUvs? CornerUv;
    public Rect? Clip;
}

/// <summary>Texture coordinates of a quad's four corners, in P0..P3 order; a value, so a fan of quads allocates nothing.</summary>
public struct CornerUvs
{
    public Vector2 C0, C1, C2, C3;

    public CornerUvs(Vector2 c0, Vector2 c1, Vector2 c2, Vector2 c3) { C0 = c0; C1 = c1; C2 = c2; C3 = c3; }

    public readonly Vector2 this[int i] => i switch { 0 => C0, 1 => C1, 2 => C2, 3 => C3, _ => throw new IndexOutOfRangeException() };
}

/// <summary>One run of text of the UI canvas, already laid out in lines by the UI layer.</summary>
public struct TextCommand
{
    public string Text;
    /// <summary>Baseline-independent top-left corner of the first line, canvas units.</summary>
    public Vector2 TopLeft;
    public float Size;
    public float LineHeight;
    public Color Color;
    public string FontName;
    public Rect? Clip;
}

/// <summary>Which kind of command a <see cref="DrawList2D.Order"/> entry is, and its index in that kind's list.</summary>
public readonly struct DrawItem
{
    public readonly bool IsText;
    public readonly int Index;
    public DrawItem(bool isText, int index) { IsText = isText; Index = index; }
}

/// <summary>
/// What the UI layer asks the backend to draw this frame, back to front. The UI layer fills it;
/// the backend converts canvas units to window pixels (and y up to y down) in one place.
/// Commands are kept in typed lists that are reused from frame to frame, so building a frame's
/// list allocates nothing once the lists have grown to the UI's size.
/// </summary>
public sealed class DrawList2D
{
    public readonly List<QuadCommand> Quads = new();
    public readonly List<TextCommand> Texts = new();
    /// <summary>Drawing order across both kinds.</summary>
    public readonly List<DrawItem> Order = new();
    /// <summary>Size of the canvas in canvas units (the reference resolution scaled to the window's aspect).</summary>
    public Vector2 CanvasSize;

    public int Count => Order.Count;

    /// <summary>Every command in drawing order, boxed (tests and tools; the backend reads the typed lists).</summary>
    public IEnumerable<object> Commands
    {
        get
        {
            foreach (var item in Order)
                yield return item.IsText ? Texts[item.Index] : Quads[item.Index];
        }
    }

    public void Clear()
    {
        Quads.Clear();
        Texts.Clear();
        Order.Clear();
    }

    public void Add(in QuadCommand q)
    {
        Order.Add(new DrawItem(false, Quads.Count));
        Quads.Add(q);
    }

    public void Add(in TextCommand t)
    {
        Order.Add(new DrawItem(true, Texts.Count));
        Texts.Add(t);
    }
}

/// <summary>
/// The seam between the UI layer and the backends: the UI layer sets the provider, a drawing
/// backend calls it once per frame with the window size in pixels.
/// </summary>
public static class Overlay2D
{
    public static Func<Vector2, DrawList2D> Provider;
}
