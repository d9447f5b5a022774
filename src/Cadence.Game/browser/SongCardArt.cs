using System.Security.Cryptography;
using System.Text;
using Cadence.Engine;
using Cadence.Engine.Rendering;

namespace Cadence.Game.Browser;

/// <summary>
/// Paints the row cards. Every song gets its own card from a hash of its id, so a catalogue of
/// any size has art without shipping a picture per song, and the same song always looks the
/// same: a two-colour gradient, one of a few geometric patterns and the song's initials. The
/// card is as wide as a row so it can lie behind the row's texts without being stretched.
/// </summary>
public static class SongCardArt
{
    public const int Width = 224;
    public const int Height = 30;

    /// <summary>Mean brightness below which light text is used on a card.</summary>
    public const float DarkThreshold = 0.6f;

    public enum Pattern { Stripes, Dots, Triangles, Rings, Chevrons }

    /// <summary>The deterministic choices made from an id; exposed so tests can pin them.</summary>
    public readonly struct Recipe
    {
        public readonly Color from, to;
        public readonly Pattern pattern;
        public readonly float phase;

        public Recipe(Color from, Color to, Pattern pattern, float phase)
        {
            this.from = from;
            this.to = to;
            this.pattern = pattern;
            this.phase = phase;
        }
    }

    public static Recipe RecipeOf(string id)
    {
        // Hashed on the stack: a scrolled list paints a card for every new song it meets.
        id ??= "";
        int n = Encoding.UTF8.GetByteCount(id);
        Span<byte> bytes = n <= 512 ? stackalloc byte[n] : new byte[n];
        Encoding.UTF8.GetBytes(id, bytes);
        Span<byte> h = stackalloc byte[SHA256.HashSizeInBytes];
        SHA256.HashData(bytes, h);
        float hue = h[0] / 255f;
        float hue2 = (hue + 0.08f + h[1] / 255f * 0.25f) % 1f;
        float sat = 0.45f + h[2] / 255f * 0.4f;
        float val = 0.35f + h[3] / 255f * 0.45f;
        var from = Color.HSVToRGB(hue, sat, val);
        var to = Color.HSVToRGB(hue2, MathF.Min(1f, sat + 0.1f), MathF.Min(1f, val + 0.2f));
        var pattern = (Pattern)(h[4] % 5);
        return new Recipe(from, to, pattern, h[5] / 255f);
    }

    /// <summary>Up to two letters or digits: the first of the first two words.</summary>
    public static string Initials(string text)
    {
        Span<char> into = stackalloc char[2];
        return new string(into[..Initials(text, into)]);
    }

    private static bool IsWordBreak(char c) => c is ' ' or '-' or '_' or '.' or '(' or ')' or '[' or ']';

    /// <summary>The initials written into <paramref name="into"/> (room for two); returns how many.</summary>
    public static int Initials(ReadOnlySpan<char> text, Span<char> into)
    {
        int count = 0;
        bool inWord = false, taken = false;
        foreach (char c in text)
        {
            if (IsWordBreak(c)) { inWord = false; continue; }
            if (!inWord) { inWord = true; taken = false; }
            if (taken || !char.IsLetterOrDigit(c)) continue;
            into[count++] = char.ToUpperInvariant(c);
            taken = true;
            if (count == 2) break;
        }
        return count;
    }

    /// <summary>Paints a card; <paramref name="isDark"/> tells whether light text reads on it.</summary>
    public static Texture2D Paint(string id, string initials, bool dimmed, out bool isDark)
    {
        var tex = new Texture2D(Width, Height) { name = "card-" + (id ?? "") };
        PaintInto(tex, id, initials, dimmed, out isDark);
        return tex;
    }

    /// <summary>Paints a card over a texture of the card size (a recycled card's), pixel for pixel as <see cref="Paint"/>.</summary>
    public static void PaintInto(Texture2D tex, string id, ReadOnlySpan<char> initials, bool dimmed, out bool isDark)
    {
        var r = RecipeOf(id);
        float sum = 0f;
        for (int y = 0; y < Height; y++)
        for (int x = 0; x < Width; x++)
        {
            float t = (x + y * 2f) / (Width + Height * 2f);
            Color c = Color.Lerp(r.from, r.to, t);
            float p = PatternAt(r.pattern, x, y, r.phase);
            c = Color.Lerp(c, Color.white, p * 0.16f);
            if (dimmed) c = Color.Lerp(c, Color.black, 0.25f);
            c.a = 1f;
            sum += 0.299f * c.r + 0.587f * c.g + 0.114f * c.b;
            tex.SetPixel(x, y, c);
        }
        isDark = sum / (Width * Height) < DarkThreshold;
        DrawText(tex, initials, Width - 12, 4, 3, new Color(1f, 1f, 1f, isDark ? 0.28f : 0.4f));
        tex.Apply();
    }

