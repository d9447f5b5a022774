using System.Collections;
using Cadence.Engine;
using Cadence.Engine.Storage;
using WebRequest = Cadence.Engine.Web.WebRequest;

namespace Cadence.Game.Content;

/// <summary>
/// Gets a song's audio and note file onto the device before it plays: files already in the data
/// folder are used as they are, the songs that ship with the game are copied from the built-in
/// song files, songs of the content SDK come through it, and every other song is fetched from the
/// mirror list, each mirror in turn. Callers start <see cref="CheckDataAndDownload"/> and then
/// watch the song's download state, <see cref="GetProgress"/> and <see cref="GetError"/>.
/// </summary>
/// <remarks>
/// Guarantees the loading step relies on: a download always ends, READY or FAILED, and FAILED
/// always carries an error text; files land under a temporary name and are renamed when whole,
/// so a half-written file never counts as present; a song's stored content version is written
/// once its files arrived, so the same version is never fetched twice. Main thread only.
/// </remarks>
public static class SongFiles
{
    /// <summary>The songs that ship with the game, copied from the built-in song files instead of downloaded.</summary>
    public static readonly string[] alreadySongs =
    {
        "cadence_morning_glass.mp3",
        "cadence_paper_skyline.mp3",
        "cadence_tidewalk_lights.mp3",
        "cadence_pocket_rocket.mp3",
    };

    /// <summary>Folder of the built-in song files inside the app's asset files.</summary>
    public const string BuiltInSongFolder = "songs/";

    public const string NoMirrorError = "No mirror could deliver the song";
    public const string CopyError = "Cannot copy the built-in song";
    public const string SaveError = "Cannot save the song file";
    public const string MissingUserSongError = "The song's file is not on the device";
    public const string NoSdkError = "The content service is not available";
    public const string ReplacedError = "Download stopped: another song's download started";

    /// <summary>
    /// The mirror list: base URLs, each ending in "/". Filled once, when the catalogue first reports
    /// ready (<see cref="SongManager.CheckVersions"/> calls <see cref="LoadMirrorList"/>).
    /// </summary>
    public static List<string> songPaths;

    /// <summary>Attempt counter of <see cref="RemotePath"/>; the running download keeps it up to date with its own attempts.</summary>
    public static int retry_times;

    /// <summary>The current request of the mirror download; its progress is what <see cref="GetProgress"/> reports.</summary>
    public static WebRequest www;

    /// <summary>The running mirror download routine, or null.</summary>
    public static Routine downloadCoroutine;

    /// <summary>The content SDK, or null while it is not set up; only used while <c>Enable_QLM</c> is on.</summary>
    public static IContentSdk ContentSdk { get; set; }

    /// <summary>Songs whose missing note file was already asked of the mirrors in this run.</summary>
    private static readonly HashSet<string> notesRefetched = new(StringComparer.Ordinal);

    private static Behaviour downloadHost;
    private static Song downloadSong;
    private static Action<bool, string> downloadDone;

    /// <summary>Reads the mirror list from the remote setting <c>Songs_MIDI_Path</c>.</summary>
    public static void LoadMirrorList() => songPaths = ContentMirror.SongMirrors();

    /// <summary>Forgets which note files were asked for again in this run (a new run, or a test).</summary>
    internal static void ForgetNoteRefetches() => notesRefetched.Clear();

    public static bool IsBuiltIn(string path) => path != null && Array.IndexOf(alreadySongs, path) >= 0;

    private static bool QlmEnabled => RemoteConfig.instance.IsAlive() && RemoteConfig.instance.Enable_QLM;

    private static bool ServedBySdk(Song song) =>
        QlmEnabled && !string.IsNullOrEmpty(song.qlm_id) && !IsBuiltIn(song.path);

    private static bool InCatalogue(Song song) =>
        SongManager.instance.IsAlive() && song.path != null && SongManager.instance.songs.ContainsKey(song.path);

    // --- the check ------------------------------------------------------------------------------

