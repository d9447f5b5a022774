namespace Cadence.Game;

// Stub of the analytics helpers the catalogue calls.
public static class AnalyticHelper
{
    public static readonly List<GAME_STEP> StepsSent = new();
    public static void Game_Step(GAME_STEP step) => StepsSent.Add(step);
    public static bool IsChina() => RemoteConfig.instance != null && RemoteConfig.instance.forceChinaUser;
}
