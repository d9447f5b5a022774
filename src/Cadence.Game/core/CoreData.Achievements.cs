using Cadence.Engine;

namespace Cadence.Game;

public partial class CoreData
{
    /// <summary>Recomputes every achievement with force, in list order: at game load, after a cloud restore and after a developer reset.</summary>
    public void UpdateAchievement()
    {
        if (achievementList == null) return;
        foreach (var a in achievementList) a?.UpdateStatus(true);
    }

    /// <summary>Whether challenge play is open: the new-challenge achievement has been reached.</summary>
    public static bool CheckNewChallenge()
    {
        var list = instance.IsAlive() ? instance.achievementList : null;
        if (list == null) return false;
        foreach (var a in list)
        {
            if (a == null || !a.isNewChallenge()) continue;
            return a.status == AchievementStatus.UNLOCK || a.status == AchievementStatus.RECEIVED;
        }
        return false;
    }
}
