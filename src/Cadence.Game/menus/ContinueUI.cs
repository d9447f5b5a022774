using Cadence.Engine;

namespace Cadence.Game;

/// <summary>The continue screen: continue the run, or decline and see the result.</summary>
public class ContinueUI : Behaviour
{
    public void Continue()
    {
        if (GameController.controller.IsAlive()) GameController.controller.GameContinue();
        gameObject.SetActive(false);
    }

    public void Cancel()
    {
        gameObject.SetActive(false);
        if (UIController.ui.IsAlive() && UIController.ui.gameover.IsAlive()) UIController.ui.gameover.Active();
    }
}
