using System.Numerics;

namespace Cadence.Engine.UI;

/// <summary>
/// A scrolling list that only ever holds the cells in view. It asks its owner
/// (<see cref="IRecyclingListOwner"/>) for the number of rows, the length of each and a cell for
/// a row; a cell that scrolls out of view goes back to a pool and is handed to the next row
/// that needs one of its template, so a list of ten thousand songs costs a screenful of
/// objects. Dragging, inertia and the elastic edge are the <see cref="ScrollRect"/>'s; this
/// component lays the cells along its content, vertically (first row at the top) or
/// horizontally (first row at the left). Row positions are kept as running sums, so finding the
/// rows in view is a binary search, and a frame in which nothing moves does no work at all.
/// </summary>
public sealed class RecyclingListView : Behaviour
{
    private readonly List<ListCell> activeCells = new();
    private readonly Dictionary<Prefab, Stack<ListCell>> pool = new();
    private float[] starts = new float[16];
    private float[] sizes = new float[16];
    private int count;
    private float total;
    private int firstShown = 0, lastShown = -1;
    private float laidPosition = float.NaN, laidView = float.NaN, reportedView = float.NaN;
    private bool laying, loaded;

    private bool tweening;
    private float tweenFrom, tweenTo, tweenTime, tweenElapsed;
    private Action tweenDone;

    /// <summary>The screen that says what the rows are.</summary>
    public IRecyclingListOwner owner { get; set; }

    public ScrollRect scrollRect { get; set; }

    /// <summary>True: rows stack downwards; false: rows run left to right.</summary>
    public bool vertical { get; set; } = true;

    /// <summary>Room between two rows, in list units.</summary>
    public float spacing { get; set; }

    /// <summary>Room before the first row and after the last one.</summary>
    public float paddingStart { get; set; }
    public float paddingEnd { get; set; }

    /// <summary>Called when a cell starts showing a row (<see cref="ListCell.active"/> true) and when it leaves the view (false).</summary>
    public Action<ListCell> cellVisibilityChanged { get; set; }

    /// <summary>Called on a pooled cell just before it is handed out for another row.</summary>
    public Action<ListCell> cellWillRecycle { get; set; }

    /// <summary>Called when the visible length of the list changes (the window was resized).</summary>
    public Action viewSizeChanged { get; set; }

    public int NumberOfCells => count;

    /// <summary>The cells now in view, first row first.</summary>
    public IReadOnlyList<ListCell> ActiveCells => activeCells;

    /// <summary>The content's length: every row, the spacing between them and the padding.</summary>
    public float ContentSize => total;

    /// <summary>Length of the visible area along the scroll axis.</summary>
    public float ViewSize
    {
        get
        {
            var view = scrollRect.IsAlive() && scrollRect.viewport.IsAlive() ? scrollRect.viewport : rectTransform;
            if (!view.IsAlive()) return 0f;
            var r = view.rect;
            return MathF.Max(0f, vertical ? r.height : r.width);
        }
    }

    /// <summary>How far the list can scroll: 0 when every row fits.</summary>
    public float ScrollSize => MathF.Max(0f, total - ViewSize);

    private RectTransform Content => scrollRect.IsAlive() ? scrollRect.content : null;

    /// <summary>Distance scrolled from the start of the list, in list units (0 = first row at the start of the view).</summary>
    public float ScrollPosition
    {
        get
        {
            var content = Content;
            if (!content.IsAlive()) return 0f;
            return vertical ? content.anchoredPosition.Y : -content.anchoredPosition.X;
        }
        set
        {
            var content = Content;
            if (!content.IsAlive() || float.IsNaN(value)) return;
            var p = content.anchoredPosition;
            var moved = vertical ? new Vector2(p.X, value) : new Vector2(-value, p.Y);
            if (moved != p)
            {
                scrollRect.ShiftDragStart(moved - p);
                content.anchoredPosition = moved;
            }
            scrollRect.StopMovement();
            Layout(false);
        }
    }

    /// <summary>Builds a list filling <paramref name="parent"/>: a scroll view, its viewport and content, and this component.</summary>
    public static RecyclingListView Create(Transform parent, string name, bool vertical = true)
    {
        var scroll = UiFactory.ScrollView(parent, name, new Vector2(100, 100), vertical);
        scroll.rectTransform.Stretch();
        scroll.movementType = MovementType.Elastic;
        var list = scroll.gameObject.AddComponent<RecyclingListView>();
        list.scrollRect = scroll;
        list.vertical = vertical;
        return list;
    }

