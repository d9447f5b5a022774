/*
 * Builds in code the object trees of the MORE popup and the category popup, and registers them by
 * name with the popup manager together with the song popups. Both builders start from Frame, which
 * supplies the dimmed backdrop and the panel, then attach the popup component and fill in its
 * fields. Each leaves an empty "Item" rect in its scroll list. When the popup fills its list, it
 * takes the parent and start position from that rect and gets the visible entries from MoreRow or
 * CategoryButton, so the anchors here and the offsets computed there have to agree.
 */
using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.UI;

namespace Cadence.Game.Browser;

/// <summary>The browser's popup templates ("MoreFilter", "CategorySelection" and the song popups) and the rows they copy.</summary>
public static partial class BrowserPopups
{
    public static readonly Color Dim = MenuStyle.Backdrop;
    public static readonly Color Panel = Palette.Panel;

    /// <summary>Registers the templates with the popup manager; safe to call more than once.</summary>
    public static void Register()
    {
        PopupManager.RegisterTemplate(new Prefab("MoreFilter", BuildMoreFilter));
        // MoreFilter opens this popup by the same string through Util.ShowPopUp, so a rename has
        // to be made in both places.
        PopupManager.RegisterTemplate(new Prefab("CategorySelection", BuildCategorySelection));
        foreach (var t in SongPopups()) PopupManager.RegisterTemplate(t);
    }

    /// <summary>
    /// Returns two handles: root is the full-screen backdrop, which carries the popup component,
    /// and panel is the parent for the visible content. The close delegate is wired before the
    /// popup component exists, so it must tolerate running without one.
    /// </summary>
    private static (GameObject root, RectTransform panel) Frame(Transform parent, string name, Vector2 size, Action close)
    {
        var dim = UiFactory.Image(parent, name, Dim);
        dim.rectTransform.Stretch();
        // A tap on the dimmed area closes the popup, as its close button does.
        dim.gameObject.AddComponent<Button>().onClick.AddListener(close);
        var panel = UiFactory.Image(dim.rectTransform, "Panel", Panel, size, UiSprites.RoundedRect(24));
        panel.gameObject.AddComponent<Button>(); // swallows taps on the panel itself
        return (dim.gameObject, panel.rectTransform);
    }

