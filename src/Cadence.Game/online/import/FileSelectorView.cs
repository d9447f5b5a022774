/*
 * Builds the whole control tree in code and hands each control the panel logic needs to the
 * selector's public fields. Build runs once per panel and returns it hidden; the selector's Show
 * activates it, and enabling it starts the scan that fills the list. Row is not called during
 * Build: it is stored as the selector's row factory and runs when the list needs another cell.
 * Player input goes back through the selector's own methods, passed here as button and text
 * callbacks.
 */
using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.Rendering;
using Cadence.Engine.UI;

namespace Cadence.Game.Online.Import;

/// <summary>
/// Builds the music import panel on the home canvas: a header with the close button, the search
/// bar, the file list, the scan box, the confirm box and the progress bar, all wired to a
/// <see cref="FileSelectorV2Script"/>.
/// </summary>
public static class FileSelectorView
{
    /// <summary>
    /// Heights of the two bands above the list. The search bar starts 10 below the header and is 20
    /// less than its band: from 160 down to 230. The list begins at 150 + 90 = 240, so changing
    /// either constant moves the bar and the list together.
    /// </summary>
    private const float HeaderHeight = 150f;
    private const float SearchHeight = 90f;

    /// <summary>
    /// Texts fetched this way are read once, while the panel is built.
    /// </summary>
    private static string T(string key) => LocalizationManager.GetLocalizedValue(key);

    public static FileSelectorV2Script Build(Transform parent)
    {
        var root = MenuStyle.FullScreen(parent, "FileSelector");
        var selector = root.gameObject.AddComponent<FileSelectorV2Script>();
        // The object stays inactive while its controls are made. OnEnable starts LoadData, which
        // uses the list, the labels and the search bar, so they must be assigned before Show
        // activates the panel.
        root.gameObject.SetActive(false);

        var panel = MenuStyle.FullScreen(root, "Panel");
        selector.panel = panel;
        var bg = UiFactory.Panel(panel, "Background", new Color(0.05f, 0.05f, 0.12f, 1f));
        // The background takes touches that miss the controls, so they do not reach the home
        // screen behind the panel.
        bg.raycastTarget = true;

        // header
        var title = MenuStyle.Label(panel, "Title", T("IMPORT_SONG"), 44f, Color.white, new Vector2(0, -78), new Vector2(520, 70), MenuStyle.Bold);
        title.supportRichText = false;
        MenuStyle.Button(panel, "Close", "X", new Vector2(-70, -78), new Vector2(84, 84), MenuStyle.PanelLight, selector.OnClose, 34f,
            MenuStyle.Muted, new Vector2(1f, 1f));
        var rim = UiFactory.Image(panel, "Rim", MenuStyle.Accent.WithAlpha(0.8f), null, UiSprites.RoundedRect(3));
        UiFactory.Place(rim.rectTransform, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 0.5f), new Vector2(0, -HeaderHeight + 6), new Vector2(120, 6));
        rim.raycastTarget = false;

