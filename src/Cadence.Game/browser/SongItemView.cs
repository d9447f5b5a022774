/*
 * Creates the song row's object tree and stores the parts that change in the fields of a
 * SongRowCell, which later shows, hides and fills them. Create makes the root, the card and the
 * component first and then runs BuildDisk, BuildTexts and BuildButtons, which need that component
 * to write to and to wire taps to. Positions along the row go through Middle, measured from the
 * left edge for disc and texts and from the right edge for heart and buttons, so a wider row
 * widens the gap between them. Some parts share a place, and the row has to show one of them at a
 * time.
 */
using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.Rendering;
using Cadence.Engine.UI;

namespace Cadence.Game.Browser;

/// <summary>
/// Builds the row object in code: the card behind it, the preview disc on the left, the texts in
/// the middle and one slot on the right where the action button of the row's state appears.
/// Row objects are only built here, so the pooled list and the result screen show the same row.
/// </summary>
public static class SongItemView
{
    public const float Width = 720f;

    public static readonly Color Dark = Palette.PanelLight;
    public static readonly Color Pink = Palette.Pink;
    public static readonly Color Green = Palette.Green;
    public static readonly Color Blue = Palette.Blue;
    public static readonly Color Orange = Palette.Orange;

    /// <summary>A template that builds rows under a parent (used by the list's pool).</summary>
    public static Prefab Template(string name = "SongItem") => new(name, parent => Create(parent).gameObject);

    /// <summary>
    /// Centres an element vertically and places it sideways: anchorX picks the row edge that x is
    /// measured from, pivotX the side of the element that lands there. With both at 1, x = -25 and
    /// w = 150, the element covers 545 to 695 on a row 720 wide.
    /// </summary>
    private static RectTransform Middle(RectTransform rt, float x, float y, float w, float h, float anchorX = 0f, float pivotX = 0f)
    {
        UiFactory.Place(rt, new Vector2(anchorX, 0.5f), new Vector2(anchorX, 0.5f), new Vector2(pivotX, 0.5f), new Vector2(x, y), new Vector2(w, h));
        return rt;
    }

    public static SongItem Create(Transform parent) => Create<SongItem>(parent, SongList.itemHeight);

    /// <summary>A row of either kind, <paramref name="h"/> units tall.</summary>
    public static T Create<T>(Transform parent, float h) where T : SongRowCell, new()
    {
        var root = GameObject.CreateUI("SongItem", parent);
        var rt = root.rectTransform;
        UiFactory.Place(rt, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, h));

