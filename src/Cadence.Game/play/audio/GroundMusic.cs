using System.Collections;
using System.Security.Cryptography;
using System.Text;
using Cadence.Engine;
using Cadence.Engine.Audio;
using Cadence.Engine.Web;

namespace Cadence.Game.Play.Audio;

/// <summary>
/// The music of the home screens: the current song looping through the music player at a low
/// volume, resuming where it stopped, and song previews on a source of its own that loop with
/// one-second fades. The menu song and its position are static, so a run in between does not
/// lose the place the player was listening to.
/// </summary>
public class GroundMusic : Singleton<GroundMusic>
{
    public const float MenuVolume = 0.4f;
    /// <summary>Attempts a preview gets: over the mirrors for a catalogue song, in all for a local one.</summary>
    public const int MaxPreviewAttempts = 7;
    private const float FadeSeconds = 1f;

    public static string songID = "";
    public static float time;

    public bool isLoading;
    public bool waitingStop;
    /// <summary>The preview file being fetched; its progress is shown on the row.</summary>
    public WebRequest www;
    /// <summary>The preview player.</summary>
    public MusicSource audioSource;

    private Routine previewRoutine, fadeOutRoutine, fetchRoutine, loadRoutine;
    private int localAttempts;
    /// <summary>A preview opened while the last one still fades out; it waits off the source so the fade is heard to its end.</summary>
    private IMusicTrack pendingTrack;
    private Song previewSong;

    protected override void Awake()
    {
        base.Awake();
        if (isDuplicate) return;
        if (audioSource == null) audioSource = gameObject.AddComponent<MusicSource>();
    }

    protected override void Start()
    {
        base.Start();
        PlayMusic(null);
    }

    private static SuperpoweredSDK Player => SuperpoweredSDK.instance;
    private static bool MusicOn => !Configuration.instance.IsAlive() || Configuration.instance.musicIsOn;

    // ---- menu music --------------------------------------------------------------------------

    public void PlayMusic(string songInput)
    {
        if (!MusicOn) return;
        if (!string.IsNullOrEmpty(songInput))
        {
            time = 0f;
            songID = songInput;
        }
        else
        {
            var player = Player;
            if (player.IsAlive() && player.isReady) { ResumeMusic(); return; }
            if (isLoading) return;
            string current = Configuration.instance.IsAlive() ? Configuration.instance.GetCurrentSong()?.path : null;
            if (current != null && current != songID)
            {
                time = 0f;
                songID = current;
            }
        }
        if (loadRoutine != null) StopCoroutine(loadRoutine);
        loadRoutine = StartCoroutine(LoadMenuSong());
    }

    private static Song Find(string path)
    {
        var manager = SongManager.instance;
        if (!manager.IsAlive() || string.IsNullOrEmpty(path)) return null;
        if (manager.songs.TryGetValue(path, out var song)) return song;
        return manager.localSongList.TryGetValue(path, out var local) ? local : null;
    }

    private IEnumerator LoadMenuSong()
    {
        var song = Find(songID);
        var player = Player;
        if (song == null || !player.IsAlive()) yield break;
        if (song.CheckDataAndDownload(false)) yield break;
        isLoading = true;
        bool local = SongManager.instance.IsLocalSong(song.path);
        if (!local)
        {
            while (song.download_state != CONTENT_STATE.READY)
            {
                // a copy that failed will not become ready; try again at the next call
                if (song.download_state == CONTENT_STATE.FAILED) { isLoading = false; yield break; }
                yield return null;
            }
        }
        player.LoadMusic(song.GetLocalMp3Path(), false, true);
        while (!player.isReady) yield return null;
        player.SetVolume(MenuVolume);
        player.SetPosition(time, false);
        player.SetSpeed(1f);
        player.SmoothPlay(0.5f);
        isLoading = false;
        loadRoutine = null;
    }

