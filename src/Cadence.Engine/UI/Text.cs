using System.Numerics;
using Cadence.Engine.Rendering;

namespace Cadence.Engine.UI;

public enum HorizontalWrapMode { Wrap, Overflow }
public enum VerticalWrapMode { Truncate, Overflow }

/// <summary>
/// A label: laid out by the UI itself (wrapping, alignment, best fit, simple rich text) with
/// the real font's advance widths, and handed to the backend line by line, so what the tests
/// measure headless is what the desktop shows.
/// </summary>
public sealed class Text : Graphic
{
    private string _text = "";
    private string _font = "Sans";
    private float _fontSize = 28f;
    private int version;

    public string text
    {
        get => _text;
        set
        {
            value ??= "";
            if (ReferenceEquals(value, _text)) return;
            // The same words as another string object are still taken: the object a label holds
            // can carry more than its characters (a localized text's key), and a label set from
            // a title must not keep a table's string that reads the same.
            bool same = value == _text;
            _text = value;
            if (!same) version++;
        }
    }

    // Strings this label owns, one per digit count, rewritten in place by SetNumber. All of
    // them are made with the first number, so a score that gains a digit mid-run makes none.
    private string[] numberTexts;

    // An int is at most 11 characters in invariant digits (a sign and ten digits).
    private const int MaxNumberLength = 11;

    private static string[] NumberTexts()
    {
        var texts = new string[MaxNumberLength + 1];
        for (int n = 1; n <= MaxNumberLength; n++) texts[n] = new string('0', n);
        return texts;
    }

    /// <summary>
    /// Shows <paramref name="value"/> in invariant digits without making a new string: a score
    /// changes at every landing. The label's text is then a string it owns and rewrites at the
    /// next number, so a caller that keeps the text copies it.
    /// </summary>
    public unsafe void SetNumber(int value)
    {
        Span<char> digits = stackalloc char[12];
        value.TryFormat(digits, out int n, default, System.Globalization.CultureInfo.InvariantCulture);
        digits = digits[..n];
        // Made at the first call even when it shows what the label already reads: a run sets its
        // score to 0 as it is prepared, and its first landing must find the strings made.
        numberTexts ??= NumberTexts();
        if (_text.AsSpan().SequenceEqual(digits)) return;
        string owned = numberTexts[n];
        fixed (char* p = owned) digits.CopyTo(new Span<char>(p, n));
        _text = owned;
        version++;
        // The layouts were made for the old digits of the same string.
        cacheOwner = default;
    }

    /// <summary>Font name: "Sans" or "SansBold".</summary>
    public string font { get => _font; set { value = string.IsNullOrEmpty(value) ? "Sans" : value; if (value != _font) { _font = value; version++; } } }
    public float fontSize { get => _fontSize; set { if (value != _fontSize) { _fontSize = MathF.Max(1f, value); version++; } } }
    public TextAlign alignment { get; set; } = TextAlign.UpperLeft;
    public HorizontalWrapMode horizontalOverflow { get; set; } = HorizontalWrapMode.Wrap;
    public VerticalWrapMode verticalOverflow { get; set; } = VerticalWrapMode.Truncate;
    public bool resizeTextForBestFit { get; set; }
    public float resizeTextMinSize { get; set; } = 10f;
    public float resizeTextMaxSize { get; set; } = 40f;
    public float lineSpacing { get; set; } = 1f;
    public bool supportRichText { get; set; } = true;
    /// <summary>
    /// For a one-line label (no wrapping): a text still wider than its box at the size drawn ends
    /// in "…" where it must, instead of running out of the box. Worked out once per text and box.
    /// </summary>
    public bool ellipsis { get; set; }

    /// <summary>Counts real changes of the text, font or size (setting the same text changes nothing).</summary>
    public int Version => version;

    // A small cache: the same text at the same size and width is laid out once.
    private (string text, string font, float spacing, bool rich) cacheOwner;
    // Sized when the label is made, as is one spare line below: a label first shown mid-run (a
    // streak's multiplier, a count's second digit) then lays out its first text without garbage.
    // Room for the usual keys of one text (its width on one line, its box); best fit's tries grow it.
    private readonly Dictionary<(float size, bool wrap, float width), TextLayoutResult> cache = new(UsualLayouts);

    private const int UsualLayouts = 3;
    private const int MaxCached = 8;

    // Plain one-line results of texts no longer shown, refilled for the next text: a label that
    // counts (a score, a timer) lays out a new text every few frames.
    private readonly Stack<TextLayoutResult> spareLines = NewSpareLines();

    private const int MaxSpareLines = 4;

    private static Stack<TextLayoutResult> NewSpareLines()
    {
        var spares = new Stack<TextLayoutResult>(MaxSpareLines);
        spares.Push(TextLayout.NewPlainLine());
        return spares;
    }

    private TextLayoutResult LayoutAt(float size, bool wrap, float width)
    {
        var owner = (_text, _font, lineSpacing, supportRichText);
        if (cacheOwner != owner || cache.Count > MaxCached)
        {
            // Walked as pairs: the dictionary's value view is an object of its own, made on first use.
            foreach (var (_, old) in cache)
                if (old.lines.Count == 1 && old.lines[0].runs.Count == 1 && spareLines.Count < MaxSpareLines) spareLines.Push(old);
            cache.Clear();
            cacheOwner = owner;
        }
        var key = (size, wrap, wrap ? width : 0f);
        if (cache.TryGetValue(key, out var hit)) return hit;
        // Laid out in white: the text's colour is applied when drawing, so a fade does not re-layout.
        var res = TextLayout.LayoutPlainLine(_text, _font, size, Color.white, supportRichText, wrap, width, lineSpacing, spareLines.Count > 0 ? spareLines.Peek() : null);
        if (res != null && spareLines.Count > 0 && ReferenceEquals(res, spareLines.Peek())) spareLines.Pop();
        res ??= TextLayout.Layout(_text, _font, size, Color.white, supportRichText, wrap, width, lineSpacing);
        cache[key] = res;
        return res;
    }

