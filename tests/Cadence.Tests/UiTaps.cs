using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.Hosting;
using Cadence.Engine.UI;

namespace Cadence.Tests;

/// <summary>Taps on UI objects the way a player would: at the window pixel of the object's centre.</summary>
internal static class UiTaps
{
    public static void TapOn(this HeadlessRunner run, Component c)
    {
        var rt = (RectTransform)c.transform;
        var canvas = Canvas.Of(rt.gameObject);
        var r = rt.rect;
        Vector2 centre = UiGeometry.ToCanvas(rt, new Vector2((r.xMin + r.xMax) / 2f, (r.yMin + r.yMax) / 2f));
        canvas.UpdateMetrics(run.Source.WindowSize);
        Vector2 up = canvas.CanvasToScreen(centre);
        run.Tap(new Vector2(up.X, run.Source.WindowSize.Y - up.Y));
    }
}
