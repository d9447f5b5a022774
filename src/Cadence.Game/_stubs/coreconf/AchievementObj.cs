namespace Cadence.Game;

// Stub for the coreconf branch.
public class AchievementObj
{
    public static readonly List<AchievementType[]> Checks = new();
    public static void CheckTypes(params AchievementType[] types) => Checks.Add(types);
}
