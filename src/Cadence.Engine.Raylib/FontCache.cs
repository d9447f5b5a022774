using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Raylib_cs;
using Cadence.Engine.Hosting;

namespace Cadence.Engine.RaylibBackend;

/// <summary>
/// The UI fonts: assets/fonts/&lt;name&gt;.ttf rasterised on first use at a few pixel sizes (the
/// nearest larger one is scaled down per draw), or Raylib's built-in font when the file is missing.
/// Sizes are em sizes, as a text measurer reading the same file would use them; Raylib sizes a
/// font by ascender-to-descender height, so the face's own metrics convert between the two.
/// </summary>
internal sealed unsafe class FontCache : IDisposable
{
    private static readonly int[] BakedSizes = { 24, 48, 96 };

    private sealed class Face
    {
        public string Path;
        public float EmToRaylib = 1f;
        public float AscentEm = 0.8f;
        public readonly Dictionary<int, Font> Baked = new();
        // Sizes being rasterised on a worker; their atlas is uploaded on the main thread when taken.
        public readonly Dictionary<int, Task<Rasterised>> Pending = new();
        // What its sizes readied ahead wait for before they rasterise (the cache's own).
        public TaskCompletionSource Rasterise;
        // By pixel size: the first picture's glyphs, while that size is not uploaded.
        public readonly Dictionary<int, Subset> Subsets = new();
        public bool Missing;
    }

    /// <summary>A size of a face with only the glyphs the first picture's texts use.</summary>
    internal sealed class Subset
    {
        public Font Font;
        private readonly HashSet<int> points = new();
        // Glyphs were added since it was rasterised.
        public bool Stale;

        /// <summary>Adds the glyphs of <paramref name="text"/> (line breaks are no glyphs).</summary>
        public void Add(string text)
        {
            for (int i = 0; i < text.Length; i++)
            {
                int cp = CodepointAt(text, ref i);
                if (cp != '\n' && cp != '\r' && points.Add(cp)) Stale = true;
            }
        }

        /// <summary>Whether every glyph of <paramref name="text"/> is among those added.</summary>
        public bool Has(string text)
        {
            for (int i = 0; i < text.Length; i++)
            {
                int cp = CodepointAt(text, ref i);
                if (cp != '\n' && cp != '\r' && !points.Contains(cp)) return false;
            }
            return true;
        }

        /// <summary>Drawable now, with every glyph of <paramref name="text"/>.</summary>
        public bool Covers(string text) => !Stale && Font.Texture.Id != 0 && Has(text);

        /// <summary>The glyphs added, in order: what is rasterised.</summary>
        public int[] Points()
        {
            var sorted = new int[points.Count];
            points.CopyTo(sorted);
            Array.Sort(sorted);
            return sorted;
        }
    }

    private static int CodepointAt(string text, ref int i)
    {
        if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            return char.ConvertToUtf32(text[i], text[++i]);
        return text[i];
    }

    /// <summary>
    /// While set (the window's first picture), a size not uploaded yet is drawn from an atlas of
    /// only the glyphs the picture's texts use (<see cref="NeedGlyphs"/>, then <see cref="MakeSubsets"/>):
    /// the full atlases were a third of the first picture's time under a software GL (the
    /// 96-pixel one alone 25 ms to upload). Until its full size is uploaded, a later frame draws
    /// a text such an atlas covers from it too, so the loading screen looks the same throughout.
    /// </summary>
    public bool FirstPicture;

    /// <summary>A size of a face rasterised off the main thread: glyphs, their places in the atlas, and the atlas image to upload.</summary>
    internal sealed class Rasterised
    {
        public int Size, Count;
        public GlyphInfo* Glyphs;
        public Rectangle* Recs;
        public Image Atlas;
    }

    private readonly Dictionary<string, Face> faces = new(StringComparer.Ordinal);
    private readonly string[] folders;
    private static int[] codepoints;

    // Set before any size is rasterised: whether atlases keep only their coverage.
    private static bool coverageOnly;

