/*
 * Measures and places rectangles in a UI tree, one axis at a time. LayoutRebuilder walks from
 * parent to child, all widths before any heights; at each object it applies the size fitter, then
 * lets the group place its children, then goes down into them. Measuring runs the other way:
 * LayoutUtility asks an object's group for its size, and the group asks LayoutUtility about its
 * children, down to the graphics. Nothing measured is cached, so the results follow the current
 * state of the tree. Height code may read the rectangle's width, so the horizontal pass has to be
 * complete first.
 */
using System.Numerics;

namespace Cadence.Engine.UI;

/// <summary>
/// The order of the values matters: AlignmentOnAxis takes the column from the value modulo 3 and
/// the row from the value divided by 3.
/// </summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>Inner margins of a layout group, canvas units.</summary>
public sealed class RectOffset
{
    public int left, right, top, bottom;
    public RectOffset() { }
    public RectOffset(int left, int right, int top, int bottom) { this.left = left; this.right = right; this.top = top; this.bottom = bottom; }
    public int horizontal => left + right;
    public int vertical => top + bottom;
}

/// <summary>Overrides the sizes a layout group reads from an object; a negative value leaves that size to the object's content.</summary>
public sealed class LayoutElement : Behaviour
{
    /// <summary>
    /// Makes a parent group leave this object out of both measuring and placing. The rebuild still
    /// visits the object, so a group or fitter on it keeps working.
    /// </summary>
    public bool ignoreLayout { get; set; }
    /// <summary>
    /// Zero counts as an override here and in the sizes below; the negative default is what marks a
    /// size as not set.
    /// </summary>
    public float minWidth { get; set; } = -1f;
    public float minHeight { get; set; } = -1f;
    public float preferredWidth { get; set; } = -1f;
    public float preferredHeight { get; set; } = -1f;
    public float flexibleWidth { get; set; } = -1f;
    public float flexibleHeight { get; set; } = -1f;
}

public enum FitMode { Unconstrained, MinSize, PreferredSize }

/// <summary>Sizes its own rectangle to its content (a list's content grows with its rows).</summary>
public sealed class ContentSizeFitter : Behaviour
{
    public FitMode horizontalFit { get; set; } = FitMode.Unconstrained;
    public FitMode verticalFit { get; set; } = FitMode.Unconstrained;
}

/// <summary>Reads the min, preferred and flexible sizes of a UI object along an axis (0 = width, 1 = height).</summary>
public static class LayoutUtility
{
    /// <summary>
    /// A disabled element is treated like a missing one, so its overrides and its ignoreLayout stop
    /// applying.
    /// </summary>
    private static LayoutElement Element(RectTransform rt)
    {
        var e = rt.gameObject.GetComponent<LayoutElement>();
        return e != null && e.enabled ? e : null;
    }

    internal static bool Ignored(RectTransform rt) => Element(rt)?.ignoreLayout == true;

    private static LayoutGroup Group(RectTransform rt)
    {
        var g = rt.gameObject.GetComponent<LayoutGroup>();
        return g != null && g.enabled ? g : null;
    }

    /// <summary>
    /// The element's override wins, then the group's computed minimum, then 0. Graphics add nothing
    /// to the minimum, so a plain label may be squeezed to nothing unless an element sets a
    /// minimum.
    /// </summary>
    public static float GetMinSize(RectTransform rt, int axis)
    {
        var e = Element(rt);
        float v = e == null ? -1f : axis == 0 ? e.minWidth : e.minHeight;
        if (v >= 0f) return v;
        var g = Group(rt);
        if (g != null) { g.CalcSize(axis, out float min, out _, out _); return min; }
        return 0f;
    }

