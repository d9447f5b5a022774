using System.Collections;
using Cadence.Engine;
using Cadence.Engine.Storage;
using Cadence.Game.PlatformServices;

namespace Cadence.Game.Browser;

// The classic song list as the host of the music import: the import row, the permission step
// and the file selector panel it owns.
public partial class SongList
{
    public const string StoragePermission = "android.permission.READ_EXTERNAL_STORAGE";
    public const string NeverAskAgainKey = "permission_neverAskAgain";

    /// <summary>The device's permissions; a desktop has nothing to ask.</summary>
    public static IPermissionService permissions = new DesktopPermissionService();
    /// <summary>Builds the file selector panel under a parent the first time it is needed.</summary>
    public static Func<Transform, FileSelectorV2Script> fileSelectorFactory = FileSelectorView.Build;

    public FileSelectorV2Script fileSelector;
    /// <summary>The last permission answer; null while a request is pending.</summary>
    public volatile IReadOnlyList<PermissionResult> permissionResult;

    public static UPLOAD_TYPE GetUploadType() => UPLOAD_TYPE.FREE;

    public void AskConfirmPermission(float waitTime) => AskStoragePermission(() => StartCoroutine(ShowFileSelector(waitTime)));

    /// <summary>Runs <paramref name="whenReadable"/> when the music folders may be read; otherwise asks the player first.</summary>
    public static void AskStoragePermission(Action whenReadable)
    {
        if (!permissions.AsksAtRunTime || permissions.IsGranted(StoragePermission))
        {
            whenReadable();
            return;
        }
        AnalyticHelper.FireEvent(FIRE_EVENT.LocalSong_AskPermission);
        Util.ShowPopUp(nameof(PermissionNeeded));
    }

    public void PrepareShowFileSelector(float waitTime) => StartCoroutine(ShowFileSelector(waitTime));

    public IEnumerator ShowFileSelector(float waitTime)
    {
        if (waitTime > 0) yield return new WaitForSecondsRealtime(waitTime);
        else yield return null;
        if (!permissions.AsksAtRunTime)
        {
            EnsureFileSelector()?.Show();
            yield break;
        }
        if (permissions.IsGranted(StoragePermission))
        {
            EnsureFileSelector()?.Show();
            ClosePermissionPopup();
            yield break;
        }
        AnalyticHelper.FireEvent(FIRE_EVENT.LocalSong_RequestPermission);
        permissionResult = null;
        // The answer may come on another thread: only the reference is written there.
        permissions.Request(new[] { StoragePermission }, results => permissionResult = results ?? Array.Empty<PermissionResult>());
        StartCoroutine(WaitPermissionResult());
    }

    public IEnumerator WaitPermissionResult()
    {
        while (permissionResult == null) yield return null;
        int asked = PlayerPrefs.GetInt(NeverAskAgainKey, 0);
        var results = permissionResult;
        if (results.Count == 0) yield break;
        var first = results[0];
        if (first.NeverAskAgain && first.Granted)
        {
            EnsureFileSelector()?.Show();
            ClosePermissionPopup();
            yield break;
        }
        if (first.NeverAskAgain && !first.Granted)
        {
            if (asked == 1) permissions.OpenAppSettings();
            else PlayerPrefs.SetInt(NeverAskAgainKey, 1);
        }
        if (first.Granted) EnsureFileSelector()?.Show();
        else
        {
            AnalyticHelper.FireEvent(FIRE_EVENT.LocalSong_PermissionDenied);
            if (fileSelector.IsAlive()) fileSelector.Hide(toRight: false);
        }
        ClosePermissionPopup();
    }

    private static void ClosePermissionPopup()
    {
        if (PermissionNeeded.instance.IsAlive()) PermissionNeeded.instance.Close();
    }

    private FileSelectorV2Script EnsureFileSelector()
    {
        if (fileSelector.IsAlive()) return fileSelector;
        var parent = transform.root;
        fileSelector = fileSelectorFactory?.Invoke(parent);
        if (fileSelector == null) Log.Warning("[SongList] no file selector in this scene");
        return fileSelector;
    }
}
