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
internal sealed class OverlayRenderer
{
    /// <summary>What the frames drawn so far asked of the GPU; the frame source reads and clears it.</summary>
    public DrawStats Stats;
    private readonly TextureCache textures;
    private readonly FontCache fonts;

    public OverlayRenderer(TextureCache textures, FontCache fonts)
    {
        this.textures = textures;
        this.fonts = fonts;
    }

    public void Draw(DrawList2D list, Vector2 windowSize)
    {
        if (list == null || list.Count == 0) return;
        var map = new CanvasMapping(list.CanvasSize, windowSize);
        Rect? clip = null;
        bool scissor = false;
        // Quads may be mirrored by negative scales; nothing in the UI is meant to be culled.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        var quads = CollectionsMarshal.AsSpan(list.Quads);
        var texts = CollectionsMarshal.AsSpan(list.Texts);
        int batchCount = Batch(list, map);
        bool multi = Batching && shaderReady;
        if (multi) Raylib.BeginShaderMode(shader);
        for (int b = 0; b < batchCount; b++)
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
            if (multi) BeginBatch(b, list);
            for (int e = batch.Head; e >= 0; e = planner.Next(e))
            {
                var item = list.Order[e];
                int slot = multi ? planner.Slot(e) : -1;
                if (item.IsText) DrawText(texts[item.Index], map, slot);
                else DrawQuad(quads[item.Index], map, slot);
            }
        }
        if (scissor) Raylib.EndScissorMode();
        Rlgl.DrawRenderBatchActive();
        if (multi) Raylib.EndShaderMode();
        Stats.EndBatch();
        Rlgl.EnableBackfaceCulling();
    }

    // --- one draw call over several textures ---------------------------------------------------

    private const int TexturesPerBatch = TextureSlots.PerBatch;

    // Raylib's default shader, with a texture of the batch's for each vertex.
    private const string VertexShader = TextureSlots.VertexInputs + @"out vec2 fragTexCoord;
out vec4 fragColor;
void main() {
    fragTexCoord = vertexTexCoord;
    fragColor = vertexColor;
" + TextureSlots.VertexSlot + @"    gl_Position = mvp * vec4(vertexPosition, 1.0);
}";

    private const string FragmentShader = TextureSlots.FragmentSamplers + @"in vec2 fragTexCoord;