    /// <summary>Needs no window yet: sizes may rasterise while it opens (only their upload needs it).</summary>
    public FontCache(params string[] fontFolders)
    {
        folders = fontFolders;
        coverageOnly = CoverageTexture.Supported();
    }

    /// <summary>A font for <paramref name="name"/> good for drawing at <paramref name="pixelEm"/> pixels, the Raylib size to draw it at, and whether it is the fallback.</summary>
    /// <param name="text">The text to draw, when known: a first picture's atlas stands in for its size if it has every glyph of it.</param>
    public Font Get(string name, float pixelEm, out float raylibSize, out float ascentPixels, bool wide = false, string text = null)
    {
        Ready();
        var face = FaceOf(string.IsNullOrEmpty(name) ? "Sans" : name);
        raylibSize = pixelEm * face.EmToRaylib;
        ascentPixels = pixelEm * face.AscentEm;
        if (face.Missing) return Raylib.GetFontDefault();
        int want = SizeFor(raylibSize);
        if (wide && want != BakedSizes[0])
        {
            if (!face.Baked.ContainsKey(want + WideKey) && SubsetFor(face, want, text) is { } firstWide) return firstWide.Font;
            return Wide(face, want);
        }
        if (face.Baked.TryGetValue(want, out var font)) return font;
        if (SubsetFor(face, want, text) is { } first) return first.Font;
        // A size still rasterising on its worker is stood in for by one already baked, scaled,
        // rather than waited for; then by the face's quick set (every glyph but Thai and CJK);
        // only what neither can show waits.
        // (The larger sizes lack Thai and CJK, so a text with them waits for its own.)
        if (!wide && face.Pending.TryGetValue(want, out var job) && !job.IsCompleted)
        {
            // Only a size already uploaded stands in: uploads are the frame's start's, one a frame (TakeReady).
            foreach (int s in BakedSizes)
                if (face.Baked.TryGetValue(s, out var near))
                    return near;
            if (face.Pending.ContainsKey(QuickSize)) return Baked(face, QuickSize);
        }
        return Baked(face, want);
    }

    private static int SizeFor(float raylibSize)
    {
        foreach (int s in BakedSizes) if (s >= raylibSize) return s;
        return BakedSizes[^1];
    }

    private static Subset SubsetFor(Face face, int size, string text) =>
        text != null && face.Subsets.TryGetValue(size, out var subset) && subset.Covers(text) ? subset : null;

    /// <summary>
    /// Notes the glyphs of a text of the first picture whose size is not uploaded yet (see
    /// <see cref="FirstPicture"/>); <see cref="MakeSubsets"/> then rasterises them.
    /// </summary>
    public void NeedGlyphs(string name, float pixelEm, string text)
    {
        Ready();
        if (string.IsNullOrEmpty(text)) return;
        var face = FaceOf(string.IsNullOrEmpty(name) ? "Sans" : name);
        if (face.Missing) return;
        int want = SizeFor(pixelEm * face.EmToRaylib);
        if (face.Baked.ContainsKey(IsWide(text) && want != BakedSizes[0] ? want + WideKey : want)) return;
        if (!face.Subsets.TryGetValue(want, out var subset)) face.Subsets[want] = subset = new Subset();
        subset.Add(text);
    }

    /// <summary>
    /// Rasterises and uploads the glyphs <see cref="NeedGlyphs"/> noted (the main thread): a few
    /// glyphs a size, so a small atlas, where the size's own holds hundreds.
    /// </summary>
    public void MakeSubsets()
    {
        Ready();
        foreach (var face in faces.Values)
            foreach (var (size, subset) in face.Subsets)
            {
                if (!subset.Stale) continue;
                using var _ = FrameProfile.Time("fonts: the first picture's glyphs");
                if (subset.Font.Texture.Id != 0) Raylib.UnloadFont(subset.Font);
                subset.Font = default;
                try
                {
                    subset.Font = Upload(Rasterise(face.Path, size, subset.Points()), face);
                }
                catch (Exception e) { Log.Warning("[Fonts] could not read " + face.Path + ": " + e.Message); }
                // A size that failed is drawn as any other not uploaded yet.
                subset.Stale = subset.Font.Texture.Id == 0;
            }
    }

