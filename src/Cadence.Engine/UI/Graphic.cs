using System.Numerics;

namespace Cadence.Engine.UI;

/// <summary>
/// Base of everything the UI draws: a colour, whether it catches the pointer, and how it fills
/// the draw list. The colour a control's transition adds is kept apart from <see cref="color"/>,
/// so a pressed tint never overwrites the colour the game set.
/// </summary>
public abstract class Graphic : Behaviour
{
    private Color _color = Color.white;

    public virtual Color color { get => _color; set => _color = value; }

    /// <summary>Alpha of <see cref="color"/>.</summary>
    public float alpha
    {
        get => color.a;
        set { var c = color; c.a = value; color = c; }
    }

    /// <summary>Whether the pointer can hit this graphic.</summary>
    public bool raycastTarget { get; set; } = true;

    /// <summary>Multiplier set by a control's colour transition.</summary>
    public Color transitionTint { get; internal set; } = Color.white;

    /// <summary>The colour that is drawn: <see cref="color"/> times the transition tint.</summary>
    public Color drawColor => color * transitionTint;

    public Canvas canvas => Canvas.Of(this);

    /// <summary>True when the canvas point (canvas units) lies inside this graphic's rectangle.</summary>
    public virtual bool Raycast(Vector2 canvasPoint) => UiGeometry.Contains(rectTransform, canvasPoint);

    /// <summary>Adds this graphic's quads and texts to the frame's draw list.</summary>
    protected internal abstract void Populate(UiDrawContext ctx);

    /// <summary>Kept for callers that mark a graphic changed; drawing is rebuilt every frame anyway.</summary>
    public virtual void SetAllDirty() { }

    public virtual float preferredWidth => 0f;
    public virtual float preferredHeight => 0f;
}

/// <summary>Point and rectangle helpers between canvas units and a RectTransform's local space.</summary>
public static class UiGeometry
{
    public static Vector2 ToLocal(RectTransform rt, Vector2 canvasPoint)
    {
        var p = Vector3.Transform(new Vector3(canvasPoint, 0f), rt.worldToLocalMatrix);
        return new Vector2(p.X, p.Y);
    }

    public static Vector2 ToCanvas(Transform t, Vector2 local)
    {
        var p = Vector3.Transform(new Vector3(local, 0f), t.localToWorldMatrix);
        return new Vector2(p.X, p.Y);
    }

    public static bool Contains(RectTransform rt, Vector2 canvasPoint)
    {
        if (rt == null) return false;
        return rt.rect.Contains(ToLocal(rt, canvasPoint));
    }

    public static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.xMin, b.xMin), y0 = MathF.Max(a.yMin, b.yMin);
        float x1 = MathF.Min(a.xMax, b.xMax), y1 = MathF.Min(a.yMax, b.yMax);
        return new Rect(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }
}
