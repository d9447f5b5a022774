/*
 * Plays songs and effects and decodes audio files to samples, with the native calls for open
 * tracks and clips made under one lock that the device owns. The device hands out tracks and clips
 * and keeps them in lists, so that updates and app-wide pauses reach them; each takes itself off
 * its list when disposed. Update must be called regularly, since it refills the song streams and
 * notices their end. A track keeps the caller's wish, the app pause and the pitch apart, and works
 * out from them whether its native stream runs. When no device opened at construction, opening,
 * updating and pausing go to the virtual device.
 */
using Cadence.Engine.Audio;
using Raylib_cs;

namespace Cadence.Engine.RaylibBackend;

/// <summary>
/// Sound through Raylib's audio device: streamed music, effect sounds with a few voices each so
/// quick repeats overlap instead of cutting each other off, and decoding to mono samples for
/// analysis. With no sound card it falls back to <see cref="VirtualAudioDevice"/>, which keeps the
/// same timing, so the game cannot tell apart from the silence.
/// </summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice
{
    /// <summary>
    /// Tracks and clips lock this same object through Gate. Close relies on the lock being
    /// re-entrant: it disposes them while holding it, and their Dispose and Forget take it again.
    /// </summary>
    private readonly object gate = new();
    private readonly List<RaylibMusicTrack> tracks = new();
    private readonly List<RaylibSoundClip> clips = new();
    /// <summary>
    /// Non-null only when no device opened at construction. After Close it is still null while open
    /// is false, which is why the loaders test both.
    /// </summary>
    private readonly VirtualAudioDevice fallback;
    private bool open;

    public RaylibAudioDevice()
    {
        Raylib.InitAudioDevice();
        open = Raylib.IsAudioDeviceReady();
        if (!open)
        {
            fallback = new VirtualAudioDevice();
            Log.Info("[Audio] no sound device could be opened; audio plays silently on a virtual clock");
        }
    }

    public bool IsReal => open;

    public IMusicTrack OpenMusic(string path)
    {
        if (fallback != null) return fallback.OpenMusic(path);
        if (!File.Exists(path)) { Log.Warning("[Audio] no music file " + path); return null; }
        lock (gate)
        {
            if (!open) return null;
            Music m = Raylib.LoadMusicStream(path);
            if (!Raylib.IsMusicValid(m)) { Log.Warning("[Audio] cannot play " + path); return null; }
            // Set before the track takes its copy of the struct. Raylib loads streams as looping,
            // and a looping song would wrap round, so Pump would not see it end.
            m.Looping = false;
            var t = new RaylibMusicTrack(this, m);
            tracks.Add(t);
            return t;
        }
    }

    public ISoundClip LoadSound(string path)
    {
        if (fallback != null) return fallback.LoadSound(path);
        if (!File.Exists(path)) { Log.Warning("[Audio] no sound file " + path); return null; }
        lock (gate)
        {
            if (!open) return null;
            Sound s = Raylib.LoadSound(path);
            if (!Raylib.IsSoundValid(s)) { Log.Warning("[Audio] cannot play " + path); return null; }
            var c = new RaylibSoundClip(this, s);
            clips.Add(c);
            return c;
        }
    }

    /// <summary>Decodes without the device (works with no window and no sound card).</summary>
    public float[] DecodeMono(string path, out int sampleRate) => DecodeFile(path, out sampleRate);

    public static float[] DecodeFile(string path, out int sampleRate)
    {
        // Stays 0 on the paths that return null; the real rate is set only once the samples are
        // copied.
        sampleRate = 0;
        if (!File.Exists(path)) { Log.Warning("[Audio] no file to decode: " + path); return null; }
        Wave w = Raylib.LoadWave(path);
        if (!Raylib.IsWaveValid(w)) { Log.Warning("[Audio] cannot decode " + path); return null; }
        try
        {
            // The samples of a stereo wave come interleaved: 1000 frames would be 2000 floats,
            // while n below would count 1000. Converting first gives one float per frame; a wave
            // already mono at 32 bits is left as it is.
            if (w.Channels != 1 || w.SampleSize != 32) Raylib.WaveFormat(ref w, (int)w.SampleRate, 32, 1);
            // After the conversion to one channel the wave's count is its number of samples.
            int n = (int)w.SampleCount;
            float* samples = Raylib.LoadWaveSamples(w);
            if (samples == null) return null;
            try
            {
                var result = new float[n];
                // Copied into managed memory because the finally blocks free both native buffers
                // before the caller gets the result.
                new ReadOnlySpan<float>(samples, n).CopyTo(result);
                sampleRate = (int)w.SampleRate;
                return result;
            }
            finally { Raylib.UnloadWaveSamples(samples); }
        }
        finally { Raylib.UnloadWave(w); }
    }

    public void Update(float realDelta)
    {
        if (fallback != null) { fallback.Update(realDelta); return; }
        lock (gate)
        {
            // Pump takes no lock of its own and removes nothing from the list, so it must run
            // under this one and the list can be walked directly.
            foreach (var t in tracks) t.Pump();
        }
    }

    public void PauseAll()
    {
        if (fallback != null) { fallback.PauseAll(); return; }
        lock (gate)
        {
            foreach (var t in tracks) t.SuspendForApp();
            foreach (var c in clips) c.SuspendForApp();
        }
    }

    public void ResumeAll()
    {
        if (fallback != null) { fallback.ResumeAll(); return; }
        lock (gate)
        {
            foreach (var t in tracks) t.ResumeForApp();
            foreach (var c in clips) c.ResumeForApp();
        }
    }

    internal void Forget(RaylibMusicTrack t) { lock (gate) tracks.Remove(t); }
    internal void Forget(RaylibSoundClip c) { lock (gate) clips.Remove(c); }
    internal bool IsOpen => open;
    internal object Gate => gate;

    /// <summary>Unloads everything and closes the device.</summary>
    public void Close()
    {
        lock (gate)
        {
            if (!open) return;
            // Walks a copy, since each Dispose calls Forget, which removes from the list. The open
            // flag must still be set here: Dispose unloads native data only while IsOpen holds, so
            // clearing it earlier would skip the unloading.
            foreach (var t in tracks.ToArray()) t.Dispose();
            foreach (var c in clips.ToArray()) c.Dispose();
            Raylib.CloseAudioDevice();
            open = false;
        }
    }
}