    protected internal override void Awake()
    {
        if (!scrollRect.IsAlive()) scrollRect = GetComponent<ScrollRect>();
    }

    // --- the owner's side ---------------------------------------------------------------------

    /// <summary>
    /// A cell made from <paramref name="template"/>: one that left the view earlier when there is
    /// one (the will-recycle callback runs on it first), else a new copy under the content.
    /// </summary>
    public ListCell GetCell(Prefab template)
    {
        if (template == null) return null;
        if (pool.TryGetValue(template, out var stack))
        {
            while (stack.Count > 0)
            {
                var cell = stack.Pop();
                if (!cell.IsAlive()) continue;
                try { cellWillRecycle?.Invoke(cell); }
                catch (Exception e) { Log.Error("[RecyclingListView] recycle callback failed: " + e.Message); }
                return cell;
            }
        }
        var made = template.Instantiate(Content.IsAlive() ? Content : transform)?.GetComponent<ListCell>();
        if (made == null)
        {
            Log.Warning("[RecyclingListView] template " + template.Name + " makes no list cell");
            return null;
        }
        made.template = template;
        return made;
    }

    /// <summary>The cell showing row <paramref name="dataIndex"/>, or none when that row is out of view.</summary>
    public ListCell GetCellAtDataIndex(int dataIndex)
    {
        foreach (var c in activeCells)
            if (c.dataIndex == dataIndex && c.IsAlive()) return c;
        return null;
    }

    /// <summary>
    /// Asks the owner for the rows again, puts every cell back in the pool and shows the rows at
    /// <paramref name="scrollPositionFactor"/> of the scroll range (0 = start, 1 = end).
    /// </summary>
    public void ReloadData(float scrollPositionFactor = 0f)
    {
        if (laying) { Log.Warning("[RecyclingListView] reload asked while the cells were being laid; ignored"); return; }
        tweening = false;
        RecycleAll();
        Measure();
        loaded = true;
        float factor = float.IsNaN(scrollPositionFactor) ? 0f : Math.Clamp(scrollPositionFactor, 0f, 1f);
        SetPositionQuietly(factor * ScrollSize);
        Layout(true);
    }

    /// <summary>Fills every cell in view again from its row (<see cref="ListCell.RefreshCellView"/>).</summary>
    public void RefreshActiveCellViews()
    {
        for (int i = 0; i < activeCells.Count; i++)
        {
            var c = activeCells[i];
            if (!c.IsAlive()) continue;
            try { c.RefreshCellView(); }
            catch (Exception e) { Log.Error("[RecyclingListView] cell refresh failed: " + e.Message); }
        }
    }

    /// <summary>Where the list scrolls to bring row <paramref name="dataIndex"/> to a point of the view (see <see cref="JumpToDataIndex"/>).</summary>
    public float GetScrollPositionForDataIndex(int dataIndex, float viewportFraction = 0f, float cellFraction = 0f)
    {
        if (count == 0) return 0f;
        int i = Math.Clamp(dataIndex, 0, count - 1);
        float cellPoint = starts[i] + cellFraction * sizes[i];
        return Math.Clamp(cellPoint - viewportFraction * ViewSize, 0f, ScrollSize);
    }

    /// <summary>
    /// Scrolls so that the point <paramref name="cellFraction"/> of row <paramref name="dataIndex"/>
    /// (0 = its start, 0.5 its middle, 1 its end) meets the point <paramref name="viewportFraction"/>
    /// of the view, within the scroll range; at once, or evenly over <paramref name="tweenTime"/>
    /// seconds of real time. <paramref name="onDone"/> runs when the list stands there (or when a
    /// finger takes the list over first).
    /// </summary>
    public void JumpToDataIndex(int dataIndex, float viewportFraction = 0f, float cellFraction = 0f,
        ListTween tween = ListTween.Immediate, float tweenTime = 0f, Action onDone = null)
    {
        if (!loaded) ReloadData();
        float target = GetScrollPositionForDataIndex(dataIndex, viewportFraction, cellFraction);
        FinishTween();
        if (tween == ListTween.Immediate || tweenTime <= 0f || !(MathF.Abs(target - ScrollPosition) > 0.001f))
        {
            ScrollPosition = target;
            onDone?.Invoke();
            return;
        }
        tweening = true;
        tweenFrom = ScrollPosition;
        tweenTo = target;
        tweenTime = MathF.Max(0.0001f, tweenTime);
        this.tweenTime = tweenTime;
        tweenElapsed = 0f;
        tweenDone = onDone;
        if (scrollRect.IsAlive()) scrollRect.StopMovement();
    }

