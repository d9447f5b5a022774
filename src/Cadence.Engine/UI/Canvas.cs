using System.Numerics;

namespace Cadence.Engine.UI;

public enum CanvasScaleMode
{
    /// <summary>The reference resolution is scaled uniformly to fit inside the window and centred; bars fill the rest.</summary>
    Letterbox,
    /// <summary>Scaled to fit like <see cref="Letterbox"/>, but the canvas grows along the window's longer side so it covers the window.</summary>
    Expand,
    /// <summary>The scale is blended between matching the width (0) and the height (1) by <see cref="Canvas.matchWidthOrHeight"/>.</summary>
    MatchWidthOrHeight,
}

/// <summary>
/// The root of a UI tree: a fixed portrait reference resolution scaled uniformly into the window,
/// with the origin at the bottom left and y up. Several canvases stack by <see cref="sortingOrder"/>
/// (play HUD under popups under the scene fader), and each maps window pixels to its own units.
/// </summary>
public sealed class Canvas : Behaviour
{
    public static readonly Vector2 DefaultReferenceResolution = new(720, 1280);

    private int _sortingOrder;
    internal int registrationIndex;

    public Vector2 referenceResolution { get; set; } = DefaultReferenceResolution;
    public CanvasScaleMode scaleMode { get; set; } = CanvasScaleMode.Letterbox;
    public float matchWidthOrHeight { get; set; }

    /// <summary>Higher orders draw on top and are hit first.</summary>
    public int sortingOrder { get => _sortingOrder; set => _sortingOrder = value; }

    /// <summary>Window pixels per canvas unit.</summary>
    public float scaleFactor { get; private set; } = 1f;
    /// <summary>Size of the canvas in canvas units.</summary>
    public Vector2 canvasSize { get; private set; } = DefaultReferenceResolution;
    /// <summary>Window pixel (y up) where the canvas origin sits.</summary>
    public Vector2 pixelOffset { get; private set; }

    /// <summary>A root canvas is not inside another canvas; nested canvases draw with their parent.</summary>
    public bool isRootCanvas
    {
        get
        {
            for (var t = transform?.parent; t != null; t = t.parent)
                if (t.gameObject.GetComponent<Canvas>() != null) return false;
            return true;
        }
    }

    internal override void OnAttachedToWorld()
    {
        base.OnAttachedToWorld();
        UiSystem.Register(this);
        UpdateMetrics(World.Current.Input.ScreenSize);
    }

    internal override void OnDetachedFromWorld()
    {
        base.OnDetachedFromWorld();
        UiSystem.Unregister(this);
    }

    /// <summary>Recomputes scale and size for a window of <paramref name="window"/> pixels and fits the root rectangle to it.</summary>
    public void UpdateMetrics(Vector2 window)
    {
        if (window.X <= 0 || window.Y <= 0) window = new Vector2(1, 1);
        Vector2 reference = new(MathF.Max(1f, referenceResolution.X), MathF.Max(1f, referenceResolution.Y));
        float sw = window.X / reference.X, sh = window.Y / reference.Y;
        switch (scaleMode)
        {
            case CanvasScaleMode.Expand:
                scaleFactor = MathF.Min(sw, sh);
                canvasSize = window / scaleFactor;
                pixelOffset = Vector2.Zero;
                break;
            case CanvasScaleMode.MatchWidthOrHeight:
                float m = Mathf.Clamp01(matchWidthOrHeight);
                scaleFactor = MathF.Exp(MathF.Log(sw) * (1 - m) + MathF.Log(sh) * m);
                canvasSize = window / scaleFactor;
                pixelOffset = Vector2.Zero;
                break;
            default:
                scaleFactor = MathF.Min(sw, sh);
                canvasSize = reference;
                pixelOffset = (window - reference * scaleFactor) / 2f;
                break;
        }
        if (transform is RectTransform rt && transform.parent == null)
        {
            rt.anchorMin = Vector2.Zero;
            rt.anchorMax = Vector2.Zero;
            rt.pivot = Vector2.Zero;
            rt.anchoredPosition3D = Vector3.Zero;
            rt.sizeDelta = canvasSize;
            rt.localScale = Vector3.One;
            rt.localRotation = Quaternion.Identity;
        }
    }

    /// <summary>Window pixels (y up, as <c>Input.mousePosition</c>) to canvas units.</summary>
    public Vector2 ScreenToCanvas(Vector2 pixels) => (pixels - pixelOffset) / scaleFactor;

    /// <summary>Canvas units to window pixels (y up).</summary>
    public Vector2 CanvasToScreen(Vector2 units) => units * scaleFactor + pixelOffset;

    /// <summary>The canvas of a UI object: the nearest root canvas above it.</summary>
    public static Canvas Of(Component c) => c == null ? null : Of(c.gameObject);

    public static Canvas Of(GameObject go)
    {
        Canvas found = null;
        for (var t = go?.transform; t != null; t = t.parent)
        {
            var cv = t.gameObject.GetComponent<Canvas>();
            if (cv != null) found = cv;
        }
        return found;
    }
}
