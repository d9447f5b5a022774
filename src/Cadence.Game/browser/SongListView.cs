/*
 * Assembles the home song list as a tree of UI objects and hands back its SongList with the
 * references filled in. Build registers the browser popups first, then runs Create inside the
 * world build. Create measures the width and the top safe distance, and each vertical offset below
 * is counted down from those. The header, tag strip, empty-list label and row template go into the
 * scroll content and move with it, while the holder that receives the search bar hangs on the root
 * and stays put.
 */
using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.UI;

namespace Cadence.Game.Browser;

/// <summary>
/// Builds the song list in code: a full-size scroll view whose content starts with the home's
/// header (<see cref="SongList.header"/>, <see cref="SongFilter.topBarPosition"/> units tall),
/// then the tag strip, then the rows; a holder at the top of the list takes the strip and the
/// search bar while they stick. Everything is built inside one world build, so the components
/// wake with all their references set.
/// </summary>
public static class SongListView
{
    public static readonly Color SearchColor = Palette.PanelLight.WithAlpha(0.96f);

    public static SongList Build(RectTransform parent)
    {
        BrowserPopups.Register();
        return World.Current.Build(() => Create(parent));
    }

    private static SongList Create(RectTransform parent)
    {
        // A null parent, or one whose width is still zero, falls back to the canvas reference
        // width, because the strip and the search field get fixed widths computed from this
        // number.
        float width = parent != null && parent.rect.width > 0 ? parent.rect.width : Canvas.DefaultReferenceResolution.X;
        float topSafe = SafeArea.GetTopDistance(parent);
        float bar = SongFilter.DefaultTopBarPosition;

        var root = GameObject.CreateUI("SongList", parent);
        root.rectTransform.Stretch();
        var list = root.AddComponent<SongList>();

        var holder = UiFactory.Rect(root.rectTransform, "Container");
        holder.Stretch();
        // The size given here is only a starting one; the Stretch that follows ties the scroll
        // view to its holder.
        var scroll = UiFactory.ScrollView(holder, "ScrollView", new Vector2(width, 1000));
        scroll.rectTransform.Stretch();
        scroll.horizontal = false;
        scroll.movementType = MovementType.Elastic;
        list.viewRect = scroll.rectTransform;
        list.scrollRect = scroll;
        list.rtfViewport = scroll.viewport;
        list.container = scroll.content;

        list.header = UiFactory.Rect(scroll.content, "Header");
        // Anchors (0,1) to (1,1) with a width of 0 make the part as wide as its parent, and the
        // negative y moves it down from the top edge; the other full-width parts are placed the
        // same way.
        UiFactory.Place(list.header, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -topSafe), new Vector2(0, bar));

        var filter = SongFilterView.Create(scroll.content, width);
        filter.rectTransform.anchoredPosition = new Vector2(0, -(bar + topSafe));
        list.songFilter = filter;

        var empty = UiFactory.Label(scroll.content, "NoItem", LocalizationManager.GetLocalizedValue("NO_SONG_FOUND"), 28,
            new Color(1f, 1f, 1f, 0.7f), Engine.Rendering.TextAlign.MiddleCenter);
        UiFactory.Place(empty.rectTransform, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -(bar + topSafe + 150)), new Vector2(0, 60));
        // Starts hidden; the filter receives the reference and with it control of the label.
        empty.gameObject.SetActive(false);
        filter.noItem = empty.gameObject;

        var template = UiFactory.Rect(scroll.content, "SongItem");
        // The first row's offset depends on whether the search bar is enabled; without a live
        // remote config it counts as enabled.
        UiFactory.Place(template, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1),
            new Vector2(0, -(bar + topSafe + SongList.FirstRowBelowStrip(RemoteConfig.instance.IsAlive() ? RemoteConfig.instance.enableSearchBar : true))),
            new Vector2(0, SongList.itemHeight));
        list.songItem = template.gameObject;

        // Created after the container under the same root, so it draws above the scrolling rows.
        // Its height is 0, so children are placed from its top line.
        var extend = UiFactory.Rect(root.rectTransform, "ExtendData");
        UiFactory.Place(extend, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -topSafe), new Vector2(0, 0));
        list.tfExtendData = extend;

        list.songSearch = CreateSearchBar(extend, width);
        return list;
    }

    private static SongSearchScript CreateSearchBar(Transform parent, float width)
    {
        var bg = UiFactory.Image(parent, "SongSearch", SearchColor);
        UiFactory.Place(bg.rectTransform, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -70), new Vector2(0, 50));
        // The field's width leaves room for the margins and the button: at width 720 it spans 20
        // to 600, and the 90-wide button spans 610 to 700, a gap of 10.
        var field = UiFactory.InputField(bg.rectTransform, "SearchField", new Vector2(width - 140, 40),
            LocalizationManager.GetLocalizedValue("SEARCH"), 24, Color.white, SongItemView.Dark);
        UiFactory.Place(field.rectTransform, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(20, 0), new Vector2(width - 140, 40));
        field.characterLimit = 60;
        var button = UiFactory.Button(bg.rectTransform, "SearchButton", "GO", new Vector2(90, 40), SongItemView.Pink, null, 22,
            Color.white, UiSprites.RoundedRect(16));
        LocalizedLabel.Bind(MenuStyle.LabelOf(button), "SEARCH_GO", "GO");
        UiFactory.Place(button.rectTransform, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-20, 0), new Vector2(90, 40));
        var search = bg.gameObject.AddComponent<SongSearchScript>();
        search.ifSearch = field;
        search.btnSearch = button;
        search.images = new[] { bg, field.GetComponent<Image>(), button.GetComponent<Image>() };
        return search;
    }
}
