/*
 * Turns a rectangle, a sprite or texture and a tint into quads for the UI draw list.
 * Image.Populate works out the drawn rectangle and the sprite's texture coordinates once, then
 * passes them to the plain, sliced or filled routine, which works in local space and transforms
 * corners by the object's matrix as it emits them. Rectangles have y up while v runs down, so a
 * lower edge is paired with the larger v throughout. Radial fills go through a shared static point
 * buffer that is filled and cleared within one call. RawImage handles the plain case for a bare
 * texture.
 */
using System.Numerics;
using Cadence.Engine.Rendering;

namespace Cadence.Engine.UI;

public enum ImageType { Simple, Sliced, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>Where a fill starts: Horizontal 0 left / 1 right; Vertical 0 bottom / 1 top; Radial360 0 bottom, 1 right, 2 top, 3 left.</summary>
public static class FillOrigin
{
    public const int Left = 0, Right = 1, Bottom = 0, Top = 1;
    public const int RadialBottom = 0, RadialRight = 1, RadialTop = 2, RadialLeft = 3;
}

/// <summary>
/// A sprite or a plain colour in a rectangle: stretched, nine-sliced (borders keep their size
/// while the centre stretches) or partly filled (bars, and the radial countdown ring).
/// </summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;

    public Sprite sprite { get; set; }
    public ImageType type { get; set; } = ImageType.Simple;
    public FillMethod fillMethod { get; set; } = FillMethod.Radial360;
    /// <summary>
    /// One number read according to fillMethod, so a stored 1 means right, top or radial right.
    /// Horizontal and vertical fills treat other values as left or bottom, while radial fills use
    /// only the low two bits.
    /// </summary>
    public int fillOrigin { get; set; }
    public bool fillClockwise { get; set; } = true;
    public float fillAmount { get => _fillAmount; set => _fillAmount = Mathf.Clamp01(value); }
    public bool fillCenter { get; set; } = true;
    public bool preserveAspect { get; set; }
    /// <summary>Sprite pixels per canvas unit of the slice borders (2 halves the border size).</summary>
    public float pixelsPerUnitMultiplier { get; set; } = 1f;

    public override float preferredWidth => sprite?.rect.width ?? 0f;
    public override float preferredHeight => sprite?.rect.height ?? 0f;

    public void SetNativeSize()
    {
        if (sprite != null && rectTransform != null) rectTransform.sizeDelta = new Vector2(sprite.rect.width, sprite.rect.height);
    }

    /// <summary>
    /// Returns left u, top v, right u, bottom v. A 64 by 64 sprite at (128, 0) in a 256 by 256
    /// texture gives (0.5, 0, 0.75, 0.25). Without a sprite the full range is returned, so the fill
    /// arithmetic still works.
    /// </summary>
    private Vector4 SpriteUv()
    {
        if (sprite == null) return new Vector4(0, 0, 1, 1);
        var t = sprite.texture;
        var r = sprite.rect;
        return new Vector4(r.x / t.width, r.y / t.height, (r.x + r.width) / t.width, (r.y + r.height) / t.height);
    }

    /// <summary>
    /// Shrinks the rectangle to the sprite's aspect and places the spare room by the pivot. A 2:1
    /// sprite in a 100 by 100 rectangle becomes 100 by 50, raised by 25 when the pivot's y is 0.5.
    /// Sliced images are exempt, and the height checks avoid dividing by zero.
    /// </summary>
    private Rect DrawRect()
    {
        Rect r = rectTransform.rect;
        if (!preserveAspect || sprite == null || type == ImageType.Sliced || sprite.rect.height <= 0 || r.height <= 0) return r;
        float spriteAspect = sprite.rect.width / sprite.rect.height, rectAspect = r.width / r.height;
        var pivot = rectTransform.pivot;
        if (spriteAspect > rectAspect)
        {
            float h = r.width / spriteAspect;
            return new Rect(r.x, r.y + (r.height - h) * pivot.Y, r.width, h);
        }
        float w = r.height * spriteAspect;
        return new Rect(r.x + (r.width - w) * pivot.X, r.y, w, r.height);
    }