/// <summary>A streamed song. Its position holds at the end once a non-looping track has finished, like the virtual track's.</summary>
public sealed class RaylibMusicTrack : IMusicTrack
{
    // Below this the stream is held instead of resampled: a zero rate has no meaning to the mixer.
    private const float MinPitch = 0.05f;
    private readonly RaylibAudioDevice device;
    private Music music;
    /// <summary>
    /// What the caller asked for, kept through an app pause or a pitch near zero so that Apply can
    /// start the stream again afterwards.
    /// </summary>
    private bool wantPlaying;
    private bool suspended;
    /// <summary>
    /// Set when the song ran out. The native played time is reset by then, so Position answers
    /// Length instead. Play, Stop and Seek clear it, and Resume does nothing while it holds.
    /// </summary>
    private bool finished;
    private bool disposed;
    private float pitch = 1f;
    private float volume = 1f;

    internal RaylibMusicTrack(RaylibAudioDevice device, Music music)
    {
        this.device = device;
        this.music = music;
        Length = Raylib.GetMusicTimeLength(music);
    }

    public float Length { get; }

    public float Position
    {
        get
        {
            lock (device.Gate)
            {
                if (disposed) return 0f;
                if (finished) return Length;
                return Raylib.GetMusicTimePlayed(music);
            }
        }
    }

    /// <summary>
    /// Pitch is left out: a track held at pitch 0 still counts as playing, though its native stream
    /// is paused.
    /// </summary>
    public bool IsPlaying => wantPlaying && !suspended && !disposed;

    public bool Loop
    {
        get => music.Looping;
        set => music.Looping = value;
    }

    public float Volume
    {
        get => volume;
        set { volume = Math.Clamp(value, 0f, 1f); lock (device.Gate) if (!disposed) Raylib.SetMusicVolume(music, volume); }
    }

    public float Pitch
    {
        get => pitch;
        set
        {
            // Clamp would let NaN through, so NaN becomes normal speed first.
            pitch = Math.Clamp(float.IsNaN(value) ? 1f : value, 0f, 3f);
            lock (device.Gate)
            {
                if (disposed) return;
                // A pitch under MinPitch is not sent on; Apply pauses the stream instead. Going
                // from 1 to 0 to 1.5 pauses at 0, then sets the rate to 1.5 and resumes from the
                // same place.
                if (pitch >= MinPitch) Raylib.SetMusicPitch(music, pitch);
                Apply();
            }
        }
    }

    public void Play()
    {
        lock (device.Gate)
        {
            if (disposed) return;
            finished = false;
            wantPlaying = true;
            Rewind();
            Raylib.PlayMusicStream(music);
            // PlayMusicStream has started the stream regardless of state, so this pauses it again
            // if the app is suspended or the pitch is near zero.
            Apply();
        }
    }

    public void Pause()
    {
        lock (device.Gate) { wantPlaying = false; if (!disposed) Raylib.PauseMusicStream(music); }
    }

    public void Resume()
    {
        lock (device.Gate)
        {
            if (disposed || finished) return;
            wantPlaying = true;
            Apply();
        }
    }

    public void Stop()
    {
        lock (device.Gate) { wantPlaying = false; finished = false; if (!disposed) Rewind(); }
    }

    // Raylib only resets a stream's played-time counter when stopping a stream that is running, so
    // a paused (or just seeked) one is let run for the instant it takes to stop it.
    private void Rewind()
    {
        Raylib.ResumeMusicStream(music);
        Raylib.StopMusicStream(music);
    }

