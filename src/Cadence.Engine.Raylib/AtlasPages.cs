using System.Numerics;
using Cadence.Engine.Rendering;
using Raylib_cs;
using EngineTexture = Cadence.Engine.Rendering.Texture2D;
using GpuTexture = Raylib_cs.Texture2D;

namespace Cadence.Engine.RaylibBackend;

/// <summary>
/// The GPU pages of the UI's <see cref="TextureAtlas"/> (which the world's small blended pictures share): a picture placed there is copied into its
/// page at every level, each level painted by the atlas (a GPU's own halving of the whole page
/// would blend each picture's edge with its neighbours'). The atlas is taken into use with the
/// window's warm-up at the end of the loop's first frame (the first picture and the loading
/// screen's first frame draw each picture from its own texture), where its page's storage is
/// made. Plain quads sample a white cell, so they batch with the pictures.
/// </summary>
internal sealed unsafe class AtlasPages : IDisposable
{
    private readonly TextureAtlas atlas = new();
    private readonly TextureCache textures;
    private readonly List<GpuTexture> pages = new();
    private readonly System.Diagnostics.Stopwatch clock = new();
    private readonly EngineTexture white;
    private int frame;

    public AtlasPages(TextureCache textures)
    {
        this.textures = textures;
        white = new EngineTexture(16, 16) { name = "ui-atlas-white" };
        white.Pixels.AsSpan().Fill(255);
    }

    /// <summary>Bytes of the pages on the GPU, their smaller levels included.</summary>
    public long Bytes => (long)pages.Count * atlas.PageSize * atlas.PageSize * 4 * 4 / 3;

    public int PageCount => pages.Count;

    /// <summary>Whether quads draw from the atlas yet (see <see cref="Warm"/>).</summary>
    public bool InUse { get; private set; }

    /// <summary>
    /// Takes the atlas into use: opens its first page and writes the white cell there, as the
    /// GL makes a texture's storage at its first write (a large part of a frame under software GL).
    /// </summary>
    public void Warm()
    {
        InUse = true;
        Vector2 a = default, b = default, c = default, d = default;
        try { TryPlace(null, ref a, ref b, ref c, ref d, out _, out _); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // A GL this process cannot reach by name: every picture keeps its own texture, as before the atlas.
            Log.Warning("[Render] the UI atlas cannot write its pages (" + e.Message + "); drawing each picture from its own texture");
            InUse = false;
        }
    }

    public void NextFrame()
    {
        if (++frame % 120 == 0) atlas.Sweep(frame);
    }

    /// <summary>
    /// The page texture and the page coordinates of a quad's corners (tl, bl, br, tr) when its
    /// picture (white for none) sits in the atlas, placed now if need be; false when it keeps its
    /// own texture. <paramref name="later"/> is set when the picture is not placed for this
    /// frame's upload budget is spent, and then the quad is left out of the frame.
    /// </summary>
    public bool TryPlace(EngineTexture tex, ref Vector2 tl, ref Vector2 bl, ref Vector2 br, ref Vector2 tr, out uint page, out bool later)
    {
        page = 0;
        later = false;
        bool plain = tex == null;
        // A stretch beyond the picture clamps or repeats in its own texture, not in a page.
        if (!plain && !(TextureAtlas.InPicture(tl) && TextureAtlas.InPicture(bl) && TextureAtlas.InPicture(br) && TextureAtlas.InPicture(tr))) return false;
        if (!TryPlace(plain ? white : tex, out var slot, out later)) return false;
        if (plain) tl = bl = br = tr = new Vector2(0.5f);
        atlas.TryMap(slot, tl, out tl);
        atlas.TryMap(slot, bl, out bl);
        atlas.TryMap(slot, br, out br);
        atlas.TryMap(slot, tr, out tr);
        page = pages[slot.Page].Id;
        return true;
    }

