using Cadence.Engine;
using Cadence.Engine.UI;

namespace Cadence.Game.Menus.Tabbed;

/// <summary>
/// The tabbed home's achievements: the classic achievement rows (same sorting, claiming and share
/// rows) on a panel that slides in from the right, with the balance following every change while shown.
/// </summary>
public class AchievementsUI2 : TabScript
{
    public Button btnClose;
    public Text txtCountDiamond;
    public UIAnimation uiAnimation;
    /// <summary>The classic rows whose rules this panel keeps.</summary>
    public Achievements rows;
    private bool listening;

    protected override void Awake() => btnClose?.onClick.AddListener(BtnCloseOnClick);

    protected override void Start()
    {
        base.Start();
        if (uiAnimation != null) uiAnimation.StartCoroutine(uiAnimation.DoStartUIAnimation(true));
    }

    protected override void OnEnable()
    {
        if (rows.IsAlive())
        {
            rows.Refresh();
            if (rows.container != null)
            {
                rows.container.sizeDelta = new System.Numerics.Vector2(rows.container.sizeDelta.X, rows.items.Count * SongList.itemHeight + 300f);
                rows.container.anchoredPosition = new System.Numerics.Vector2(rows.container.anchoredPosition.X, 0f);
            }
        }
        UpdateDiamonds();
        if (!listening) { TopBar.onUpdateDiamond += UpdateDiamonds; listening = true; }
        if (uiAnimation != null && uiAnimation.isInitComplete) uiAnimation.StartCoroutine(uiAnimation.DoStartUIAnimation(false));
    }

    protected override void OnDisable()
    {
        if (listening) { TopBar.onUpdateDiamond -= UpdateDiamonds; listening = false; }
    }

    protected override void OnDestroy() => OnDisable();

    public void UpdateDiamonds()
    {
        if (txtCountDiamond != null) txtCountDiamond.text = InvariantText.Format(Configuration.instance.IsAlive() ? Configuration.instance.diamonds : 0);
    }

    public void BtnCloseOnClick()
    {
        if (isUITabMoving || !IsShowed()) return;
        if (SoundManager.instance.IsAlive()) SoundManager.instance.PlayGameButton();
        Hide(Direction.Right);
    }
}
