/*
 * Lays out a developer panel as a tree of UI objects and connects it to a DevInfo component on the
 * root. Build adds that component first, then fills the window from top to bottom with a running y
 * offset, using Section, InfoRow and SwitchRow for the repeated parts. Some controls get DevInfo
 * methods as their click handlers, while others are stored in its fields without one. Details, the
 * settings editor and PasswordForm come last, so they follow the window's rows in creation order.
 */
using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.Rendering;
using Cadence.Engine.UI;

namespace Cadence.Game.Services.DevPanel;

/// <summary>
/// Builds the "DevInfo" popup: the panel window with its identifier rows, switches, theme choice
/// and actions, the details box, the settings editor and the access form on top. The panel's
/// texts are fixed English, as every developer tool of the game.
/// </summary>
public static class DevInfoTemplate
{
    /// <summary>
    /// Names both the prefab and the root object that Build creates, so the two stay in step.
    /// </summary>
    public const string Name = "DevInfo";

    /// <summary>
    /// Hands over Build as a method rather than its result, so the tree is made when the prefab
    /// calls it with a parent.
    /// </summary>
    public static Prefab Prefab() => new(Name, Build);

    /// <summary>
    /// The 600-wide rows leave 40 units free on either side. The lowest buttons sit at y = -1108 of
    /// a height of 1180, so one more 64-unit row would put them at -1172 and needs a taller window.
    /// </summary>
    private static readonly Vector2 WindowSize = new(680, 1180);
    private const float RowWidth = 600f;
    private static readonly Color RowColor = MenuStyle.PanelLight.WithAlpha(0.55f);
    private static readonly Color Off = Palette.Muted.WithAlpha(0.6f);

