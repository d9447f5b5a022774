/*
 * Checks a list that makes cells only for the rows in view and reuses them while it scrolls. Make
 * builds a list over an Owner, which tells it the row count and sizes and fills cells on request:
 * the list calls Owner.GetCell, which calls back into the list's GetCell with a template to get a
 * reused or a new cell. Tests move the list by setting ScrollPosition, jumping, dragging or
 * reloading, then compare the rows that Shown reports and the Owner's counters. Changes to the
 * Owner's data take effect through ReloadData.
 */
using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.Rendering;
using Cadence.Engine.UI;
using Xunit;

namespace Cadence.Tests.Engine.UI;

public class RecyclingListViewTests
{
    /// <summary>
    /// Counts its refreshes, so that a test can tell a refresh apart from a refill by the owner.
    /// </summary>
    private sealed class LabelCell : ListCell
    {
        public Text label;
        public int refreshes;
        public override void RefreshCellView() => refreshes++;
    }

    /// <summary>An owner with rows of given lengths; counts the cells its template built.</summary>
    private sealed class Owner : IRecyclingListOwner
    {
        /// <summary>
        /// One entry per row: its count is the row count. The list has to be reloaded after a
        /// change.
        /// </summary>
        public List<float> Sizes = new();
        /// <summary>
        /// Raised inside the template, so it grows when a cell is really built and stays put when
        /// one is reused.
        /// </summary>
        public int Built;
        /// <summary>What the rows say: a sort or a filter changes it while the row count stays.</summary>
        public string Content = "Row ";
        /// <summary>
        /// Raised on each request for a cell, reused or new; a test resets it to count from a given
        /// moment.
        /// </summary>
        public int Asked;
        public readonly Prefab Template;

        public Owner()
        {
            Template = new Prefab("Row", parent =>
            {
                Built++;
                var go = GameObject.CreateUI("Row", parent);
                var cell = go.AddComponent<LabelCell>();
                cell.label = UiFactory.Label(go.transform, "Label", "");
                return go;
            });
        }

        public int GetNumberOfCells(RecyclingListView list) => Sizes.Count;
        public float GetCellSize(RecyclingListView list, int dataIndex) => Sizes[dataIndex];

        /// <summary>
        /// The text is set each time because a reused cell still carries the text of its former
        /// row.
        /// </summary>
        public ListCell GetCell(RecyclingListView list, int dataIndex, int cellIndex)
        {
            Asked++;
            var cell = (LabelCell)list.GetCell(Template);
            cell.label.text = Content + dataIndex;
            return cell;
        }
    }

    /// <summary>A list 600 units tall (or wide) at the bottom left of a 540×960 canvas, over <paramref name="rows"/> rows of 100.</summary>
    private static (UiTestKit kit, Canvas canvas, RecyclingListView list, Owner owner) Make(int rows, bool vertical = true, float size = 100f)
    {
        var kit = new UiTestKit();
        var canvas = UiFactory.Canvas("UI");
        // ReloadData below runs before the first frame is stepped, so the canvas is given its
        // window size here.
        canvas.UpdateMetrics(kit.Run.Source.WindowSize);
        var holder = UiFactory.Rect(canvas.transform, "Holder");
        UiTestKit.At(holder, 0, 100, vertical ? 540 : 600, vertical ? 600 : 200);
        var list = RecyclingListView.Create(holder, "List", vertical);
        var owner = new Owner();
        for (int i = 0; i < rows; i++) owner.Sizes.Add(size);
        list.owner = owner;
        list.ReloadData();
        kit.Run.Step();
        return (kit, canvas, list, owner);
    }

    /// <summary>
    /// Keeps the order of ActiveCells, so comparing with a range checks the order of the rows as
    /// well as which are shown.
    /// </summary>
    private static int[] Shown(RecyclingListView list) => list.ActiveCells.Select(c => c.dataIndex).ToArray();

    /// <summary>
    /// A view of 600 over rows of 100 holds rows 0 to 5. Row 6 starts exactly at the lower edge and
    /// must not get a cell.
    /// </summary>
    [Fact]
    public void Only_the_rows_in_view_get_cells_however_long_the_list()
    {
        var (_, _, list, owner) = Make(10_000);
        Assert.Equal(Enumerable.Range(0, 6), Shown(list));
        Assert.Equal(6, owner.Built);
        Assert.Equal(10_000 * 100f, list.ContentSize);
        Assert.All(list.ActiveCells, c => Assert.True(c.active && c.gameObject.ActiveSelf));
    }

