/*
 * Builds the popup's object tree in code and hands its parts to the FreeVideo component on the
 * root. Build makes the backdrop, window and scroll list, then puts two finished rows in the list:
 * the gift row from Row and the video-diamonds row from VideoDiamondRow. Further rows come later
 * through the buildRow delegate, which calls Row again. PlaceRow positions them all, so rows line
 * up as long as they share its y offsets, counted downwards from the top of the list.
 */
using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.Rendering;
using Cadence.Engine.UI;

namespace Cadence.Game.Services;

/// <summary>Builds the "FreeVideo" popup: the gift row, the video-diamonds row and the template its rows follow.</summary>
public static class FreeVideoTemplate
{
    public const string Name = "FreeVideo";

    public static Prefab Prefab() => new(Name, Build);

    private static string T(string key) => LocalizationManager.GetLocalizedValue(key);

    private const float RowWidth = 560f;
    /// <summary>
    /// Read from SongList at each use rather than stored, so slot offsets and row sizes must all be
    /// taken from here to agree.
    /// </summary>
    private static float RowHeight => SongList.itemHeight;

    public static GameObject Build(Transform parent)
    {
        var root = MenuStyle.FullScreen(parent, Name).gameObject;
        var bg = MenuStyle.Dim(root.transform);
        var popup = root.AddComponent<FreeVideo>();
        popup.bg = bg;
        var size = new Vector2(640, 900);
        var win = MenuStyle.Window(root.transform, size);
        MenuStyle.Label(win, "Title", T("FREE_GIFTS"), 44f, Color.white, new Vector2(0, -70), new Vector2(480, 70), MenuStyle.Bold);
        MenuStyle.Button(win, "Close", "X", new Vector2(-44, -44), new Vector2(64, 64), MenuStyle.PanelLight, () => popup.Close(), 30f,
            MenuStyle.Muted, new Vector2(1f, 1f));

        // The list is 20 units wider than a row, which leaves 10 at each side of the centred rows.
        var list = UiFactory.ScrollView(win, "List", new Vector2(RowWidth + 20, 740));
        UiFactory.Place(list.rectTransform, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -130), new Vector2(RowWidth + 20, 740));
        list.movementType = MovementType.Clamped;
        var content = list.content;
        popup.container = content;

        var gift = Row(content, "Gift", 0f);
        var giftIcon = MenuStyle.DiamondIcon(gift.transform, "Image", new Vector2(64, 0), 64f, new Vector2(0f, 0.5f));
        gift.giftImg = giftIcon;
        // Taken from the icon just made, so a change of its tint in DiamondIcon carries over to
        // the active colour.
        gift.giftColor = giftIcon.color;
        gift.giftColorInactive = Palette.Muted;
        gift.type = FREEVIDEO_TYPE.HOURLY;
        // The gift row's own texts are set when it wakes; rebuild them now that its parts exist.
        gift.title.text = (T("X_DIAMONDS") ?? "").Replace("10", FreeVideoItem.GiftDiamonds.ToString(System.Globalization.CultureInfo.InvariantCulture));
        gift.freeText = T("FREE");

        var diamond = VideoDiamondRow(content);
        popup.buttonVideoDiamond = diamond;

