using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.UI;

namespace Cadence.Game.Menus.Tabbed;

/// <summary>
/// The canvas size every sliding panel measures its slides by. It is read from the panel's
/// canvas and read again whenever the window has changed size since, so that a panel never
/// starts or ends a slide at the old edge (a half-visible panel) after a resize.
/// </summary>
public static class TabCanvas
{
    private static Vector2 size;
    private static Vector2 readAtWindow;
    private static bool known;

    public static float width => size.X;
    public static float height => size.Y;
    public static Vector2 Size => size;

    /// <summary>Whether a size has been read at all.</summary>
    public static bool IsKnown => known;

    /// <summary>Reads the size of <paramref name="from"/>'s canvas when none is known yet or the window changed size.</summary>
    public static void Refresh(Component from)
    {
        var window = World.Current.Input.ScreenSize;
        if (known && window == readAtWindow) return;
        var canvas = Canvas.Of(from);
        if (canvas == null) return;
        canvas.UpdateMetrics(window);
        size = canvas.canvasSize;
        readAtWindow = window;
        known = true;
    }
}
