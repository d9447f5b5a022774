using System.Numerics;

namespace Cadence.Engine.UI;

/// <summary>One pointer gesture as the UI handlers see it; positions in canvas units.</summary>
public sealed class PointerEventData
{
    /// <summary>Current pointer position in canvas units of the canvas that was hit.</summary>
    public Vector2 position;
    /// <summary>Current pointer position in window pixels, y up.</summary>
    public Vector2 screenPosition;
    /// <summary>Movement since the last event, canvas units.</summary>
    public Vector2 delta;
    public Vector2 pressPosition;
    public float scrollDelta;
    /// <summary>The object under the pointer when the gesture started (or for scroll events, now).</summary>
    public GameObject pointerCurrentRaycast;
    /// <summary>The object that received pointer down.</summary>
    public GameObject pointerPress;
    /// <summary>The object that receives the drag events.</summary>
    public GameObject pointerDrag;
    public bool dragging;
    /// <summary>Cleared once a drag starts elsewhere, so the release cannot click.</summary>
    public bool eligibleForClick;
    public Canvas canvas;
    /// <summary>A handler may set this to stop the event climbing further (drag handlers use it to pass drags up).</summary>
    public bool used;
    public void Use() => used = true;
}

public interface IEventSystemHandler { }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData e); }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData e); }
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData e); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData e); }
public interface ISelectHandler : IEventSystemHandler { void OnSelect(); }
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(); }

/// <summary>A list of listeners invoked in the order they were added; a failing listener is logged and the rest still run.</summary>
public sealed class UiEvent
{
    private readonly List<Action> listeners = new();
    public void AddListener(Action a) { if (a != null) listeners.Add(a); }
    public void RemoveListener(Action a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();
    public int ListenerCount => listeners.Count;

    public void Invoke()
    {
        foreach (var l in listeners.ToArray())
        {
            try { l(); }
            catch (Exception e) { Log.Error("[UI] listener failed: " + e); }
        }
    }
}

/// <summary>A list of listeners taking one value; see <see cref="UiEvent"/>.</summary>
public sealed class UiEvent<T>
{
    private readonly List<Action<T>> listeners = new();
    public void AddListener(Action<T> a) { if (a != null) listeners.Add(a); }
    public void RemoveListener(Action<T> a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();
    public int ListenerCount => listeners.Count;

    public void Invoke(T value)
    {
        foreach (var l in listeners.ToArray())
        {
            try { l(value); }
            catch (Exception e) { Log.Error("[UI] listener failed: " + e); }
        }
    }
}

/// <summary>Finds handlers: the first live, enabled component implementing <typeparamref name="T"/> on the object or up its parents.</summary>
public static class UiHandlers
{
    public static T Find<T>(GameObject go, out GameObject owner) where T : class
    {
        for (var t = go?.transform; t != null; t = t.parent)
        {
            foreach (var c in t.gameObject.components)
            {
                if (c.destroyed || c is not T h) continue;
                if (c is Behaviour b && !b.isActiveAndEnabled) continue;
                owner = t.gameObject;
                return h;
            }
        }
        owner = null;
        return null;
    }

    public static GameObject FindOwner<T>(GameObject go) where T : class
    {
        Find<T>(go, out var owner);
        return owner;
    }
}
