/*
 * Builds the achievements list in code: a scroll view filling the panel body, an Achievements
 * component on the tab, and the rows themselves. Build calls Row directly for the two share rows,
 * and hands the same method to a Prefab so that achievement rows can be made later under a given
 * parent. Row creates the pictures and labels and stores them in the fields of an AchievementItem,
 * taking one of two layouts by the share type. The component's fields are filled first and its
 * Create runs last.
 */
using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.Rendering;
using Cadence.Engine.UI;

namespace Cadence.Game.Menus;

/// <summary>Builds the achievements tab (a scrolled list of rows, the two share rows first) into the home's framed panel.</summary>
public static class AchievementsView
{
    /// <summary>
    /// The size of a row only. The step from one row to the next is SongList.itemHeight, so a
    /// RowHeight above that step would make rows overlap.
    /// </summary>
    private const float RowWidth = 612f, RowHeight = 92f;

    public static Achievements Build(GameObject tab, RectTransform body, Button close)
    {
        var holder = UiFactory.Rect(body, "Container");
        holder.Stretch();
        var scroll = UiFactory.ScrollView(holder, "ScrollView", new Vector2(0f, 0f));
        scroll.GetComponent<RectTransform>().Stretch();
        // Pulls only the top edge down by 10, so the scrolled area starts a little below the panel
        // body's top.
        scroll.GetComponent<RectTransform>().offsetMax = new Vector2(0f, -10f);
        var content = scroll.content;

        var tabComponent = tab.AddComponent<Achievements>();
        tabComponent.container = content;
        tabComponent.btnClose = close;
        // The template is a function, not a finished row: each run builds a fresh row under the
        // parent it is given. NONE selects the achievement layout in Row.
        tabComponent.itemTemplate = new Prefab("Achievement", parent => Row(parent, AchievementType.NONE).gameObject);

        Row(content, AchievementType.TWITTER_SHARE).transform.Place(0f);
        Row(content, AchievementType.FB_SHARE).transform.Place(-SongList.itemHeight);
        // An empty rect marking the third slot, the first one below the share rows. Its y repeats
        // the sum Place makes for -2 * itemHeight, so the 12 here and the 12 in Place must change
        // together.
        var anchor = UiFactory.Rect(content, "Item");
        UiFactory.Place(anchor, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -2f * SongList.itemHeight - 12f), new Vector2(RowWidth, RowHeight));
        tabComponent.item = anchor.gameObject;
        // Runs after container, itemTemplate and item are set; keep those assignments above it.
        tabComponent.Create();
        return tabComponent;
    }

    /// <summary>
    /// Moves a row to a slot: y is the distance from the first slot, negative going down, and 12 is
    /// the margin above the first row. The transform must be a RectTransform, or the cast throws.
    /// </summary>
    private static void Place(this Transform row, float y)
    {
        var rt = (RectTransform)row;
        rt.anchoredPosition = new Vector2(0f, -12f + y);
    }

    /// <summary>One row: an achievement row, or a share row of <paramref name="share"/>.</summary>
    private static AchievementItem Row(Transform parent, AchievementType share)
    {
        bool isShare = share != AchievementType.NONE;
        string name = share == AchievementType.TWITTER_SHARE ? "TwitterShare" : share == AchievementType.FB_SHARE ? "FBShare" : "Achievement";
        var bg = UiFactory.Image(parent, name, Color.white.WithAlpha(0.06f), null, UiSprites.RoundedRect(26));
        // Anchor and pivot are both the top centre, so a negative y moves the row down by its top
        // edge. The row starts at zero, and Build moves the share rows afterwards.
        UiFactory.Place(bg.rectTransform, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(RowWidth, RowHeight));
        var row = bg.gameObject.AddComponent<AchievementItem>();
        row.shareType = share;
        var button = bg.gameObject.AddComponent<Button>();
        button.targetGraphic = bg;
        // A tap anywhere on the row claims. The pictures and labels on top turn raycastTarget off
        // so that they don't catch the tap before this button.
        button.onClick.AddListener(row.Claim);

        // An achievement row is built before its achievement is known (share is NONE), so it
        // starts with the tint and picture of SCORE_100.
        Color tint = AchievementIcons.TintOf(isShare ? share : AchievementType.SCORE_100);
        var disc = UiFactory.Image(bg.transform, "IconBack", tint.WithAlpha(0.18f), new Vector2(64f, 64f), UiSprites.Circle(128));
        disc.raycastTarget = false;
        UiFactory.Place(disc.rectTransform, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(16f, 0f), new Vector2(64f, 64f));
        row.icon = UiFactory.Image(disc.transform, "Icon", tint, new Vector2(38f, 38f), AchievementIcons.Of(isShare ? share : AchievementType.SCORE_100));
        row.icon.raycastTarget = false;
        UiFactory.Place(row.icon.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(38f, 38f));

        // The reward group: the title and the reward pill.
        var group = UiFactory.Rect(bg.transform, "Group");
        group.Stretch();
        row.titleText = UiFactory.Label(group, "Title", "", 27f, Color.white, TextAlign.MiddleLeft, MenuStyle.Bold);
        // The title must end before the reward pill. In a 612 wide row, a share title spans 96 to
        // 322 with the pill from 328, and an achievement title spans 96 to 426 with the pill from
        // 480.
        UiFactory.Place(row.titleText.rectTransform, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(96f, 16f), new Vector2(isShare ? 226f : 330f, 38f));
        // One line: a longer title of another language shrinks, then ends in "…", but never loses its second line.
        row.titleText.horizontalOverflow = HorizontalWrapMode.Overflow;
        row.titleText.resizeTextForBestFit = true;
        row.titleText.resizeTextMinSize = 15f;
        row.titleText.resizeTextMaxSize = 27f;
        row.titleText.ellipsis = true;
        row.titleText.raycastTarget = false;
        var pill = UiFactory.Image(group, "Reward", new Color(0.05f, 0.04f, 0.12f, 0.6f), null, UiSprites.RoundedRect(20));
        // A share row moves the pill left to end at 440, since its share button takes 456 to 596.
        UiFactory.Place(pill.rectTransform, new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(isShare ? -172f : -20f, 0f), new Vector2(112f, 48f));
        pill.raycastTarget = false;
        MenuStyle.DiamondIcon(pill.transform, "Diamond", new Vector2(24f, 0f), 28f, new Vector2(0f, 0.5f));
        row.diamondText = UiFactory.Label(pill.transform, "Amount", "", 26f, Color.white, TextAlign.MiddleLeft, MenuStyle.Bold);
        // Stretched over the pill and made 50 narrower: 112 - 50 = 62 wide, starting at 44, just
        // right of the diamond.
        UiFactory.Place(row.diamondText.rectTransform, new Vector2(0f, 0f), new Vector2(1f, 1f), new Vector2(0f, 0.5f), new Vector2(44f, 0f), new Vector2(-50f, 0f));
        row.diamondText.raycastTarget = false;

        row.subText = UiFactory.Label(bg.transform, "Sub", "", isShare ? 22f : 27f, isShare ? Palette.Cyan : Palette.Gold, TextAlign.MiddleLeft, MenuStyle.Bold);
        // In a share row this line sits under the title. In an achievement row it has the title's
        // own place, so it starts hidden, and showing both would print one over the other.
        UiFactory.Place(row.subText.rectTransform, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(96f, isShare ? -18f : 16f), new Vector2(300f, 32f));
        row.subText.raycastTarget = false;
        row.subText.gameObject.SetActive(isShare);

        if (isShare)
        {
            // A share row's status mark is its share button.
            var shareBtn = UiFactory.Image(bg.transform, "Status", MenuStyle.Accent, null, UiSprites.RoundedRect(24));
            UiFactory.Place(shareBtn.rectTransform, new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-16f, 0f), new Vector2(140f, 56f));
            shareBtn.raycastTarget = false;
            var shareText = UiFactory.Label(shareBtn.transform, "Text", "", 24f, MenuStyle.Panel, TextAlign.MiddleCenter, MenuStyle.Bold);
            shareText.rectTransform.Stretch();
            // A longer word ("PARTAGER") shrinks before it reaches the pill's rounded ends.
            shareText.rectTransform.offsetMin = new Vector2(12f, 0f);
            shareText.rectTransform.offsetMax = new Vector2(-12f, 0f);
            shareText.horizontalOverflow = HorizontalWrapMode.Overflow;
            MenuStyle.ShrinkToFit(shareText, 13f);
            shareText.raycastTarget = false;
            LocalizedLabel.Bind(shareText, "SHARE", "Share", TEXT_CASE.UPPER_CASE);
            row.statusIcon = shareBtn;
            // The enum member's name is the localization key, so renaming TWITTER_SHARE or
            // FB_SHARE also changes the text looked up.
            LocalizedLabel.Bind(row.titleText, share.ToString());
            // A throwaway achievement, made only to work out the reward for this share type; the
            // amount is written once, as the row is built.
            var probe = new AchievementObj(share, 0);
            probe.UpdateDiamondFromRemote();
            row.diamondText.text = InvariantText.Format(probe.diamond);
            // Share rows end here, so this method leaves their progressIcon, progressText,
            // claimBtn, diamondClaimText and btnClaimed unset; code handling both kinds of row
            // must allow for null.
            return row;
        }

        // An achievement row's status mark is its progress bar.
        var bar = UiFactory.Image(bg.transform, "Status", Color.white.WithAlpha(0.1f), null, UiSprites.RoundedRect(8));
        UiFactory.Place(bar.rectTransform, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(96f, -20f), new Vector2(250f, 14f));
        bar.raycastTarget = false;
        row.statusIcon = bar;
        row.progressIcon = UiFactory.Image(bar.transform, "Fill", Palette.Pink, null, UiSprites.White());
        row.progressIcon.rectTransform.Stretch();
        // A filled image is drawn in part, by its fill amount, so progress can change without
        // resizing the stretched rect.
        row.progressIcon.type = ImageType.Filled;
        row.progressIcon.fillMethod = FillMethod.Horizontal;
        row.progressIcon.raycastTarget = false;
        row.progressText = UiFactory.Label(bar.transform, "Progress", "", 20f, Palette.Muted, TextAlign.MiddleLeft, MenuStyle.Bold);
        // Anchored to the bar's right end with a left pivot, so the text begins 12 past the bar
        // whatever the bar's width.
        UiFactory.Place(row.progressText.rectTransform, new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(0f, 0.5f), new Vector2(12f, 0f), new Vector2(110f, 30f));
        row.progressText.raycastTarget = false;

        var claim = MenuStyle.Button(bg.transform, "Claim", null, new Vector2(-16f, 0f), new Vector2(150f, 60f), Palette.Green, row.Claim, 26f, null, new Vector2(1f, 0.5f));
        // With the pivot on the right edge, -16 is the gap between the button's right side and the
        // row's.
        claim.rectTransform.pivot = new Vector2(1f, 0.5f);
        claim.rectTransform.anchoredPosition = new Vector2(-16f, 0f);
        MenuStyle.DiamondIcon(claim.transform, "Diamond", new Vector2(30f, 0f), 30f, new Vector2(0f, 0.5f));
        row.diamondClaimText = UiFactory.Label(claim.transform, "Text", "", 28f, Color.white, TextAlign.MiddleCenter, MenuStyle.Bold);
        UiFactory.Place(row.diamondClaimText.rectTransform, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(18f, 0f), new Vector2(-46f, 0f));
        row.diamondClaimText.raycastTarget = false;
        // Starts hidden because it spans 446 to 596 and so covers the reward pill's place; it
        // carries its own diamond and amount.
        claim.gameObject.SetActive(false);
        row.claimBtn = claim.gameObject;

        var done = UiFactory.Image(bg.transform, "Claimed", Palette.Green, new Vector2(40f, 40f), HomeArt.IconSprite(HomeArt.Icon.Check));
        // Centred at 452, so the 40 wide check mark ends at 472, 8 short of the reward pill.
        UiFactory.Place(done.rectTransform, new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-160f, 0f), new Vector2(40f, 40f));
        done.raycastTarget = false;
        done.gameObject.SetActive(false);
        row.btnClaimed = done.gameObject;
        return row;
    }
}
