namespace Cadence.Game;

/// <summary>The "ExitPopUp" popup; its content comes with the menus work.</summary>
public class ExitPopUp : PopupUI
{
    public static ExitPopUp instance { get => SingleInstance<ExitPopUp>.Value; set => SingleInstance<ExitPopUp>.Value = value; }

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}
