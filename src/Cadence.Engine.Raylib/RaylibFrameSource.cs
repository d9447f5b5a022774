using System.Diagnostics;
using System.Numerics;
using Cadence.Engine.Hosting;
using Cadence.Engine.Rendering;
using Cadence.Engine.Storage;
using Raylib_cs;

namespace Cadence.Engine.RaylibBackend;

/// <summary>
/// The desktop backend: a resizable window (portrait by default) drawn with Raylib. The left mouse
/// button is the finger, Escape is the back key, a minimised window pauses the app and focus
/// changes are passed on. Each frame draws the main camera's view of the world, then the UI canvas.
/// </summary>
public sealed unsafe class RaylibFrameSource : IFrameSource
{
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly RenderCollector collector = new();
    private readonly DrawList3D drawList = new();
    private readonly TextureCache textures = new();
    private readonly FontCache fonts;
    private readonly WorldRenderer world3D;
    private readonly OverlayRenderer overlay;
    private RaylibAudioDevice audio;
    private double lastFrame;
    private bool minimised;
    private bool focused = true;
    private bool closed;
    private World lastWorld;
    private readonly SupersamplePolicy supersample;
    private static int frameRateCap = 60;
    private double frameStart;
    private bool firstFrameDone, worldWarmed;
    private RenderTexture2D target;
    private int targetW, targetH;
    private const int SupersampleFactor = 2;

    public bool? PauseChanged { get; private set; }
    public bool? FocusChanged { get; private set; }

    /// <summary>
    /// The types whose code draws the first picture, in the order it first needs them: the UI's
    /// draw list, its texts and its renderer with the textures and fonts, then the frame and the world's drawing.
    /// </summary>
    internal static readonly Type[] FirstPictureTypes =
    {
        typeof(DrawList2D), typeof(Cadence.Engine.UI.Text), typeof(OverlayRenderer), typeof(TextureCache), typeof(FontCache), typeof(RaylibFrameSource),
        typeof(RenderCollector), typeof(DrawList3D), typeof(WorldRenderer), typeof(AtlasPages),
    };

    /// <summary>
    /// Starts compiling the first picture's generic code on a worker; call first thing, before the
    /// window opens, so it runs while the display server sets the window up.
    /// </summary>
    public static void WarmUpFirstPicture() => CodeWarmup.StartEarly(FirstPictureTypes);

