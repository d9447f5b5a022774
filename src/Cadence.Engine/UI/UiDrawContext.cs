using System.Numerics;
using Cadence.Engine.Rendering;

namespace Cadence.Engine.UI;

/// <summary>
/// What a graphic writes into while the frame's draw list is built: it takes canvas-unit
/// geometry and applies the canvas's placement in the window, the CanvasGroup alpha and the
/// mask clip, so graphics never deal with those themselves.
/// </summary>
public sealed class UiDrawContext
{
    internal DrawList2D list;
    internal float scale = 1f;
    internal Vector2 offset;

    /// <summary>Product of the CanvasGroup alphas above the graphic being drawn.</summary>
    public float alpha { get; internal set; } = 1f;
    /// <summary>Clip rectangle of the masks above, in canvas units; null when unclipped.</summary>
    public Rect? clip { get; internal set; }

    public DrawList2D List => list;

    internal Vector2 ToDraw(Vector2 canvas) => canvas * scale + offset;

    private Rect? DrawClip => clip is Rect r ? new Rect(r.x * scale + offset.X, r.y * scale + offset.Y, r.width * scale, r.height * scale) : null;

    private Color Fade(Color c) => new(c.r, c.g, c.b, c.a * alpha);

    /// <summary>Adds a quad from corners in canvas units (bottom-left, top-left, top-right, bottom-right).</summary>
    public void Quad(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, Color color, Texture2D texture = null, Vector4? uv = null, CornerUvs? cornerUv = null)
    {
        color = Fade(color);
        if (color.a <= 0f) return;
        var q = new QuadCommand
        {
            P0 = ToDraw(p0), P1 = ToDraw(p1), P2 = ToDraw(p2), P3 = ToDraw(p3),
            Color = color,
            Texture = texture,
            Uv = uv ?? new Vector4(0, 0, 1, 1),
            CornerUv = cornerUv,
            Clip = DrawClip,
        };
        // Keep one winding (clockwise with y up, like BL-TL-TR-BR) for backends that cull.
        float cross = Cross(q.P1 - q.P0, q.P2 - q.P0) + Cross(q.P2 - q.P0, q.P3 - q.P0);
        if (cross > 0f)
        {
            var uvs = q.CornerUv ?? UvCorners(q.Uv);
            (q.P1, q.P3) = (q.P3, q.P1);
            q.CornerUv = new CornerUvs(uvs[0], uvs[3], uvs[2], uvs[1]);
        }
        if (q.Clip is Rect c && (c.width <= 0f || c.height <= 0f)) return;
        list.Add(q);
    }

    /// <summary>Adds one line of text whose top-left corner is given in canvas units.</summary>
    public void Text(string text, Vector2 topLeft, float size, float lineHeight, Color color, string font)
    {
        if (string.IsNullOrEmpty(text)) return;
        color = Fade(color);
        if (color.a <= 0f) return;
        list.Add(new TextCommand
        {
            Text = text,
            TopLeft = ToDraw(topLeft),
            Size = size * scale,
            LineHeight = lineHeight * scale,
            Color = color,
            FontName = font,
            Clip = DrawClip,
        });
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>The per-corner coordinates a UV rectangle (u0, v0 top, u1, v1 bottom) stands for, in corner order BL, TL, TR, BR.</summary>
    public static CornerUvs UvCorners(Vector4 uv) =>
        new(new Vector2(uv.X, uv.W), new Vector2(uv.X, uv.Y), new Vector2(uv.Z, uv.Y), new Vector2(uv.Z, uv.W));
}
