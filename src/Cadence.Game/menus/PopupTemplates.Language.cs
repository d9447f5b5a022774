/*
 * Builds the language popup from the localization manager's list of supported columns, sizing the
 * window to the number of rows before anything is placed in it. LanguageNames supplies the text on
 * each item, while the item object keeps the column name. The container and the hidden marker go
 * to the LanguageSelection component, which has to add the reaction to a tap, since the items are
 * created without a handler.
 */
using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.Rendering;
using Cadence.Engine.UI;

namespace Cadence.Game.Menus;

// The language popup: one light item per language column, named as the column, in two columns.
public static partial class PopupTemplates
{
    /// <summary>
    /// Each language as the player looks for it, by its column name in the localization table:
    /// written in itself (the built-in fonts carry these names' characters).
    /// </summary>
    public static readonly IReadOnlyDictionary<string, string> LanguageNames = new Dictionary<string, string>
    {
        ["English"] = "English", ["French"] = "Français", ["German"] = "Deutsch", ["Spanish"] = "Español",
        ["Portuguese"] = "Português", ["Russian"] = "Русский", ["Japanese"] = "日本語", ["Korean"] = "한국어",
        ["Thai"] = "ไทย", ["Vietnamese"] = "Tiếng Việt", ["Indonesian"] = "Bahasa Indonesia",
        ["ChineseSimplified"] = "简体中文", ["ChineseTraditional"] = "繁體中文",
    };

    private static GameObject LanguagePopup(Transform parent)
    {
        var (root, bg) = Root(parent, nameof(LanguageSelection));
        var list = LocalizationManager.instance.IsAlive() ? LocalizationManager.instance.supportedList : new List<string>();
        // The first entry of the list gets no item. Without a live manager the list is empty and
        // the popup shows only its title and cross.
        var languages = list.Skip(1).ToList();
        // Rounds up, so 13 languages need (13 + 1) / 2 = 7 rows and a window 190 + 7 * 100 = 890
        // high. An empty list still reserves one row.
        int rows = Math.Max(1, (languages.Count + 1) / 2);
        const float itemH = 84f, gap = 16f;
        var size = new Vector2(640, 190 + rows * (itemH + gap));
        var win = MenuStyle.Window(root.transform, size);
        var popup = root.AddComponent<LanguageSelection>();
        popup.bg = bg;
        LocalizedLabel.Bind(MenuStyle.Label(win, "Title", "", 44f, Color.white, new Vector2(0, -70), new Vector2(480, 70), MenuStyle.Bold), "LANGUAGE", "Language");

        var container = UiFactory.Rect(win, "Languages");
        UiFactory.Place(container, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -130), new Vector2(-60, rows * (itemH + gap)));
        popup.langContainer = container.gameObject;

        // The marker becomes the container's first child, ahead of the items, so code that walks
        // the children must not take it for a language.
        var marker = UiFactory.Image(container, "LangActive", MenuStyle.Accent, null, UiSprites.RoundedRect(30));
        marker.rectTransform.Stretch();
        marker.raycastTarget = false;
        marker.gameObject.SetActive(false);
        popup.langActive = marker.gameObject;

        // (640 - 60 - 16) / 2 = 282, so the second column starts at 298 and ends at 580, the
        // container's width. Item 3 has r = 1 and c = 1 and lands at (298, -100).
        float colW = (size.X - 60 - gap) / 2f;
        for (int i = 0; i < languages.Count; i++)
        {
            string column = languages[i];
            int r = i / 2, c = i % 2;
            var item = UiFactory.Button(container, column, null, new Vector2(colW, itemH), new Color(0.93f, 0.93f, 0.97f, 1f), null, 30f, null, UiSprites.RoundedRect(30));
            item.pressedScale = 0.96f;
            UiFactory.Place(item.rectTransform, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(c * (colW + gap), -r * (itemH + gap)), new Vector2(colW, itemH));
            // The lookup is case-sensitive, and a column without an entry shows its own name.
            var text = UiFactory.Label(item.transform, "LangText", LanguageNames.TryGetValue(column, out var own) ? own : column, 30f, LanguageSelection.Unmarked, TextAlign.MiddleCenter, MenuStyle.Bold);
            text.rectTransform.Stretch();
            text.resizeTextForBestFit = true;
            text.resizeTextMinSize = 18f;
            text.resizeTextMaxSize = 30f;
        }
        CloseCross(win, size, () => popup.Close());
        return root;
    }
}
