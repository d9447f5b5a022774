namespace Cadence.Game;

/// <summary>The "AchievementPopUp" popup; its content comes with the menus work.</summary>
public class AchievementPopUp : PopupUI
{
    public static AchievementPopUp instance { get => SingleInstance<AchievementPopUp>.Value; set => SingleInstance<AchievementPopUp>.Value = value; }

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}
