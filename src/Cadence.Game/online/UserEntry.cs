using System.Globalization;
using Cadence.Engine;
using Cadence.Engine.Storage;
using Cadence.Game.PlatformServices;

namespace Cadence.Game.Online;

/// <summary>
/// A player record: the signed-in player's own record, a leaderboard row or a friend. The song
/// lists are shared by every record of this device and load from their preferences on first use.
/// Writes of the own record are one multi-path update of the database root, sent without waiting.
/// </summary>
public partial class UserEntry
{
    public const string UsersRoot = "/Users/";
    public const string LinksRoot = "/Links/";
    public const string DateFormat = "yyyy-MM-dd HH:mm:ss";
    /// <summary>The picture address of a Facebook id is this, the id, then "/picture?type=…".</summary>
    public static string GraphApiBase => DeploymentSettings.Current.PictureHost;

    public string auId;
    public string fbId;
    public string name;
    public string email;
    public string photoUrl;
    public Dictionary<string, long> scores = new(StringComparer.Ordinal);
    public Dictionary<string, long> ranks = new(StringComparer.Ordinal);
    public string gameData;
    public string createdDate;
    public string lastDate;
    public string lang;
    public string version;
    public string profileKey;

    public UserEntry() { }

    /// <summary>A leaderboard row: the child's key is the player, its value his score.</summary>
    public UserEntry(DataSnapshot snapshot, string boardid, long rank)
    {
        auId = snapshot?.Key;
        ranks[boardid] = rank;
        scores[boardid] = AsLong(snapshot?.Value) ?? 0;
    }

    /// <summary>The signed-in player.</summary>
    public UserEntry(FirebaseUser user, string fbId)
    {
        auId = user?.UserId;
        this.fbId = string.IsNullOrEmpty(fbId) ? null : fbId;
        name = user?.DisplayName;
        email = user?.Email;
        profileKey = UsersRoot + auId;
        photoUrl = GetPhotoUrlOfCurrentUser(user);
    }

    public UserEntry(DataSnapshot snapshot) => Bind(snapshot);

    public static string GetPhotoUrlOfCurrentUser(FirebaseUser user)
    {
        if (user == null || !FirebaseSDK.instance.IsAlive()) return null;
        string url = user.PhotoUrl?.ToString();
        switch (FirebaseSDK.instance.authTypeLogin)
        {
            case FirebaseSDK.AuthType.Google: return url;
            case FirebaseSDK.AuthType.Facebook:
                if (string.IsNullOrEmpty(url)) return null;
                return url.Contains("?type=") ? url : url + "?type=large";
            default: return null;
        }
    }

    public void SetFBID(string id)
    {
        if (string.IsNullOrEmpty(id)) return;
        fbId = id;
        photoUrl = GraphApiBase + id + "/picture?type=normal";
    }

    /// <summary>Fills the entry from a "/Users/" record.</summary>
    public void Bind(DataSnapshot snapshot)
    {
        if (snapshot == null || !snapshot.Exists) return;
        auId = snapshot.Key;
        profileKey = UsersRoot + auId;
        string id = Text(snapshot, FB_DB_KEY.fbId);
        if (!string.IsNullOrEmpty(id)) SetFBID(id);
        photoUrl = !string.IsNullOrEmpty(fbId) ? GraphApiBase + fbId + "/picture?type=large" : Text(snapshot, FB_DB_KEY.photoUrl);
        name = Text(snapshot, FB_DB_KEY.name) ?? name;
        email = Text(snapshot, FB_DB_KEY.email) ?? email;
        foreach (var (board, v) in ReadScores(snapshot.Child(FB_DB_KEY.score))) scores[board] = v;
        gameData = Text(snapshot, FB_DB_KEY.gameData) ?? gameData;
        lastDate = Text(snapshot, FB_DB_KEY.lastDate) ?? lastDate;
        createdDate = Text(snapshot, FB_DB_KEY.createdDate) ?? createdDate;
        lang = Text(snapshot, FB_DB_KEY.lang) ?? lang;
        version = Text(snapshot, FB_DB_KEY.version) ?? version;
        var sdk = FirebaseSDK.instance;
        string me = sdk.IsAlive() ? sdk.auth?.CurrentUser?.UserId : null;
        if (me != null && me == auId) MergeListsFrom(snapshot);
    }

    /// <summary>A score map snapshot as board id -> score; children that are not integers are skipped.</summary>
    public static Dictionary<string, long> ReadScores(DataSnapshot score)
    {
        var map = new Dictionary<string, long>(StringComparer.Ordinal);
        if (score == null || !score.Exists) return map;
        foreach (var child in score.Children)
            if (AsLong(child.Value) is long v) map[child.Key] = v;
        return map;
    }

