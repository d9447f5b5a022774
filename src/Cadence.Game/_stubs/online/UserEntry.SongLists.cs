/*
 * Maintains the player's liked, shared and owned songs as lists of song keys. Each change fetches
 * the list, edits it in place and hands it to SubmitSongList, which writes the preference and, for
 * a signed-in user, sends the same text to the player's record. Songs without a key are ignored
 * throughout.
 */
using Cadence.Engine;
using Cadence.Engine.Storage;

namespace Cadence.Game.Online;

// Stub for the player-record work: the liked, shared and owned user-song lists, kept in
// preferences and, while signed in, in the player's record.
public partial class UserEntry
{
    /// <summary>
    /// Cached for the life of the process; an empty list means "not loaded yet" to LoadSongList.
    /// </summary>
    [StandIn]
    private static List<string> likedList = new();
    [StandIn]
    private static List<string> sharedList = new();

    [StandIn]
    public static List<string> GetLikeList() => LoadSongList(ref likedList, FB_DB_KEY.likedList);

    [StandIn]
    public static List<string> GetShareList() => LoadSongList(ref sharedList, FB_DB_KEY.sharedList);

    /// <summary>
    /// Takes the field by ref because loading replaces the list object. Callers get the cached list
    /// itself, not a copy, so their edits show up in later reads.
    /// </summary>
    [StandIn]
    private static List<string> LoadSongList(ref List<string> list, string key)
    {
        if (list.Count == 0) list = Util.StringToList(PlayerPrefs.GetString(key, ""));
        return list;
    }

    [StandIn]
    public static void SaveLike(Song song)
    {
        if (string.IsNullOrEmpty(song?.key)) return;
        var list = GetLikeList();
        list.Add(song.key);
        SubmitSongList(FB_DB_KEY.likedList, list);
    }

    [StandIn]
    public static void RemoveLike(Song song)
    {
        if (string.IsNullOrEmpty(song?.key)) return;
        // The list in hand: an emptied list would read its old preference back if asked for again.
        var list = GetLikeList();
        list.Remove(song.key);
        SubmitSongList(FB_DB_KEY.likedList, list);
    }

    [StandIn]
    public static void SaveShare(Song song)
    {
        if (string.IsNullOrEmpty(song?.key)) return;
        var list = GetShareList();
        list.Add(song.key);
        SubmitSongList(FB_DB_KEY.sharedList, list);
    }

    /// <summary>
    /// A key already owned isn't added twice, but the list is still submitted, which sends it to
    /// the record again.
    /// </summary>
    [StandIn]
    public static void SaveOwner(Song song)
    {
        if (string.IsNullOrEmpty(song?.key)) return;
        var list = GetOwnerList();
        if (!list.Contains(song.key)) list.Add(song.key);
        SubmitSongList(FB_DB_KEY.ownerList, list);
    }

    [StandIn]
    public static void RemoveOwner(Song song)
    {
        if (string.IsNullOrEmpty(song?.key)) return;
        var list = GetOwnerList();
        list.Remove(song.key);
        SubmitSongList(FB_DB_KEY.ownerList, list);
    }

    /// <summary>
    /// Stores the whole list, not the change: keys "a" and "b" go out as "a,b".
    /// </summary>
    [StandIn]
    private static void SubmitSongList(string key, List<string> list)
    {
        string text = string.Join(",", list);
        // Written before the user check, so the change is kept locally even when signed out.
        PlayerPrefs.SetString(key, text);
        var user = CoreUser.instance.IsAlive() ? CoreUser.instance.user : null;
        if (user == null || string.IsNullOrEmpty(user.auId)) return;
        // The entry addresses just this one list below the user's node.
        Send(new Dictionary<string, object>(StringComparer.Ordinal) { [UsersRoot + user.auId + "/" + key] = text }, "SubmitDB_" + key);
    }
}
