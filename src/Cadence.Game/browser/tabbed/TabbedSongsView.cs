/*
 * Assembles the object trees of the tabbed home, the search panel and the favourites editor, and
 * joins their scripts by filling in fields. Each public method runs one private builder through
 * `World.Current.Build`. `Create` makes the disc first, then the panels, then the strip, then the
 * editor, because later steps store references to what earlier ones made. Small helpers below give
 * the panels their common parts: a stretched rectangle, a recycling list, a header bar, a back
 * button. The class keeps no changeable state of its own; painted pictures go through
 * `UiSprites.Cached`, and cell prefabs are functions that build a cell under a given parent.
 */
using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.Rendering;
using Cadence.Engine.UI;

namespace Cadence.Game.Browser.Tabbed;

/// <summary>
/// Builds the tabbed home's song lists in code: the current-song disc, the tab strip and the
/// holder with one panel per tab (each a recycling list of song cells), plus the search panel
/// and the favourites editor. Everything is built inside one world build, so the components wake
/// with their references set; the home places the parts into its own panels.
/// </summary>
public static class TabbedSongsView
{
    /// <summary>
    /// Sizes the strip's bar and is also added to `top` for the panels' `areaTop`, so changing it
    /// here moves both together.
    /// </summary>
    public const float StripHeight = 70f;
    /// <summary>
    /// Used for the header bar of the detail panels and for the top inset of the list below it. The
    /// two uses must stay equal, or the list would slide under the bar or leave a gap.
    /// </summary>
    public const float HeaderHeight = 96f;
    private const string Bold = MenuStyle.Bold;

    /// <summary>What <see cref="Build"/> made.</summary>
    public sealed class Parts
    {
        /// <summary>
        /// The stretched rectangle that holds the other parts, the disc, strip, panels and editor
        /// alike; switching it off hides them all.
        /// </summary>
        public RectTransform root;
        public TabsController tabs;
        public DataTabsScript dataTabs;
        public SelectedSongScript selectedSong;
        /// <summary>
        /// The editor made under `root` and already wired to the recommended tab. An editor from
        /// `BuildFavoritesEditor` is a separate object without that wiring.
        /// </summary>
        public FavoritesPopupScript favoritesEditor;
    }

    private static string L(string key) => LocalizationManager.GetLocalizedValue(key);

    /// <summary>The strip, the disc and the panels, filling <paramref name="parent"/> (the home's main panel).</summary>
    /// <remarks><paramref name="top"/> is the strip's distance below the parent's top edge.</remarks>
    public static Parts Build(RectTransform parent, float top = 0f) => World.Current.Build(() => Create(parent, top));

    /// <summary>The search panel over <paramref name="parent"/>; its back button brings back <paramref name="mainHome"/>.</summary>
    public static SearchScript BuildSearch(RectTransform parent, TabScript mainHome) => World.Current.Build(() => CreateSearch(parent, mainHome));

    /// <summary>The favourites editor (hidden until the home opens it on a grid).</summary>
    public static FavoritesPopupScript BuildFavoritesEditor(RectTransform parent) => World.Current.Build(() => CreateFavoritesEditor(parent));

