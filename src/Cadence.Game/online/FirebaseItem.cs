using System.Globalization;
using Cadence.Engine;
using Cadence.Game.PlatformServices;

namespace Cadence.Game.Online;

/// <summary>
/// A published user song: its record under "/UserSongs/" and its entries in the keyword index
/// "/SongKeywords/" that make it findable by the words of its name. Counters move only by one
/// step of the server's own arithmetic (an increment, never a count computed here), each paired
/// with the player's own like or share mark, so two players acting at once both count and the
/// server's rules can tell one player's like from another's.
/// </summary>
public class FirebaseItem : Song
{
    public const string UserSongsRoot = "/UserSongs/";
    public const string KeywordsRoot = "/SongKeywords/";
    /// <summary>One mark per player and song: a like counts once until it is taken back.</summary>
    public const string LikesRoot = "/SongLikes/";
    /// <summary>One mark per player and song: a share counts once.</summary>
    public const string SharesRoot = "/SongShares/";

    /// <summary>A published song made from a local song; a song without a key gets a new database key.</summary>
    public FirebaseItem(Song song)
    {
        if (song == null) throw new ArgumentNullException(nameof(song));
        if (string.IsNullOrEmpty(song.key)) key = NewKey();
        else
        {
            key = song.key;
            uploadedBy = song.uploadedBy;
            ownerId = song.ownerId;
        }
        name = song.name;
        path = song.path;
        type = song.type;
        length = song.length;
        rankPoint = song.rankPoint;
        fullPathMp3 = song.fullPathMp3;
        storage = song.storage;
        keyPath = UserSongsRoot + key;
    }

    /// <summary>A record read from the database.</summary>
    public FirebaseItem(DataSnapshot snapshot)
    {
        key = path = snapshot?.Key;
        keyPath = UserSongsRoot + key;
        name = Text(snapshot, FB_DB_KEY.name);
        fullPathMp3 = Text(snapshot, FB_DB_KEY.fullPath);
        uploadedBy = Text(snapshot, FB_DB_KEY.uploadedBy);
        ownerId = Text(snapshot, FB_DB_KEY.ownerId);
        likeCount = (int)(Number(snapshot, FB_DB_KEY.likeCount, int.MinValue, int.MaxValue) ?? 0);
        shareCount = (int)(Number(snapshot, FB_DB_KEY.shareCount, int.MinValue, int.MaxValue) ?? 0);
        rankPoint = (int)(Number(snapshot, FB_DB_KEY.rankPoint, int.MinValue, int.MaxValue) ?? 0);
        createdDate = Number(snapshot, FB_DB_KEY.createdDate, long.MinValue, long.MaxValue) ?? 0;
        storage = SONG_STORAGE.SOCIAL;
    }

    private static string NewKey() => FirebaseItemListing.Root().Child("UserSongs").Push().Key;

    private static string SignedInUid()
    {
        var user = CoreUser.instance.IsAlive() ? CoreUser.instance.user : null;
        return string.IsNullOrEmpty(user?.auId) ? null : user.auId;
    }

    /// <summary>Writes the record and its keyword entries and adds the key to the owner list.</summary>
    public void SaveNew()
    {
        var user = CoreUser.instance.IsAlive() ? CoreUser.instance.user : null;
        if (user != null)
        {
            uploadedBy = user.name;
            ownerId = user.auId;
        }
        var update = new Dictionary<string, object>(StringComparer.Ordinal)
        {
            [keyPath + "/" + FB_DB_KEY.name] = name,
            [keyPath + "/" + FB_DB_KEY.uploadedBy] = uploadedBy ?? "",
            [keyPath + "/" + FB_DB_KEY.ownerId] = ownerId,
            [keyPath + "/" + FB_DB_KEY.createdDate] = ServerValue.Timestamp,
        };
        // Other players fetch the audio from here; without it the song could be found but not played.
        if (!string.IsNullOrEmpty(fullPathMp3)) update[keyPath + "/" + FB_DB_KEY.fullPath] = fullPathMp3;
        foreach (string word in Util.SplitWords(name)) update[KeywordsRoot + word + "/" + key] = likeCount;
        UserEntry.Send(update, "SaveNew");
        UserEntry.SaveOwner(this);
    }

