using System.Numerics;
using Cadence.Engine;

namespace Cadence.Game.Core;

/// <summary>Whether a UI rectangle's corners lie on the screen.</summary>
public static class RendererExtensions
{
    private static readonly Vector3[] corners = new Vector3[4];

    /// <summary>Corners read directly as screen pixels that lie in [0, width) × [0, height).</summary>
    public static int CountCornersVisibleOnScreen(this RectTransform rectTransform) => CountCorners(rectTransform, null);

    /// <summary>The same after converting each world corner to screen pixels with <paramref name="worldToScreen"/> (a camera's projection).</summary>
    public static int CountCornersVisibleFrom(this RectTransform rectTransform, Func<Vector3, Vector3> worldToScreen) =>
        CountCorners(rectTransform, worldToScreen);

    public static bool IsFullyVisibleOnScreen(this RectTransform rectTransform) => CountCornersVisibleOnScreen(rectTransform) == 4;
    public static bool IsVisibleOnScreen(this RectTransform rectTransform) => CountCornersVisibleOnScreen(rectTransform) > 0;
    public static bool IsFullyVisibleFrom(this RectTransform rectTransform, Func<Vector3, Vector3> worldToScreen) => CountCornersVisibleFrom(rectTransform, worldToScreen) == 4;
    public static bool IsVisibleFrom(this RectTransform rectTransform, Func<Vector3, Vector3> worldToScreen) => CountCornersVisibleFrom(rectTransform, worldToScreen) > 0;

    private static int CountCorners(RectTransform rt, Func<Vector3, Vector3> convert)
    {
        if (rt == null) return 0;
        rt.GetWorldCorners(corners);
        int n = 0;
        float w = Screen.width, h = Screen.height;
        foreach (var c in corners)
        {
            var p = convert != null ? convert(c) : c;
            if (p.X >= 0 && p.X < w && p.Y >= 0 && p.Y < h) n++;
        }
        return n;
    }
}