        // An empty, inactive rect that only marks the second slot; it carries no row parts, and
        // real rows come from buildRow.
        var template = UiFactory.Rect(content, "Button");
        PlaceRow(template, -RowHeight);
        template.gameObject.SetActive(false);
        popup.button = template.gameObject;
        // A row made here starts at the second slot, the same place as the video-diamonds row, and
        // stays there until it is moved.
        popup.buildRow = p => Row(p, "Row", -RowHeight);
        popup.ballSprite = UiSprites.RoundedRect(22);
        popup.musicSprite = UiSprites.RoundedRect(22);
        popup.diamondSprite = UiSprites.RoundedRect(22);
        return root;
    }

    /// <summary>
    /// Takes y as the top of the row's slot and insets the row by 5 at top and bottom. With a
    /// RowHeight of 100 and y = -100, the row starts at -105, is 90 high and ends at -195, so
    /// neighbours are 10 apart.
    /// </summary>
    private static void PlaceRow(RectTransform rt, float y) =>
        UiFactory.Place(rt, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, y - 5), new Vector2(RowWidth, RowHeight - 10));

    /// <summary>A row: rounded background, icon place, title, text, and the hidden "Play" mark; a tap is the row's click.</summary>
    private static FreeVideoItem Row(Transform parent, string name, float y)
    {
        var bg = UiFactory.Image(parent, name, MenuStyle.PanelLight, null, UiSprites.RoundedRect(22));
        PlaceRow(bg.rectTransform, y);
        // The background is the tap area of the whole row, so it has to receive raycasts for the
        // button below to work.
        bg.raycastTarget = true;
        // The component is added before its parts exist, so whatever it sets on waking cannot
        // reach them; callers fill in type and texts after Row returns.
        var item = bg.gameObject.AddComponent<FreeVideoItem>();
        item.bg = bg;
        item.title = UiFactory.Label(bg.rectTransform, "Title", "", 30f, Color.white, TextAlign.MiddleLeft, MenuStyle.Bold);
        UiFactory.Place(item.title.rectTransform, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(120, 16), new Vector2(320, 44));
        item.text = UiFactory.Label(bg.rectTransform, "Text", "", 24f, MenuStyle.Muted, TextAlign.MiddleLeft);
        UiFactory.Place(item.text.rectTransform, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(120, -20), new Vector2(320, 36));
        var preview = MenuStyle.Icon(bg.rectTransform, "BallPreview", UiSprites.Circle(64), Color.white, new Vector2(64, 0), 60f, new Vector2(0f, 0.5f));
        preview.gameObject.SetActive(false);
        item.ballPreview = preview;
        var play = MenuStyle.Icon(bg.rectTransform, "Play", MenuArt.Play(64), MenuStyle.Green, new Vector2(-56, 0), 48f, new Vector2(1f, 0.5f));
        play.gameObject.SetActive(false);
        item.play = play.gameObject;
        var button = bg.gameObject.AddComponent<Button>();
        button.targetGraphic = bg;
        button.pressedScale = 0.97f;
        button.onClick.AddListener(item.Button_Click);
        return item;
    }

    /// <summary>
    /// Looks like a Row but is driven by VideoDiamondBtn, which writes the title itself and starts
    /// a rewarded video on a tap.
    /// </summary>
    private static GameObject VideoDiamondRow(Transform content)
    {
        var bg = UiFactory.Image(content, "FreeDiamond", MenuStyle.PanelLight, null, UiSprites.RoundedRect(22));
        PlaceRow(bg.rectTransform, -RowHeight);
        var btn = bg.gameObject.AddComponent<VideoDiamondBtn>();
        // Selects the wording in VideoDiamondBtn.Format: a bonus of 25 replaces the "10" in the
        // localized text, where the default type would show "+25".
        btn.type = VideoDiamondBtn.Type.FreeVideo;
        MenuStyle.DiamondIcon(bg.rectTransform, "Image", new Vector2(64, 0), 64f, new Vector2(0f, 0.5f));
        // Left empty here because VideoDiamondBtn.Start fills it with the current bonus through
        // Refresh.
        var title = UiFactory.Label(bg.rectTransform, "Title", "", 30f, Color.white, TextAlign.MiddleLeft, MenuStyle.Bold);
        UiFactory.Place(title.rectTransform, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(120, 16), new Vector2(320, 44));
        btn.diamondBonusText = title;
        var text = UiFactory.Label(bg.rectTransform, "Text", T("WATCH_A_VIDEO"), 24f, MenuStyle.Muted, TextAlign.MiddleLeft);
        UiFactory.Place(text.rectTransform, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(120, -20), new Vector2(320, 36));
        MenuStyle.Icon(bg.rectTransform, "Video", MenuArt.Play(64), MenuStyle.Green, new Vector2(-56, 0), 44f, new Vector2(1f, 0.5f));
        var button = bg.gameObject.AddComponent<Button>();
        button.targetGraphic = bg;
        button.pressedScale = 0.97f;
        button.onClick.AddListener(btn.ShowAds_Click);
        return bg.gameObject;
    }
}
