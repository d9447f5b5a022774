using Cadence.Engine;
using Cadence.Engine.Audio;

namespace Cadence.Game.Play.Audio;

/// <summary>
/// The one source that plays the music. It keeps its own copies of loop, volume and pitch, so a
/// value set before a song is loaded, or while one is being replaced, holds for the next track
/// and can be read back at any time.
/// </summary>
public sealed class MusicSource : Component
{
    public const float MaxPitch = 3f;

    private IMusicTrack track;
    private bool started;
    private bool loopFlag;
    private float volumeValue = 1f;
    private float pitchValue = 1f;

    public IMusicTrack Track => track;
    public bool HasTrack => track != null;

    public bool loop
    {
        get => loopFlag;
        set { loopFlag = value; if (track != null) track.Loop = value; }
    }

    /// <summary>0..1; values outside are clamped and NaN is ignored.</summary>
    public float volume
    {
        get => volumeValue;
        set
        {
            if (float.IsNaN(value)) return;
            volumeValue = Math.Clamp(value, 0f, 1f);
            if (track != null) track.Volume = volumeValue;
        }
    }

    /// <summary>Playback speed as pitch (tempo and pitch together), 0..3; NaN is ignored.</summary>
    public float pitch
    {
        get => pitchValue;
        set
        {
            if (float.IsNaN(value)) return;
            pitchValue = Math.Clamp(value, 0f, MaxPitch);
            if (track != null) track.Pitch = pitchValue;
        }
    }

    /// <summary>Play position in song seconds; 0 with no track. Set positions are kept within the track.</summary>
    public float time
    {
        get => track?.Position ?? 0f;
        set
        {
            if (track == null || float.IsNaN(value)) return;
            float end = track.Length > 0f ? track.Length : float.MaxValue;
            track.Seek(Math.Clamp(value, 0f, end));
        }
    }

    public bool isPlaying => track != null && track.IsPlaying;
    public float clipLength => track?.Length ?? 0f;

    /// <summary>Plays from the current position (from the start when a track that does not loop has ended).</summary>
    public void Play()
    {
        if (track == null || track.IsPlaying) return;
        if (!started)
        {
            float at = track.Position;
            track.Play();
            if (at > 0f) track.Seek(at);
            started = true;
            return;
        }
        if (track.Length > 0f && track.Position >= track.Length) track.Seek(0f);
        track.Resume();
    }

    public void Pause()
    {
        if (track != null && track.IsPlaying) track.Pause();
    }

    /// <summary>Puts a new track on the source (the old one is stopped and released) with the kept settings.</summary>
    internal void SetTrack(IMusicTrack next)
    {
        if (ReferenceEquals(next, track)) return;
        Release();
        track = next;
        started = false;
        if (track == null) return;
        track.Loop = loopFlag;
        track.Volume = volumeValue;
        track.Pitch = pitchValue;
    }

    internal void Release()
    {
        if (track == null) return;
        try { track.Stop(); track.Dispose(); }
        catch (Exception e) { Log.Warning("[MusicSource] releasing a track failed: " + e.Message); }
        track = null;
        started = false;
    }
}
