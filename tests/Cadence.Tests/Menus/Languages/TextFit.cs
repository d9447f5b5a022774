using Cadence.Engine;
using Cadence.Engine.UI;
using Cadence.Game;
using Xunit;

namespace Cadence.Tests.Menus.Languages;

/// <summary>
/// Finds the labels on screen that do not fit: laid out with the real fonts, a label has no word
/// broken between letters, no line dropped, nothing spilling out of its box, and lies over no
/// other label and under no button of its own layer.
/// </summary>
public static class TextFit
{
    /// <summary>The labels a player sees now: live, with text, not fully faded.</summary>
    public static List<Text> ShownLabels() =>
        GameObject.FindObjectsOfType<Text>()
            .Where(t => t.IsAlive() && t.gameObject.ActiveInHierarchy && !string.IsNullOrWhiteSpace(t.text) && t.color.a > 0.05f && Visible(t))
            .ToList();

    /// <summary>What is cut or overlapping among the labels shown now, one line per fault.</summary>
    public static List<string> Faults()
    {
        var faults = new List<string>();
        var boxes = new List<(Text label, Rect ink)>();
        foreach (var label in ShownLabels())
        {
            string why = Cut(label, out var ink);
            if (why != null) faults.Add(PathOf(label) + " \"" + label.text.Replace("\n", "\\n") + "\": " + why);
            boxes.Add((label, ink));
        }
        var buttons = GameObject.FindObjectsOfType<Button>().Where(b => b.IsAlive() && b.gameObject.ActiveInHierarchy && b.targetGraphic != null && b.targetGraphic.color.a > 0.05f).ToList();
        foreach (var (label, ink) in boxes)
            foreach (var b in buttons)
            {
                if (label.transform.IsChildOf(b.transform) || b.transform.IsChildOf(label.transform) || Layer(label) != Layer(b)
                    || Scroller(label) != Scroller(b)) continue;
                if (Overlap(ink, CanvasRect(b.rectTransform)))
                    faults.Add(PathOf(label) + " \"" + label.text + "\" lies under the button " + PathOf(b));
            }
        foreach (var (label, ink) in boxes)
            foreach (var icon in IconsBeside(label))
                if (Overlap(ink, CanvasRect(icon.rectTransform)))
                    faults.Add(PathOf(label) + " \"" + label.text + "\" runs into the icon " + PathOf(icon));
        for (int i = 0; i < boxes.Count; i++)
            for (int j = i + 1; j < boxes.Count; j++)
                if (Overlap(boxes[i].ink, boxes[j].ink) && !Masked(boxes[i].label) && !Masked(boxes[j].label)
                    && Layer(boxes[i].label) == Layer(boxes[j].label))
                    faults.Add(PathOf(boxes[i].label) + " \"" + boxes[i].label.text + "\" lies over " + PathOf(boxes[j].label) + " \"" + boxes[j].label.text + "\"");
        return faults;
    }

    // The pictures drawn beside a label within its own button or row: shown, not a backdrop
    // stretched under the whole parent, and taking no taps of their own.
    private static IEnumerable<Image> IconsBeside(Text label)
    {
        var parent = label.transform.parent;
        if (parent == null) yield break;
        for (int i = 0; i < parent.childCount; i++)
            if (parent.GetChild(i).GetComponent<Image>() is { raycastTarget: false } icon && icon.gameObject.ActiveInHierarchy && icon.color.a > 0.05f
                && icon.sprite != null && icon.rectTransform.anchorMin == icon.rectTransform.anchorMax)
                yield return icon;
    }

    /// <summary>Where a label's text is drawn, in canvas units.</summary>
    public static Rect Ink(Text t)
    {
        Cut(t, out var ink);
        return ink;
    }