    [Fact]
    public void Cells_that_leave_the_view_are_handed_to_the_rows_that_enter_it()
    {
        var (kit, _, list, owner) = Make(10_000);
        var left = new List<int>();
        var recycled = new List<ListCell>();
        // The callback runs while the cell still has the index of the row it is leaving; the test
        // relies on that to collect 0 and 1.
        list.cellVisibilityChanged = c => { if (!c.active) left.Add(c.dataIndex); };
        list.cellWillRecycle = c => recycled.Add(c);
        var firstCell = list.GetCellAtDataIndex(0);

        // The setter updates the cells at once, with no frame stepped. The view now spans 250 to
        // 850, which touches rows 2 to 8.
        list.ScrollPosition = 250f;
        Assert.Equal(Enumerable.Range(2, 7), Shown(list));
        Assert.Equal(new[] { 1, 0 }, left.OrderByDescending(i => i));
        // Rows 6..8 came in: two used the cells of rows 0 and 1, one more had to be built.
        Assert.Equal(7, owner.Built);
        Assert.Contains(firstCell, recycled);
        Assert.Equal("Row " + firstCell.dataIndex, ((LabelCell)firstCell).label.text);

        // The view never touches more than seven rows of 100, so 200 further moves must build
        // nothing. The rows must also stay free of duplicates and gaps.
        for (int i = 0; i < 200; i++) { list.ScrollPosition += 370f; kit.Run.Step(); }
        Assert.Equal(7, owner.Built);
        var shown = Shown(list);
        Assert.Equal(shown.Length, shown.Distinct().Count());
        Assert.Equal(Enumerable.Range(shown[0], shown.Length), shown);
    }

    /// <summary>
    /// Row 3 starts after the padding, three rows and three gaps: 20 + 258 + 30 = 308, negative
    /// because y falls from the top of the content. The whole content is 20 + 412 + four gaps of 10
    /// = 472.
    /// </summary>
    [Fact]
    public void A_cell_stands_at_its_rows_place_in_the_content()
    {
        var (_, _, list, owner) = Make(0);
        owner.Sizes.AddRange(new[] { 50f, 104f, 104f, 50f, 104f });
        list.spacing = 10f;
        list.paddingStart = 20f;
        list.ReloadData();
        var rt = list.GetCellAtDataIndex(3).rectTransform;
        Assert.Equal(-(20f + 50f + 104f + 104f + 3 * 10f), rt.anchoredPosition.Y);
        Assert.Equal(50f, rt.rect.height);
        Assert.Equal(20f + 412f + 40f, list.ContentSize);
    }

    /// <summary>
    /// The position is row * 100 + cell * 100 - view * 600, held within 0 to 9400. Row 50 at half
    /// and half gives 5000 + 50 - 300 = 4750; row 0 at half and half gives -250, so 0. Rows outside
    /// the list count as the nearest valid one.
    /// </summary>
    [Theory]
    // row, point of the view, point of the row, where the list stands (rows of 100 in a view of 600, 100 rows)
    [InlineData(50, 0f, 0f, 5000f)]
    [InlineData(50, 0.5f, 0.5f, 5000f + 50f - 300f)]
    [InlineData(50, 0.5f, 0f, 5000f - 300f)]
    [InlineData(99, 1f, 1f, 10000f - 600f)]
    [InlineData(0, 0.5f, 0.5f, 0f)]
    [InlineData(97, 0f, 0f, 10000f - 600f)]
    [InlineData(500, 0f, 0f, 10000f - 600f)]
    [InlineData(-3, 0f, 0f, 0f)]
    public void Jumping_to_a_row_puts_its_point_on_the_views_point_within_the_scroll_range(int row, float view, float cell, float expected)
    {
        var (_, _, list, _) = Make(100);
        list.JumpToDataIndex(row, view, cell);
        Assert.Equal(expected, list.ScrollPosition, 2);
        int clamped = Math.Clamp(row, 0, 99);
        Assert.NotNull(list.GetCellAtDataIndex(clamped));
    }

