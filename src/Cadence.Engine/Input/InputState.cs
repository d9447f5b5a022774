using System.Numerics;

namespace Cadence.Engine;

public enum Key
{
    None, Escape, Enter, Space, Backspace, Tab, Delete, Left, Right, Up, Down, Home, End,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Num0, Num1, Num2, Num3, Num4, Num5, Num6, Num7, Num8, Num9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12, LeftShift, LeftControl, BackQuote,
}

/// <summary>A press or release of the pointer, where it happened (window pixels, origin top left).</summary>
public readonly record struct PointerEdge(bool Down, Vector2 Pixels);

/// <summary>What a backend saw of the input devices during one frame.</summary>
public sealed class InputFrame
{
    /// <summary>Pointer (mouse or finger) position in window pixels, origin top left, y down.</summary>
    public Vector2 PointerPixels;
    public bool PointerHeld;
    /// <summary>
    /// Presses and releases the backend saw between frames, oldest first. A press shorter than a
    /// frame, or two clicks within one frame, would vanish from the held state alone; the input
    /// takes one edge of this queue per frame, so every press is seen down and up exactly once.
    /// </summary>
    public readonly Queue<PointerEdge> PointerEdges = new();
    public float Scroll;
    public readonly HashSet<Key> KeysHeld = new();
    public readonly List<char> Typed = new();
}

/// <summary>
/// The input of the current frame as the game reads it: pressed, held and released edges of the
/// pointer and keys. A block counter lets overlapping blockers (fades, popups) stack, so one that
/// ends early cannot unblock input another still needs blocked.
/// </summary>
public sealed class InputState
{
    private bool held, prevHeld;
    private readonly HashSet<Key> keys = new(), prevKeys = new();
    private int blockCount;

    /// <summary>The backend writes the devices' state here before each frame.</summary>
    public InputFrame Next { get; } = new();

    /// <summary>Window size in pixels, set by the backend.</summary>
    public Vector2 ScreenSize { get; set; } = new(540, 960);

    /// <summary>Pointer position in window pixels with the origin at the bottom left (y up).</summary>
    public Vector2 PointerPosition { get; private set; }
    public float PressTime { get; private set; }
    public Vector2 PressPosition { get; private set; }
    public float Scroll { get; private set; }
    public string TypedText { get; private set; } = "";

    public bool Blocked => blockCount > 0;
    public int BlockCount => blockCount;

    public void PushBlock() => blockCount++;
    public void PopBlock() { if (blockCount > 0) blockCount--; }
    public void ClearBlocks() => blockCount = 0;

    internal void BeginFrame()
    {
        prevHeld = held;
        Vector2 pixels = Next.PointerPixels;
        // Queued edges come first, one per frame; an edge that does not change the state (a
        // release already seen as a held state) is passed over.
        bool fromQueue = false;
        while (Next.PointerEdges.TryDequeue(out var edge))
        {
            if (edge.Down == prevHeld) continue;
            held = edge.Down;
            pixels = edge.Pixels;
            fromQueue = true;
            break;
        }
        if (!fromQueue) held = Next.PointerHeld;
        PointerPosition = new Vector2(pixels.X, ScreenSize.Y - pixels.Y);
        if (held && !prevHeld) { PressTime = World.Current.Clock.unscaledTime; PressPosition = PointerPosition; }
        prevKeys.Clear();
        foreach (var k in keys) prevKeys.Add(k);
        keys.Clear();
        foreach (var k in Next.KeysHeld) keys.Add(k);
        Scroll = Next.Scroll;
        Next.Scroll = 0f;
        TypedText = new string(Next.Typed.ToArray());
        Next.Typed.Clear();
    }

    // Raw edges ignore blocking; the UI and the game read the blocked views below.
    public bool RawPointerDown => held && !prevHeld;
    public bool RawPointerHeld => held;
    public bool RawPointerUp => !held && prevHeld;

    public bool PointerDown => !Blocked && RawPointerDown;
    public bool PointerHeld => !Blocked && held;
    public bool PointerUp => RawPointerUp; // a release is never swallowed, so drags always end
    public bool KeyDown(Key k) => !Blocked && keys.Contains(k) && !prevKeys.Contains(k);
    public bool KeyHeld(Key k) => !Blocked && keys.Contains(k);
    public bool KeyUp(Key k) => !keys.Contains(k) && prevKeys.Contains(k);
    /// <summary>The back key is not blocked by input blockers: the router decides what it may do.</summary>
    public bool BackPressed => keys.Contains(Key.Escape) && !prevKeys.Contains(Key.Escape);
}

/// <summary>Static view of the current frame's input in the names the game code uses.</summary>
public static class Input
{
    private static InputState S => World.Current.Input;

    public static bool GetMouseButtonDown(int button) => button == 0 && S.PointerDown;
    public static bool GetMouseButton(int button) => button == 0 && S.PointerHeld;
    public static bool GetMouseButtonUp(int button) => button == 0 && S.PointerUp;
    public static Vector3 mousePosition => new(S.PointerPosition, 0f);
    public static int touchCount => S.PointerHeld || S.PointerUp ? 1 : 0;
    public static bool GetKeyDown(Key k) => S.KeyDown(k);
    public static bool GetKey(Key k) => S.KeyHeld(k);
    public static bool GetKeyUp(Key k) => S.KeyUp(k);
    public static bool BackPressed => S.BackPressed;
    public static float pressTime => S.PressTime;
    public static bool blocked => S.Blocked;
    public static void PushBlock() => S.PushBlock();
    public static void PopBlock() => S.PopBlock();
}

/// <summary>The window's size and safe area in pixels.</summary>
public static class Screen
{
    public static int width => (int)World.Current.Input.ScreenSize.X;
    public static int height => (int)World.Current.Input.ScreenSize.Y;
    public static float dpi => 160f;
    public static Rect safeArea => new(0, 0, width, height);
    /// <summary>Whether the screen may dim while idle; the desktop backend ignores it but keeps the value.</summary>
    public static bool sleepAllowed { get; set; } = true;
}
