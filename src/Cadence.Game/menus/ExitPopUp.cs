using Cadence.Engine;
using Cadence.Engine.Hosting;

namespace Cadence.Game.Menus;

/// <summary>The quit confirmation "ExitPopUp", opened by the back key on the home screens.</summary>
public class ExitPopUp : PopupUI
{
    public static ExitPopUp instance { get => SingleInstance<ExitPopUp>.Value; set => SingleInstance<ExitPopUp>.Value = value; }

    /// <summary>Ends the program; the desktop loop stops after the current frame.</summary>
    public static Action quit = () => GameHost.Quit(0);

    public ExitPopUp()
    {
        destroyOnClose = true;
        location = LOCATION_NAME.EXIT_POPUP;
    }

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>The confirm button.</summary>
    public void QuitApplication()
    {
        if (SoundManager.instance.IsAlive()) SoundManager.instance.PlayGameButton();
        Log.Info("[ExitPopUp] quit");
        quit?.Invoke();
    }
}
