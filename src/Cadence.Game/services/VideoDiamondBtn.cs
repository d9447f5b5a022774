using System.Collections;
using System.Globalization;
using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.Rendering;
using Cadence.Engine.UI;

namespace Cadence.Game.Services;

/// <summary>
/// A watch-a-video-for-diamonds button (the home screen's, or the free-video popup's row). Its
/// reward grows with each diamonds video in one app run (20, 25, ... up to the maximum, then back
/// to the first value); the label counts up to the new reward so the player sees it grow.
/// </summary>
public class VideoDiamondBtn : Behaviour
{
    public enum Type { DEFAULT = 0, FreeVideo = 1 }

    /// <summary>The button created last.</summary>
    public static VideoDiamondBtn instance { get => SingleInstance<VideoDiamondBtn>.Value; set => SingleInstance<VideoDiamondBtn>.Value = value; }

    public Text diamondBonusText;
    /// <summary>The localized "X_DIAMONDS" text; its "10" stands for the bonus.</summary>
    public string text = "";
    public Type type = Type.DEFAULT;

    /// <summary>Seconds the label takes to count to a new bonus.</summary>
    public const float CountUpTime = 1f;

    private Routine countUp;

    public static int FirstBonus => RemoteConfig.instance.IsAlive() ? RemoteConfig.instance.Diamond_Video_1st : 20;
    private static int Step => RemoteConfig.instance.IsAlive() ? RemoteConfig.instance.Diamond_Video_Step : 5;
    private static int Max => RemoteConfig.instance.IsAlive() ? RemoteConfig.instance.Diamond_Video_Max : 40;

    /// <summary>The bonus the next diamonds video grants: the first value until the game load has set one.</summary>
    public static int CurrentBonus => Configuration.instance.IsAlive() && Configuration.instance.diamondsVideoBonus > 0 ? Configuration.instance.diamondsVideoBonus : FirstBonus;

    protected override void Awake()
    {
        instance = this;
        text = LocalizationManager.GetLocalizedValue("X_DIAMONDS") ?? "";
    }

    protected override void Start() => Refresh();

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Shows the current bonus.</summary>
    public void Refresh() => ShowBonus(CurrentBonus);

    /// <summary>The bonus as this button shows it: "+25", or the "X_DIAMONDS" text with its "10" replaced.</summary>
    public string Format(int bonus)
    {
        string n = bonus.ToString(CultureInfo.InvariantCulture);
        return type == Type.FreeVideo ? (text ?? "").Replace("10", n) : "+" + n;
    }

    private void ShowBonus(int bonus)
    {
        if (diamondBonusText != null) diamondBonusText.text = Format(bonus);
    }

    /// <summary>The button: button sound, then a diamonds video.</summary>
    public void ShowAds_Click()
    {
        if (SoundManager.instance.IsAlive()) SoundManager.instance.PlayGameButton();
        if (!AdsManager.instance.IsAlive()) { Log.Warning("[VideoDiamondBtn] no ad manager"); return; }
        AdsManager.instance.ShowRewardAds(VIDEOREWARD.GETDIAMOND, null, true, null);
    }

    /// <summary>The bonus after <paramref name="current"/>: one step up, or back to the first value past the maximum.</summary>
    public static int NextBonus(int current, int first, int step, int max)
    {
        if (current == 0) current = first;
        int next = current + step;
        return next > max ? first : next;
    }

    /// <summary>Raises the bonus after a diamonds video and counts the label up to it.</summary>
    public void IncreaseDiamondsVideoBonus()
    {
        var cfg = Configuration.instance;
        int old = CurrentBonus;
        int next = NextBonus(old, FirstBonus, Step, Max);
        if (cfg.IsAlive()) cfg.diamondsVideoBonus = next;
        else Log.Warning("[VideoDiamondBtn] no settings instance; bonus not kept");
        if (countUp != null) StopCoroutine(countUp);
        countUp = gameObject.ActiveInHierarchy ? StartCoroutine(CountUp(old, next)) : null;
        if (countUp == null) ShowBonus(next);
    }

    private IEnumerator CountUp(int from, int to)
    {
        float t = 0f;
        while (t < CountUpTime)
        {
            ShowBonus((int)(from + (to - from) * (t / CountUpTime)));
            yield return null;
            t += Time.unscaledDeltaTime;
        }
        ShowBonus(to);
        countUp = null;
    }

    // --- the widget -------------------------------------------------------------------------------

    /// <summary>
    /// A video-diamonds button: a rounded pill with a diamond mark, the bonus label and a small
    /// play badge, wired to <see cref="ShowAds_Click"/>.
    /// </summary>
    public static VideoDiamondBtn Build(Transform parent, Type type = Type.DEFAULT, Vector2? size = null)
    {
        Vector2 s = size ?? new Vector2(260, 96);
        var button = UiFactory.Button(parent, "VideoDiamondBtn", null, s, new Color(0.16f, 0.55f, 0.95f, 1f), null, 28f, null, UiSprites.RoundedRect(40));

        var diamond = UiFactory.Image(button.transform, "Diamond", new Color(0.55f, 0.95f, 1f, 1f), new Vector2(s.Y * 0.5f, s.Y * 0.5f), UiSprites.RoundedRect(6));
        diamond.raycastTarget = false;
        diamond.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4f);
        UiFactory.Place(diamond.rectTransform, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(s.Y * 0.5f, 0), new Vector2(s.Y * 0.45f, s.Y * 0.45f));

        var label = UiFactory.Label(button.transform, "DiamondBonus", "", 34f, Color.white, TextAlign.MiddleCenter, "SansBold");
        // Between the diamond and the badge, so a wide bonus never runs under either.
        float from = s.Y * 0.85f, to = s.X - s.Y * 0.9f;
        UiFactory.Place(label.rectTransform, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2((from + to - s.X) / 2f, 0), new Vector2(to - from - s.X, 0));
        label.horizontalOverflow = HorizontalWrapMode.Overflow;
        MenuStyle.ShrinkToFit(label, 18f);

        var badge = UiFactory.Image(button.transform, "VideoBadge", new Color(1f, 0.35f, 0.35f, 1f), null, UiSprites.Circle(64));
        badge.raycastTarget = false;
        UiFactory.Place(badge.rectTransform, new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-s.Y * 0.45f, 0), new Vector2(s.Y * 0.42f, s.Y * 0.42f));
        var play = UiFactory.Label(badge.transform, "Play", ">", 26f, Color.white, TextAlign.MiddleCenter, "SansBold");
        play.rectTransform.Stretch();

        var btn = button.gameObject.AddComponent<VideoDiamondBtn>();
        btn.type = type;
        btn.diamondBonusText = label;
        button.onClick.AddListener(btn.ShowAds_Click);
        btn.Refresh();
        return btn;
    }
}