    /// <summary>
    /// Must run inside a world build, as `Build` does, because components are added here before
    /// their references are assigned.
    /// </summary>
    private static Parts Create(RectTransform parent, float top)
    {
        var root = UiFactory.Rect(parent, "TabbedSongs");
        root.Stretch();
        var parts = new Parts { root = root };

        // `top` counts downwards while positions under a top anchor count upwards, hence the minus
        // sign. The disc and the strip get the same starting height: with `top` = 100 both sit at
        // -100, and `areaTop` becomes 170.
        parts.selectedSong = CreateDisk(root, -top);

        var area = UiFactory.Rect(root, "DataTabs");
        area.Stretch();
        var holder = area.gameObject.AddComponent<DataTabsScript>();
        holder.rectTransformDataTabs = area;
        holder.stripY = -top;
        holder.areaTop = top + StripHeight;
        parts.dataTabs = holder;

        // One song prefab is shared by the song panels of the tabs; the search results use a
        // template of their own.
        var song = SongItemUI2.Template("SongItemUI2");
        // The last argument stores the new list in the panel's own field, since the panel classes
        // name that field differently.
        holder.tabAllScript = SongPanel<TabAllScript>(area, "TabAll", song, true, (p, l) => p.scrollerAll = l);
        holder.tabVipScript = SongPanel<TabVipScript>(area, "TabVip", song, true, (p, l) => p.scrollerAll = l);
        holder.tabRecommendedScript = RecommendedPanel(area, song);
        // The detail panel comes before its artist list because `ArtistPanel` needs it as an
        // argument. The link back can be set only once both exist, so it follows two lines below;
        // without it the detail panel would hold no reference to its list.
        holder.tabArtistDetailScript = ArtistDetailPanel(area, song);
        holder.tabArtistScript = ArtistPanel(area, holder.tabArtistDetailScript);
        holder.tabArtistDetailScript.tabArtistScript = holder.tabArtistScript;
        // Same order as for the artists, with one more reason: `GenrePanel` also writes the genre
        // backgrounds into the detail panel while it makes the tiles.
        holder.tabGenreDetailScript = GenreDetailPanel(area, song);
        holder.tabGenreScript = GenrePanel(area, holder.tabGenreDetailScript);
        holder.tabGenreDetailScript.tabGenreScript = holder.tabGenreScript;
        holder.tabTopChartScript = SongPanel<TabTopChartScript>(area, "TabTopChart", song, false, (p, l) => p.scrollerTopChart = l);
        holder.tabFavoriteScript = SongPanel<TabFavoriteScript>(area, "TabFavorite", song, true, (p, l) => p.scrollerFavorite = l);
        holder.tabVipScript.emptyHint = SongListTab.AddEmptyHint((RectTransform)holder.tabVipScript.transform, "NO_SONG_FOUND", "No song found");
        holder.tabFavoriteScript.emptyHint = SongListTab.AddEmptyHint((RectTransform)holder.tabFavoriteScript.transform, "FAVORITES_EMPTY", "Tap a song's heart to keep it here");
        // Switches off eight panels and leaves out `tabAllScript`, which stays as it was created.
        // A new panel has to be added to this array, or it would start out switched on beside the
        // others.
        foreach (var panel in new TabScript[] { holder.tabVipScript, holder.tabRecommendedScript, holder.tabArtistScript, holder.tabArtistDetailScript,
                     holder.tabGenreScript, holder.tabGenreDetailScript, holder.tabTopChartScript, holder.tabFavoriteScript })
            panel.gameObject.SetActive(false);

        parts.tabs = CreateStrip(root, -top);
        holder.rectTransformTabs = parts.tabs.rectTransformTabs;
        // Comes after the strip is made, because `rectTransformTabs` has no value before that;
        // `stripY`, `areaTop` and the area's own rectangle were set further up.
        holder.PlaceArea();
        parts.favoritesEditor = CreateFavoritesEditor(root);
        holder.tabRecommendedScript.favoritesPopupScript = parts.favoritesEditor;
        var recommended = holder.tabRecommendedScript;
        // The saved picks decide the FOR_YOU songs, so a recommended tab on screen has to select
        // its songs again. The callback can outlive the panel, so it checks `IsAlive` first, and
        // it does nothing while the tab is not showing.
        parts.favoritesEditor.onPicksSaved = () => { if (recommended.IsAlive() && recommended.IsShowed()) recommended.Reload(); };
        return parts;
    }

    // --- the strip -----------------------------------------------------------------------------

