namespace Cadence.Game;

/// <summary>The "Credit" popup; its content comes with the menus work.</summary>
public class Credit : PopupUI
{
    public static Credit instance { get => SingleInstance<Credit>.Value; set => SingleInstance<Credit>.Value = value; }

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}
