namespace Cadence.Game;

/// <summary>The "CategorySelection" popup of the song browser; its content comes with the browser work.</summary>
public class CategorySelection : PopupUI
{
    public static CategorySelection instance;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}
