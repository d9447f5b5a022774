namespace Cadence.Game;

/// <summary>The "RateUs" popup; its content comes with the menus work.</summary>
public partial class RateUs : PopupUI
{
    public static RateUs instance { get => SingleInstance<RateUs>.Value; set => SingleInstance<RateUs>.Value = value; }

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}
