/*
 * Attaches download state and file paths to songs without adding fields to Song. SongStub.Of
 * creates a SongRuntime on first use and returns the same one for that song object afterwards, so
 * state written through one call is seen by the next.
 */
using System.Runtime.CompilerServices;

namespace Cadence.Game;

// Stub: the run-time members of the song record that the shared stand-in lacks. Code reaches them
// through SongStub.Of(song); once the full record lands, "SongStub.Of(x)" becomes plain "x".
public enum CONTENT_STATE { NONE = 0, NEED_UPDATE = 1, DOWNLOADING = 2, FAILED = 3, READY = 4 }

public enum SONG_STORAGE { LOCAL = 0, OFFICIAL = 1, SOCIAL = 2 }

public sealed class SongRuntime
{
    private readonly Song song;
    internal SongRuntime(Song song) => this.song = song;

    public string key;
    public string ownerId;
    public string mp3LocalPath;
    public string midiLocalPath;
    public string fullPathMp3;
    public string fullPathMidi;
    public SONG_STORAGE storage = SONG_STORAGE.OFFICIAL;
    public CONTENT_STATE download_state = CONTENT_STATE.NONE;
    public float downloadProgress;
    public string download_error;

    public string GetFirebaseMp3Path() => FileHelper.TempPath("social/" + key + ".mp3");

    public string GetCustomMidiPath() => FileHelper.LocalPath("midi/" + key + ".bin");

    /// <summary>
    /// The first match wins: explicit local path, existing rooted song path, keyed temp path,
    /// existing local file, then the raw path. The explicit and keyed paths are not checked on
    /// disk, so callers must test existence.
    /// </summary>
    public string GetLocalMp3Path()
    {
        if (!string.IsNullOrEmpty(mp3LocalPath)) return mp3LocalPath;
        string candidate = song.path;
        if (!string.IsNullOrEmpty(candidate) && Path.IsPathRooted(candidate) && File.Exists(candidate)) return candidate;
        if (!string.IsNullOrEmpty(key)) return GetFirebaseMp3Path();
        string local = FileHelper.LocalPath(song.path);
        if (File.Exists(local)) return local;
        return song.path;
    }
}

public static class SongStub
{
    /// <summary>
    /// Entries are matched by object identity and do not keep a song alive; two Song objects with
    /// equal paths have separate state.
    /// </summary>
    private static readonly ConditionalWeakTable<Song, SongRuntime> table = new();

    public static SongRuntime Of(Song song) => table.GetValue(song, s => new SongRuntime(s));
}
