using System.Numerics;
using Cadence.Engine.Rendering;

namespace Cadence.Engine.UI;

/// <summary>
/// Fills the frame's draw list from the canvases: bottom canvas first, each tree in hierarchy
/// order (parents under children, earlier siblings under later ones), with CanvasGroup alphas
/// and mask clips applied. Coordinates are canvas units placed in the window: one draw unit is
/// the window pixel size of the default reference resolution fitted to the window.
/// </summary>
public static class UiRenderer
{
    private static readonly DrawList2D list = new();
    private static readonly UiDrawContext ctx = new();
    private static readonly List<Canvas> drawCanvases = new();

    /// <summary>Window pixels per draw-list unit for a window of <paramref name="window"/> pixels.</summary>
    public static float DrawScale(Vector2 window)
    {
        var r = Canvas.DefaultReferenceResolution;
        float s = MathF.Min(window.X / r.X, window.Y / r.Y);
        return s > 0f ? s : 1f;
    }

    /// <summary>The overlay provider: lays out and draws every canvas for a window of <paramref name="window"/> pixels.</summary>
    public static DrawList2D Build(Vector2 window)
    {
        list.Clear();
        try
        {
            if (window.X <= 0 || window.Y <= 0) window = World.Current.Input.ScreenSize;
            float ds = DrawScale(window);
            list.CanvasSize = window / ds;
            UiSystem.Refresh(window);
            ctx.list = list;
            foreach (var c in UiSystem.SortedCanvases(drawCanvases))
            {
                ctx.scale = c.scaleFactor / ds;
                ctx.offset = c.pixelOffset / ds;
                ctx.alpha = 1f;
                ctx.clip = null;
                Walk(c.transform, 1f, null);
            }
        }
        catch (Exception e)
        {
            Log.Error("[UI] drawing failed: " + e);
        }
        return list;
    }

    private static void Walk(Transform t, float alpha, Rect? clip)
    {
        var go = t.gameObject;
        if (go == null || !go.ActiveSelf || t.destroyed) return;
        var group = go.GetComponent<CanvasGroup>();
        if (group != null && group.enabled) alpha = (group.ignoreParentGroups ? 1f : alpha) * group.alpha;
        if (alpha <= 0f) return;

        var mask = go.GetComponent<Mask>();
        bool maskOn = mask != null && mask.enabled;
        foreach (var c in go.components)
        {
            if (c is not Graphic g || g.destroyed || !g.enabled) continue;
            if (maskOn && !mask.showMaskGraphic) continue;
            ctx.alpha = alpha;
            ctx.clip = clip;
            try { g.Populate(ctx); }
            catch (Exception e) { Log.Error("[UI] " + go.name + " could not be drawn: " + e.Message); }
        }

        var rectMask = go.GetComponent<RectMask2D>();
        if ((maskOn || (rectMask != null && rectMask.enabled)) && t is RectTransform rt)
        {
            Rect own = rt.WorldRect;
            clip = clip is Rect outer ? UiGeometry.Intersect(outer, own) : own;
        }
        var kids = t.children;
        for (int i = 0; i < kids.Count; i++) Walk(kids[i], alpha, clip);
    }
}
