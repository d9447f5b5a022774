using System.Collections;
using Cadence.Engine;

namespace Cadence.Game.Core;

/// <summary>
/// What the song-loading step asks of the rest of the game: the song files on the device, the
/// music player and the note pipeline. The fader only watches their answers frame by frame, so a
/// test can play out a slow download, a music load that never ends or an empty note list without
/// a network, an audio device or a note file.
/// </summary>
public interface ISongLoadSteps
{
    /// <summary>Makes sure the song's files are on the device; true when a download was started.</summary>
    bool CheckDataAndDownload(Song song);

    /// <summary>Progress 0..1 of the song's running download.</summary>
    float GetProgress(Song song);

    /// <summary>Error text of the song's download, or none while it runs.</summary>
    string GetError(Song song);

    bool IsLocalSong(Song song);

    /// <summary>Starts loading the audio file into the music player, not playing and not looping.</summary>
    void LoadMusic(string path);

    bool MusicReady { get; }
    float MusicLength { get; }

    /// <summary>Notes in the current note list.</summary>
    int NoteCount { get; }

    /// <summary>Builds the song's note list.</summary>
    void LoadNoteData(Song song);

    /// <summary>The music importer's analyse-and-save routine for the song, or none when there is no importer.</summary>
    IEnumerator MakeNoteAndSave(Song song);

    /// <summary>True while that routine runs.</summary>
    bool IsMakingNotes { get; }
}

/// <summary>The real neighbours: the song record and catalogue, the music player and the note manager.</summary>
public sealed class GameSongLoadSteps : ISongLoadSteps
{
    public bool CheckDataAndDownload(Song song) => song.CheckDataAndDownload(true);

    public float GetProgress(Song song) => SongManager.instance.IsAlive() ? SongManager.instance.GetProgress(song) : song.downloadProgress;

    public string GetError(Song song) => SongManager.instance.IsAlive() ? SongManager.instance.GetError(song) : song.download_error;

    public bool IsLocalSong(Song song) => song != null && SongManager.instance.IsAlive() && SongManager.instance.IsLocalSong(song.path);

    public void LoadMusic(string path) => SuperpoweredSDK.instanceSafe.LoadMusic(path, false, false);

    public bool MusicReady => SuperpoweredSDK.instance.IsAlive() && SuperpoweredSDK.instance.isReady;

    public float MusicLength => SuperpoweredSDK.instance.IsAlive() ? SuperpoweredSDK.instance.musicLength : 0f;

    public int NoteCount => NotesManager.instance.IsAlive() ? NotesManager.instance.noteCount : 0;

    public void LoadNoteData(Song song)
    {
        var notes = NotesManager.instance.IsAlive() ? NotesManager.instance : GameObject.FindObjectOfType<NotesManager>(true);
        if (notes == null)
        {
            Log.Warning("[SceneFader] no note manager to build the notes of " + song?.path);
            return;
        }
        notes.LoadNoteData(song, false, null);
    }

    public IEnumerator MakeNoteAndSave(Song song) => FileSelectorV2Script.MakeNoteAndSave(song, null);

    public bool IsMakingNotes => FileSelectorV2Script.isMakeNoteAndSaving;
}
