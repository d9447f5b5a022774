using Cadence.Engine;
using Cadence.Game.PlatformServices;

namespace Cadence.Game.PlatformServices.Bridge;

/// <summary>
/// File storage of user songs. A player's files live under "UserSongs/" + his user id, so the
/// storage rules can tell the owner from the path; every answer reaches the caller on the main thread.
/// </summary>
public partial class FirebaseSDK
{
    public const string UserSongFolder = "UserSongs";

    private FirebaseStorage storage;

    public void InitializeStorage() => storage ??= Online.Storage;

    /// <summary>Where a file of the signed-in player is stored; null when nobody is signed in.</summary>
    private StorageReference FileOf(string fileName)
    {
        InitializeStorage();
        string uid = Online.Auth.CurrentUser?.UserId;
        if (string.IsNullOrEmpty(uid) || string.IsNullOrEmpty(fileName)) return null;
        try { return storage.GetReference(UserSongFolder + "/" + uid + "/" + fileName); }
        catch (ArgumentException e)
        {
            Log.Warning("[Storage] " + e.Message);
            return null;
        }
    }

    /// <summary>Stores bytes under the name for <paramref name="owner"/>; <paramref name="actionProgress"/> gets whole percents, <paramref name="actionComplete"/> the outcome.</summary>
    public OnlineRequest UploadFirebase_Byte(Behaviour owner, byte[] data_bytes, string fileName, Action<OnlineOutcome<bool>> actionComplete, Action<int> actionProgress)
    {
        var file = FileOf(fileName);
        if (file == null || data_bytes == null)
            return owner.Request<bool>("UploadFirebase_Byte " + fileName,
                _ => throw (file == null ? NotSignedIn() : new ArgumentException("No data to store")), actionComplete);
        int lastPercent = -1;
        var progress = new Progress<UploadState>(s =>
        {
            int p = s.TotalByteCount <= 0 ? 100 : (int)(100 * s.BytesTransferred / s.TotalByteCount);
            if (p == lastPercent) return;
            lastPercent = p;
            MainThread.Post(() => { if (owner.IsAlive()) actionProgress?.Invoke(p); });
        });
        string type = fileName.EndsWith(".mp3", StringComparison.OrdinalIgnoreCase) ? "audio/mpeg" : "application/octet-stream";
        return owner.Request("UploadFirebase_Byte " + fileName, cancel => file.PutBytesAsync(data_bytes, type, progress, cancel), actionComplete);
    }

    /// <summary><paramref name="action"/> gets the file's address when it is stored.</summary>
    public OnlineRequest GetDownloadUrl(Behaviour owner, string fileName, Action<OnlineOutcome<string>> action)
    {
        var file = FileOf(fileName);
        if (file == null) return owner.Request<string>("GetDownloadUrl " + fileName, _ => throw NotSignedIn(), action);
        return owner.Request("GetDownloadUrl " + fileName, async cancel => (await file.GetDownloadUrlAsync(cancel).ConfigureAwait(false)).ToString(), action);
    }

    /// <summary>
    /// <paramref name="action"/> gets the file's address, or a success with no value when the file
    /// is not stored: for a look-up before an upload "not found" is the expected answer, not a fault.
    /// </summary>
    public OnlineRequest FindDownloadUrl(Behaviour owner, string fileName, Action<OnlineOutcome<string>> action)
    {
        var file = FileOf(fileName);
        if (file == null) return owner.Request<string>("FindDownloadUrl " + fileName, _ => throw NotSignedIn(), action);
        return owner.Request("FindDownloadUrl " + fileName, async cancel =>
        {
            try { return (await file.GetDownloadUrlAsync(cancel).ConfigureAwait(false)).ToString(); }
            catch (FirebaseException e) when (e.Status == 404) { return null; }
        }, action);
    }

    private static Exception NotSignedIn() => new FirebaseException(0, FirebaseException.NotSignedIn, "Nobody is signed in");

    /// <summary>Removes a file of the player's; it belongs to the bridge, so it ends even when the screen that asked closes.</summary>
    public void DeleteFile(string fileName)
    {
        var file = FileOf(fileName);
        if (file != null) this.Request("DeleteFile " + fileName, cancel => file.DeleteAsync(cancel), null);
    }
}