    public void ResumeMusic()
    {
        if (!audioSource.HasTrack)
        {
            var player = Player;
            if (!player.IsAlive() || !MusicOn) return;
            player.SetVolume(MenuVolume);
            player.SetPosition(time, false);
            player.SetSpeed(1f);
            player.SmoothPlay(0.5f);
            return;
        }
        if (previewRoutine != null) StopCoroutine(previewRoutine);
        previewRoutine = StartCoroutine(PreviewLoop());
    }

    public void StopMusic(bool replayGround)
    {
        if (previewRoutine != null) { StopCoroutine(previewRoutine); previewRoutine = null; }
        var player = Player;
        if (player.IsAlive() && player.IsPlaying())
        {
            time = player.GetPosition();
            player.SmoothPause(0.3f, true, 1f);
        }
        if (audioSource.isPlaying) FadeOutPreview();
        if (pendingTrack != null)
        {
            // a stop while the next preview waits for the last one's fade: that preview must not start afterwards
            if (fetchRoutine != null) { StopCoroutine(fetchRoutine); fetchRoutine = null; }
            DropPendingTrack();
            SetLoadingStatus(false);
        }
        if (replayGround) ResumeMusic();
    }

    // ---- previews ----------------------------------------------------------------------------

    public void PlayMusicOnline(string songName)
    {
        AnalyticHelper.Button_Click(BUTTON_NAME.Preview);
        StopMusic(false);
        if (previewRoutine != null) { StopCoroutine(previewRoutine); previewRoutine = null; }
        SongFiles.retry_times = 0;
        localAttempts = 0;
        StartPlayOnline(songName);
    }

    public void StartPlayOnline(string songName)
    {
        var manager = SongManager.instance;
        if (!manager.IsAlive() || string.IsNullOrEmpty(songName)) return;
        if (SongFiles.retry_times > MaxPreviewAttempts - 1) { GiveUp(songName); return; }
        string url;
        bool local = manager.IsLocalSong(songName);
        // The songs that ship with the game have no preview file on the mirrors: their bundled audio is the preview.
        bool bundled = !local && SongFiles.IsBuiltIn(songName);
        if (local || bundled)
        {
            // the attempt counter moves only over mirrors, so a file on the device has a bound of its own
            if (++localAttempts > MaxPreviewAttempts) { GiveUp(songName); return; }
            if (local)
            {
                var song = manager.localSongList[songName];
                url = "file://" + (song.diamonds < 0 ? song.GetLocalMp3Path() : song.path);
                previewSong = song;
            }
            else
            {
                url = "file://" + Path.Combine(AppPaths.AssetsFolder, SongFiles.BuiltInSongFolder, songName);
                previewSong = manager.songs.TryGetValue(songName, out var song) ? song : null;
            }
        }
        else if (manager.IsOfficial(songName))
        {
            string remote = SongManager.RemotePath(songName, true);
            if (string.IsNullOrEmpty(remote) || !remote.Contains("://", StringComparison.Ordinal)) { GiveUp(songName); return; }
            url = remote.Replace("MIDI/", "Preview/");
            if (!url.Contains(".mp3", StringComparison.Ordinal)) url += ".mp3";
            previewSong = manager.songs[songName];
        }
        else { GiveUp(songName); return; }
        if (fetchRoutine != null) StopCoroutine(fetchRoutine);
        DropPendingTrack();
        fetchRoutine = StartCoroutine(Fetch(songName, url));
    }

