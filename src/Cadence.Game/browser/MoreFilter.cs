/*
 * Fills the MORE popup with one row per extra tag from the remote configuration and marks the
 * current one. BrowserPopups.BuildMoreFilter assigns the template, sprites and container, and
 * Start reads them once to build the rows. Awake publishes the instance through which a tapped row
 * closes the popup. The current tag lives in SongList.selectedTag, shared with the song list.
 */
using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.Rendering;
using Cadence.Engine.UI;

namespace Cadence.Game.Browser;

/// <summary>The popup behind the MORE tab: the extra tags (new, unlocked, locked, the sort orders).</summary>
public class MoreFilter : PopupUI
{
    public static MoreFilter instance { get => SingleInstance<MoreFilter>.Value; set => SingleInstance<MoreFilter>.Value = value; }

    public GameObject item;
    public Sprite active;
    public Sprite inActive;
    public GameObject editCategoriesBtn;
    public RectTransform container;
    public float y;
    public readonly List<MoreFilterItem> items = new();

    public static readonly Color ActiveColor = Palette.Pink;
    public static readonly Color InactiveColor = Palette.PanelLight;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        // Clears the shared reference only if it still points here, so a newer popup that has
        // already registered itself is kept.
        if (instance == this) instance = null;
    }

    protected override void Start()
    {
        if (item.IsAlive()) item.SetActive(false);
        var rc = RemoteConfig.instance.IsAlive() ? RemoteConfig.instance : null;
        // Falls back to the built-in configuration, so tags are still read when no remote one is
        // alive.
        var tags = Util.StringToList((rc ?? RemoteConfig.BuiltIn).Song_Tags_More);
        // Writes shared state: with no tag chosen yet, opening the popup makes the first extra tag
        // current, and its row is marked below.
        if (string.IsNullOrEmpty(SongList.selectedTag) && tags.Count > 0) SongList.selectedTag = tags[0];
        y = 0f;
        foreach (var tag in tags)
        {
            if (!item.IsAlive()) break;
            var row = World.Current.Build(() => BrowserPopups.MoreRow(item.transform.parent));
            var rt = row.rectTransform;
            var origin = ((RectTransform)item.transform).anchoredPosition;
            // Offsets count down from the template: at -5 the rows land at -5, -85 and -165. The
            // step of 80 leaves 10 between rows that are 70 high.
            rt.anchoredPosition = new Vector2(origin.X, origin.Y - y);
            y += 80f;
            row.tagName = tag;
            row.gameObject.name = tag;
            // Only the label gets the upper-cased, escaped text; tagName keeps the raw tag, which
            // the comparison below and the song list rely on.
            if (row.text.IsAlive()) row.text.text = RichText.Escape(LanguageRelabel.Upper(tag.ToUpperInvariant()));
            bool current = tag == SongList.selectedTag;
            if (row.bg.IsAlive())
            {
                row.bg.sprite = current ? active : inActive;
                row.bg.color = current ? ActiveColor : InactiveColor;
            }
            items.Add(row);
        }
        // Three tags give 3 * 80 + 300 = 540, more than the list's visible 430.
        if (container.IsAlive()) container.sizeDelta = new Vector2(container.sizeDelta.X, y + 300f);
        if (editCategoriesBtn.IsAlive()) editCategoriesBtn.SetActive(rc == null || rc.Enable_CategorySelection);
    }

    /// <summary>Closes this popup and opens the category choice.</summary>
    public void EditCategories_Click()
    {
        CloseSelf();
        Util.ShowPopUp("CategorySelection");
    }
}
