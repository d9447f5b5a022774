namespace Cadence.Game;

/// <summary>The hidden developer panel; its editor and switches come with the developer-panel work.</summary>
public class DevInfo : PopupUI
{
    public static DevInfo instance { get => SingleInstance<DevInfo>.Value; set => SingleInstance<DevInfo>.Value = value; }

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}
