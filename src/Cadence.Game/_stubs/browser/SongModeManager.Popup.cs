using Cadence.Engine;

namespace Cadence.Game;

// Stub: the song-mode popup's opener; the popup belongs to the song-mode work.
public partial class SongModeManager
{
    public static Song lastOpened;

    public void OpenSong(Song song) => lastOpened = song;
}