    /// <summary>True while a tweened jump runs.</summary>
    public bool IsTweening => tweening;

    // --- frame ------------------------------------------------------------------------------

    protected internal override void OnEnable()
    {
        // Anything may have changed while the list was hidden (window size, scroll position).
        laidPosition = float.NaN;
    }

    protected internal override void OnDisable() => FinishTween();

    protected internal override void LateUpdate()
    {
        if (tweening)
        {
            if (scrollRect.IsAlive() && scrollRect.isDragging) FinishTween();
            else
            {
                tweenElapsed += Time.unscaledDeltaTime;
                float t = Math.Clamp(tweenElapsed / tweenTime, 0f, 1f);
                SetPositionQuietly(tweenFrom + (tweenTo - tweenFrom) * t);
                if (t >= 1f) FinishTween();
            }
        }
        if (!loaded) return;
        float view = ViewSize;
        if (view != reportedView)
        {
            bool first = float.IsNaN(reportedView);
            reportedView = view;
            if (!first)
            {
                try { viewSizeChanged?.Invoke(); }
                catch (Exception e) { Log.Error("[RecyclingListView] resize callback failed: " + e.Message); }
            }
        }
        Layout(false);
    }

    private void FinishTween()
    {
        if (!tweening) return;
        tweening = false;
        var done = tweenDone;
        tweenDone = null;
        try { done?.Invoke(); }
        catch (Exception e) { Log.Error("[RecyclingListView] jump callback failed: " + e.Message); }
    }

    private void SetPositionQuietly(float position)
    {
        var content = Content;
        if (!content.IsAlive()) return;
        var p = content.anchoredPosition;
        content.anchoredPosition = vertical ? new Vector2(p.X, position) : new Vector2(-position, p.Y);
        if (scrollRect.IsAlive()) scrollRect.StopMovement();
    }

    // --- measuring and laying out -----------------------------------------------------------

    private void Measure()
    {
        int n = 0;
        if (owner != null)
        {
            try { n = owner.GetNumberOfCells(this); }
            catch (Exception e) { Log.Error("[RecyclingListView] cell count failed: " + e.Message); }
        }
        count = Math.Max(0, n);
        if (starts.Length < count + 1)
        {
            int grown = Math.Max(count + 1, starts.Length * 2);
            starts = new float[grown];
            sizes = new float[grown];
        }
        float at = paddingStart;
        for (int i = 0; i < count; i++)
        {
            float s = 0f;
            try { s = owner.GetCellSize(this, i); }
            catch (Exception e) { Log.Error("[RecyclingListView] size of cell " + i + " failed: " + e.Message); }
            if (float.IsNaN(s) || float.IsInfinity(s) || s < 0f) s = 0f;
            starts[i] = at;
            sizes[i] = s;
            at += s + (i < count - 1 ? spacing : 0f);
        }
        starts[count] = at;
        total = at + paddingEnd;
        var content = Content;
        if (content.IsAlive())
        {
            if (vertical)
            {
                content.anchorMin = new Vector2(0, 1);
                content.anchorMax = new Vector2(1, 1);
                content.pivot = new Vector2(0.5f, 1);
                content.sizeDelta = new Vector2(0, total);
            }
            else
            {
                content.anchorMin = new Vector2(0, 0);
                content.anchorMax = new Vector2(0, 1);
                content.pivot = new Vector2(0, 0.5f);
                content.sizeDelta = new Vector2(total, 0);
            }
        }
    }

