/*
 * Assembles the settings editor's whole widget tree in code and hands it back switched off. Build
 * lays out the window, assigns its widgets to a RemoteConfigDev component and gives that component
 * three functions that create cells. The editor calls those functions later, from CellFor, when a
 * row scrolls into view and no recycled cell of its kind is free. No state is kept here between
 * calls, and rows and click handlers appear only once the editor's Show runs.
 */
using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.Rendering;
using Cadence.Engine.UI;

namespace Cadence.Game.Services.DevPanel;

/// <summary>Builds the settings editor of the developer panel and its three cell templates.</summary>
public static class RemoteConfigDevTemplate
{
    private static readonly Vector2 Size = new(680, 1180);
    /// <summary>
    /// In units of the window's height: the list starts 166 below the top and ends at 1066 of 1180,
    /// leaving 114 for the bottom buttons. A 900-high view holds 18 setting rows of 50, or parts of
    /// 19 when scrolled by half a row.
    /// </summary>
    private const float ListHeight = 900f;

    public static RemoteConfigDev Build(Transform parent)
    {
        var root = MenuStyle.FullScreen(parent, "RemoteConfigDev");
        MenuStyle.Dim(root, "Backdrop", Palette.Night);
        var win = MenuStyle.Window(root, Size, 0f, "Editor");
        // The component sits on the root, so the editor's Show and Hide switch backdrop and window
        // together.
        var editor = root.gameObject.AddComponent<RemoteConfigDev>();

        MenuStyle.Label(win, "Title", "Remote settings", 38f, Color.white, new Vector2(0, -52), new Vector2(520, 56), MenuStyle.Bold);

        var search = UiFactory.InputField(win, "Search", new Vector2(440, 60), "search settings", 26f, MenuStyle.PanelLight, Color.white);
        UiFactory.Place(search.rectTransform, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 0.5f), new Vector2(-80, -120), new Vector2(440, 60));
        search.characterLimit = 40;
        // This button and the two below get no click action here; RemoteConfigDev.Bind adds the
        // handlers at the first Show.
        var find = MenuStyle.Button(win, "BtnSearch", "Search", new Vector2(228, -120), new Vector2(144, 60), MenuStyle.Accent, null, 24f, MenuStyle.Panel,
            new Vector2(0.5f, 1f));

