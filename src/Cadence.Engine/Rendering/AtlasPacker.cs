namespace Cadence.Engine.Rendering;

/// <summary>
/// Hands out rectangles of a few square pages and takes them back: shelves of one height each,
/// filled left to right, a freed rectangle reused by the next one of about its height. Every
/// rectangle starts and ends on a multiple of <see cref="Align"/>, so a picture placed in one is
/// halved into the same texels at the pages' first smaller levels as on its own.
/// </summary>
/// <remarks>
/// Pictures come and go as a list scrolls, so a rectangle may be given back at any time; a shelf
/// emptied at the top of its page gives its height back to the page. Placing allocates only when a
/// page or a shelf is new; freeing never does (a sweep of unused pictures comes in frames that
/// place nothing).
/// </remarks>
public sealed class AtlasPacker
{
    public const int Align = 8;

    /// <summary>A rectangle of a page, in texels (origin top left), as large as asked rounded up to <see cref="Align"/>.</summary>
    public readonly struct Cell
    {
        public readonly int Page, X, Y, Width, Height;
        internal readonly int Shelf;

        internal Cell(int page, int shelf, int x, int y, int width, int height)
        {
            Page = page; Shelf = shelf; X = x; Y = y; Width = width; Height = height;
        }
    }

    private sealed class Shelf
    {
        public int Y, Height;
        // Free runs of the shelf, by x: (x, width), no two touching; made with room for as many
        // as the shelf can have (runs and cells alternate, each at least Align wide), so neither
        // placing nor freeing grows it.
        public readonly List<(int X, int W)> Free;
        public Shelf(int pageSize) => Free = new List<(int X, int W)>(pageSize / (2 * Align) + 1);
    }

    private sealed class Page
    {
        public readonly List<Shelf> Shelves = new();
        public int Top;
    }

    private readonly List<Page> pages = new();

    public int PageSize { get; }
    public int MaxPages { get; }

    /// <summary>Pages opened so far (each stays once opened).</summary>
    public int PageCount => pages.Count;

    public AtlasPacker(int pageSize, int maxPages)
    {
        if (pageSize < Align || pageSize % Align != 0) throw new ArgumentOutOfRangeException(nameof(pageSize));
        PageSize = pageSize;
        MaxPages = Math.Max(1, maxPages);
    }

    private static int Up(int v) => (v + Align - 1) / Align * Align;

    /// <summary>
    /// A free rectangle of at least <paramref name="width"/> by <paramref name="height"/>; false
    /// when no page has room and no page may be opened (or <paramref name="newPage"/> forbids it).
    /// </summary>
    public bool TryAllocate(int width, int height, out Cell cell, bool newPage = true)
    {
        cell = default;
        if (width <= 0 || height <= 0) return false;
        int w = Up(width), h = Up(height);
        if (w > PageSize || h > PageSize) return false;
        // The lowest shelf that takes it and wastes at most half its height again.
        int bestPage = -1, bestShelf = -1, bestRun = -1;
        for (int p = 0; p < pages.Count; p++)
        {
            var shelves = pages[p].Shelves;
            for (int s = 0; s < shelves.Count; s++)
            {
                var shelf = shelves[s];
                if (shelf.Height < h || shelf.Height > h + h / 2) continue;
                if (bestShelf >= 0 && shelf.Height >= pages[bestPage].Shelves[bestShelf].Height) continue;
                for (int r = 0; r < shelf.Free.Count; r++)
                    if (shelf.Free[r].W >= w) { bestPage = p; bestShelf = s; bestRun = r; break; }
            }
        }
        if (bestShelf < 0 && !TryOpenShelf(h, newPage, out bestPage, out bestShelf)) return false;
        var into = pages[bestPage].Shelves[bestShelf];
        if (bestRun < 0) bestRun = 0;
        var run = into.Free[bestRun];
        if (run.W == w) into.Free.RemoveAt(bestRun);
        else into.Free[bestRun] = (run.X + w, run.W - w);
        cell = new Cell(bestPage, bestShelf, run.X, into.Y, w, h);
        return true;
    }

    private bool TryOpenShelf(int height, bool newPage, out int page, out int shelf)
    {
        page = shelf = -1;
        for (int p = 0; p <= pages.Count && p < MaxPages; p++)
        {
            if (p == pages.Count)
            {
                if (!newPage) return false;
                pages.Add(new Page());
            }
            var pg = pages[p];
            if (PageSize - pg.Top < height) continue;
            var s = new Shelf(PageSize) { Y = pg.Top, Height = height };
            s.Free.Add((0, PageSize));
            pg.Shelves.Add(s);
            pg.Top += height;
            page = p;
            shelf = pg.Shelves.Count - 1;
            return true;
        }
        return false;
    }

    /// <summary>Gives <paramref name="cell"/> back; it must not be freed twice.</summary>
    public void Free(in Cell cell)
    {
        var pg = pages[cell.Page];
        var shelf = pg.Shelves[cell.Shelf];
        var free = shelf.Free;
        int at = 0;
        while (at < free.Count && free[at].X < cell.X) at++;
        int x = cell.X, w = cell.Width;
        if (at > 0 && free[at - 1].X + free[at - 1].W == x)
        {
            at--;
            x = free[at].X;
            w += free[at].W;
            free.RemoveAt(at);
        }
        if (at < free.Count && x + w == free[at].X)
        {
            w += free[at].W;
            free.RemoveAt(at);
        }
        free.Insert(at, (x, w));
        // Empty shelves at the top of the page give their height back, so any height fits there again.
        while (pg.Shelves.Count > 0 && IsEmpty(pg.Shelves[^1]))
        {
            pg.Top -= pg.Shelves[^1].Height;
            pg.Shelves.RemoveAt(pg.Shelves.Count - 1);
        }
    }

    private bool IsEmpty(Shelf s) => s.Free.Count == 1 && s.Free[0].W == PageSize;
}
