/*
 * Switches the top bar's diamond and score counters as play moves from preparing to started to
 * resumed. The static ui is the component that woke last, and it is cleared when that one is
 * destroyed. The bar is checked for life at each step, so these calls also work without one.
 */
using Cadence.Engine;
using Cadence.Engine.UI;

namespace Cadence.Game;

// Stub: the play scene's control layer; the real type is owned by the gameplay work.
public class UIController : Behaviour
{
    public static UIController ui;
    public GameObject gameui;
    public GameCompletedUI gameover;
    public GameObject continueui;
    public PauseUI pauseui;
    public Text songName;
    public ZenIntro zenIntro;

    protected override void Awake() => ui = this;
    protected override void OnDestroy() { if (ui == this) ui = null; }

    public void gamePrepare()
    {
        if (!TopBar.instance.IsAlive()) return;
        TopBar.instance.ToggleDiamond(true);
        // A score of 0 or a missing controller hides the counter; 1 or more shows it.
        TopBar.instance.ToggleScore(GameController.controller.IsAlive() && GameController.controller.score > 0);
    }

    public void gameStart()
    {
        if (TopBar.instance.IsAlive()) TopBar.instance.ToggleDiamond(false);
    }

    public void Resume()
    {
        if (pauseui.IsAlive()) pauseui.gameObject.SetActive(false);
        if (TopBar.instance.IsAlive()) { TopBar.instance.ToggleDiamond(false); TopBar.instance.ToggleScore(false); }
    }
}
