
namespace Cadence.Game.Online;

// Stub for the friends work: the player's rank on a board (0 when unknown).
public partial class UserEntry
{
    [StandIn]
    public int GetMyRank(string boardId) => 0;
}
