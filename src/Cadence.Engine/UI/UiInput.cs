using System.Numerics;

namespace Cadence.Engine.UI;

/// <summary>
/// Routes the pointer to the UI once per frame, before any Update: finds the topmost graphic
/// under the pointer across all canvases, sends down / up / click / drag / scroll to the first
/// handler up the parent chain, and turns a press that moves past <see cref="dragThreshold"/>
/// into a drag of the nearest drag handler (a scroll view) so the button under the finger does
/// not click. Nothing new starts while input is blocked, and a blocked release does not click.
/// </summary>
public static class UiInput
{
    private static PointerEventData press;
    private static GameObject selected;

    /// <summary>Distance in canvas units a press must move before it becomes a drag.</summary>
    public static float dragThreshold { get; set; } = 10f;

    /// <summary>The control that has focus (an input field being edited), or null.</summary>
    public static GameObject currentSelected => selected.IsAlive() ? selected : null;

    /// <summary>The gesture in progress, or null.</summary>
    public static PointerEventData currentPress => press;

    internal static void Reset()
    {
        press = null;
        selected = null;
    }

    /// <summary>True when the pointer is over a UI graphic that catches it, or a press that began on the UI is still held.</summary>
    public static bool IsPointerOverUi()
    {
        UiSystem.EnsureBound();
        if (press != null && press.pointerCurrentRaycast.IsAlive()) return true;
        return Raycast(World.Current.Input.PointerPosition, out _, out _) != null;
    }

    /// <summary>True when window pixel <paramref name="pixels"/> (y up) is over a UI graphic that catches the pointer.</summary>
    public static bool IsPointerOverUi(Vector2 pixels) => Raycast(pixels, out _, out _) != null;

    private static readonly List<Canvas> raycastList = new();

