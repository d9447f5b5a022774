using System.Buffers.Binary;
using System.Text;

namespace Cadence.Engine.UI;

/// <summary>
/// Advance widths and line metrics read straight from a TrueType file (cmap format 4, hmtx,
/// hhea, head), so headless runs and the desktop lay text out identically without a rasteriser.
/// A missing or unreadable font falls back to a fixed 0.55 em per character.
/// </summary>
public sealed class FontMetrics
{
    public const float FallbackAdvance = 0.55f;
    public const float FallbackLineHeight = 1.2f;

    private readonly ushort[] advances;
    private readonly Dictionary<int, int> glyphOf;

    /// <summary>Every character the font maps to a glyph (none for the fixed-width fallback).</summary>
    public IEnumerable<int> Codepoints => glyphOf?.Keys ?? Enumerable.Empty<int>();
    private readonly float unitsPerEm;

    public string Name { get; }
    /// <summary>True when the metrics came from a real font file.</summary>
    public bool IsReal => advances != null;
    /// <summary>Ascender above the baseline, in em.</summary>
    public float Ascent { get; }
    /// <summary>Descender below the baseline, in em (positive).</summary>
    public float Descent { get; }
    /// <summary>Distance between two baselines, in em.</summary>
    public float LineHeight { get; }

    private FontMetrics(string name)
    {
        Name = name;
        Ascent = 0.95f; Descent = 0.25f; LineHeight = FallbackLineHeight;
    }

    private FontMetrics(string name, float upem, float ascent, float descent, float lineGap, ushort[] advances, Dictionary<int, int> glyphOf)
    {
        Name = name;
        unitsPerEm = upem;
        Ascent = ascent / upem;
        Descent = -descent / upem;
        LineHeight = (ascent - descent + lineGap) / upem;
        this.advances = advances;
        this.glyphOf = glyphOf;
    }

    /// <summary>Advance of one character in em.</summary>
    public float Advance(int codepoint)
    {
        if (advances == null) return FallbackAdvance;
        if (!glyphOf.TryGetValue(codepoint, out int g)) g = 0;
        int i = Math.Min(g, advances.Length - 1);
        return advances[i] / unitsPerEm;
    }