    private static TabsController CreateStrip(RectTransform root, float y)
    {
        var bar = UiFactory.Image(root, "Tabs", Palette.Ink.WithAlpha(0.82f));
        // The arguments are lower anchor, upper anchor, pivot, position and size. Where the
        // anchors lie apart, the size is added to the parent's extent: width 0 here means full
        // width, and a negative width elsewhere in this class is an inset.
        UiFactory.Place(bar.rectTransform, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, y), new Vector2(0, StripHeight));
        var tabs = bar.gameObject.AddComponent<TabsController>();
        tabs.rectTransformTabs = bar.rectTransform;
        var list = RecyclingListView.Create(bar.rectTransform, "Strip", vertical: false);
        list.paddingStart = list.paddingEnd = 12f;
        list.spacing = 6f;
        list.scrollRect.movementType = MovementType.Clamped;
        tabs.scrollerTab = list;
        // The strip's cells report their impression and taps; the hidden measuring cell does not.
        tabs.prefTabCellView = new Prefab("TabCell", p =>
        {
            // Impression reporting is added here and not in `TabCell`, because `TabCell` also
            // builds the measuring cell below, which must not count as a tab seen.
            var cell = TabCell(p);
            cell.gameObject.AddComponent<ImpressionAnalytics>();
            return cell.gameObject;
        });
        // Built by the same method as the visible cells, so its font, size and overflow match
        // theirs and a text measured on it has the width it will have in the strip.
        var measure = TabCell(bar.rectTransform);
        measure.name = "TabGetText";
        measure.gameObject.SetActive(false);
        tabs.tabGetText = measure;
        var line = UiFactory.Image(bar.rectTransform, "Line", Color.white.WithAlpha(0.08f));
        UiFactory.Place(line.rectTransform, Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(0, 2));
        line.raycastTarget = false;
        return tabs;
    }

    /// <summary>
    /// Builds one tab cell: full height, attached to the parent's left edge, 120 wide to begin
    /// with. Title, highlight and VIP badge are handed to the `TabCellView`, and the last two start
    /// hidden.
    /// </summary>
    private static TabCellView TabCell(Transform parent)
    {
        var root = GameObject.CreateUI("TabCell", parent);
        UiFactory.Place(root.rectTransform, Vector2.Zero, new Vector2(0, 1), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(120, 0));
        // A button needs a graphic to be hit. This one is fully transparent and covers the whole
        // cell, so taps beside the text count too.
        var hit = root.AddComponent<Image>();
        hit.color = Color.clear;
        var cell = root.AddComponent<TabCellView>();
        cell.btnClick = root.AddComponent<Button>();
        cell.btnClick.targetGraphic = hit;
        var title = UiFactory.Label(root.transform, "Name", "", 24f, Color.white, TextAlign.MiddleCenter, Bold);
        title.rectTransform.Stretch();
        // Lets a title wider than the cell run on in one line instead of wrapping.
        title.horizontalOverflow = HorizontalWrapMode.Overflow;
        cell.nameTab = title;
        cell.colorActive = Color.white;
        cell.colorDeactivate = Palette.Muted.WithAlpha(0.7f);
        var mark = UiFactory.Image(root.transform, "Highlight", Palette.Pink, null, UiSprites.RoundedRect(4));
        // The mark spans 15% to 85% of the cell's width, so it grows with the cell; in a cell 120
        // wide it is 84 wide.
        UiFactory.Place(mark.rectTransform, new Vector2(0.15f, 0), new Vector2(0.85f, 0), new Vector2(0.5f, 0), new Vector2(0, 8), new Vector2(0, 5));
        mark.raycastTarget = false;
        mark.gameObject.SetActive(false);
        cell.objHighlight = mark.gameObject;
        var vip = UiFactory.Image(root.transform, "Vip", Palette.Gold, null, UiSprites.RoundedRect(12));
        UiFactory.Place(vip.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 4), new Vector2(64, 34));
        vip.raycastTarget = false;
        UiFactory.Label(vip.transform, "Text", "VIP", 20f, Palette.Ink, TextAlign.MiddleCenter, Bold).rectTransform.Stretch();
        vip.gameObject.SetActive(false);
        cell.objVip = vip.gameObject;
        return cell;
    }

    // --- the current-song disc -----------------------------------------------------------------

    private static SelectedSongScript CreateDisk(RectTransform root, float y)
    {
        // The box is as high as `DataTabsScript.DiskRoom`, the constant shared with the script
        // that arranges the area, and it stays hidden until something activates it.
        var box = UiFactory.Rect(root, "SelectedSong");
        UiFactory.Place(box, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, y), new Vector2(0, DataTabsScript.DiskRoom));
        var script = box.gameObject.AddComponent<SelectedSongScript>();
        var disk = UiFactory.Image(box, "Disk", Palette.PanelLight, new Vector2(170, 170), UiSprites.Circle(256));
        // Disc and text are laid out around the centre of the box. The disc is 170 wide at -170,
        // so it covers -255 to -85; title and button both start at -60, leaving a gap of 25.
        disk.rectTransform.anchoredPosition = new Vector2(-170, 0);
        disk.raycastTarget = false;
        var ring = UiFactory.Image(disk.transform, "Groove", Color.white.WithAlpha(0.25f), new Vector2(120, 120), UiSprites.Ring(256, 0.06f));
        ring.raycastTarget = false;
        script.diskMain = disk;
        // The atlas is a function from theme id to sprite, so a disc is painted when it is asked
        // for. The cache key contains the id, which keeps the pictures of two themes apart.
        script.themeDiskAtlas = new SpriteAtlas(id => UiSprites.Cached("theme-disk-" + id, () => DiskSprite("theme-disk-" + id, id)));
        var title = UiFactory.Label(box, "SongName", "", 30f, Color.white, TextAlign.MiddleLeft, Bold);
        UiFactory.Place(title.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 0.5f), new Vector2(-60, 40), new Vector2(340, 44));
        script.txtSongName = title;
        var play = UiFactory.Button(box, "Play", LanguageRelabel.Upper("PLAY"), new Vector2(200, 64), Palette.Green, null, 26f, Color.white, UiSprites.RoundedRect(28));
        UiFactory.Place(play.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 0.5f), new Vector2(-60, -30), new Vector2(200, 64));
        script.btnPlaySelectedSong = play;
        box.gameObject.SetActive(false);
        return script;
    }

    /// <summary>
    /// Paints a theme's disc from the two colours of its card recipe, blended from `from` at the
    /// bottom to `to` at the top, with a dark centre and two darker grooves. The recipe is fetched
    /// once, outside the function that runs for each of the 128 x 128 pixels.
    /// </summary>
    private static Sprite DiskSprite(string name, string themeId)
    {
        var recipe = SongCardArt.RecipeOf("theme:" + themeId);
        return Painted(name, 128, (u, v) =>
        {
            // Distance from the centre, with 1 at the rim. The corners of the square lie beyond it
            // and become transparent.
            float r = MathF.Sqrt(u * u + v * v);
            if (r > 1f) return Color.clear;
            var c = Color.Lerp(recipe.from, recipe.to, (v + 1f) * 0.5f);
            // The centre is tested first, so it hides the gradient up to 0.18. The grooves lie
            // around 0.6 and 0.8, for example from 0.58 to 0.62, and are mixed 35% towards black.
            if (r < 0.18f) c = Palette.Ink;
            else if (MathF.Abs(r - 0.6f) < 0.02f || MathF.Abs(r - 0.8f) < 0.015f) c = Color.Lerp(c, Color.black, 0.35f);
            // Softens the rim. A pixel is 2/128 = 1/64 wide in these coordinates, so the fade
            // takes one pixel: alpha reaches 1 at r = 63/64 and is 0.5 halfway between there and
            // the edge.
            c.a = Mathf.Clamp01((1f - r) * 64f);
            return c;
        });
    }

    /// <summary>A picture painted from unit coordinates (u right, v up, both -1..1).</summary>
    private static Sprite Painted(string name, int size, Func<float, float, Color> paint)
    {
        // Samples are taken at pixel centres, so the range is symmetric: at size 128, x = 0 gives
        // u = -0.992 and x = 127 gives +0.992. The v axis is flipped, so y = 0 is painted as the
        // top row.
        var tex = new Texture2D(size, size) { name = name };
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
            tex.SetPixel(x, y, paint((x + 0.5f) / size * 2f - 1f, 1f - (y + 0.5f) / size * 2f));
        // Has to follow the loop, since pixels set on a texture take effect with `Apply`.
        tex.Apply();
        return new Sprite(tex, null, name);
    }

    // --- song panels ---------------------------------------------------------------------------

    private static RectTransform PanelRect(RectTransform area, string name)
    {
        var rt = UiFactory.Rect(area, name);
        rt.Stretch();
        return rt;
    }

    /// <summary>
    /// Adds a list to the panel with its upper edge lowered by `top`, which leaves room for a
    /// header; at 0 it reaches the panel's top. Padding is set here so that song lists look alike
    /// in the tabs, the detail panels and the search results.
    /// </summary>
    private static RecyclingListView SongList(RectTransform panel, float top = 0f)
    {
        var list = RecyclingListView.Create(panel, "List");
        list.rectTransform.offsetMax = new Vector2(0, -top);
        list.paddingStart = 8f;
        list.paddingEnd = 24f;
        list.scrollRect.content.name = "Container";
        return list;
    }

    /// <summary>
    /// Adds the animation to the panel object and returns it, because its owner differs: most
    /// callers store it in the panel, while the genre detail gives it to its
    /// `DataGenreDetailScript`.
    /// </summary>
    private static UIAnimation Animation(GameObject panel)
    {
        var anim = panel.AddComponent<UIAnimation>();
        anim.isStaticUI = false;
        return anim;
    }

    /// <summary>
    /// Common recipe for the panels that are just a song list. With `animated` false, as for the
    /// top chart, `uiAnimation` is left unassigned.
    /// </summary>
    private static T SongPanel<T>(RectTransform area, string name, Prefab song, bool animated, Action<T, RecyclingListView> setList) where T : SongListTab, new()
    {
        var rt = PanelRect(area, name);
        var panel = rt.gameObject.AddComponent<T>();
        panel.prefSongItem = song;
        setList(panel, SongList(rt));
        if (animated) panel.uiAnimation = Animation(rt.gameObject);
        // Reads `scrollerFavorite`, which `setList` has just filled, so this line cannot move
        // above that call.
        if (panel is TabFavoriteScript fav) fav.container = fav.scrollerFavorite.scrollRect.content;
        return panel;
    }

    /// <summary>
    /// Like `SongPanel`, but with a second prefab for the header rows that stand between the songs.
    /// The editor reference is not set here; `Create` adds it once the editor exists.
    /// </summary>
    private static TabRecommendedScript RecommendedPanel(RectTransform area, Prefab song)
    {
        var rt = PanelRect(area, "TabRecommended");
        var panel = rt.gameObject.AddComponent<TabRecommendedScript>();
        panel.prefSongItem = song;
        panel.prefHeaderSong = new Prefab("HeaderSong", p =>
        {
            var go = GameObject.CreateUI("Header", p);
            var cell = go.AddComponent<HeaderItem>();
            cell.title = UiFactory.Label(go.transform, "Title", "", 26f, Palette.Gold, TextAlign.MiddleLeft, Bold);
            // An inset of 56 in total, shifted right by 14, leaves 28 + 14 = 42 free on the left
            // and 28 - 14 = 14 on the right. The row's text also sits 4 below the middle.
            UiFactory.Place(cell.title.rectTransform, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(14, -4), new Vector2(-56, 0));
            cell.btnEdit = UiFactory.Button(go.transform, "Edit", L("EDIT_PICKS"), new Vector2(170, 40), Color.white.WithAlpha(0.12f), null, 20f, Color.white, UiSprites.RoundedRect(20));
            UiFactory.Place(cell.btnEdit.rectTransform, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-24, -4), new Vector2(170, 40));
            // Hidden in a new cell, so a header without anything to edit shows no button unless
            // its script turns it on.
            cell.btnEdit.gameObject.SetActive(false);
            return go;
        });
        panel.scrollerAll = SongList(rt);
        panel.uiAnimation = Animation(rt.gameObject);
        return panel;
    }

    /// <summary>A back button, a title and a count across the top of a detail panel.</summary>
    private static (Button back, Text title, Text count) DetailHeader(RectTransform panel, string title)
    {
        // Returns the three parts instead of storing them, because the artist and genre panels
        // keep them in different fields. Both pass an empty title, and a null one is treated the
        // same way.
        var bar = UiFactory.Image(panel, "Header", Palette.Ink.WithAlpha(0.55f));
        UiFactory.Place(bar.rectTransform, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, HeaderHeight));
        var back = BackButton(bar.rectTransform);
        var name = UiFactory.Label(bar.rectTransform, "Title", title ?? "", 32f, Color.white, TextAlign.MiddleLeft, Bold);
        // Starts at 108, clear of the back button, which ends at 18 + 72 = 90, and stops 20 before
        // the right edge. Title and count are offset by +14 and -22, so their boxes of 40 and 30
        // do not overlap.
        UiFactory.Place(name.rectTransform, new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0, 0.5f), new Vector2(108, 14), new Vector2(-128, 40));
        var count = UiFactory.Label(bar.rectTransform, "Count", "", 22f, Palette.Muted, TextAlign.MiddleLeft);
        UiFactory.Place(count.rectTransform, new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0, 0.5f), new Vector2(108, -22), new Vector2(-128, 30));
        return (back, name, count);
    }

    /// <summary>
    /// Shared by the detail headers and the search bar. It has no text, just an icon on top, and
    /// nothing is attached to its click here; the script that receives the button has to do that.
    /// </summary>
    private static Button BackButton(RectTransform parent)
    {
        var back = UiFactory.Button(parent, "Back", null, new Vector2(72, 72), Color.white.WithAlpha(0.12f), null, 30f, Color.white, UiSprites.Circle(128));
        UiFactory.Place(back.rectTransform, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(18, 0), new Vector2(72, 72));
        MenuStyle.Icon(back.transform, "Icon", HomeArt.IconSprite(HomeArt.Icon.Back), Color.white, Vector2.Zero, 36f);
        return back;
    }

    /// <summary>
    /// Returns the panel with `tabArtistScript` still empty; `Create` fills it after the artist
    /// list has been built.
    /// </summary>
    private static TabArtistDetailScript ArtistDetailPanel(RectTransform area, Prefab song)
    {
        var rt = PanelRect(area, "TabArtistDetail");
        var panel = rt.gameObject.AddComponent<TabArtistDetailScript>();
        panel.prefSongItem = song;
        panel.scrollerArtistDetail = SongList(rt, HeaderHeight);
        (panel.btnBack, panel.txtArtistName, panel.txtTotalSong) = DetailHeader(rt, "");
        return panel;
    }

    /// <summary>
    /// Builds the artist list with two kinds of row, letter headers and artists, and beside it the
    /// A to Z index with the large hint letter.
    /// </summary>
    private static TabArtistScript ArtistPanel(RectTransform area, TabArtistDetailScript detail)
    {
        var rt = PanelRect(area, "TabArtist");
        var panel = rt.gameObject.AddComponent<TabArtistScript>();
        panel.tabArtistDetailScript = detail;
        var list = RecyclingListView.Create(rt, "List");
        // Keeps 56 free on the right for the letter index, which is 44 wide and 6 from the edge,
        // so 6 remain between the two.
        list.rectTransform.offsetMax = new Vector2(-56, 0);
        list.paddingEnd = 24f;
        panel.scrollerArtist = list;
        panel.prefHeader = new Prefab("HeaderArtist", p =>
        {
            var go = GameObject.CreateUI("Header", p);
            var cell = go.AddComponent<HeaderArtistScript>();
            var bg = UiFactory.Image(go.transform, "Bg", Palette.Dusk.WithAlpha(0.7f));
            bg.rectTransform.Stretch();
            bg.raycastTarget = false;
            cell.title = UiFactory.Label(go.transform, "Title", "", 26f, Palette.Gold, TextAlign.MiddleLeft, Bold);
            UiFactory.Place(cell.title.rectTransform, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(14, 0), new Vector2(-56, 0));
            return go;
        });
        panel.prefRow = new Prefab("RowArtist", p =>
        {
            var go = GameObject.CreateUI("Row", p);
            // A faint image over the whole row serves as the button's target, so the row can be
            // tapped beside the name as well.
            var hit = go.AddComponent<Image>();
            hit.color = Color.white.WithAlpha(0.03f);
            var cell = go.AddComponent<RowArtistScript>();
            cell.button = go.AddComponent<Button>();
            cell.button.targetGraphic = hit;
            cell.title = UiFactory.Label(go.transform, "Title", "", 26f, Color.white, TextAlign.MiddleLeft);
            UiFactory.Place(cell.title.rectTransform, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(34, 0), new Vector2(-96, 0));
            var chevron = MenuStyle.Icon(go.transform, "Go", HomeArt.IconSprite(HomeArt.Icon.Chevron), Palette.Muted, new Vector2(-34, 0), 26f, new Vector2(1f, 0.5f));
            chevron.raycastTarget = false;
            return go;
        });

        var index = UiFactory.Rect(rt, "LetterIndex");
        // Attached to the right edge over the full height less 40, which leaves 20 free above and
        // below.
        UiFactory.Place(index, new Vector2(1, 0), new Vector2(1, 1), new Vector2(1, 0.5f), new Vector2(-6, 0), new Vector2(44, -40));
        // The column divides its height among the letters: at a height of 780 each of the 26 gets
        // 30.
        var column = index.gameObject.AddComponent<VerticalLayoutGroup>();
        column.childControlHeight = true;
        column.childForceExpandHeight = true;
        column.childControlWidth = true;
        for (char c = 'A'; c <= 'Z'; c++)
        {
            var key = UiFactory.Label(index, "btn" + c, c.ToString(), 18f, Palette.Muted, TextAlign.MiddleCenter, Bold);
            // The letters are plain labels without a button, so they must take raycasts themselves
            // for `btnCharScript` to receive touches.
            key.raycastTarget = true;
            key.gameObject.AddComponent<btnCharScript>().tabArtistScript = panel;
        }
        panel.tfScroller = index;
        var hint = UiFactory.Image(rt, "HintChar", Palette.Pink.WithAlpha(0.92f), new Vector2(150, 150), UiSprites.Circle(256));
        // The hint lies over the list, and without this it could catch touches meant for what is
        // below it.
        hint.raycastTarget = false;
        panel.txtHintChar = UiFactory.Label(hint.transform, "Letter", "", 80f, Color.white, TextAlign.MiddleCenter, Bold);
        panel.txtHintChar.rectTransform.Stretch();
        panel.objHintChar = hint.gameObject;
        return panel;
    }

    /// <summary>
    /// Shades from plain `Night` at the bottom to 55% of the genre's colour at the top, fully
    /// opaque. The cache key has the genre but not the colour, so one genre must keep to one
    /// colour.
    /// </summary>
    private static Sprite GenreBackground(string genre, Color color) =>
        UiSprites.Cached("genre-bg-" + genre, () => Painted("genre-bg-" + genre, 64, (u, v) =>
        {
            var c = Color.Lerp(Palette.Night, color, Mathf.Clamp01((v + 1f) * 0.5f) * 0.55f);
            c.a = 1f;
            return c;
        }));

    private static TabGenreScript GenrePanel(RectTransform area, TabGenreDetailScript detail)
    {
        var rt = PanelRect(area, "TabGenre");
        var panel = rt.gameObject.AddComponent<TabGenreScript>();
        panel.tabGenreDetailScript = detail;
        var title = UiFactory.Label(rt, "Title", LanguageRelabel.Upper("GENRE"), 30f, Color.white, TextAlign.MiddleCenter, Bold);
        UiFactory.Place(title.rectTransform, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -20), new Vector2(0, 50));
        var tiles = BrowserPopups.GenreTiles;
        for (int i = 0; i < tiles.Length; i++)
        {
            var (_, label, color) = tiles[i];
            // The tile's label is what the switch below compares with the `GenreType` constants;
            // "Popular" is the one label replaced by its constant first. The tile still shows the
            // label itself.
            string genre = label == "Popular" ? GenreType.POPULAR : label;
            // Three tiles to a row. Tile 5 gets column 2, row 1, and so stands at x = (2 - 1) *
            // 220 = 220 and y = -190 - 220 = -410. Tiles are 200 wide, which leaves gaps of 20.
            int col = i % 3, row = i / 3;
            var tile = UiFactory.Image(rt, "Genre" + genre, color.WithAlpha(0.9f), null, UiSprites.RoundedRect(26));
            UiFactory.Place(tile.rectTransform, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 0.5f),
                new Vector2((col - 1) * 220f, -190 - row * 220f), new Vector2(200, 200));
            var button = tile.gameObject.AddComponent<Button>();
            button.targetGraphic = tile;
            var name = UiFactory.Label(tile.transform, "Name", label, 30f, Color.white, TextAlign.MiddleCenter, Bold);
            name.rectTransform.Stretch();
            // Each case fills a pair: the button in this panel and the matching background in the
            // detail panel. A label that equals no constant goes to the default pair, which has
            // room for one genre, so a new tile needs its own constant, fields and case.
            switch (genre)
            {
                case GenreType.POP: panel.btnGenreItemPop = button; detail.sprGenrePop = GenreBackground(genre, color); break;
                case GenreType.EDM: panel.btnGenreItemEDM = button; detail.sprGenreEDM = GenreBackground(genre, color); break;
                case GenreType.HIPHOP: panel.btnGenreItemHipHop = button; detail.sprGenreHipHop = GenreBackground(genre, color); break;
                case GenreType.CLASSICAL: panel.btnGenreItemClassical = button; detail.sprGenreClassical = GenreBackground(genre, color); break;
                case GenreType.ROCK: panel.btnGenreItemRock = button; detail.sprGenreRock = GenreBackground(genre, color); break;
                case GenreType.CHRISMAS: panel.btnGenreItemXmas = button; detail.sprGenreXmas = GenreBackground(genre, color); break;
                case GenreType.RB: panel.btnGenreItemRNB = button; detail.sprGenreRNB = GenreBackground(genre, color); break;
                case GenreType.POPULAR: panel.btnGenreItemPopular = button; detail.sprGenrePopular = GenreBackground(genre, color); break;
                default: panel.btnGenreItemOther = button; detail.sprGenreOther = GenreBackground(genre, color); break;
            }
        }
        return panel;
    }

    /// <summary>
    /// The background is created before the list and the header, making it the panel's first child.
    /// It is white so that a genre sprite placed in it keeps its own colours.
    /// </summary>
    private static TabGenreDetailScript GenreDetailPanel(RectTransform area, Prefab song)
    {
        var rt = PanelRect(area, "TabGenreDetail");
        var bg = UiFactory.Image(rt, "Background", Color.white);
        bg.rectTransform.Stretch();
        bg.raycastTarget = false;
        var panel = rt.gameObject.AddComponent<TabGenreDetailScript>();
        panel.bgGenre = bg;
        panel.prefSongItem = song;
        panel.scrollerGenreDetail = SongList(rt, HeaderHeight);
        (panel.btnBack, panel.txtGenreName, panel.txtTotalSong) = DetailHeader(rt, "");
        var anim = Animation(rt.gameObject);
        var player = rt.gameObject.AddComponent<DataGenreDetailScript>();
        // Here the animation belongs to this second script on the same object and not to the
        // panel's own field, unlike in `SongPanel`.
        player.uiAnimation = anim;
        return panel;
    }

    // --- the search panel ----------------------------------------------------------------------

    private static SearchScript CreateSearch(RectTransform parent, TabScript mainHome)
    {
        // Builds a bar on top and, below it, a body in which suggestions and results fill the same
        // space. Suggestions start active and results hidden, so a fresh panel shows one of them;
        // the panel as a whole starts hidden.
        var rt = UiFactory.Rect(parent, "Search");
        rt.Stretch();
        var search = rt.gameObject.AddComponent<SearchScript>();
        search.rectTransformSearch = rt;
        search.mainHomeScript = mainHome;
        // The home's main area already ends above its bottom bar.
        search.bottomMenuRoom = 0f;

        var top = UiFactory.Image(rt, "Bar", Palette.Ink.WithAlpha(0.85f));
        UiFactory.Place(top.rectTransform, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 100));
        search.btnBack = BackButton(top.rectTransform);
        var field = UiFactory.InputField(top.rectTransform, "SearchField", new Vector2(430, 64), L("SEARCH"), 26f, Palette.PanelLight, Color.white);
        // Fits between the two buttons: it starts at 102, after the back button ends at 90, and
        // stops 142 before the right edge, where the search button begins at 126. This width
        // replaces the 430 given above.
        UiFactory.Place(field.rectTransform, new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0, 0.5f), new Vector2(102, 0), new Vector2(-244, 64));
        field.characterLimit = 60;
        search.ifSearch = field;
        search.btnSearch = UiFactory.Button(top.rectTransform, "SearchButton", "GO", new Vector2(110, 64), Palette.Pink, null, 26f, Color.white, UiSprites.RoundedRect(24));
        LocalizedLabel.Bind(MenuStyle.LabelOf(search.btnSearch), "SEARCH_GO", "GO");
        UiFactory.Place(search.btnSearch.rectTransform, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-16, 0), new Vector2(110, 64));

        var body = UiFactory.Rect(rt, "Body");
        body.Stretch();
        // The same 100 as the height of the bar; change both together.
        body.offsetMax = new Vector2(0, -100);

        var suggest = UiFactory.Rect(body, "Suggest");
        suggest.Stretch();
        search.objSuggest = suggest.gameObject;
        var heading = UiFactory.Label(suggest, "Heading", LanguageRelabel.Upper("SEARCH_SUGGESTIONS"), 24f, Palette.Gold, TextAlign.MiddleLeft, Bold);
        UiFactory.Place(heading.rectTransform, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(24, -6), new Vector2(-48, 44));
        var suggestList = RecyclingListView.Create(suggest, "List");
        // Leaves room for the heading, which starts 6 below the top and is 44 high, so it ends at
        // 50.
        suggestList.rectTransform.offsetMax = new Vector2(0, -56);
        var suggestions = suggest.gameObject.AddComponent<ScrollerSuggestScript>();
        suggestions.searchScript = search;
        suggestions.scrollerArtist = suggestList;
        suggestions.prefRow = new Prefab("Suggest", p =>
        {
            var go = GameObject.CreateUI("Suggest", p);
            var hit = go.AddComponent<Image>();
            hit.color = Color.clear;
            var cell = go.AddComponent<ItemSuggestCellView>();
            cell.btnClick = go.AddComponent<Button>();
            cell.btnClick.targetGraphic = hit;
            MenuStyle.Icon(go.transform, "Icon", HomeArt.IconSprite(HomeArt.Icon.Search), Palette.Muted, new Vector2(40, 0), 30f, new Vector2(0f, 0.5f)).raycastTarget = false;
            var line = UiFactory.Image(go.transform, "Line", Color.white.WithAlpha(0.06f));
            UiFactory.Place(line.rectTransform, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(-40, 2));
            line.raycastTarget = false;
            cell.txtSuggest = UiFactory.Label(go.transform, "Text", "", 26f, Color.white, TextAlign.MiddleLeft);
            // The inset of 120 shifted right by 40 leaves 100 free on the left, past the icon, and
            // 20 on the right.
            UiFactory.Place(cell.txtSuggest.rectTransform, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(40, 0), new Vector2(-120, 0));
            return go;
        });

        var results = PanelRect(body, "Results");
        var data = results.gameObject.AddComponent<DataSearchScript>();
        data.prefSongItem = SongItemUI2.Template("SearchSong");
        data.scrollerResultSearch = SongList(results);
        results.gameObject.SetActive(false);
        search.dataSearchScript = data;
        rt.gameObject.SetActive(false);
        return search;
    }

    // --- the favourites editor -----------------------------------------------------------------

    private static FavoritesPopupScript CreateFavoritesEditor(RectTransform parent)
    {
        // The editor's root is a full-size image in `Night`, which puts a plain background behind
        // the pickers. `onPicksSaved` is not set here, so whoever builds an editor on its own has
        // to assign it if saving should refresh something.
        var rt = UiFactory.Image(parent, "FavoritesEditor", Palette.Night).rectTransform;
        rt.Stretch();
        var editor = rt.gameObject.AddComponent<FavoritesPopupScript>();
        // The picker's page, scaled to the room between the title and the button.
        var page = UiFactory.Rect(rt, "Page");
        UiFactory.Place(page, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 30), new Vector2(480, 760));
        // Enlarges 480 x 760 to about 518 x 821 without changing the layout inside the page.
        page.localScale = new Vector3(1.08f, 1.08f, 1f);
        // Both pickers are built on the same page and given to the editor. Which record of picks
        // counts for FOR_YOU depends on whether the artist catalogue is in use.
        editor.artistController = BrowserPopups.ArtistPicker(page);
        editor.genreController = BrowserPopups.GenrePicker(page);
        var title = UiFactory.Label(rt, "Title", LanguageRelabel.Upper("FAVORITES"), 34f, Color.white, TextAlign.MiddleCenter, Bold);
        UiFactory.Place(title.rectTransform, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(0, 60));
        editor.btnClose = UiFactory.Button(rt, "Close", L("OK"), new Vector2(260, 72), Palette.Green, null, 28f, Color.white, UiSprites.RoundedRect(30));
        UiFactory.Place(editor.btnClose.rectTransform, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(260, 72));
        rt.gameObject.SetActive(false);
        return editor;
    }
}
