namespace Cadence.Game;

/// <summary>The "LanguageSelection" popup; its content comes with the menus work.</summary>
public class LanguageSelection : PopupUI
{
    public static LanguageSelection instance { get => SingleInstance<LanguageSelection>.Value; set => SingleInstance<LanguageSelection>.Value = value; }

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}