    public static float GetPreferredSize(RectTransform rt, int axis)
    {
        var e = Element(rt);
        float v = e == null ? -1f : axis == 0 ? e.preferredWidth : e.preferredHeight;
        // The minimum is a floor for whichever source supplies the preferred size: a
        // preferredWidth of 50 with a minWidth of 80 gives 80.
        float min = GetMinSize(rt, axis);
        if (v >= 0f) return MathF.Max(v, min);
        var g = Group(rt);
        if (g != null) { g.CalcSize(axis, out _, out float pref, out _); return MathF.Max(pref, min); }
        // With neither override nor group, the largest enabled graphic on the object decides,
        // since graphics on one object share its rectangle and do not add up.
        float content = 0f;
        foreach (var c in rt.gameObject.components)
            if (c is Graphic gr && !gr.destroyed && gr.enabled)
                content = MathF.Max(content, axis == 0 ? gr.preferredWidth : gr.preferredHeight);
        return MathF.Max(content, min);
    }

    /// <summary>
    /// The result is a weight for sharing out spare space, not a length; 0 means the object takes
    /// no share.
    /// </summary>
    public static float GetFlexibleSize(RectTransform rt, int axis)
    {
        var e = Element(rt);
        float v = e == null ? -1f : axis == 0 ? e.flexibleWidth : e.flexibleHeight;
        if (v >= 0f) return v;
        var g = Group(rt);
        if (g != null) { g.CalcSize(axis, out _, out _, out float flex); return flex; }
        return 0f;
    }

    public static float GetPreferredWidth(RectTransform rt) => GetPreferredSize(rt, 0);
    public static float GetPreferredHeight(RectTransform rt) => GetPreferredSize(rt, 1);
}

/// <summary>Base of the groups that place their active children (those not ignoring layout).</summary>
public abstract class LayoutGroup : Behaviour
{
    public RectOffset padding { get; set; } = new();
    public TextAnchor childAlignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>
    /// Builds a new list in child order on every call, so a caller may reorder the result without
    /// touching the hierarchy. Measuring and placing both use it and so agree on which children
    /// count.
    /// </summary>
    protected List<RectTransform> LayoutChildren()
    {
        var list = new List<RectTransform>();
        foreach (var t in transform.children)
            if (t is RectTransform rt && !t.destroyed && t.gameObject.ActiveSelf && !LayoutUtility.Ignored(rt)) list.Add(rt);
        return list;
    }

    /// <summary>
    /// The sizes returned include the group's own padding. CalcSize only measures; SetLayout writes
    /// to the children and is called for axis 0 before axis 1.
    /// </summary>
    internal abstract void CalcSize(int axis, out float min, out float preferred, out float flexible);
    internal abstract void SetLayout(int axis);

    /// <summary>
    /// Gives 0, 0.5 or 1 for start, middle or end. MiddleRight has value 5: 5 % 3 = 2 gives 1
    /// horizontally, and 5 / 3 = 1 gives 0.5 vertically.
    /// </summary>
    protected float AlignmentOnAxis(int axis)
    {
        int a = (int)childAlignment;
        return axis == 0 ? (a % 3) * 0.5f : (a / 3) * 0.5f;
    }

    /// <summary>
    /// Takes the content size without padding and returns where the content starts. With width 200,
    /// left and right padding of 10 and content of 100, the surplus is 80, so centred content
    /// starts at 10 + 40 = 50. If the content is too large the surplus is negative, and centred or
    /// end-aligned content moves back past the padding.
    /// </summary>
    protected float StartOffset(int axis, float requiredWithoutPadding)
    {
        float required = requiredWithoutPadding + (axis == 0 ? padding.horizontal : padding.vertical);
        float available = axis == 0 ? rectTransform.rect.width : rectTransform.rect.height;
        float surplus = available - required;
        return (axis == 0 ? padding.left : padding.top) + surplus * AlignmentOnAxis(axis);
    }

