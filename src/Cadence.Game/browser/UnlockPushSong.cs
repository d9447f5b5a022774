namespace Cadence.Game;

/// <summary>The "UnlockPushSong" popup of the song browser; its content comes with the browser work.</summary>
public class UnlockPushSong : PopupUI
{
    public static UnlockPushSong instance { get => SingleInstance<UnlockPushSong>.Value; set => SingleInstance<UnlockPushSong>.Value = value; }

    /// <summary>The push song played free from its row; set until the offer's unlock or cancel clears it.</summary>
    public static Song song;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}
