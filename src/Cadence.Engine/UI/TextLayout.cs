using System.Text;

namespace Cadence.Engine.UI;

/// <summary>A piece of one line drawn in one colour and one font.</summary>
public sealed class TextRun
{
    public string text;
    public Color color;
    /// <summary>True when a colour tag set <see cref="color"/>; otherwise it is the text's own colour.</summary>
    public bool tagged;
    public string font;
    /// <summary>Offset from the line's left edge, canvas units.</summary>
    public float x;
    public float width;
}

public sealed class TextLine
{
    public readonly List<TextRun> runs = new();
    public float width;
    public string PlainText
    {
        get { var sb = new StringBuilder(); foreach (var r in runs) sb.Append(r.text); return sb.ToString(); }
    }
}

public sealed class TextLayoutResult
{
    public readonly List<TextLine> lines = new();
    public float size;
    public float lineHeight;
    /// <summary>Widest line.</summary>
    public float width;
    public float height => lines.Count * lineHeight;
}

/// <summary>
/// Lays text out in lines the way the UI draws it: simple rich-text tags (&lt;color=#RRGGBB&gt;,
/// &lt;b&gt;), word wrapping at a width (a word wider than the line breaks between characters),
/// explicit line breaks, and advance widths from the real font files.
/// </summary>
public static class TextLayout
{
    private struct StyledChar
    {
        public char c;
        public Color color;
        public bool tagged;
        public bool bold;
    }

    /// <summary>The bold face of a font name ("Sans" → "SansBold").</summary>
    public static string BoldOf(string font) => string.IsNullOrEmpty(font) ? "SansBold" : font.EndsWith("Bold", StringComparison.Ordinal) ? font : font + "Bold";

    // Japanese and Chinese punctuation and small marks that end a phrase and may not start a line.
    private const string ClosingMarks = "、。，．！？：；）」』】〕〉》ー…々ぁぃぅぇぉっゃゅょゎァィゥェォッャュョヮヵヶ";

    public static TextLayoutResult Layout(string text, string font, float size, Color color, bool richText, bool wrap, float maxWidth, float lineSpacing = 1f)
    {
        font = string.IsNullOrEmpty(font) ? "Sans" : font;
        var res = new TextLayoutResult { size = size };
        var regular = FontMetrics.Get(font);
        var bold = FontMetrics.Get(BoldOf(font));
        res.lineHeight = regular.LineHeight * size * lineSpacing;
        if (string.IsNullOrEmpty(text)) return res;

        var chars = Parse(text, color, richText, font.EndsWith("Bold", StringComparison.Ordinal));
        float Adv(StyledChar s) => (s.bold ? bold : regular).Advance(s.c) * size;

        var paragraph = new List<StyledChar>();
        void FlushParagraph()
        {
            if (!wrap || maxWidth <= 0f) { AddLine(res, paragraph, 0, paragraph.Count, Adv, font); paragraph.Clear(); return; }
            int start = 0;
            while (start < paragraph.Count)
            {
                float w = 0f;
                int i = start, lastBreak = -1;
                for (; i < paragraph.Count; i++)
                {
                    if (paragraph[i].c == ' ') lastBreak = i;
                    float a = Adv(paragraph[i]);
                    if (w + a > maxWidth + 0.01f && i > start && paragraph[i].c != ' ') break;
                    w += a;
                }
                if (i >= paragraph.Count) { AddLine(res, paragraph, start, paragraph.Count, Adv, font); break; }
                int end = lastBreak > start ? lastBreak : i;
                // Between characters, a closing mark may not open the next line: the character before it goes
                // down too, or, on a line too short for that, the marks stay at this line's end past the width.
                if (lastBreak <= start && ClosingMarks.Contains(paragraph[end].c))
                {
                    int back = end;
                    while (back > start + 1 && ClosingMarks.Contains(paragraph[back].c)) back--;
                    if (!ClosingMarks.Contains(paragraph[back].c)) end = back;
                    else while (end < paragraph.Count && ClosingMarks.Contains(paragraph[end].c)) end++;
                }
                AddLine(res, paragraph, start, end, Adv, font);
                start = end;
                while (start < paragraph.Count && paragraph[start].c == ' ') start++;
            }
            if (paragraph.Count == 0) AddLine(res, paragraph, 0, 0, Adv, font);
            paragraph.Clear();
        }

        foreach (var s in chars)
        {
            if (s.c == '\r') continue;
            if (s.c == '\n') { FlushParagraph(); continue; }
            paragraph.Add(s);
        }
        FlushParagraph();
        foreach (var l in res.lines) res.width = MathF.Max(res.width, l.width);
        return res;
    }

    /// <summary>A one-line, one-run result to hand <see cref="LayoutPlainLine"/> as the one to refill.</summary>
    public static TextLayoutResult NewPlainLine()
    {
        var res = new TextLayoutResult();
        var line = new TextLine();
        line.runs.Add(new TextRun());
        res.lines.Add(line);
        return res;
    }