    /// <summary>
    /// The page texture of a picture drawn over the part of it from <paramref name="uvFrom"/> to
    /// <paramref name="uvTo"/> (a world mesh's texture coordinates, 0..1 over the picture) and
    /// the map to the page's coordinates (page = uv * xy + zw); false when it keeps its own
    /// texture, where it is then drawn from as before (never left out).
    /// </summary>
    public bool TryPlace(EngineTexture tex, Vector2 uvFrom, Vector2 uvTo, out uint page, out Vector4 map)
    {
        page = 0;
        map = default;
        if (tex == null || !TextureAtlas.InPicture(uvFrom) || !TextureAtlas.InPicture(uvTo)) return false;
        if (!TryPlace(tex, out var slot, out _)) return false;
        atlas.TryMap(slot, Vector2.Zero, out var origin);
        atlas.TryMap(slot, Vector2.One, out var corner);
        map = new Vector4(corner - origin, origin.X, origin.Y);
        page = pages[slot.Page].Id;
        return true;
    }

    private bool TryPlace(EngineTexture tex, out TextureAtlas.Slot slot, out bool later)
    {
        slot = default;
        later = false;
        if (!InUse || !TextureAtlas.Fits(tex)) return false;
        if (!atlas.Contains(tex) && !textures.CanUpload)
        {
            textures.Refused();
            later = true;
            return false;
        }
        if (!atlas.TryPlace(tex, frame, out slot, out bool paint)) return false;
        if (paint) Write(tex, slot.Page);
        return true;
    }

    private void Write(EngineTexture tex, int page)
    {
        clock.Restart();
        using var _ = FrameProfile.Enabled ? FrameProfile.Time("draw: atlas writes " + tex.name) : default;
        while (pages.Count <= page) Open();
        uint id = pages[page].Id;
        PaintAsOwnTexture(tex);
        for (int k = 0; k < TextureAtlas.CellLevels; k++)
        {
            var texels = atlas.Level(k, out int x, out int y, out int w, out int h);
            GlTexels.Write(id, k, x, y, w, h, texels);
        }
        for (int k = TextureAtlas.CellLevels; k < atlas.LevelCount; k++)
        {
            var texels = atlas.Tail(page, k, out int size);
            GlTexels.Write(id, k, 0, 0, size, size, texels);
        }
        textures.Spent(clock.Elapsed.TotalSeconds);
    }

    /// <summary>Paints the cell with the smaller levels its own texture gets (see <see cref="TextureCache"/>), so both sample alike.</summary>
    private void PaintAsOwnTexture(EngineTexture tex)
    {
        Image img;
        fixed (byte* p = tex.Pixels)
            img = Raylib.ImageCopy(new Image { Data = p, Width = tex.width, Height = tex.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        if (img.Data == null)
        {
            atlas.Paint(tex);
            return;
        }
        try
        {
            Raylib.ImageMipmaps(ref img);
            long bytes = 0;
            for (int k = 1; k < img.Mipmaps; k++) bytes += (long)Math.Max(1, tex.width >> k) * Math.Max(1, tex.height >> k) * 4;
            long first = (long)tex.width * tex.height * 4;
            atlas.Paint(tex, new ReadOnlySpan<byte>((byte*)img.Data + first, (int)bytes));
        }
        finally { Raylib.UnloadImage(img); }
    }

    private void Open()
    {
        // Every level is allocated now; only the cells' texels are ever written, and only they are sampled.
        var gpu = new GpuTexture
        {
            Id = Rlgl.LoadTexture(null, atlas.PageSize, atlas.PageSize, PixelFormat.UncompressedR8G8B8A8, atlas.LevelCount),
            Width = atlas.PageSize,
            Height = atlas.PageSize,
            Mipmaps = atlas.LevelCount,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        Raylib.SetTextureFilter(gpu, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(gpu, TextureWrap.Clamp);
        pages.Add(gpu);
    }

    public void Dispose()
    {
        foreach (var gpu in pages) Raylib.UnloadTexture(gpu);
        pages.Clear();
    }
}
