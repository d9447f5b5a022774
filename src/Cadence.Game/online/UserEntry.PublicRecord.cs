using System.Text.Json.Nodes;
using Cadence.Engine;

namespace Cadence.Game.Online;

/// <summary>Another player's record as others may read it.</summary>
public partial class UserEntry
{
    public const string ProfilesRoot = "/Profiles/";

    /// <summary>The fields of a record that every player may read; the rest belongs to its owner alone.</summary>
    public static readonly string[] PublicFields = { FB_DB_KEY.name, FB_DB_KEY.fbId, FB_DB_KEY.photoUrl, FB_DB_KEY.score };

    /// <summary>
    /// Reads a player's record for a leaderboard row or a friend, for <paramref name="owner"/>:
    /// the whole record when it is the signed-in player's own, else his public profile (the
    /// public fields, which their owner writes beside his record) in one read. A player who has
    /// not written a profile since profiles came is read the old way, field by field (the database
    /// refuses a read of the whole record to anyone else). <paramref name="result"/> gets a
    /// snapshot keyed by the player (not existing when none of the fields exists), unless
    /// <paramref name="load"/> was cancelled first.
    /// </summary>
    public static void GetPublicRecord(Behaviour owner, string auId, Action<OnlineOutcome<DataSnapshot>> result, CancellationToken load = default)
    {
        var cu = CoreUser.instance;
        if (cu.IsAlive() && cu.user != null && cu.user.auId == auId)
        {
            FirebaseSDK.GetValueFromDB(owner, UsersRoot + auId, result, load);
            return;
        }
        if (string.IsNullOrEmpty(auId)) { result?.Invoke(OnlineOutcome<DataSnapshot>.Failed(OnlineFailure.Server)); return; }
        FirebaseSDK.GetValueFromDB(owner, ProfilesRoot + auId, profile =>
        {
            if (profile.Ok && profile.Value.Exists) { result?.Invoke(Keyed(auId, JsonNode.Parse(profile.Value.GetRawJsonValue()))); return; }
            // A service whose rules have no profiles yet refuses the read: its records still have the fields.
            if (!profile.Ok && profile.Failure != OnlineFailure.Denied) { result?.Invoke(profile); return; }
            GetPublicFields(owner, auId, result, load);
        }, load);
    }

    private static OnlineOutcome<DataSnapshot> Keyed(string auId, JsonNode tree)
    {
        DatabaseReference reference;
        try { reference = FirebaseSDK.Root.Child("Users").Child(auId); }
        catch (ArgumentException e)
        {
            Log.Warning("[GetPublicRecord] " + e.Message);
            return OnlineOutcome<DataSnapshot>.Failed(OnlineFailure.Server);
        }
        return OnlineOutcome<DataSnapshot>.Success(new DataSnapshot(reference, tree));
    }

    /// <summary>The public fields of a record one by one: a player whose profile is not written yet.</summary>
    private static void GetPublicFields(Behaviour owner, string auId, Action<OnlineOutcome<DataSnapshot>> result, CancellationToken load)
    {
        var tree = new JsonObject();
        int returned = 0;
        var failure = OnlineFailure.None;
        foreach (var field in PublicFields)
        {
            string key = field;
            FirebaseSDK.GetValueFromDB(owner, UsersRoot + auId + "/" + key, snapshot =>
            {
                if (!snapshot.Ok) failure = snapshot.Failure;
                else if (snapshot.Value.Exists) tree[key] = JsonNode.Parse(snapshot.Value.GetRawJsonValue());
                if (++returned < PublicFields.Length) return;
                if (failure != OnlineFailure.None) { result?.Invoke(OnlineOutcome<DataSnapshot>.Failed(failure)); return; }
                result?.Invoke(Keyed(auId, tree.Count > 0 ? tree : null));
            }, load);
        }
    }
}