    /// <summary>
    /// The layout of a text that makes one plain line (no tag, no line break, no trailing blank,
    /// narrow enough not to wrap), written into <paramref name="reuse"/> when one is given; null
    /// for any other text, which <see cref="Layout"/> then lays out. The result is the same as
    /// Layout's, without garbage: a score or a counter changes every few frames.
    /// </summary>
    public static TextLayoutResult LayoutPlainLine(string text, string font, float size, Color color, bool richText, bool wrap, float maxWidth,
                                                   float lineSpacing = 1f, TextLayoutResult reuse = null)
    {
        if (string.IsNullOrEmpty(text) || text[^1] == ' ') return null;
        if (text.AsSpan().IndexOfAny('\n', '\r') >= 0 || (richText && text.Contains('<'))) return null;
        font = string.IsNullOrEmpty(font) ? "Sans" : font;
        // A bold face's bold is itself, so one set of metrics serves every character.
        var metrics = FontMetrics.Get(font);
        bool wraps = wrap && maxWidth > 0f;
        float x = 0f;
        for (int i = 0; i < text.Length; i++)
        {
            float a = metrics.Advance(text[i]) * size;
            if (wraps && x + a > maxWidth + 0.01f && i > 0 && text[i] != ' ') return null;
            x += a;
        }
        var res = reuse ?? new TextLayoutResult();
        TextLine line;
        if (res.lines.Count == 1) line = res.lines[0];
        else { res.lines.Clear(); line = new TextLine(); res.lines.Add(line); }
        TextRun run;
        if (line.runs.Count == 1) run = line.runs[0];
        else { line.runs.Clear(); run = new TextRun(); line.runs.Add(run); }
        run.text = text;
        run.color = color;
        run.tagged = false;
        run.font = font;
        run.x = 0f;
        run.width = x;
        line.width = x;
        res.size = size;
        res.lineHeight = metrics.LineHeight * size * lineSpacing;
        res.width = x;
        return res;
    }

    private static void AddLine(TextLayoutResult res, List<StyledChar> chars, int start, int end, Func<StyledChar, float> adv, string font)
    {
        // Trailing blanks of a wrapped or ended line take no room.
        int trimmedEnd = end;
        while (trimmedEnd > start && chars[trimmedEnd - 1].c == ' ') trimmedEnd--;
        var line = new TextLine();
        float x = 0f;
        TextRun run = null;
        var sb = new StringBuilder();
        for (int i = start; i < trimmedEnd; i++)
        {
            var s = chars[i];
            string f = s.bold ? BoldOf(font) : font;
            if (run == null || run.color != s.color || run.tagged != s.tagged || run.font != f)
            {
                if (run != null) { run.text = sb.ToString(); line.runs.Add(run); sb.Clear(); }
                run = new TextRun { color = s.color, tagged = s.tagged, font = f, x = x };
            }
            float a = adv(s);
            sb.Append(s.c);
            run.width += a;
            x += a;
        }
        if (run != null) { run.text = sb.ToString(); line.runs.Add(run); }
        line.width = x;
        res.lines.Add(line);
    }

    private static List<StyledChar> Parse(string text, Color baseColor, bool rich, bool baseBold)
    {
        var list = new List<StyledChar>(text.Length);
        var colors = new Stack<Color>();
        int boldDepth = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            if (rich && ch == '<')
            {
                int close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    string tag = text.Substring(i + 1, close - i - 1);
                    if (TryTag(tag, colors, ref boldDepth, baseColor)) { i = close; continue; }
                }
            }
            list.Add(new StyledChar
            {
                c = ch,
                color = colors.Count > 0 ? colors.Peek() : baseColor,
                tagged = colors.Count > 0,
                bold = baseBold || boldDepth > 0,
            });
        }
        return list;
    }

    private static bool TryTag(string tag, Stack<Color> colors, ref int boldDepth, Color baseColor)
    {
        string t = tag.Trim();
        switch (t.ToLowerInvariant())
        {
            case "b": boldDepth++; return true;
            case "/b": if (boldDepth > 0) boldDepth--; return true;
            case "i": case "/i": return true; // no italic face: the tag is dropped, the text kept
            case "/color": if (colors.Count > 0) colors.Pop(); return true;
            case "/size": return true;
        }
        if (t.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
        {
            string v = t.Substring(6).Trim().Trim('"', '\'');
            if (TryColor(v, out var c))
            {
                // The tag's alpha multiplies the text's own alpha so fades still apply.
                colors.Push(new Color(c.r, c.g, c.b, c.a * baseColor.a));
                return true;
            }
            return false;
        }
        if (t.StartsWith("size=", StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    private static bool TryColor(string v, out Color c)
    {
        if (v.StartsWith('#')) return Color.TryParseHtml(v, out c);
        switch (v.ToLowerInvariant())
        {
            case "white": c = Color.white; return true;
            case "black": c = Color.black; return true;
            case "red": c = Color.red; return true;
            case "green": c = Color.green; return true;
            case "blue": c = Color.blue; return true;
            case "yellow": c = Color.yellow; return true;
            case "grey": case "gray": c = Color.gray; return true;
            case "cyan": c = Color.cyan; return true;
            case "magenta": c = Color.magenta; return true;
        }
        c = Color.white;
        return false;
    }
}
