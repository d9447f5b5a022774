using Cadence.Engine;

namespace Cadence.Game.Online;

/// <summary>Fixed database names; the leaderboard root gets "Perfect" appended once a configuration load ends with perfect scoring on.</summary>
public static class CONFIG_STRING
{
    public const string PlainLeaderBoards = "LeaderBoards";

    /// <summary>The root of the leaderboards, as the remote configuration of this run decided it.</summary>
    public static string DBKey_LeaderBoards =>
        RemoteConfig.instance.IsAlive() && RemoteConfig.instance.PerfectBoards ? PlainLeaderBoards + "Perfect" : PlainLeaderBoards;
}
