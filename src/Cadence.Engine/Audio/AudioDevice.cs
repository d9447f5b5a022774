namespace Cadence.Engine.Audio;

/// <summary>A streamed music track: one song file playing with seek, speed and volume.</summary>
public interface IMusicTrack : IDisposable
{
    /// <summary>Length in seconds (0 when unknown).</summary>
    float Length { get; }
    /// <summary>Position in song seconds.</summary>
    float Position { get; }
    bool IsPlaying { get; }
    bool Loop { get; set; }
    /// <summary>0..1.</summary>
    float Volume { get; set; }
    /// <summary>Playback speed as pitch, 0..3.</summary>
    float Pitch { get; set; }
    void Play();
    void Pause();
    void Resume();
    void Stop();
    void Seek(float seconds);
}

/// <summary>A loaded effect sound that can be played many times.</summary>
public interface ISoundClip : IDisposable
{
    float Length { get; }
    void Play(float volume);
    void Stop();
    bool IsPlaying { get; }
}

/// <summary>
/// The audio device of a backend. Every call works with no sound card: a device that cannot open
/// falls back to virtual playback with the same timing.
/// </summary>
public interface IAudioDevice
{
    /// <summary>True when sound really comes out; false for the virtual device.</summary>
    bool IsReal { get; }
    /// <summary>Opens a music file. Slow work (decoding headers) may happen here; callers run it off the frame when they can.</summary>
    IMusicTrack OpenMusic(string path);
    ISoundClip LoadSound(string path);
    /// <summary>Decodes a file to mono samples (for analysis); null when it cannot be read.</summary>
    float[] DecodeMono(string path, out int sampleRate);
    /// <summary>Called once per frame with the real frame delta (streams refill, virtual clocks advance).</summary>
    void Update(float realDelta);
    void PauseAll();
    void ResumeAll();
}

/// <summary>The audio device the game uses; backends set it at start-up.</summary>
public static class AudioSystem
{
    public static IAudioDevice Device { get; set; } = new VirtualAudioDevice();
}
