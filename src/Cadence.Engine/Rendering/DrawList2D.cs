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
    public Vector2[] CornerUv;
    public Rect? Clip;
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

/// <summary>
/// What the UI layer asks the backend to draw this frame, back to front. The UI layer fills it;
/// the backend converts canvas units to window pixels (and y up to y down) in one place.
/// </summary>
public sealed class DrawList2D
{
    public readonly List<object> Commands = new();
    /// <summary>Size of the canvas in canvas units (the reference resolution scaled to the window's aspect).</summary>
    public Vector2 CanvasSize;

    public void Clear() => Commands.Clear();
    public void Add(QuadCommand q) => Commands.Add(q);
    public void Add(TextCommand t) => Commands.Add(t);
}

/// <summary>
/// The seam between the UI layer and the backends: the UI layer sets the provider, a drawing
/// backend calls it once per frame with the window size in pixels.
/// </summary>
public static class Overlay2D
{
    public static Func<Vector2, DrawList2D> Provider;
}
