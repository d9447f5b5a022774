namespace Cadence.Game;

/// <summary>The "Challenge" popup; its content comes with the menus work.</summary>
public class Challenge : PopupUI
{
    public static Challenge instance { get => SingleInstance<Challenge>.Value; set => SingleInstance<Challenge>.Value = value; }

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}
