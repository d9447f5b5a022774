using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.Rendering;
using Cadence.Engine.UI;

namespace Cadence.Game.Core;

/// <summary>
/// The fader's canvas: a root canvas above every screen, expanded to the whole window so the
/// black image leaves no uncovered bars. Under one cover object it holds the fading image, the
/// loading label, the download bar with its percentage and the modal overlay.
/// </summary>
public static class SceneFaderView
{
    public const int SortingOrder = 30000;

    private static readonly Color Accent = Palette.Pink;
    private static readonly Color Card = Palette.Ink.WithAlpha(0.92f);

    /// <summary>Builds the canvas for <paramref name="fader"/> and fills in its view fields; returns the canvas root.</summary>
    public static GameObject Build(SceneFader fader)
    {
        var root = UiFactory.Canvas("SceneFaderCanvas", SortingOrder);
        root.scaleMode = CanvasScaleMode.Expand;
        EngineObject.DontDestroyOnLoad(root.gameObject);

        var cover = UiFactory.Rect(root.transform, "Cover");
        cover.Stretch();
        fader.canvas = cover.gameObject;

        // The fading image also catches every press, so nothing under the cover reacts.
        var img = UiFactory.Panel(cover, "Fade", Color.clear);
        img.raycastTarget = true;
        fader.img = img;

        var label = UiFactory.Label(cover, "Label", LocalizationManager.GetLocalizedValue("LOADING"), 34f, Color.white.WithAlpha(0.85f), TextAlign.MiddleCenter, "SansBold");
        UiFactory.Place(label.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 60));
        fader.text = label;

        fader.loadingBar = BuildBar(cover, fader);
        fader.overlay = BuildOverlay(cover);
        return root.gameObject;
    }

    private static GameObject BuildBar(Transform parent, SceneFader fader)
    {
        var card = UiFactory.Image(parent, "LoadingBar", Card, null, UiSprites.RoundedRect(28));
        UiFactory.Place(card.rectTransform, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0, 120), new Vector2(560, 132));

        var title = UiFactory.Label(card.transform, "Title", LocalizationManager.GetLocalizedValue("DOWNLOADING"), 26f, Color.white.WithAlpha(0.8f), TextAlign.MiddleLeft);
        UiFactory.Place(title.rectTransform, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -18), new Vector2(-64, 40));

        var percent = UiFactory.Label(card.transform, "Percent", "", 26f, Color.white, TextAlign.MiddleRight, "SansBold");
        UiFactory.Place(percent.rectTransform, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -18), new Vector2(-64, 40));
        fader.percent = percent;

        var (track, fill) = ProgressBar.Build(card.transform, "Track", "Fill", Accent, 0.14f, 8);
        UiFactory.Place(track, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(-64, 16));
        fader.loadingProgress = fill;

        card.gameObject.SetActive(false);
        return card.gameObject;
    }

    private static GameObject BuildOverlay(Transform parent)
    {
        var dim = UiFactory.Panel(parent, "Overlay", new Color(0f, 0f, 0f, 0.55f));
        var ring = UiFactory.Image(dim.transform, "Spinner", Accent, new Vector2(88, 88), UiSprites.Ring(128, 0.2f));
        ring.type = ImageType.Filled;
        ring.fillMethod = FillMethod.Radial360;
        ring.fillAmount = 0.75f;
        ring.raycastTarget = false;
        ring.gameObject.AddComponent<Spin>();
        dim.gameObject.SetActive(false);
        return dim.gameObject;
    }

    /// <summary>Turns the overlay's ring in real time, so it moves even while a run is paused.</summary>
    public sealed class Spin : Behaviour
    {
        public float degreesPerSecond = -300f;

        protected override void Update() =>
            transform.localRotation = Quat.Euler(0f, 0f, Time.realtimeSinceStartup * degreesPerSecond % 360f);
    }
}
