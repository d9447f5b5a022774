namespace Cadence.Game.Menus;

/// <summary>The challenge notice "Challenge", shown as a challenge run starts; fixed content until closed.</summary>
public class Challenge : PopupUI
{
    public static Challenge instance { get => SingleInstance<Challenge>.Value; set => SingleInstance<Challenge>.Value = value; }

    public Challenge() => destroyOnClose = true;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}
