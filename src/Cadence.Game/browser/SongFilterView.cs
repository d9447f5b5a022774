/*
 * Assembles the scrolling tag strip from plain UI objects and hands back its SongFilter with the
 * references it works on already filled in. Create builds the background, the scroll view, a
 * hidden slot template, the selection bar and the VIP text, but no tabs. CreateTab makes one tab
 * at a time under a given parent and wires its tap to SongFilterItem.OnClick. The class keeps no
 * state between calls, so whatever changes later lives in the returned components.
 */
using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.Rendering;
using Cadence.Engine.UI;

namespace Cadence.Game.Browser;

/// <summary>Builds the tag strip and its tabs in code.</summary>
public static class SongFilterView
{
    public const float Height = 70f;
    public static readonly Color StripColor = Palette.Panel.WithAlpha(0.96f);

    /// <summary>One tab: a tappable title; its size is set by the strip when the title is known.</summary>
    public static SongFilterItem CreateTab(Transform parent)
    {
        var go = GameObject.CreateUI("Tab", parent);
        var rt = go.rectTransform;
        UiFactory.Place(rt, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, Height));
        var hit = go.AddComponent<Image>();
        // Fully transparent, yet still a raycast target, so the tab's whole rectangle takes taps
        // and not just the letters of its title.
        hit.color = Color.clear;
        var tab = go.AddComponent<SongFilterItem>();
        tab.rect = rt;
        tab.text = UiFactory.Label(rt, "Text", "", 26, tab.inactiveColor, TextAlign.MiddleCenter, "Sans");
        tab.text.rectTransform.Stretch();
        tab.text.horizontalOverflow = HorizontalWrapMode.Overflow;
        var button = go.AddComponent<Button>();
        button.targetGraphic = hit;
        button.onClick.AddListener(() => tab.OnClick(true));
        return tab;
    }

    /// <summary>The strip: a horizontal scroll view of tabs with the selection indicator and the empty-list marker.</summary>
    public static SongFilter Create(Transform parent, float width)
    {
        var bg = UiFactory.Image(parent, "SongFilter", StripColor);
        var rt = bg.rectTransform;
        // Anchored along the parent's top edge with a width delta of 0, which makes it as wide as
        // the parent; the width argument just gives the scroll view and its content their starting
        // size.
        UiFactory.Place(rt, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, Height));
        var filter = bg.gameObject.AddComponent<SongFilter>();
        filter.backgroundNormal = HomeArt.TabBackground(0);
        filter.backgroundVip = HomeArt.VipBackground();

        var scroll = UiFactory.ScrollView(rt, "ScrollView", new Vector2(width, Height), vertical: false);
        scroll.rectTransform.Stretch();
        scroll.movementType = MovementType.Clamped;
        filter.scrollView = scroll;
        filter.container = scroll.content;
        // As wide as the view at first, so with clamped movement nothing scrolls until the content
        // is made wider.
        scroll.content.sizeDelta = new Vector2(width, 0);

        var template = UiFactory.Rect(scroll.content, "TabTemplate", new Vector2(100, Height));
        UiFactory.Place(template, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 0), new Vector2(100, Height));
        template.gameObject.SetActive(false);
        filter.item = template.gameObject;

        var indicator = UiFactory.Image(scroll.content, "Active", ColorHelper.white, null, UiSprites.RoundedRect(3));
        UiFactory.Place(indicator.rectTransform, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 6), new Vector2(0, 5));
        indicator.raycastTarget = false;
        filter.active = indicator.rectTransform;

        // A child of the strip and not of the scroll content, so it stays centred when the tabs
        // move.
        var vip = UiFactory.Label(rt, "VipText", "\u2605VIP", 26, ColorHelper.yellow, TextAlign.MiddleCenter, "SansBold");
        vip.rectTransform.Stretch();
        vip.gameObject.SetActive(false);
        filter.vipText = vip.gameObject;
        return filter;
    }
}