in vec4 fragColor;
uniform vec4 colDiffuse;
out vec4 finalColor;
void main() {
    finalColor = slotTexel(fragTexCoord) * colDiffuse * fragColor;
}";

    private Shader shader;
    private bool shaderTried, shaderReady;
    // The current batch's first texture, the one Raylib binds for its draws.
    private uint batchTexture;

    /// <summary>Compiles the UI's shader (the first frame does, while the loading screen shows); without it every batch has one texture.</summary>
    private void EnsureShader()
    {
        if (shaderTried) return;
        shaderTried = true;
        shaderReady = TextureSlots.Load(VertexShader, FragmentShader, "the UI's shader", out shader);
    }

    /// <summary>Draws what came before and binds batch <paramref name="position"/>'s textures: its first as the GL's own, the rest to the next units.</summary>
    private void BeginBatch(int position, DrawList2D list)
    {
        Rlgl.DrawRenderBatchActive();
        var ids = planner.Textures(position);
        batchTexture = (uint)ids[0];
        TextureSlots.BindExtra(ids);
        Stats.Call(0);
        if (Stats.clipChanged) { Stats.ClipCalls++; Stats.clipChanged = false; }
        for (int e = planner.At(position).Head; e >= 0; e = planner.Next(e))
            if (list.Order[e].IsText) { Stats.TextCalls++; break; }
    }

    // --- batching -------------------------------------------------------------------------------

    /// <summary>Off: every command in its own place, as the list orders them (to compare pictures).</summary>
    public static bool Batching = true;

    private readonly BatchPlanner planner = new(TexturesPerBatch);
    private readonly List<Rect?> clips = new();

    // A batch's key: its clip, and its texture when the shader cannot choose among several.
    private long KeyOf(int clip, uint texture) => ((long)clip << 32) | (Batching && shaderReady ? 0L : texture);
    private static int ClipOf(long key) => (int)(key >> 32);

    /// <summary>
    /// Puts the frame's commands into batches of one texture and clip, keeping the picture (see
    /// <see cref="BatchPlanner"/>), with each command's box in canvas units. Returns the number
    /// of batches, in drawing order.
    /// </summary>
    private int Batch(DrawList2D list, in CanvasMapping map)
    {
        int n = list.Order.Count;
        EnsureShader();
        planner.Enabled = Batching;
        planner.Clear(n);
        clips.Clear();
        var quads = CollectionsMarshal.AsSpan(list.Quads);
        var texts = CollectionsMarshal.AsSpan(list.Texts);
        for (int i = 0; i < n; i++)
        {
            var item = list.Order[i];
            float x0, y0, x1, y1;
            long key;
            uint texture;
            if (item.IsText)
            {
                ref readonly var t = ref texts[item.Index];
                if (string.IsNullOrEmpty(t.Text) || t.Color.a <= 0f || t.Size <= 0f) continue;
                var font = fonts.Get(t.FontName, t.Size * map.Scale, out float raylibSize, out _, FontCache.IsWide(t.Text));
                texture = font.Texture.Id;
                key = KeyOf(ClipIndex(t.Clip), texture);
                TextBounds(t, font, raylibSize, map, out x0, out y0, out x1, out y1);
            }
            else
            {
                ref readonly var q = ref quads[item.Index];
                if (q.Color.a <= 0f) continue;
                // Uploaded here, so a batch knows its textures; one not on the GPU yet waits for a later frame.
                if (!QuadTexture(q, out texture)) continue;
                key = KeyOf(ClipIndex(q.Clip), texture);
                x0 = MathF.Min(MathF.Min(q.P0.X, q.P1.X), MathF.Min(q.P2.X, q.P3.X));
                x1 = MathF.Max(MathF.Max(q.P0.X, q.P1.X), MathF.Max(q.P2.X, q.P3.X));
                y0 = MathF.Min(MathF.Min(q.P0.Y, q.P1.Y), MathF.Min(q.P2.Y, q.P3.Y));
                y1 = MathF.Max(MathF.Max(q.P0.Y, q.P1.Y), MathF.Max(q.P2.Y, q.P3.Y));
            }
            planner.Add(i, key, texture, x0, y0, x1, y1);
        }
        return planner.Count;
    }

    private bool QuadTexture(in QuadCommand q, out uint texture)
    {
        texture = 0;
        if (q.Texture != null)
        {
            if (!textures.TryGet(q.Texture, false, out var gpu)) return false;
            texture = gpu.Id;
        }
        if (texture == 0) texture = Rlgl.GetTextureIdDefault();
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

    /// <param name="slot">The texture's slot in a batch of several, or -1 for a draw on its own texture.</param>
    private void DrawQuad(in QuadCommand q, in CanvasMapping map, int slot)
    {
        if (q.Color.a <= 0f || !QuadTexture(q, out uint tex)) return;
        // Uv is (uMin, vMin, uMax, vMax) with v = 0 at the top; all zero means the whole texture.
        Vector4 uv = q.Uv == Vector4.Zero ? new Vector4(0, 0, 1, 1) : q.Uv;
        Vector2 bl = map.ToPixels(q.P0), tl = map.ToPixels(q.P1), tr = map.ToPixels(q.P2), br = map.ToPixels(q.P3);
        var c = q.Color;
        Rlgl.CheckRenderBatchLimit(4);
        // Begin first: a change of drawing mode resets the batch's texture to the default one.
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.SetTexture(slot >= 0 ? batchTexture : tex);
        Rlgl.Color4ub(c.R8, c.G8, c.B8, c.A8);
        TextureSlots.Slot(Math.Max(slot, 0));
        // Per-corner coordinates (fans of radial fills) come in P0..P3 order: bottom-left, top-left, top-right, bottom-right.
        bool corners = q.CornerUv.HasValue;
        var cu = q.CornerUv.GetValueOrDefault();
        Vector2 uvTl = corners ? cu.C1 : new Vector2(uv.X, uv.Y);
        Vector2 uvBl = corners ? cu.C0 : new Vector2(uv.X, uv.W);
        Vector2 uvBr = corners ? cu.C3 : new Vector2(uv.Z, uv.W);
        Vector2 uvTr = corners ? cu.C2 : new Vector2(uv.Z, uv.Y);
        Rlgl.TexCoord2f(uvTl.X, uvTl.Y); Rlgl.Vertex2f(tl.X, tl.Y);
        Rlgl.TexCoord2f(uvBl.X, uvBl.Y); Rlgl.Vertex2f(bl.X, bl.Y);
        Rlgl.TexCoord2f(uvBr.X, uvBr.Y); Rlgl.Vertex2f(br.X, br.Y);
        Rlgl.TexCoord2f(uvTr.X, uvTr.Y); Rlgl.Vertex2f(tr.X, tr.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
        if (slot >= 0) Stats.Triangles += 2;
        else Stats.Batched(tex, 2);
    }

    private void DrawText(in TextCommand t, in CanvasMapping map, int slot)
    {
        if (string.IsNullOrEmpty(t.Text) || t.Color.a <= 0f || t.Size <= 0f) return;
        float px = t.Size * map.Scale;
        var font = fonts.Get(t.FontName, px, out float rlSize, out _, FontCache.IsWide(t.Text));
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
                DrawLine(font, part, pos, rlSize, tint, slot);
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
    private unsafe void DrawLine(Font font, string text, Vector2 pos, float size, Raylib_cs.Color tint, int slot)
    {
        if (font.BaseSize <= 0 || font.Glyphs == null)
        {
            // Raylib's own text drawing samples the GL's own texture (slot 0 of the shader) as a draw of its own.
            Raylib.DrawTextEx(font, text, pos, size, 0f, tint);
            if (slot >= 0) Stats.Triangles += 2 * text.Length;
            else Stats.Batched(font.Texture.Id, 2 * text.Length, true);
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
                if (slot >= 0)
                {
                    Glyph(font, index, new Vector2(x, pos.Y), size, tint, slot);
                    Stats.Triangles += 2;
                }
                else
                {
                    Raylib.DrawTextCodepoint(font, cp, new Vector2(x, pos.Y), size, tint);
                    Stats.Batched(font.Texture.Id, 2, true);
                }
            }
            x += font.Glyphs[index].AdvanceX * scale;
        }
    }

    /// <summary>A glyph's quad as Raylib's own glyph drawing places and maps it, with the face's slot in the batch.</summary>
    private unsafe void Glyph(in Font font, int index, Vector2 position, float size, Raylib_cs.Color tint, int slot)
    {
        float scale = size / font.BaseSize;
        float pad = font.GlyphPadding;
        var rec = font.Recs[index];
        var glyph = font.Glyphs[index];
        float x = position.X + glyph.OffsetX * scale - pad * scale;
        float y = position.Y + glyph.OffsetY * scale - pad * scale;
        float w = (rec.Width + 2.0f * pad) * scale;
        float h = (rec.Height + 2.0f * pad) * scale;
        float sx = rec.X - pad, sy = rec.Y - pad, sw = rec.Width + 2.0f * pad, sh = rec.Height + 2.0f * pad;
        float tw = font.Texture.Width, th = font.Texture.Height;
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.SetTexture(batchTexture);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        TextureSlots.Slot(slot);
        Rlgl.TexCoord2f(sx / tw, sy / th); Rlgl.Vertex2f(x, y);
        Rlgl.TexCoord2f(sx / tw, (sy + sh) / th); Rlgl.Vertex2f(x, y + h);
        Rlgl.TexCoord2f((sx + sw) / tw, (sy + sh) / th); Rlgl.Vertex2f(x + w, y + h);
        Rlgl.TexCoord2f((sx + sw) / tw, sy / th); Rlgl.Vertex2f(x + w, y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }
}
