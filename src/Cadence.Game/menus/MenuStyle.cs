using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.Rendering;
using Cadence.Engine.UI;

namespace Cadence.Game.Menus;

/// <summary>
/// The look of the menus in one place: colours, fonts and the small builders every screen and
/// popup is made of, so all of them read as one game (dark translucent panels, bold numbers,
/// accent buttons).
/// </summary>
public static class MenuStyle
{
    public static readonly Color Backdrop = Palette.Night.WithAlpha(0.72f);
    public static readonly Color Panel = Palette.Panel.WithAlpha(0.94f);
    public static readonly Color PanelLight = Palette.PanelLight.WithAlpha(0.95f);
    public static readonly Color Accent = Palette.Cyan;
    public static readonly Color AccentPink = Palette.Pink;
    public static readonly Color Gold = Palette.Gold;
    public static readonly Color Gem = Palette.Gem;
    public static readonly Color Muted = Palette.Muted;
    public static readonly Color StarEmpty = Color.white.WithAlpha(0.14f);
    public static readonly Color Green = Palette.Green;

    public const string Bold = "SansBold";
    public const string Regular = "Sans";

    /// <summary>An object filling its parent.</summary>
    public static RectTransform FullScreen(Transform parent, string name)
    {
        var rt = UiFactory.Rect(parent, name);
        rt.Stretch();
        return rt;
    }

    /// <summary>The dimmed backdrop; it catches taps so nothing behind a popup is pressed.</summary>
    public static Image Dim(Transform parent, string name = "Backdrop", Color? color = null)
    {
        var img = UiFactory.Panel(parent, name, color ?? Backdrop);
        img.raycastTarget = true;
        return img;
    }

    /// <summary>A centred rounded panel with a soft shadow, named "Window" (the part of a popup that slides).</summary>
    public static RectTransform Window(Transform parent, Vector2 size, float y = 0f, string name = "Window")
    {
        var win = UiFactory.Rect(parent, name);
        UiFactory.Place(win, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, y), size);
        var shadow = UiFactory.Image(win, "Shadow", new Color(0, 0, 0, 0.55f), null, UiSprites.SoftShadow(28, 22));
        UiFactory.Place(shadow.rectTransform, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(0, -8), new Vector2(44, 44));
        shadow.raycastTarget = false;
        var body = UiFactory.Image(win, "Panel", Panel, null, UiSprites.RoundedRect(28));
        body.rectTransform.Stretch();
        var rim = UiFactory.Image(win, "Rim", Accent.WithAlpha(0.85f), null, UiSprites.RoundedRect(4));
        UiFactory.Place(rim.rectTransform, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -14), new Vector2(96, 6));
        rim.raycastTarget = false;
        return win;
    }

    /// <summary>A label placed by its centre relative to the parent's top centre.</summary>
    /// <summary>Lets a label shrink (down to <paramref name="minSize"/>) where its text would not fit its box at its own size.</summary>
    public static Text ShrinkToFit(Text t, float minSize)
    {
        if (t == null) return null;
        t.resizeTextMaxSize = t.fontSize;
        t.resizeTextMinSize = MathF.Min(minSize, t.fontSize);
        t.resizeTextForBestFit = true;
        return t;
    }

    public static Text Label(Transform parent, string name, string text, float size, Color color, Vector2 fromTop, Vector2 box,
        string font = Regular, TextAlign align = TextAlign.MiddleCenter)
    {
        var t = UiFactory.Label(parent, name, text, size, color, align, font);
        UiFactory.Place(t.rectTransform, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 0.5f), fromTop, box);
        return t;
    }

    /// <summary>A label placed by its centre relative to the parent's centre.</summary>
    public static Text CentredLabel(Transform parent, string name, string text, float size, Color color, Vector2 position, Vector2 box,
        string font = Regular, TextAlign align = TextAlign.MiddleCenter)
    {
        var t = UiFactory.Label(parent, name, text, size, color, align, font);
        UiFactory.Place(t.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), position, box);
        return t;
    }

    /// <summary>A rounded button with a bold label; it shrinks a little while held.</summary>
    public static Button Button(Transform parent, string name, string label, Vector2 position, Vector2 size, Color color, Action onClick,
        float fontSize = 34f, Color? textColor = null, Vector2? anchor = null)
    {
        var b = UiFactory.Button(parent, name, label, size, color, onClick, fontSize, textColor ?? Color.white, UiSprites.RoundedRect(Math.Min(40, (int)(size.Y / 2f))));
        var a = anchor ?? new Vector2(0.5f, 0.5f);
        UiFactory.Place(b.rectTransform, a, a, new Vector2(0.5f, 0.5f), position, size);
        b.pressedScale = 0.94f;
        var text = b.GetComponentInChildren<Text>();
        if (text != null) text.font = Bold;
        return b;
    }

    /// <summary>The label of a button made by <see cref="Button"/>.</summary>
    public static Text LabelOf(Button b) => b?.GetComponentInChildren<Text>(true);

    public static Image Icon(Transform parent, string name, Sprite sprite, Color color, Vector2 position, float size, Vector2? anchor = null)
    {
        var img = UiFactory.Image(parent, name, color, new Vector2(size, size), sprite);
        var a = anchor ?? new Vector2(0.5f, 0.5f);
        UiFactory.Place(img.rectTransform, a, a, new Vector2(0.5f, 0.5f), position, new Vector2(size, size));
        img.raycastTarget = false;
        return img;
    }

    public static Image Star(Transform parent, string name, Color color, Vector2 position, float size) =>
        Icon(parent, name, MenuArt.Star(128), color, position, size);

    public static Image DiamondIcon(Transform parent, string name, Vector2 position, float size, Vector2? anchor = null) =>
        Icon(parent, name, MenuArt.Diamond(96), Gem, position, size, anchor);

    /// <summary>A rounded cell with its fill and rim painted in (so swapping sprites changes its look), cached by key.</summary>
    public static Sprite FramedCell(string key, Color fill, Color rim, float rimWidth) => UiSprites.Cached("cell-" + key, () =>
    {
        const int size = 112, radius = 24;
        var tex = new Texture2D(size, size) { name = "cell-" + key };
        float c0 = radius, c1 = size - radius;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                float dx = px < c0 ? c0 - px : px > c1 ? px - c1 : 0f;
                float dy = py < c0 ? c0 - py : py > c1 ? py - c1 : 0f;
                float inside = MathF.Min(px, MathF.Min(py, MathF.Min(size - px, size - py)));
                float edge = dx > 0f && dy > 0f ? radius - MathF.Sqrt(dx * dx + dy * dy) : dx > 0f ? radius - dx : dy > 0f ? radius - dy : inside;
                float cover = Mathf.Clamp01(edge + 0.5f);
                float rimAmount = Mathf.Clamp01(rimWidth - edge + 0.5f);
                var col = Color.Lerp(fill, rim, rimAmount);
                tex.SetPixel(x, y, col.WithAlpha(col.a * cover));
            }
        tex.Apply();
        return new Sprite(tex, null, tex.name) { border = new Vector4(radius + 2, radius + 2, radius + 2, radius + 2) };
    });
}
