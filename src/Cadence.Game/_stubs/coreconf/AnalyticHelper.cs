/*
 * Appends each analytics call to Events as colon-separated text, in call order, such as
 * "level:3:abc" for level 3 of song abc.
 */
namespace Cadence.Game;

// Stub for the coreconf branch: records calls so tests can see them.
public static class AnalyticHelper
{
    public static bool ChinaForTests;
    public static readonly List<string> Events = new();

    /// <summary>
    /// Either flag is enough, and a missing RemoteConfig counts as false, so this can be called
    /// before the settings exist.
    /// </summary>
    public static bool IsChina() => ChinaForTests || (RemoteConfig.instance?.forceChinaUser ?? false);
    public static void Game_Step(GAME_STEP step) => Events.Add("step:" + step);
    public static void FB_Standard_Post_Score(string songName, int score) => Events.Add("score:" + songName + ":" + score);
    public static void Level(int level, string songId) => Events.Add("level:" + level + ":" + songId);
    public static void Item_Usage(Buy_Type type, string name) => Events.Add("item:" + type + ":" + name);
}
