/*
 * Runs the shop panel: opening it on a chosen list, switching between the ball and diamond lists,
 * and handing the screen back to the home on close. Opening places the lists and the highlight at
 * once, while a later tap on a sub-tab button slides them, with isAnimation turning further taps
 * away until the incoming list has arrived. The slides themselves come from TabScript, which the
 * panel inherits and the code also relies on for both lists.
 */
using Cadence.Engine;
using Cadence.Engine.Tweening;
using Cadence.Engine.UI;

namespace Cadence.Game.Menus.Tabbed;

/// <summary>The tabbed home's shop: a ball and a diamond sub-tab under one highlight, with the balance on top.</summary>
public class ShopUI2Script : TabScript
{
    public enum Type { Ball = 0, Diamond = 1 }

    public Button btnClose, btnBalls, btnDiamonds;
    public Text txtCountDiamond;
    public BallListUI2 ballListUI2;
    public DiamondListUI2 diamondListUI2;
    public Color colorButtonEnable = Color.white, colorButtonDisable = Palette.Muted;
    public RectTransform tfBGHightline;
    public MainHomeScript mainHomeScript;
    /// <summary>
    /// True from an accepted sub-tab tap until the incoming list's show callback; opening or
    /// disabling the panel also clears it.
    /// </summary>
    public bool isAnimation;

    /// <summary>
    /// Times the highlight only. The lists slide for their own timeAnimationMove, 0.5 by default,
    /// so change both together to keep them in step.
    /// </summary>
    public const float SubTabMoveTime = 0.5f;

    protected override void Awake()
    {
        // Held until OnDestroy rather than OnDisable, so the count follows changes even while the
        // panel is hidden.
        TopBar.onUpdateDiamond += UpdateDiamonds;
        btnClose?.onClick.AddListener(btnCloseOnClick);
        btnBalls?.onClick.AddListener(btnBallsOnClick);
        btnDiamonds?.onClick.AddListener(btnDiamondsOnClick);
    }

    protected override void OnDestroy() => TopBar.onUpdateDiamond -= UpdateDiamonds;

    protected override void OnEnable() => UpdateDiamonds();

    protected override void OnDisable()
    {
        ballListUI2?.gameObject.SetActive(false);
        diamondListUI2?.gameObject.SetActive(false);
        isAnimation = false;
    }

    public void UpdateDiamonds()
    {
        if (txtCountDiamond == null) return;
        txtCountDiamond.text = InvariantText.Format(Configuration.instance.IsAlive() ? Configuration.instance.diamonds : 0);
    }

    public void Show(Type type, Direction direction, Action onShowDone = null, Action onStartHide = null)
    {
        // Checked before base.Show, so a bad value leaves the panel as it was.
        if (type != Type.Ball && type != Type.Diamond) throw new ArgumentOutOfRangeException(nameof(type));
        base.Show(direction, onShowDone, onStartHide);
        AnalyticHelper.SetLocation(LOCATION_NAME.SHOP);
        bool ball = type == Type.Ball;
        var chosen = ball ? btnBalls : btnDiamonds;
        if (tfBGHightline != null && chosen != null)
        {
            // A glide still running from an earlier tap would overwrite the position set next.
            tfBGHightline.TweenKill();
            tfBGHightline.anchoredPosition = new System.Numerics.Vector2(chosen.rectTransform.anchoredPosition.X, tfBGHightline.anchoredPosition.Y);
        }
        ColourTabs(ball);
        (ball ? (TabScript)diamondListUI2 : ballListUI2)?.Hide(Direction.None);
        (ball ? (TabScript)ballListUI2 : diamondListUI2)?.Show(Direction.None);
        isAnimation = false;
    }

    private void ColourTabs(bool ball)
    {
        SetTextColour(btnBalls, ball ? colorButtonEnable : colorButtonDisable);
        SetTextColour(btnDiamonds, ball ? colorButtonDisable : colorButtonEnable);
    }

    private static void SetTextColour(Button b, Color c)
    {
        var t = b?.GetComponentInChildren<Text>(true);
        if (t != null) t.color = c;
    }

    public void btnBallsOnClick() => SwitchSubTab(ball: true);

    public void btnDiamondsOnClick() => SwitchSubTab(ball: false);

    private void SwitchSubTab(bool ball)
    {
        TabScript to = ball ? ballListUI2 : diamondListUI2, from = ball ? diamondListUI2 : ballListUI2;
        // A missing list must return before the flag is set, since only its show callback ends the
        // switch.
        if (isAnimation || !to.IsAlive() || to.IsShowed()) return;
        isAnimation = true;
        var chosen = ball ? btnBalls : btnDiamonds;
        if (tfBGHightline != null && chosen != null)
        {
            tfBGHightline.TweenKill();
            tfBGHightline.TweenAnchorPosX(chosen.rectTransform.anchoredPosition.X, SubTabMoveTime).SetEase(Ease.OutQuad);
        }
        ColourTabs(ball);
        // Both lists travel the same way: for balls, diamonds go from 0 to minus one canvas width
        // while balls come from plus one width to 0.
        from?.Hide(ball ? Direction.Left : Direction.Right);
        to.Show(ball ? Direction.Right : Direction.Left, () => isAnimation = false);
    }

    /// <summary>Back to the home menu (the back key does the same).</summary>
    public void btnCloseOnClick()
    {
        if (SoundManager.instance.IsAlive()) SoundManager.instance.PlayGameButton();
        Hide(Direction.Right);
        // Without a live home the shop still slides out, but the menu and the analytics location
        // stay unchanged.
        if (!mainHomeScript.IsAlive()) return;
        mainHomeScript.Show(Direction.Left);
        UIManager.instance?.ShowHomeMenu();
        AnalyticHelper.SetLocation(LOCATION_NAME.HOME);
    }
}
