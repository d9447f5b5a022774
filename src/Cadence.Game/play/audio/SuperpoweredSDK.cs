using System.Collections;
using System.Globalization;
using Cadence.Engine;
using Cadence.Engine.Audio;
using Cadence.Game.PlatformServices;

namespace Cadence.Game.Play.Audio;

/// <summary>
/// The game's music player: one source playing one song file at a time, loaded before the play
/// scene opens and kept across scenes so the menu music can pick up where a run left off. Songs
/// open off the frame and report ready on a later frame; fades run on unscaled time so they
/// also finish while a run is paused. It also fronts the device helper (tempo of a file, music
/// folders, country, system level).
/// </summary>
public class SuperpoweredSDK : FastSingleton<SuperpoweredSDK>
{
    public const float MaxSpeed = MusicSource.MaxPitch;
    public const float DefaultTempo = 130f;
    /// <summary>Music start offset the player fixes at set-up, replacing the remote value.</summary>
    public const float StartLatency = 0.1f;

    /// <summary>The device helper; a desktop stand-in unless a platform or a test puts another here.</summary>
    public static IMusicPlugin musicPlay = new DesktopMusicPlugin();

    public MusicSource audioSource;
    /// <summary>The object handed to the device helper at set-up.</summary>
    public object activity;
    /// <summary>Length of the loaded song in seconds; 0 while a load runs or after a failed one.</summary>
    public float musicLength;
    public bool isReady;
    public bool isPlayingWhenPause;

    private Routine fade;
    private bool fadingOut;
    private float fadeOutStartSpeed;
    private Routine loading;
    private Task<IMusicTrack> pendingOpen;
    private bool appPaused;

    protected override void Awake()
    {
        base.Awake();
        if (instance != this) return;
        audioSource = GetComponent<MusicSource>() ?? gameObject.AddComponent<MusicSource>();
        if (transform.parent == null) DontDestroyOnLoad(gameObject);
    }

    protected override void OnDestroy()
    {
        AbandonPendingOpen();
        audioSource?.Release(); // also when the source went first: the track is ours to let go
        base.OnDestroy();
    }

    // --- set-up and device helper -------------------------------------------------------------

    /// <summary>Called once at game load: fixes the music start offset and hands the helper its context.</summary>
    public void Init()
    {
        var rc = RemoteConfig.instance;
        if (rc.IsAlive()) rc.FixLatency = StartLatency;
        activity = this;
        try { musicPlay?.SetContext(activity); }
        catch (Exception e) { Log.Warning("[SuperpoweredSDK] music helper set-up failed: " + e.Message); }
    }

    /// <summary>Tempo and first beat of an audio file: [beats per minute, first beat in seconds].</summary>
    public float[] GetBPM(string path)
    {
        string answer = null;
        try { answer = musicPlay?.OnSuperpoweredGetBPM(path); }
        catch (Exception e) { Log.Warning("[SuperpoweredSDK] tempo of " + path + " failed: " + e.Message); }
        return ParseBPM(answer);
    }

    /// <summary>
    /// Reads the helper's "bpm|milliseconds" answer. Only a finite tempo above 0 counts; anything
    /// else gives 130 and 0. A missing or unreadable offset gives a first beat of 0 with the tempo
    /// kept. The first beat is kept within one beat.
    /// </summary>
    public static float[] ParseBPM(string text)
    {
        var fallback = new[] { DefaultTempo, 0f };
        if (string.IsNullOrWhiteSpace(text)) return fallback;
        string[] parts = text.Split('|');
        if (!TryReadNumber(parts[0], out float tempo) || !(tempo > 0f)) return fallback;
        if (parts.Length < 2 || !TryReadNumber(parts[1], out float offsetMs)) return new[] { tempo, 0f };
        double beat = 60.0 / tempo;
        double first = beat * 0.835 + offsetMs / 1000.0;
        if (first > beat) first %= beat;
        if (first < 0) first = first % beat + beat; // an offset before the start still lands on a beat of the song
        if (!double.IsFinite(first)) first = 0;
        return new[] { tempo, (float)first };
    }