    /// <param name="audio">Closed together with the window, when given; it may also be attached later through <see cref="Audio"/>.</param>
    /// <param name="supersampling">Null: smooth the world's edges by drawing it at twice the size while the frame rate
    /// allows it; true or false: always or never (benchmarks compare the two).</param>
    public RaylibFrameSource(int width = 540, int height = 960, string title = "Cadence", RaylibAudioDevice audio = null, bool? supersampling = null)
    {
        this.audio = audio;
        string noDisplay = MissingDisplay();
        if (noDisplay != null) throw new InvalidOperationException(noDisplay);
        NativeHeap.ReturnLargeBlocks();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // No multisampling asked for: the world smooths its own edges (supersampling), and asking
        // made the window open 100 ms slower and hold 20 MB more under a virtual X server that
        // then gave no multisampling anyway.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        fonts = new FontCache(
            Path.Combine(AppContext.BaseDirectory, "assets", "fonts"),
            Path.Combine(Directory.GetCurrentDirectory(), "assets", "fonts"));
        // The UI's faces are read while the window opens, and rasterise on workers once the
        // first picture is shown, while the game starts: that picture draws its few glyphs itself.
        using (FrameProfile.Time("window: fonts' workers")) fonts.Preload("Sans", "SansBold");
        using (FrameProfile.Time("window: InitWindow")) Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("could not open a window (is a display available?)");
        Raylib.SetWindowMinSize(240, 320);
        textures.DeferMipmaps = true;
        // The frame rate is held here rather than by Raylib, so a frame's own work (drawing and
        // the buffer swap included) can be told apart from the wait for the next frame.
        Raylib.SetTargetFPS(0);
        // Escape is the game's back key, not a quit key.
        Raylib.SetExitKey(KeyboardKey.Null);
        using (FrameProfile.Time("window: renderers"))
        {
            world3D = new WorldRenderer(textures);
            overlay = new OverlayRenderer(textures, fonts);
            world3D.Atlas = overlay.Atlas;
        }
        lastFrame = clock.Elapsed.TotalSeconds;
        focused = Raylib.IsWindowFocused();
        GpuUploads.Pending = () => !closed && textures.Waiting;
        supersample = supersampling switch
        {
            null => new SupersamplePolicy(true, 1.0 / frameRateCap),
            true => SupersamplePolicy.Always(),
            false => new SupersamplePolicy(false),
        };
    }

    /// <summary>
    /// Raylib crashes the process inside InitWindow when X11 cannot be reached, so the obvious
    /// cases are caught first: no DISPLAY at all, or a local display whose server socket is absent.
    /// </summary>
    private static string MissingDisplay()
    {
        if (!OperatingSystem.IsLinux()) return null;
        string display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return "no display to open a window on (DISPLAY is not set); use --headless";
        if (display.StartsWith(':'))
        {
            string number = display.Substring(1).Split('.')[0];
            if (int.TryParse(number, out _) && !File.Exists("/tmp/.X11-unix/X" + number))
                return "no X server for DISPLAY=" + display + "; use --headless";
        }
        return null;
    }

    /// <summary>Frames per second the window waits for at the end of each frame; 0 lets frames run as fast as they go (benchmarks).</summary>
    public static void SetFrameRateCap(int fps) => frameRateCap = Math.Max(0, fps);

    /// <summary>Whether the world is drawn at twice the size this frame (no multisampling, and the frame rate allows it).</summary>
    public bool Supersampling => supersample.Enabled;

    /// <summary>The audio device closed together with the window.</summary>
    public RaylibAudioDevice Audio { get => audio; set => audio = value; }

    public Vector2 WindowSize => new(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    public bool ShouldQuit => closed || Raylib.WindowShouldClose();

    public float BeginFrame(InputFrame input)
    {
        pendingInput = input;
        SampleInput(input);
        input.PointerPixels = Raylib.GetMousePosition();
        input.PointerHeld = sampledHeld;
        input.KeysHeld.Clear();
        foreach (var (key, rl) in KeyMap.Keys)
            if (Raylib.IsKeyDown(rl)) input.KeysHeld.Add(key);
        foreach (var key in keysPressedBetween) input.KeysHeld.Add(key);
        keysPressedBetween.Clear();

        bool nowMin = Raylib.IsWindowMinimized();
        PauseChanged = nowMin != minimised ? nowMin : null;
        minimised = nowMin;
        bool nowFocus = Raylib.IsWindowFocused();
        FocusChanged = nowFocus != focused ? nowFocus : null;
        focused = nowFocus;

        double now = clock.Elapsed.TotalSeconds;
        float dt = (float)(now - lastFrame);
        lastFrame = now;
        frameStart = now;
        return dt;
    }

    // The input of the coming frame, also filled while waiting for it.
    private InputFrame pendingInput;
    private bool sampledHeld;
    private readonly HashSet<Key> keysPressedBetween = new();

    /// <summary>
    /// Takes what Raylib's last event poll saw: a change of the button becomes a queued edge (so a
    /// click between two frames is not lost), and the key, character and wheel queues, which
    /// every poll empties, are moved into the coming frame's input.
    /// </summary>
    private void SampleInput(InputFrame input)
    {
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (down != sampledHeld)
        {
            input.PointerEdges.Enqueue(new PointerEdge(down, Raylib.GetMousePosition()));
            sampledHeld = down;
        }
        input.Scroll += Raylib.GetMouseWheelMove();
        // A key pressed and released between two frames is down in neither; the press queue still has it.
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
            foreach (var (key, rl) in KeyMap.Keys)
                if ((int)rl == k) keysPressedBetween.Add(key);
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c >= 32) foreach (char ch in char.ConvertFromUtf32(c)) input.Typed.Add(ch);
    }
    /// <summary>
    /// Whether draws are gathered into batches: the UI's commands of one texture, and runs of the
    /// world's small meshes (on by default; off draws every command and item on its own, to compare).
    /// </summary>
    public static bool Batching
    {
        get => OverlayRenderer.Batching;
        set { OverlayRenderer.Batching = value; WorldRenderer.Batching = value; }
    }

    /// <summary>When the window's first picture was on the screen (UTC); null before it.</summary>
    public DateTime? FirstPictureUtc { get; private set; }

    /// <summary>What the last frame drawn asked of the GPU.</summary>
    public DrawStats LastFrameStats { get; private set; }

    /// <summary>The UI atlas's pages on the GPU: how many, and their bytes with their smaller levels.</summary>
    public (int Pages, long Bytes) UiAtlasSize => overlay.AtlasSize;

    public void Render(World world)
    {
        lastWorld = world;
        textures.NextFrame();
        fonts.FirstPicture = !firstFrameDone;
        // The first picture uploads only the sizes its own texts ask for (a size rasterised by then
        // is uploaded where it is first drawn); the others follow one a frame after it.
        if (firstFrameDone)
            using (FrameProfile.Time("draw: font upload")) fonts.TakeReady();
        world3D.Stats = default;
        overlay.Stats = default;
        Raylib.BeginDrawing();
        DrawFrame(world);
        using (FrameProfile.Time("draw: swap")) Raylib.EndDrawing();
        LastFrameStats = new DrawStats
        {
            DrawCalls = world3D.Stats.DrawCalls + overlay.Stats.DrawCalls + (blitted ? 1 : 0),
            Triangles = world3D.Stats.Triangles + overlay.Stats.Triangles + (blitted ? 2 : 0),
            WorldCalls = world3D.Stats.DrawCalls,
            UiCalls = overlay.Stats.DrawCalls,
            TextCalls = overlay.Stats.TextCalls,
            ClipCalls = overlay.Stats.ClipCalls,
            TargetCalls = blitted ? 1 : 0,
        };
        if (!firstFrameDone)
        {
            firstFrameDone = true;
            FirstPictureUtc = DateTime.UtcNow;
            fonts.StartRasterising();
        }
        // A picture drawn before any frame began (the first one) is no frame to judge the budget by.
        if (frameStart == 0) return;
        double work = clock.Elapsed.TotalSeconds - frameStart;
        int switches = supersample.Switches;
        supersample.Record(work);
        // Whole lines, not joined here: a switch comes in steady play, and a joined line is garbage even unlogged.
        // A new scene's judgement is no switch and goes unlogged: it comes at every scene change.
        if (switches != supersample.Switches)
            Log.Info(supersample.Enabled ? "[Render] drawing the world at twice the size again" : "[Render] frames over budget; drawing the world at its own size");
        // The world's drawing states, the mipmaps left out of the loading screen and the font
        // sizes its first picture drew from atlases of their own are prepared at the end of the
        // loop's first frame, the one frame allowed to be slow (and past its budget count), so no
        // later frame is; the other sizes rasterise on workers meanwhile. Not right after the
        // first picture: there it held up the start-up code and the loading screen's start.
        if (!worldWarmed)
        {
            worldWarmed = true;
            try
            {
                using var _ = FrameProfile.Time("draw: warm the world's states");
                fonts.TakeFirstPictureSizes();
                textures.MakeDeferredMipmaps();
                world3D.Warm();
                overlay.Warm();
                if (supersample.Enabled) EnsureTarget(WindowSize);
            }
            catch (Exception e) { Log.Error("[Render] preparing the world's drawing failed: " + e.Message); }
        }
        WaitForNextFrame();
    }

    private void PollBetweenFrames()
    {
        if (pendingInput == null || closed) return;
        Raylib.PollInputEvents();
        SampleInput(pendingInput);
    }

    private void WaitForNextFrame()
    {
        if (frameRateCap <= 0) return;
        double due = frameStart + 1.0 / frameRateCap;
        double left = due - clock.Elapsed.TotalSeconds;
        // The wait polls the devices every millisecond or so, so presses and releases that
        // come while it lasts are queued one by one instead of folding into one state change.
        // Sleep for most of the wait, then spin the last stretch: sleeps overshoot by a millisecond or two.
        while (left > 0.002)
        {
            Thread.Sleep(1);
            PollBetweenFrames();
            left = due - clock.Elapsed.TotalSeconds;
        }
        while (clock.Elapsed.TotalSeconds < due) Thread.SpinWait(64);
    }

    private void DrawFrame(World world)
    {
        Vector2 size = WindowSize;
        blitted = false;
        using (FrameProfile.Time("draw: collect the world")) collector.Collect(world, size, drawList);
        var background = WorldRenderer.ToRl(drawList.Background);
        Raylib.ClearBackground(background);
        DrawList2D ui = null;
        try
        {
            using var _ = FrameProfile.Time("draw: build the UI list");
            ui = Overlay2D.Provider?.Invoke(size);
        }
        catch (Exception e) { Log.Error("[Render] UI layer failed: " + e); }
        // A world the UI covers whole (a fade's dark screen) is not drawn: a scene built behind
        // the cover is first drawn in the next frame, not in the one that built it.
        int cover = OverlayRenderer.CoverAt(ui, size);
        bool covered = cover >= 0;
        // The cover lifting shows a new scene (a fade's): its first frames are drawn plain until
        // their cost says whether smoothing fits it.
        if (wasCovered && !covered && drawList.HasCamera) supersample.NewScene();
        wasCovered = covered;
        // Under the cover nothing new shows, so its frames upload only what their own work leaves
        // room for (a scene's build takes its whole frame), never more than any frame, and the
        // world's pictures go up there, ahead of the frames that show them.
        if (covered && frameStart > 0)
            textures.SetBudget(Math.Min(TextureCache.UploadBudgetSeconds, CoveredFrameSeconds - (clock.Elapsed.TotalSeconds - frameStart)));
        using (FrameProfile.Time("draw: UI ahead of the world")) overlay.Prepare(ui, size, cover);
        if (covered)
        {
            using var _ = FrameProfile.Time("draw: uploads under the cover");
            UploadAhead(drawList);
        }
        else
        {
            try
            {
                using var _ = FrameProfile.Time("draw: world");
                // The window's own alpha is never read; a target's is, when it is copied into the window.
                world3D.AlphaUnread = !(supersample.Enabled && drawList.HasCamera);
                if (!world3D.AlphaUnread) DrawWorldSupersampled(size, background);
                else world3D.Draw(drawList);
            }
            catch (Exception e) { Log.Error("[Render] world drawing failed: " + e); }
            // A slow world pass is a long time without a poll; presses during it are queued here.
            PollBetweenFrames();
        }
        using (FrameProfile.Time("draw: UI")) overlay.Draw(ui, size);
    }

    private bool wasCovered;

    /// <summary>Main-thread seconds a frame under a whole cover may take, its uploads included.</summary>
    private const double CoveredFrameSeconds = 0.024;

    /// <summary>
    /// Puts the world's pictures on the GPU as far as this frame's budget goes: those too large
    /// for the UI atlas as textures of their own, and the small ones of blended flat items (props,
    /// glows, shadows), which the world mostly draws from the atlas, into its page. The rest go up
    /// as the world is drawn, where the drawing decides between the two.
    /// </summary>
    private void UploadAhead(DrawList3D list)
    {
        if (!list.HasCamera) return;
        foreach (ref readonly var it in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list.Items))
        {
            if (it.Texture == null) continue;
            if (!TextureAtlas.Fits(it.Texture)) textures.TryGet(it.Texture, false, out _);
            else if (it.Kind == DrawKind.Mesh && it.Shape is Shape.Quad or Shape.Plane && it.Blend != Cadence.Engine.Rendering.BlendMode.Opaque)
                overlay.Atlas.TryPlace(it.Texture, it.UvOffset, it.UvOffset + it.UvScale, out _, out _);
        }
    }

    // The world drawn at twice the size and filtered down: each window pixel averages four samples.
    private void DrawWorldSupersampled(Vector2 size, Raylib_cs.Color background)
    {
        EnsureTarget(size);
        int w = targetW, h = targetH;
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(background);
        world3D.Draw(drawList);
        Raylib.EndTextureMode();
        // Render textures come out upside down; the negative source height flips them back.
        Raylib.DrawTexturePro(target.Texture, new Rectangle(0, 0, w, -h), new Rectangle(0, 0, size.X, size.Y), Vector2.Zero, 0f, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        blitted = true;
    }

    private bool blitted;

    /// <summary>Puts a text on the system clipboard (the share sheet's stand-in copies its text here).</summary>
    public static void SetClipboardText(string text) => Raylib.SetClipboardText(text ?? "");

    private void EnsureTarget(Vector2 size)
    {
        int w = Math.Max(1, (int)size.X) * SupersampleFactor, h = Math.Max(1, (int)size.Y) * SupersampleFactor;
        if (w == targetW && h == targetH) return;
        if (targetW > 0) Raylib.UnloadRenderTexture(target);
        target = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        targetW = w; targetH = h;
    }

    /// <summary>Draws the last world again and writes that frame as a PNG (through a temporary file).</summary>
    public bool SaveScreenshot(string path)
    {
        if (closed || lastWorld == null) return false;
        try
        {
            Raylib.BeginDrawing();
            textures.Unlimited = true;
            try { DrawFrame(lastWorld); }
            finally { textures.Unlimited = false; }
            // Read before the buffers swap: the back buffer holds this frame only until then.
            Rlgl.DrawRenderBatchActive();
            Image img = Raylib.LoadImageFromScreen();
            Raylib.EndDrawing();
            if (img.Data == null) return false;
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8);
            int size = 0;
            byte* png;
            fixed (byte* ext = ".png\0"u8) png = Raylib.ExportImageToMemory(img, (sbyte*)ext, &size);
            Raylib.UnloadImage(img);
            if (png == null || size <= 0) return false;
            try
            {
                string dir = Path.GetDirectoryName(Path.GetFullPath(path));
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                AtomicFile.WriteAllBytes(path, new ReadOnlySpan<byte>(png, size));
            }
            finally { Raylib.MemFree(png); }
            return true;
        }
        catch (Exception e)
        {
            Log.Error("[Render] screenshot " + path + " failed: " + e.Message);
            return false;
        }
    }

    public void Close()
    {
        if (closed) return;
        closed = true;
        audio?.Close();
        world3D.Dispose();
        overlay.Dispose();
        if (targetW > 0) Raylib.UnloadRenderTexture(target);
        textures.Dispose();
        fonts.Dispose();
        Raylib.CloseWindow();
    }
}