    /// <summary>The first row whose end lies after <paramref name="position"/>.</summary>
    private int FirstRowEndingAfter(float position)
    {
        int lo = 0, hi = count - 1, found = count;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            if (starts[mid] + sizes[mid] > position) { found = mid; hi = mid - 1; }
            else lo = mid + 1;
        }
        return found;
    }

    /// <summary>The last row that starts before <paramref name="position"/>.</summary>
    private int LastRowStartingBefore(float position)
    {
        int lo = 0, hi = count - 1, found = -1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            if (starts[mid] < position) { found = mid; lo = mid + 1; }
            else hi = mid - 1;
        }
        return found;
    }

    /// <summary>Makes the cells match the rows in view; with nothing moved it returns at once.</summary>
    private void Layout(bool force)
    {
        if (!loaded || laying) return;
        float position = ScrollPosition, view = ViewSize;
        if (!force && position == laidPosition && view == laidView) return;
        laidPosition = position;
        laidView = view;
        int first = 0, last = -1;
        if (count > 0 && view > 0f)
        {
            first = FirstRowEndingAfter(position);
            last = LastRowStartingBefore(position + view);
            // A row of no length at the very start still shows when the list stands at its start.
            if (last < first) { first = 0; last = -1; }
        }
        if (!force && first == firstShown && last == lastShown) return;
        laying = true;
        try
        {
            for (int i = activeCells.Count - 1; i >= 0; i--)
            {
                var c = activeCells[i];
                if (!c.IsAlive()) { activeCells.RemoveAt(i); continue; }
                if (c.dataIndex < first || c.dataIndex > last) { activeCells.RemoveAt(i); Recycle(c); }
            }
            for (int row = first; row <= last; row++)
            {
                if (IndexOfActive(row) >= 0) continue;
                var cell = Ask(row, row - first);
                if (cell == null) continue;
                Place(cell, row);
                InsertActive(cell);
                cell.active = true;
                if (!cell.gameObject.ActiveSelf) cell.gameObject.SetActive(true);
                try { cellVisibilityChanged?.Invoke(cell); }
                catch (Exception e) { Log.Error("[RecyclingListView] visibility callback failed: " + e.Message); }
            }
            firstShown = first;
            lastShown = last;
        }
        finally { laying = false; }
    }

    private ListCell Ask(int row, int cellIndex)
    {
        ListCell cell = null;
        try { cell = owner?.GetCell(this, row, cellIndex); }
        catch (Exception e) { Log.Error("[RecyclingListView] cell " + row + " failed: " + e.Message); }
        if (!cell.IsAlive()) return null;
        cell.dataIndex = row;
        cell.cellIndex = cellIndex;
        var content = Content;
        if (content.IsAlive() && cell.transform.parent != content) cell.transform.SetParent(content, false);
        return cell;
    }

    private void Place(ListCell cell, int row)
    {
        if (cell.transform is not RectTransform rt) return;
        if (vertical)
        {
            rt.anchorMin = new Vector2(0, 1);
            rt.anchorMax = new Vector2(1, 1);
            rt.pivot = new Vector2(0.5f, 1);
            rt.sizeDelta = new Vector2(0, sizes[row]);
            rt.anchoredPosition = new Vector2(0, -starts[row]);
        }
        else
        {
            rt.anchorMin = new Vector2(0, 0);
            rt.anchorMax = new Vector2(0, 1);
            rt.pivot = new Vector2(0, 0.5f);
            rt.sizeDelta = new Vector2(sizes[row], 0);
            rt.anchoredPosition = new Vector2(starts[row], 0);
        }
    }

    private int IndexOfActive(int row)
    {
        for (int i = 0; i < activeCells.Count; i++)
            if (activeCells[i].dataIndex == row) return i;
        return -1;
    }

    private void InsertActive(ListCell cell)
    {
        int at = activeCells.Count;
        while (at > 0 && activeCells[at - 1].dataIndex > cell.dataIndex) at--;
        activeCells.Insert(at, cell);
    }

    private void Recycle(ListCell cell)
    {
        cell.active = false;
        try { cellVisibilityChanged?.Invoke(cell); }
        catch (Exception e) { Log.Error("[RecyclingListView] visibility callback failed: " + e.Message); }
        cell.dataIndex = -1;
        cell.cellIndex = -1;
        if (!cell.IsAlive()) return;
        if (cell.gameObject.ActiveSelf) cell.gameObject.SetActive(false);
        if (cell.template == null) return;
        if (!pool.TryGetValue(cell.template, out var stack)) pool[cell.template] = stack = new Stack<ListCell>();
        stack.Push(cell);
    }

    private void RecycleAll()
    {
        for (int i = activeCells.Count - 1; i >= 0; i--)
        {
            var c = activeCells[i];
            if (c.IsAlive()) Recycle(c);
        }
        activeCells.Clear();
        firstShown = 0;
        lastShown = -1;
    }
}
