using Cadence.Engine;

namespace Cadence.Game;

// Stub for the sceneflow branch: the song-file members of the song record and the catalogue
// that the song-loading step calls, until the song-files work lands. Files already in the data
// folder are used; a built-in song is copied from the assets; anything else fails as a download.
public static class SongFilesStub
{
    public static bool CheckDataAndDownload(this Song song, bool gamePlay)
    {
        song.download_state = CONTENT_STATE.NONE;
        song.download_error = null;
        string local = song.GetLocalMp3Path();
        if (!string.IsNullOrEmpty(local) && Path.IsPathRooted(local) && File.Exists(local))
        {
            song.download_state = CONTENT_STATE.READY;
            return false;
        }
        string builtIn = Path.Combine(SongManager.BuiltInFolder, song.path ?? "");
        if (SongFileName.IsBareFileName(song.path) && File.Exists(builtIn))
        {
            try
            {
                string target = FileHelper.LocalPath(song.path);
                Directory.CreateDirectory(Path.GetDirectoryName(target));
                File.Copy(builtIn, target, true);
                string midi = Path.Combine(SongManager.BuiltInFolder, Util.SongToMidi(song.path));
                if (File.Exists(midi)) File.Copy(midi, FileHelper.LocalPath(Util.SongToMidi(song.path)), true);
                song.download_state = CONTENT_STATE.READY;
            }
            catch (Exception e)
            {
                Log.Warning("[CheckDataAndDownload] copy failed: " + e.Message);
                song.download_state = CONTENT_STATE.FAILED;
            }
            return false;
        }
        song.download_state = CONTENT_STATE.FAILED;
        song.download_error = "song downloads are not available yet";
        return true;
    }

    public static float GetProgress(this SongManager manager, Song song) => song?.downloadProgress ?? 0f;

    public static string GetError(this SongManager manager, Song song) =>
        song != null && song.download_state == CONTENT_STATE.FAILED ? song.download_error : null;
}
