using Cadence.Engine;

namespace Cadence.Game;

// Stub until the song list lands: the end of every unlock, as far as the grants need it.
public partial class SongList
{
    public static void OpenSongAndPlay(Song song, int price)
    {
        if (song == null) return;
        if (price == 0 && Configuration.instance.IsAlive()) Configuration.instance.SetOpenSong(song, 0, true);
        if (UnlockPushSong.instance.IsAlive()) { UnlockPushSong.instance.Close(); return; }
        Util.GoToGamePlay(song, SONG_MODE.NORMAL);
    }
}
