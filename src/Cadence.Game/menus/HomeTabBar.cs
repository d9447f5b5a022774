/*
 * Builds the home screen's bottom tab bar and moves its highlight between tabs. Build lays out the
 * background, the indicator and four buttons, wires their clicks to the HomeManager it is given,
 * and fills the icon and label arrays that Select later recolours. The clicks do not touch the
 * highlight themselves, so whoever changes the tab must also call Select, and nothing is marked
 * pink until its first call. An icon's index is its tab number, so the arrays, the definitions in
 * Build and the callers of Select must agree on the order.
 */
using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.Rendering;
using Cadence.Engine.Tweening;
using Cadence.Engine.UI;

namespace Cadence.Game.Menus;

/// <summary>
/// The bar of tab buttons at the bottom of the home screen. It only marks which tab shows; the
/// buttons call the home's tab operations, which own the change.
/// </summary>
public class HomeTabBar : Behaviour
{
    public Image[] icons = Array.Empty<Image>();
    public Text[] labels = Array.Empty<Text>();
    public RectTransform indicator;
    /// <summary>
    /// Last index passed to Select, or -1 before the first call. A negative value makes the next
    /// Select place the indicator at once instead of sliding it.
    /// </summary>
    public int selected = -1;

    public const float Height = 150f;

    /// <summary>
    /// Recolours all icons and labels, then brings the indicator to the chosen tab. An index
    /// outside the array mutes every tab and leaves the indicator where it was, yet is still
    /// stored.
    /// </summary>
    public void Select(int index)
    {
        for (int i = 0; i < icons.Length; i++)
        {
            Color c = i == index ? Palette.Pink : Palette.Muted;
            if (icons[i] != null) icons[i].color = c;
            if (i < labels.Length && labels[i] != null) labels[i].color = i == index ? Color.white : Palette.Muted;
        }
        if (indicator != null && index >= 0 && index < icons.Length && icons[index] != null)
        {
            // The icon sits inside its button, so the parent's x is the slot centre. Button and
            // indicator share the bar's top left anchor and a centred pivot, which lets that x be
            // used unchanged.
            var slot = icons[index].transform.parent as RectTransform;
            float x = slot != null ? slot.anchoredPosition.X : 0f;
            // A slide still running from an earlier tap would otherwise go on pulling the
            // indicator to the old tab.
            indicator.TweenKill();
            if (selected < 0) indicator.anchoredPosition = new Vector2(x, indicator.anchoredPosition.Y);
            else indicator.TweenAnchorPosX(x, HomeManager.CrossfadeTime).SetEase(Ease.OutQuad);
        }
        selected = index;
    }

    /// <summary>
    /// The bar with one button per tab: songs, balls, achievements, settings. Returns the bar and,
    /// through <paramref name="achievementBadge"/>, the badge on the achievements button.
    /// </summary>
    public static HomeTabBar Build(Transform parent, HomeManager home, out GameObject achievementBadge, out Text achievementBadgeText)
    {
        var bar = UiFactory.Image(parent, "TabBar", new Color(0.06f, 0.05f, 0.14f, 0.94f), null, UiSprites.RoundedRect(36));
        // The image is 150 + 36 = 186 high and starts 36 below the screen edge, so 150 stays
        // visible and the rounded lower corners are hidden.
        UiFactory.Place(bar.rectTransform, new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, -36f), new Vector2(0f, Height + 36f));
        var line = UiFactory.Image(bar.transform, "Edge", new Color(1f, 1f, 1f, 0.06f), null, UiSprites.White());
        line.raycastTarget = false;
        UiFactory.Place(line.rectTransform, new Vector2(0.05f, 1f), new Vector2(0.95f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0f, 2f));

        var tabs = bar.gameObject.AddComponent<HomeTabBar>();
        var ind = UiFactory.Image(bar.transform, "Indicator", Palette.Pink, null, UiSprites.RoundedRect(6));
        ind.raycastTarget = false;
        // The starting x of 90 is the centre of the first slot, matching the layout in the loop
        // below.
        UiFactory.Place(ind.rectTransform, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0.5f, 1f), new Vector2(90f, -8f), new Vector2(64f, 8f));
        tabs.indicator = ind.rectTransform;

        (HomeArt.Icon icon, string key, string fallback, Action click)[] defs =
        {
            (HomeArt.Icon.Songs, "SONGS", "Songs", home.ShowHome_Click),
            (HomeArt.Icon.Balls, "BALLS", "Balls", home.ShowBallList),
            (HomeArt.Icon.Achievements, "ACHIEVEMENTS", "Awards", home.ShowAchievement),
            (HomeArt.Icon.Settings, "SETTINGS", "Settings", home.ShowSettings),
        };
        tabs.icons = new Image[defs.Length];
        tabs.labels = new Text[defs.Length];
        // Out parameters must be assigned on every path, and the compiler cannot tell that the
        // loop reaches the achievements tab.
        achievementBadge = null;
        achievementBadgeText = null;
        // With four tabs a slot is 720 / 4 = 180 wide, which puts the centres at 90, 270, 450 and
        // 630.
        float slotWidth = 720f / defs.Length;
        for (int i = 0; i < defs.Length; i++)
        {
            var b = UiFactory.Button(bar.transform, "Tab" + i, null, new Vector2(slotWidth, Height), Color.clear, defs[i].click);
            var rt = b.GetComponent<RectTransform>();
            UiFactory.Place(rt, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0.5f, 1f), new Vector2(slotWidth * (i + 0.5f), 0f), new Vector2(slotWidth, Height));
            var icon = UiFactory.Image(b.transform, "Icon", Palette.Muted, new Vector2(60f, 60f), HomeArt.IconSprite(defs[i].icon));
            icon.raycastTarget = false;
            UiFactory.Place(icon.rectTransform, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -28f), new Vector2(60f, 60f));
            var label = UiFactory.Label(b.transform, "Label", HomeScene.Localized(defs[i].key, defs[i].fallback), 22f, Palette.Muted, TextAlign.MiddleCenter, "SansBold");
            UiFactory.Place(label.rectTransform, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -94f), new Vector2(-10f, 32f));
            label.resizeTextForBestFit = true;
            label.resizeTextMinSize = 14f;
            label.resizeTextMaxSize = 22f;
            LocalizedLabel.Bind(label, defs[i].key, defs[i].fallback);
            tabs.icons[i] = icon;
            tabs.labels[i] = label;
            // Index 2 is the achievements entry of defs; reordering the tabs means changing this
            // number too. The badge starts hidden with an empty count, and the caller shows and
            // fills it through the out parameters.
            if (i == 2)
            {
                var badge = UiFactory.Image(b.transform, "Badge", new Color(1f, 0.25f, 0.3f, 1f), new Vector2(36f, 36f), UiSprites.Circle(64));
                badge.raycastTarget = false;
                UiFactory.Place(badge.rectTransform, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 0.5f), new Vector2(30f, -32f), new Vector2(36f, 36f));
                var count = UiFactory.Label(badge.transform, "Count", "", 22f, Color.white, TextAlign.MiddleCenter, "SansBold");
                count.rectTransform.Stretch();
                badge.gameObject.SetActive(false);
                achievementBadge = badge.gameObject;
                achievementBadgeText = count;
            }
        }
        return tabs;
    }
}
