namespace Cadence.Game.Content;

/// <summary>
/// The per-song preference keys. Every one is built from the song's path (or the song key of a
/// mode), so the names here are stored data: changing one orphans every player's saved state.
/// </summary>
public static class SongStateKeys
{
    /// <summary>Saved unlock state of a song: the key is the path itself.</summary>
    public static string Type(string path) => path;
    /// <summary>Unlock state of a HARD or ENDLESS mode.</summary>
    public static string ModeType(string path, SONG_MODE mode) => SongModeManager.GetSongKey(path, mode);
    public static string BestScore(string songKey) => "bestscore" + songKey;
    public static string BestStars(string songKey) => "beststars" + songKey;
    public static string PlayCount(string path) => "SongPlayCount" + path;
    public static string Version(string path) => "v" + path;
    public static string Uploaded(string path) => "Upload_" + path;
    public static string QlmPath(string qlmId) => "path_" + qlmId;
    public static string SelectedTheme(string path) => path + "selected_theme";
    public static string Bpm(string path) => path + "bpm";
    public static string Filter(string path) => path + "filter";
    public const string CurrentSong = "current_song";
}