        // search bar
        var search = UiFactory.Image(panel, "SearchBar", MenuStyle.PanelLight, null, UiSprites.RoundedRect(30));
        UiFactory.Place(search.rectTransform, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -HeaderHeight - 10), new Vector2(660, SearchHeight - 20));
        var field = UiFactory.InputField(search.transform, "SearchField", new Vector2(520, 56), T("SEARCH"), 30f, Color.clear, Color.white);
        UiFactory.Place(field.GetComponent<RectTransform>(), new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(24, 0), new Vector2(520, 56));
        // The list is filtered on each change of the text; the button runs the same search with
        // the text trimmed. ShowSearch writes to the field without notifying, so it does not call
        // itself again.
        field.onValueChanged.AddListener(selector.ShowSearch);
        LocalizedLabel.Bind(MenuStyle.LabelOf(MenuStyle.Button(search.transform, "SearchButton", "GO", new Vector2(-60, 0), new Vector2(96, 56), MenuStyle.Accent, selector.OnSearchButton, 26f,
            MenuStyle.Panel, new Vector2(1f, 0.5f))), "SEARCH_GO", "GO");
        // The field and its button are children of this object, so the scan hides and shows the
        // whole search bar with one call.
        selector.objSearchBar = search.gameObject;
        selector.ifSearch = field;

        // the list
        var listRect = UiFactory.Rect(panel, "ListArea");
        listRect.Stretch();
        listRect.offsetMin = new Vector2(30, 30);
        listRect.offsetMax = new Vector2(-30, -(HeaderHeight + SearchHeight));
        var scroll = UiFactory.ScrollView(listRect, "List", new Vector2(660, 900));
        scroll.GetComponent<RectTransform>().Stretch();
        scroll.horizontal = false;
        // Clamped scrolling stops at the ends of the content, whose height Reload sets to the row
        // count times heightCell.
        scroll.movementType = MovementType.Clamped;
        selector.list = scroll;
        // The height is read when a cell is made, not here. LayRows calls this only while its pool
        // is too small: a view 900 high with cells of 100 needs at most 9 + 3 = 12 cells, which
        // are then moved and refilled as the list scrolls.
        selector.rowTemplate = parentOfRow => Row(parentOfRow, selector.heightCell);

        // scan information
        var info = UiFactory.Image(panel, "ScanInfo", MenuStyle.Panel, null, UiSprites.RoundedRect(28));
        UiFactory.Place(info.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 80), new Vector2(620, 300));
        var infoTitle = MenuStyle.Label(info.transform, "Title", T("SCANNING"), 38f, MenuStyle.Accent, new Vector2(0, -70), new Vector2(560, 60), MenuStyle.Bold);
        var infoText = MenuStyle.Label(info.transform, "Info", "", 26f, MenuStyle.Muted, new Vector2(0, -180), new Vector2(560, 160));
        // While scanning, this label shows a counter and the current folder's path. Long paths
        // need the wrapping, and with rich text off a "<" in a folder name is shown as it is.
        infoText.horizontalOverflow = HorizontalWrapMode.Wrap;
        infoText.supportRichText = false;
        selector.objScanInfo = info.gameObject;
        // The dots animation rewrites this label, first removing any full stops from its text and
        // then adding one to three of its own.
        selector.txtTitleInfo = infoTitle;
        selector.txtInfoScan = infoText;

        // confirm box
        var confirm = MenuStyle.FullScreen(panel, "Confirm");
        MenuStyle.Dim(confirm);
        var win = MenuStyle.Window(confirm, new Vector2(600, 420));
        // Rich text is not turned off here, unlike on the labels that show paths: Confirm puts the
        // song name in a colour tag and escapes the name itself.
        var question = MenuStyle.Label(win, "Text", "", 34f, Color.white, new Vector2(0, -150), new Vector2(540, 200));
        question.horizontalOverflow = HorizontalWrapMode.Wrap;
        var buttons = UiFactory.Rect(win, "Buttons");
        buttons.Stretch();
        MenuStyle.Button(buttons, "Yes", T("YES"), new Vector2(-140, 80), new Vector2(240, 90), MenuStyle.Accent, selector.OnYes, 34f,
            MenuStyle.Panel, new Vector2(0.5f, 0f));
        MenuStyle.Button(buttons, "No", T("NO"), new Vector2(140, 80), new Vector2(240, 90), MenuStyle.PanelLight, selector.OnNo, 34f,
            Color.white, new Vector2(0.5f, 0f));
        confirm.gameObject.SetActive(false);
        selector.confirmObj = confirm.gameObject;
        selector.confirmText = question;
        selector.confirmButtons = buttons.gameObject;

        // progress bar
        var progress = MenuStyle.FullScreen(panel, "ProcessBar");
        // The cover is added after the list and the confirm box, so it is drawn over both while an
        // import runs.
        MenuStyle.Dim(progress);
        var box = MenuStyle.Window(progress, new Vector2(600, 320));
        // the bar is the whole cover, so its dim goes with it
        var bar = progress.gameObject.AddComponent<ProcessBarScript>();
        bar.txtTitle = MenuStyle.Label(box, "Title", "Importing", 38f, Color.white, new Vector2(0, -80), new Vector2(520, 60), MenuStyle.Bold);
        bar.txtProcess = MenuStyle.Label(box, "Percent", "", 30f, MenuStyle.Accent, new Vector2(0, -150), new Vector2(520, 50));
        var slider = UiFactory.Slider(box, "Slider", new Vector2(500, 24), MenuStyle.PanelLight, MenuStyle.Accent, MenuStyle.Accent);
        UiFactory.Place(slider.GetComponent<RectTransform>(), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0.5f), new Vector2(0, 80), new Vector2(500, 24));
        // The slider only displays progress; the player must not be able to drag it.
        slider.interactable = false;
        bar.sliderProcess = slider;
        selector.processBar = bar;
        progress.gameObject.SetActive(false);
        return selector;
    }

    /// <summary>
    /// Makes an empty cell. LayRows sets its anchors, position and size, and SetFile gives it a
    /// title and path each time it is reused, so nothing here may depend on a particular file.
    /// </summary>
    private static FileSelectorItemV2Script Row(Transform parent, float height)
    {
        var rt = UiFactory.Rect(parent, "Cell");
        var item = rt.gameObject.AddComponent<FileSelectorItemV2Script>();
        var b = UiFactory.Button(rt, "Button", null, new Vector2(640, height - 14), MenuStyle.Panel, item.OnClick, 28f, null, UiSprites.RoundedRect(22));
        // The button is stretched over the cell and replaces the size given above: 12 narrower and
        // 14 lower than the cell. A cell of 100 gets a button of 86, leaving a gap of 14 between
        // rows.
        UiFactory.Place(b.rectTransform, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-12, -14));
        MenuStyle.Icon(b.transform, "Icon", HomeArt.IconSprite(HomeArt.Icon.Songs), MenuStyle.Accent, new Vector2(50, 0), 46f, new Vector2(0f, 0.5f));
        var label = UiFactory.Label(b.transform, "Title", "", 30f, Color.white, TextAlign.MiddleLeft, MenuStyle.Bold);
        // The title starts 100 from the left, past the icon, and is 200 narrower than the button,
        // which leaves 100 on the right for the plus sign.
        UiFactory.Place(label.rectTransform, new Vector2(0f, 0f), new Vector2(1f, 1f), new Vector2(0f, 0.5f), new Vector2(100, 0), new Vector2(-200, 0));
        label.supportRichText = false;
        // Touches pass through the title, and likewise the plus sign, to the button beneath.
        label.raycastTarget = false;
        var add = UiFactory.Label(b.transform, "Add", "+", 44f, MenuStyle.Accent, TextAlign.MiddleCenter, MenuStyle.Bold);
        UiFactory.Place(add.rectTransform, new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-50, 0), new Vector2(60, 60));
        add.raycastTarget = false;
        // SetFile skips the text when label is null, so the label has to be assigned before the
        // cell is handed to LayRows.
        item.label = label;
        item.button = b;
        return item;
    }
}
