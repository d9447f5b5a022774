using System.Numerics;

namespace Cadence.Engine.Rendering;

/// <summary>
/// Where the UI's small pictures sit in a few shared pages, so quads drawn from different
/// pictures (the rounded shapes, icons and row cards of a screen) share one texture and batch
/// into one draw call. It decides the places and paints the texels a backend copies into a page;
/// the backend owns the pages themselves.
/// </summary>
/// <remarks>
/// A picture's cell repeats its edge texels outward (<see cref="Padding"/> of them, and to the
/// cell's aligned size), so sampling near its edge reads what clamping its own texture would
/// read, at full size and at the first smaller levels. A picture unused for
/// <see cref="UnusedFrames"/> frames gives its cell back; one whose pixels change is painted
/// again in place.
/// </remarks>
public sealed class TextureAtlas
{
    /// <summary>Texels of repeated edge around each picture: enough for bilinear sampling at the first three smaller levels.</summary>
    public const int Padding = 8;
    /// <summary>Larger pictures keep their own texture (a page holds a few dozen of this size).</summary>
    public const int MaxSide = 256;
    public const int UnusedFrames = 600;
    /// <summary>A picture not drawn for this many frames gives its cell back when the pages are full.</summary>
    public const int RecentFrames = 30;

    /// <summary>A picture's place: its page, and its texels' top-left corner and size in the page.</summary>
    public readonly struct Slot
    {
        public readonly int Page, X, Y, Width, Height;
        public Slot(int page, int x, int y, int width, int height) { Page = page; X = x; Y = y; Width = width; Height = height; }
    }

    // A value in the table, not an object: a picture first drawn mid-run (a new background's
    // props) makes no garbage by being placed.
    private struct Entry
    {
        public AtlasPacker.Cell Cell;
        public int Version;
        public int LastUsed;
    }

    private readonly AtlasPacker packer;
    // Both with room for as many pictures as the pages can hold (cells of the smallest size), so
    // neither grows when a picture is placed or a sweep lets go of some.
    private readonly Dictionary<int, Entry> entries;
    private readonly List<int> stale;
    private byte[] scratch = Array.Empty<byte>();

    public TextureAtlas(int pageSize = 1024, int maxPages = 1)
    {
        packer = new AtlasPacker(pageSize, maxPages);
        int smallest = (1 + 2 * Padding + AtlasPacker.Align - 1) / AtlasPacker.Align * AtlasPacker.Align;
        int most = (pageSize / smallest) * (pageSize / smallest) * packer.MaxPages;
        entries = new Dictionary<int, Entry>(most);
        stale = new List<int>(most);
    }

    public int PageSize => packer.PageSize;
    public int PageCount => packer.PageCount;
    public int Count => entries.Count;

    /// <summary>Whether <paramref name="tex"/> may go into a page: its pixels in memory, smooth, and small.</summary>
    public static bool Fits(Texture2D tex) =>
        tex != null && tex.SourceFile == null && tex.Smooth && tex.width <= MaxSide && tex.height <= MaxSide
        && tex.Pixels.Length >= tex.width * tex.height * 4;

    /// <summary>
    /// The place of <paramref name="tex"/>, found or made, marked used in <paramref name="frame"/>;
    /// <paramref name="paint"/> is true when the page's texels there must be (re)written from
    /// <see cref="Paint"/>. False when it does not fit or no page has room: it keeps its own texture.
    /// </summary>
    public bool TryPlace(Texture2D tex, int frame, out Slot slot, out bool paint)
    {
        slot = default;
        paint = false;
        if (!Fits(tex)) return false;
        if (!entries.TryGetValue(tex.Id, out var e))
        {
            int w = tex.width + 2 * Padding, h = tex.height + 2 * Padding;
            // The pages fill with the pictures of screens left behind (a scene built again paints
            // its own); those give their cells back before a page is added.
            if (!packer.TryAllocate(w, h, out var cell, newPage: false))
            {
                Sweep(frame, RecentFrames);
                if (!packer.TryAllocate(w, h, out cell)) return false;
            }
            e = new Entry { Cell = cell, Version = tex.Version };
            paint = true;
        }
        else if (e.Version != tex.Version)
        {
            e.Version = tex.Version;
            paint = true;
        }
        e.LastUsed = frame;
        entries[tex.Id] = e;
        slot = new Slot(e.Cell.Page, e.Cell.X + Padding, e.Cell.Y + Padding, tex.width, tex.height);
        return true;
    }