    /// <summary>
    /// Makes sure the song's files are on the device. True when a download was started (watch the
    /// state, progress and error); false when the files are there, are being copied from the
    /// built-in files (watch the state with a time limit), or cannot be fetched (state FAILED).
    /// </summary>
    /// <param name="gamePlay">True for a play, false for the menu music.</param>
    public static bool CheckDataAndDownload(Song song, bool gamePlay)
    {
        if (song == null) return false;
        var s = song;
        if (Configuration.instance.IsAlive() && Configuration.instance.enableContentTool) DeleteCacheData(song);
        s.download_state = CONTENT_STATE.NONE;
        s.download_error = null;

        if (ServedBySdk(song))
        {
            string stored = PlayerPrefs.GetString("path_" + song.qlm_id, "");
            if (gamePlay || string.IsNullOrEmpty(stored))
            {
                QLM_Download(song);
                return true;
            }
            s.mp3LocalPath = stored;
            s.download_state = CONTENT_STATE.READY;
            return false;
        }

        string audio = s.GetLocalMp3Path();
        if (!File.Exists(audio))
        {
            if (IsBuiltIn(song.path))
            {
                CopyBuiltInSong(song);
                return false;
            }
            return DownloadRemoteData(song);
        }

        if (InCatalogue(song) && Configuration.GetSongVersion(song.path) < song.version)
        {
            s.download_state = CONTENT_STATE.NEED_UPDATE;
            return DownloadRemoteData(song);
        }

        if (string.IsNullOrEmpty(s.key) && NoteFileMissing(song, audio))
        {
            // A note file that failed last time would leave the song on the beat grid for good.
            if (IsBuiltIn(song.path))
            {
                CopyBuiltInSong(song);
                return false;
            }
            RefetchNotesInBackground(song);
        }

        s.download_state = CONTENT_STATE.READY;
        return false;
    }

    /// <summary>
    /// Asks the mirrors for a missing note file behind the scenes, once per song and run: the
    /// audio is there, so the song plays now (the note pipeline falls back to its other sources)
    /// and the note file serves from the next load on. A mirror that has no note file for the
    /// song must not put the player through the download screen at every load. A download that
    /// is running (one the player left with the back key) is not stopped for it; the note file is
    /// then asked for at a later load.
    /// </summary>
    private static void RefetchNotesInBackground(Song song)
    {
        if (downloadCoroutine != null && !downloadCoroutine.IsDone) return;
        if (song.path == null || !notesRefetched.Add(song.path) || !SongFileName.IsBareFileName(song.path)) return;
        DownloadSongData(song, (ok, error) =>
        {
            if (!ok) Log.Info("[CheckDataAndDownload] note file of " + song.path + " not fetched again: " + error);
        }, notesOnly: true);
    }

    private static bool NoteFileMissing(Song song, string audio)
    {
        string own = FileHelper.LocalPath(song.path);
        if (audio != own) return false;
        string note = FileHelper.LocalPath(Util.SongToMidi(song.path));
        return note != own && !File.Exists(note);
    }

    private static void CopyBuiltInSong(Song song)
    {
        var s = song;
        CopyMp3FileStreaming(song.path, ok =>
        {
            if (ok)
            {
                StoreVersion(song);
                s.download_state = CONTENT_STATE.READY;
            }
            else
            {
                s.download_error = CopyError;
                s.download_state = CONTENT_STATE.FAILED;
            }
        });
    }

    /// <summary>Once a song's files arrived, its catalogue version is the version on the device.</summary>
    private static void StoreVersion(Song song)
    {
        if (song.version > Configuration.GetSongVersion(song.path)) Configuration.SetSongVersion(song.path, song.version);
    }

    // --- content SDK ----------------------------------------------------------------------------

    /// <summary>Fetches the audio and then the note file through the content SDK; the note bytes go straight to the note pipeline.</summary>
    public static void QLM_Download(Song song)
    {
        var s = song;
        s.download_state = CONTENT_STATE.DOWNLOADING;
        var sdk = ContentSdk;
        string id = song.qlm_id;
        if (sdk == null)
        {
            Log.Warning("[QLM_Download] no content SDK for " + song.path);
            Fail(s, NoSdkError);
            return;
        }
        try
        {
            sdk.SendEventSongRequest(id);
            sdk.OnEventPercentDownload = p => s.downloadProgress = p;
            sdk.GetFileMp3(id, error => Fail(s, error), (_, mp3Path) =>
            {
                s.mp3LocalPath = mp3Path;
                PlayerPrefs.SetString("path_" + id, mp3Path ?? "");
                try
                {
                    sdk.GetFileMidi(id, error => Fail(s, error), (info, midiPath) =>
                    {
                        s.midiLocalPath = midiPath;
                        if (NotesManager.instance.IsAlive()) NotesManager.instance.LoadNoteData(song, false, info?.bytes);
                        s.download_state = CONTENT_STATE.READY;
                    });
                }
                catch (Exception e) { Log.Error("[QLM_Download] " + e.Message); Fail(s, e.Message); }
            });
        }
        catch (Exception e) { Log.Error("[QLM_Download] " + e.Message); Fail(s, e.Message); }
    }

