namespace Cadence.Game;

// Stub for the coreconf branch.
public partial class SongModeManager : PopupUI
{
    public static string GetSongKey(string id, SONG_MODE mode) => mode == SONG_MODE.NORMAL ? id : mode + "_" + id;
}
