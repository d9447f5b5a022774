using Cadence.Engine;

namespace Cadence.Game.Core;

/// <summary>
/// The force-update popup "ForceUpdate": sends the player to the store page. With the remote
/// setting at 2 it has no close button (and the back key leaves it open); at 1 it can be skipped.
/// </summary>
public class ForceUpdate : PopupUI
{
    public static ForceUpdate instance { get => SingleInstance<ForceUpdate>.Value; set => SingleInstance<ForceUpdate>.Value = value; }

    /// <summary>The close button, the child "Close" of the popup.</summary>
    public GameObject closeButton;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Start()
    {
        var close = closeButton ?? transform.Find("Close")?.gameObject;
        int mode = RemoteConfig.instance.IsAlive() ? RemoteConfig.instance.ForceUpdate : 0;
        if (close == null) return;
        if (mode == 2) close.SetActive(false);
        else if (mode == 1) close.SetActive(true);
    }

    public void Update_Button_Click()
    {
        AnalyticHelper.Button_Click(BUTTON_NAME.Update);
        string url = Util.GetAppUrl();
        if (!string.IsNullOrEmpty(url)) Util.UrlOpener?.Invoke(url);
    }

    public override void Close()
    {
        AnalyticHelper.Button_Click(BUTTON_NAME.Update_Skip);
        base.Close();
    }

    /// <summary>
    /// The home screen's check: once per run, when the remote setting asks for it and the remote
    /// latest version is above this app's, the popup opens. A version that does not parse is logged.
    /// </summary>
    public static bool Check(string appVersion = null)
    {
        var rc = RemoteConfig.instance;
        var config = Configuration.instance;
        if (!rc.IsAlive() || !config.IsAlive() || rc.ForceUpdate == 0 || config.isShowedForceUpdate) return false;
        appVersion ??= InitScene.VersionText();
        if (!VersionNumber.TryCompare(rc.LatestVersion, appVersion, out int order))
        {
            Log.Warning("[ForceUpdate] cannot compare versions '" + rc.LatestVersion + "' and '" + appVersion + "'");
            return false;
        }
        if (order <= 0) return false;
        config.isShowedForceUpdate = true;
        Util.ShowPopUp("ForceUpdate");
        return true;
    }
}