    private static void Fail(Song s, string error)
    {
        s.download_error = string.IsNullOrEmpty(error) ? NoMirrorError : error;
        s.download_state = CONTENT_STATE.FAILED;
    }

    // --- mirrors --------------------------------------------------------------------------------

    /// <summary>
    /// Fetches the song from the mirrors. True when a fetch started. A user song (with a key) is
    /// never fetched from the mirrors: another player's published song comes from its own address,
    /// and any other whose audio is missing ends FAILED.
    /// </summary>
    public static bool DownloadRemoteData(Song song)
    {
        var s = song;
        if (string.IsNullOrEmpty(s.key) && !SongFileName.IsBareFileName(song.path))
        {
            // An imported song's own file (a full path) is on no mirror: nothing can be fetched.
            Log.Warning("[DownloadRemoteData] " + song.path + " is not on the device and cannot be downloaded");
            Fail(s, MissingUserSongError);
            return false;
        }
        if (string.IsNullOrEmpty(s.key))
        {
            bool update = s.download_state == CONTENT_STATE.NEED_UPDATE;
            DownloadSongData(song, (ok, error) =>
            {
                if (ok)
                {
                    StoreVersion(song);
                    s.download_error = null;
                    s.download_state = CONTENT_STATE.READY;
                }
                else if (update && error != ReplacedError && File.Exists(FileHelper.LocalPath(song.path)))
                {
                    // The old files are whole (writes are atomic): play them and try again next time.
                    Log.Warning("[DownloadRemoteData] update of " + song.path + " failed (" + error + "); the files on the device are kept");
                    s.download_state = CONTENT_STATE.READY;
                }
                else Fail(s, error);
            }, notesOnly: false);
            return true;
        }

        string audio = s.GetLocalMp3Path();
        if (!File.Exists(audio) && SocialSongFiles.CanDownload(s)) return SocialSongFiles.Download(s);
        if (!File.Exists(audio))
        {
            try
            {
                string folder = Path.GetDirectoryName(audio);
                if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder)) Directory.CreateDirectory(folder);
            }
            catch (Exception e) { Log.Warning("[DownloadRemoteData] " + e.Message); }
            Log.Warning("[DownloadRemoteData] user song " + song.path + " has no audio on the device");
            Fail(s, MissingUserSongError);
        }
        return false;
    }

    /// <summary>Starts the mirror download of a song; a running one is stopped first. completed gets the result.</summary>
    public static void DownloadSongData(Song song, Action<bool> completed) =>
        DownloadSongData(song, (ok, _) => completed?.Invoke(ok), notesOnly: false);

    private static void DownloadSongData(Song song, Action<bool, string> done, bool notesOnly)
    {
        StopRunningDownload(song);
        retry_times = 0;
        var host = SongManager.instance;
        if (!host.IsAlive())
        {
            Log.Warning("[DownloadSongData] no song manager to run the download of " + song?.path);
            done(false, NoMirrorError);
            return;
        }
        downloadHost = host;
        downloadSong = song;
        downloadDone = done;
        var routine = host.StartCoroutine(MirrorDownload(song, notesOnly));
        if (!routine.IsDone) downloadCoroutine = routine;
    }

    /// <summary>
    /// One download at a time: a new one stops the running routine and its request. A different
    /// song whose download is stopped ends FAILED, so whoever watches it does not wait forever.
    /// </summary>
    private static void StopRunningDownload(Song next)
    {
        var running = downloadCoroutine;
        var song = downloadSong;
        var done = downloadDone;
        downloadCoroutine = null;
        downloadSong = null;
        downloadDone = null;
        if (running == null || running.IsDone) return;
        if (downloadHost.IsAlive()) downloadHost.StopCoroutine(running);
        www?.Dispose();
        if (song != null && !ReferenceEquals(song, next)) done?.Invoke(false, ReplacedError);
    }

    private static void Finish(Song song, bool ok, string error)
    {
        if (!ReferenceEquals(downloadSong, song)) return;
        var done = downloadDone;
        downloadCoroutine = null;
        downloadSong = null;
        downloadDone = null;
        done?.Invoke(ok, error);
    }

    private static IEnumerator MirrorDownload(Song song, bool notesOnly)
    {
        string path = song.path;
        var s = song;
        if (!SongFileName.IsBareFileName(path))
        {
            Log.Warning("[DownloadSongData] refused song path that is not a bare file name");
            Finish(song, false, NoMirrorError);
            yield break;
        }

        if (notesOnly)
        {
            yield return NoteFileFromMirrors(song);
            Finish(song, File.Exists(FileHelper.LocalPath(Util.SongToMidi(path))), NoMirrorError);
            yield break;
        }

        // Each download counts its own attempts, so another user of RemotePath cannot move it back to the first mirror.
        int attempt = 0;
        string audioUrl;
        AnalyticHelper.NO_QLM_Event("download_content_mp3_start", song);
        string lastError = null;
        while (true)
        {
            double start = Time.wallTime;
            attempt++;
            retry_times = attempt;
            audioUrl = MirrorUrl(path, attempt);
            if (audioUrl == null)
            {
                Finish(song, false, lastError == null ? NoMirrorError : NoMirrorError + " (" + lastError + ")");
                yield break;
            }
            var request = WebRequest.Get(audioUrl);
            www = request;
            yield return request.Send();
            string error = ErrorOf(request);
            if (error != null)
            {
                AnalyticHelper.DownloadFailed(audioUrl, error, attempt);
                lastError = error;
                continue;
            }
            if (!FileHelper.SaveFileBinary(request.bytes, FileHelper.LocalPath(path)))
            {
                Finish(song, false, SaveError);
                yield break;
            }
            AnalyticHelper.NO_QLM_Event("download_content_mp3_finish", song, response_time: (float)(Time.wallTime - start));
            break;
        }
        AnalyticHelper.NO_QLM_Event("get_midi_start", song);
        AnalyticHelper.NO_QLM_Event("download_content_midi_start", song);

        string noteUrl = !string.IsNullOrEmpty(s.fullPathMidi) ? s.fullPathMidi : NoteUrlOf(audioUrl);
        if (noteUrl != null && noteUrl != audioUrl)
        {
            double start = Time.wallTime;
            var note = WebRequest.Get(noteUrl);
            yield return note.Send();
            if (note.error != null)
            {
                // The audio is what a play needs; without the note file the note pipeline falls back to its other sources.
                AnalyticHelper.DownloadFailed(noteUrl, note.error, attempt);
            }
            else if (FileHelper.SaveFileBinary(note.bytes, FileHelper.LocalPath(Util.SongToMidi(path))))
            {
                AnalyticHelper.NO_QLM_Event("download_content_midi_finish", song, response_time: (float)(Time.wallTime - start));
            }
        }
        Finish(song, true, null);
    }

    /// <summary>The note file alone, from each mirror in turn (or the song's own address) until one delivers it.</summary>
    private static IEnumerator NoteFileFromMirrors(Song song)
    {
        string path = song.path;
        string midi = Util.SongToMidi(path);
        if (midi == path) yield break;
        foreach (string noteUrl in NoteFileUrls(song))
        {
            if (noteUrl == null) continue;
            var note = WebRequest.Get(noteUrl);
            www = note;
            yield return note.Send();
            string error = ErrorOf(note);
            if (error != null)
            {
                AnalyticHelper.DownloadFailed(noteUrl, error, 0);
                continue;
            }
            FileHelper.SaveFileBinary(note.bytes, FileHelper.LocalPath(midi));
            yield break;
        }
    }

    /// <summary>Why a finished request delivered no file: its error, or an empty answer; null when it delivered one.</summary>
    private static string ErrorOf(WebRequest request) =>
        request.error ?? (request.bytes == null || request.bytes.Length == 0 ? "Empty response" : null);

    /// <summary>Where a song's note file may be: its own address, else beside its audio on each mirror once, in list order.</summary>
    private static IEnumerable<string> NoteFileUrls(Song song)
    {
        if (!string.IsNullOrEmpty(song.fullPathMidi))
        {
            yield return song.fullPathMidi;
            yield break;
        }
        // Attempts 1, 2, 4, 6, ... are the first attempt at each mirror (see MirrorUrl).
        for (int attempt = 1; ; attempt = attempt < 2 ? 2 : attempt + 2)
        {
            string audio = MirrorUrl(song.path, attempt);
            if (audio == null) yield break;
            yield return NoteUrlOf(audio);
        }
    }

    /// <summary>
    /// URL of a remote song file for the next attempt, or null when the mirrors are used up (or
    /// none are known). isRetry false starts over at the first mirror. Also used by the song
    /// previews and the leaderboard snapshot.
    /// </summary>
    public static string RemotePath(string fileName, bool isRetry)
    {
        retry_times = isRetry ? retry_times + 1 : 0;
        return MirrorUrl(fileName, retry_times);
    }

    /// <summary>
    /// The URL of one attempt: the first mirror once, every further mirror twice, in list order.
    /// A song with its own URL (content tool) uses it as a list of one.
    /// </summary>
    internal static string MirrorUrl(string fileName, int attempt)
    {
        int index = attempt / 2;
        if (SongManager.instance.IsAlive() && fileName != null
            && SongManager.instance.songs.TryGetValue(fileName, out var song) && song != null)
        {
            string own = song.fullPathMp3;
            if (!string.IsNullOrEmpty(own)) return index < 1 ? own : null;
        }
        var mirrors = songPaths;
        if (mirrors == null || mirrors.Count == 0)
        {
            AnalyticHelper.FireString("Debug_Error", new AnalyticsParams { ["Msg"] = "paths null" });
            return null;
        }
        return index < mirrors.Count ? ContentMirror.SongUrl(mirrors[index], fileName) : null;
    }

    /// <summary>The note file beside an audio URL: ".mp3"/".m4a" become ".bin" in the last path segment only.</summary>
    internal static string NoteUrlOf(string audioUrl)
    {
        if (string.IsNullOrEmpty(audioUrl)) return null;
        int cut = audioUrl.IndexOfAny(new[] { '?', '#' });
        string main = cut < 0 ? audioUrl : audioUrl.Substring(0, cut);
        string rest = cut < 0 ? "" : audioUrl.Substring(cut);
        int slash = main.LastIndexOf('/');
        return main.Substring(0, slash + 1) + Util.SongToMidi(main.Substring(slash + 1)) + rest;
    }

    // --- built-in songs -------------------------------------------------------------------------

    /// <summary>Copies a built-in song's audio and, when there is one, its note file into the data folder.</summary>
    public static void CopyMp3FileStreaming(string fileName, Action<bool> completed)
    {
        var host = SongManager.instance;
        if (!host.IsAlive())
        {
            Log.Warning("[CopyMp3FileStreaming] no song manager to run the copy of " + fileName);
            completed?.Invoke(false);
            return;
        }
        host.StartCoroutine(CopyRoutine(fileName, completed));
    }

    private static IEnumerator CopyRoutine(string fileName, Action<bool> completed)
    {
        if (!SongFileName.IsBareFileName(fileName))
        {
            Log.Warning("[CopyMp3FileStreaming] refused song path that is not a bare file name");
            completed?.Invoke(false);
            yield break;
        }
        string baseUrl = FileHelper.StreamingURL() + BuiltInSongFolder;
        var audio = WebRequest.Get(baseUrl + Uri.EscapeDataString(fileName));
        yield return audio.Send();
        if (audio.error != null)
        {
            Log.Warning("[CopyMp3FileStreaming] " + fileName + ": " + audio.error);
            completed?.Invoke(false);
            yield break;
        }
        if (!FileHelper.SaveFileBinary(audio.bytes, FileHelper.LocalPath(fileName)))
        {
            completed?.Invoke(false);
            yield break;
        }
        string noteName = Util.SongToMidi(fileName);
        if (noteName != fileName)
        {
            var note = WebRequest.Get(baseUrl + Uri.EscapeDataString(noteName));
            yield return note.Send();
            if (note.error == null) FileHelper.SaveFileBinary(note.bytes, FileHelper.LocalPath(noteName));
            else Log.Info("[CopyMp3FileStreaming] no built-in note file for " + fileName);
        }
        completed?.Invoke(true);
    }

    // --- queries --------------------------------------------------------------------------------

    /// <summary>Progress 0..1 of the song's running download.</summary>
    public static float GetProgress(Song song)
    {
        if (song == null) return 0f;
        var s = song;
        if ((QlmEnabled && !string.IsNullOrEmpty(song.qlm_id)) || !string.IsNullOrEmpty(s.key)) return s.downloadProgress;
        var request = www;
        return request != null && (downloadSong == null || ReferenceEquals(downloadSong, song)) ? request.downloadProgress : 0f;
    }

    /// <summary>
    /// The error of the song's download once it has ended FAILED; none while it runs or retries
    /// (a failed mirror attempt is not the end of the download).
    /// </summary>
    public static string GetError(Song song)
    {
        if (song == null) return null;
        var s = song;
        if (s.download_state != CONTENT_STATE.FAILED) return null;
        return string.IsNullOrEmpty(s.download_error) ? NoMirrorError : s.download_error;
    }

    // --- deletion -------------------------------------------------------------------------------

    /// <summary>
    /// Deletes the song's downloaded files through the song's own delete, which touches only files
    /// inside the data and cache folders (never the player's own music). Failures go to the log.
    /// </summary>
    public static void DeleteCacheData(Song song) => song?.DeleteCacheData();
}