    /// <summary>
    /// With timeScale at 0, only a glide that runs on unscaled time can move. Fifteen frames are
    /// half of the 0.5 seconds, so the list stands near 1500 of 3000; twenty more take it past the
    /// end.
    /// </summary>
    [Fact]
    public void A_tweened_jump_moves_evenly_in_real_time_and_then_calls_back()
    {
        var (kit, _, list, _) = Make(100);
        int done = 0;
        Time.timeScale = 0f;
        try
        {
            list.JumpToDataIndex(30, 0f, 0f, ListTween.Linear, 0.5f, () => done++);
            kit.Run.Step(15);
            Assert.InRange(list.ScrollPosition, 1400f, 1600f);
            Assert.Equal(0, done);
            kit.Run.Step(20);
            Assert.Equal(3000f, list.ScrollPosition, 2);
            Assert.Equal(1, done);
            Assert.NotNull(list.GetCellAtDataIndex(30));
        }
        finally { Time.timeScale = 1f; }
    }

    /// <summary>
    /// The interrupted glide still calls back, once, and the list never gets to the 8000 it was
    /// heading for.
    /// </summary>
    [Fact]
    public void A_finger_on_the_list_takes_over_from_a_tweened_jump()
    {
        var (kit, canvas, list, _) = Make(100);
        int done = 0;
        list.JumpToDataIndex(80, 0f, 0f, ListTween.Linear, 2f, () => done++);
        kit.Run.Step(5);
        kit.Drag(canvas, new Vector2(200, 300), new Vector2(200, 500), steps: 6);
        Assert.False(list.IsTweening);
        Assert.Equal(1, done);
        Assert.True(list.ScrollPosition < 8000f);
    }

    /// <summary>
    /// The finger moves up by 400, which moves the list forward. After release the position must go
    /// on growing, and the first cell must match the row found by dividing the position by 100.
    /// </summary>
    [Fact]
    public void Dragging_scrolls_the_rows_and_inertia_carries_them_on()
    {
        var (kit, canvas, list, _) = Make(1000);
        kit.Drag(canvas, new Vector2(200, 200), new Vector2(200, 600), steps: 5);
        float released = list.ScrollPosition;
        Assert.InRange(released, 300f, 420f);
        kit.Run.Step(30);
        Assert.True(list.ScrollPosition > released);
        int first = (int)(list.ScrollPosition / 100f);
        Assert.Equal(first, Shown(list)[0]);
    }

    /// <summary>
    /// At 800 units the view holds eight rows. The owner hears of the change once, not again on
    /// later frames of the same size.
    /// </summary>
    [Fact]
    public void A_taller_window_shows_more_rows_and_tells_the_owner()
    {
        var (kit, canvas, list, _) = Make(100);
        int told = 0;
        list.viewSizeChanged = () => told++;
        var holder = (RectTransform)list.transform.parent;
        holder.sizeDelta = new Vector2(540, 800);
        kit.Run.Step();
        Assert.Equal(Enumerable.Range(0, 8), Shown(list));
        Assert.Equal(1, told);
        kit.Run.Step(3);
        Assert.Equal(1, told);
    }

    /// <summary>
    /// The 120 frames give the 0.3 second jump and the drag time to play out before the list is
    /// checked to be back at 0.
    /// </summary>
    [Fact]
    public void An_empty_list_has_no_cells_and_takes_every_call()
    {
        var (kit, canvas, list, owner) = Make(0);
        Assert.Empty(list.ActiveCells);
        list.JumpToDataIndex(5, 0.5f, 0.5f, ListTween.Linear, 0.3f);
        list.RefreshActiveCellViews();
        kit.Drag(canvas, new Vector2(200, 300), new Vector2(200, 500));
        kit.Run.Step(120);
        Assert.Null(list.GetCellAtDataIndex(0));
        Assert.Equal(0f, list.ScrollPosition, 1);
        Assert.Equal(0, owner.Built);
    }

    /// <summary>
    /// Three rows make 300 units, less than the view, so position 2000 can't stand and the list
    /// returns to 0 with its six built cells. The argument 1 in the second reload means the end of
    /// the content: 10000 - 600 = 9400.
    /// </summary>
    [Fact]
    public void A_reload_gives_every_row_its_new_content_and_reuses_the_cells()
    {
        var (_, _, list, owner) = Make(100);
        list.ScrollPosition = 2000f;
        owner.Sizes.RemoveRange(3, 97);
        list.ReloadData();
        Assert.Equal(new[] { 0, 1, 2 }, Shown(list));
        Assert.Equal(0f, list.ScrollPosition);
        Assert.Equal(6, owner.Built);

        owner.Sizes.AddRange(Enumerable.Repeat(100f, 97));
        list.ReloadData(1f);
        Assert.Equal(10000f - 600f, list.ScrollPosition, 1);
        Assert.Equal(Enumerable.Range(94, 6), Shown(list));
    }