    /// <summary>The levels written cell by cell: full size and the first three halvings (what <see cref="Padding"/> and the alignment keep exact).</summary>
    public const int CellLevels = 4;

    /// <summary>
    /// How many of a cell's levels, from the full size on, sample as the picture's own texture
    /// does: those whose sides halve evenly (a level of odd sides is made from unequal blocks).
    /// </summary>
    public static int ExactLevels(Texture2D tex)
    {
        int k = 1;
        while (k < CellLevels && tex.width % (1 << k) == 0 && tex.height % (1 << k) == 0) k++;
        return k;
    }

    private readonly byte[][] levels = new byte[CellLevels][];
    private AtlasPacker.Cell painted;
    // Per page, its levels from CellLevels - 1 down to one texel, kept whole: the smaller levels
    // are made again from them after each paint (a few kilobytes), as no cell is exact there.
    private readonly List<byte[][]> tails = new();

    /// <summary>
    /// Paints <paramref name="tex"/>'s whole cell at each of the <see cref="CellLevels"/> levels,
    /// for <see cref="Level"/> to hand out: the picture and, around it, each level's own edge
    /// texels repeated outward, which is what clamping the picture's own texture samples there.
    /// A level is the previous one halved (2 x 2 texels averaged), as a GPU makes a smaller level
    /// of a texture whose sides are even; the picture's texels start on a multiple of 8, so its
    /// halvings fall on the same texels as its own texture's.
    /// <paramref name="ownLevels"/>, when given, holds the smaller levels its own texture was
    /// made with (level 1 on, one after another, each side halved rounding down, at least 1):
    /// a level whose sides halve evenly is taken from there instead, so the cell samples as
    /// that texture does whatever filter made them.
    /// </summary>
    public void Paint(Texture2D tex, ReadOnlySpan<byte> ownLevels = default)
    {
        var cell = entries[tex.Id].Cell;
        painted = cell;
        int w = cell.Width, h = cell.Height;
        var level0 = Scratch(0, w * h * 4);
        for (int row = 0; row < tex.height; row++)
            tex.Pixels.AsSpan(row * tex.width * 4, tex.width * 4).CopyTo(level0.Slice(((row + Padding) * w + Padding) * 4));
        Repeat(level0, w, h, Padding, Padding, Padding + tex.width, Padding + tex.height);
        int ownStart = 0;
        for (int k = 1; k < CellLevels; k++)
        {
            int lw = w >> k, lh = h >> k;
            var level = Scratch(k, lw * lh * 4);
            int ow = Math.Max(1, tex.width >> k), oh = Math.Max(1, tex.height >> k);
            if (k < ExactLevels(tex) && ownStart + ow * oh * 4 <= ownLevels.Length)
                for (int row = 0; row < oh; row++)
                    ownLevels.Slice(ownStart + row * ow * 4, ow * 4).CopyTo(level.Slice((((Padding >> k) + row) * lw + (Padding >> k)) * 4));
            else Halve(levels[k - 1], w >> (k - 1), level, lw, lh);
            ownStart += ow * oh * 4;
            int shift = (1 << k) - 1;
            Repeat(level, lw, lh, Padding >> k, Padding >> k, (Padding + tex.width + shift) >> k, (Padding + tex.height + shift) >> k);
        }
        PaintTail(cell);
    }

    private void PaintTail(in AtlasPacker.Cell cell)
    {
        const int k = CellLevels - 1;
        while (tails.Count <= cell.Page)
        {
            var tail = new byte[LevelCount - k][];
            for (int t = 0; t < tail.Length; t++) tail[t] = new byte[Math.Max(1, PageSize >> (k + t)) * Math.Max(1, PageSize >> (k + t)) * 4];
            tails.Add(tail);
        }
        var levelsOfPage = tails[cell.Page];
        int size = PageSize >> k, cw = cell.Width >> k;
        var src = levels[k];
        for (int row = 0; row < cell.Height >> k; row++)
            src.AsSpan(row * cw * 4, cw * 4).CopyTo(levelsOfPage[0].AsSpan((((cell.Y >> k) + row) * size + (cell.X >> k)) * 4));
        for (int t = 1; t < levelsOfPage.Length; t++)
        {
            int s = Math.Max(1, PageSize >> (k + t));
            if ((PageSize >> (k + t - 1)) == 1) break;
            Halve(levelsOfPage[t - 1], PageSize >> (k + t - 1), levelsOfPage[t], s, s);
        }
    }