    /// <summary>Width of the text on one line per paragraph, at <see cref="fontSize"/>.</summary>
    public override float preferredWidth => LayoutAt(_fontSize, false, 0f).width;

    /// <summary>Height of the text wrapped at the current width (or unwrapped with overflow), at <see cref="fontSize"/>.</summary>
    public override float preferredHeight
    {
        get
        {
            float w = rectTransform?.rect.width ?? 0f;
            return LayoutAt(_fontSize, horizontalOverflow == HorizontalWrapMode.Wrap, w).height;
        }
    }

    /// <summary>The size the text is drawn at: <see cref="fontSize"/>, or the best fit between min and max size.</summary>
    public float ResolvedFontSize()
    {
        if (!resizeTextForBestFit || rectTransform == null) return _fontSize;
        Rect r = rectTransform.rect;
        bool wrap = horizontalOverflow == HorizontalWrapMode.Wrap;
        // The search lays the text out many times; the answer holds until the text or its box changes.
        var key = (version, r.width, r.height, wrap, resizeTextMinSize, resizeTextMaxSize, lineSpacing, supportRichText);
        if (bestFit is { } known && known.key == key) return known.size;
        float size = SearchBestFit(r, wrap);
        bestFit = (key, size);
        return size;
    }

    private ((int, float, float, bool, float, float, float, bool) key, float size)? bestFit;

    private float SearchBestFit(Rect r, bool wrap)
    {
        int lo = (int)MathF.Ceiling(MathF.Max(1f, resizeTextMinSize)), hi = (int)MathF.Floor(MathF.Max(lo, resizeTextMaxSize));
        bool Fits(int s)
        {
            var l = TextLayout.Layout(_text, _font, s, Color.white, supportRichText, wrap, r.width, lineSpacing);
            if (l.height > r.height + 0.01f) return false;
            if (l.width > r.width + 0.01f) return false;
            if (wrap)
            {
                // A word broken between characters does not fit either.
                foreach (var piece in _text.Split(' ', '\n'))
                    if (TextLayout.Layout(piece, _font, s, Color.white, supportRichText, false, 0f).width > r.width + 0.01f) return false;
            }
            return true;
        }
        if (Fits(hi)) return hi;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (Fits(mid)) lo = mid; else hi = mid - 1;
        }
        return lo;
    }

    /// <summary>The lines as they are drawn now.</summary>
    public TextLayoutResult CurrentLayout()
    {
        float w = rectTransform?.rect.width ?? 0f;
        bool wrap = horizontalOverflow == HorizontalWrapMode.Wrap;
        float size = ResolvedFontSize();
        var layout = LayoutAt(size, wrap, w);
        if (!ellipsis || wrap || layout.width <= w + 0.01f || w <= 0f) return layout;
        var key = (version, w, size);
        if (shortened is { } known && known.key == key) return known.layout;
        var cut = TextLayout.Layout(Shortened(size, w), _font, size, Color.white, false, false, 0f, lineSpacing);
        shortened = (key, cut);
        return cut;
    }

    private ((int, float, float) key, TextLayoutResult layout)? shortened;

    // The longest start of the text that fits with "…" after it (the text's markup is dropped).
    private string Shortened(float size, float width)
    {
        string plain = string.Join(" ", LayoutAt(size, false, 0f).lines.Select(l => l.PlainText));
        int lo = 0, hi = plain.Length;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            string probe = plain.Substring(0, mid).TrimEnd() + "…";
            if (TextLayout.Layout(probe, _font, size, Color.white, false, false, 0f).width <= width + 0.01f) lo = mid; else hi = mid - 1;
        }
        return plain.Substring(0, lo).TrimEnd() + "…";
    }

    protected internal override void Populate(UiDrawContext ctx)
    {
        if (rectTransform == null || string.IsNullOrEmpty(_text)) return;
        Rect r = rectTransform.rect;
        var layout = CurrentLayout();
        if (layout.lines.Count == 0) return;
        var m = transform.localToWorldMatrix;
        float scale = MathF.Abs(transform.lossyScale.Y);
        if (scale <= 0f) return;

        int align = (int)alignment;
        int h = align % 3, v = align / 3;
        float total = layout.height;
        float top = v switch
        {
            0 => r.yMax,
            1 => r.yMax - (r.height - total) / 2f,
            _ => r.yMin + total,
        };
        Color tint = transitionTint, own = color;
        for (int i = 0; i < layout.lines.Count; i++)
        {
            var line = layout.lines[i];
            float lineTop = top - i * layout.lineHeight;
            if (verticalOverflow == VerticalWrapMode.Truncate && lineTop - layout.lineHeight < r.yMin - 0.5f && i > 0) break;
            float left = h switch
            {
                0 => r.xMin,
                1 => r.xMin + (r.width - line.width) / 2f,
                _ => r.xMax - line.width,
            };
            foreach (var run in line.runs)
            {
                var p = Vector3.Transform(new Vector3(left + run.x, lineTop, 0f), m);
                ctx.Text(run.text, new Vector2(p.X, p.Y), layout.size * scale, layout.lineHeight * scale, (run.tagged ? run.color.WithAlpha(run.color.a * own.a) : own) * tint, run.font);
            }
        }
    }
}
