using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.Rendering;
using Cadence.Engine.UI;

namespace Cadence.Game.Services.DevPanel;

/// <summary>
/// A second, draggable frame-rate window a scene can place: green from 30 frames per second, red
/// above 10, yellow at 10 and below. It draws nothing unless <see cref="render"/> is on.
/// </summary>
public class HUDFPS : Behaviour
{
    public bool render;
    public Rect startRect = new(80, 40, 75, 50);
    public bool updateColor = true;
    public bool allowDrag = true;
    public float frequency = 0.5f;
    public int nbDecimal = 1;
    public float accum;
    public int frames;
    public Color color = Color.white;
    public string sFPS = "";
    public Image window;
    public Text label;

    public static Color ColorFor(float rate) => rate >= 30f ? Palette.Green : rate > 10f ? Palette.Pink : Palette.Gold;

    /// <summary>Places the window on a canvas of its own in the current scene.</summary>
    public static HUDFPS Place(bool render)
    {
        var canvas = UiFactory.Canvas("HUDFPS", 940);
        var hud = canvas.gameObject.AddComponent<HUDFPS>();
        hud.render = render;
        hud.window = UiFactory.Image(canvas.transform, "Window", Palette.Night.WithAlpha(0.7f), null, UiSprites.RoundedRect(10));
        // Measured from the bottom left corner, clear of the debug window in the top left.
        UiFactory.Place(hud.window.rectTransform, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(hud.startRect.x, hud.startRect.y),
            new Vector2(hud.startRect.width * 1.6f, hud.startRect.height));
        hud.window.gameObject.AddComponent<HudDrag>().hud = hud;
        hud.label = UiFactory.Label(hud.window.rectTransform, "FPS", "", 18f, Color.white, TextAlign.MiddleCenter, MenuStyle.Bold);
        hud.label.rectTransform.Stretch();
        hud.label.raycastTarget = false;
        hud.window.gameObject.SetActive(render);
        return hud;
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
        if (FrameRateSample.WindowOver(ref elapsed, frequency))
        {
            // Nobody reads a hidden window's number, and formatting it would be garbage twice a second.
            if (render) TakeWindow();
            else { accum = 0f; frames = 0; }
        }
        if (window.IsAlive() && window.gameObject.ActiveSelf != render) window.gameObject.SetActive(render);
    }

    public void TakeWindow()
    {
        string before = sFPS;
        FrameRateSample.Take(ref accum, ref frames, nbDecimal, ColorFor, ref shownRate, ref sFPS, ref color);
        if (ReferenceEquals(before, sFPS)) return;
        if (label.IsAlive())
        {
            label.text = sFPS + " FPS\n";
            label.color = updateColor ? color : Color.white;
        }
    }

    public void OnDrag(PointerEventData e)
    {
        if (!allowDrag || !window.IsAlive()) return;
        window.rectTransform.anchoredPosition += e.delta;
    }

    /// <summary>Hands drags on the window to its owner.</summary>
    private sealed class HudDrag : Behaviour, IDragHandler, IBeginDragHandler
    {
        public HUDFPS hud;
        public void OnBeginDrag(PointerEventData e) { }
        public void OnDrag(PointerEventData e) => hud?.OnDrag(e);
    }
}