        var list = UiFactory.ScrollView(win, "List", new Vector2(620, ListHeight), true, Palette.Night.WithAlpha(0.45f));
        UiFactory.Place(list.rectTransform, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -166), new Vector2(620, ListHeight));
        list.movementType = MovementType.Clamped;
        list.scrollSensitivity = 150f;

        var share = MenuStyle.Button(win, "BtnShare", "Share file", new Vector2(-150, 54), new Vector2(280, 76), MenuStyle.PanelLight, null, 26f, Color.white,
            new Vector2(0.5f, 0f));
        var close = MenuStyle.Button(win, "BtnClose", "Save & close", new Vector2(150, 54), new Vector2(280, 76), MenuStyle.Accent, null, 26f, MenuStyle.Panel,
            new Vector2(0.5f, 0f));

        // Covers 120 to 216 above the window's bottom edge, over the list's lower end, so it takes
        // no taps itself.
        var box = UiFactory.Image(win, "Message", Palette.Night.WithAlpha(0.96f), null, UiSprites.RoundedRect(18));
        UiFactory.Place(box.rectTransform, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0, 120), new Vector2(600, 96));
        box.raycastTarget = false;
        // The label must stay a direct child of the box: the editor shows and hides a message by
        // switching the label's parent.
        var msg = UiFactory.Label(box.rectTransform, "Text", "", 24f, MenuStyle.Gold, TextAlign.MiddleCenter);
        msg.rectTransform.Stretch();
        msg.horizontalOverflow = HorizontalWrapMode.Wrap;
        box.gameObject.SetActive(false);

        // Assign these before the first Show. Bind runs once and skips a missing widget silently,
        // so one set later would never get its listener.
        editor.scrollerData = list;
        editor.ifSearch = search;
        editor.btnSearch = find;
        editor.btnShareFileLocal = share;
        editor.btnClose = close;
        editor.txtMessage = msg;
        editor.prefUIHeader = HeaderCell;
        editor.prefUICheckBox = CheckBoxCell;
        editor.prefUiTextBox = TextBoxCell;
        root.gameObject.SetActive(false);
        return editor;
    }

    /// <summary>
    /// CellFor sets the row's own anchors and height. In a 78-high header the title keeps 20 free
    /// above and 4 below, which sets the group apart from the rows before it.
    /// </summary>
    private static UIHeader HeaderCell(Transform parent)
    {
        var rt = UiFactory.Rect(parent, "Header");
        var t = UiFactory.Label(rt, "Title", "", 26f, MenuStyle.Accent, TextAlign.MiddleLeft, MenuStyle.Bold);
        UiFactory.Place(t.rectTransform, new Vector2(0, 0), new Vector2(1, 1), new Vector2(0.5f, 0.5f), new Vector2(0, -8), new Vector2(-40, -24));
        var line = UiFactory.Image(rt, "Line", MenuStyle.Accent.WithAlpha(0.5f));
        UiFactory.Place(line.rectTransform, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 8), new Vector2(-40, 2));
        line.raycastTarget = false;
        var h = rt.gameObject.AddComponent<UIHeader>();
        h.title = t;
        return h;
    }

    /// <summary>
    /// Shared by both setting cells. The label spans 22 to 322 from the left; in a 620-wide row the
    /// text box starts at 330, so widening either makes them overlap.
    /// </summary>
    private static Text CellLabel(RectTransform rt)
    {
        var band = UiFactory.Image(rt, "Band", Color.white.WithAlpha(0.04f));
        UiFactory.Place(band.rectTransform, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-20, -6));
        band.raycastTarget = false;
        var label = UiFactory.Label(rt, "Label", "", 20f, Color.white, TextAlign.MiddleLeft);
        UiFactory.Place(label.rectTransform, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(22, 0), new Vector2(300, 44));
        // A long setting name takes two lines, smaller: the whole name is what a developer searches for.
        label.horizontalOverflow = HorizontalWrapMode.Wrap;
        MenuStyle.ShrinkToFit(label, 12f);
        return label;
    }

    /// <summary>
    /// The toggle is wired by UICheckBox.Init, once per cell although Init runs at each reuse, so
    /// it must be assigned before then.
    /// </summary>
    private static UICheckBox CheckBoxCell(Transform parent)
    {
        var rt = UiFactory.Rect(parent, "CheckBox");
        var label = CellLabel(rt);
        var toggle = UiFactory.Toggle(rt, "Toggle", new Vector2(40, 40), MenuStyle.PanelLight, MenuStyle.Green);
        UiFactory.Place(toggle.rectTransform, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-24, 0), new Vector2(40, 40));
        var c = rt.gameObject.AddComponent<UICheckBox>();
        c.label = label;
        c.toggle = toggle;
        return c;
    }

    /// <summary>
    /// Serves every setting that is not a bool. No number filter is set here, because
    /// UITextBox.Apply parses the text when the edit ends.
    /// </summary>
    private static UITextBox TextBoxCell(Transform parent)
    {
        var rt = UiFactory.Rect(parent, "TextBox");
        var label = CellLabel(rt);
        var field = UiFactory.InputField(rt, "Input", new Vector2(270, 40), "", 20f, MenuStyle.PanelLight, Color.white);
        UiFactory.Place(field.rectTransform, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-20, 0), new Vector2(270, 40));
        // A long value (a URL, a JSON map) runs on past the box's edge and is clipped there.
        field.textComponent.horizontalOverflow = HorizontalWrapMode.Overflow;
        field.gameObject.AddComponent<RectMask2D>();
        var c = rt.gameObject.AddComponent<UITextBox>();
        c.label = label;
        c.inputField = field;
        return c;
    }
}