    /// <summary>Places a child at <paramref name="pos"/> from the left (axis 0) or top (axis 1) edge, optionally sizing it.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos, float? size = null)
    {
        // Both anchors go to the same edge, so the parent's size no longer stretches the child and
        // sizeDelta is its actual size. Values for the other axis are written back unchanged,
        // which lets the two passes work independently.
        var amin = child.anchorMin; var amax = child.anchorMax;
        var sd = child.sizeDelta; var ap = child.anchoredPosition;
        if (axis == 0)
        {
            amin.X = 0f; amax.X = 0f;
            if (size is float s) sd.X = s;
            // The anchored position refers to the pivot, so the part of the child before the pivot
            // is added: pos 20, width 100 and pivot 0.5 give 70.
            ap.X = pos + sd.X * child.pivot.X;
        }
        else
        {
            amin.Y = 1f; amax.Y = 1f;
            if (size is float s) sd.Y = s;
            // Y grows upwards while pos counts down from the top, hence the negative sign and the
            // inverted pivot: pos 20, height 40 and pivot 0.5 give -40.
            ap.Y = -pos - sd.Y * (1f - child.pivot.Y);
        }
        child.anchorMin = amin; child.anchorMax = amax;
        child.sizeDelta = sd; child.anchoredPosition = ap;
    }
}

/// <summary>Shared rules of the horizontal and vertical groups: children in a row or column, sized by their min, preferred and flexible sizes.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float spacing { get; set; }
    public bool childForceExpandWidth { get; set; } = true;
    public bool childForceExpandHeight { get; set; } = true;
    public bool childControlWidth { get; set; } = true;
    public bool childControlHeight { get; set; } = true;
    public bool reverseArrangement { get; set; }

    protected abstract bool IsVertical { get; }

    /// <summary>
    /// Sizes of one child as the group sees them. A child the group does not control reports its
    /// current size as both minimum and preferred.
    /// </summary>
    private void ChildSizes(RectTransform child, int axis, out float min, out float pref, out float flex)
    {
        bool control = axis == 0 ? childControlWidth : childControlHeight;
        bool expand = axis == 0 ? childForceExpandWidth : childForceExpandHeight;
        if (!control)
        {
            min = axis == 0 ? child.sizeDelta.X : child.sizeDelta.Y;
            pref = min;
            flex = 0f;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            pref = LayoutUtility.GetPreferredSize(child, axis);
            flex = LayoutUtility.GetFlexibleSize(child, axis);
        }
        // Applies to uncontrolled children too: their slot grows, while the child keeps its size
        // and is aligned inside the slot.
        if (expand) flex = MathF.Max(flex, 1f);
    }

    internal override void CalcSize(int axis, out float totalMin, out float totalPref, out float totalFlex)
    {
        float pad = axis == 0 ? padding.horizontal : padding.vertical;
        totalMin = pad; totalPref = pad; totalFlex = 0f;
        // True when the axis runs across the line of children: width for a vertical group, height
        // for a horizontal one. Across, the largest child decides; along the line, sizes add up.
        bool across = IsVertical ^ (axis == 1);
        var kids = LayoutChildren();
        foreach (var c in kids)
        {
            ChildSizes(c, axis, out float min, out float pref, out float flex);
            if (across)
            {
                totalMin = MathF.Max(min + pad, totalMin);
                totalPref = MathF.Max(pref + pad, totalPref);
                totalFlex = MathF.Max(flex, totalFlex);
            }
            else
            {
                totalMin += min + spacing;
                totalPref += pref + spacing;
                totalFlex += flex;
            }
        }
        // The loop adds a gap after every child, so the last one is taken off: two children of 50
        // with spacing 10 give 110, not 120.
        if (!across && kids.Count > 0) { totalMin -= spacing; totalPref -= spacing; }
        totalPref = MathF.Max(totalMin, totalPref);
    }

    internal override void SetLayout(int axis)
    {
        var kids = LayoutChildren();
        if (reverseArrangement) kids.Reverse();
        float size = axis == 0 ? rectTransform.rect.width : rectTransform.rect.height;
        bool control = axis == 0 ? childControlWidth : childControlHeight;
        bool across = IsVertical ^ (axis == 1);
        float align = AlignmentOnAxis(axis);
        if (across)
        {
            float inner = size - (axis == 0 ? padding.horizontal : padding.vertical);
            foreach (var c in kids)
            {
                ChildSizes(c, axis, out float min, out float pref, out float flex);
                // A child without flex stops at its preferred size, while one with flex fills the
                // inner space. With inner 180, minimum 50 and preferred 100, the results are 100
                // and 180.
                float required = Mathf.Clamp(inner, min, flex > 0f ? size : pref);
                float start = StartOffset(axis, required);
                if (control) SetChildAlongAxis(c, axis, start, required);
                else
                {
                    float own = axis == 0 ? c.sizeDelta.X : c.sizeDelta.Y;
                    // An uncontrolled child keeps its size and is only shifted within its slot
                    // according to the alignment.
                    SetChildAlongAxis(c, axis, start + (required - own) * align);
                }
            }
            return;
        }

        CalcSize(axis, out float totalMin, out float totalPref, out float totalFlex);
        float pos = axis == 0 ? padding.left : padding.top;
        float flexMultiplier = 0f;
        float surplus = size - totalPref;
        if (surplus > 0f)
        {
            // With no flexible child the spare space goes around the whole row or column, by
            // alignment. Padding is subtracted because totalPref contains it and StartOffset adds
            // it again.
            if (totalFlex == 0f) pos = StartOffset(axis, totalPref - (axis == 0 ? padding.horizontal : padding.vertical));
            else flexMultiplier = surplus / totalFlex;
        }
        float lerp = 0f;
        // When space is short, children shrink from preferred towards minimum by the same
        // fraction. Two children with minimum 40 and preferred 100 in a size of 140 give (140 -
        // 80) / (200 - 80) = 0.5, so 70 each. Below the total minimum the fraction stays 0 and the
        // children overflow. The check above avoids dividing by zero.
        if (totalMin != totalPref) lerp = Mathf.Clamp01((size - totalMin) / (totalPref - totalMin));
        foreach (var c in kids)
        {
            ChildSizes(c, axis, out float min, out float pref, out float flex);
            float childSize = Mathf.LerpUnclamped(min, pref, lerp) + flex * flexMultiplier;
            if (control) SetChildAlongAxis(c, axis, pos, childSize);
            else
            {
                float own = axis == 0 ? c.sizeDelta.X : c.sizeDelta.Y;
                SetChildAlongAxis(c, axis, pos + (childSize - own) * align);
            }
            // Advances by the slot, not by the child's own size, so uncontrolled children still
            // line up with the computed totals.
            pos += childSize + spacing;
        }
    }
}