    /// <summary>
    /// The same six indices stay in view, yet their content has changed, so the list must not keep
    /// a cell because its index matches.
    /// </summary>
    [Fact]
    public void A_reload_with_the_same_rows_in_view_asks_for_every_row_again()
    {
        var (_, _, list, owner) = Make(100);
        owner.Content = "Sorted ";
        owner.Asked = 0;
        list.ReloadData();
        Assert.Equal(6, owner.Asked);
        Assert.All(list.ActiveCells, c => Assert.Equal("Sorted " + c.dataIndex, ((LabelCell)c).label.text));
    }

    [Fact]
    public void Cells_put_back_after_a_reload_to_fewer_rows_are_hidden()
    {
        var (kit, _, list, owner) = Make(100);
        owner.Sizes.RemoveRange(2, 98);
        list.ReloadData();
        kit.Run.Step();
        var content = list.scrollRect.content;
        // Looks at the children of the content, not at ActiveCells, because a spare cell left
        // active would still be drawn. The indices are sorted since child order need not be row
        // order.
        var visible = Enumerable.Range(0, content.childCount).Select(content.GetChild)
            .Where(t => t.gameObject.ActiveSelf).Select(t => t.GetComponent<ListCell>()).ToList();
        Assert.Equal(new[] { 0, 1 }, visible.Select(c => c.dataIndex).OrderBy(i => i));
    }

    [Theory]
    // an immediate jump calls back once, whether or not the list moves
    [InlineData(40, 0f)]
    [InlineData(0, 0f)]
    // so does a glide to where the list already stands
    [InlineData(0, 0.5f)]
    public void A_jump_that_ends_at_once_calls_back_exactly_once(int row, float glide)
    {
        var (kit, _, list, _) = Make(100);
        int done = 0;
        list.JumpToDataIndex(row, 0f, 0f, glide > 0 ? ListTween.Linear : ListTween.Immediate, glide, () => done++);
        // Checked before any frame is stepped: the callback has to run inside the jump call
        // itself. The 60 frames after it would reveal a second call.
        Assert.Equal(1, done);
        kit.Run.Step(60);
        Assert.Equal(1, done);
        Assert.Equal(row * 100f, list.ScrollPosition, 2);
    }

    /// <summary>
    /// The first callback runs inside the second jump call, before its glide has moved, so code
    /// waiting on the first jump isn't left hanging.
    /// </summary>
    [Fact]
    public void A_jump_during_a_glide_ends_the_earlier_glide_with_its_callback_and_runs_its_own()
    {
        var (kit, _, list, _) = Make(100);
        var calls = new List<string>();
        list.JumpToDataIndex(50, 0f, 0f, ListTween.Linear, 1f, () => calls.Add("first"));
        kit.Run.Step(10);
        list.JumpToDataIndex(20, 0f, 0f, ListTween.Linear, 0.3f, () => calls.Add("second"));
        Assert.Equal(new[] { "first" }, calls);
        kit.Run.Step(60);
        Assert.Equal(new[] { "first", "second" }, calls);
        Assert.Equal(2000f, list.ScrollPosition, 2);
    }

    /// <summary>
    /// The drag must leave some velocity, or the test would prove nothing; thirty frames later the
    /// list still has to stand at 1234.
    /// </summary>
    [Fact]
    public void Setting_the_position_stops_a_fling()
    {
        var (kit, canvas, list, _) = Make(1000);
        kit.Drag(canvas, new Vector2(200, 200), new Vector2(200, 700), steps: 3);
        Assert.NotEqual(Vector2.Zero, list.scrollRect.velocity);
        list.ScrollPosition = 1234f;
        kit.Run.Step(30);
        Assert.Equal(1234f, list.ScrollPosition, 2);
    }

    /// <summary>
    /// The 90 frames outlast the one second glide, so a glide that survived the reload would have
    /// moved the list away from 0.
    /// </summary>
    [Fact]
    public void A_reload_stops_a_glide_that_was_running()
    {
        var (kit, _, list, _) = Make(100);
        list.JumpToDataIndex(80, 0f, 0f, ListTween.Linear, 1f);
        kit.Run.Step(5);
        list.ReloadData();
        Assert.False(list.IsTweening);
        kit.Run.Step(90);
        Assert.Equal(0f, list.ScrollPosition, 2);
        Assert.Equal(Enumerable.Range(0, 6), Shown(list));
    }

