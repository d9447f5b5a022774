namespace Cadence.Game;

/// <summary>The "MoreFilter" popup of the song browser; its content comes with the browser work.</summary>
public class MoreFilter : PopupUI
{
    public static MoreFilter instance;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}