    /// <summary>Width of a plain run of text at <paramref name="size"/> canvas units per em.</summary>
    public float Measure(string text, float size)
    {
        if (string.IsNullOrEmpty(text)) return 0f;
        float w = 0f;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }
            w += Advance(cp);
        }
        return w * size;
    }

    // --- loading ------------------------------------------------------------------------------

    private static readonly Dictionary<string, FontMetrics> cache = new();
    private static readonly object gate = new();

    /// <summary>Folder searched first for "NAME.ttf"; when null the build output's assets/fonts and the repository's are tried.</summary>
    public static string FontFolder { get; set; }

    /// <summary>The metrics of a font by name ("Sans", "SansBold"), loaded once and cached.</summary>
    public static FontMetrics Get(string name)
    {
        if (string.IsNullOrEmpty(name)) name = "Sans";
        lock (gate)
        {
            if (cache.TryGetValue(name, out var m)) return m;
            m = Load(name);
            cache[name] = m;
            return m;
        }
    }

    /// <summary>Forgets cached fonts (after <see cref="FontFolder"/> changes).</summary>
    public static void ClearCache() { lock (gate) cache.Clear(); }

    /// <summary>Where "NAME.ttf" is found, or null.</summary>
    public static string Locate(string name)
    {
        string file = name + ".ttf";
        var candidates = new List<string>();
        if (!string.IsNullOrEmpty(FontFolder)) candidates.Add(Path.Combine(FontFolder, file));
        string dir = AppContext.BaseDirectory;
        for (int up = 0; up < 7 && dir != null; up++)
        {
            candidates.Add(Path.Combine(dir, "assets", "fonts", file));
            dir = Path.GetDirectoryName(dir.TrimEnd(Path.DirectorySeparatorChar));
        }
        candidates.Add(Path.Combine(Directory.GetCurrentDirectory(), "assets", "fonts", file));
        foreach (var c in candidates) if (File.Exists(c)) return c;
        return null;
    }

    private static FontMetrics Load(string name)
    {
        string path = Locate(name);
        if (path == null)
        {
            Log.Warning("[Font] " + name + ".ttf not found; text is measured at " + FallbackAdvance + " em per character");
            return new FontMetrics(name);
        }
        try { return Parse(name, File.ReadAllBytes(path)); }
        catch (Exception e)
        {
            Log.Warning("[Font] cannot read " + path + " (" + e.Message + "); using fixed-width metrics");
            return new FontMetrics(name);
        }
    }

    /// <summary>Reads the metrics of a TrueType font held in memory.</summary>
    public static FontMetrics Parse(string name, byte[] data)
    {
        var span = new ReadOnlySpan<byte>(data);
        int numTables = U16(span, 4);
        int head = -1, hhea = -1, hmtx = -1, cmap = -1;
        for (int i = 0; i < numTables; i++)
        {
            int rec = 12 + i * 16;
            string tag = Encoding.ASCII.GetString(data, rec, 4);
            int off = (int)U32(span, rec + 8);
            switch (tag)
            {
                case "head": head = off; break;
                case "hhea": hhea = off; break;
                case "hmtx": hmtx = off; break;
                case "cmap": cmap = off; break;
            }
        }
        if (head < 0 || hhea < 0 || hmtx < 0 || cmap < 0) throw new InvalidDataException("missing head/hhea/hmtx/cmap table");

        int upem = U16(span, head + 18);
        if (upem <= 0) throw new InvalidDataException("bad units per em");
        short ascent = S16(span, hhea + 4), descent = S16(span, hhea + 6), lineGap = S16(span, hhea + 8);
        int numH = U16(span, hhea + 34);
        if (numH <= 0) throw new InvalidDataException("no horizontal metrics");
        var adv = new ushort[numH];
        for (int i = 0; i < numH; i++) adv[i] = (ushort)U16(span, hmtx + i * 4);

        return new FontMetrics(name, upem, ascent, descent, lineGap, adv, ReadCmap(span, cmap));
    }

    private static Dictionary<int, int> ReadCmap(ReadOnlySpan<byte> s, int cmap)
    {
        int n = U16(s, cmap + 2);
        int best = -1;
        for (int i = 0; i < n; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = U16(s, rec), encoding = U16(s, rec + 2);
            int off = cmap + (int)U32(s, rec + 4);
            if (U16(s, off) != 4) continue;
            if ((platform == 3 && encoding == 1) || platform == 0) { best = off; if (platform == 3) break; }
        }
        if (best < 0) throw new InvalidDataException("no Unicode cmap of format 4");

        var map = new Dictionary<int, int>();
        int segX2 = U16(s, best + 6);
        int ends = best + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
        for (int seg = 0; seg < segX2 / 2; seg++)
        {
            int end = U16(s, ends + seg * 2), start = U16(s, starts + seg * 2);
            int delta = S16(s, deltas + seg * 2);
            int rangeAt = ranges + seg * 2, range = U16(s, rangeAt);
            if (start > end) continue;
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int g;
                if (range == 0) g = (c + delta) & 0xFFFF;
                else
                {
                    int at = rangeAt + range + (c - start) * 2;
                    if (at + 1 >= s.Length) continue;
                    g = U16(s, at);
                    if (g != 0) g = (g + delta) & 0xFFFF;
                }
                if (g != 0) map[c] = g;
            }
        }
        return map;
    }

    private static int U16(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadUInt16BigEndian(s.Slice(at, 2));
    private static short S16(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadInt16BigEndian(s.Slice(at, 2));
    private static uint U32(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadUInt32BigEndian(s.Slice(at, 4));
}
