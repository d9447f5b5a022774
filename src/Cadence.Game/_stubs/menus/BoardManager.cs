namespace Cadence.Game;

// Stub for the leaderboard popup: the open check and its set-up.
[StandIn]
public class BoardManager : PopupUI
{
    public static BoardManager instance { get => SingleInstance<BoardManager>.Value; set => SingleInstance<BoardManager>.Value = value; }
    public Song song;
    public SONG_MODE mode;

    protected override void Awake() => instance = this;

    public void SetupBoard(Song song, SONG_MODE mode)
    {
        this.song = song;
        this.mode = mode;
    }
}