    public static GameObject Build(Transform parent)
    {
        var root = MenuStyle.FullScreen(parent, Name).gameObject;
        var bg = MenuStyle.Dim(root.transform);
        // Added before any controls, because the handlers and field assignments below need the
        // instance.
        var panel = root.AddComponent<DevInfo>();
        panel.bg = bg;
        var win = MenuStyle.Window(root.transform, WindowSize);
        panel.container = win;

        MenuStyle.Label(win, "Title", "Developer panel", 40f, Color.white, new Vector2(0, -56), new Vector2(520, 60), MenuStyle.Bold);
        MenuStyle.Button(win, "Close", "X", new Vector2(-48, -48), new Vector2(64, 64), MenuStyle.PanelLight, () => panel.Close(), 30f,
            MenuStyle.Muted, new Vector2(1f, 1f));

        // Offset from the window's top edge, negative going down; each block lowers it by its own
        // height for the next one. The service rows land at -168, -232, -296 and -360, which
        // leaves y at -424.
        float y = -120;
        Section(win, "Services", y);
        y -= 48;
        foreach (var row in new[] { "Firebase", "Facebook", "AdMediation", "Attribution" })
        {
            InfoRow(win, panel, row, y);
            y -= 64;
        }

        y -= 10;
        Section(win, "Modes", y);
        y -= 48;
        // Stretched over the whole window, so the switch rows inside it can use the same y offsets
        // as the rows placed directly in the window.
        var menu = UiFactory.Rect(win, "Menu");
        menu.Stretch();
        SwitchRow(menu, "DebugMode", "Debug", y, panel.DebugMode_Click);
        SwitchRow(menu, "AutoPlay", "Auto-play", y - 64, panel.AutoPlay_Click);
        SwitchRow(menu, "ContentTool", "Content tool", y - 128, panel.ContentTool_Click);
        SwitchRow(menu, "LogViewer", "Log viewer", y - 192, panel.LogViewer_Click);
        // The four rows above were placed relative to an unchanged y, so their 4 × 64 units are
        // taken off here together with a gap of 10: -482 becomes -748.
        y -= 256 + 10;

        Section(win, "Forced theme", y);
        y -= 56;
        // No themes are filled in here; the panel receives the dropdown through themeSelection.
        var theme = UiFactory.Dropdown(win, "ThemeSelection", new Vector2(RowWidth, 60), null, MenuStyle.PanelLight, 28f);
        UiFactory.Place(theme.rectTransform, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 0.5f), new Vector2(0, y), new Vector2(RowWidth, 60));
        theme.itemHeight = 38f;
        theme.itemFontSize = 24f;
        theme.listColor = Palette.Panel;
        // The quarter turn is clockwise because y grows upwards, so a shape facing right ends up
        // pointing down.
        MenuStyle.Icon(theme.transform, "Arrow", MenuArt.Play(64), MenuStyle.Accent, new Vector2(-30, 0), 26f, new Vector2(1f, 0.5f)).transform.localRotation =
            Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f);
        panel.themeSelection = theme;
        y -= 100;

        // Paired buttons are 292 wide and centred 152 either side of the middle, which leaves a
        // gap of 12 between them and nearly fills RowWidth.
        MenuStyle.Button(win, "Settings", "Remote settings", new Vector2(-152, y), new Vector2(292, 84), MenuStyle.Accent, panel.ShowSetting_Click, 30f,
            MenuStyle.Panel, new Vector2(0.5f, 1f));
        MenuStyle.Button(win, "StopMusic", "Stop music", new Vector2(152, y), new Vector2(292, 84), MenuStyle.PanelLight, panel.Superpowered_Click, 30f,
            Color.white, new Vector2(0.5f, 1f));
        y -= 104;
        MenuStyle.Button(win, "ResetGame", "Reset game", new Vector2(0, y), new Vector2(RowWidth, 84), MenuStyle.AccentPink, panel.ResetGame, 30f,
            Color.white, new Vector2(0.5f, 1f));
        // Gets no click action here, only a reference in the panel. It is placed at y - 100
        // without moving y, so the step below brings the export buttons to the same height, -1108.
        var crop = MenuStyle.Button(win, "CropSongsTool", "Crop songs", new Vector2(0, y - 100), new Vector2(RowWidth, 70), MenuStyle.PanelLight, null, 26f,
            Color.white, new Vector2(0.5f, 1f));
        panel.btnCropSongsTool = crop.gameObject;
        // The administrators' exports, in the row the crop tool leaves free (the panel keeps it hidden);
        // the database lets only administrators read what they need.
        y -= 100;
        MenuStyle.Button(win, "ExportStats", "Export stats", new Vector2(-152, y), new Vector2(292, 70), MenuStyle.PanelLight, panel.ExportStats_Click, 26f,
            Color.white, new Vector2(0.5f, 1f));
        MenuStyle.Button(win, "ExportBoards", "Export boards", new Vector2(152, y), new Vector2(292, 70), MenuStyle.PanelLight, panel.ExportBoards_Click, 26f,
            Color.white, new Vector2(0.5f, 1f));

        panel.detailsText = Details(win, panel);

        var editor = RemoteConfigDevTemplate.Build(root.transform);
        panel.remoteConfigDev = editor;

        PasswordForm(root.transform, panel);
        return root;
    }

    /// <summary>
    /// The object keeps the title as written ("Section Services") while the text shows "SERVICES".
    /// The invariant upper-casing keeps that the same under cultures such as Turkish, where i has a
    /// different capital.
    /// </summary>
    private static void Section(Transform win, string title, float y)
    {
        var t = MenuStyle.Label(win, "Section " + title, title.ToUpperInvariant(), 22f, MenuStyle.Accent, new Vector2(0, y), new Vector2(RowWidth, 36),
            MenuStyle.Bold, TextAlign.MiddleLeft);
        t.raycastTarget = false;
    }

    /// <summary>
    /// Here y is the row's centre, since the pivot is in the middle. At 56 high and 64 apart, rows
    /// have 8 units between them: the one at -168 ends at -196 and the next starts at -204.
    /// </summary>
    private static RectTransform Row(Transform parent, string name, float y)
    {
        var row = UiFactory.Image(parent, name, RowColor, null, UiSprites.RoundedRect(14));
        UiFactory.Place(row.rectTransform, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 0.5f), new Vector2(0, y), new Vector2(RowWidth, 56));
        row.raycastTarget = false;
        return row.rectTransform;
    }

    /// <summary>
    /// One string serves as object name, visible label, rowValues key and argument to ShowDetails
    /// and CopyRow, so names must be unique: a repeat would replace the earlier entry. The value
    /// shows "-" until something writes to it through rowValues.
    /// </summary>
    private static void InfoRow(Transform win, DevInfo panel, string name, float y)
    {
        var row = Row(win, name, y);
        var label = UiFactory.Label(row, "Label", name, 22f, Color.white, TextAlign.MiddleLeft, MenuStyle.Bold);
        UiFactory.Place(label.rectTransform, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(20, 0), new Vector2(180, 50));
        var value = UiFactory.Label(row, "Value", "-", 22f, MenuStyle.Muted, TextAlign.MiddleLeft);
        UiFactory.Place(value.rectTransform, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(206, 0), new Vector2(280, 50));
        value.gameObject.AddComponent<TapCatcher>().onTap = () => panel.ShowDetails(name);
        // Needed for the TapCatcher, as the text must be hit by pointer rays for its tap to
        // arrive.
        value.raycastTarget = true;
        panel.rowValues[name] = value;
        MenuStyle.Button(row, "Button", "Copy", new Vector2(-56, 0), new Vector2(96, 42), MenuStyle.Panel, () => panel.CopyRow(name), 22f,
            MenuStyle.Accent, new Vector2(1f, 0.5f));
    }

    /// <summary>A switch row: "Enable" (shown while off) and "Disable" (shown while on) both flip the mode.</summary>
    private static void SwitchRow(Transform menu, string name, string title, float y, Action flip)
    {
        var row = Row(menu, name, y);
        var label = UiFactory.Label(row, "Label", title, 26f, Color.white, TextAlign.MiddleLeft, MenuStyle.Bold);
        UiFactory.Place(label.rectTransform, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(20, 0), new Vector2(360, 50));
        var enable = MenuStyle.Button(row, "Enable", "OFF", new Vector2(-70, 0), new Vector2(120, 44), Off, flip, 22f, Color.white, new Vector2(1f, 0.5f));
        var disable = MenuStyle.Button(row, "Disable", "ON", new Vector2(-70, 0), new Vector2(120, 44), MenuStyle.Green, flip, 22f, Color.white, new Vector2(1f, 0.5f));
        disable.gameObject.SetActive(false);
        _ = enable;
    }

    /// <summary>
    /// Builds the box hidden and returns only its text, a direct child of the box, so showing the
    /// text means activating its parent.
    /// </summary>
    private static Text Details(Transform win, DevInfo panel)
    {
        var box = UiFactory.Image(win, "Details", Palette.Night.WithAlpha(0.97f), null, UiSprites.RoundedRect(22));
        UiFactory.Place(box.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 120), new Vector2(600, 420));
        // Lets the box take the taps that land on it, instead of the rows it covers.
        box.raycastTarget = true;
        var text = UiFactory.Label(box.rectTransform, "Text", "", 24f, Color.white, TextAlign.UpperLeft);
        // Anchored to the whole box, so the size is a difference from it: 600 × 420 becomes 552 ×
        // 300. Raised by 30, the text keeps 30 units free above and 90 below, where the Close
        // button goes.
        UiFactory.Place(text.rectTransform, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(0, 30), new Vector2(-48, -120));
        text.horizontalOverflow = HorizontalWrapMode.Wrap;
        MenuStyle.Button(box.rectTransform, "Close", "Close", new Vector2(0, 56), new Vector2(220, 70), MenuStyle.PanelLight, panel.CloseDetails, 26f,
            Color.white, new Vector2(0.5f, 0f));
        box.gameObject.SetActive(false);
        return text;
    }

    /// <summary>
    /// Created last and left active, unlike the details box. Enter and Close get no click action
    /// here; the panel receives them with the input, the message and the form object itself.
    /// </summary>
    private static void PasswordForm(Transform root, DevInfo panel)
    {
        var form = MenuStyle.FullScreen(root, "PasswordForm");
        MenuStyle.Dim(form, "Backdrop", Palette.Night.WithAlpha(0.96f));
        var size = new Vector2(600, 470);
        var win = MenuStyle.Window(form, size, 0f, "Form");
        MenuStyle.Label(win, "Title", "Developer access", 36f, Color.white, new Vector2(0, -64), new Vector2(500, 56), MenuStyle.Bold);
        MenuStyle.Label(win, "Hint", "Enter the access code", 24f, MenuStyle.Muted, new Vector2(0, -116), new Vector2(500, 40));
        var input = UiFactory.InputField(win, "Input", new Vector2(480, 72), "access code", 30f, MenuStyle.PanelLight, Color.white);
        UiFactory.Place(input.rectTransform, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 0.5f), new Vector2(0, -196), new Vector2(480, 72));
        input.maskCharacter = '*';
        // Also bounds the access code: one longer than 64 characters could not be typed in.
        input.characterLimit = 64;
        var msg = MenuStyle.Label(win, "Message", "", 24f, MenuStyle.AccentPink, new Vector2(0, -262), new Vector2(520, 40));
        var enter = MenuStyle.Button(win, "Enter", "Enter", new Vector2(0, 80), new Vector2(300, 88), MenuStyle.Accent, null, 32f, MenuStyle.Panel,
            new Vector2(0.5f, 0f));
        var close = MenuStyle.Button(win, "Close", "X", new Vector2(-44, -44), new Vector2(64, 64), MenuStyle.PanelLight, null, 30f, MenuStyle.Muted,
            new Vector2(1f, 1f));
        panel.passwordForm = form.gameObject;
        panel.passwordInput = input;
        panel.passwordEnterBtn = enter;
        panel.passwordFormCloseBtn = close;
        panel.passwordFormMsgTxt = msg;
    }
}
