namespace Cadence.Game;

/// <summary>The "UnlockPushSong" popup of the song browser; its content comes with the browser work.</summary>
public class UnlockPushSong : PopupUI
{
    public static UnlockPushSong instance;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}