    /// <summary>The topmost graphic object under a window pixel (y up), the canvas it is on and the point in that canvas's units.</summary>
    public static GameObject Raycast(Vector2 pixels, out Canvas canvas, out Vector2 canvasPoint)
    {
        var canvases = UiSystem.SortedCanvases(raycastList);
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            var c = canvases[i];
            Vector2 p = c.ScreenToCanvas(pixels);
            var hit = HitTree(c.transform, p, true);
            if (hit != null) { canvas = c; canvasPoint = p; return hit; }
        }
        canvas = null;
        canvasPoint = Vector2.Zero;
        return null;
    }

    private static GameObject HitTree(Transform t, Vector2 p, bool raycastsAllowed)
    {
        var go = t.gameObject;
        if (go == null || t.destroyed || !go.ActiveSelf) return null;
        var group = go.GetComponent<CanvasGroup>();
        if (group != null && group.enabled)
        {
            if (group.ignoreParentGroups) raycastsAllowed = true;
            if (!group.blocksRaycasts) raycastsAllowed = false;
        }
        var rt = t as RectTransform;
        var mask = go.GetComponent<Mask>();
        var rectMask = go.GetComponent<RectMask2D>();
        if (rt != null && ((mask != null && mask.enabled) || (rectMask != null && rectMask.enabled)) && !UiGeometry.Contains(rt, p))
            return null;

        var kids = t.children;
        for (int i = kids.Count - 1; i >= 0; i--)
        {
            var hit = HitTree(kids[i], p, raycastsAllowed);
            if (hit != null) return hit;
        }
        if (!raycastsAllowed) return null;
        foreach (var c in go.components)
            if (c is Graphic g && !g.destroyed && g.enabled && g.raycastTarget && g.Raycast(p)) return go;
        return null;
    }

    /// <summary>The frame's pointer routing (an EarlyUpdate ticker).</summary>
    public static void Tick()
    {
        var input = World.Current.Input;
        UiSystem.Refresh(input.ScreenSize);
        Vector2 pixels = input.PointerPosition;

        if (press != null && (input.RawPointerUp || !input.RawPointerHeld)) Release(pixels, input.Blocked);
        else if (press != null) Move(pixels);

        if (press == null && input.RawPointerDown && !input.Blocked) Press(pixels);

        if (input.Scroll != 0f && !input.Blocked) Scroll(pixels, input.Scroll);
    }

    private static void Press(Vector2 pixels)
    {
        var hit = Raycast(pixels, out var canvas, out var p);
        var e = new PointerEventData
        {
            position = p,
            pressPosition = p,
            screenPosition = pixels,
            pointerCurrentRaycast = hit,
            eligibleForClick = true,
            canvas = canvas,
        };

        var focus = UiHandlers.FindOwner<ISelectHandler>(hit);
        if (selected.IsAlive() && selected != focus) Deselect();

        if (hit != null)
        {
            press = e;
            var down = UiHandlers.Find<IPointerDownHandler>(hit, out var downOwner);
            e.pointerPress = downOwner ?? UiHandlers.FindOwner<IPointerClickHandler>(hit);
            Safe(() => down?.OnPointerDown(e));
            var potential = UiHandlers.Find<IDragHandler>(hit, out var dragOwner);
            e.pointerDrag = dragOwner;
            if (dragOwner != null) Safe(() => UiHandlers.Find<IInitializePotentialDragHandler>(dragOwner, out _)?.OnInitializePotentialDrag(e));
        }

        if (focus != null && focus != selected)
        {
            selected = focus;
            Safe(() => UiHandlers.Find<ISelectHandler>(focus, out _)?.OnSelect());
        }
    }

    private static void Move(Vector2 pixels)
    {
        var e = press;
        Vector2 p = e.canvas.IsAlive() ? e.canvas.ScreenToCanvas(pixels) : e.position;
        e.delta = p - e.position;
        e.position = p;
        e.screenPosition = pixels;
        if (!e.pointerDrag.IsAlive()) { e.pointerDrag = null; return; }

        if (!e.dragging && Vector2.Distance(p, e.pressPosition) >= dragThreshold)
        {
            e.dragging = true;
            Safe(() => UiHandlers.Find<IBeginDragHandler>(e.pointerDrag, out _)?.OnBeginDrag(e));
            if (e.pointerPress != null && e.pointerPress != e.pointerDrag)
            {
                // The drag belongs to the scroll view now: the pressed button lets go without a click.
                var pressed = e.pointerPress;
                Safe(() => UiHandlers.Find<IPointerUpHandler>(pressed, out _)?.OnPointerUp(e));
                e.eligibleForClick = false;
                e.pointerPress = null;
            }
        }
        if (e.dragging && e.delta != Vector2.Zero)
            Safe(() => UiHandlers.Find<IDragHandler>(e.pointerDrag, out _)?.OnDrag(e));
    }

    private static void Release(Vector2 pixels, bool blocked)
    {
        var e = press;
        press = null;
        Vector2 p = e.canvas.IsAlive() ? e.canvas.ScreenToCanvas(pixels) : e.position;
        e.delta = p - e.position;
        e.position = p;
        e.screenPosition = pixels;

        if (e.pointerPress.IsAlive())
        {
            Safe(() => UiHandlers.Find<IPointerUpHandler>(e.pointerPress, out _)?.OnPointerUp(e));
            var hit = Raycast(pixels, out _, out _);
            var clickOwner = UiHandlers.FindOwner<IPointerClickHandler>(hit);
            var pressClick = UiHandlers.Find<IPointerClickHandler>(e.pointerPress, out var pressClickOwner);
            if (e.eligibleForClick && !blocked && pressClick != null && clickOwner == pressClickOwner)
                Safe(() => pressClick.OnPointerClick(e));
        }
        if (e.dragging && e.pointerDrag.IsAlive())
            Safe(() => UiHandlers.Find<IEndDragHandler>(e.pointerDrag, out _)?.OnEndDrag(e));
        e.dragging = false;
    }

    private static void Scroll(Vector2 pixels, float amount)
    {
        var hit = Raycast(pixels, out var canvas, out var p);
        if (hit == null) return;
        var e = new PointerEventData { position = p, screenPosition = pixels, scrollDelta = amount, pointerCurrentRaycast = hit, canvas = canvas };
        Safe(() => UiHandlers.Find<IScrollHandler>(hit, out _)?.OnScroll(e));
    }

    /// <summary>Gives focus to <paramref name="go"/> (or clears it with null), telling the old and new owner.</summary>
    public static void SetSelected(GameObject go)
    {
        if (go == selected) return;
        if (selected.IsAlive()) Deselect();
        selected = go;
        if (go != null) Safe(() => UiHandlers.Find<ISelectHandler>(go, out _)?.OnSelect());
    }

    private static void Deselect()
    {
        var old = selected;
        selected = null;
        if (old.IsAlive()) Safe(() => UiHandlers.Find<IDeselectHandler>(old, out _)?.OnDeselect());
    }

    private static void Safe(Action a)
    {
        try { a(); }
        catch (Exception ex) { Log.Error("[UI] event handler failed: " + ex); }
    }
}
