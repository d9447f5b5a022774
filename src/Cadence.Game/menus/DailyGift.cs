namespace Cadence.Game;

/// <summary>The "DailyGift" popup; its content comes with the menus work.</summary>
public partial class DailyGift : PopupUI
{
    public static DailyGift instance { get => SingleInstance<DailyGift>.Value; set => SingleInstance<DailyGift>.Value = value; }

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}