    /// <summary>
    /// When scrolling back, rows enter at the front and must be placed before those already shown.
    /// At 4720 the first row is 47. The count is taken from the result because the view touches six
    /// or seven rows, depending on the position.
    /// </summary>
    [Fact]
    public void The_cells_stay_in_row_order_when_scrolling_back_up()
    {
        var (kit, _, list, _) = Make(1000);
        list.ScrollPosition = 5000f;
        kit.Run.Step();
        foreach (float at in new[] { 4950f, 4720f, 4400f, 3990f })
        {
            list.ScrollPosition = at;
            kit.Run.Step();
            var shown = Shown(list);
            Assert.Equal(Enumerable.Range((int)(at / 100f), shown.Length), shown);
        }
    }

    [Fact]
    public void Refresh_refills_the_cells_in_view_only()
    {
        var (_, _, list, _) = Make(100);
        list.RefreshActiveCellViews();
        Assert.All(list.ActiveCells, c => Assert.Equal(1, ((LabelCell)c).refreshes));
    }

    /// <summary>
    /// The rows start at 0, 90, 300, 460, 770 and 900, and the content ends at 990. At 0 the view
    /// of 600 touches rows 0 to 3; at the end it starts at 390, where row 1 is already past and
    /// rows 2 to 5 remain.
    /// </summary>
    [Fact]
    public void A_horizontal_list_lays_rows_left_to_right_by_their_widths()
    {
        var (_, _, list, owner) = Make(0, vertical: false);
        owner.Sizes.AddRange(new[] { 80f, 200f, 150f, 300f, 120f, 90f });
        list.spacing = 10f;
        list.ReloadData();
        Assert.Equal(new[] { 0, 1, 2, 3 }, Shown(list));
        Assert.Equal(80f + 200f + 150f + 30f, list.GetCellAtDataIndex(3).rectTransform.anchoredPosition.X);
        list.JumpToDataIndex(5, 1f, 1f);
        Assert.Equal(list.ContentSize - 600f, list.ScrollPosition, 2);
        Assert.Equal(new[] { 2, 3, 4, 5 }, Shown(list));
    }

    /// <summary>
    /// Rows 0 and 2 throw when asked for a cell, and row 2 also has NaN as its size. Row 3 must
    /// still show, so the bad size may not spoil the places of the rows after it.
    /// </summary>
    [Fact]
    public void An_owner_that_fails_costs_its_rows_and_nothing_else()
    {
        var kit = new UiTestKit();
        var canvas = UiFactory.Canvas("UI");
        var list = RecyclingListView.Create(canvas.transform, "List");
        list.owner = new Failing();
        list.ReloadData();
        kit.Run.Step(2);
        Assert.Equal(new[] { 1, 3 }, Shown(list));
    }

    [Fact]
    public void A_settled_frame_of_a_ten_thousand_row_list_allocates_nothing()
    {
        var (kit, canvas, list, _) = Make(10_000);
        var window = kit.Run.Source.WindowSize;
        kit.Drag(canvas, new Vector2(200, 200), new Vector2(200, 650), steps: 4);
        // Waits for the fling to die down, for at most 600 frames; the next loop adds 30 settled
        // frames, so one-time allocations are over before measuring starts.
        for (int i = 0; i < 600 && list.scrollRect.velocity != Vector2.Zero; i++) { kit.Run.Step(); Overlay2D.Provider(window); }
        for (int i = 0; i < 30; i++) { kit.Run.Step(); Overlay2D.Provider(window); }
        Assert.True(list.ScrollPosition > 500f, "the list did not scroll");

        // The counter covers this thread alone. Overlay2D.Provider is called along with each step,
        // so what it allocates counts too.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 60; i++) { kit.Run.Step(); Overlay2D.Provider(window); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    private sealed class Failing : IRecyclingListOwner
    {
        private readonly Prefab template = new("Cell", p => GameObject.CreateUI("Cell", p).AddComponent<ListCell>().gameObject);
        public int GetNumberOfCells(RecyclingListView list) => 4;
        public float GetCellSize(RecyclingListView list, int i) => i == 2 ? float.NaN : 100f;
        public ListCell GetCell(RecyclingListView list, int i, int c) => i % 2 == 0 ? throw new InvalidOperationException("bad row") : list.GetCell(template);
    }
}
