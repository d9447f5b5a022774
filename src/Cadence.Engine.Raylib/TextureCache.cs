using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using EngineTexture = Cadence.Engine.Rendering.Texture2D;
using GpuTexture = Raylib_cs.Texture2D;

namespace Cadence.Engine.RaylibBackend;

/// <summary>
/// GPU copies of the engine's in-memory textures: uploaded on first use, uploaded again when the
/// texture's version changes, and unloaded after a while unused, so textures the game drops do
/// not pile up in video memory. New uploads share a time budget per frame: a scene that brings
/// many textures at once spreads them over a few frames (its surfaces appear as they arrive,
/// behind the fade-in) instead of stalling one frame.
/// </summary>
internal sealed unsafe class TextureCache : IDisposable
{
    // A value in the table, not an object: a texture first drawn mid-run (the next background's
    // pictures) makes no garbage by being met.
    private struct Entry
    {
        public GpuTexture Gpu;
        public int Version;
        public int LastUsed;
        public TextureWrap Wrap;
        public bool Mipmapped;
    }

    private const int UnloadAfterFrames = 600;
    /// <summary>Seconds of new uploads one frame may spend before the rest wait for the next frame.</summary>
    public const double UploadBudgetSeconds = 0.008;
    private readonly System.Diagnostics.Stopwatch uploadClock = new();
    private double uploadedThisFrame;

    /// <summary>When set, every texture is uploaded at once whatever the budget (a screenshot must show everything).</summary>
    public bool Unlimited { get; set; }

    /// <summary>
    /// While set, smooth textures are uploaded without their smaller levels, which
    /// <see cref="MakeDeferredMipmaps"/> adds: the window's first picture need not wait for them.
    /// </summary>
    public bool DeferMipmaps { get; set; }
    private List<(EngineTexture Texture, uint GpuId)> mipmapsLater;
    // Room for every texture the scenes of a session hold at once, so the table does not grow
    // when a background change brings its pictures mid-run.
    private const int ExpectedTextures = 1024;
    private readonly Dictionary<int, Entry> entries = new(ExpectedTextures);
    private readonly HashSet<string> reportedMissing = new();
    private int frame;

    public int Count => entries.Count;

    private double budget = UploadBudgetSeconds;

    /// <summary>Whether this frame's budget still takes a new upload (the UI atlas asks before placing a picture).</summary>
    public bool CanUpload => Unlimited || uploadedThisFrame < budget;

    /// <summary>Sets this frame's budget to <paramref name="seconds"/> (none when not positive).</summary>
    public void SetBudget(double seconds) => budget = Math.Max(0, seconds);

    private bool waiting;

    /// <summary>True when the frame drawn last (this one, while it draws) left a texture or a picture for the UI atlas waiting for its budget.</summary>
    public bool Waiting => waiting;

    /// <summary>Notes a picture left waiting by this frame's budget.</summary>
    public void Refused() => waiting = true;

    /// <summary>Counts seconds of uploading done elsewhere (into the UI atlas) against this frame's budget.</summary>
    public void Spent(double seconds) => uploadedThisFrame += seconds;

    /// <summary>Call once per frame; unloads textures not drawn for a while.</summary>
    public void NextFrame()
    {
        frame++;
        uploadedThisFrame = 0;
        budget = UploadBudgetSeconds;
        waiting = false;
        if (frame % 120 != 0 || entries.Count == 0) return;
        stale.Clear();
        foreach (var (id, e) in entries)
            if (frame - e.LastUsed > UnloadAfterFrames) stale.Add(id);
        foreach (var id in stale)
        {
            if (entries.Remove(id, out var e)) Raylib.UnloadTexture(e.Gpu);
        }
    }

    // A texture unused for a while in play (a background that comes round again) is unloaded and
    // later uploaded again; the list of those is kept for that, so it makes no garbage.
    private readonly List<int> stale = new(256);

    /// <summary>
    /// The GPU texture for <paramref name="tex"/>, uploading it as needed (id 0 when it has no
    /// pixels); false when it is not on the GPU yet because this frame's upload budget is spent,
    /// in which case the caller leaves the surface out of this frame.
    /// </summary>
    public bool TryGet(EngineTexture tex, bool repeat, out GpuTexture gpu)
    {
        if (!entries.ContainsKey(tex.Id) && !CanUpload)
        {
            waiting = true;
            gpu = default;
            return false;
        }
        gpu = Get(tex, repeat);
        return true;
    }

