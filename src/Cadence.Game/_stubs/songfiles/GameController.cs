/*
 * Counts pause and home requests and carries them out: pausing sets the time scale to 0 and opens
 * the pause panel if it is alive, and going home is passed to Util.
 */
using Cadence.Engine;

namespace Cadence.Game;

// Stub: the run controller members the back key uses.
public partial class GameController
{
    public GameStatus game = GameStatus.DIE;
    public int pauseCalls;
    public int backToHomeCalls;

    public void Pause()
    {
        pauseCalls++;
        Time.timeScale = 0f;
        if (UIController.ui.IsAlive() && UIController.ui.pauseui.IsAlive()) UIController.ui.pauseui.gameObject.SetActive(true);
    }

    public void BackToHome()
    {
        backToHomeCalls++;
        Util.GoHome();
    }
}
