/*
 * Keeps time without making sound: opening a track or sound reads its length from the file's MP3
 * frame headers, and Update then moves whatever is playing forward by the frame's delta. The
 * device's lists are guarded by a lock because opening may run off the frame thread, while each
 * track and clip keeps its own clock. A length of 0 means no length could be read: such a track
 * runs on with no end, and such a clip never counts as playing.
 */
namespace Cadence.Engine.Audio;

/// <summary>
/// Audio with no sound card: tracks advance a virtual clock by the frame's real delta times their
/// pitch, so headless runs and tests see the same timing a real device would give.
/// </summary>
public sealed class VirtualAudioDevice : IAudioDevice
{
    /// <summary>
    /// Weak references let a track that its owner has dropped be collected; Update then removes the
    /// dead entry.
    /// </summary>
    private readonly List<WeakReference<VirtualMusicTrack>> tracks = new();
    private readonly List<VirtualSoundClip> clips = new();
    // Songs are opened off the main frame; the lists are shared with the frame's Update.
    private readonly object gate = new();
    private bool pausedAll;

    public bool IsReal => false;

    public IMusicTrack OpenMusic(string path)
    {
        if (!File.Exists(path)) return null;
        var t = new VirtualMusicTrack(Mp3Info.DurationSeconds(path));
        lock (gate) tracks.Add(new WeakReference<VirtualMusicTrack>(t));
        return t;
    }

    public ISoundClip LoadSound(string path)
    {
        if (!File.Exists(path)) return null;
        var c = new VirtualSoundClip(Mp3Info.DurationSeconds(path));
        lock (gate) clips.Add(c);
        return c;
    }

    public float[] DecodeMono(string path, out int sampleRate)
    {
        sampleRate = 0;
        return null;
    }

    public void Update(float realDelta)
    {
        // Returning before any clock moves leaves every position and IsPlaying as it was, so
        // ResumeAll continues from the same point.
        if (pausedAll) return;
        lock (gate)
        {
            tracks.RemoveAll(w => !w.TryGetTarget(out _));
            // The target is tested again because a collection can happen between the pruning pass
            // and this one.
            foreach (var w in tracks) if (w.TryGetTarget(out var t)) t.Advance(realDelta);
            foreach (var c in clips) c.Advance(realDelta);
        }
    }

    public void PauseAll() => pausedAll = true;
    public void ResumeAll() => pausedAll = false;
}

public sealed class VirtualMusicTrack : IMusicTrack
{
    private float position;
    private float pitch = 1f;

    public VirtualMusicTrack(float length) => Length = length;

    public float Length { get; }
    public float Position => position;
    public bool IsPlaying { get; private set; }
    public bool Loop { get; set; }
    public float Volume { get; set; } = 1f;
    /// <summary>
    /// At pitch 0 the position stands still while IsPlaying stays true.
    /// </summary>
    public float Pitch { get => pitch; set => pitch = Math.Clamp(value, 0f, 3f); }

    public void Play() { IsPlaying = true; }
    public void Pause() => IsPlaying = false;
    public void Resume() => IsPlaying = true;
    public void Stop() { IsPlaying = false; position = 0f; }
    /// <summary>
    /// With an unknown length only the lower bound of 0 has an effect.
    /// </summary>
    public void Seek(float seconds) => position = Math.Clamp(seconds, 0f, Length > 0 ? Length : float.MaxValue);
    public void Dispose() => IsPlaying = false;

    internal void Advance(float dt)
    {
        if (!IsPlaying) return;
        position += dt * pitch;
        if (Length > 0f && position >= Length)
        {
            // The remainder keeps the overshoot so loops don't lose time: with length 10, reaching
            // 10.1 wraps to 0.1. Without Loop the position is pinned to 10 and playback ends.
            if (Loop) position %= Length;
            else { position = Length; IsPlaying = false; }
        }
    }
}

public sealed class VirtualSoundClip : ISoundClip
{
    private float remaining;

    public VirtualSoundClip(float length) => Length = length;

    public float Length { get; }
    public bool IsPlaying => remaining > 0f;
    /// <summary>
    /// Playing again restarts the single countdown instead of layering a second one; volume has no
    /// effect on timing.
    /// </summary>
    public void Play(float volume) => remaining = Length;
    public void Stop() => remaining = 0f;
    public void Dispose() => remaining = 0f;
    internal void Advance(float dt) => remaining = MathF.Max(0f, remaining - dt);
}

/// <summary>Reads an MP3 file's length from its frame headers, with no decoding and no native code.</summary>
public static class Mp3Info
{
    private static readonly int[] BitratesV1L3 = { 0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320, 0 };
    private static readonly int[] BitratesV2L3 = { 0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160, 0 };
    private static readonly int[] RatesV1 = { 44100, 48000, 32000, 0 };

    public static float DurationSeconds(string path)
    {
        try { return DurationSeconds(File.ReadAllBytes(path)); }
        catch (Exception e) { Log.Warning("[Mp3Info] " + path + ": " + e.Message); return 0f; }
    }

    public static float DurationSeconds(byte[] d)
    {
        int i = 0;
        // An ID3 tag stores its size with seven bits per byte, so size bytes 0, 0, 2, 1 give 2 *
        // 128 + 1 = 257 and the scan starts at 267. Skipping the tag keeps its contents from being
        // taken for frames.
        if (d.Length > 10 && d[0] == 'I' && d[1] == 'D' && d[2] == '3')
            i = 10 + ((d[6] & 0x7F) << 21 | (d[7] & 0x7F) << 14 | (d[8] & 0x7F) << 7 | (d[9] & 0x7F));
        double seconds = 0;
        int frames = 0;
        while (i + 4 <= d.Length)
        {
            // A frame starts with eleven set bits; anything else advances one byte, so the scan
            // finds the next frame after junk.
            if (d[i] != 0xFF || (d[i + 1] & 0xE0) != 0xE0) { i++; continue; }
            int version = (d[i + 1] >> 3) & 3;   // 3 = MPEG1, 2 = MPEG2, 0 = MPEG2.5
            int layer = (d[i + 1] >> 1) & 3;     // 1 = layer III
            int brIndex = d[i + 2] >> 4;
            int srIndex = (d[i + 2] >> 2) & 3;
            int padding = (d[i + 2] >> 1) & 1;
            // These reserved or unusable header values would give a zero rate or bitrate below, so
            // the match is treated as chance.
            if (version == 1 || layer != 1 || brIndex == 0 || brIndex == 15 || srIndex == 3) { i++; continue; }
            int rate = RatesV1[srIndex] / (version == 3 ? 1 : version == 2 ? 2 : 4);
            int bitrate = (version == 3 ? BitratesV1L3 : BitratesV2L3)[brIndex] * 1000;
            int samples = version == 3 ? 1152 : 576;
            // For 128 kbit/s at 44100 Hz, 144 * 128000 / 44100 truncates to 417 bytes, or 418 with
            // padding.
            int size = samples / 8 * bitrate / rate + padding;
            if (size < 4) { i++; continue; }
            // Adding up each frame's own duration keeps the total right when the bitrate varies.
            seconds += (double)samples / rate;
            frames++;
            i += size;
        }
        return frames == 0 ? 0f : (float)seconds;
    }
}
