namespace Cadence.Game.Online;

/// <summary>Fixed database names; the leaderboard root gets "Perfect" appended while perfect scoring is on.</summary>
public static class CONFIG_STRING
{
    public static string DBKey_LeaderBoards = "LeaderBoards";
}