    private IEnumerator Fetch(string songName, string url)
    {
        SetLoadingStatus(true);
        www?.Dispose();
        var request = WebRequest.Get(url);
        request.timeout = 30f;
        www = request.Send();
        yield return request;
        if (request.result != WebRequestResult.Success)
        {
            Log.Info("[GroundMusic] preview failed: " + url + " (" + request.error + ")");
            StartPlayOnline(songName);
            yield break;
        }
        // The device opens audio from a file: a downloaded preview is kept in the cache folder.
        string file = url.StartsWith("file://", StringComparison.OrdinalIgnoreCase)
            ? url.Substring("file://".Length)
            : CachePreview(url, request.bytes);
        if (file == null) { StartPlayOnline(songName); yield break; }
        var device = AudioSystem.Device;
        var open = Task.Run(() => device.OpenMusic(file));
        while (!open.IsCompleted) yield return null;
        IMusicTrack track = open.IsCompletedSuccessfully ? open.Result : null;
        if (track == null || !(track.Length > 0f))
        {
            track?.Dispose();
            StartPlayOnline(songName);
            yield break;
        }
        // The last preview fades out for its full second before the new one takes the source.
        DropPendingTrack();
        pendingTrack = track;
        while (waitingStop) yield return null;
        pendingTrack = null;
        audioSource.loop = false;
        audioSource.SetTrack(track);
        SetLoadingStatus(false);
        if (previewRoutine != null) StopCoroutine(previewRoutine);
        previewRoutine = StartCoroutine(PreviewLoop());
        var manager = SongManager.instance;
        if (manager.IsAlive() && manager.IsOfficial(songName))
        {
            AnalyticHelper.Song(SONG_STATUS.song_preview, previewSong);
            SongList.previewSongID = songName;
            SongList.startPreviewTime = Time.time;
        }
        fetchRoutine = null;
    }

    private static string CachePreview(string url, byte[] bytes)
    {
        if (bytes == null || bytes.Length == 0) return null;
        try
        {
            string folder = Path.Combine(AppPaths.CacheFolder, "previews");
            Directory.CreateDirectory(folder);
            string name = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(url))).Substring(0, 24) + ".mp3";
            string path = Path.Combine(folder, name);
            File.WriteAllBytes(path, bytes);
            return path;
        }
        catch (Exception e)
        {
            Log.Warning("[GroundMusic] cannot keep the preview: " + e.Message);
            return null;
        }
    }

    private void DropPendingTrack()
    {
        pendingTrack?.Dispose();
        pendingTrack = null;
    }

    // No attempt is left, or there is nothing to fetch: the row must not keep showing a preview that is still loading.
    private void GiveUp(string songName)
    {
        Log.Info("[GroundMusic] no preview of " + songName + " after " + Math.Max(SongFiles.retry_times, localAttempts) + " attempts");
        SetLoadingStatus(false);
        fetchRoutine = null;
    }

    /// <summary>Shows or hides the loading mark of the previewed row.</summary>
    public void SetLoadingStatus(bool active)
    {
        var list = SongList.instance;
        if (!list.IsAlive() || SongItem.currentPlayId == null) return;
        var row = list.GetSongObjectById(SongItem.currentPlayId);
        var item = row.IsAlive() ? row.GetComponent<SongItem>() : null;
        if (item != null && item.diskLoadingIcon.IsAlive()) item.diskLoadingIcon.SetActive(active);
    }

    /// <summary>Fade in over a second, play to two seconds before the end, fade out, and again.</summary>
    private IEnumerator PreviewLoop()
    {
        while (true)
        {
            while (waitingStop) yield return null;
            audioSource.time = 0f;
            audioSource.volume = 0f;
            audioSource.Play();
            float step = Math.Max(1e-3f, Time.deltaTime) / FadeSeconds;
            for (float t = 0f; t < 1f;)
            {
                t = Math.Min(1f, t + step);
                audioSource.volume = t;
                yield return null;
            }
            yield return new WaitForSeconds(Math.Max(0f, audioSource.clipLength - 2f));
            FadeOutPreview();
            yield return new WaitForSeconds(1.1f);
        }
    }

    private void FadeOutPreview()
    {
        if (waitingStop) return;
        fadeOutRoutine = StartCoroutine(FadeOut());
    }

    private IEnumerator FadeOut()
    {
        waitingStop = true;
        float step = Math.Max(1e-3f, Time.deltaTime) / FadeSeconds;
        for (float v = audioSource.volume; v > 0f;)
        {
            v = Math.Max(0f, v - step);
            audioSource.volume = v;
            yield return null;
        }
        // the clip stays on the source, so a resume starts the preview loop again
        audioSource.Pause();
        audioSource.time = 0f;
        waitingStop = false;
        fadeOutRoutine = null;
    }

    protected override void OnDestroy()
    {
        www?.Dispose();
        DropPendingTrack();
        audioSource?.Release();
        base.OnDestroy();
    }
}
