using System.Runtime.InteropServices;
using System.Numerics;
using Cadence.Engine.Rendering;
using Raylib_cs;

namespace Cadence.Engine.RaylibBackend;

/// <summary>
/// The one conversion from UI canvas units (origin bottom left, y up) to window pixels (origin
/// top left, y down): the canvas is scaled uniformly to fit the window and centred in it.
/// </summary>
internal readonly struct CanvasMapping
{
    public readonly float Scale;
    public readonly Vector2 Offset;
    public readonly float WindowHeight;

    public CanvasMapping(Vector2 canvasSize, Vector2 windowSize)
    {
        if (canvasSize.X <= 0f || canvasSize.Y <= 0f) canvasSize = windowSize;
        Scale = MathF.Min(windowSize.X / canvasSize.X, windowSize.Y / canvasSize.Y);
        Offset = (windowSize - canvasSize * Scale) * 0.5f;
        WindowHeight = windowSize.Y;
    }

    public Vector2 ToPixels(Vector2 canvas) =>
        new(Offset.X + canvas.X * Scale, WindowHeight - (Offset.Y + canvas.Y * Scale));

    /// <summary>A canvas rectangle as a pixel rectangle: left, top, width, height.</summary>
    public (int x, int y, int w, int h) ToPixelRect(Rect r)
    {
        Vector2 tl = ToPixels(new Vector2(r.xMin, r.yMax));
        Vector2 br = ToPixels(new Vector2(r.xMax, r.yMin));
        int x0 = (int)MathF.Floor(tl.X), y0 = (int)MathF.Floor(tl.Y);
        int x1 = (int)MathF.Ceiling(br.X), y1 = (int)MathF.Ceiling(br.Y);
        return (x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }
}

/// <summary>Draws the UI layer's <see cref="DrawList2D"/> over the 3D picture: textured quads and text, with clip rectangles.</summary>
internal sealed class OverlayRenderer : IDisposable
{
    /// <summary>What the frames drawn so far asked of the GPU; the frame source reads and clears it.</summary>
    public DrawStats Stats;
    private readonly TextureCache textures;
    private readonly FontCache fonts;
    private readonly AtlasPages atlas;

    public OverlayRenderer(TextureCache textures, FontCache fonts)
    {
        this.textures = textures;
        this.fonts = fonts;
        atlas = new AtlasPages(textures);
    }

    /// <summary>The UI atlas's pages on the GPU: how many, and their bytes with their smaller levels.</summary>
    public (int Pages, long Bytes) AtlasSize => (atlas.PageCount, atlas.Bytes);

    /// <summary>The UI atlas's pages, which the world's small blended pictures share.</summary>
    public AtlasPages Atlas => atlas;

    /// <summary>Takes the UI atlas into use (the window's warm-up, at the end of the loop's first frame).</summary>
    public void Warm() => atlas.Warm();

    public void Dispose() => atlas.Dispose();

    private DrawList2D prepared;
    private int preparedBatches;

    /// <summary>
    /// Finds where each command of the frame samples and puts them into batches: pictures new to
    /// the UI atlas are written into its page and new textures uploaded here. Called before the
    /// world is drawn, as the world's blended quads sample the same page: a write into a texture
    /// that draws already sent still read makes a software GL finish those draws first, which
    /// cost a scene's first frames 10-30 ms each.
    /// </summary>
    /// <param name="cover">The place of the quad that covers the window (<see cref="CoverAt"/>), or -1: the commands before it
    /// are not drawn, though their pictures still go up as the budget allows (a new scene's, under a fade's cover).</param>
    public void Prepare(DrawList2D list, Vector2 windowSize, int cover)
    {
        prepared = null;
        if (list == null || list.Count == 0) return;
        atlas.NextFrame();
        var map = new CanvasMapping(list.CanvasSize, windowSize);
        if (fonts.FirstPicture)
        {
            foreach (ref readonly var t in CollectionsMarshal.AsSpan(list.Texts))
                if (t.Color.a > 0f && t.Size > 0f) fonts.NeedGlyphs(t.FontName, t.Size * map.Scale, t.Text);
            fonts.MakeSubsets();
        }
        preparedBatches = Batch(list, map, cover);
        prepared = list;
    }

    public void Draw(DrawList2D list, Vector2 windowSize)
    {
        if (list == null || list.Count == 0) return;
        if (prepared != list) Prepare(list, windowSize, CoverAt(list, windowSize));
        prepared = null;
        var map = new CanvasMapping(list.CanvasSize, windowSize);
        Rect? clip = null;
        bool scissor = false;
        // Quads may be mirrored by negative scales; nothing in the UI is meant to be culled.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        var quads = CollectionsMarshal.AsSpan(list.Quads);
        var texts = CollectionsMarshal.AsSpan(list.Texts);
        for (int b = 0; b < preparedBatches; b++)
        {
            ref readonly var batch = ref planner.At(b);
            Rect? want = clips[ClipOf(batch.Key)];
            if (want != clip)
            {
                if (scissor) { Raylib.EndScissorMode(); scissor = false; }
                Stats.ClipChange();
                clip = want;
                if (clip is Rect r)
                {
                    var (x, y, w, h) = map.ToPixelRect(r);
                    Raylib.BeginScissorMode(x, y, w, h);
                    scissor = true;
                }
            }
            for (int e = batch.Head; e >= 0; e = planner.Next(e))
            {
                var item = list.Order[e];
                if (item.IsText) DrawText(texts[item.Index], map);
                else DrawQuad(quads[item.Index], resolved[item.Index], map);
            }
        }
        if (scissor) Raylib.EndScissorMode();
        Rlgl.DrawRenderBatchActive();
        Stats.EndBatch();
        Rlgl.EnableBackfaceCulling();
    }

    // --- batching -------------------------------------------------------------------------------

    /// <summary>Off: every command in its own place, as the list orders them (to compare pictures).</summary>
    public static bool Batching = true;

    private readonly BatchPlanner planner = new();
    private readonly List<Rect?> clips = new();

    /// <summary>A quad's texture on the GPU and its corners' coordinates there (tl, bl, br, tr), found while batching.</summary>
    private struct Resolved
    {
        public uint Texture;
        public Vector2 Tl, Bl, Br, Tr;
    }

    private Resolved[] resolved = new Resolved[256];

    // A batch's key: its clip above the texture, which is a face's glyph atlas, a page of the UI
    // atlas, or (below them) an engine texture of its own.
    private const long TextKey = 1L << 32, PageKey = 1L << 33;
    private static long KeyOf(int clip, long texture) => ((long)clip << 40) | texture;
    private static int ClipOf(long key) => (int)(key >> 40);

    /// <summary>
    /// Puts the frame's commands into batches of one texture and clip, keeping the picture (see
    /// <see cref="BatchPlanner"/>), with each command's box in canvas units. Returns the number
    /// of batches, in drawing order.
    /// </summary>
    private int Batch(DrawList2D list, in CanvasMapping map, int cover)
    {
        int n = list.Order.Count;
        planner.Enabled = Batching;
        planner.Clear(n);
        clips.Clear();
        if (resolved.Length < list.Quads.Count) resolved = new Resolved[Math.Max(list.Quads.Count, resolved.Length * 2)];
        var quads = CollectionsMarshal.AsSpan(list.Quads);
        var texts = CollectionsMarshal.AsSpan(list.Texts);
        for (int i = 0; i < n; i++)
        {
            var item = list.Order[i];
            float x0, y0, x1, y1;
            long key;
            if (i < cover)
            {
                if (!item.IsText && quads[item.Index].Color.a > 0f) Resolve(quads[item.Index], out _, out _);
                continue;
            }
            if (item.IsText)
            {
                ref readonly var t = ref texts[item.Index];
                if (string.IsNullOrEmpty(t.Text) || t.Color.a <= 0f || t.Size <= 0f) continue;
                var font = fonts.Get(t.FontName, t.Size * map.Scale, out float raylibSize, out _, FontCache.IsWide(t.Text), t.Text);
                key = KeyOf(ClipIndex(t.Clip), TextKey | font.Texture.Id);
                TextBounds(t, font, raylibSize, map, out x0, out y0, out x1, out y1);
            }
            else
            {
                ref readonly var q = ref quads[item.Index];
                if (q.Color.a <= 0f || !Resolve(q, out resolved[item.Index], out long texture)) continue;
                key = KeyOf(ClipIndex(q.Clip), texture);
                x0 = MathF.Min(MathF.Min(q.P0.X, q.P1.X), MathF.Min(q.P2.X, q.P3.X));
                x1 = MathF.Max(MathF.Max(q.P0.X, q.P1.X), MathF.Max(q.P2.X, q.P3.X));
                y0 = MathF.Min(MathF.Min(q.P0.Y, q.P1.Y), MathF.Min(q.P2.Y, q.P3.Y));
                y1 = MathF.Max(MathF.Max(q.P0.Y, q.P1.Y), MathF.Max(q.P2.Y, q.P3.Y));
            }
            planner.Add(i, key, x0, y0, x1, y1);
        }
        return planner.Count;
    }

    /// <summary>
    /// Where a quad samples: a page of the UI atlas when its picture sits there (plain quads too,
    /// in batching frames), else its own texture, uploaded as needed. False when its texture is
    /// not on the GPU yet (this frame's upload budget is spent): the quad is left out of the frame.
    /// </summary>
    private bool Resolve(in QuadCommand q, out Resolved r, out long key)
    {
        r = default;
        // Uv is (uMin, vMin, uMax, vMax) with v = 0 at the top; all zero means the whole texture.
        // Per-corner coordinates (fans of radial fills) come in P0..P3 order: bottom-left, top-left, top-right, bottom-right.
        Vector4 uv = q.Uv == Vector4.Zero ? new Vector4(0, 0, 1, 1) : q.Uv;
        if (q.CornerUv is CornerUvs cu) { r.Bl = cu.C0; r.Tl = cu.C1; r.Tr = cu.C2; r.Br = cu.C3; }
        else { r.Tl = new Vector2(uv.X, uv.Y); r.Bl = new Vector2(uv.X, uv.W); r.Br = new Vector2(uv.Z, uv.W); r.Tr = new Vector2(uv.Z, uv.Y); }
        if (Batching)
        {
            if (atlas.TryPlace(q.Texture, ref r.Tl, ref r.Bl, ref r.Br, ref r.Tr, out uint page, out bool later))
            {
                r.Texture = page;
                key = PageKey | page;
                return true;
            }
            if (later) { key = 0; return false; }
        }
        key = (uint)(q.Texture?.Id ?? 0);
        if (q.Texture != null)
        {
            if (!textures.TryGet(q.Texture, false, out var gpu)) return false;
            r.Texture = gpu.Id;
        }
        if (r.Texture == 0) r.Texture = Rlgl.GetTextureIdDefault();
        return true;
    }

    private int ClipIndex(Rect? clip)
    {
        for (int c = 0; c < clips.Count; c++) if (clips[c] == clip) return c;
        clips.Add(clip);
        return clips.Count - 1;
    }

    /// <summary>
    /// A box that holds a text's glyphs, in canvas units: its lines as wide as their glyphs'
    /// advances and as tall as the layout's line height, with a margin of a quarter em for
    /// glyphs that reach past their advance or their line.
    /// </summary>
    private static unsafe void TextBounds(in TextCommand t, in Font font, float raylibSize, in CanvasMapping map, out float x0, out float y0, out float x1, out float y1)
    {
        float perPixel = 1f / map.Scale;
        bool glyphs = font.BaseSize > 0 && font.Glyphs != null;
        float scale = glyphs ? raylibSize / font.BaseSize * perPixel : 0f;
        int lines = 1;
        float width = 0f, line = 0f;
        string s = t.Text;
        for (int i = 0; i < s.Length; i++)
        {
            int cp = s[i];
            if (cp == '\n') { lines++; line = 0f; continue; }
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) cp = char.ConvertToUtf32(s[i], s[++i]);
            // Raylib's own text drawing (no glyphs of the face) gives a glyph at most about an em.
            line += glyphs ? font.Glyphs[Raylib.GetGlyphIndex(font, cp)].AdvanceX * scale : t.Size * 1.25f;
            if (line > width) width = line;
        }
        float lineHeight = t.LineHeight > 0f ? t.LineHeight : t.Size * 1.2f;
        float margin = t.Size * 0.25f;
        x0 = t.TopLeft.X - margin;
        x1 = t.TopLeft.X + width + margin;
        y1 = t.TopLeft.Y + margin;
        y0 = t.TopLeft.Y - lines * lineHeight - margin;
    }

    /// <summary>
    /// True when the list has a quad that paints every pixel of the window in one opaque colour
    /// (a fade's dark cover, say): nothing drawn before the UI can show through it.
    /// </summary>
    public static bool CoversWindow(DrawList2D list, Vector2 windowSize) => CoverAt(list, windowSize) >= 0;

    /// <summary>
    /// The place in the list's drawing order of the topmost quad that paints every pixel of the
    /// window in one opaque colour (see <see cref="CoversWindow"/>), or -1: what is drawn before
    /// it cannot show.
    /// </summary>
    public static int CoverAt(DrawList2D list, Vector2 windowSize)
    {
        if (list == null || windowSize.X <= 0f || windowSize.Y <= 0f) return -1;
        var map = new CanvasMapping(list.CanvasSize, windowSize);
        var quads = CollectionsMarshal.AsSpan(list.Quads);
        for (int i = list.Order.Count - 1; i >= 0; i--)
        {
            var item = list.Order[i];
            if (!item.IsText && Covers(quads[item.Index], map, windowSize)) return i;
        }
        return -1;
    }

    private static bool Covers(in QuadCommand q, in CanvasMapping map, Vector2 windowSize)
    {
        if (q.Texture != null || q.Clip != null || q.Color.A8 != 255) return false;
        Vector2 bl = map.ToPixels(q.P0), tl = map.ToPixels(q.P1), tr = map.ToPixels(q.P2), br = map.ToPixels(q.P3);
        // An upright rectangle (left and right sides vertical, top and bottom horizontal) over
        // every pixel's centre.
        if (bl.X != tl.X || br.X != tr.X || bl.Y != br.Y || tl.Y != tr.Y) return false;
        float left = MathF.Min(bl.X, br.X), right = MathF.Max(bl.X, br.X);
        float top = MathF.Min(tl.Y, bl.Y), bottom = MathF.Max(tl.Y, bl.Y);
        return left <= 0.25f && top <= 0.25f && right >= windowSize.X - 0.25f && bottom >= windowSize.Y - 0.25f;
    }

    private void DrawQuad(in QuadCommand q, in Resolved r, in CanvasMapping map)
    {
        uint tex = r.Texture;
        Vector2 bl = map.ToPixels(q.P0), tl = map.ToPixels(q.P1), tr = map.ToPixels(q.P2), br = map.ToPixels(q.P3);
        var c = q.Color;
        Rlgl.CheckRenderBatchLimit(4);
        // Begin first: a change of drawing mode resets the batch's texture to the default one.
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.SetTexture(tex);
        Rlgl.Color4ub(c.R8, c.G8, c.B8, c.A8);
        Rlgl.TexCoord2f(r.Tl.X, r.Tl.Y); Rlgl.Vertex2f(tl.X, tl.Y);
        Rlgl.TexCoord2f(r.Bl.X, r.Bl.Y); Rlgl.Vertex2f(bl.X, bl.Y);
        Rlgl.TexCoord2f(r.Br.X, r.Br.Y); Rlgl.Vertex2f(br.X, br.Y);
        Rlgl.TexCoord2f(r.Tr.X, r.Tr.Y); Rlgl.Vertex2f(tr.X, tr.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
        Stats.Batched(tex, 2);
    }

    private void DrawText(in TextCommand t, in CanvasMapping map)
    {
        if (string.IsNullOrEmpty(t.Text) || t.Color.a <= 0f || t.Size <= 0f) return;
        float px = t.Size * map.Scale;
        var font = fonts.Get(t.FontName, px, out float rlSize, out _, FontCache.IsWide(t.Text), t.Text);
        float lineHeight = (t.LineHeight > 0f ? t.LineHeight : t.Size * 1.2f) * map.Scale;
        // Raylib puts a line's ascender at the given top; centre that box in the layout's line height.
        float pad = MathF.Max(0f, (lineHeight - rlSize) * 0.5f);
        Vector2 origin = map.ToPixels(t.TopLeft);
        var tint = WorldRenderer.ToRl(t.Color);
        int line = 0, start = 0;
        string s = t.Text;
        for (int i = 0; i <= s.Length; i++)
        {
            if (i < s.Length && s[i] != '\n') continue;
            if (i > start)
            {
                string part = s.Substring(start, i - start).TrimEnd('\r');
                var pos = new Vector2(MathF.Round(origin.X), MathF.Round(origin.Y + line * lineHeight + pad));
                DrawLine(font, part, pos, rlSize, tint);
            }
            line++;
            start = i + 1;
        }
    }

    /// <summary>
    /// One line, glyph by glyph with each glyph's own advance. Raylib's own text drawing gives a
    /// glyph of zero advance its full width, which pushes apart the marks of Thai (and every other
    /// combining mark) that must sit over the letter before them, and disagrees with the layout's
    /// measured widths.
    /// </summary>
    private unsafe void DrawLine(Font font, string text, Vector2 pos, float size, Raylib_cs.Color tint)
    {
        if (font.BaseSize <= 0 || font.Glyphs == null)
        {
            Raylib.DrawTextEx(font, text, pos, size, 0f, tint);
            Stats.Batched(font.Texture.Id, 2 * text.Length, true);
            return;
        }
        float scale = size / font.BaseSize;
        float x = pos.X;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }
            int index = Raylib.GetGlyphIndex(font, cp);
            if (cp != ' ' && cp != '\t')
            {
                Raylib.DrawTextCodepoint(font, cp, new Vector2(x, pos.Y), size, tint);
                Stats.Batched(font.Texture.Id, 2, true);
            }
            x += font.Glyphs[index].AdvanceX * scale;
        }
    }
}
