namespace Cadence.Game.Stubs;

// Stub: the leaderboard opener of the online work.
[StandIn]
public static class LeaderBoardUI
{
    public static Song lastShown;

    public static void ShowBoard(Song song)
    {
        lastShown = song;
        Util.ShowPopUp("LeaderBoard");
    }
}