    /// <summary>The GPU texture for <paramref name="tex"/>, uploading it as needed; id 0 when it has no pixels.</summary>
    public GpuTexture Get(EngineTexture tex, bool repeat = false)
    {
        ref var e = ref CollectionsMarshal.GetValueRefOrNullRef(entries, tex.Id);
        if (Unsafe.IsNullRef(ref e))
        {
            uploadClock.Restart();
            using var _ = FrameProfile.Enabled ? FrameProfile.Time("draw: upload texture " + tex.name) : default;
            var uploaded = new Entry { Gpu = Upload(tex, levels: tex.Smooth && !DeferMipmaps), Version = tex.Version, Wrap = TextureWrap.Repeat };
            if (uploaded.Gpu.Id != 0) Prepare(tex, ref uploaded);
            entries[tex.Id] = uploaded;
            e = ref CollectionsMarshal.GetValueRefOrNullRef(entries, tex.Id);
            uploadedThisFrame += uploadClock.Elapsed.TotalSeconds;
        }
        else if (e.Version != tex.Version && tex.SourceFile == null && e.Gpu.Id != 0)
        {
            e.Version = tex.Version;
            using var _ = FrameProfile.Enabled ? FrameProfile.Time("draw: update texture " + tex.name) : default;
            if (e.Mipmapped) UploadAgainWithLevels(tex, ref e);
            else fixed (byte* p = tex.Pixels) Raylib.UpdateTexture(e.Gpu, p);
        }
        e.LastUsed = frame;
        var wrap = repeat ? TextureWrap.Repeat : TextureWrap.Clamp;
        if (e.Gpu.Id != 0 && e.Wrap != wrap)
        {
            Raylib.SetTextureWrap(e.Gpu, wrap);
            e.Wrap = wrap;
        }
        return e.Gpu;
    }

    private void Prepare(EngineTexture tex, ref Entry e)
    {
        e.Mipmapped = e.Gpu.Mipmaps > 1;
        if (e.Mipmapped) Raylib.SetTextureFilter(e.Gpu, TextureFilter.Trilinear);
        else if (tex.Smooth)
        {
            Raylib.SetTextureFilter(e.Gpu, TextureFilter.Bilinear);
            if (DeferMipmaps) (mipmapsLater ??= new()).Add((tex, e.Gpu.Id));
        }
        else Raylib.SetTextureFilter(e.Gpu, TextureFilter.Point);
        Raylib.SetTextureWrap(e.Gpu, TextureWrap.Repeat);
    }

    /// <summary>Ends <see cref="DeferMipmaps"/>: the textures uploaded meanwhile get their smaller levels now.</summary>
    public void MakeDeferredMipmaps()
    {
        DeferMipmaps = false;
        if (mipmapsLater == null) return;
        foreach (var (tex, gpuId) in mipmapsLater)
        {
            // Only the upload that was deferred: not one unloaded and made again since.
            ref var e = ref CollectionsMarshal.GetValueRefOrNullRef(entries, tex.Id);
            if (!Unsafe.IsNullRef(ref e) && e.Gpu.Id == gpuId && !e.Mipmapped) UploadAgainWithLevels(tex, ref e);
        }
        mipmapsLater = null;
    }

    // Uploads a texture again, now with its smaller levels, keeping its wrapping.
    private void UploadAgainWithLevels(EngineTexture tex, ref Entry e)
    {
        Raylib.UnloadTexture(e.Gpu);
        e.Gpu = Upload(tex, levels: true);
        e.Mipmapped = e.Gpu.Mipmaps > 1;
        if (e.Gpu.Id == 0) return;
        Raylib.SetTextureFilter(e.Gpu, e.Mipmapped ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(e.Gpu, e.Wrap);
    }

    /// <param name="levels">
    /// With the smaller levels, which keep far surfaces (platforms down the track) from
    /// shimmering. They are made here, on the CPU: a software GL made them in 10-20 ms a texture,
    /// and over 100 ms for each new size whose sides are not powers of two (a scene's first frames).
    /// </param>
    private GpuTexture Upload(EngineTexture tex, bool levels)
    {
        if (tex.SourceFile != null)
        {
            if (!File.Exists(tex.SourceFile))
            {
                if (reportedMissing.Add(tex.SourceFile)) Log.Warning("[Textures] missing image " + tex.SourceFile + "; drawing it blank");
                return default;
            }
            if (!levels) return Raylib.LoadTexture(tex.SourceFile);
            return UploadWithLevels(Raylib.LoadImage(tex.SourceFile));
        }
        if (tex.Pixels.Length < tex.width * tex.height * 4) return default;
        fixed (byte* p = tex.Pixels)
        {
            var img = new Image { Data = p, Width = tex.width, Height = tex.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            // The levels are added in memory of the library's own (it grows the image's block).
            return levels ? UploadWithLevels(Raylib.ImageCopy(img)) : Raylib.LoadTextureFromImage(img);
        }
    }

    private static GpuTexture UploadWithLevels(Image img)
    {
        if (img.Data == null) return default;
        Raylib.ImageMipmaps(ref img);
        var gpu = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        return gpu;
    }

    public void Dispose()
    {
        foreach (var e in entries.Values) if (e.Gpu.Id != 0) Raylib.UnloadTexture(e.Gpu);
        entries.Clear();
    }
}
