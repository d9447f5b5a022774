using NLayer;

namespace Cadence.Engine.Audio.Analysis;

/// <summary>Why a file could not be decoded, in words a player can be shown.</summary>
public sealed class AudioDecodeException : Exception
{
    public AudioDecodeException(string message) : base(message) { }
}

/// <summary>
/// Decodes an MP3 file to mono samples in managed code, so the analysis runs the same headless,
/// in tests and off the main thread, whatever the audio device can do. A file that is not audio,
/// holds too little of it or would decode to more than <see cref="MaxSeconds"/> is refused with a
/// clear reason instead of filling memory or yielding a silent clip.
/// </summary>
public static class Mp3Decoder
{
    /// <summary>Longest audio decoded (20 minutes): a longer file is refused, not cut.</summary>
    public const float MaxSeconds = 20 * 60;
    /// <summary>Shortest audio worth analysing.</summary>
    public const float MinSeconds = 1f;

    /// <summary>
    /// Checks that a file holds at least <see cref="MinSeconds"/> of decodable MP3 audio and is
    /// not too long, without decoding the rest; throws <see cref="AudioDecodeException"/> saying why not.
    /// </summary>
    public static void Probe(string path)
    {
        if (string.IsNullOrEmpty(path)) throw new AudioDecodeException("no file given");
        if (!File.Exists(path)) throw new AudioDecodeException("file not found: " + Path.GetFileName(path));
        try
        {
            using var mpeg = new MpegFile(path);
            if (mpeg.Channels < 1 || mpeg.SampleRate < 8000) throw new AudioDecodeException("not an MP3 file (no audio frames)");
            long expected = mpeg.Length / Math.Max(1, mpeg.Channels) / sizeof(float);
            if (expected > (long)(MaxSeconds * mpeg.SampleRate)) throw new AudioDecodeException("too long to analyse (over 20 minutes)");
            int want = (int)(MinSeconds * mpeg.SampleRate) * mpeg.Channels;
            var buffer = new float[want];
            int got = 0;
            while (got < want)
            {
                int read = mpeg.ReadSamples(buffer, got, want - got);
                if (read <= 0) break;
                got += read;
            }
            if (got < want) throw new AudioDecodeException("no audio in the file (it is empty or truncated)");
        }
        catch (AudioDecodeException) { throw; }
        catch (Exception e) { throw new AudioDecodeException("not an MP3 file (" + e.Message + ")"); }
    }

    /// <summary>
    /// Mono samples of the file at <paramref name="sampleRate"/>. <paramref name="progress"/> gets
    /// 0..1 as decoding advances; <paramref name="cancel"/> stops it.
    /// </summary>
    public static float[] DecodeMono(string path, out int sampleRate, Action<float> progress = null,
        CancellationToken cancel = default)
    {
        sampleRate = 0;
        if (string.IsNullOrEmpty(path)) throw new AudioDecodeException("no file given");
        if (!File.Exists(path)) throw new AudioDecodeException("file not found: " + Path.GetFileName(path));
        MpegFile mpeg;
        try { mpeg = new MpegFile(path); }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            throw new AudioDecodeException("not an MP3 file (" + e.Message + ")");
        }
        using (mpeg)
        {
            int channels = mpeg.Channels;
            int rate = mpeg.SampleRate;
            if (channels < 1 || rate < 8000) throw new AudioDecodeException("not an MP3 file (no audio frames)");
            long expected = mpeg.Length / Math.Max(1, channels) / sizeof(float);
            if (expected > (long)(MaxSeconds * rate)) throw new AudioDecodeException("too long to analyse (over 20 minutes)");

            var mono = new List<float>(expected > 0 ? (int)Math.Min(expected, int.MaxValue / 2) : rate * 60);
            var buffer = new float[4096 * channels];
            long limit = (long)(MaxSeconds * rate);
            while (true)
            {
                cancel.ThrowIfCancellationRequested();
                int read;
                try { read = mpeg.ReadSamples(buffer, 0, buffer.Length); }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    // a damaged frame mid-file: keep what decoded cleanly, as players do
                    Log.Warning("[Mp3Decoder] stopped at a damaged frame in " + Path.GetFileName(path) + ": " + e.Message);
                    break;
                }
                if (read <= 0) break;
                int frames = read / channels;
                if (channels == 1) for (int i = 0; i < frames; i++) mono.Add(buffer[i]);
                else
                {
                    float scale = 1f / channels;
                    for (int i = 0; i < frames; i++)
                    {
                        float sum = 0;
                        int b = i * channels;
                        for (int c = 0; c < channels; c++) sum += buffer[b + c];
                        mono.Add(sum * scale);
                    }
                }
                if (mono.Count > limit) throw new AudioDecodeException("too long to analyse (over 20 minutes)");
                if (expected > 0) progress?.Invoke(Math.Min(1f, mono.Count / (float)expected));
            }
            if (mono.Count < MinSeconds * rate) throw new AudioDecodeException("no audio in the file (it is empty or truncated)");
            sampleRate = rate;
            progress?.Invoke(1f);
            return mono.ToArray();
        }
    }
}
