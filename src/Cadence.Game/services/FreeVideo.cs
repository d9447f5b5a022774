namespace Cadence.Game;

/// <summary>The free-video gifts popup; its rows come with the ads work.</summary>
public partial class FreeVideo : PopupUI
{
    public static FreeVideo instance { get => SingleInstance<FreeVideo>.Value; set => SingleInstance<FreeVideo>.Value = value; }

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}