        // Made before the card, so it is drawn beneath it and shows as a frame: the stroke is
        // inset 6 at the sides and 2 above and below, the card 10 and 5, which leaves 4 and 3
        // units visible.
        var stroke = UiFactory.Image(rt, "StrokeEffect", ColorHelper.yellow, null, UiSprites.RoundedRect(16));
        UiFactory.Place(stroke.rectTransform, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-12, -4));
        stroke.raycastTarget = false;

        var bg = UiFactory.Image(rt, "Card", Color.white);
        UiFactory.Place(bg.rectTransform, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-20, -10));
        var body = root.AddComponent<Button>();
        body.targetGraphic = bg;

        // Has to exist before the Build methods run. Its tap methods are virtual, so the listeners
        // reach the overrides of whichever row type T is.
        var item = root.AddComponent<T>();
        item.imgBg = bg;
        item.strokeEffect = stroke.gameObject;
        body.onClick.AddListener(item.ShowDetails_Click);

        BuildDisk(item, rt);
        BuildTexts(item, rt);
        BuildButtons(item, rt);
        return item;
    }

    private static void BuildDisk(SongRowCell item, RectTransform rt)
    {
        var wrapper = Middle(UiFactory.Rect(rt, "DiskWrapper"), 30, 0, 70, 70);
        item.diskWrapper = wrapper.gameObject;
        var disc = UiFactory.Image(wrapper, "Disc", new Color(0.08f, 0.07f, 0.12f, 0.85f), null, UiSprites.Circle(96));
        disc.rectTransform.Stretch();
        var discButton = disc.gameObject.AddComponent<Button>();
        discButton.onClick.AddListener(item.ItemPlaySong);

        // The holder lets the row hide the record through its parent, while DiskSpin sits on the
        // record itself.
        var spinHolder = UiFactory.Rect(wrapper, "DiskAnim");
        spinHolder.Stretch();
        var spin = UiFactory.Image(spinHolder, "Record", new Color(1f, 1f, 1f, 0.5f), null, UiSprites.Ring(96, 0.12f));
        spin.rectTransform.Stretch();
        spin.raycastTarget = false;
        // The ring looks the same at any angle; this off-centre dot makes its turning visible.
        var groove = UiFactory.Image(spin.rectTransform, "Groove", ColorHelper.yellow, new Vector2(10, 10), UiSprites.Circle(32));
        groove.rectTransform.anchoredPosition = new Vector2(0, 24);
        groove.raycastTarget = false;
        item.diskAnim = spin.gameObject.AddComponent<DiskSpin>();
        spinHolder.gameObject.SetActive(false);

        var play = UiFactory.Image(wrapper, "Play", Color.white, new Vector2(30, 30), BrowserSprites.PlayTriangle());
        play.raycastTarget = false;
        play.rectTransform.anchoredPosition = new Vector2(3, 0);
        item.diskPlayIcon = play.gameObject;

        var pause = UiFactory.Rect(wrapper, "Pause", new Vector2(26, 28));
        for (int i = 0; i < 2; i++)
        {
            var bar = UiFactory.Image(pause, "Bar" + i, Color.white, new Vector2(8, 28));
            bar.rectTransform.anchoredPosition = new Vector2(i == 0 ? -7 : 7, 0);
            bar.raycastTarget = false;
        }
        pause.gameObject.SetActive(false);
        item.diskPauseIcon = pause.gameObject;

        var loading = UiFactory.Image(wrapper, "Loading", ColorHelper.yellow, new Vector2(62, 62), UiSprites.Ring(96, 0.2f));
        loading.raycastTarget = false;
        loading.type = ImageType.Filled;
        loading.fillAmount = 0.3f;
        // Set spinning once here, so the row just has to show or hide the icon. The fill of 0.3
        // leaves an arc whose turning can be seen.
        loading.gameObject.AddComponent<DiskSpin>().Play();
        loading.gameObject.SetActive(false);
        item.diskLoadingIcon = loading.gameObject;

        var progress = UiFactory.Label(wrapper, "Progress", "", 18, ColorHelper.yellow, TextAlign.MiddleCenter, "SansBold", new Vector2(70, 24));
        progress.rectTransform.anchoredPosition = new Vector2(0, -22);
        progress.gameObject.SetActive(false);
        item.diskProgressText = progress;

        // Centred at 56 + 9 = 65, the middle of the disc (30 + 35), since FillScore shows it in
        // the disc's place.
        var dot = UiFactory.Image(rt, "Dot", new Color(1f, 1f, 1f, 0.8f), new Vector2(18, 18), UiSprites.Circle(32));
        Middle(dot.rectTransform, 56, 0, 18, 18);
        dot.raycastTarget = false;
        dot.gameObject.SetActive(false);
        item.diskDotIcon = dot.gameObject;

        // Fills the same square as the disc, so a row that shows the arrow has to hide the disc.
        var up = UiFactory.Label(rt, "Upload", "\u2191", 44, Color.white, TextAlign.MiddleCenter, "SansBold");
        Middle(up.rectTransform, 30, 0, 70, 70);
        up.gameObject.SetActive(false);
        item.diskUpIcon = up.gameObject;
    }

    private static void BuildTexts(SongRowCell item, RectTransform rt)
    {
        var name = UiFactory.Label(rt, "Name", "", 30, Dark, TextAlign.MiddleLeft, "SansBold");
        Middle(name.rectTransform, 115, 0, SongRowCell.TextWidth, 40);
        name.horizontalOverflow = HorizontalWrapMode.Overflow;
        name.resizeTextForBestFit = true;
        name.resizeTextMinSize = 22;
        name.resizeTextMaxSize = 30;
        name.ellipsis = true;
        item.nameText = name;

        // The hint sits 22 below the centre of a holder of its own; SetSong moves the holder, not
        // the text, so that offset stays.
        var unlockHolder = Middle(UiFactory.Rect(rt, "Unlock"), 115, 0, SongRowCell.TextWidth, 30);
        var unlock = UiFactory.Label(unlockHolder, "UnlockText", "", 20, Pink, TextAlign.MiddleLeft);
        UiFactory.Place(unlock.rectTransform, new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0, 0.5f), new Vector2(0, -22), new Vector2(0, 28));
        unlock.horizontalOverflow = HorizontalWrapMode.Overflow;
        unlock.ellipsis = true;
        item.unlockText = unlock;

        var labelHolder = UiFactory.Image(rt, "Label", Pink, null, UiSprites.RoundedRect(10));
        // The badges end where the row's play button begins on the narrowest list.
        Middle(labelHolder.rectTransform, 395, 30, 80, 24);
        labelHolder.raycastTarget = false;
        var label = UiFactory.Label(labelHolder.rectTransform, "LabelText", "", 16, Color.white, TextAlign.MiddleCenter, "SansBold");
        label.rectTransform.Stretch();
        label.horizontalOverflow = HorizontalWrapMode.Overflow;
        MenuStyle.ShrinkToFit(label, 10f);
        item.labelText = label;

        // Groups stars, infinity mark and best score, so SetSong can move or show the whole line
        // through one object.
        var score = Middle(UiFactory.Rect(rt, "Score"), 115, 0, 380, 30);
        item.scoreObj = score.gameObject;
        var stars = UiFactory.Rect(score, "Stars");
        UiFactory.Place(stars, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, -22), new Vector2(80, 24));
        GameObject Star(int i)
        {
            var s = UiFactory.Image(stars, "Star" + i, ColorHelper.yellow, new Vector2(22, 22), BrowserSprites.Star());
            // Steps of 25 with stars 22 wide give x 0, 25 and 50; the last ends at 72, clear of
            // the best score at 90.
            UiFactory.Place(s.rectTransform, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2((i - 1) * 25, 0), new Vector2(22, 22));
            s.raycastTarget = false;
            return s.gameObject;
        }
        item.star1 = Star(1);
        item.star2 = Star(2);
        item.star3 = Star(3);
        // Starts at the same spot as the stars, so FillScore shows either this or the star holder.
        var inf = UiFactory.Image(score, "Infinity", ColorHelper.yellow, new Vector2(34, 22), BrowserSprites.Infinity());
        UiFactory.Place(inf.rectTransform, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, -22), new Vector2(34, 22));
        inf.raycastTarget = false;
        item.infinityIcon = inf.gameObject;
        var infLabel = UiFactory.Label(score, "InfinityLabel", "ENDLESS", 16, ColorHelper.yellow, TextAlign.MiddleLeft, "SansBold");
        UiFactory.Place(infLabel.rectTransform, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(40, -22), new Vector2(100, 22));
        item.infinityLabel = infLabel.gameObject;
        var best = UiFactory.Label(score, "BestScore", "", 20, Dark, TextAlign.MiddleLeft);
        UiFactory.Place(best.rectTransform, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(90, -22), new Vector2(150, 24));
        item.bestScoreText = best;

        // Covers 185 to 235 units from the right edge, 10 clear of the action buttons, which reach
        // in to 175.
        var heartHolder = Middle(UiFactory.Rect(rt, "Heart"), -185, 0, 50, 50, 1f, 1f);
        var heartButton = UiFactory.Rect(heartHolder, "HeartButton");
        heartButton.Stretch();
        var hit = heartButton.gameObject.AddComponent<Image>();
        // Invisible but still hit by raycasts: the full 50 by 50 square takes the tap, while the
        // 40 by 40 heart is drawn on top and ignores it.
        hit.color = Color.clear;
        var heartTap = heartButton.gameObject.AddComponent<Button>();
        heartTap.onClick.AddListener(item.Favorite_Click);
        var heart = UiFactory.Image(heartButton, "Heart", Color.white, new Vector2(40, 40), BrowserSprites.Heart());
        heart.raycastTarget = false;
        item.favoriteImg = heart;
        heartHolder.gameObject.SetActive(false);

        // Looked up here, when the row is built. At 560 wide it reaches from 115 to 675 and would
        // run under an action button on a row 720 wide, so the two can't be shown together.
        var tip = UiFactory.Label(rt, "FavoriteTip", LocalizationManager.GetLocalizedValue("FAVORITE_TIP"), 24, Color.white, TextAlign.MiddleLeft, "SansBold");
        Middle(tip.rectTransform, 115, 0, 560, 60);
        tip.gameObject.SetActive(false);
        item.favoriteTip = tip.gameObject;

        // Ends at 415 + 60 = 475 like the label badge (395 + 80). The two overlap, and SetSong
        // keeps them apart by skipping the label on VIP rows.
        var vip = UiFactory.Image(rt, "Vip", ColorHelper.yellow, null, UiSprites.RoundedRect(10));
        Middle(vip.rectTransform, 415, 30, 60, 24);
        vip.raycastTarget = false;
        item.vipText = UiFactory.Label(vip.rectTransform, "VipText", "VIP", 16, Dark, TextAlign.MiddleCenter, "SansBold");
        item.vipText.rectTransform.Stretch();
        vip.gameObject.SetActive(false);
        item.vip = vip.gameObject;
    }

    private static string Caption(string key) => LanguageRelabel.Upper(key);

    private static void BuildButtons(SongRowCell item, RectTransform rt)
    {
        // Builds one hidden button in the right-hand slot. The buttons start out in the same
        // place, so SetSong shows the one that fits the row type. The caption is handed back
        // through text for a caller that has to rewrite it.
        GameObject Action(string name, string caption, Color color, Sprite icon, Action onClick, out Text text)
        {
            var b = UiFactory.Button(rt, name, null, new Vector2(150, 60), color, onClick, 24, Color.white, UiSprites.RoundedRect(24));
            Middle(b.rectTransform, -25, 0, 150, 60, 1f, 1f);
            text = UiFactory.Label(b.transform, "Text", caption, 24, Color.white, TextAlign.MiddleCenter, "SansBold");
            // The caption keeps clear of the icon; a longer word of another language shrinks, two words may take two lines.
            text.rectTransform.Stretch();
            // An icon covers 14 to 36, so the caption starts at 40; without one it keeps a margin
            // of 6.
            text.rectTransform.offsetMin = new Vector2(icon != null ? 40 : 6, 3);
            text.rectTransform.offsetMax = new Vector2(-6, -3);
            text.horizontalOverflow = HorizontalWrapMode.Wrap;
            MenuStyle.ShrinkToFit(text, 14f);
            if (icon != null)
            {
                var img = UiFactory.Image(b.transform, "Icon", Color.white, new Vector2(22, 22), icon);
                UiFactory.Place(img.rectTransform, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(22, 22));
                img.raycastTarget = false;
            }
            b.gameObject.SetActive(false);
            return b.gameObject;
        }

        item.playButton = Action("PlayButton", Caption("PLAY"), Green, null, item.ItemClick, out _);
        // The 0 is replaced by the song's price when SetSong fills a LOCK row, which is why this
        // caption is kept in a field.
        item.buyButton = Action("BuyButton", "0", Blue, BrowserSprites.Diamond(), item.ItemClick, out item.priceText);
        item.videoButton = Action("VideoButton", Caption("VIDEO"), Orange, BrowserSprites.PlayTriangle(), item.ItemClick, out _);
        item.challengeButton = Action("ChallengeButton", Caption("CHALLENGE"), Pink, BrowserSprites.PlayTriangle(), item.ItemClick, out _);
        item.publishButton = Action("PublishButton", Caption("PUBLISH"), Dark, null, item.ShowDetails_Click, out _);
        // Publish leaves the shared slot, because FillScore can show it beside the play button:
        // its right edge, 185 from the row's right, stays 10 units left of that slot. It calls
        // ShowDetails_Click, not ItemClick.
        var hide = item.publishButton.GetComponent<RectTransform>();
        hide.anchoredPosition = new Vector2(-185, 0);
        hide.sizeDelta = new Vector2(110, 50);
    }
}
