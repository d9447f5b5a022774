namespace Cadence.Game;

// Stub: a popup of the online features that the back key closes.
public class BoardManager : PopupUI
{
    public static BoardManager instance;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}
