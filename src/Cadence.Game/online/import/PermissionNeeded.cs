using Cadence.Engine;

namespace Cadence.Game.Online.Import;

/// <summary>Explains why reading the player's music needs the storage permission, before it is asked.</summary>
public class PermissionNeeded : PopupUI
{
    public static PermissionNeeded instance { get => SingleInstance<PermissionNeeded>.Value; set => SingleInstance<PermissionNeeded>.Value = value; }

    protected override void Awake()
    {
        base.Awake();
        instance = this;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        base.OnDestroy();
    }

    /// <summary>
    /// Goes on with the import of whichever home is live: the tabbed home's my-songs tab, or the
    /// classic song list. The popup stays open: the permission step closes it when it ends.
    /// </summary>
    public void Confirm()
    {
        var rc = RemoteConfig.instance.IsAlive() ? RemoteConfig.instance : RemoteConfig.BuiltIn;
        if (rc.isEnableUI2)
        {
            var tab = DataTabsScript.instance.IsAlive() ? DataTabsScript.instance.GetTabScript(TabData.Type.MySongs) as TabMySongsScript : null;
            if (tab.IsAlive()) tab.PrepareShowFileSelector(0f);
            else Log.Warning("[PermissionNeeded] no my-songs tab in this scene");
        }
        else if (SongList.instance.IsAlive()) SongList.instance.PrepareShowFileSelector(0f);
    }
}
