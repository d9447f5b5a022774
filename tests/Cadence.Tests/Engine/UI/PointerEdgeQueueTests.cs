/*
 * Checks that the input code hands queued pointer edges to the game in order. Between puts several
 * edges into the input of one frame, as if they had arrived together, and the tests then step
 * several frames to see them come out. The first test counts button clicks, and the others read
 * the raw pointer flags and position on the world's Input. Once the queue is empty, the live
 * pointer state of the source applies.
 */
using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.UI;
using Xunit;

namespace Cadence.Tests.Engine.UI;

/// <summary>Presses a backend saw between two frames reach the game one edge per frame, none lost.</summary>
public class PointerEdgeQueueTests
{
    private static void Between(UiTestKit kit, params PointerEdge[] edges) =>
        kit.Run.Source.Enqueue(f => { foreach (var e in edges) f.PointerEdges.Enqueue(e); });

    /// <summary>
    /// A click is two edges, so n clicks need 2n frames; the loop runs two more, in which a click
    /// counted twice would show up.
    /// </summary>
    [Theory]
    [InlineData(1)]   // a press shorter than a frame
    [InlineData(2)]   // a double click within one frame
    [InlineData(5)]
    public void Every_click_queued_between_frames_clicks_once(int clicksInOneFrame)
    {
        var kit = new UiTestKit();
        var c = UiFactory.Canvas("UI");
        int clicks = 0;
        var b = UiFactory.Button(c.transform, "Add", "Add", new Vector2(200, 100), Color.white, () => clicks++);
        UiTestKit.At(b.rectTransform, 100, 100, 200, 100);
        kit.Run.Step();

        var at = kit.PixelOf(c, new Vector2(150, 150));
        var edges = new List<PointerEdge>();
        for (int i = 0; i < clicksInOneFrame; i++) { edges.Add(new PointerEdge(true, at)); edges.Add(new PointerEdge(false, at)); }
        Between(kit, edges.ToArray());
        for (int i = 0; i < 2 * clicksInOneFrame + 2; i++) kit.Run.Step();
        Assert.Equal(clicksInOneFrame, clicks);
    }

    /// <summary>
    /// Source positions count y down from the top of the window and Input counts it up, so 900 in a
    /// window 960 high becomes 60, 800 becomes 160 and 500 becomes 460. PointerHeld is set because
    /// the last queued edge is a press with no release after it.
    /// </summary>
    [Fact]
    public void Each_edge_takes_its_own_frame_at_its_own_place()
    {
        var kit = new UiTestKit();
        var input = kit.Run.World.Input;
        kit.Run.Source.Pointer = new Vector2(500, 500);   // where the pointer is by the time the frame starts
        Between(kit, new PointerEdge(true, new Vector2(10, 900)), new PointerEdge(false, new Vector2(10, 900)),
            new PointerEdge(true, new Vector2(30, 800)));
        kit.Run.Source.PointerHeld = true;

        var seen = new List<(bool down, bool up, Vector2 at)>();
        for (int i = 0; i < 4; i++)
        {
            kit.Run.Step();
            seen.Add((input.RawPointerDown, input.RawPointerUp, input.PointerPosition));
        }
        Assert.Equal((true, false, new Vector2(10, 60)), seen[0]);
        Assert.Equal((false, true, new Vector2(10, 60)), seen[1]);
        Assert.Equal((true, false, new Vector2(30, 160)), seen[2]);
        Assert.Equal((false, false, new Vector2(500, 460)), seen[3]);   // then the live state: still held, no edge
        Assert.True(input.RawPointerHeld);
    }

    /// <summary>
    /// A release while the pointer is already up must raise no flag.
    /// </summary>
    [Fact]
    public void An_edge_that_changes_nothing_is_passed_over()
    {
        var kit = new UiTestKit();
        var input = kit.Run.World.Input;
        Between(kit, new PointerEdge(false, new Vector2(5, 5)));
        kit.Run.Step();
        Assert.False(input.RawPointerDown || input.RawPointerUp || input.RawPointerHeld);
    }
}
