using Cadence.Engine;
using Cadence.Engine.Storage;

namespace Cadence.Game.Menus.Tabbed;

/// <summary>
/// The tabbed home's navigator: it greets the player with at most one start-up popup, checks for
/// a newer app version, and opens the scene's panels (profile, settings, achievements, home, shop).
/// </summary>
public class UIManager : Singleton<UIManager>
{
    public ProfilePopupScript profilePopup;
    public SettingListUI2 settingListUI2;
    public AchievementsUI2 achievementsUI2;
    public ShopUI2Script shopUI2Script;
    public HomeUI2Script homeUI2Script;
    /// <summary>True while the floating search button is held.</summary>
    public bool isClickedSearchFloatMenu;

    protected override void Start()
    {
        HomeManager.StartupPopup();
        Check_ForceUpdate();
    }

    public void ShowProfile(Direction direction)
    {
        if (profilePopup.IsAlive() && !profilePopup.IsShowed()) profilePopup.Show(direction);
    }

    public void ShowSetting(Direction direction, Action onStartHide = null) => settingListUI2?.Show(direction, null, onStartHide);

    public void ShowAchievement(Action onClose = null) => achievementsUI2?.Show(Direction.Right, null, onClose);

    public void ShowHome(Direction direction) => homeUI2Script?.ShowHome(direction);

    public void ShowShop(ShopUI2Script.Type type, Action onShowDone = null, Action onStartHide = null)
    {
        if (!shopUI2Script.IsAlive()) return;
        shopUI2Script.transform.SetAsLastSibling();
        shopUI2Script.Show(type, Direction.Right, onShowDone, onStartHide);
    }

    public void ShowHomeMenu() => homeUI2Script?.ShowHomeMenu();

    public void Check_ForceUpdate() => HomeManager.CheckForceUpdate();
}
