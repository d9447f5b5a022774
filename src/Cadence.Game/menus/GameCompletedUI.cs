using Cadence.Engine;

namespace Cadence.Game;

/// <summary>The result screen of a run. The crediting and the count-up effects are filled in by the menus work.</summary>
public class GameCompletedUI : Behaviour
{
    public void Active()
    {
        gameObject.SetActive(true);
        AnalyticHelper.instance?.SetCurrentLocation(LOCATION_NAME.RESULT_GAME);
        if (TopBar.instance.IsAlive()) { TopBar.instance.ToggleScore(false); TopBar.instance.ToggleDiamond(true); }
    }

    /// <summary>The back button: home without crediting the run.</summary>
    public void Back()
    {
        if (SoundManager.instance.IsAlive()) SoundManager.instance.PlayGameButton();
        AnalyticHelper.Button_Click(BUTTON_NAME.Menu);
        Util.GoHome();
    }
}