/// <summary>Children side by side, left to right.</summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => false;
}

/// <summary>Children stacked top to bottom.</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => true;
}

/// <summary>Children in a grid of equal cells.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    /// <summary>
    /// The order matters: SetLayout reads the right side from the value modulo 2 and the bottom
    /// from the value divided by 2.
    /// </summary>
    public enum Corner { UpperLeft, UpperRight, LowerLeft, LowerRight }
    public enum Axis { Horizontal, Vertical }
    public enum Constraint { Flexible, FixedColumnCount, FixedRowCount }

    public Vector2 cellSize { get; set; } = new(100, 100);
    public Vector2 spacing { get; set; }
    public Corner startCorner { get; set; } = Corner.UpperLeft;
    public Axis startAxis { get; set; } = Axis.Horizontal;
    public Constraint constraint { get; set; } = Constraint.Flexible;
    /// <summary>
    /// Read only under the two fixed constraints, where values below 1 count as 1.
    /// </summary>
    public int constraintCount { get; set; } = 2;

    internal override void CalcSize(int axis, out float min, out float preferred, out float flexible)
    {
        int n = LayoutChildren().Count;
        int count = Math.Max(1, constraintCount);
        flexible = 0f;
        if (axis == 0)
        {
            int minCols, prefCols;
            // The small subtraction keeps float error from adding a column when the division comes
            // out even; 11 children in 5 rows still give 3 columns.
            if (constraint == Constraint.FixedColumnCount) minCols = prefCols = count;
            else if (constraint == Constraint.FixedRowCount) minCols = prefCols = (int)MathF.Ceiling(n / (float)count - 0.001f);
            else { minCols = 1; prefCols = (int)MathF.Ceiling(MathF.Sqrt(n)); }
            min = padding.horizontal + (cellSize.X + spacing.X) * minCols - spacing.X;
            preferred = padding.horizontal + (cellSize.X + spacing.X) * prefCols - spacing.X;
        }
        else
        {
            int rows;
            if (constraint == Constraint.FixedColumnCount) rows = (int)MathF.Ceiling(n / (float)count - 0.001f);
            else if (constraint == Constraint.FixedRowCount) rows = count;
            else
            {
                float width = rectTransform.rect.width;
                // One gap is added to the width because n columns have n - 1 gaps. Width 320 with
                // cells of 100 and spacing 10 gives 330 / 110 = 3 columns, so 7 children need 3
                // rows. This relies on the width already being final.
                int cols = Math.Max(1, (int)MathF.Floor((width - padding.horizontal + spacing.X + 0.001f) / (cellSize.X + spacing.X)));
                rows = (int)MathF.Ceiling(n / (float)cols);
            }
            min = preferred = padding.vertical + (cellSize.Y + spacing.Y) * rows - spacing.Y;
        }
    }

    internal override void SetLayout(int axis)
    {
        var kids = LayoutChildren();
        if (axis == 0)
        {
            // Widths first so children's own layouts see their final width; positions come with the vertical pass.
            foreach (var c in kids) { var sd = c.sizeDelta; sd.X = cellSize.X; c.sizeDelta = sd; }
            return;
        }
        int n = kids.Count;
        // The clamps below need at least one child, because Math.Clamp throws when its upper bound
        // is under its lower one.
        if (n == 0) return;
        float width = rectTransform.rect.width, height = rectTransform.rect.height;
        int cellsX, cellsY;
        if (constraint == Constraint.FixedColumnCount)
        {
            cellsX = Math.Max(1, constraintCount);
            cellsY = Math.Max(1, (int)MathF.Ceiling(n / (float)cellsX - 0.001f));
        }
        else if (constraint == Constraint.FixedRowCount)
        {
            cellsY = Math.Max(1, constraintCount);
            cellsX = Math.Max(1, (int)MathF.Ceiling(n / (float)cellsY - 0.001f));
        }
        else
        {
            // A cell step of zero or less would make the division meaningless, so the count
            // becomes unlimited and is cut down to the number of children below.
            cellsX = cellSize.X + spacing.X <= 0 ? int.MaxValue : Math.Max(1, (int)MathF.Floor((width - padding.horizontal + spacing.X + 0.001f) / (cellSize.X + spacing.X)));
            cellsY = cellSize.Y + spacing.Y <= 0 ? int.MaxValue : Math.Max(1, (int)MathF.Floor((height - padding.vertical + spacing.Y + 0.001f) / (cellSize.Y + spacing.Y)));
        }
        int cornerX = (int)startCorner % 2, cornerY = (int)startCorner / 2;
        int perMain, actualX, actualY;
        if (startAxis == Axis.Horizontal)
        {
            // perMain is the number of cells before wrapping, while actualX and actualY are the
            // cells really occupied. With room for 5 columns and 3 children the block is 3 by 1,
            // and that block is what gets aligned.
            perMain = cellsX;
            actualX = Math.Clamp(cellsX, 1, n);
            actualY = Math.Clamp(cellsY, 1, (int)MathF.Ceiling(n / (float)perMain));
        }
        else
        {
            perMain = cellsY;
            actualY = Math.Clamp(cellsY, 1, n);
            actualX = Math.Clamp(cellsX, 1, (int)MathF.Ceiling(n / (float)perMain));
        }
        float reqX = actualX * cellSize.X + (actualX - 1) * spacing.X;
        float reqY = actualY * cellSize.Y + (actualY - 1) * spacing.Y;
        float sx = StartOffset(0, reqX), sy = StartOffset(1, reqY);
        for (int i = 0; i < n; i++)
        {
            int px, py;
            if (startAxis == Axis.Horizontal) { px = i % perMain; py = i / perMain; }
            else { px = i / perMain; py = i % perMain; }
            // Mirrors the index inside the occupied block, so with 3 columns the first child goes
            // to column 2.
            if (cornerX == 1) px = actualX - 1 - px;
            if (cornerY == 1) py = actualY - 1 - py;
            SetChildAlongAxis(kids[i], 0, sx + (cellSize.X + spacing.X) * px, cellSize.X);
            SetChildAlongAxis(kids[i], 1, sy + (cellSize.Y + spacing.Y) * py, cellSize.Y);
        }
    }
}