    public void Seek(float seconds)
    {
        lock (device.Gate)
        {
            if (disposed) return;
            // Keeps the target just short of the end: in a song of 120 s, 500 becomes 119.99 and
            // -3 becomes 0. With a length of 0 only the lower bound applies.
            float s = Math.Clamp(seconds, 0f, Length > 0f ? Math.Max(0f, Length - 0.01f) : float.MaxValue);
            finished = false;
            bool was = Raylib.IsMusicStreamPlaying(music);
            // A stream that is not running is started just for the seek, then paused again below,
            // so seeking does not make a paused song audible for longer.
            if (!was) Raylib.PlayMusicStream(music);
            Raylib.SeekMusicStream(music, s);
            if (!was || !IsPlaying || pitch < MinPitch) Raylib.PauseMusicStream(music);
        }
    }

    /// <summary>Brings the native stream in line with the wanted state (playing, app-paused, held at pitch 0).</summary>
    private void Apply()
    {
        bool run = wantPlaying && !suspended && pitch >= MinPitch;
        bool running = Raylib.IsMusicStreamPlaying(music);
        if (run && !running) Raylib.ResumeMusicStream(music);
        else if (!run && running) Raylib.PauseMusicStream(music);
    }

    internal void Pump()
    {
        // A held stream also reports that it is not playing, so without these tests the check
        // below would take a pause for the end of the song.
        if (disposed || !wantPlaying || suspended || pitch < MinPitch) return;
        Raylib.UpdateMusicStream(music);
        if (!Raylib.IsMusicStreamPlaying(music) && !music.Looping)
        {
            // The stream stopped itself at the end.
            wantPlaying = false;
            finished = true;
        }
    }

    internal void SuspendForApp()
    {
        if (disposed) return;
        suspended = true;
        Apply();
    }

    internal void ResumeForApp()
    {
        if (disposed) return;
        suspended = false;
        Apply();
    }

    public void Dispose()
    {
        lock (device.Gate)
        {
            if (disposed) return;
            disposed = true;
            wantPlaying = false;
            if (device.IsOpen)
            {
                Raylib.StopMusicStream(music);
                Raylib.UnloadMusicStream(music);
            }
        }
        // Forget takes the lock itself, and inside Close it is already held by the same thread.
        device.Forget(this);
    }
}

/// <summary>An effect sound with a handful of voices, so rapid repeats overlap.</summary>
public sealed class RaylibSoundClip : ISoundClip
{
    private const int Voices = 4;
    private readonly RaylibAudioDevice device;
    private readonly Sound[] voices = new Sound[Voices];
    private readonly bool[] pausedByApp = new bool[Voices];
    private int next;
    private bool disposed;

    internal RaylibSoundClip(RaylibAudioDevice device, Sound sound)
    {
        this.device = device;
        voices[0] = sound;
        // Aliases share the first voice's sample data but play independently, so four voices cost
        // one copy of the sound.
        for (int i = 1; i < Voices; i++) voices[i] = Raylib.LoadSoundAlias(sound);
        uint rate = sound.Stream.SampleRate;
        // Frames over rate: 24000 frames at 48000 per second give 0.5 s.
        Length = rate > 0 ? sound.FrameCount / (float)rate : 0f;
    }

    public float Length { get; }

    public bool IsPlaying
    {
        get
        {
            lock (device.Gate)
            {
                if (disposed) return false;
                foreach (var v in voices) if (Raylib.IsSoundPlaying(v)) return true;
                return false;
            }
        }
    }

    public void Play(float volume)
    {
        lock (device.Gate)
        {
            if (disposed) return;
            int pick = -1;
            for (int i = 0; i < Voices; i++)
            {
                // The search starts after the voice used last. With next at 2, voice 2 busy and
                // voice 3 idle, it picks 3 and next wraps to 0.
                int k = (next + i) % Voices;
                if (!Raylib.IsSoundPlaying(voices[k])) { pick = k; break; }
            }
            // All voices busy: restart the one that started longest ago.
            if (pick < 0) pick = next;
            next = (pick + 1) % Voices;
            // Set on the picked voice only, so earlier repeats still sounding keep their own
            // volume.
            Raylib.SetSoundVolume(voices[pick], Math.Clamp(volume, 0f, 1f));
            Raylib.PlaySound(voices[pick]);
        }
    }

    public void Stop()
    {
        lock (device.Gate)
        {
            if (disposed) return;
            foreach (var v in voices) Raylib.StopSound(v);
        }
    }

    internal void SuspendForApp()
    {
        if (disposed) return;
        for (int i = 0; i < Voices; i++)
        {
            // Remembers which voices were sounding, so that ResumeForApp does not touch the idle
            // ones.
            pausedByApp[i] = Raylib.IsSoundPlaying(voices[i]);
            if (pausedByApp[i]) Raylib.PauseSound(voices[i]);
        }
    }

    internal void ResumeForApp()
    {
        if (disposed) return;
        for (int i = 0; i < Voices; i++)
            if (pausedByApp[i]) { Raylib.ResumeSound(voices[i]); pausedByApp[i] = false; }
    }

    public void Dispose()
    {
        lock (device.Gate)
        {
            if (disposed) return;
            disposed = true;
            if (device.IsOpen)
            {
                // Aliases go first, as they point into the sample data that unloading voice 0
                // frees.
                for (int i = 1; i < Voices; i++) Raylib.UnloadSoundAlias(voices[i]);
                Raylib.UnloadSound(voices[0]);
            }
        }
        device.Forget(this);
    }
}
