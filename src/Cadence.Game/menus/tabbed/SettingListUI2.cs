using Cadence.Engine;
using Cadence.Engine.Tweening;
using Cadence.Engine.UI;

namespace Cadence.Game.Menus.Tabbed;

/// <summary>
/// The tabbed home's settings: the classic settings rows (same switches, language, tips, credits,
/// rate and privacy rules) on a content panel that drops in over a dimmed home and leaves upward.
/// </summary>
public class SettingListUI2 : Behaviour
{
    public Text langText, versionText;
    public Button btnClose;
    public Image imgBackground;
    public float timeFadeIn = 0.3f;
    public TabScript tabContent;
    /// <summary>The classic rows whose rules this panel keeps.</summary>
    public SettingList rows;

    public const float DimAlpha = 0.6f;

    protected override void Awake() => btnClose?.onClick.AddListener(BtnCloseOnClick);

    public bool IsShowed() => gameObject.ActiveInHierarchy;

    /// <summary>The content is sliding (the back key waits for it).</summary>
    public bool IsMoving => tabContent.IsAlive() && tabContent.isUITabMoving;

    public void Show(Direction direction, Action onShowDone = null, Action onStartHideSetting = null)
    {
        gameObject.SetActive(true);
        transform.SetAsLastSibling();
        AnalyticHelper.SetLocation(LOCATION_NAME.SETTINGS);
        if (tabContent != null)
        {
            tabContent.timeAnimationMove = timeFadeIn;
            tabContent.Show(direction, onShowDone, onStartHideSetting);
        }
        if (imgBackground != null)
        {
            imgBackground.TweenKill();
            imgBackground.color = imgBackground.color.WithAlpha(0f);
            imgBackground.TweenFade(DimAlpha, timeFadeIn);
        }
    }

    public void BtnCloseOnClick()
    {
        if (!IsShowed()) return;
        if (SoundManager.instance.IsAlive()) SoundManager.instance.PlayGameButton();
        if (imgBackground != null)
        {
            imgBackground.TweenKill();
            imgBackground.TweenFade(0f, timeFadeIn);
        }
        if (tabContent != null) tabContent.Hide(Direction.Top, () => gameObject.SetActive(false));
        else gameObject.SetActive(false);
    }
}
