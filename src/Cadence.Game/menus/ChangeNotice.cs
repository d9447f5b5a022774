namespace Cadence.Game.Menus;

/// <summary>An empty notice shell: its template gives it whatever it shows.</summary>
public class ChangeNotice : PopupUI
{
    public static ChangeNotice instance { get => SingleInstance<ChangeNotice>.Value; set => SingleInstance<ChangeNotice>.Value = value; }

    public ChangeNotice() => destroyOnClose = true;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}