    /// <summary>Levels of a page in all, down to one texel.</summary>
    public int LevelCount => 1 + System.Numerics.BitOperations.Log2((uint)PageSize);

    /// <summary>A whole level of a page below the cells' levels (from <see cref="CellLevels"/> on), as the last paint into that page left it, and its side.</summary>
    public ReadOnlySpan<byte> Tail(int page, int k, out int size)
    {
        size = Math.Max(1, PageSize >> k);
        return tails[page][k - (CellLevels - 1)].AsSpan(0, size * size * 4);
    }

    /// <summary>Level <paramref name="k"/> of the cell <see cref="Paint"/> painted last, with its rectangle in the page at that level; valid until the next paint.</summary>
    public ReadOnlySpan<byte> Level(int k, out int x, out int y, out int width, out int height)
    {
        x = painted.X >> k; y = painted.Y >> k;
        width = painted.Width >> k; height = painted.Height >> k;
        return levels[k].AsSpan(0, width * height * 4);
    }

    private Span<byte> Scratch(int k, int bytes)
    {
        if (levels[k] == null || levels[k].Length < bytes) levels[k] = new byte[Math.Max(bytes, (levels[k]?.Length ?? 0) * 2)];
        return levels[k].AsSpan(0, bytes);
    }

    /// <summary>Repeats the edge texels of the rectangle [x0, x1) x [y0, y1) of an image outward to its borders.</summary>
    private static void Repeat(Span<byte> image, int w, int h, int x0, int y0, int x1, int y1)
    {
        var texels = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(image);
        for (int y = y0; y < y1; y++)
        {
            var row = texels.Slice(y * w, w);
            row[..x0].Fill(row[x0]);
            row[x1..].Fill(row[x1 - 1]);
        }
        for (int y = 0; y < y0; y++) texels.Slice(y0 * w, w).CopyTo(texels.Slice(y * w, w));
        for (int y = y1; y < h; y++) texels.Slice((y1 - 1) * w, w).CopyTo(texels.Slice(y * w, w));
    }

    /// <summary>Averages each 2 x 2 block of <paramref name="src"/> (of width <paramref name="srcWidth"/>) into one texel of <paramref name="dst"/>, rounding to nearest.</summary>
    public static void Halve(ReadOnlySpan<byte> src, int srcWidth, Span<byte> dst, int width, int height)
    {
        for (int y = 0; y < height; y++)
        {
            int a = 2 * y * srcWidth * 4, b = a + srcWidth * 4, d = y * width * 4;
            for (int x = 0; x < width * 4; x += 4, a += 8, b += 8)
                for (int c = 0; c < 4; c++)
                    dst[d + x + c] = (byte)((src[a + c] + src[a + 4 + c] + src[b + c] + src[b + 4 + c] + 2) >> 2);
        }
    }

    /// <summary>Whether a texture coordinate (0..1 over a picture) lies on the picture, give or take rounding.</summary>
    public static bool InPicture(Vector2 uv)
    {
        const float Slack = 1e-4f;
        return uv.X >= -Slack && uv.Y >= -Slack && uv.X <= 1f + Slack && uv.Y <= 1f + Slack;
    }

    /// <summary>Whether <paramref name="tex"/> has a place now.</summary>
    public bool Contains(Texture2D tex) => entries.ContainsKey(tex.Id);

    /// <summary>Gives back the cells of pictures not used for <see cref="UnusedFrames"/> frames.</summary>
    public void Sweep(int frame) => Sweep(frame, UnusedFrames);

    private void Sweep(int frame, int unused)
    {
        stale.Clear();
        foreach (var (id, e) in entries)
            if (frame - e.LastUsed > unused) stale.Add(id);
        foreach (int id in stale)
            if (entries.Remove(id, out var e)) packer.Free(e.Cell);
    }

    /// <summary>
    /// A texture coordinate of the picture (0..1 over it, v down) as one of its page; false when
    /// it lies outside the picture (a clamped or repeated stretch only its own texture can draw).
    /// </summary>
    public bool TryMap(in Slot slot, Vector2 uv, out Vector2 page)
    {
        page = default;
        if (!InPicture(uv)) return false;
        float inv = 1f / packer.PageSize;
        page = new Vector2((slot.X + uv.X * slot.Width) * inv, (slot.Y + uv.Y * slot.Height) * inv);
        return true;
    }
}