    /// <summary>
    /// Writes the profile and (unless told not to) every board score in one update. The public
    /// fields go to the player's record and to his public profile beside it (what boards and
    /// friends read, in one read a player), so the two never disagree.
    /// </summary>
    public void SaveProfiles(bool withScores = true)
    {
        if (string.IsNullOrEmpty(auId)) return;
        Dictionary<string, object> update;
        try
        {
            profileKey ??= UsersRoot + auId;
            string p = profileKey + "/";
            string pub = ProfilesRoot + auId + "/";
            update = new Dictionary<string, object>(StringComparer.Ordinal)
            {
                [p + FB_DB_KEY.name] = name ?? "",
                [pub + FB_DB_KEY.name] = name ?? "",
                [p + FB_DB_KEY.email] = email ?? "",
            };
            if (!string.IsNullOrEmpty(fbId))
            {
                update[p + FB_DB_KEY.fbId] = fbId;
                update[pub + FB_DB_KEY.fbId] = fbId;
                update[LinksRoot + fbId] = auId;
            }
            else if (!string.IsNullOrEmpty(photoUrl))
            {
                update[p + FB_DB_KEY.photoUrl] = photoUrl;
                update[pub + FB_DB_KEY.photoUrl] = photoUrl;
            }
            if (withScores && scores != null)
            {
                var map = new Dictionary<string, object>(scores.Select(kv => new KeyValuePair<string, object>(kv.Key, kv.Value)), StringComparer.Ordinal);
                update[p + FB_DB_KEY.score] = map;
                update[pub + FB_DB_KEY.score] = map;
                foreach (var (board, value) in scores) update["/" + CONFIG_STRING.DBKey_LeaderBoards + "/" + board + "/" + auId] = value;
            }
        }
        catch (Exception e)
        {
            Log.Error("SaveProfiles Error: " + e);
            return;
        }
        Send(update, "SaveProfiles");
    }

    /// <summary>Keeps one board score and the total on this record and sends both with the boards.</summary>
    public void SaveScores(string boardId, long score, long total)
    {
        try
        {
            scores[boardId] = score;
            scores["Total"] = total;
            if (!string.IsNullOrEmpty(auId))
            {
                string root = "/" + CONFIG_STRING.DBKey_LeaderBoards + "/";
                string p = (profileKey ?? UsersRoot + auId) + "/" + FB_DB_KEY.score + "/";
                string pub = ProfilesRoot + auId + "/" + FB_DB_KEY.score + "/";
                Send(new Dictionary<string, object>(StringComparer.Ordinal)
                {
                    [root + boardId + "/" + auId] = score,
                    [root + "Total/" + auId] = total,
                    [p + boardId] = score,
                    [p + "Total"] = total,
                    [pub + boardId] = score,
                    [pub + "Total"] = total,
                }, "SaveScores");
            }
        }
        catch (Exception e) { Log.Error("SaveScores Error: " + e); }
        SaveProfiles();
    }

    /// <summary>An administrator's removal of this player's row from one leaderboard (the server's rules decide who may).</summary>
    public void Delete(string boardID)
    {
        if (string.IsNullOrEmpty(auId) || string.IsNullOrEmpty(boardID)) return;
        var sdk = FirebaseSDK.instance;
        FirebaseSDK.GetValueFromDB(sdk, "/" + CONFIG_STRING.DBKey_LeaderBoards + "/" + boardID + "/" + auId, read =>
        {
            if (!read.Ok || read.Value.Reference == null || !read.Value.Exists) return;
            var row = read.Value.Reference;
            FirebaseSDK.Write(sdk, "Delete", (_, cancel) => row.RemoveValueAsync(cancel), removed =>
            {
                if (removed.Ok) Log.Info("Deleted2");
            });
        });
    }

    /// <summary>
    /// Sends an update of the database root for the bridge, so it ends even when the screen that
    /// caused it closes; a failure is only logged. The task ends with the write (or at once when none was sent).
    /// </summary>
    internal static Task Send(Dictionary<string, object> update, string what) =>
        FirebaseSDK.Write(null, what, (root, cancel) => root.UpdateChildrenAsync(update, cancel)).Sent;

    private static string Text(DataSnapshot s, string key)
    {
        var v = s.Child(key).Value;
        return v switch
        {
            null => null,
            string t => t,
            IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
            _ => v.ToString(),
        };
    }

    private static long? AsLong(object v) => v switch
    {
        long l => l,
        double d when d == Math.Floor(d) && Math.Abs(d) < 9e15 => (long)d,
        string s when long.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long l) => l,
        _ => null,
    };
}
