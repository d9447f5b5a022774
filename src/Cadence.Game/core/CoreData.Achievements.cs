using Cadence.Engine;

namespace Cadence.Game.Core;

public partial class CoreData
{
    /// <summary>The achievements in the order the achievements tab lists them, with their targets (0: all of them).</summary>
    public static readonly (AchievementType type, int value)[] BuiltInAchievements =
    {
        (AchievementType.LOGIN_1ST, 1),
        (AchievementType.SCORE_100, 100), (AchievementType.SCORE_250, 250), (AchievementType.SCORE_500, 500), (AchievementType.SCORE_1000, 1000),
        (AchievementType.STARS_1, 1), (AchievementType.STARS_10, 10), (AchievementType.STARS_ALL, 0),
        (AchievementType.UNLOCK_SONG_5, 5), (AchievementType.UNLOCK_SONG_10, 10), (AchievementType.UNLOCK_SONG_ALL, 0),
        (AchievementType.PERFECT_10, 10),
        (AchievementType.UNLOCK_BALL_5, 5), (AchievementType.UNLOCK_BALL_10, 10), (AchievementType.UNLOCK_BALL_ALL, 0),
        (AchievementType.UNLOCK_THEME_2, 2), (AchievementType.UNLOCK_THEME_ALL, 0),
        (AchievementType.RETRY_50, 50), (AchievementType.RETRY_100, 100),
        (AchievementType.REVIVE_20, 20), (AchievementType.REVIVE_50, 50),
        (AchievementType.HIGHEST_SCORE, 1),
    };

    /// <summary>Fills the achievement list with the built-in achievements and their pictures (the share rows are not in it).</summary>
    public void FillDefaultAchievements()
    {
        achievementList.Clear();
        foreach (var (type, value) in BuiltInAchievements)
        {
            var icon = AchievementIcons.Of(type);
            achievementList.Add(new AchievementObj(type, value) { icon = icon, iconUI2 = icon });
        }
    }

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
