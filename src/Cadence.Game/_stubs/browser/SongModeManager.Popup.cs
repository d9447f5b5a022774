using Cadence.Engine;

namespace Cadence.Game;

// Stub: the song-mode popup's opener; the popup belongs to the song-mode work.
public partial class SongModeManager
{
    [StandIn]
    public static Song lastOpened;

    [StandIn]
    public void OpenSong(Song song) => lastOpened = song;
}
