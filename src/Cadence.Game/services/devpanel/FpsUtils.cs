using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.Rendering;
using Cadence.Engine.UI;

namespace Cadence.Game.Services.DevPanel;

/// <summary>
/// The debug frame-rate window in the top left corner: green from 50 frames per second, yellow
/// from 40, red below. The game load shows it only in debug mode.
/// </summary>
public class FpsUtils : Singleton<FpsUtils>
{
    // A slim strip in the top left corner, above the top bar's controls.
    public Rect startRect = new(0, 0, 110, 28);
    public float frequency = 0.5f;
    public int nbDecimal = 1;
    public float accum;
    public int frames;
    public Color color = Color.white;
    public string sFPS = "";
    public Image window;
    public Text label;

    public static Color ColorFor(float rate) => rate >= 50f ? Palette.Green : rate >= 40f ? Palette.Gold : Palette.Pink;

    /// <summary>A kept object with its own canvas above every screen, inactive until the game load decides.</summary>
    public static FpsUtils Create()
    {
        if (instance.IsAlive()) return instance;
        var canvas = UiFactory.Canvas("FpsUtils", 950);
        var fps = canvas.gameObject.AddComponent<FpsUtils>();
        fps.isDontDestroy = true;
        fps.SetKeepAcrossScenes();
        fps.Build(canvas.transform);
        return fps;
    }

    // A scene builder wakes its objects after it ends, in creation order, so the settings are awake
    // here; the game load then shows or hides this window by the debug mode.
    protected override void Awake()
    {
        base.Awake();
        if (instance == this && Configuration.instance.IsAlive()) Configuration.instance.fpsUtil = this;
    }

    private void Build(Transform canvas)
    {
        window = UiFactory.Image(canvas, "Window", Palette.Night.WithAlpha(0.7f), null, UiSprites.RoundedRect(12));
        UiFactory.Place(window.rectTransform, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(startRect.x, -startRect.y),
            new Vector2(startRect.width, startRect.height));
        window.raycastTarget = false;
        label = UiFactory.Label(window.rectTransform, "FPS", "", 22f, Color.white, TextAlign.MiddleCenter, MenuStyle.Bold);
        label.rectTransform.Stretch();
        label.raycastTarget = false;
    }

    private float elapsed, shownRate = float.NaN;

    // The first window ends at once; then one ends every frequency seconds of real time.
    protected override void OnEnable()
    {
        elapsed = 0f;
        TakeWindow();
    }

    protected override void Update()
    {
        FrameRateSample.Tick(ref accum, ref frames);
        if (FrameRateSample.WindowOver(ref elapsed, frequency)) TakeWindow();
    }

    /// <summary>Ends one measuring window: shows its rate in its colour and starts the next.</summary>
    public void TakeWindow()
    {
        string before = sFPS;
        FrameRateSample.Take(ref accum, ref frames, nbDecimal, ColorFor, ref shownRate, ref sFPS, ref color);
        if (ReferenceEquals(before, sFPS)) return;
        if (label.IsAlive()) { label.text = sFPS; label.color = color; }
        if (window.IsAlive()) window.color = Palette.Night.WithAlpha(0.7f);
    }
}
