using Cadence.Engine;

namespace Cadence.Game;

// Stand-in until the top bar lands: the score and diamond entry points the play scene calls.
public class TopBar : Behaviour
{
    public static TopBar instance;
    public static int creditedDiamonds;

    public static void UpdateDiamond(int change, string type)
    {
        creditedDiamonds += change;
        Log.Info("[TopBar] diamonds " + change + " " + type);
    }

    public void UpdateScore(int plusScore, int score, int perfectCount) { }
    public void ToggleScore(bool enable) { }
    public void ToggleDiamond(bool enable) { }
    public void GamePrepare() { }
}