    private static bool TryReadNumber(string s, out float value) =>
        float.TryParse(s.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    /// <summary>The storage roots of the player's own music, joined by "|".</summary>
    public string AndroidSdCardPath()
    {
        try { return musicPlay?.OnSuperpoweredSDCardDir() ?? ""; }
        catch (Exception e) { Log.Warning("[SuperpoweredSDK] storage roots failed: " + e.Message); return ""; }
    }

    public string GetDeviceCountry()
    {
        try { return musicPlay?.GetDeviceCountry() ?? ""; }
        catch (Exception e) { Log.Warning("[SuperpoweredSDK] device country failed: " + e.Message); return ""; }
    }

    /// <summary>The platform's system level (0 on a desktop). Errors reach the caller.</summary>
    public static int GetAndroiSDKInt() => musicPlay?.GetSdkInt() ?? 0;

    // --- loading ------------------------------------------------------------------------------

    /// <summary>
    /// Starts loading a song file. Not ready and length 0 until the load ends on a later frame;
    /// the song that was loaded stays on the source until the new one replaces it. The second
    /// flag is not used: callers start playback themselves once ready.
    /// </summary>
    public void LoadMusic(string path, bool isPlayAfterLoad, bool isLoop)
    {
        isReady = false;
        musicLength = 0f;
        audioSource.loop = isLoop;
        if (loading != null) StopCoroutine(loading);
        AbandonPendingOpen();
        loading = StartCoroutine(Load(path));
    }

    private IEnumerator Load(string path)
    {
        IAudioDevice device = AudioSystem.Device;
        Task<IMusicTrack> open = string.IsNullOrWhiteSpace(path)
            ? Task.FromResult<IMusicTrack>(null)
            : Task.Run(() => device.OpenMusic(path));
        pendingOpen = open;
        // Ready is never reported in the frame of the call, so callers always see the not-ready state first.
        do yield return null; while (!open.IsCompleted);
        pendingOpen = null;
        loading = null;

        if (open.IsFaulted)
        {
            Log.Warning("[SuperpoweredSDK] could not open " + path + ": " + open.Exception?.GetBaseException().Message);
            yield break;
        }
        IMusicTrack track = open.Result;
        if (track == null)
        {
            Log.Warning("[SuperpoweredSDK] could not open " + (string.IsNullOrWhiteSpace(path) ? "(no path)" : path));
            yield break;
        }
        if (!(track.Length > 0f))
        {
            Log.Warning("[SuperpoweredSDK] no playable audio in " + path);
            track.Dispose();
            yield break;
        }
        audioSource.SetTrack(track);
        musicLength = track.Length;
        isReady = true;
    }

    /// <summary>A load that is replaced or dropped still opens its file; release that track when it arrives.</summary>
    private void AbandonPendingOpen()
    {
        var open = pendingOpen;
        pendingOpen = null;
        open?.ContinueWith(t =>
        {
            if (t.Status == TaskStatus.RanToCompletion && t.Result != null) MainThread.Post(() => t.Result.Dispose());
        }, TaskScheduler.Default);
    }

    public bool IsReady() => isReady;

    public void UpdateMusicLength() => musicLength = audioSource.clipLength;

    // --- playback -----------------------------------------------------------------------------

    public void PlayMusic() => audioSource.Play();

    public void PauseMusic() => audioSource.Pause();

    /// <summary>Moves to <paramref name="position"/> seconds (kept within the song), then pauses or plays.</summary>
    public void SetPosition(float position, bool andStop)
    {
        audioSource.time = position;
        if (andStop) audioSource.Pause();
        else audioSource.Play();
    }

    public float GetPosition() => audioSource.time;

    /// <summary>Playback speed as pitch (tempo and pitch change together), at most 3.</summary>
    public void SetSpeed(float speed) => audioSource.pitch = MathF.Min(speed, MaxSpeed);

    public float GetSpeed() => audioSource.pitch;

    public void SetVolume(float volume) => audioSource.volume = volume;

    public float GetVolume() => audioSource.volume;

    public bool IsPlaying() => audioSource.isPlaying;

    // --- fades --------------------------------------------------------------------------------

    /// <summary>Plays and fades in over <paramref name="sec"/> seconds to the current volume (1 when that is 0).</summary>
    public void SmoothPlay(float sec)
    {
        StopFade();
        fade = StartCoroutine(FadeIn(sec));
    }

    /// <summary>
    /// Fades out over <paramref name="sec"/> seconds, gliding the speed toward
    /// <paramref name="changeSpeed"/> when it is above 0, then pauses with volume 0 and the speed
    /// it had before; with <paramref name="resetPosition"/> the song goes back to its start.
    /// </summary>
    public void SmoothPause(float sec, bool resetPosition, float changeSpeed)
    {
        StopFade();
        fade = StartCoroutine(FadeOut(sec, resetPosition, changeSpeed));
    }

    /// <summary>
    /// Ends the running fade where it is. A fade-out's speed glide is only part of its sound, so
    /// the speed goes back to what it was; otherwise a quick resume would play the song at the
    /// glide's speed, out of step with the run.
    /// </summary>
    private void StopFade()
    {
        if (fade != null) StopCoroutine(fade);
        fade = null;
        if (fadingOut)
        {
            fadingOut = false;
            audioSource.pitch = fadeOutStartSpeed;
        }
    }

    private IEnumerator FadeIn(float sec)
    {
        audioSource.Play();
        if (!AudioSwitches.MusicIsOn)
        {
            audioSource.volume = 0f;
            yield break;
        }
        float target = audioSource.volume;
        if (Mathf.Approximately(target, 0f)) target = 1f;
        if (!(sec > 0f))
        {
            audioSource.volume = target;
            yield break;
        }
        audioSource.volume = 0f;
        var f = new MusicFade(sec, Time.unscaledDeltaTime, Time.unscaledTime, Time.targetFrameRate);
        while (!f.Done)
        {
            yield return null;
            audioSource.volume = MathF.Min(target * f.Advance(Time.unscaledTime), target);
        }
        audioSource.volume = target;
    }

    private IEnumerator FadeOut(float sec, bool resetPosition, float changeSpeed)
    {
        float startVolume = audioSource.volume;
        float startSpeed = audioSource.pitch;
        fadingOut = true;
        fadeOutStartSpeed = startSpeed;
        if (sec > 0f)
        {
            var f = new MusicFade(sec, Time.unscaledDeltaTime, Time.unscaledTime, Time.targetFrameRate);
            while (!f.Done)
            {
                yield return null;
                float t = f.Advance(Time.unscaledTime);
                audioSource.volume = startVolume * (1f - t);
                if (changeSpeed > 0f) SetSpeed(startSpeed + (changeSpeed - startSpeed) * t);
            }
        }
        fadingOut = false;
        audioSource.Pause();
        audioSource.pitch = startSpeed;
        audioSource.volume = 0f;
        if (resetPosition) audioSource.time = 0f;
    }

    // --- app pause ----------------------------------------------------------------------------

    /// <summary>
    /// Leaving the app pauses the music; coming back plays it again only if it was playing. A
    /// song that is fading out to a pause counts as stopped, so a run paused just before the app
    /// left does not start its music on return.
    /// </summary>
    protected override void OnApplicationPause(bool paused)
    {
        if (paused == appPaused) return;
        appPaused = paused;
        if (paused)
        {
            bool playing = IsPlaying();
            isPlayingWhenPause = playing && !fadingOut;
            if (playing) PauseMusic();
        }
        else if (isPlayingWhenPause)
        {
            isPlayingWhenPause = false;
            PlayMusic();
        }
    }
}
