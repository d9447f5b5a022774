/*
 * Shows one achievement and pays it out. Raising AchievementObj.PopupOpened with this popup leads
 * to SetObj, which fills the texts and rearms the claim; Claim then pays, marks the achievement
 * RECEIVED and closes.
 */
using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.UI;

namespace Cadence.Game.Menus;

/// <summary>
/// The unlock popup "AchievementPopUp": announces an achievement just reached, wherever the
/// player is, and pays its reward once when claimed.
/// </summary>
public class AchievementPopUp : PopupUI
{
    public static AchievementPopUp instance { get => SingleInstance<AchievementPopUp>.Value; set => SingleInstance<AchievementPopUp>.Value = value; }

    public Text diamondText;
    public Text achievementName;
    public AchievementObj obj;
    public bool claimed;

    private Action<AchievementPopUp, AchievementObj> onOpened;

    public AchievementPopUp()
    {
        destroyOnClose = true;
        location = LOCATION_NAME.ACHIEVEMENT_POPUP;
    }

    protected override void Awake()
    {
        instance = this;
        // The event is shared by all popups, so the handler ignores calls meant for another one.
        // It is kept in a field because OnDestroy must remove the very same delegate.
        onOpened = (popup, a) => { if (popup == this) SetObj(a); };
        AchievementObj.PopupOpened += onOpened;
    }

    protected override void OnDestroy()
    {
        if (onOpened != null) AchievementObj.PopupOpened -= onOpened;
        // Cleared only if still ours, so a newer popup that took the slot keeps it.
        if (instance == this) instance = null;
    }

    public void SetObj(AchievementObj a)
    {
        if (a == null) return;
        claimed = false;
        obj = a;
        a.UpdateDiamondFromRemote();
        if (diamondText != null) diamondText.text = "+" + InvariantText.Format(a.diamond);
        if (achievementName != null) achievementName.text = LocalizationManager.GetLocalizedValue(a.type.ToString());
        Physics.gravity = new Vector3(0f, -9.8f, 0f);
    }

    public void Claim()
    {
        if (claimed || obj == null) return;
        // Set before anything is paid, so a second press while closing returns at the check above.
        claimed = true;
        if (SoundManager.instance.IsAlive()) SoundManager.instance.PlayCoins(0.35f);
        obj.SetStatus(AchievementStatus.RECEIVED);
        TopBar.UpdateDiamond(obj.diamond, "ACHIEVEMENT");
        Close();
    }
}
