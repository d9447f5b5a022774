/*
 * Creates the settings rows, then hands the parts that change later, the switches, the language
 * value and the version label, to a SettingList added to the tab. The list must exist before the
 * rows because their click actions are its methods. Rows are created unstacked;
 * SettingList.LayoutRows later places them in creation order, so the order of calls in Build is
 * the order on screen.
 */
using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.Rendering;
using Cadence.Engine.UI;

namespace Cadence.Game.Menus;

/// <summary>Builds the settings tab's rows into the home's framed panel and wires them to <see cref="SettingList"/>.</summary>
public static class SettingListView
{
    private const float RowWidth = 612f, RowHeight = 88f;

    public static SettingList Build(GameObject tab, RectTransform body, Button close)
    {
        var container = UiFactory.Rect(body, "Container");
        container.Stretch();
        // The list's Start reads the container, the switches and the labels assigned below and
        // passes over those that are null, so they have to be set before it runs.
        var list = tab.AddComponent<SettingList>();
        list.btnClose = close;
        close.onClick.AddListener(list.BtnCloseOnClick);
        list.container = container.gameObject;

        // First child: a spacer; second: the anchor of the first row (hidden by the layout).
        UiFactory.Rect(container, "Top");
        // LayoutRows takes the child at index 1 as the anchor and stacks from index 2. Another
        // child added before this one would shift that count.
        var anchor = UiFactory.Rect(container, "RowAnchor");
        UiFactory.Place(anchor, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -24f), new Vector2(RowWidth, RowHeight));

        // The whole row is the button for the toggle, and the pill on it is only a display.
        var musicRow = Row(container, "Music", HomeArt.Icon.Music, Palette.Pink, "MUSIC", "Music", list.MusicToggle);
        list.music = Switch(musicRow, list.MusicToggle);
        var soundRow = Row(container, "Sound", HomeArt.Icon.Sound, Palette.Cyan, "SOUND", "Sound", list.SoundToggle);
        list.sound = Switch(soundRow, list.SoundToggle);

