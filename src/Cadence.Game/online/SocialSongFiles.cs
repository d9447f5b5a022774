using System.Collections;
using Cadence.Engine;
using Cadence.Engine.Web;
using Cadence.Game.PlatformServices;

namespace Cadence.Game.Online;

/// <summary>
/// Brings another player's published song onto this device: its audio from the address its
/// record keeps (anyone may fetch it), and its notes from the publisher's stored note file (the
/// storage lets signed-in players read it). Without the notes the song still plays on the note
/// pipeline's other sources. The song's state and progress move like those of a mirror download,
/// so the song-loading step waits on it the same way.
/// </summary>
public static class SocialSongFiles
{
    public const string NotAudioError = "The published file is not MP3 audio";
    /// <summary>A note file is text of a few numbers per note; anything larger is not one.</summary>
    public const long MaxNoteFileBytes = 1024 * 1024;

    public const string BadAddressError = "The published song has no web address";

    public static bool CanDownload(Song song) =>
        song != null && song.storage == SONG_STORAGE.SOCIAL && !string.IsNullOrEmpty(song.key) && !string.IsNullOrEmpty(song.fullPathMp3);

    /// <summary>
    /// The address comes from another player's record: only a web address is fetched, never a
    /// local file or another scheme the request layer might know.
    /// </summary>
    public static bool IsWebAddress(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps);

    /// <summary>Starts the download; true when it started (the song is then DOWNLOADING until READY or FAILED).</summary>
    public static bool Download(Song song)
    {
        var host = SongManager.instance;
        if (!CanDownload(song) || !host.IsAlive()) return false;
        song.download_state = CONTENT_STATE.DOWNLOADING;
        song.download_error = null;
        song.downloadProgress = 0f;
        host.StartCoroutine(Fetch(host, song));
        return true;
    }

    private static long MaxAudioBytes()
    {
        float mb = RemoteConfig.instance.IsAlive() ? RemoteConfig.instance.PublishSong_MaxFileSizeMb : RemoteConfig.BuiltIn.PublishSong_MaxFileSizeMb;
        return Math.Max(1L, (long)(mb * 1048576));
    }

    private static IEnumerator Fetch(Behaviour host, Song song)
    {
        if (!IsWebAddress(song.fullPathMp3))
        {
            Log.Warning("[SocialSongFiles] " + song.key + ": " + BadAddressError);
            Fail(song, BadAddressError);
            yield break;
        }
        var audio = WebRequest.Get(song.fullPathMp3);
        audio.maxBytes = MaxAudioBytes();
        audio.Send();
        while (!audio.isDone)
        {
            song.downloadProgress = audio.downloadProgress * 0.95f;
            yield return null;
        }
        string error = audio.error ?? (audio.bytes == null || audio.bytes.Length == 0 ? "Empty response" : null);
        if (error == null && !PublishSong.IsMp3(audio.bytes)) error = NotAudioError;
        if (error != null)
        {
            Log.Warning("[SocialSongFiles] audio of " + song.key + ": " + error);
            Fail(song, error);
            yield break;
        }
        if (!FileHelper.SaveFileBinary(audio.bytes, song.GetFirebaseMp3Path()))
        {
            Fail(song, "The song could not be saved on the device");
            yield break;
        }

        string notes = song.GetCustomMidiPath();
        if (!string.IsNullOrEmpty(song.ownerId) && !File.Exists(notes) && FirebaseSDK.Context is { } online && online.Auth.CurrentUser != null)
        {
            bool done = false;
            host.Request("SocialSongFiles notes of " + song.key, cancel => online.Storage
                    .GetReference(FirebaseSDK.UserSongFolder + "/" + song.ownerId + "/" + song.GetFirebaseMidiName())
                    .GetBytesAsync(MaxNoteFileBytes, cancel), read =>
            {
                done = true;
                if (read.Ok) FileHelper.SaveFileBinary(read.Value, notes);
                else Log.Warning("[SocialSongFiles] notes of " + song.key + ": " + read.Failure + "; the song plays on its other note sources");
            });
            // The routine ends with its host, as the request does.
            while (!done) yield return null;
        }
        song.downloadProgress = 1f;
        song.download_state = CONTENT_STATE.READY;
    }

    private static void Fail(Song song, string error)
    {
        song.download_error = error;
        song.download_state = CONTENT_STATE.FAILED;
    }
}
