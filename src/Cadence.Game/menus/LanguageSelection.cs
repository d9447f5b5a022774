namespace Cadence.Game;

/// <summary>The "LanguageSelection" popup; its content comes with the menus work.</summary>
public class LanguageSelection : PopupUI
{
    public static LanguageSelection instance;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}