/// <summary>
/// Applies layout groups and content size fitters: widths top-down first, then heights (text
/// heights depend on the widths). The UI runs it for every canvas before hit-testing and before
/// drawing; code that needs sizes right after building a tree calls it directly.
/// </summary>
public static class LayoutRebuilder
{
    /// <summary>Lays out <paramref name="rect"/>'s tree now, starting from the highest enclosing layout controller.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform rect)
    {
        if (!rect.IsAlive()) return;
        // Climbs while the direct parent is a controller, because a change in this rectangle can
        // alter sizes above it. The climb ends at the first parent without an enabled group or
        // fitter, even if another controller sits higher up.
        var start = rect;
        while (start.parent is RectTransform p && p.IsAlive() && IsController(p)) start = p;
        RebuildTree(start);
    }

    /// <summary>Kept for callers that mark a layout changed; layouts are rebuilt every frame.</summary>
    public static void MarkLayoutForRebuild(RectTransform rect) { }

    private static bool IsController(RectTransform rt)
    {
        var g = rt.gameObject.GetComponent<LayoutGroup>();
        var f = rt.gameObject.GetComponent<ContentSizeFitter>();
        return (g != null && g.enabled) || (f != null && f.enabled);
    }

    internal static void RebuildTree(RectTransform root)
    {
        if (!root.IsAlive()) return;
        SetAxis(root, 0);
        SetAxis(root, 1);
    }

    /// <summary>
    /// Handles one axis for a whole subtree, parents first; an inactive object ends the walk for
    /// everything below it.
    /// </summary>
    private static void SetAxis(RectTransform rt, int axis)
    {
        var go = rt.gameObject;
        if (go == null || !go.ActiveSelf || rt.destroyed) return;
        var fitter = go.GetComponent<ContentSizeFitter>();
        if (fitter != null && fitter.enabled)
        {
            var mode = axis == 0 ? fitter.horizontalFit : fitter.verticalFit;
            if (mode != FitMode.Unconstrained)
            {
                float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
                // This must come before the group's layout, which reads the rectangle's size to
                // place children. It also runs after the parent's group has sized this object, so
                // the fitter has the last word on its size.
                rt.SetSizeWithCurrentAnchors(axis, size);
            }
        }
        var group = go.GetComponent<LayoutGroup>();
        if (group != null && group.enabled)
        {
            try { group.SetLayout(axis); }
            catch (Exception e) { Log.Error("[UI] layout of " + go.name + " failed: " + e.Message); }
        }
        var kids = rt.children;
        for (int i = 0; i < kids.Count; i++)
            if (kids[i] is RectTransform c) SetAxis(c, axis);
    }
}
