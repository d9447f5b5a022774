/*
 * Titles and sizes one tab, and carries out its selection. The strip's builder sets the tag name,
 * calls UpdateSize and then reads the width to place the tab, so that order matters. Selecting
 * restyles the old and new labels, moves the one shared indicator under the new tab and ends by
 * handing the tag to the song list. The indicator's parent serves as the record of which tab was
 * selected last.
 */
using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.UI;

namespace Cadence.Game.Browser;

/// <summary>One tab of the tag strip.</summary>
public class SongFilterItem : Behaviour
{
    public Text text;
    public RectTransform rect;
    public string tagName = "";
    public float width;
    public Color activeColor = ColorHelper.white;
    public Color inactiveColor = new(1f, 1f, 1f, 0.55f);

    protected override void Awake() => rect ??= rectTransform;

    /// <summary>Sets the title (with an extra tag in brackets for MORE) and the width it needs.</summary>
    public void UpdateSize(string moreTag)
    {
        string key = tagName?.ToUpperInvariant() ?? "";
        string title = string.IsNullOrEmpty(moreTag) ? LanguageRelabel.Upper(key)
            : (LocalizationManager.GetLocalizedValue(key) + "[" + LocalizationManager.GetLocalizedValue(moreTag) + "]").ToUpperInvariant();
        if (text.IsAlive()) text.text = RichText.Escape(title);
        // Measured only after the new text is set, since the width follows the label. VIP takes a
        // fixed 80 because the strip hides its label and shows a shared badge instead.
        width = tagName == "VIP" ? 80f : text.IsAlive() ? SongFilter.WidthOfText(text) : 80f;
        rect ??= rectTransform;
        if (rect != null) rect.sizeDelta = new Vector2(width, rect.sizeDelta.Y);
    }

    /// <summary>Selects this tab: tapped by the player, or selected by a build of the strip.</summary>
    public void OnClick(bool isClicked)
    {
        var filter = SongFilter.instance;
        var rc = RemoteConfig.instance.IsAlive() ? RemoteConfig.instance : null;
        if (rc == null || rc.enableSearchBar)
            if (SongList.instance.IsAlive()) SongList.instance.ClearSearchBar();

        string current = SongList.selectedTag;
        // True only when exactly one of the two tags is VIP, so going from one ordinary tag to
        // another leaves the background alone.
        if ((tagName == "VIP") != (current == "VIP") && filter.IsAlive() && HomeManager.instance.IsAlive())
            HomeManager.instance.ReplaceTabBackground(0, tagName == "VIP" ? filter.backgroundVip : filter.backgroundNormal);

        if (filter.IsAlive() && filter.active.IsAlive())
        {
            var indicatorImage = filter.active.gameObject.GetComponent<Image>();
            if (indicatorImage != null) indicatorImage.color = tagName == "VIP" ? ColorHelper.yellow : ColorHelper.white;
            // Must be read before the indicator is reparented below. If this tab is already
            // selected, its label is reset here and highlighted again further down.
            var previous = filter.active.parent?.gameObject.GetComponent<SongFilterItem>();
            if (previous.IsAlive() && previous.text.IsAlive())
            {
                previous.text.font = "Sans";
                previous.text.color = previous.inactiveColor;
            }
        }
        if (isClicked)
        {
            if (SoundManager.instance.IsAlive()) SoundManager.instance.PlayGameButton();
            AnalyticHelper.FireString("Category_Click", new AnalyticsParams { ["name"] = tagName ?? "" });
        }
        if (filter.IsAlive() && filter.active.IsAlive())
        {
            filter.active.SetParent(rect ?? rectTransform, false);
            filter.active.localScale = Vector3.One;
            // Anchored across the tab's bottom edge with zero side offsets, the indicator takes
            // the tab's width, while its vertical offsets are kept.
            filter.active.anchorMin = new Vector2(0, 0);
            filter.active.anchorMax = new Vector2(1, 0);
            filter.active.pivot = new Vector2(0.5f, 0);
            filter.active.offsetMin = new Vector2(0, filter.active.offsetMin.Y);
            filter.active.offsetMax = new Vector2(0, filter.active.offsetMax.Y);
        }
        if (text.IsAlive())
        {
            text.font = "SansBold";
            text.color = activeColor;
        }
        // An inactive tab is still highlighted, but neither scrolls the strip nor touches the
        // list.
        if (!gameObject.ActiveInHierarchy) return;
        if (filter.IsAlive()) filter.StartCoroutine(filter.ScrollToTab(0f, this, null));
        var list = SongList.instance;
        if (tagName == "MORE")
        {
            if (isClicked) Util.ShowPopUp("MoreFilter");
            else if (list.IsAlive()) list.ScrollToTag(null);
            return;
        }
        if (list.IsAlive()) list.ScrollToTag(tagName);
    }
}
