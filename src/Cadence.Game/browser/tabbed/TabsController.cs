using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.UI;

namespace Cadence.Game.Browser.Tabbed;

/// <summary>
/// The horizontal strip of tabs over the tabbed home's song lists. It owns the strip's list,
/// switches panels on a tap or a quick sideways flick in the lower half of the screen, and
/// ignores both while a tab change is sliding, so one change always finishes before the next.
/// Tab widths follow the titles' text widths in canvas units; a resized window only moves the
/// swipe area and centres the active tab again.
/// </summary>
public class TabsController : Behaviour, IRecyclingListOwner
{
    public const string Tab = "Tab_";

    public RectTransform rectTransformTabs;
    public float tweenTime = 0.5f;
    public List<TabData> data = new();
    public RecyclingListView scrollerTab;
    public Prefab prefTabCellView;
    public TabCellView tabGetText;
    public int indexTabActive;
    public float swipeHeight;
    public float timeSwipe = 0.2f;
    public float distanceSwipe = 1f;
    public float timeStartSwipe;
    public Vector2 positionStart, positionEnd;
    public bool isDoAnimationTab;

    private Vector2 laidForScreen;
    private bool started;

    private static RemoteConfig Rc => RemoteConfig.instance.IsAlive() ? RemoteConfig.instance : RemoteConfig.BuiltIn;

    protected override void Start()
    {
        started = true;
        data = TabData.Build(Rc);
        if (scrollerTab.IsAlive())
        {
            scrollerTab.owner = this;
            scrollerTab.viewSizeChanged = OnResize;
            scrollerTab.ReloadData(0f);
        }
        indexTabActive = 0;
        laidForScreen = new Vector2(Screen.width, Screen.height);
        swipeHeight = Screen.height / 2f;
        LocalizationManager.OnLanguageChange += OnLanguageChange;
    }

    protected override void OnDestroy()
    {
        if (started) LocalizationManager.OnLanguageChange -= OnLanguageChange;
    }

    private void OnLanguageChange()
    {
        if (data.Count > 0 && scrollerTab.IsAlive()) scrollerTab.ReloadData(0f);
    }

    /// <summary>The window changed size: the swipe area is measured in its pixels.</summary>
    private void OnResize()
    {
        laidForScreen = new Vector2(Screen.width, Screen.height);
        swipeHeight = Screen.height / 2f;
        if (!scrollerTab.IsAlive() || data.Count == 0) return;
        scrollerTab.ReloadData(0f);
        scrollerTab.JumpToDataIndex(indexTabActive, 0.5f, 0.5f);
    }

    // --- the strip's list --------------------------------------------------------------------

    public int GetNumberOfCells(RecyclingListView list) => data.Count;

    public float GetCellSize(RecyclingListView list, int dataIndex)
    {
        var tab = data[dataIndex];
        if (tab.name == "VIP" && Rc.AddVipTab) return 80f;
        if (!tabGetText.IsAlive() || !tabGetText.nameTab.IsAlive()) return 120f;
        tabGetText.nameTab.text = RichText.Escape(TabCellView.Title(tab));
        return Util.GetWithOfText(tabGetText.nameTab);
    }

    public ListCell GetCell(RecyclingListView list, int dataIndex, int cellIndex)
    {
        var cell = list.GetCell(prefTabCellView) as TabCellView;
        if (cell == null) return null;
        var tab = data[dataIndex];
        cell.name = Tab + tab.name;
        cell.SetData(dataIndex, tab, OnClickTab);
        return cell;
    }

    // --- taps and swipes ---------------------------------------------------------------------

    /// <summary>Back to the first tab: the strip jumps to centre it and the first tab is tapped.</summary>
    public void GoHome()
    {
        if (!gameObject.ActiveInHierarchy || !scrollerTab.IsAlive()) return;
        scrollerTab.JumpToDataIndex(0, 0.5f, 0.5f);
        if (scrollerTab.GetCellAtDataIndex(0) is TabCellView first) OnClickTab(first);
    }

    public void OnClickTab(TabCellView tabCellView)
    {
        if (tabCellView == null)
        {
            Log.Warning("[OnClickTab] tabCellView is NULL");
            return;
        }
        if (tabCellView.index == indexTabActive || isDoAnimationTab) return;
        isDoAnimationTab = true;
        if (indexTabActive >= 0 && indexTabActive < data.Count)
        {
            if (scrollerTab.IsAlive() && scrollerTab.GetCellAtDataIndex(indexTabActive) is TabCellView old) old.SetSelect(false);
            else data[indexTabActive].isSelect = false;
        }
        indexTabActive = tabCellView.index;
        tabCellView.SetSelect(true);
        var (viewport, cell) = TabPlacement(indexTabActive, data.Count);
        if (scrollerTab.IsAlive()) scrollerTab.JumpToDataIndex(indexTabActive, viewport, cell, ListTween.Linear, tweenTime);
        var holder = DataTabsScript.instance;
        if (holder.IsAlive() && tabCellView.data != null) holder.OpenTab(tabCellView.data.type, () => isDoAnimationTab = false);
        else isDoAnimationTab = false;
    }

    /// <summary>Where a tapped tab comes to rest: the last flush with the strip's end, the one before it starting at the middle, any other centred.</summary>
    public static (float viewport, float cell) TabPlacement(int index, int count)
    {
        if (index == count - 1) return (1f, 1f);
        if (index == count - 2) return (0.5f, 0f);
        return (0.5f, 0.5f);
    }

    public void PrevTab() => StepTab(-1);

    public void NextTab() => StepTab(1);

    private void StepTab(int step)
    {
        if (!scrollerTab.IsAlive()) return;
        int target = indexTabActive + step;
        if (target < 0 || target >= data.Count) return;
        if (scrollerTab.GetCellAtDataIndex(target) is not TabCellView cell)
        {
            scrollerTab.JumpToDataIndex(indexTabActive, 0.5f, 0.5f);
            cell = scrollerTab.GetCellAtDataIndex(target) as TabCellView;
        }
        if (cell != null) OnClickTab(cell);
    }

    /// <summary>Whether a press and release make a tab swipe: lower half, short, and clearly sideways.</summary>
    public bool IsSwipe(Vector2 start, Vector2 end, float seconds)
    {
        if (end.Y >= swipeHeight || seconds > timeSwipe) return false;
        float dx = MathF.Abs(end.X - start.X), dy = MathF.Abs(end.Y - start.Y);
        return dx > distanceSwipe && dx > 3f * dy;
    }

    protected override void Update()
    {
        if (laidForScreen != new Vector2(Screen.width, Screen.height)) OnResize();
        if (UIManager.instance.IsAlive() && UIManager.instance.isClickedSearchFloatMenu) return;
        if (Input.GetMouseButtonDown(0))
        {
            timeStartSwipe = Time.time;
            positionStart = new Vector2(Input.mousePosition.X, Input.mousePosition.Y);
        }
        else if (Input.GetMouseButtonUp(0))
        {
            positionEnd = new Vector2(Input.mousePosition.X, Input.mousePosition.Y);
            if (!IsSwipe(positionStart, positionEnd, Time.time - timeStartSwipe)) return;
            if (positionEnd.X > positionStart.X) PrevTab();
            else NextTab();
        }
    }
}
