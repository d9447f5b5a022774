/*
 * Assembles widget object trees from three small builders, Rect, Image and Label, which create one
 * object apiece. The composite builders start with a background Image, add the control component
 * to that same object, hang child parts under it and then hand those parts to the control's
 * fields. Sharing the object matters for input: UiHandlers.Find starts at the object that was hit
 * and climbs, so a hit on the background reaches the control at once. The class keeps no state;
 * calling a builder twice makes two separate widgets, though rounded and circular sprites come
 * from the shared UiSprites cache and are tinted through the image colour.
 */
using System.Numerics;
using Cadence.Engine.Rendering;

namespace Cadence.Engine.UI;

/// <summary>Builds common widgets in code, since scenes, popups and rows are built by code rather than loaded.</summary>
public static class UiFactory
{
    /// <summary>A root canvas object at <paramref name="sortingOrder"/>.</summary>
    public static Canvas Canvas(string name, int sortingOrder = 0)
    {
        var go = GameObject.CreateUI(name);
        var c = go.AddComponent<Canvas>();
        c.sortingOrder = sortingOrder;
        return c;
    }

    /// <summary>Places a rectangle: anchors, pivot, position and size in one call.</summary>
    public static RectTransform Place(RectTransform rt, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.pivot = pivot;
        rt.anchoredPosition = anchoredPosition;
        rt.sizeDelta = sizeDelta;
        return rt;
    }

    /// <summary>An empty UI object.</summary>
    public static RectTransform Rect(Transform parent, string name, Vector2? size = null)
    {
        var go = GameObject.CreateUI(name, parent);
        // Without a size the rectangle keeps what CreateUI gave it, which suits callers that go on
        // to Stretch or Place it.
        if (size is Vector2 s) go.rectTransform.sizeDelta = s;
        return go.rectTransform;
    }

    /// <summary>An image of plain colour or of a sprite.</summary>
    public static Image Image(Transform parent, string name, Color color, Vector2? size = null, Sprite sprite = null)
    {
        var go = GameObject.CreateUI(name, parent);
        var img = go.AddComponent<Image>();
        img.color = color;
        img.sprite = sprite;
        // Slicing needs a border to cut along. RoundedRect(12) carries a 13 pixel border and is
        // sliced, so its corners keep their size on a wide button; Circle sets no border and keeps
        // the default image type.
        if (sprite != null && sprite.border != Vector4.Zero) img.type = ImageType.Sliced;
        if (size is Vector2 s) go.rectTransform.sizeDelta = s;
        return img;
    }

    /// <summary>A panel that fills its parent.</summary>
    public static Image Panel(Transform parent, string name, Color color, Sprite sprite = null)
    {
        var img = Image(parent, name, color, null, sprite);
        img.rectTransform.Stretch();
        return img;
    }

    /// <summary>A label; it does not catch the pointer, so taps reach what is under it.</summary>
    public static Text Label(Transform parent, string name, string text, float fontSize = 28f, Color? color = null,
        TextAlign alignment = TextAlign.MiddleCenter, string font = "Sans", Vector2? size = null)
    {
        var go = GameObject.CreateUI(name, parent);
        var t = go.AddComponent<Text>();
        t.text = text ?? "";
        t.fontSize = fontSize;
        t.color = color ?? Color.white;
        t.alignment = alignment;
        t.font = font;
        // HitTree tests children before their parent's own graphics, so a catching label would be
        // returned in place of the graphic beneath it.
        t.raycastTarget = false;
        if (size is Vector2 s) go.rectTransform.sizeDelta = s;
        return t;
    }

    /// <summary>A button with a centred label filling it.</summary>
    public static Button Button(Transform parent, string name, string label, Vector2 size, Color color, Action onClick = null,
        float fontSize = 28f, Color? textColor = null, Sprite sprite = null)
    {
        var img = Image(parent, name, color, size, sprite);
        var b = img.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        if (onClick != null) b.onClick.AddListener(onClick);
        // Null means no text child at all, as for an icon button; an empty string still creates
        // one that can be filled later.
        if (label != null)
        {
            var t = Label(img.transform, "Text", label, fontSize, textColor ?? Color.white);
            t.rectTransform.Stretch();
        }
        return b;
    }

