namespace Cadence.Game;

/// <summary>The "Achievements" popup; its content comes with the menus work.</summary>
public class Achievements : PopupUI
{
    public static Achievements instance { get => SingleInstance<Achievements>.Value; set => SingleInstance<Achievements>.Value = value; }

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}
