namespace Cadence.Game;

// Stub: the song-mode popup of the home song list.
public partial class SongList
{
    public SongModeManager songModeManager;
}
