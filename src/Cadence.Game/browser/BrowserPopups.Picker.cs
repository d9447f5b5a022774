/*
 * Builds the first-start picker in code: a full-screen root that carries SubscriptionCatalogue,
 * with a welcome page, a picking page and a ready page in one container. BuildSlideManager makes
 * the pages and hands the component its references, and the Next and Back buttons call the
 * component's own methods. The picking page gets both an artist grid and a genre grid. The artist
 * grid receives only a recipe for a row, which ArtistController runs when it needs another row
 * object, while the genre tiles are all made at once from the GenreTiles table.
 */
using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.Rendering;
using Cadence.Engine.UI;

namespace Cadence.Game.Browser;

public static partial class BrowserPopups
{
    /// <summary>Width of a page of the picker in its own units; the pages are drawn larger to fill a phone screen.</summary>
    private const float PageWidth = 480f;
    private const float PageHeight = 760f;
    /// <summary>
    /// The scale sits on the holder of the pages, so everything inside is laid out in page units:
    /// 480 by 760 there covers 672 by 1064 units of the root.
    /// </summary>
    private const float PageScale = 1.4f;

    /// <summary>
    /// The order matters twice: it sets each tile's place in the three-wide grid, and GenrePicker
    /// hands the finished items to the controller's fields by position, 0 to 8. Moving an entry
    /// without changing those assignments would put a genre's tile in another genre's field, and a
    /// table of fewer than nine entries would fail with an index out of range.
    /// </summary>
    internal static readonly (string field, string label, Color color)[] GenreTiles =
    {
        ("genreItemPop", GenreType.POP, Palette.Pink),
        ("genreItemEDM", GenreType.EDM, Palette.Cyan),
        ("genreItemHipHop", GenreType.HIPHOP, Palette.Orange),
        ("genreItemClassical", GenreType.CLASSICAL, Palette.Gold),
        ("genreItemRock", GenreType.ROCK, new Color(0.9f, 0.25f, 0.3f)),
        ("genreItemChrismas", GenreType.CHRISMAS, Palette.Green),
        ("genreItemRB", GenreType.RB, new Color(0.62f, 0.4f, 0.95f)),
        ("genreItemPopular", "Popular", Palette.Blue),
        ("genreItemOther", GenreType.OTHER, Palette.Muted),
    };

    /// <summary>The first-start picker "SlideManager": welcome, the artist or genre picker, and ready.</summary>
    private static GameObject BuildSlideManager(Transform parent)
    {
        var root = MenuStyle.FullScreen(parent, "SlideManager").gameObject;
        var bg = UiFactory.Panel(root.transform, "Background", Palette.Ink);
        // The backdrop takes part in hit testing, so a tap that misses the buttons ends here and
        // does not reach the screen underneath.
        bg.raycastTarget = true;
        // Faint stacked discs fall off like a soft radial glow behind the pages.
        for (int i = 0; i < 5; i++)
            MenuStyle.Icon(root.transform, "Glow" + i, UiSprites.Circle(256), Palette.Pink.WithAlpha(0.045f), new Vector2(0, 260), 1000f - i * 170f);
        var popup = root.AddComponent<SubscriptionCatalogue>();
        // The slide width is given in unscaled page units because the container lies inside the
        // scaled holder. Multiplying it by PageScale here would apply the scale twice.
        popup.slideWith = PageWidth;

        var holder = UiFactory.Rect(root.transform, "Pages");
        UiFactory.Place(holder, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 70), new Vector2(PageWidth, PageHeight));
        holder.localScale = new Vector3(PageScale, PageScale, 1f);
        var container = UiFactory.Rect(holder, "Container");
        UiFactory.Place(container, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(PageWidth, PageHeight));
        popup.container = container;

        var welcome = Page(container, "Welcome");
        MenuStyle.Icon(welcome, "Disc", HomeArt.Disc(0), Color.white, new Vector2(0, -200), 200f, new Vector2(0.5f, 1f));
        PageText(welcome, "Title", T("PICKER_WELCOME"), 40f, -380, MenuStyle.Bold, Color.white);
        PageText(welcome, "Text", T("PICKER_WELCOME_TEXT"), 24f, -470, MenuStyle.Regular, MenuStyle.Muted);

