/*
 * Adds and removes favourite songs by path, saving the whole list as one comma-joined preference
 * after each change.
 */
using Cadence.Engine.Storage;

namespace Cadence.Game.Online;

// Stub for the player-record work: adding and removing a favourite song.
public partial class UserEntry
{
    [StandIn]
    public static void SaveFavorite(string path)
    {
        var list = GetFavoriteList();
        // A blank or already listed path returns early, so nothing is saved and no message
        // appears.
        if (string.IsNullOrEmpty(path) || list.Contains(path)) return;
        list.Add(path);
        PlayerPrefs.SetString("favoriteList", string.Join(",", list));
        Util.ShowSmallMessage(LocalizationManager.GetLocalizedValue("ADDED_TO_FAVORITES"));
    }

    [StandIn]
    public static void RemoveFavorite(string path)
    {
        var list = GetFavoriteList();
        // Remove reports whether the path was there; if not, saving and message are skipped.
        if (!list.Remove(path)) return;
        PlayerPrefs.SetString("favoriteList", string.Join(",", list));
        Util.ShowSmallMessage(LocalizationManager.GetLocalizedValue("REMOVED_FAVORITES"));
    }
}

