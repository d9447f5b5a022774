using Cadence.Engine;
using Cadence.Engine.Storage;

namespace Cadence.Game.Online;

/// <summary>
/// The signed-in player's four song lists: kept in preferences so they work signed out, and in
/// the record so they follow the player to another device. Each is one text of items joined by
/// ","; a list loads from its preference the first time it is asked for while empty.
/// </summary>
public partial class UserEntry
{
    public const string LikedListKey = "likedList";
    public const string FavoriteListKey = "favoriteList";
    public const string SharedListKey = "sharedList";
    public const string OwnerListKey = "ownerList";

    private static List<string> likedList = new();
    private static List<string> favoriteList = new();
    private static List<string> sharedList = new();
    private static List<string> ownerList = new();

    /// <summary>The player's published songs, fetched when his own record is read at a sign-in.</summary>
    public static List<FirebaseItem> ownerSongs = new();

    public static List<string> GetLikeList() => Load(ref likedList, LikedListKey);
    public static List<string> GetFavoriteList() => Load(ref favoriteList, FavoriteListKey);
    public static List<string> GetShareList() => Load(ref sharedList, SharedListKey);
    public static List<string> GetOwnerList() => Load(ref ownerList, OwnerListKey);

    private static List<string> Load(ref List<string> list, string key)
    {
        if (list.Count == 0) list = Util.StringToList(PlayerPrefs.GetString(key, ""));
        return list;
    }

    /// <summary>Forgets the loaded lists (a reset or a sign-out); they load from their preferences again.</summary>
    internal static void ClearLists()
    {
        ownerSongs = new List<FirebaseItem>();
        likedList = new List<string>();
        favoriteList = new List<string>();
        sharedList = new List<string>();
        ownerList = new List<string>();
    }

    // --- changes ------------------------------------------------------------------------------
    // Adding does not look for a repeat: the buttons ask the list first.

    public static void SaveLike(Song song) => ChangeKey(song, GetLikeList, add: true, SubmitDB_Like);
    public static void RemoveLike(Song song) => ChangeKey(song, GetLikeList, add: false, SubmitDB_Like);
    public static void SaveShare(Song song) => ChangeKey(song, GetShareList, add: true, SubmitDB_Share);
    public static void SaveOwner(Song song)
    {
        // Publishing a song again must not list it twice.
        if (!string.IsNullOrEmpty(song?.key) && GetOwnerList().Contains(song.key)) return;
        ChangeKey(song, GetOwnerList, add: true, SubmitDB_Owner);
    }
    public static void RemoveOwner(Song song) => ChangeKey(song, GetOwnerList, add: false, SubmitDB_Owner);

    /// <summary>Adds a user song's key to a list, or removes its first occurrence, then submits the list.</summary>
    private static void ChangeKey(Song song, Func<List<string>> list, bool add, Action submit)
    {
        if (string.IsNullOrEmpty(song?.key)) return;
        if (add) list().Add(song.key);
        else list().Remove(song.key);
        submit();
    }

    public static void SaveFavorite(Song song) => ChangeFavorite(song, add: true);
    public static void RemoveFavorite(Song song) => ChangeFavorite(song, add: false);

    private static void ChangeFavorite(Song song, bool add)
    {
        if (string.IsNullOrEmpty(song?.path)) return;
        AnalyticHelper.FireEvent(add ? FIRE_EVENT.Add_Favorite : FIRE_EVENT.Remove_Favorite, new AnalyticsParams
        {
            ["item_name"] = song.name ?? "",
            ["item_id"] = song.path,
        });
        if (add) GetFavoriteList().Add(song.path);
        else GetFavoriteList().Remove(song.path);
        SubmitDB_Favorite();
        Util.ShowSmallMessage(LocalizationManager.GetLocalizedValue(add ? "ADDED_TO_FAVORITES" : "REMOVED_FAVORITES"));
    }

    /// <summary>By path, for callers that hold no song: the catalogue's or the local song of that path.</summary>
    public static void SaveFavorite(string path)
    {
        if (!string.IsNullOrEmpty(path)) SaveFavorite(SongOf(path));
    }

    public static void RemoveFavorite(string path)
    {
        if (!string.IsNullOrEmpty(path)) RemoveFavorite(SongOf(path));
    }

    private static Song SongOf(string path)
    {
        var m = SongManager.instance;
        if (m.IsAlive())
        {
            if (m.songs != null && m.songs.TryGetValue(path, out var s) && s != null) return s;
            if (m.localSongList != null && m.localSongList.TryGetValue(path, out var l) && l != null) return l;
        }
        return new Song { path = path, name = path };
    }

    // --- submits ------------------------------------------------------------------------------

    // The lists in hand, not their getters: a list emptied by a removal would read its old preference back.
    public static void SubmitDB_Like() => Submit(likedList, LikedListKey);
    public static void SubmitDB_Favorite() => Submit(favoriteList, FavoriteListKey);
    public static void SubmitDB_Share() => Submit(sharedList, SharedListKey);
    public static void SubmitDB_Owner() => Submit(ownerList, OwnerListKey);

    /// <summary>Stores the list's text, and writes it to the record when a player is signed in.</summary>
    private static void Submit(List<string> list, string key)
    {
        string text = string.Join(",", list);
        PlayerPrefs.SetString(key, text);
        var me = CoreUser.instance.IsAlive() ? CoreUser.instance.user : null;
        if (me == null || string.IsNullOrEmpty(me.auId)) return;
        Send(new Dictionary<string, object>(StringComparer.Ordinal) { [(me.profileKey ?? UsersRoot + me.auId) + "/" + key] = text }, "SubmitDB_" + key);
    }

    /// <summary>The preference's items first, then the record's, read by the list rule (repeats dropped).</summary>
    internal static List<string> MergeList(string stored, string record) => Util.StringToList((stored ?? "") + "," + (record ?? ""));

    /// <summary>On the player's own record each list becomes the merge of this device's and the record's (kept in memory until its next change).</summary>
    private static void MergeListsFrom(DataSnapshot snapshot)
    {
        likedList = MergeList(PlayerPrefs.GetString(LikedListKey, ""), Text(snapshot, FB_DB_KEY.likedList));
        favoriteList = MergeList(PlayerPrefs.GetString(FavoriteListKey, ""), Text(snapshot, FavoriteListKey));
        sharedList = MergeList(PlayerPrefs.GetString(SharedListKey, ""), Text(snapshot, FB_DB_KEY.sharedList));
        ownerList = MergeList(PlayerPrefs.GetString(OwnerListKey, ""), Text(snapshot, FB_DB_KEY.ownerList));
        if (ownerList.Count == 0) return;
        // The player's own songs belong to the account: the lookup lives as long as the account layer.
        Behaviour owner = CoreUser.instance.IsAlive() ? CoreUser.instance : FirebaseSDK.instance;
        FirebaseItemListing.SearchByKeys(owner, ownerList.ToList(), items =>
        {
            ownerSongs = items ?? new List<FirebaseItem>();
            if (SongManager.instance.IsAlive()) SongManager.instance.MergeLocalSongList(ownerSongs);
        });
    }
}