        var pick = Page(container, "Pick");
        // This choice affects only the heading. Both pickers are built into the same area below it
        // and both are handed to the component, so neither reference is missing whichever
        // catalogue is in use.
        bool artists = SubscriptionCatalogue.IsCatalogueArtist();
        PageText(pick, "Title", T(artists ? "PICKER_ARTISTS" : "PICKER_GENRES"), 32f, -40, MenuStyle.Bold, Color.white);
        popup.artistContainer = ArtistPicker(pick);
        popup.genreContainer = GenrePicker(pick);

        var ready = Page(container, "Ready");
        MenuStyle.Icon(ready, "Ball", UiSprites.Circle(256), new Color(1f, 0.97f, 0.94f), new Vector2(0, -190), 110f, new Vector2(0.5f, 1f));
        var step = UiFactory.Image(ready, "Step", Palette.Cyan.WithAlpha(0.85f), null, UiSprites.RoundedRect(16));
        UiFactory.Place(step.rectTransform, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 0.5f), new Vector2(0, -275), new Vector2(180, 36));
        step.raycastTarget = false;
        PageText(ready, "Title", T("PICKER_READY"), 40f, -380, MenuStyle.Bold, Color.white);
        PageText(ready, "Text", T("GUIDE_1"), 26f, -460, MenuStyle.Regular, MenuStyle.Muted);
        // The list order is the page order: welcome, pick, ready. Page puts all three at the
        // centre of the container, so this list is the only thing here that tells them apart in
        // sequence.
        popup.slides = new List<RectTransform> { welcome, pick, ready };

        // Both buttons hang from the root and not from the container, so they keep their own size
        // and stay put when the container moves.
        var next = MenuStyle.Button(root.transform, "Next", T("NEXT"), new Vector2(0, 110), new Vector2(420, 110), MenuStyle.AccentPink,
            () => popup.NextSlide(), 38f, Color.white, new Vector2(0.5f, 0f));
        popup.nextButton = next.gameObject;
        var back = MenuStyle.Button(root.transform, "Back", "<", new Vector2(70, 110), new Vector2(96, 96), MenuStyle.PanelLight,
            () => popup.PreviousSlide(), 40f, MenuStyle.Muted, new Vector2(0f, 0f));
        popup.backButton = back.gameObject;
        return root;
    }

    /// <summary>
    /// Each page has exactly the container's size and centre, so offsets inside a page count in the
    /// same 480 by 760 units on all of them.
    /// </summary>
    private static RectTransform Page(Transform container, string name)
    {
        var page = UiFactory.Rect(container, name);
        UiFactory.Place(page, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(PageWidth, PageHeight));
        return page;
    }

    /// <summary>
    /// The box leaves 20 units free on either side of the page and grows with the font: size 40
    /// gets 440 by 128, enough for about two wrapped lines. Wrapping is switched on because
    /// translated texts differ in length.
    /// </summary>
    private static Text PageText(Transform page, string name, string text, float size, float y, string font, Color color)
    {
        var t = MenuStyle.Label(page, name, text, size, color, new Vector2(0, y), new Vector2(PageWidth - 40, size * 3.2f), font);
        t.horizontalOverflow = HorizontalWrapMode.Wrap;
        return t;
    }

    /// <summary>
    /// Puts the search box and the scrolling grid under one ArtistController and gives it the
    /// references its Start method reads. They must be set before Start runs, since that is where
    /// it attaches its listeners and loads the artists.
    /// </summary>
    internal static ArtistController ArtistPicker(Transform page)
    {
        var area = UiFactory.Rect(page, "Artists");
        // Stretched over the page but 90 units shorter and moved down by half of that, so the
        // whole cut falls at the top, where the heading is. On a 760 page the area is 670 high and
        // ends at the page's bottom edge.
        UiFactory.Place(area, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(0, -45), new Vector2(0, -90));
        var picker = area.gameObject.AddComponent<ArtistController>();
        var search = UiFactory.InputField(area, "Search", new Vector2(440, 52), T("SEARCH"), 24f, Palette.PanelLight, Color.white);
        UiFactory.Place(search.rectTransform, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -6), new Vector2(440, 52));
        picker.ifSearch = search;
        var scroll = UiFactory.ScrollView(area, "Grid", new Vector2(PageWidth, 560));
        // This replaces the size passed to ScrollView. With the pivot at the top, the grid starts
        // 70 below the area's top, clear of the search box that ends at 58, and reaches down to
        // the area's bottom, 600 units in all.
        UiFactory.Place(scroll.rectTransform, new Vector2(0f, 0f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -70), new Vector2(0, -70));
        scroll.horizontal = false;
        scroll.movementType = MovementType.Clamped;
        picker.scrollerArtist = scroll;
        var standBy = ArtistArt.StandBy();
        // The row height is read from the picker each time a row is made, so the tiles follow
        // heightCell as it stands then. The stand-by sprites are fetched once and shared by all
        // rows.
        picker.cellViewPrefab = new Prefab("ArtistRow", p => ArtistRow(p, picker.heightCell, standBy));
        return picker;
    }

    /// <summary>
    /// Makes one empty row for the controller to fill, move and reuse. The CellView has to be on
    /// the returned object itself, because TakeRow looks for it there and gives up without it.
    /// </summary>
    private static GameObject ArtistRow(Transform parent, float height, Sprite[] standBy)
    {
        var row = UiFactory.Rect(parent, "Cell");
        UiFactory.Place(row, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0, height));
        var cell = row.gameObject.AddComponent<CellView>();
        // The three tiles must agree with the controller's numberOfCellsPerRow. Fill starts row r
        // at artist r * numberOfCellsPerRow, so with 4 there and 3 tiles here the first row would
        // show artists 0 to 2, the second would start at 4, and artist 3 would never appear.
        var tiles = new RowCellView[3];
        for (int i = 0; i < 3; i++)
        {
            var tileRect = UiFactory.Rect(row, "Tile" + i);
            // Tile centres lie at -155, 0 and 155, which leaves 5 units between tiles of width 150
            // and keeps the row within 460 of the page's 480.
            UiFactory.Place(tileRect, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2((i - 1) * 155f, 0), new Vector2(150, height - 6));
            var tile = tileRect.gameObject.AddComponent<RowCellView>();
            tile.defaultSprites = standBy;
            var box = UiFactory.Image(tileRect, "Container", Color.white.WithAlpha(0.05f), null, UiSprites.RoundedRect(18));
            box.rectTransform.Stretch();
            var toggle = box.gameObject.AddComponent<Toggle>();
            toggle.targetGraphic = box;
            var ring = UiFactory.Image(box.rectTransform, "Selected", Palette.Pink, new Vector2(86, 86), UiSprites.Ring(128, 0.12f));
            UiFactory.Place(ring.rectTransform, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -4), new Vector2(86, 86));
            ring.raycastTarget = false;
            var avatar = UiFactory.Image(box.rectTransform, "Avatar", Color.white, new Vector2(72, 72), standBy[0]);
            // The avatar is centred in the ring: the ring starts at 4 and is 14 larger, so the
            // avatar starts at 4 + 7 = 11.
            UiFactory.Place(avatar.rectTransform, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -11), new Vector2(72, 72));
            avatar.raycastTarget = false;
            var check = UiFactory.Image(ring.rectTransform, "Check", Palette.Pink, new Vector2(26, 26), UiSprites.Circle(64));
            UiFactory.Place(check.rectTransform, new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 0.5f), new Vector2(-10, 10), new Vector2(26, 26));
            check.raycastTarget = false;
            MenuStyle.CentredLabel(check.transform, "Mark", "✓", 18f, Color.white, Vector2.Zero, new Vector2(26, 26), MenuStyle.Bold).raycastTarget = false;
            var name = UiFactory.Label(box.rectTransform, "Name", "", 17f, Color.white, TextAlign.MiddleCenter, MenuStyle.Bold);
            UiFactory.Place(name.rectTransform, new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 0f), new Vector2(0, 4), new Vector2(-8, 34));
            name.resizeTextForBestFit = true;
            name.resizeTextMinSize = 12f;
            name.resizeTextMaxSize = 17f;
            name.raycastTarget = false;
            tile.container = box.gameObject;
            tile.tgSelect = toggle;
            // The check is a child of the ring, so switching this one object shows or hides both.
            tile.objIsSelected = ring.gameObject;
            tile.imgAvatar = avatar;
            tile.text = name;
            // The toggle drives no graphic of its own; the selected look is left to the tile
            // through objIsSelected. The pictures and the name ignore raycasts, so a tap anywhere
            // on the tile reaches the box with the toggle.
            toggle.graphic = null;
            tiles[i] = tile;
        }
        cell.rowCellViews = tiles;
        return row.gameObject;
    }

    /// <summary>
    /// Fills the same area as the artist grid, with one fixed tile per entry of GenreTiles and no
    /// scrolling.
    /// </summary>
    internal static GenreController GenrePicker(Transform page)
    {
        var area = UiFactory.Rect(page, "Genres");
        UiFactory.Place(area, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(0, -45), new Vector2(0, -90));
        var picker = area.gameObject.AddComponent<GenreController>();
        var items = new CatalogueItem[GenreTiles.Length];
        for (int i = 0; i < GenreTiles.Length; i++)
        {
            var (field, label, color) = GenreTiles[i];
            // Tile 5, for example, falls in column 2 of row 1, so its centre is at x = 152 and y =
            // -242 from the top of the area.
            int col = i % 3, row = i / 3;
            var tile = UiFactory.Image(area, field, color.WithAlpha(0.85f), null, UiSprites.RoundedRect(22));
            UiFactory.Place(tile.rectTransform, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 0.5f),
                new Vector2((col - 1) * 152f, -90 - row * 152f), new Vector2(140, 140));
            var item = tile.gameObject.AddComponent<CatalogueItem>();
            item.type = CatalogueItemType.Genre;
            // The index is the grid row, so tiles 3, 4 and 5 all carry 1.
            item.index = i / 3;
            var text = UiFactory.Label(tile.rectTransform, "Name", label, 24f, Color.white, TextAlign.MiddleCenter, MenuStyle.Bold);
            text.rectTransform.Stretch();
            text.raycastTarget = false;
            // Picked: the tile lights up and wears a check.
            var mark = UiFactory.Image(tile.rectTransform, "Selected", Color.white.WithAlpha(0.3f), null, UiSprites.RoundedRect(22));
            mark.rectTransform.Stretch();
            // The mark covers the whole tile, so it must let taps through; otherwise the button
            // below it could not be pressed again to undo a choice.
            mark.raycastTarget = false;
            var check = UiFactory.Image(mark.rectTransform, "Check", Color.white, new Vector2(32, 32), UiSprites.Circle(64));
            UiFactory.Place(check.rectTransform, new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 0.5f), new Vector2(-20, -20), new Vector2(32, 32));
            check.raycastTarget = false;
            MenuStyle.CentredLabel(check.transform, "Mark", "✓", 22f, color, Vector2.Zero, new Vector2(32, 32), MenuStyle.Bold).raycastTarget = false;
            // A tile starts unpicked. The check hangs under the mark and goes with it.
            mark.gameObject.SetActive(false);
            item.selected = mark.gameObject;
            tile.gameObject.AddComponent<Button>().onClick.AddListener(item.OnClick);
            items[i] = item;
        }
        (picker.genreItemPop, picker.genreItemEDM, picker.genreItemHipHop, picker.genreItemClassical, picker.genreItemRock) =
            (items[0], items[1], items[2], items[3], items[4]);
        (picker.genreItemChrismas, picker.genreItemRB, picker.genreItemPopular, picker.genreItemOther) = (items[5], items[6], items[7], items[8]);
        return picker;
    }
}