    /// <summary>Counts the signed-in player's like; false (nothing counted) when nobody is signed in.</summary>
    public bool UpdateLikeCount() => Count(ref likeCount, +1, LikesRoot, true, UserEntry.SaveLike, "UpdateLikeCount");

    /// <summary>Takes the signed-in player's like back; false when nobody is signed in.</summary>
    public bool RemoveLikeCount() => Count(ref likeCount, -1, LikesRoot, null, UserEntry.RemoveLike, "RemoveLikeCount");

    /// <summary>Counts the signed-in player's share; false when nobody is signed in.</summary>
    public bool UpdateShareCount() => Count(ref shareCount, +1, SharesRoot, true, UserEntry.SaveShare, "UpdateShareCount");

    private bool Count(ref int counter, int step, string marks, object mark, Action<Song> record, string what)
    {
        string uid = SignedInUid();
        if (uid == null || string.IsNullOrEmpty(key))
        {
            Log.Warning("[" + what + "] needs a signed-in player");
            return false;
        }
        counter += step;
        string field = ReferenceEquals(marks, SharesRoot) ? FB_DB_KEY.shareCount : FB_DB_KEY.likeCount;
        var update = new Dictionary<string, object>(StringComparer.Ordinal)
        {
            [keyPath + "/" + field] = ServerValue.Increment(step),
            [marks + key + "/" + uid] = mark,
        };
        UpdateWordsRank(update, step);
        UserEntry.Send(update, what);
        record(this);
        return true;
    }

    /// <summary>Adds the ranking writes (the record's and every keyword's) of a counter step to an update being built.</summary>
    public void UpdateWordsRank(Dictionary<string, object> childUpdates, int step)
    {
        rankPoint = likeCount + shareCount;
        childUpdates[keyPath + "/" + FB_DB_KEY.rankPoint] = ServerValue.Increment(step);
        foreach (string word in Util.SplitWords(name)) childUpdates[KeywordsRoot + word + "/" + key] = ServerValue.Increment(step);
    }

    /// <summary>Adds the removal of every keyword entry to an update being built.</summary>
    public void RemoveWordsRank(Dictionary<string, object> childUpdates)
    {
        foreach (string word in Util.SplitWords(name)) childUpdates[KeywordsRoot + word + "/" + key] = null;
    }

    /// <summary>Removes a published song: its files on the device and, for a signed-in player, its record, index entries and stored files.</summary>
    public void DeleteFirebaseData()
    {
        DeleteCacheData();
        if (SignedInUid() == null) return;
        UserEntry.RemoveOwner(this);
        // The record and its index entries go in one update: the rules let an index entry go only
        // once its song is gone, which separate removals sent at once could not promise.
        var update = new Dictionary<string, object>(StringComparer.Ordinal) { [keyPath] = null };
        RemoveWordsRank(update);
        UserEntry.Send(update, "DeleteFirebaseData");
        var sdk = FirebaseSDK.instance;
        if (!sdk.IsAlive()) return;
        sdk.DeleteFile(GetFirebaseMp3Name());
        sdk.DeleteFile(GetFirebaseMidiName());
    }

    private static string Text(DataSnapshot s, string key)
    {
        var v = s?.Child(key).Value;
        return v switch
        {
            null => null,
            string t => t,
            IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
            _ => v.ToString(),
        };
    }

    /// <summary>A child's value as a whole number within the range, when its text reads as one.</summary>
    private static long? Number(DataSnapshot s, string key, long min, long max)
    {
        string text = Text(s, key);
        return long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long v) && v >= min && v <= max ? v : null;
    }
}
