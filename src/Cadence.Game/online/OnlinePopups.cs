/*
 * Builds the online screens' popups in code and makes them known to PopupManager by name. Register
 * adds the account picker here and leaves the leaderboard and song popups to their own classes.
 * AccountPickerPopup lays out the picker's window and hands each part that changes to the
 * AccountPicker component on the root, which also receives the clicks. The parts reach it as
 * fields and as lists ordered by row.
 */
using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.Rendering;
using Cadence.Engine.UI;
using Cadence.Game.Menus;

namespace Cadence.Game.Online;

/// <summary>The popup templates of the online screens, built in code like the menus' own.</summary>
public static class OnlinePopups
{
    public static void Register()
    {
        // The builder is passed as a delegate, so registering creates no objects; the name must be
        // the one the popup is asked for by.
        PopupManager.RegisterTemplate(new Prefab(AccountPicker.PopupName, AccountPickerPopup));
        LeaderBoardPopups.Register();
        SocialSongView.Register();
    }

    private static GameObject AccountPickerPopup(Transform parent)
    {
        var root = MenuStyle.FullScreen(parent, AccountPicker.PopupName).gameObject;
        var bg = MenuStyle.Dim(root.transform);
        var size = new Vector2(640, 980);
        var win = MenuStyle.Window(root.transform, size);
        // Added before the controls because their click handlers and the field assignments below
        // need the component to exist.
        var popup = root.AddComponent<AccountPicker>();
        popup.bg = bg;
        // Texts of another language may be longer: each shrinks to its box rather than leave it. The
        // title ends before the close button in the corner.
        popup.titleText = MenuStyle.ShrinkToFit(MenuStyle.Label(win, "Title", LocalizedLabel.Text("SIGN_IN", "Sign in"), 42f, MenuStyle.Accent,
            new Vector2(0, -80), new Vector2(420, 70), MenuStyle.Bold), 26f);
        popup.titleText.horizontalOverflow = HorizontalWrapMode.Overflow;
        var hint = MenuStyle.Label(win, "Hint", "", 26f, MenuStyle.Muted, new Vector2(0, -135), new Vector2(560, 40));
        LocalizedLabel.Bind(hint, "ACCOUNT_PICKER_HINT", "Choose an account of this computer");
        hint.horizontalOverflow = HorizontalWrapMode.Overflow;
        MenuStyle.ShrinkToFit(hint, 16f);
        for (int i = 0; i < AccountPicker.MaxShown; i++)
        {
            // A copy for each pass: the lambda would otherwise share the loop variable, and every
            // row would report MaxShown, its value after the loop.
            int index = i;
            // Five rows end well above the status lines, which may take two lines in a long language.
            var b = MenuStyle.Button(win, "Account" + i, "", new Vector2(0, -200 - i * 96), new Vector2(520, 84), MenuStyle.PanelLight,
                () => popup.Account_Click(index), 32f, Color.white, new Vector2(0.5f, 1f));
            // The name moves right of a round picture; the account's initial on a disc stands in until it is in.
            var label = MenuStyle.LabelOf(b);
            label.alignment = TextAlign.MiddleLeft;
            // The picture starts 20 from the row's left edge and ends at 20 + RowPictureSize, so
            // the name begins 28 after it.
            label.rectTransform.offsetMin = new Vector2(AccountPicker.RowPictureSize + 48, 0);
            label.rectTransform.offsetMax = new Vector2(-24, 0);
            label.horizontalOverflow = HorizontalWrapMode.Overflow;
            MenuStyle.ShrinkToFit(label, 22f);
            // The name shrinks from 32 to 22 first; one still too long is then cut with an
            // ellipsis.
            label.ellipsis = true;
            var avatar = MenuStyle.Icon(b.transform, "Avatar", UiSprites.Circle(96), MenuStyle.Muted,
                new Vector2(20 + AccountPicker.RowPictureSize / 2f, 0), AccountPicker.RowPictureSize, new Vector2(0f, 0.5f));
            var initial = UiFactory.Label(avatar.transform, "Initial", "", 32f, Color.white, TextAlign.MiddleCenter, MenuStyle.Bold);
            initial.rectTransform.Stretch();
            // The letter lies over the row's button and must not take its clicks.
            initial.raycastTarget = false;
            b.gameObject.SetActive(false);
            // The three lists grow together, so one index means the same row in each and in
            // Account_Click.
            popup.accountButtons.Add(b);
            popup.accountAvatars.Add(avatar);
            popup.accountInitials.Add(initial);
        }
        popup.statusText = MenuStyle.Label(win, "Status", "", 26f, MenuStyle.Muted, new Vector2(0, -710), new Vector2(560, 76));
        popup.statusText.horizontalOverflow = HorizontalWrapMode.Wrap;
        MenuStyle.ShrinkToFit(popup.statusText, 16f);
        var secret = UiFactory.InputField(win, "SecretField", new Vector2(520, 80), "Secret", 30f, Color.white, MenuStyle.Panel);
        // Centred 190 above the window's bottom, 80 high, it spans 150 to 230; the name field
        // below spans 60 to 140, leaving a gap of 10.
        UiFactory.Place(secret.rectTransform, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0.5f), new Vector2(0, 190), new Vector2(520, 80));
        secret.characterLimit = 128;
        secret.maskCharacter = '*';
        if (secret.placeholder is Text secretHint) MenuStyle.ShrinkToFit(LocalizedLabel.Bind(secretHint, "ACCOUNT_SECRET", "Secret"), 18f);
        popup.secretField = secret;
        var field = UiFactory.InputField(win, "NameField", new Vector2(340, 80), "Your name", 30f, Color.white, MenuStyle.Panel);
        if (field.placeholder is Text nameHint) MenuStyle.ShrinkToFit(LocalizedLabel.Bind(nameHint, "ACCOUNT_YOUR_NAME", "Your name"), 18f);
        UiFactory.Place(field.rectTransform, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0.5f), new Vector2(-95, 100), new Vector2(340, 80));
        field.characterLimit = 24;
        popup.nameField = field;
        var add = MenuStyle.Button(win, "Add", "Add", new Vector2(180, 100), new Vector2(160, 80), MenuStyle.Green, popup.Add_Click, 32f,
            MenuStyle.Panel, new Vector2(0.5f, 0f));
        // The side insets leave 160 - 32 = 128 for the word, which shrinks no further than 18.
        if (MenuStyle.LabelOf(add) is { } addLabel)
        {
            // Clear of the pill's round ends.
            addLabel.rectTransform.offsetMin = new Vector2(16, 0);
            addLabel.rectTransform.offsetMax = new Vector2(-16, 0);
            MenuStyle.ShrinkToFit(LocalizedLabel.Bind(addLabel, "ACCOUNT_ADD", "Add"), 18f);
        }
        MenuStyle.Button(win, "Close", "X", new Vector2(-44, -44), new Vector2(64, 64), MenuStyle.PanelLight, () => popup.Close(), 30f,
            MenuStyle.Muted, new Vector2(1f, 1f));
        return root;
    }
}
