using System.Text.Json;
using System.Text.RegularExpressions;
using Cadence.Engine;

namespace Cadence.Game.Online;

/// <summary>
/// The Facebook player's friends: the friends request names them, "/Links/" turns each Facebook
/// id into a player of this game, and their records give the scores that the friend rankings of
/// the boards compare with the player's own.
/// </summary>
public partial class CoreUser
{
    /// <summary>Facebook ids are ids of digits (letters in other deployments); anything else is not a database key.</summary>
    private static readonly Regex FriendId = new("^[A-Za-z0-9_-]{1,128}$", RegexOptions.CultureInvariant);

    /// <summary>The friends load in progress: a new load or a sign-out cancels its requests, so an older load's answers never arrive.</summary>
    private readonly OnlineLoad friendsLoad = new();
    private bool friendsHooked;
    /// <summary>The friends of the load in progress; <see cref="Friends"/> gets them when it completes.</summary>
    private List<UserEntry> friendEntries = new();

    protected override void OnEnable()
    {
        base.OnEnable();
        if (friendsHooked) return;
        friendsHooked = true;
        onLogged += LoadFriendsAfterSignIn;
        onLogout += friendsLoad.Cancel;
    }

    /// <summary>A Facebook sign-in is followed by a friends load; a Google one keeps what an earlier load left.</summary>
    private void LoadFriendsAfterSignIn()
    {
        var sdk = FirebaseSDK.instance;
        if (user == null || string.IsNullOrEmpty(user.fbId) || !sdk.IsAlive() || sdk.authTypeLogin != FirebaseSDK.AuthType.Facebook) return;
        RequestFriends(user.fbId);
    }

    /// <summary>Facebook's "/me/friends" for the signed-in account (here answered by the local provider stand-in).</summary>
    public void RequestFriends(string fbId)
    {
        var accounts = FirebaseSDK.Context?.Accounts;
        if (accounts == null || !accounts.IsAvailable)
        {
            HandleLoadFriends(null, "no friends service in this deployment");
            return;
        }
        var load = friendsLoad.Next();
        // The kept sign-in renews the access token, as the provider's SDK keeps its own login fresh.
        var online = FirebaseSDK.Context;
        string refresh = online?.Auth.KeptEntry?.RefreshToken, current = online?.Facebook.UserId == fbId ? online.Facebook.AccessToken : null;
        this.Request("RequestFriends", async cancel =>
            {
                string token = refresh != null ? await accounts.RenewTokenAsync(fbId, refresh, cancel).ConfigureAwait(false) : current;
                return await accounts.GetFriendsAsync(token, cancel).ConfigureAwait(false);
            },
            friends =>
            {
                if (!friends.Ok) HandleLoadFriends(null, friends.Failure.ToString());
                else HandleLoadFriends(friends.Value, null);
            }, load);
    }

    /// <summary>First half of a friends load: the friends request's answer; each friend who plays has a "/Links/" entry.</summary>
    public void HandleLoadFriends(string result, string error = null)
    {
        Log.Info("HandleLoadFriends");
        if (!string.IsNullOrEmpty(error))
        {
            Log.Warning("HandleLoadFriends Error:" + error);
            CompletedLoadFriend();
            return;
        }
        var load = friendsLoad.Next();
        friendEntries = new List<UserEntry>();
        var ids = FriendIds(result);
        if (ids.Count == 0) { CompletedLoadFriend(); return; }
        int replies = 0;
        foreach (var id in ids)
        {
            FirebaseSDK.GetValueFromDB(this, UserEntry.LinksRoot + id, link =>
            {
                if (!link.Ok) Log.Warning("HandleLoadFriends Error");
                else if (link.Value.Exists && link.Value.Value is string auId && FriendId.IsMatch(auId))
                    friendEntries.Add(new UserEntry { fbId = link.Value.Key, auId = auId });
                if (++replies == ids.Count)
                {
                    Log.Info("HandleLoadFriends ReloadFriends");
                    ReloadRecords(load);
                }
            }, load);
        }
    }

    /// <summary>The friends' ids of a friends answer ({"data":[{"id":...}]}); its first page only.</summary>
    internal static List<string> FriendIds(string result)
    {
        var ids = new List<string>();
        if (string.IsNullOrWhiteSpace(result)) return ids;
        try
        {
            using var doc = JsonDocument.Parse(result);
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("data", out var data)
                || data.ValueKind != JsonValueKind.Array) return ids;
            foreach (var f in data.EnumerateArray())
                if (f.ValueKind == JsonValueKind.Object && f.TryGetProperty("id", out var id) && id.ValueKind == JsonValueKind.String)
                {
                    string text = id.GetString();
                    if (FriendId.IsMatch(text) && !ids.Contains(text)) ids.Add(text);
                    else if (!FriendId.IsMatch(text)) Log.Warning("[HandleLoadFriends] ignored a friend id that is not an id");
                }
        }
        catch (JsonException e) { Log.Warning("[HandleLoadFriends] the friends answer is not JSON: " + e.Message); }
        return ids;
    }

    /// <summary>Second half of a friends load: every friend's record is read again. Without <paramref name="force"/> only after a completed load.</summary>
    public void ReloadFriends(bool force)
    {
        if (!loadedFriend && !force) return;
        ReloadRecords(friendsLoad.Next());
    }

    /// <summary>The records' half of the load <paramref name="load"/>.</summary>
    private void ReloadRecords(CancellationToken load)
    {
        var list = friendEntries;
        if (list.Count == 0) { CompletedLoadFriend(); return; }
        int replies = 0;
        foreach (var entry in list)
        {
            var friend = entry;
            Log.Info("FriendList: " + friend.name);
            UserEntry.GetPublicRecord(this, friend.auId, record =>
            {
                if (record.Ok && record.Value.Exists)
                {
                    try { friend.Bind(record.Value); }
                    catch (Exception e) { Log.Warning("[ReloadFriends] " + e.Message); }
                }
                if (++replies == list.Count) CompletedLoadFriend();
            }, load);
        }
    }

    /// <summary>Ends a friends load: the screens redraw their friends' rows.</summary>
    public void CompletedLoadFriend()
    {
        Log.Info("CompletedLoadFriend()");
        ShowOverlay(false);
        loadedFriend = true;
        friends.Value = friendEntries.ToArray();
        onFriendLoaded?.Invoke();
        if (LeaderBoardUI.instance.IsAlive()) LeaderBoardUI.instance.FriendLoadedTrigger();
    }

    /// <summary>
    /// The friend ranking of one board: the signed-in player and every friend with a score on it,
    /// highest first, numbered from 1 on each entry. A player without a score on the board ranks
    /// with 0, but no 0 is put into his scores (they are sent with his record).
    /// </summary>
    public List<UserEntry> GetFriendList(string boardId)
    {
        var list = new List<UserEntry>();
        if (string.IsNullOrEmpty(boardId)) return list;
        if (user != null) list.Add(user);
        foreach (var f in friendList)
            if (f != null && !ReferenceEquals(f, user) && f.scores.ContainsKey(boardId)) list.Add(f);
        long ScoreOf(UserEntry e) => e.scores.TryGetValue(boardId, out long s) ? s : 0;
        list.Sort((a, b) => ScoreOf(b).CompareTo(ScoreOf(a)));
        for (int i = 0; i < list.Count; i++) list[i].ranks[boardId] = i + 1;
        return list;
    }
}