    // The first picture's atlas of a size goes once the size's own is uploaded (at a frame's start, before anything is drawn).
    private static void DropCoveredSubsets(Face face)
    {
        if (face.Subsets.Count == 0) return;
        foreach (var (size, subset) in face.Subsets)
        {
            if (!face.Baked.ContainsKey(size)) continue;
            if (subset.Font.Texture.Id != 0) Raylib.UnloadFont(subset.Font);
            face.Subsets.Remove(size);
        }
    }

    // Above the smallest size the Thai and CJK glyphs (most of the set) are baked only once a
    // text needs them: at 96 pixels the whole set is an 8192 x 4096 atlas, over 100 MB with its
    // smaller levels, per face, where the other scripts fit in a fraction of it.
    private const int WideKey = 1000;

    private static Font Wide(Face face, int size)
    {
        int key = size + WideKey;
        if (face.Baked.TryGetValue(key, out var font)) return font;
        // Uploaded at a frame's start once rasterised (TakeReady), so a text's font stays the same within a frame.
        if (!face.Pending.ContainsKey(key))
        {
            string path = face.Path;
            face.Pending[key] = Task.Run(() => Rasterise(path, size, Codepoints()));
        }
        // Until then the smallest size, which has every glyph, stands in (scaled up).
        return Baked(face, BakedSizes[0]);
    }

    /// <summary>True when <paramref name="text"/> has a Thai or CJK character (the glyphs only the smallest size carries from the start).</summary>
    public static bool IsWide(string text)
    {
        foreach (char c in text) if (IsWideChar(c)) return true;
        return false;
    }

    private static bool IsWideChar(int c) => (c >= 0x0E00 && c <= 0x0E7F) || (c >= 0x2E80 && c <= 0xFFEF);

    // The quick set: the size whose glyphs are those of every script but Thai and CJK (the one
    // rasterised first of all), which stands in for the others while they rasterise, so the
    // loading screen's texts never wait for the full sizes (a text with a symbol outside Latin
    // letters used to wait a large part of a second for one).
    private const int QuickSize = 48;

    /// <summary>
    /// Readies every size of the named faces to rasterise on workers once <see cref="StartRasterising"/>
    /// is called. Baking a size takes a large part of a second with the CJK glyphs, so no frame
    /// bakes them all itself: a frame uploads what is ready (the first picture draws from atlases
    /// of its own glyphs). They wait for the first picture: rasterised side by side while the
    /// window opened and drew it, they took the processor from both on a busy machine.
    /// </summary>
    public void Preload(params string[] names)
    {
        Ready();
        // Reading the faces' metrics and starting the workers (the thread pool starts with the
        // first) took 20-30 ms of the main thread before the window opened; on a thread of its
        // own that is done while the window opens. Whatever asks for a face waits for it first.
        preloading = new Thread(() =>
        {
            try { PreloadNow(names); }
            catch (Exception e) { Log.Warning("[Fonts] could not start rasterising: " + e.Message); }
        })
        {
            IsBackground = true,
            Name = "fonts: first sizes",
        };
        preloading.Start();
    }

    private Thread preloading;
    private readonly TaskCompletionSource rasterise = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>The rasterising of a size <see cref="Preload"/> readied and not yet taken into use; null when there is none (tests).</summary>
    internal Task PendingSize(string name, int size)
    {
        Ready();
        return faces.TryGetValue(name, out var face) && face.Pending.TryGetValue(size, out var job) ? job : null;
    }

    /// <summary>Lets the sizes <see cref="Preload"/> readied rasterise (the first picture is shown; or a size is waited for).</summary>
    public void StartRasterising() => rasterise.TrySetResult();

