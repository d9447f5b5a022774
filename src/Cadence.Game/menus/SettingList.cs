namespace Cadence.Game;

/// <summary>The settings tab of the home screen.</summary>
public class SettingList : PopupUI
{
    public static SettingList instance { get => SingleInstance<SettingList>.Value; set => SingleInstance<SettingList>.Value = value; }

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}
