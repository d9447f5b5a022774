using System.Text.Json.Nodes;
using Cadence.Engine;

namespace Cadence.Game.Online;

/// <summary>Another player's record as others may read it.</summary>
public partial class UserEntry
{
    /// <summary>The fields of a record that every player may read; the rest belongs to its owner alone.</summary>
    public static readonly string[] PublicFields = { FB_DB_KEY.name, FB_DB_KEY.fbId, FB_DB_KEY.photoUrl, FB_DB_KEY.score };

    /// <summary>
    /// Reads a player's record for a leaderboard row or a friend: the whole record when it is the
    /// signed-in player's own, else its public fields one by one (the database refuses a read of
    /// the whole record to anyone else). <paramref name="result"/> gets a snapshot keyed by the
    /// player (not existing when none of the fields exists), or null when a read failed.
    /// </summary>
    public static void GetPublicRecord(string auId, Action<DataSnapshot> result)
    {
        var cu = CoreUser.instance;
        if (cu.IsAlive() && cu.user != null && cu.user.auId == auId)
        {
            FirebaseSDK.GetValueFromDB(UsersRoot + auId, result);
            return;
        }
        var sdk = FirebaseSDK.instance;
        if (!sdk.IsAlive() || string.IsNullOrEmpty(auId)) { result?.Invoke(null); return; }
        if (sdk.db == null) sdk.InitDatabase();
        var tree = new JsonObject();
        int returned = 0;
        bool failed = false;
        foreach (var field in PublicFields)
        {
            string key = field;
            FirebaseSDK.GetValueFromDB(UsersRoot + auId + "/" + key, snapshot =>
            {
                if (snapshot == null) failed = true;
                else if (snapshot.Exists) tree[key] = JsonNode.Parse(snapshot.GetRawJsonValue());
                if (++returned < PublicFields.Length) return;
                if (failed) { result?.Invoke(null); return; }
                DatabaseReference reference;
                try { reference = sdk.db.Child("Users").Child(auId); }
                catch (ArgumentException e) { Log.Warning("[GetPublicRecord] " + e.Message); result?.Invoke(null); return; }
                result?.Invoke(new DataSnapshot(reference, tree.Count > 0 ? tree : null));
            });
        }
    }
}
