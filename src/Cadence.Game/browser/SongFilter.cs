using System.Collections;
using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.Rendering;
using Cadence.Engine.UI;

namespace Cadence.Game.Browser;

/// <summary>
/// The strip of tag tabs above the song list. Tapping a tab rebuilds the list for its tag; the
/// tab "MORE" opens the extra tags and shows the chosen one in its title. The strip is also the
/// list's layout reference: it starts sticking at <see cref="topBarPosition"/>, and its
/// <see cref="noItem"/> marker shows an empty list.
/// </summary>
public class SongFilter : Behaviour
{
    public const float DefaultTopBarPosition = 390f;

    public static SongFilter instance { get => SingleInstance<SongFilter>.Value; set => SingleInstance<SongFilter>.Value = value; }

    /// <summary>Tags the list treats specially; the category popup offers every other tag.</summary>
    public static readonly string[] SpecialTags = { "ALL", "FAVORITES", "MY_SONGS", "MORE", "NEW", "UNLOCKED", "LOCK", "SORT_BY_NAME", "SORT_BY_SPEED" };

    public GameObject item;
    public RectTransform active;
    public RectTransform container;
    public ScrollRect scrollView;
    public float withScroll;
    public List<GameObject> listItems = new();
    public float topBarPosition = DefaultTopBarPosition;
    public Sprite backgroundVip;
    public Sprite backgroundNormal;
    public GameObject vipText;
    public GameObject noItem;

    private bool subscribed;

    protected override void Awake()
    {
        instance = this;
        LocalizationManager.OnLanguageChange += OnLanguageChange;
        subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (subscribed) LocalizationManager.OnLanguageChange -= OnLanguageChange;
        subscribed = false;
        if (instance == this) instance = null;
    }

    private void OnLanguageChange()
    {
        if (this.IsAlive()) BuildTabs();
    }

    private static RemoteConfig Rc => RemoteConfig.instance.IsAlive() ? RemoteConfig.instance : null;

    /// <summary>Width of a label's text in strip units, with room around it.</summary>
    public static float WidthOfText(Text label) => label.preferredWidth + 30f;

    /// <summary>The tags of the strip, in order, from the picker's genres, the saved categories or the remote list.</summary>
    public static List<string> TagList()
    {
        var rc = Rc;
        var tags = Util.StringToList((rc ?? RemoteConfig.BuiltIn).Song_Tags);
        if (rc != null && rc.SubscriptionCatalogue_Enable)
        {
            var list = new List<string> { "ALL" };
            var picked = StorageUtils.LoadData<GenreSelected>("GenreSelected");
            if (picked != null)
            {
                // The picker never writes a genre's name into the record: the member says which genre it is.
                foreach (var (name, g) in picked.InRecordOrder())
                    if (g != null && g.isSelected && tags.Contains(name) && !list.Contains(name)) list.Add(name);
            }
            foreach (var t in tags) if (!list.Contains(t)) list.Add(t);
            return list;
        }
        string saved = Cadence.Engine.Storage.PlayerPrefs.GetString("CategorySelection", "");
        if ((rc == null || rc.Enable_CategorySelection) && !string.IsNullOrEmpty(saved))
            return Util.StringToList("ALL," + saved + ",FAVORITES,MY_SONGS,MORE");
        return tags;
    }