    /// <summary>A plain card of one colour with a soft diagonal sheen (defaults, imported songs, pseudo rows).</summary>
    public static Texture2D Plain(string name, Color color)
    {
        var tex = new Texture2D(Width, Height) { name = name };
        for (int y = 0; y < Height; y++)
        for (int x = 0; x < Width; x++)
        {
            float sheen = PatternAt(Pattern.Stripes, x, y, 0.3f) * 0.06f;
            var c = Color.Lerp(color, Color.white, sheen);
            c.a = 1f;
            tex.SetPixel(x, y, c);
        }
        tex.Apply();
        return tex;
    }

    private static float PatternAt(Pattern pattern, int x, int y, float phase)
    {
        switch (pattern)
        {
            case Pattern.Stripes:
                return ((x + y + (int)(phase * 12)) / 6) % 2 == 0 ? 1f : 0f;
            case Pattern.Dots:
            {
                float cx = (x + phase * 10f) % 10f - 5f, cy = y % 10 - 5f;
                return cx * cx + cy * cy < 5f ? 1f : 0f;
            }
            case Pattern.Triangles:
            {
                int cell = (x + (int)(phase * 15)) % 15;
                return cell < (y % 15) ? 1f : 0f;
            }
            case Pattern.Rings:
            {
                float cx = x - Width * (0.55f + phase * 0.3f), cy = y - Height * 0.5f;
                float d = MathF.Sqrt(cx * cx + cy * cy);
                return ((int)(d / 5f)) % 2 == 0 ? 1f : 0f;
            }
            default:
            {
                int v = Math.Abs((y % 12) - 6);
                return ((x + v + (int)(phase * 12)) / 5) % 2 == 0 ? 1f : 0f;
            }
        }
    }

    // A 5×7 pixel alphabet, enough for initials: each glyph is seven rows of five bits, top row first.
    private static readonly Dictionary<char, string> Glyphs = new()
    {
        ['A'] = "01110100011000111111100011000110001", ['B'] = "11110100011000111110100011000111110",
        ['C'] = "01110100011000010000100001000101110", ['D'] = "11100100101000110001100011001011100",
        ['E'] = "11111100001000011110100001000011111", ['F'] = "11111100001000011110100001000010000",
        ['G'] = "01110100011000010111100011000101111", ['H'] = "10001100011000111111100011000110001",
        ['I'] = "01110001000010000100001000010001110", ['J'] = "00111000100001000010000101001001100",
        ['K'] = "10001100101010011000101001001010001", ['L'] = "10000100001000010000100001000011111",
        ['M'] = "10001110111010110101100011000110001", ['N'] = "10001100011100110101100111000110001",
        ['O'] = "01110100011000110001100011000101110", ['P'] = "11110100011000111110100001000010000",
        ['Q'] = "01110100011000110001101011001001101", ['R'] = "11110100011000111110101001001010001",
        ['S'] = "01111100001000001110000010000111110", ['T'] = "11111001000010000100001000010000100",
        ['U'] = "10001100011000110001100011000101110", ['V'] = "10001100011000110001100010101000100",
        ['W'] = "10001100011000110101101011010101010", ['X'] = "10001100010101000100010101000110001",
        ['Y'] = "10001100010101000100001000010000100", ['Z'] = "11111000010001000100010001000011111",
        ['0'] = "01110100011001110101110011000101110", ['1'] = "00100011000010000100001000010001110",
        ['2'] = "01110100010000100010001000100011111", ['3'] = "11111000100010000010000011000101110",
        ['4'] = "00010001100101010010111110001000010", ['5'] = "11111100001111000001000011000101110",
        ['6'] = "00110010001000011110100011000101110", ['7'] = "11111000010001000100010000100001000",
        ['8'] = "01110100011000101110100011000101110", ['9'] = "01110100011000101111000010001001100",
    };

    /// <summary>Draws text right-aligned at <paramref name="right"/>; characters without a glyph are skipped.</summary>
    private static void DrawText(Texture2D tex, ReadOnlySpan<char> text, int right, int top, int scale, Color color)
    {
        if (text.IsEmpty) return;
        int shown = 0;
        foreach (char ch in text) if (Glyphs.ContainsKey(ch)) shown++;
        int advance = 6 * scale;
        int x0 = right - shown * advance + scale;
        int g = -1;
        foreach (char ch in text)
        {
            if (!Glyphs.TryGetValue(ch, out string bits)) continue;
            g++;
            for (int row = 0; row < 7; row++)
            for (int col = 0; col < 5; col++)
            {
                if (bits[row * 5 + col] != '1') continue;
                for (int sy = 0; sy < scale; sy++)
                for (int sx = 0; sx < scale; sx++)
                {
                    int px = x0 + g * advance + col * scale + sx, py = top + row * scale + sy;
                    if (px < 0 || py < 0 || px >= tex.width || py >= tex.height) continue;
                    var under = tex.GetPixel(px, py);
                    var c = Color.Lerp(under, color.WithAlpha(1f), color.a);
                    c.a = 1f;
                    tex.SetPixel(px, py, c);
                }
            }
        }
    }
}
