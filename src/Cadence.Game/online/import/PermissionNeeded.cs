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

    /// <summary>The popup stays open: the permission step closes it when it ends.</summary>
    public void Confirm()
    {
        if (SongList.instance.IsAlive()) SongList.instance.PrepareShowFileSelector(0f);
    }
}
