using Cadence.Engine;

namespace Cadence.Game;

/// <summary>The pause screen of a run.</summary>
public class PauseUI : Behaviour
{
    protected override void OnEnable() => AnalyticHelper.instance?.SetCurrentLocation(LOCATION_NAME.PAUSE_GAME);

    public void EndGame_Click() => Time.timeScale = 1f;
}
