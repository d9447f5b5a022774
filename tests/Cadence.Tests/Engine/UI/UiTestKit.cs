using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.Hosting;
using Cadence.Engine.UI;

namespace Cadence.Tests.Engine.UI;

/// <summary>A headless world with a window size, and helpers to place UI and tap canvas points.</summary>
internal sealed class UiTestKit
{
    public readonly HeadlessRunner Run;

    public UiTestKit(int width = 540, int height = 960)
    {
        Run = new HeadlessRunner();
        Run.Source.WindowSize = new Vector2(width, height);
        Run.World.Input.ScreenSize = new Vector2(width, height);
    }

    public static RectTransform At(RectTransform rt, float x, float y, float w, float h)
    {
        // Bottom-left corner at (x, y) of the parent, in canvas units.
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        rt.pivot = Vector2.Zero;
        rt.anchoredPosition = new Vector2(x, y);
        rt.sizeDelta = new Vector2(w, h);
        return rt;
    }

    public static Image Box(Transform parent, string name, float x, float y, float w, float h)
    {
        var img = UiFactory.Image(parent, name, Color.white);
        At(img.rectTransform, x, y, w, h);
        return img;
    }

    /// <summary>The window pixel (origin top left, y down, as the backend reports it) of a canvas point.</summary>
    public Vector2 PixelOf(Canvas c, Vector2 canvasPoint)
    {
        c.UpdateMetrics(Run.Source.WindowSize);
        Vector2 up = c.CanvasToScreen(canvasPoint);
        return new Vector2(up.X, Run.Source.WindowSize.Y - up.Y);
    }

    public void Tap(Canvas c, Vector2 canvasPoint) => Run.Tap(PixelOf(c, canvasPoint));

    /// <summary>Presses at one canvas point, moves in <paramref name="steps"/> frames to another and releases there.</summary>
    public void Drag(Canvas c, Vector2 from, Vector2 to, int steps = 10)
    {
        Run.Source.Pointer = PixelOf(c, from);
        Run.Source.PointerHeld = true;
        Run.Step();
        for (int i = 1; i <= steps; i++)
        {
            Run.Source.Pointer = PixelOf(c, Vector2.Lerp(from, to, i / (float)steps));
            Run.Step();
        }
        Run.Source.PointerHeld = false;
        Run.Step();
    }
}
