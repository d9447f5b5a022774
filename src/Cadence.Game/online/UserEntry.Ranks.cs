using Cadence.Engine;
namespace Cadence.Game.Online;

/// <summary>A player's place in the friend ranking of a board.</summary>
public partial class UserEntry
{
    /// <summary>Ranks the board among the signed-in player and his friends (the list itself is not kept).</summary>
    public void SetMyRank(string boardID)
    {
        if (CoreUser.instance.IsAlive()) CoreUser.instance.GetFriendList(boardID);
    }

    /// <summary>This entry's rank on the board among the player and his friends; 0 when there is none.</summary>
    public int GetMyRank(string boardID)
    {
        if (string.IsNullOrEmpty(boardID)) return 0;
        if (!ranks.TryGetValue(boardID, out long rank) || rank == 0) SetMyRank(boardID);
        return ranks.TryGetValue(boardID, out rank) && rank > 0 && rank <= int.MaxValue ? (int)rank : 0;
    }
}
