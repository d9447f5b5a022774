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

    /// <summary>Stores bytes under the name; <paramref name="actionProgress"/> gets whole percents, <paramref name="actionComplete"/> the outcome and an error text.</summary>
    public void UploadFirebase_Byte(byte[] data_bytes, string fileName, Action<bool, string> actionComplete, Action<int> actionProgress)
    {
        var file = FileOf(fileName);
        if (file == null || data_bytes == null)
        {
            actionComplete?.Invoke(false, file == null ? "Not signed in" : "No data");
            return;
        }
        int lastPercent = -1;
        var progress = new Progress<UploadState>(s =>
        {
            int p = s.TotalByteCount <= 0 ? 100 : (int)(100 * s.BytesTransferred / s.TotalByteCount);
            if (p == lastPercent) return;
            lastPercent = p;
            MainThread.Post(() => actionProgress?.Invoke(p));
        });
        string type = fileName.EndsWith(".mp3", StringComparison.OrdinalIgnoreCase) ? "audio/mpeg" : "application/octet-stream";
        file.PutBytesAsync(data_bytes, type, progress).ContinueWithOnMainThread(t =>
        {
            if (t.IsFaulted || t.IsCanceled)
            {
                Log.Warning("[UploadFirebase_Byte] " + fileName + ": " + t.ErrorText());
                actionComplete?.Invoke(false, t.ErrorText());
            }
            else actionComplete?.Invoke(true, null);
        });
    }

    /// <summary><paramref name="action"/> gets true and the file's address when it is stored, else false.</summary>
    public void GetDownloadUrl(string fileName, Action<bool, string> action)
    {
        var file = FileOf(fileName);
        if (file == null) { action?.Invoke(false, null); return; }
        file.GetDownloadUrlAsync().ContinueWithOnMainThread(t =>
        {
            if (t.IsFaulted || t.IsCanceled) action?.Invoke(false, null);
            else action?.Invoke(true, t.Result.ToString());
        });
    }

    public void DeleteFile(string fileName)
    {
        var file = FileOf(fileName);
        file?.DeleteAsync().ContinueWithOnMainThread(t =>
        {
            if (t.IsFaulted) Log.Warning("[DeleteFile] " + fileName + ": " + t.ErrorText());
        });
    }
}
