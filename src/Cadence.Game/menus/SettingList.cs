namespace Cadence.Game;

/// <summary>The settings tab of the home screen.</summary>
public class SettingList : PopupUI
{
    public static SettingList instance;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}
