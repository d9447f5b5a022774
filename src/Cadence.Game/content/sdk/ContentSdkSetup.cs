namespace Cadence.Game.Content.Sdk;

/// <summary>The game's one set-up of the content SDK: creates the facade, hands it to the song files and the analytics hub, and starts its configuration load.</summary>
public static class ContentSdkSetup
{
    public const string NoSdkText = "The content SDK has shut down";

    public static void Initialize(string key, Action onSuccess, Action<string> onFail)
    {
        var sdk = QLMSDK.Instance;
        if (sdk == null || DownloadFileUtil.Instance == null)
        {
            onFail?.Invoke(NoSdkText);
            return;
        }
        SongFiles.ContentSdk = sdk;
        AnalyticHelper.ContentSdk = sdk;
        sdk.Initialize(key, reason => onFail?.Invoke(reason), _ => onSuccess?.Invoke());
    }
}
