namespace Cadence.Game.Browser;

/// <summary>
/// The song-mode popup's shared rule: how a song's path becomes the key of one of its modes.
/// The popup itself belongs to the browser; this part is the key every per-mode record uses.
/// </summary>
public partial class SongModeManager
{
    /// <summary>The id itself for NORMAL, otherwise the mode's name, "_" and the id.</summary>
    public static string GetSongKey(string id, SONG_MODE mode) =>
        mode == SONG_MODE.NORMAL ? id : mode.ToString() + "_" + id;
}