    /// <summary>Why a label does not fit, or null; <paramref name="ink"/> is where its text is drawn, in canvas units.</summary>
    private static string Cut(Text t, out Rect ink)
    {
        var rt = t.rectTransform;
        var r = rt.rect;
        var layout = t.CurrentLayout();
        float w = layout.width, h = layout.height;
        int align = (int)t.alignment;
        float x = (align % 3) switch { 0 => r.xMin, 1 => r.xMin + (r.width - w) / 2f, _ => r.xMax - w };
        float y = (align / 3) switch { 0 => r.yMax - h, 1 => r.yMin + (r.height - h) / 2f, _ => r.yMin };
        var a = UiGeometry.ToCanvas(rt, new System.Numerics.Vector2(x, y));
        var b = UiGeometry.ToCanvas(rt, new System.Numerics.Vector2(x + w, y + h));
        ink = new Rect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));

        const float slack = 1f;
        if (t.horizontalOverflow == HorizontalWrapMode.Wrap)
        {
            foreach (var word in Words(t))
                if (TextLayout.Layout(word, t.font, layout.size, Color.white, t.supportRichText, false, 0f).width > r.width + slack)
                    return "\"" + word + "\" is broken between letters";
        }
        else if (w > r.width + slack && !ClippedByItsField(t)) return "wider than its box (" + w.ToString("0") + " > " + r.width.ToString("0") + ")";
        if (t.verticalOverflow == VerticalWrapMode.Truncate)
        {
            // As the label draws: a line below the box's bottom (after the first) is left out.
            float top = (align / 3) switch { 0 => r.yMax, 1 => r.yMax - (r.height - h) / 2f, _ => r.yMin + h };
            for (int i = 1; i < layout.lines.Count; i++)
                if (top - i * layout.lineHeight - layout.lineHeight < r.yMin - 0.5f)
                    return "line " + (i + 1) + " of " + layout.lines.Count + " cut off";
        }
        else if (h > r.height + Math.Max(slack, layout.lineHeight * 0.25f)) return "taller than its box";
        return null;
    }

    public static Rect CanvasRect(RectTransform rt)
    {
        var r = rt.rect;
        var a = UiGeometry.ToCanvas(rt, new System.Numerics.Vector2(r.xMin, r.yMin));
        var b = UiGeometry.ToCanvas(rt, new System.Numerics.Vector2(r.xMax, r.yMax));
        return new Rect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
    }

    private static IEnumerable<string> Words(Text t) =>
        t.text.Split(new[] { ' ', '\n' }, StringSplitOptions.RemoveEmptyEntries).Where(w => !w.Any(IsCjk));

    // Chinese, Japanese and Thai break between characters by design.
    private static bool IsCjk(char c) => c >= 0x2E80 || (c >= 0x0E00 && c <= 0x0E7F);

    public static bool Overlap(Rect a, Rect b) =>
        a.width > 0 && b.width > 0 && a.x < b.x + b.width - 2f && b.x < a.x + a.width - 2f && a.y < b.y + b.height - 2f && b.y < a.y + a.height - 2f;

    // A popup, a sliding panel or a screen over an opaque backdrop covers what lies under it: only
    // labels of one layer can collide.
    private static Transform Layer(Component c)
    {
        for (var t = c.transform.parent; t != null; t = t.parent)
            if (t.GetComponent<PopupUI>() != null || t.GetComponent<TabScript>() != null || t.GetComponent<Canvas>() != null || Covers(t)) return t;
        return null;
    }

    private static bool Covers(Transform t)
    {
        if (t is not RectTransform rt || rt.anchorMin != System.Numerics.Vector2.Zero || rt.anchorMax != System.Numerics.Vector2.One) return false;
        for (int i = 0; i < t.childCount; i++)
            if (t.GetChild(i).GetComponent<Image>() is { raycastTarget: true } back && back.color.a >= 0.9f && back.gameObject.ActiveSelf
                && back.rectTransform.anchorMin == System.Numerics.Vector2.Zero && back.rectTransform.anchorMax == System.Numerics.Vector2.One
                && back.rectTransform.sizeDelta == System.Numerics.Vector2.Zero) return true;
        return false;
    }

    // A field clips its text at its own edge (a long value runs on past it, as typed).
    private static bool ClippedByItsField(Text t) => t.transform.parent?.GetComponent<RectMask2D>() != null;

    // A list clips its rows: a row passing under a bar outside the list is not drawn there.
    private static ScrollRect Scroller(Component c)
    {
        for (var t = c.transform.parent; t != null; t = t.parent)
            if (t.GetComponent<ScrollRect>() is { } s) return s;
        return null;
    }

    // Rows of a scrolling list may pass under each other's edges as they scroll; the list clips them.
    private static bool Masked(Component c)
    {
        for (var t = c.transform.parent; t != null; t = t.parent)
            if (t.GetComponent<ScrollRect>() != null) return true;
        return false;
    }

    private static bool Visible(Component c)
    {
        for (var t = c.transform; t != null; t = t.parent)
        {
            var g = t.GetComponent<CanvasGroup>();
            if (g != null && g.alpha <= 0.05f) return false;
        }
        return true;
    }

    public static string PathOf(Component c)
    {
        var parts = new List<string>();
        for (var t = c.transform; t != null; t = t.parent) parts.Add(t.name);
        parts.Reverse();
        return string.Join("/", parts);
    }

    /// <summary>The languages of the table, in its column order.</summary>
    public static IEnumerable<string> TableLanguages()
    {
        var first = File.ReadLines(Path.Combine(AppPaths.AssetsFolder, LocalizationManager.LanguageFileName)).First();
        return first.Split(',').Skip(1).Select(c => c.Trim());
    }

    /// <summary>A localization manager over the real table, kept across scene loads.</summary>
    public static LocalizationManager LoadTable()
    {
        var texts = new GameObject("LocalizationManager").AddComponent<LocalizationManager>();
        EngineObject.DontDestroyOnLoad(texts.gameObject);
        texts.localizedTextData = File.ReadAllText(Path.Combine(AppPaths.AssetsFolder, LocalizationManager.LanguageFileName));
        return texts;
    }

    public static void SetLanguage(LocalizationManager texts, string language)
    {
        Configuration.SetLanguageID(language);
        texts.GetDictionary(null, language);
    }

    public static TheoryData<string> EveryLanguage()
    {
        var d = new TheoryData<string>();
        foreach (var l in TableLanguages()) d.Add(l);
        return d;
    }
}