    protected internal override void Populate(UiDrawContext ctx)
    {
        if (rectTransform == null) return;
        var m = transform.localToWorldMatrix;
        Rect r = DrawRect();
        // Also keeps the radial fill from dividing by a zero width or height.
        if (r.width <= 0f || r.height <= 0f) return;
        Color c = drawColor;
        Texture2D tex = sprite?.texture;
        Vector4 uv = SpriteUv();

        switch (type)
        {
            // The condition lets Sliced read the sprite without a null check; a sliced image with
            // no sprite or no border falls through to the single quad.
            case ImageType.Sliced when sprite != null && sprite.border != Vector4.Zero:
                Sliced(ctx, m, r, c, tex, uv);
                break;
            case ImageType.Filled:
                Filled(ctx, m, r, c, tex, uv);
                break;
            default:
                QuadLocal(ctx, m, r, c, tex, uv);
                break;
        }
    }

    private static Vector2 W(Matrix4x4 m, float x, float y)
    {
        var p = Vector3.Transform(new Vector3(x, y, 0f), m);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// Corners go bottom left, top left, top right, bottom right.
    /// </summary>
    private static void QuadLocal(UiDrawContext ctx, Matrix4x4 m, Rect r, Color c, Texture2D tex, Vector4 uv) =>
        ctx.Quad(W(m, r.xMin, r.yMin), W(m, r.xMin, r.yMax), W(m, r.xMax, r.yMax), W(m, r.xMax, r.yMin), c, tex, uv);

    private void Sliced(UiDrawContext ctx, Matrix4x4 m, Rect r, Color c, Texture2D tex, Vector4 uv)
    {
        Vector4 b = sprite.border; // left, bottom, right, top in sprite pixels
        // Zero or a negative multiplier counts as 1, so the division below stays valid.
        float ppu = pixelsPerUnitMultiplier > 0f ? pixelsPerUnitMultiplier : 1f;
        float l = b.X / ppu, bo = b.Y / ppu, ri = b.Z / ppu, to = b.W / ppu;
        // Borders that do not fit shrink together, as a nine-slice must never fold over.
        if (l + ri > r.width && l + ri > 0f) { float k = r.width / (l + ri); l *= k; ri *= k; }
        // Borders of 30 and 10 in a height of 20 are halved to 15 and 5; the inner lines then meet
        // and the middle row is skipped.
        if (bo + to > r.height && bo + to > 0f) { float k = r.height / (bo + to); bo *= k; to *= k; }

        float tw = tex.width, th = tex.height;
        Span<float> xs = stackalloc float[] { r.xMin, r.xMin + l, r.xMax - ri, r.xMax };
        Span<float> ys = stackalloc float[] { r.yMin, r.yMin + bo, r.yMax - to, r.yMax };
        // Uses the unscaled border pixels, so shrunken borders show their whole artwork squeezed
        // rather than cropped.
        Span<float> us = stackalloc float[] { uv.X, uv.X + b.X / tw, uv.Z - b.Z / tw, uv.Z };
        // v runs downwards: the bottom edge of the rectangle is the sprite's largest v.
        Span<float> vs = stackalloc float[] { uv.W, uv.W - b.Y / th, uv.Y + b.W / th, uv.Y };
        for (int yi = 0; yi < 3; yi++)
        for (int xi = 0; xi < 3; xi++)
        {
            if (xi == 1 && yi == 1 && !fillCenter) continue;
            // A border of 0 leaves an empty row or column, which needs no quad.
            if (xs[xi + 1] - xs[xi] <= 0f || ys[yi + 1] - ys[yi] <= 0f) continue;
            var cell = new Rect(xs[xi], ys[yi], xs[xi + 1] - xs[xi], ys[yi + 1] - ys[yi]);
            // vs descends as yi rises, so yi + 1 supplies the top v.
            QuadLocal(ctx, m, cell, c, tex, new Vector4(us[xi], vs[yi + 1], us[xi + 1], vs[yi]));
        }
    }

    private void Filled(UiDrawContext ctx, Matrix4x4 m, Rect r, Color c, Texture2D tex, Vector4 uv)
    {
        float f = fillAmount;
        if (f <= 0f) return;
        switch (fillMethod)
        {
            case FillMethod.Horizontal:
            {
                // Rectangle and u range are cut by the same fraction, so the sprite is revealed
                // rather than squeezed: 0.25 of a 200 wide bar draws 50 units with the first or
                // last quarter of the sprite.
                float w = r.width * f, du = (uv.Z - uv.X) * f;
                if (fillOrigin == FillOrigin.Right)
                    QuadLocal(ctx, m, new Rect(r.xMax - w, r.y, w, r.height), c, tex, new Vector4(uv.Z - du, uv.Y, uv.Z, uv.W));
                else
                    QuadLocal(ctx, m, new Rect(r.x, r.y, w, r.height), c, tex, new Vector4(uv.X, uv.Y, uv.X + du, uv.W));
                break;
            }
            case FillMethod.Vertical:
            {
                // A fill from the top keeps the small v end, and one from the bottom keeps the
                // large v end.
                float h = r.height * f, dv = (uv.W - uv.Y) * f;
                if (fillOrigin == FillOrigin.Top)
                    QuadLocal(ctx, m, new Rect(r.x, r.yMax - h, r.width, h), c, tex, new Vector4(uv.X, uv.Y, uv.Z, uv.Y + dv));
                else
                    QuadLocal(ctx, m, new Rect(r.x, r.y, r.width, h), c, tex, new Vector4(uv.X, uv.W - dv, uv.Z, uv.W));
                break;
            }
            default:
                Radial(ctx, m, r, c, tex, uv, f);
                break;
        }
    }

    /// <summary>The rectangle swept by a ray from its centre over the fill angle, as a fan of triangles.</summary>
    private void Radial(UiDrawContext ctx, Matrix4x4 m, Rect r, Color c, Texture2D tex, Vector4 uv, float f)
    {
        // The returned list is radialPoints itself, valid only until it is cleared below.
        var points = RadialOutline(r, fillOrigin, fillClockwise, f, radialPoints);
        Vector2 centre = r.center;
        Vector2 UvOf(Vector2 p) => new(
            uv.X + (p.X - r.x) / r.width * (uv.Z - uv.X),
            uv.W - (p.Y - r.y) / r.height * (uv.W - uv.Y));
        Vector2 cw = W(m, centre.X, centre.Y), cuv = UvOf(centre);
        for (int i = 0; i + 1 < points.Count; i++)
        {
            Vector2 a = points[i], b = points[i + 1];
            if (Vector2.DistanceSquared(a, b) < 1e-10f) continue;
            Vector2 aw = W(m, a.X, a.Y), bw = W(m, b.X, b.Y);
            // Repeating the last corner collapses the quad into the triangle centre, a, b; the
            // texture coordinates repeat to match.
            ctx.Quad(cw, aw, bw, bw, c, tex, uv, new CornerUvs(cuv, UvOf(a), UvOf(b), UvOf(b)));
        }
        points.Clear();
    }

    // The UI is drawn on the main thread only; one outline buffer serves every radial fill.
    private static readonly List<Vector2> radialPoints = new(8);

    /// <summary>Points on the rectangle's edge from the start direction through the swept angle, corners included.</summary>
    public static List<Vector2> RadialOutline(Rect r, int origin, bool clockwise, float amount) =>
        RadialOutline(r, origin, clockwise, amount, new List<Vector2>(6));

    /// <summary>The same, into <paramref name="result"/> (cleared first).</summary>
    public static List<Vector2> RadialOutline(Rect r, int origin, bool clockwise, float amount, List<Vector2> result)
    {
        // Angles are in degrees counterclockwise from the right. The mask wraps other origins, so
        // 4 acts as 0 and -1 as 3.
        float start = (origin & 3) switch { 1 => 0f, 2 => 90f, 3 => 180f, _ => 270f };
        float sweep = Mathf.Clamp01(amount) * 360f;
        float dir = clockwise ? -1f : 1f;
        Vector2 c = r.center;
        float hw = r.width / 2f, hh = r.height / 2f;
        // Angle of the top right corner, which is 45 degrees only for a square; a 200 by 100
        // rectangle gives about 26.6. The other three follow by symmetry.
        float ca = MathF.Atan2(hh, hw) * Mathf.Rad2Deg;
        Span<float> cornerAngles = stackalloc float[] { ca, 180f - ca, 180f + ca, 360f - ca };

        result.Clear();
        result.Add(Edge(c, hw, hh, start));
        // Corners passed by the sweep, in sweep order.
        Span<float> passed = stackalloc float[4];
        int passedCount = 0;
        foreach (float a in cornerAngles)
        {
            // Distance from the start to the corner along the sweep, wrapped into 0 to 360. For a
            // square filled clockwise from the top by half, the corners at 45, 135, 225 and 315
            // give 45, 315, 225 and 135; only 45 and 135 lie within the sweep of 180, so the
            // outline is top middle, top right, bottom right, bottom middle.
            float rel = ((dir > 0 ? a - start : start - a) % 360f + 360f) % 360f;
            // The margins keep out a corner that coincides with the start or end point, which is
            // added separately.
            if (rel > 1e-4f && rel < sweep - 1e-4f) passed[passedCount++] = rel;
        }
        passed = passed.Slice(0, passedCount);
        // The corners were tested in a fixed order; unsorted, the fan's triangles would overlap or
        // leave gaps.
        passed.Sort();
        foreach (float rel in passed) result.Add(Edge(c, hw, hh, start + dir * rel));
        // At a full sweep this lands back on the start point and closes the fan.
        result.Add(Edge(c, hw, hh, start + dir * sweep));
        return result;
    }

    /// <summary>
    /// Follows a ray from the centre and stops at whichever side it reaches first, the smaller of
    /// tx and ty. With half sizes 100 and 50 at 0 degrees, tx is 100 and ty is out of play, so the
    /// point is the middle of the right side.
    /// </summary>
    private static Vector2 Edge(Vector2 c, float hw, float hh, float degrees)
    {
        float rad = degrees * Mathf.Deg2Rad;
        float dx = MathF.Cos(rad), dy = MathF.Sin(rad);
        // A ray almost parallel to a pair of sides never usefully meets them; the huge value drops
        // them from the minimum and avoids dividing by nearly zero.
        float tx = MathF.Abs(dx) < 1e-6f ? float.MaxValue : hw / MathF.Abs(dx);
        float ty = MathF.Abs(dy) < 1e-6f ? float.MaxValue : hh / MathF.Abs(dy);
        float t = MathF.Min(tx, ty);
        return new Vector2(c.X + dx * t, c.Y + dy * t);
    }
}

/// <summary>A texture drawn in a rectangle with a chosen part of it (uvRect in 0..1, y from the top of the texture).</summary>
public sealed class RawImage : Graphic
{
    public Texture2D texture { get; set; }
    public Rect uvRect { get; set; } = new(0, 0, 1, 1);

    public override float preferredWidth => texture?.width ?? 0f;
    public override float preferredHeight => texture?.height ?? 0f;

    protected internal override void Populate(UiDrawContext ctx)
    {
        if (rectTransform == null) return;
        var m = transform.localToWorldMatrix;
        Rect r = rectTransform.rect;
        if (r.width <= 0f || r.height <= 0f) return;
        // uvRect already counts y from the top, so yMin goes in as the top v without a flip.
        var uv = new Vector4(uvRect.xMin, uvRect.yMin, uvRect.xMax, uvRect.yMax);
        Vector2 W(float x, float y) { var p = Vector3.Transform(new Vector3(x, y, 0f), m); return new Vector2(p.X, p.Y); }
        ctx.Quad(W(r.xMin, r.yMin), W(r.xMin, r.yMax), W(r.xMax, r.yMax), W(r.xMax, r.yMin), drawColor, texture, uv);
    }
}
