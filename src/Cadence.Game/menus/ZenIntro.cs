namespace Cadence.Game;

/// <summary>The Zen intro popup of the play scene.</summary>
public class ZenIntro : PopupUI
{
    public static ZenIntro instance;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}