        var langRow = Row(container, "Language", HomeArt.Icon.Language, Palette.Gold, "LANGUAGE", "Language", list.ShowLanguageSelection);
        list.langText = UiFactory.Label(langRow.transform, "Value", "", 26f, Palette.Cyan, TextAlign.MiddleRight, MenuStyle.Bold);
        // The value ends 64 units from the right edge. The chevron, 28 wide and 24 from the edge,
        // begins at 52, which leaves 12 between them.
        UiFactory.Place(list.langText.rectTransform, new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-64f, 0f), new Vector2(300f, 60f));
        list.langText.raycastTarget = false;
        Chevron(langRow);

        // The only row that LayoutRows switches on or off itself, from the remote configuration.
        Chevron(Row(container, SettingList.CategoryRowName, HomeArt.Icon.Grid, Palette.Green, "CATEGORIES", "Categories", list.ShowCategorySelection));
        Chevron(Row(container, "Tips", HomeArt.Icon.Bulb, Palette.Gold, "TIPS", "Tips", list.ShowTips));
        Chevron(Row(container, "Rate", HomeArt.Icon.Star, Palette.Gold, "RATE_US", "Rate us", list.RateUs));
        Chevron(Row(container, "Credits", HomeArt.Icon.Info, Palette.Cyan, "CREDITS", "Credits", list.ShowCredit));
        Chevron(Row(container, "Policy", HomeArt.Icon.Shield, Palette.Green, "PRIVACY_POLICY", "Privacy policy", list.Policy_Click));

        // Placed under the body, not the container, so it stays at the bottom and is not stacked
        // as a row.
        list.versionText = UiFactory.Label(body, "Version", "V", 24f, Palette.Muted, TextAlign.MiddleCenter);
        UiFactory.Place(list.versionText.rectTransform, new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 18f), new Vector2(0f, 36f));
        list.versionText.raycastTarget = false;
        return list;
    }

    private static Button Row(RectTransform container, string name, HomeArt.Icon icon, Color tint, string key, string fallback, Action click)
    {
        var row = UiFactory.Button(container, name, null, new Vector2(RowWidth, RowHeight), Color.white.WithAlpha(0.06f), click, 28f, null, UiSprites.RoundedRect(26));
        row.pressedScale = 0.98f;
        // Each row starts at the container's top centre. LayoutRows later changes only y, so the x
        // of 0 set here is final.
        UiFactory.Place(row.rectTransform, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(RowWidth, RowHeight));
        var disc = UiFactory.Image(row.transform, "IconBack", tint.WithAlpha(0.18f), new Vector2(60f, 60f), UiSprites.Circle(128));
        disc.raycastTarget = false;
        UiFactory.Place(disc.rectTransform, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(18f, 0f), new Vector2(60f, 60f));
        var img = UiFactory.Image(disc.transform, "Icon", tint, new Vector2(36f, 36f), HomeArt.IconSprite(icon));
        img.raycastTarget = false;
        UiFactory.Place(img.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(36f, 36f));
        var label = UiFactory.Label(row.transform, "Label", "", 30f, Color.white, TextAlign.MiddleLeft, MenuStyle.Bold);
        // Stretched over the row with 300 taken off its width: 612 - 300 = 312, so the label runs
        // from x 96 to 408. That clears the icon disc, which ends at 78, and the switch, which
        // begins at 460.
        UiFactory.Place(label.rectTransform, new Vector2(0f, 0f), new Vector2(1f, 1f), new Vector2(0f, 0.5f), new Vector2(96f, 0f), new Vector2(-300f, 0f));
        label.raycastTarget = false;
        // Long translations shrink from 30 to no less than 18 to fit that width.
        MenuStyle.ShrinkToFit(label, 18f);
        LocalizedLabel.Bind(label, key, fallback);
        return row;
    }

    /// <summary>
    /// Adds the arrow at the right end of a row. It takes no raycasts, so a tap on it still reaches
    /// the row.
    /// </summary>
    private static void Chevron(Button row)
    {
        var img = UiFactory.Image(row.transform, "Chevron", Palette.Muted, new Vector2(28f, 28f), HomeArt.IconSprite(HomeArt.Icon.Chevron));
        img.raycastTarget = false;
        UiFactory.Place(img.rectTransform, new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-24f, 0f), new Vector2(28f, 28f));
    }

    /// <summary>An on/off pill: the green pill image draws while on, its "Off" child while off, and "Text" says which.</summary>
    private static Image Switch(Button row, Action click)
    {
        var holder = UiFactory.Rect(row.transform, "Switch");
        UiFactory.Place(holder, new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-20f, 0f), new Vector2(132f, 56f));
        // Off and Text must be direct children of this image under exactly these names, because
        // SettingList looks them up from it by name when it redraws the switch.
        var on = UiFactory.Image(holder, "On", Palette.Green, null, UiSprites.RoundedRect(28));
        on.rectTransform.Stretch();
        var off = UiFactory.Image(on.transform, "Off", Color.white.WithAlpha(0.16f), null, UiSprites.RoundedRect(28));
        off.rectTransform.Stretch();
        off.raycastTarget = false;
        var text = UiFactory.Label(on.transform, "Text", "", 24f, Color.white, TextAlign.MiddleCenter, MenuStyle.Bold);
        text.rectTransform.Stretch();
        // Insets of 8 on both sides leave 132 - 16 = 116 units for the word, keeping it off the
        // rounded ends; best fit then picks a size from 14 to 24.
        text.rectTransform.offsetMin = new Vector2(8f, 0f);
        text.rectTransform.offsetMax = new Vector2(-8f, 0f);
        text.resizeTextForBestFit = true;
        text.resizeTextMinSize = 14f;
        text.resizeTextMaxSize = 24f;
        text.raycastTarget = false;
        // With the pill and its children all ignoring raycasts, a tap on the switch lands on the
        // row, which toggles once.
        on.raycastTarget = false;
        return on;
    }
}
