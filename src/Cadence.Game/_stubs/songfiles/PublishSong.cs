namespace Cadence.Game.Stubs;

// Stub: a popup of the online features that the back key closes.
[StandIn]
public class PublishSong : PopupUI
{
    public static PublishSong instance { get => SingleInstance<PublishSong>.Value; set => SingleInstance<PublishSong>.Value = value; }

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}