    /// <summary>Rebuilds every tab and selects the current tag's tab, which builds the list.</summary>
    public void BuildTabs()
    {
        ClearTabs();
        withScroll = 0f;
        if (item.IsAlive()) item.SetActive(false);
        var tags = TagList();
        if (string.IsNullOrEmpty(SongList.selectedTag) && tags.Count > 0) SongList.selectedTag = tags[0];
        string select = SongList.selectedTag;
        string moreTag = null;
        string moreList = (Rc ?? RemoteConfig.BuiltIn).Song_Tags_More;
        if (!string.IsNullOrEmpty(select) && moreList.Contains(select, StringComparison.Ordinal))
        {
            moreTag = select;
            select = "MORE";
        }
        bool localOn = Rc == null || Rc.Enable_LocalSong;
        SongFilterItem selected = null;
        foreach (var tag in tags)
        {
            if (tag == "MY_SONGS" && !localOn) continue;
            var tab = CreateTab(tag, tag == select ? moreTag : null);
            if (tab != null && tag == select) selected = tab;
        }
        withScroll += 120f;
        if (container.IsAlive()) container.sizeDelta = new Vector2(withScroll, container.sizeDelta.Y);
        selected?.OnClick(false);
    }

    /// <summary>Adds one tab at the right end.</summary>
    public SongFilterItem CreateTab(string title, string moreTag)
    {
        if (!item.IsAlive()) return null;
        var copy = World.Current.Build(() => SongFilterView.CreateTab(item.transform.parent));
        var tab = copy.GetComponent<SongFilterItem>();
        copy.gameObject.SetActive(true);
        tab.tagName = title;
        copy.name = title;
        tab.UpdateSize(moreTag);
        var templatePos = ((RectTransform)item.transform).anchoredPosition;
        tab.rect.anchoredPosition = new Vector2(templatePos.X + tab.width * 0.5f + withScroll, templatePos.Y);
        withScroll += tab.width;
        listItems.Add(copy.gameObject);
        if (title == "VIP" && vipText.IsAlive())
        {
            vipText.transform.SetParent(tab.transform, false);
            vipText.SetActive(true);
            if (tab.text.IsAlive()) tab.text.gameObject.SetActive(false);
        }
        return tab;
    }

    /// <summary>Writes an extra tag into the MORE tab's title and lays the strip out again.</summary>
    public void UpdateMoreTitle(string moreTag)
    {
        var more = listItems.FirstOrDefault(t => t.IsAlive() && t.name == "MORE")?.GetComponent<SongFilterItem>();
        if (more == null) return;
        float before = more.width;
        more.UpdateSize(moreTag);
        float change = more.width - before;
        more.rect.anchoredPosition += new Vector2(change * 0.5f, 0);
        withScroll += change;
        if (container.IsAlive())
        {
            container.sizeDelta += new Vector2(change, 0);
            container.anchoredPosition -= new Vector2(change, 0);
        }
    }

    /// <summary>Scrolls the strip so a tab comes towards the middle; tabs near the left edge leave it still.</summary>
    public IEnumerator ScrollToTab(float delay, SongFilterItem tab, Action completed)
    {
        float x = 240f - tab.rect.anchoredPosition.X;
        float limit = withScroll - 479.9f;
        if (x > 1f || !container.IsAlive())
        {
            completed?.Invoke();
            yield break;
        }
        if (scrollView.IsAlive()) scrollView.StopMovement();
        if (delay > 0f) yield return new WaitForSeconds(delay);
        var start = container.anchoredPosition;
        var target = new Vector2(x, 0f);
        float t = 0f;
        while (t < 0.3f)
        {
            t += Time.deltaTime;
            var step = Vector2.Lerp(start, target, Math.Clamp(t / 0.3f, 0f, 1f));
            if (MathF.Abs(step.X) <= limit && container.IsAlive()) container.anchoredPosition = step;
            yield return null;
        }
        if (MathF.Abs(target.X) <= limit && container.IsAlive()) container.anchoredPosition = target;
        completed?.Invoke();
    }

    /// <summary>Destroys the tabs (the indicator is kept).</summary>
    public void ClearTabs()
    {
        if (active.IsAlive() && item.IsAlive()) active.SetParent(item.transform.parent, false);
        if (vipText.IsAlive()) { vipText.transform.SetParent(transform, false); vipText.SetActive(false); }
        foreach (var t in listItems) if (t.IsAlive()) DestroyImmediate(t);
        listItems.Clear();
    }
}