    private static GameObject BuildMoreFilter(Transform parent)
    {
        // Declared before Frame because the close lambda captures the variable, not its value. The
        // component can only be added to the root that Frame returns, so the lambda sees null
        // until the assignment below, hence the "?.".
        MoreFilter popup = null;
        var (root, panel) = Frame(parent, "MoreFilter", new Vector2(560, 640), () => popup?.Close());
        popup = root.AddComponent<MoreFilter>();
        popup.location = LOCATION_NAME.CATALOGUE;
        var title = UiFactory.Label(panel, "Title", LanguageRelabel.Upper("MORE"), 32, Color.white,
            Engine.Rendering.TextAlign.MiddleCenter, "SansBold");
        UiFactory.Place(title.rectTransform, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -20), new Vector2(0, 50));
        var scroll = UiFactory.ScrollView(panel, "List", new Vector2(520, 430));
        // The list starts 80 below the panel's top and is 430 high, so it ends at 510. The button
        // at the bottom reaches up to 640 - 30 - 60 = 550, which leaves a gap of 40. Change these
        // numbers together.
        UiFactory.Place(scroll.rectTransform, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -80), new Vector2(520, 430));
        scroll.horizontal = false;
        popup.container = scroll.content;
        // An empty rect with no graphic: MoreFilter.Start hides it, parents the rows beside it and
        // counts their offsets down from its position. Its anchors and pivot match those in
        // MoreRow, otherwise the copied position would land elsewhere.
        var template = UiFactory.Rect(scroll.content, "Item", new Vector2(480, 70));
        UiFactory.Place(template, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -5), new Vector2(480, 70));
        popup.item = template.gameObject;
        // Both states get the same shape, so a current row differs from the others only by the
        // colour set in MoreFilter.Start.
        popup.active = UiSprites.RoundedRect(20);
        popup.inActive = UiSprites.RoundedRect(20);
        var edit = UiFactory.Button(panel, "EditCategories", LanguageRelabel.Upper("EDIT_CATEGORIES"),
            new Vector2(300, 60), SongItemView.Pink, () => popup.EditCategories_Click(), 22, Color.white, UiSprites.RoundedRect(24));
        UiFactory.Place(edit.rectTransform, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(300, 60));
        // Handed to the popup so that Start can hide the button when the remote configuration
        // turns the category choice off.
        popup.editCategoriesBtn = edit.gameObject;
        return root;
    }

    /// <summary>One row of the MORE popup.</summary>
    public static MoreFilterItem MoreRow(Transform parent)
    {
        // Makes the row without a tag, text or final position; MoreFilter.Start fills those in.
        // The grey look is only a default, since Start sets sprite and colour again for the
        // current tag.
        var bg = UiFactory.Image(parent, "MoreItem", MoreFilter.InactiveColor, null, UiSprites.RoundedRect(20));
        UiFactory.Place(bg.rectTransform, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(480, 70));
        var row = bg.gameObject.AddComponent<MoreFilterItem>();
        row.bg = bg;
        row.text = UiFactory.Label(bg.rectTransform, "Text", "", 26, Color.white, Engine.Rendering.TextAlign.MiddleCenter, "SansBold");
        row.text.rectTransform.Stretch();
        var button = bg.gameObject.AddComponent<Button>();
        button.targetGraphic = bg;
        // The listener is bound to the row, and On_Click reads tagName at the moment of the tap,
        // so the tag may be assigned after this call.
        button.onClick.AddListener(row.On_Click);
        return row;
    }

    private static GameObject BuildCategorySelection(Transform parent)
    {
        // Same capture as in BuildMoreFilter: the variable must exist before Frame, and the
        // component is assigned afterwards.
        CategorySelection popup = null;
        var (root, panel) = Frame(parent, "CategorySelection", new Vector2(640, 900), () => popup?.Close());
        popup = root.AddComponent<CategorySelection>();
        popup.location = LOCATION_NAME.CATALOGUE;
        var title = UiFactory.Label(panel, "Title", LanguageRelabel.Upper("CATEGORIES"), 32, Color.white,
            Engine.Rendering.TextAlign.MiddleCenter, "SansBold");
        UiFactory.Place(title.rectTransform, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -20), new Vector2(0, 50));
        var scroll = UiFactory.ScrollView(panel, "List", new Vector2(600, 680));
        UiFactory.Place(scroll.rectTransform, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -80), new Vector2(600, 680));
        scroll.horizontal = false;
        popup.container = scroll.content;
        var template = UiFactory.Rect(scroll.content, "Item", new Vector2(270, 64));
        // X is half the distance between two columns: BuildList uses -145 for even entries and the
        // mirrored +145 for odd ones. With a width of 270 and a centred pivot, the columns cover
        // -280 to -10 and 10 to 280, so 20 stays free between them and both fit the list's 600.
        UiFactory.Place(template, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 0.5f), new Vector2(-145, -10), new Vector2(270, 64));
        popup.item = template.gameObject;
        // Goes through the same Close as a tap on the backdrop, which rebuilds the tag strip. Tags
        // are stored at each tap, so neither way of closing discards the choice.
        var done = UiFactory.Button(panel, "Done", "OK", new Vector2(240, 64), SongItemView.Green, () => popup.Close(), 26, Color.white, UiSprites.RoundedRect(24));
        UiFactory.Place(done.rectTransform, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(240, 64));
        return root;
    }

    /// <summary>One tag button of the category popup.</summary>
    public static CategoryItem CategoryButton(Transform parent)
    {
        // The plain background is also the root of the button. CategoryItem.Refresh therefore
        // switches off only this image component for a chosen tag; deactivating its object would
        // take the title, badge and chosen look with it.
        var inactive = UiFactory.Image(parent, "Category", MoreFilter.InactiveColor, null, UiSprites.RoundedRect(20));
        UiFactory.Place(inactive.rectTransform, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(270, 64));
        var item = inactive.gameObject.AddComponent<CategoryItem>();
        item.inactiveBg = inactive;
        var activeBg = UiFactory.Image(inactive.rectTransform, "Active", MoreFilter.ActiveColor, null, UiSprites.RoundedRect(20));
        activeBg.rectTransform.Stretch();
        // The chosen look hides the plain background, so this image takes the taps then.
        item.activeBg = activeBg;
        // BuildList copies this translucent white into originalTextColor, and Refresh restores it
        // when the tag is taken out of the choice.
        item.title = UiFactory.Label(inactive.rectTransform, "Title", "", 24, new Color(1f, 1f, 1f, 0.75f), Engine.Rendering.TextAlign.MiddleCenter, "SansBold");
        item.title.rectTransform.Stretch();
        var badge = UiFactory.Image(inactive.rectTransform, "Index", ColorHelper.yellow, new Vector2(30, 30), UiSprites.Circle(48));
        UiFactory.Place(badge.rectTransform, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(30, 30));
        // The badge covers part of the button, so it is kept out of hit testing and does not catch
        // the tap itself.
        badge.raycastTarget = false;
        // Must stay a direct child of the badge: Refresh shows or hides the whole badge through
        // the label's parent.
        item.indexText = UiFactory.Label(badge.rectTransform, "Number", "", 18, SongItemView.Dark, Engine.Rendering.TextAlign.MiddleCenter, "SansBold");
        item.indexText.rectTransform.Stretch();
        var button = inactive.gameObject.AddComponent<Button>();
        button.targetGraphic = inactive;
        button.onClick.AddListener(item.Click);
        return item;
    }
}
