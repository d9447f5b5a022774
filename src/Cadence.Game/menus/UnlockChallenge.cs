namespace Cadence.Game;

/// <summary>The "UnlockChallenge" popup; its content comes with the menus work.</summary>
public class UnlockChallenge : PopupUI
{
    public static UnlockChallenge instance { get => SingleInstance<UnlockChallenge>.Value; set => SingleInstance<UnlockChallenge>.Value = value; }

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}