    /// <summary>A scroll view: viewport (clipping) and content anchored at the top, growing with its rows.</summary>
    public static ScrollRect ScrollView(Transform parent, string name, Vector2 size, bool vertical = true, Color? background = null)
    {
        // Viewport and content carry no graphic, so in the gaps between rows this image is what a
        // raycast can hit, and the ScrollRect sits on the same object.
        var img = Image(parent, name, background ?? Color.clear, size);
        var sr = img.gameObject.AddComponent<ScrollRect>();
        var viewport = Rect(img.transform, "Viewport");
        viewport.Stretch();
        // The mask limits input as well as drawing: UiRenderer.Walk clips the rows to it and
        // HitTree skips the subtree for points outside, so rows scrolled out of view cannot be
        // tapped.
        viewport.gameObject.AddComponent<RectMask2D>();
        var content = Rect(viewport, "Content");
        // Content is pinned to the edge where scrolling starts and spans the viewport on the other
        // axis. For a size of 600 by 400, vertical content starts 600 wide and 400 high with its
        // pivot on the top edge, so added height extends downward; horizontal content is pinned
        // left and extends to the right.
        if (vertical)
            Place(content, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, size.Y));
        else
            Place(content, new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(size.X, 0));
        sr.viewport = viewport;
        sr.content = content;
        sr.vertical = vertical;
        sr.horizontal = !vertical;
        return sr;
    }

    /// <summary>A toggle: a box with a check mark.</summary>
    public static Toggle Toggle(Transform parent, string name, Vector2 size, Color box, Color check, bool isOn = false)
    {
        var img = Image(parent, name, box, size, UiSprites.RoundedRect(8));
        var t = img.gameObject.AddComponent<Toggle>();
        t.targetGraphic = img;
        var mark = Image(img.transform, "Checkmark", check, null, UiSprites.RoundedRect(6));
        // With anchors spanning the box, a negative sizeDelta shrinks the mark: a 50 by 50 box
        // gives -20 on both axes, a 30 by 30 mark with a margin of 10 all round.
        Place(mark.rectTransform, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, -size * 0.4f);
        mark.raycastTarget = false;
        t.graphic = mark;
        // Comes after graphic is assigned, so the starting state has a mark to act on.
        t.SetIsOnWithoutNotify(isOn);
        return t;
    }

    /// <summary>A horizontal slider with a background bar, a fill and a round handle.</summary>
    public static Slider Slider(Transform parent, string name, Vector2 size, Color track, Color fill, Color handle)
    {
        var bg = Image(parent, name, track, size, UiSprites.RoundedRect(8));
        var s = bg.gameObject.AddComponent<Slider>();
        var fillArea = Rect(bg.transform, "Fill Area");
        fillArea.Stretch();
        var f = Image(fillArea, "Fill", fill, null, UiSprites.RoundedRect(8));
        f.raycastTarget = false;
        f.rectTransform.Stretch();
        // Created after the fill area, because later siblings are drawn on top and the handle must
        // cover the end of the fill.
        var handleArea = Rect(bg.transform, "Handle Area");
        handleArea.Stretch();
        var h = Image(handleArea, "Handle", handle, new Vector2(size.Y * 1.6f, size.Y * 1.6f), UiSprites.Circle(64));
        h.raycastTarget = false;
        // Replaces the square size given above: width stays 1.6 times the slider's height (32 for
        // a height of 20), while the zero leaves the height to the anchors alone.
        h.rectTransform.sizeDelta = new Vector2(size.Y * 1.6f, 0);
        s.fillRect = f.rectTransform;
        s.handleRect = h.rectTransform;
        s.targetGraphic = h;
        // Needs fillRect and handleRect in place, so it stays after those assignments.
        s.UpdateVisuals();
        return s;
    }

    /// <summary>A one-line input field with a placeholder.</summary>
    public static InputField InputField(Transform parent, string name, Vector2 size, string placeholder, float fontSize = 28f,
        Color? background = null, Color? textColor = null)
    {
        var bg = Image(parent, name, background ?? Color.white, size, UiSprites.RoundedRect(12));
        var f = bg.gameObject.AddComponent<InputField>();
        f.targetGraphic = bg;
        var text = Label(bg.transform, "Text", "", fontSize, textColor ?? Color.black, TextAlign.MiddleLeft);
        // Insets the text by 16 units left and right and 4 above and below, so a 300 by 60 field
        // leaves 268 by 52. The placeholder uses the same numbers, which keeps both texts starting
        // at the same spot; change them together.
        Place(text.rectTransform, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-32, -8));
        // Keeps long input on one line instead of wrapping it inside the inset width.
        text.horizontalOverflow = HorizontalWrapMode.Overflow;
        var ph = Label(bg.transform, "Placeholder", placeholder ?? "", fontSize, (textColor ?? Color.black).WithAlpha(0.45f), TextAlign.MiddleLeft);
        Place(ph.rectTransform, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-32, -8));
        f.textComponent = text;
        f.placeholder = ph;
        return f;
    }

    /// <summary>A dropdown showing the chosen option.</summary>
    public static Dropdown Dropdown(Transform parent, string name, Vector2 size, IEnumerable<string> options, Color background, float fontSize = 28f)
    {
        var bg = Image(parent, name, background, size, UiSprites.RoundedRect(12));
        var d = bg.gameObject.AddComponent<Dropdown>();
        d.targetGraphic = bg;
        var caption = Label(bg.transform, "Label", "", fontSize, Color.white, TextAlign.MiddleLeft);
        Place(caption.rectTransform, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-32, 0));
        d.captionText = caption;
        // List rows take the height and font size of the closed control, so they match it.
        d.itemHeight = size.Y;
        d.itemFontSize = fontSize;
        // Options go in once captionText is set, so a caption exists when they arrive; null leaves
        // the list empty for the caller to fill.
        if (options != null) d.AddOptions(options);
        return d;
    }
}
