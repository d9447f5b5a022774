namespace Cadence.Game;

// Stub for the coreconf branch.
public static class CONFIG_STRING
{
    public static string DBKey_LeaderBoards = "LeaderBoards";
}
