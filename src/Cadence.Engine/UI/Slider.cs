/*
 * Turns pointer positions and assigned numbers into one bounded value, drawn through the anchors
 * of the fill and the handle. A press or drag becomes a fraction of the bar in SetFromPointer,
 * passes through normalizedValue and value, and ends in Set, where assignments from code and
 * changes of the range arrive too. Set clamps, stores, redraws and then tells listeners, in that
 * order.
 */
using System.Numerics;

namespace Cadence.Engine.UI;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> set by pressing or dragging
/// along the bar; the fill and the handle follow the value.
/// </summary>
public sealed class Slider : Selectable, IInitializePotentialDragHandler, IDragHandler
{
    private float _min, _max = 1f, _value;
    private bool _whole;

    public RectTransform fillRect { get; set; }
    public RectTransform handleRect { get; set; }
    public SliderDirection direction { get; set; } = SliderDirection.LeftToRight;
    public UiEvent<float> onValueChanged { get; } = new();

    /// <summary>
    /// A new bound or rounding mode pulls the stored value back into range without raising
    /// onValueChanged. Set the range before the value: with the initial 0 to 1, assigning 5 and
    /// then a maxValue of 10 leaves 1.
    /// </summary>
    public float minValue { get => _min; set { _min = value; Set(_value, false); } }
    public float maxValue { get => _max; set { _max = value; Set(_value, false); } }
    public bool wholeNumbers { get => _whole; set { _whole = value; Set(_value, false); } }

    public float value
    {
        get => _value;
        set => Set(value, true);
    }

    public float normalizedValue
    {
        get => Mathf.Approximately(_min, _max) ? 0f : Mathf.InverseLerp(_min, _max, _value);
        set => this.value = Mathf.Lerp(_min, _max, value);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private float Clamp(float v)
    {
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        v = Mathf.Clamp(v, lo, hi);
        // Midpoints round to the even neighbour, so 2.5 becomes 2.
        if (_whole) v = MathF.Round(v);
        return v;
    }

    private void Set(float v, bool notify)
    {
        v = Clamp(v);
        bool changed = v != _value;
        _value = v;
        // Redrawn even for an unchanged value, since a moved bound shifts its fraction of the bar.
        UpdateVisuals();
        if (changed && notify) onValueChanged.Invoke(v);
    }

    private bool Vertical => direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
    private bool Reversed => direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    /// <summary>
    /// Assigning fillRect, handleRect or direction does not redraw, so call this after changing
    /// them on a started slider.
    /// </summary>
    public void UpdateVisuals()
    {
        float n = normalizedValue;
        int axis = Vertical ? 1 : 0;
        if (fillRect.IsAlive())
        {
            Vector2 amin = Vector2.Zero, amax = Vector2.One;
            // Reversed fills grow from the far edge: at 0.25 the anchors run from 0.75 to 1,
            // otherwise from 0 to 0.25.
            if (Reversed) Set(ref amin, axis, 1f - n); else Set(ref amax, axis, n);
            fillRect.anchorMin = amin;
            fillRect.anchorMax = amax;
        }
        if (handleRect.IsAlive())
        {
            Vector2 amin = Vector2.Zero, amax = Vector2.One;
            float at = Reversed ? 1f - n : n;
            Set(ref amin, axis, at);
            Set(ref amax, axis, at);
            handleRect.anchorMin = amin;
            handleRect.anchorMax = amax;
        }
    }

    private static void Set(ref Vector2 v, int axis, float x) { if (axis == 0) v.X = x; else v.Y = x; }

    protected internal override void Start() => UpdateVisuals();

    private void SetFromPointer(PointerEventData e)
    {
        // Anchors are fractions of the parent, so the pointer is measured in the rectangle the
        // handle or fill moves in.
        var area = (handleRect?.parent as RectTransform) ?? (fillRect?.parent as RectTransform) ?? rectTransform;
        if (area == null) return;
        Vector2 local = UiGeometry.ToLocal(area, e.position);
        Rect r = area.rect;
        float n = Vertical ? (r.height > 0 ? (local.Y - r.yMin) / r.height : 0f) : (r.width > 0 ? (local.X - r.xMin) / r.width : 0f);
        n = Mathf.Clamp01(n);
        // Mirrors as UpdateVisuals does: a press at 0.25 gives 0.75, which is drawn back at 0.25.
        if (Reversed) n = 1f - n;
        normalizedValue = n;
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (IsInteractable()) SetFromPointer(e);
    }

    public void OnInitializePotentialDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e)
    {
        if (IsInteractable()) SetFromPointer(e);
    }
}
