namespace Cadence.Game;

// Stub for the sceneflow branch: the achievement recount belongs to the achievement work.
public partial class CoreData
{
    public static int UpdateAchievementCalls;

    public void UpdateAchievement() => UpdateAchievementCalls++;
}
