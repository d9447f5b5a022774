using Cadence.Engine;

namespace Cadence.Game;

// Stub until the leaderboard widget lands.
public class LeaderBoardUI : Behaviour
{
    public static void ShowBoard(Song song) => Log.Info("[stub] LeaderBoardUI.ShowBoard " + (song?.path ?? "Total"));
}