    // The faces as the preloading thread left them (every entry point calls this first).
    private void Ready()
    {
        var thread = preloading;
        if (thread == null) return;
        thread.Join();
        preloading = null;
    }

    private void PreloadNow(string[] names)
    {
        foreach (string name in names) StartBaking(FaceOf(name), QuickSize, rasterise.Task);
        foreach (string name in names)
            foreach (int size in BakedSizes)
                StartBaking(FaceOf(name), size, rasterise.Task);
    }

    private static void StartBaking(Face face, int size, Task after)
    {
        if (face.Missing || face.Baked.ContainsKey(size) || face.Pending.ContainsKey(size)) return;
        string path = face.Path;
        // The set is worked out on the worker too: it reads both faces' glyph tables.
        face.Pending[size] = after.ContinueWith(_ => Rasterise(path, size, PointsOf(size)), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    /// <summary>
    /// Takes into use, at once, the sizes the first picture drew from atlases of its own glyphs
    /// whose rasterising has ended (the main thread; the loop's first frame, the one allowed to
    /// be slow): left to one a frame, the 96-pixel ones took 13-25 ms of a later loading frame each.
    /// </summary>
    public void TakeFirstPictureSizes()
    {
        Ready();
        foreach (var face in faces.Values)
        {
            foreach (int size in face.Subsets.Keys)
                if (face.Pending.TryGetValue(size, out var job) && job.IsCompleted)
                    Baked(face, size);
            DropCoveredSubsets(face);
        }
    }

    /// <summary>Takes into use one size whose rasterising has ended, if any (the main thread: it uploads the atlas), so uploads spread over frames.</summary>
    public void TakeReady()
    {
        Ready();
        foreach (var face in faces.Values) DropCoveredSubsets(face);
        foreach (var face in faces.Values)
        {
            if (face.Pending.Count == 0) continue;
            foreach (var (key, job) in face.Pending)
                if (job.IsCompleted)
                {
                    Baked(face, key);
                    return;
                }
        }
    }

    // What the library's own font loading does, short of the upload: stb_truetype and the atlas packing use no GL.
    internal static Rasterised Rasterise(string path, int size, int[] points) => Rasterise(path, size, points, coverageOnly);

    /// <param name="coverage">Keep only the atlas's coverage (see <see cref="CoverageTexture"/>).</param>
    internal static Rasterised Rasterise(string path, int size, int[] points, bool coverage)
    {
        var r = new Rasterised { Size = size, Count = points.Length };
        // Read outside the collected heap: the sizes rasterising side by side, each with its own
        // copy of a face of 800 KB, made the collector stop the main thread as the window opened.
        int length;
        byte* d = ReadNative(path, out length);
        try
        {
            fixed (int* cps = points)
                r.Glyphs = Raylib.LoadFontData(d, length, size, cps, points.Length, FontType.Default);
        }
        finally { NativeMemory.Free(d); }
        if (r.Glyphs == null) return r;
        Rectangle* recs = null;
        r.Atlas = Raylib.GenImageFontAtlas(r.Glyphs, &recs, points.Length, size, GlyphPadding, 0);
        r.Recs = recs;
        // The library keeps a CPU copy of each glyph beside the atlas; drawing and measuring read
        // only the atlas, the rectangles and the advances, so no copy is kept (megabytes a size).
        for (int i = 0; i < points.Length; i++)
        {
            Raylib.UnloadImage(r.Glyphs[i].Image);
            r.Glyphs[i].Image = default;
        }
        if (coverage && r.Atlas.Data != null) r.Atlas = CoverageTexture.FromGrayAlpha(r.Atlas);
        // The smaller levels are made here too, on the CPU: made by the GL on the main thread
        // (software GL under a virtual display) they cost most of a frame per size.
        Raylib.ImageMipmaps(ref r.Atlas);
        return r;
    }

    private static bool ReadAt(Microsoft.Win32.SafeHandles.SafeFileHandle file, Span<byte> into, long offset)
    {
        for (int read = 0; read < into.Length;)
        {
            int n = RandomAccess.Read(file, into[read..], offset + read);
            if (n <= 0) return false;
            read += n;
        }
        return true;
    }

    private static byte* ReadNative(string path, out int length)
    {
        using var file = File.OpenHandle(path);
        long size = RandomAccess.GetLength(file);
        if (size > int.MaxValue) throw new IOException("font file too large");
        length = (int)size;
        byte* data = (byte*)NativeMemory.Alloc((nuint)Math.Max(1, length));
        try
        {
            if (!ReadAt(file, new Span<byte>(data, length), 0)) throw new EndOfStreamException(path + " ended early");
            return data;
        }
        catch
        {
            NativeMemory.Free(data);
            throw;
        }
    }

    // The padding the library gives the glyphs of a font it loads itself.
    private const int GlyphPadding = 4;

    // A key is a pixel size, plus WideKey for a size's whole set.
    private static Font Baked(Face face, int key)
    {
        if (face.Missing) return Raylib.GetFontDefault();
        if (face.Baked.TryGetValue(key, out var font)) return font;
        int size = key % WideKey;
        Rasterised r;
        try
        {
            using var _w = FrameProfile.Enabled ? FrameProfile.Time("fonts: wait " + key) : default;
            // A size waited for is one needed now, first picture or not.
            if (face.Pending.ContainsKey(key)) face.Rasterise.TrySetResult();
            r = face.Pending.TryGetValue(key, out var job) ? job.GetAwaiter().GetResult() : Rasterise(face.Path, size, key >= WideKey ? Codepoints() : PointsOf(size));
        }
        catch (Exception e)
        {
            Log.Warning("[Fonts] could not read " + face.Path + ": " + e.Message);
            r = new Rasterised();
        }
        face.Pending.Remove(key);
        if (r.Glyphs == null || r.Atlas.Data == null)
        {
            Log.Warning("[Fonts] could not load " + face.Path + "; using the built-in font");
            face.Missing = true;
            return Raylib.GetFontDefault();
        }
        using (FrameProfile.Enabled ? FrameProfile.Time("fonts: upload " + key + " " + r.Atlas.Width + "x" + r.Atlas.Height) : default) font = Upload(r, face);
        if (font.Texture.Id != 0) face.Baked[key] = font;
        return font;
    }

    private static Font Upload(Rasterised r, Face face)
    {
        if (r.Glyphs == null || r.Atlas.Data == null) return default;
        if (r.Atlas.Format == PixelFormat.UncompressedGrayscale && !CoverageTexture.CanReadAsWhite) r.Atlas = CoverageTexture.ToGrayAlpha(r.Atlas);
        var font = new Font { BaseSize = r.Size, GlyphCount = r.Count, GlyphPadding = GlyphPadding, Glyphs = r.Glyphs, Recs = r.Recs, Texture = Raylib.LoadTextureFromImage(r.Atlas) };
        if (r.Atlas.Format == PixelFormat.UncompressedGrayscale) CoverageTexture.ReadAsWhite(font.Texture);
        bool levels = r.Atlas.Mipmaps > 1;
        Raylib.UnloadImage(r.Atlas);
        if (!levels) Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return font;
    }

    private Face FaceOf(string name)
    {
        if (faces.TryGetValue(name, out var f)) return f;
        f = new Face { Rasterise = rasterise };
        foreach (var dir in folders)
        {
            string p = System.IO.Path.Combine(dir, name + ".ttf");
            if (File.Exists(p)) { f.Path = p; break; }
        }
        if (f.Path == null)
        {
            f.Missing = true;
            Log.Warning("[Fonts] no font file for '" + name + "'; using the built-in font");
        }
        else if (TryReadMetrics(f.Path, out int unitsPerEm, out int ascender, out int descender) && unitsPerEm > 0 && ascender - descender > 0)
        {
            f.EmToRaylib = (ascender - descender) / (float)unitsPerEm;
            f.AscentEm = ascender / (float)unitsPerEm;
        }
        faces[name] = f;
        return f;
    }

    /// <summary>Reads unitsPerEm from 'head' and ascender/descender from 'hhea' (the values the rasteriser scales by).</summary>
    internal static bool TryReadMetrics(string path, out int unitsPerEm, out int ascender, out int descender)
    {
        unitsPerEm = ascender = descender = 0;
        try
        {
            // Only the table directory and the two fields: the whole face is 800 KB of garbage.
            using var file = File.OpenHandle(path);
            long length = RandomAccess.GetLength(file);
            Span<byte> header = stackalloc byte[12];
            if (!ReadAt(file, header, 0)) return false;
            int tables = BinaryPrimitives.ReadUInt16BigEndian(header[4..]);
            if (12 + 16L * tables > length) return false;
            var directory = new byte[16 * tables];
            if (!ReadAt(file, directory, 12)) return false;
            long head = -1, hhea = -1;
            for (int i = 0; i < tables; i++)
            {
                var rec = directory.AsSpan(i * 16, 16);
                long off = BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
                if (rec[..4].SequenceEqual("head"u8)) head = off;
                else if (rec[..4].SequenceEqual("hhea"u8)) hhea = off;
            }
            if (head < 0 || hhea < 0 || head + 20 > length || hhea + 8 > length) return false;
            Span<byte> field = stackalloc byte[4];
            if (!ReadAt(file, field[..2], head + 18)) return false;
            unitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(field);
            if (!ReadAt(file, field, hhea + 4)) return false;
            ascender = BinaryPrimitives.ReadInt16BigEndian(field);
            descender = BinaryPrimitives.ReadInt16BigEndian(field[2..]);
            return true;
        }
        catch (Exception e)
        {
            Log.Warning("[Fonts] cannot read metrics of " + path + ": " + e.Message);
            return false;
        }
    }

    private static int[] narrowCodepoints;

    // The smallest size carries every glyph; the larger ones start without Thai and CJK.
    private static int[] PointsOf(int size) => size == BakedSizes[0] ? Codepoints() : NarrowCodepoints();

    private static int[] NarrowCodepoints()
    {
        lock (pointsGate) return narrowCodepoints ??= Codepoints().Where(c => !IsWideChar(c)).ToArray();
    }

    private static readonly object pointsGate = new();

    /// <summary>Latin with accents (Vietnamese too), Greek, Cyrillic, Thai and CJK as the fonts carry them, and the punctuation and symbols the UI uses.</summary>
    private static int[] Codepoints()
    {
        lock (pointsGate) return codepoints ??= MakeCodepoints();
    }

    private static int[] MakeCodepoints()
    {
        var list = new List<int>();
        void Range(int a, int b) { for (int c = a; c <= b; c++) list.Add(c); }
        Range(32, 126);
        Range(160, 383);
        Range(0x391, 0x3C9);
        Range(0x400, 0x45F);
        Range(0x1EA0, 0x1EF9);
        // Thai and the Chinese, Japanese and Korean characters the fonts carry: only those the game's
        // texts use were put in them, so baking them all stays a few hundred glyphs.
        var extra = new SortedSet<int>();
        foreach (string name in new[] { "Sans", "SansBold" })
            foreach (int c in Cadence.Engine.UI.FontMetrics.Get(name).Codepoints)
                if ((c >= 0x0E00 && c <= 0x0E7F) || c >= 0x2E80 && c <= 0xFFEF) extra.Add(c);
        list.AddRange(extra);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x2665, 0x266A, 0x266B, 0x2713, 0x2715, 0x25B6, 0x25C0, 0x25CF });
        return list.ToArray();
    }

    public void Dispose()
    {
        Ready();
        foreach (var f in faces.Values)
        {
            foreach (var font in f.Baked.Values) Raylib.UnloadFont(font);
            foreach (var subset in f.Subsets.Values)
                if (subset.Font.Texture.Id != 0) Raylib.UnloadFont(subset.Font);
            // Sizes still rasterising are left to the process's end: their memory is not the GPU's.
        }
        faces.Clear();
    }
}
