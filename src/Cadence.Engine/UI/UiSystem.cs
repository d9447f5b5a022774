using System.Numerics;
using Cadence.Engine.Rendering;

namespace Cadence.Engine.UI;

/// <summary>
/// Keeps the world's canvases and hooks the UI into the frame: pointer routing runs early in
/// each frame, drawing runs when the backend asks the overlay provider. Rebinds itself when the
/// world is reset, so tests that start a fresh world get a fresh UI.
/// </summary>
public static class UiSystem
{
    private static World boundWorld;
    private static readonly List<Canvas> canvases = new();
    private static int nextIndex;

    internal static void EnsureBound()
    {
        var w = World.Current;
        if (boundWorld == w) return;
        boundWorld = w;
        canvases.Clear();
        UiInput.Reset();
        w.AddTicker(FramePhase.EarlyUpdate, UiInput.Tick);
        Overlay2D.Provider = UiRenderer.Build;
    }

    internal static void Register(Canvas c)
    {
        EnsureBound();
        c.registrationIndex = nextIndex++;
        canvases.Add(c);
    }

    internal static void Unregister(Canvas c) => canvases.Remove(c);

    /// <summary>Enabled root canvases, bottom first (sorting order, then creation order).</summary>
    public static List<Canvas> SortedCanvases() => SortedCanvases(new List<Canvas>());

    /// <summary>The same, into a list the caller keeps from frame to frame (the per-frame passes).</summary>
    public static List<Canvas> SortedCanvases(List<Canvas> into)
    {
        EnsureBound();
        into.Clear();
        foreach (var c in canvases)
            if (c.IsAlive() && c.isActiveAndEnabled && c.isRootCanvas) into.Add(c);
        into.Sort(static (a, b) => a.sortingOrder != b.sortingOrder ? a.sortingOrder.CompareTo(b.sortingOrder) : a.registrationIndex.CompareTo(b.registrationIndex));
        return into;
    }

    private static readonly List<Canvas> refreshList = new();

    /// <summary>Fits every canvas to the window and lays out its tree.</summary>
    public static void Refresh(Vector2 window)
    {
        foreach (var c in SortedCanvases(refreshList))
        {
            c.UpdateMetrics(window);
            LayoutRebuilder.RebuildTree(c.rectTransform);
        }
        refreshList.Clear();
    }
}
