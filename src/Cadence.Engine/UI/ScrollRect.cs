/*
 * Moves a content rectangle behind a viewport by writing its anchoredPosition, driven by pointer
 * drags, the wheel, normalized positions set from code, and a per-frame glide or spring.
 * OnBeginDrag records where pointer and content stood, and OnDrag does nothing until it has.
 * LateUpdate moves the content only while no drag runs; during a drag it samples the speed that
 * carries on after release. Edge checks go through CalculateOffset, which compares ContentBounds
 * with the viewport's rectangle in viewport space. Last in the frame, LateUpdate compares the
 * outcome with the state it recorded before and raises onValueChanged if they differ.
 */
using System.Numerics;

namespace Cadence.Engine.UI;

/// <summary>
/// Unrestricted turns the edge correction off, Elastic lets a drag pass the edge with growing
/// resistance and springs back afterwards, and Clamped stops at the edge during both drag and
/// glide.
/// </summary>
public enum MovementType { Unrestricted, Elastic, Clamped }

/// <summary>
/// A scroll view: dragging moves the content inside the viewport, with inertia after release
/// and an elastic or clamped edge; the mouse wheel scrolls too. Positions are in the viewport's
/// units, and <see cref="normalizedPosition"/> runs 0..1 (vertical 1 = top, horizontal 0 = left).
/// </summary>
public sealed class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>
    /// The two start values hold only while a drag runs and are measured in OnBeginDrag;
    /// prevPosition belongs to LateUpdate's change check and speed sampling.
    /// </summary>
    private Vector2 pointerStart, contentStart, prevPosition;
    private Rect prevContentBounds, prevViewBounds;
    private bool dragging, hasPrev;
    private Vector2 _velocity;

    public RectTransform content { get; set; }
    /// <summary>The visible area; this object's own rectangle when unset.</summary>
    public RectTransform viewport { get; set; }
    public bool horizontal { get; set; } = true;
    public bool vertical { get; set; } = true;
    public MovementType movementType { get; set; } = MovementType.Elastic;
    /// <summary>Seconds the content takes to spring back inside the edges.</summary>
    public float elasticity { get; set; } = 0.1f;
    public bool inertia { get; set; } = true;
    /// <summary>Fraction of the speed kept after one second of free movement.</summary>
    public float decelerationRate { get; set; } = 0.135f;
    /// <summary>Canvas units moved per notch of the mouse wheel.</summary>
    public float scrollSensitivity { get; set; } = 60f;
    /// <summary>
    /// Raised from LateUpdate, so several moves within one frame give one call, and a move from
    /// code is reported there too rather than inside the setter.
    /// </summary>
    public UiEvent<Vector2> onValueChanged { get; } = new();

    public Vector2 velocity { get => _velocity; set => _velocity = value; }
    public bool isDragging => dragging;

    private RectTransform View => viewport.IsAlive() ? viewport : rectTransform;

    public void StopMovement() => _velocity = Vector2.Zero;

    /// <summary>
    /// Moves the remembered start of a running drag by <paramref name="delta"/>. Code that moves
    /// the content by hand while a finger holds it calls this with the same amount, so the drag
    /// carries on from where the content now is instead of snapping it back.
    /// </summary>
    public void ShiftDragStart(Vector2 delta)
    {
        // OnDrag rebuilds the position from contentStart on each event, so a move made elsewhere
        // would be lost at the next event without this shift.
        if (dragging) contentStart += delta;
    }

    // --- bounds -------------------------------------------------------------------------------

    private Rect ViewBounds => View.rect;
    /// <summary>
    /// Scratch buffer refilled by each ContentBounds call, which runs every frame, so that no array
    /// is allocated there.
    /// </summary>
    private readonly Vector3[] corners = new Vector3[4];

    /// <summary>The content's rectangle in the viewport's space, grown to the viewport's size when smaller (so it stays at its pivot).</summary>
    private Rect ContentBounds()
    {
        if (!content.IsAlive()) return new Rect();
        var view = View;
        content.GetWorldCorners(corners);
        var inv = view.worldToLocalMatrix;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var c in corners)
        {
            var p = Vector3.Transform(c, inv);
            x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
        }
        var vb = ViewBounds;
        var pivot = content.pivot;
        float w = x1 - x0, h = y1 - y0;
        // The missing length is shared out by pivot: content 60 wide in a view of 100 with pivot
        // 0.5 grows by 20 on each side, and with pivot 0 by 40 on the right only. Content that
        // fits therefore has a single resting place and cannot be scrolled away from it.
        if (w < vb.width) { float extra = vb.width - w; x0 -= extra * pivot.X; x1 += extra * (1 - pivot.X); }
        if (h < vb.height) { float extra = vb.height - h; y0 -= extra * pivot.Y; y1 += extra * (1 - pivot.Y); }
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>
    /// Returns the correction that brings the content back to the edge after a move by delta, or
    /// zero while it still covers the view. With content from -50 to 150, a view from 0 to 100 and
    /// a delta of 70, the left edge would stand at 20, so X becomes -20. The 0.001 margin keeps
    /// rounding noise from counting as a gap.
    /// </summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (movementType == MovementType.Unrestricted) return offset;
        var cb = ContentBounds();
        var vb = ViewBounds;
        if (horizontal)
        {
            float min = cb.xMin + delta.X, max = cb.xMax + delta.X;
            if (min > vb.xMin + 0.001f) offset.X = vb.xMin - min;
            else if (max < vb.xMax - 0.001f) offset.X = vb.xMax - max;
        }
        if (vertical)
        {
            float min = cb.yMin + delta.Y, max = cb.yMax + delta.Y;
            if (max < vb.yMax - 0.001f) offset.Y = vb.yMax - max;
            else if (min > vb.yMin + 0.001f) offset.Y = vb.yMin - min;
        }
        return offset;
    }

    /// <summary>
    /// Turns the distance pulled past the edge into the smaller distance shown, which approaches
    /// viewSize but does not reach it. A pull of 100 in a view of 500 gives (1 - 1 / 1.11) * 500,
    /// about 49.5. The sign of the pull is kept.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0f ? 0f : (1f - 1f / (MathF.Abs(overStretching) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(overStretching);

    private void SetContentAnchoredPosition(Vector2 position)
    {
        if (!content.IsAlive()) return;
        var cur = content.anchoredPosition;
        // An axis that is switched off keeps its current value, so callers may pass a full
        // two-axis position.
        if (!horizontal) position.X = cur.X;
        if (!vertical) position.Y = cur.Y;
        if (position != cur) content.anchoredPosition = position;
    }

    // --- normalized position ------------------------------------------------------------------

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set { SetNormalized(value.X, 0); SetNormalized(value.Y, 1); }
    }

    public float horizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(value, 0);
    }

    public float verticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(value, 1);
    }

    private float GetNormalized(int axis)
    {
        if (!content.IsAlive()) return 0f;
        var cb = ContentBounds();
        var vb = ViewBounds;
        float cmin = axis == 0 ? cb.xMin : cb.yMin, csize = axis == 0 ? cb.width : cb.height;
        float vmin = axis == 0 ? vb.xMin : vb.yMin, vsize = axis == 0 ? vb.width : vb.height;
        // With nothing hidden the division below would be by zero or nearly so, hence the plain 0
        // or 1.
        if (csize <= vsize + 0.001f)
            return (vmin > cmin ? 1f : 0f);
        return (vmin - cmin) / (csize - vsize);
    }

    private void SetNormalized(float value, int axis)
    {
        if (!content.IsAlive()) return;
        var cb = ContentBounds();
        var vb = ViewBounds;
        float cmin = axis == 0 ? cb.xMin : cb.yMin, csize = axis == 0 ? cb.width : cb.height;
        float vmin = axis == 0 ? vb.xMin : vb.yMin, vsize = axis == 0 ? vb.width : vb.height;
        float hidden = csize - vsize;
        // Inverse of GetNormalized: with 200 units hidden, a value of 0.25 puts the content's
        // lower bound 50 below the view's. The value is not clamped, so one outside 0..1 goes past
        // the edge.
        float targetMin = vmin - value * hidden;
        float delta = targetMin - cmin;
        if (MathF.Abs(delta) < 0.001f) return;
        var p = content.anchoredPosition;
        float s = axis == 0 ? content.parent?.lossyScale.X ?? 1f : content.parent?.lossyScale.Y ?? 1f;
        float vs = axis == 0 ? View.lossyScale.X : View.lossyScale.Y;
        // The delta is in viewport units but anchoredPosition is in the units of the content's
        // parent. With a view scale of 1 and a parent scale of 2, a delta of 10 becomes a move of
        // 5.
        float k = s != 0f ? vs / s : 1f;
        if (axis == 0) p.X += delta * k; else p.Y += delta * k;
        content.anchoredPosition = p;
        _velocity = Vector2.Zero;
    }

    // --- pointer ------------------------------------------------------------------------------

    private Vector2 LocalPointer(PointerEventData e) => UiGeometry.ToLocal(View, e.position);

    public void OnInitializePotentialDrag(PointerEventData e) => _velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData e)
    {
        if (!content.IsAlive()) return;
        // Pending layout is settled first, so that contentStart is not taken from a position the
        // rebuild is about to change.
        LayoutRebuilder.ForceRebuildLayoutImmediate(content);
        pointerStart = LocalPointer(e);
        contentStart = content.anchoredPosition;
        dragging = true;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!dragging || !content.IsAlive()) return;
        Vector2 delta = LocalPointer(e) - pointerStart;
        Vector2 position = contentStart + delta;
        // The bounds are measured where the content stands now, so the offset needs the step from
        // there, not the whole drag distance.
        Vector2 offset = CalculateOffset(position - content.anchoredPosition);
        position += offset;
        if (movementType == MovementType.Elastic)
        {
            var vb = ViewBounds;
            // The position already sits on the edge here; subtracting the damped offset lets it go
            // past by the reduced amount. An offset of -100 in a view of 500 ends about 49.5
            // beyond the edge.
            if (offset.X != 0f) position.X -= RubberDelta(offset.X, vb.width);
            if (offset.Y != 0f) position.Y -= RubberDelta(offset.Y, vb.height);
        }
        SetContentAnchoredPosition(position);
    }

    /// <summary>
    /// The velocity is left as it is, because LateUpdate glides on with it from the next frame
    /// without a drag.
    /// </summary>
    public void OnEndDrag(PointerEventData e) => dragging = false;

    public void OnScroll(PointerEventData e)
    {
        if (!content.IsAlive()) return;
        Vector2 delta = new(0f, -e.scrollDelta);
        // The wheel moves the content sideways only when horizontal is the sole enabled axis; with
        // both enabled it scrolls vertically.
        if (!vertical && horizontal) delta = new Vector2(e.scrollDelta, 0f);
        Vector2 position = content.anchoredPosition + delta * scrollSensitivity;
        if (movementType != MovementType.Unrestricted)
            position += CalculateOffset(position - content.anchoredPosition);
        SetContentAnchoredPosition(position);
        _velocity = Vector2.Zero;
    }

    protected internal override void OnDisable()
    {
        dragging = false;
        _velocity = Vector2.Zero;
    }

    protected internal override void LateUpdate()
    {
        if (!content.IsAlive()) return;
        // Unscaled time keeps the glide and spring running when the game's time scale is zero.
        float dt = Time.unscaledDeltaTime;
        Vector2 offset = CalculateOffset(Vector2.Zero);
        if (!dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero))
        {
            Vector2 position = content.anchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                float off = axis == 0 ? offset.X : offset.Y;
                float v = axis == 0 ? _velocity.X : _velocity.Y;
                float pos = axis == 0 ? position.X : position.Y;
                if (movementType == MovementType.Elastic && off != 0f)
                {
                    // The spring runs even with inertia off, and starts from the current velocity,
                    // so a fast release past the edge slows down before it returns.
                    pos = SmoothDamp(pos, pos + off, ref v, elasticity, dt);
                    if (MathF.Abs(v) < 1f) v = 0f;
                }
                else if (inertia)
                {
                    // Raising the rate to dt makes the slowdown independent of frame rate: at
                    // 0.135, a speed of 1000 falls to about 367 after half a second. Below 1 unit
                    // per second it is cut to zero so the glide ends.
                    v *= MathF.Pow(decelerationRate, dt);
                    if (MathF.Abs(v) < 1f) v = 0f;
                    pos += v * dt;
                }
                else v = 0f;
                if (axis == 0) { position.X = pos; _velocity.X = v; } else { position.Y = pos; _velocity.Y = v; }
            }
            if (movementType == MovementType.Clamped)
                position += CalculateOffset(position - content.anchoredPosition);
            SetContentAnchoredPosition(position);
        }
        if (dragging && inertia && dt > 0f && hasPrev)
        {
            Vector2 newVelocity = (content.anchoredPosition - prevPosition) / dt;
            // Blending towards the newest speed, by about a sixth per frame at 60 frames a second,
            // evens out jerky pointer input. This must come before prevPosition is overwritten
            // below.
            _velocity = Vector2.Lerp(_velocity, newVelocity, MathF.Min(1f, dt * 10f));
        }

        var cb = ContentBounds();
        var vbNow = ViewBounds;
        if (!hasPrev || cb != prevContentBounds || vbNow != prevViewBounds || content.anchoredPosition != prevPosition)
        {
            // The first pass only records the state, so listeners hear of changes and not of the
            // initial position.
            if (hasPrev) onValueChanged.Invoke(normalizedPosition);
            prevContentBounds = cb;
            prevViewBounds = vbNow;
            prevPosition = content.anchoredPosition;
            hasPrev = true;
        }
    }

    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        // A step that would pass the target lands on it instead, so the spring does not swing to
        // the other side.
        if ((target - current > 0f) == (output > target)) { output = target; velocity = (output - target) / dt; }
        return output;
    }
}
