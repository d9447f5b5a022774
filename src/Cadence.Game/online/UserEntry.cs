using Cadence.Engine.Storage;

namespace Cadence.Game;

/// <summary>
/// A player record: the signed-in player's own record, a leaderboard row or a friend. The song
/// lists are shared by every record of this device and load from their preferences on first use.
/// </summary>
public partial class UserEntry
{
    public string auId;
    public string name;
    public Dictionary<string, long> scores = new(StringComparer.Ordinal);

    private static List<string> favoriteList = new();
    private static List<string> ownerList = new();

    public static List<string> GetFavoriteList() => Load(ref favoriteList, "favoriteList");

    public static List<string> GetOwnerList() => Load(ref ownerList, "ownerList");

    private static List<string> Load(ref List<string> list, string key)
    {
        if (list.Count == 0)
            list = PlayerPrefs.GetString(key, "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToList();
        return list;
    }

    /// <summary>Forgets the loaded lists (a reset or a sign-out).</summary>
    internal static void ClearLists()
    {
        favoriteList = new List<string>();
        ownerList = new List<string>();
    }

    /// <summary>Keeps one board score and the total on this record; the online work sends it.</summary>
    public void SaveScores(string boardId, long score, long total)
    {
        scores[boardId] = score;
        scores["Total"] = total;
    }
}
