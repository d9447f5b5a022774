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
        CancellationToken cancel = default) =>
        DecodeMono(path, out sampleRate, DefaultWorkers, progress, cancel);

    /// <summary>Decoding threads of a long file (as many as the analysis uses).</summary>
    public static int DefaultWorkers => OnsetEnvelope.Workers;

    /// <summary>
    /// As <see cref="DecodeMono(string, out int, Action{float}, CancellationToken)"/>, on up to
    /// <paramref name="workers"/> threads. The stereo channels are mixed before the synthesis
    /// filter bank (half its work), and a long file is cut at frame boundaries into stretches
    /// decoded side by side. Each stretch starts <see cref="WarmUpFrames"/> frames early, since a
    /// frame's data may begin in the frames before it (the bit reservoir) and its sound overlaps
    /// the previous frame's; the stretches are joined where their samples agree, so the result is
    /// the serial decode's. A file whose frames cannot be walked or joined (free bitrate, damage,
    /// digital silence at a join) decodes serially.
    /// </summary>
    public static float[] DecodeMono(string path, out int sampleRate, int workers, Action<float> progress = null,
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
        int rate;
        long expected;
        using (mpeg)
        {
            int channels = mpeg.Channels;
            rate = mpeg.SampleRate;
            if (channels < 1 || rate < 8000) throw new AudioDecodeException("not an MP3 file (no audio frames)");
            expected = mpeg.Length / Math.Max(1, channels) / sizeof(float);
            if (expected > (long)(MaxSeconds * rate)) throw new AudioDecodeException("too long to analyse (over 20 minutes)");
            var frames = workers > 1 && expected > ParallelFromSeconds * rate ? Mp3Frames.Walk(path) : null;
            float[] mono = frames != null && frames.Count > 4 * WarmUpFrames * workers
                ? DecodeStretches(path, frames, workers, expected, progress, cancel)
                : null;
            // a stretch that would not decode or join: the whole file on one thread
            mono ??= DecodeSerial(mpeg, path, expected, rate, progress, cancel);
            if (mono.Length < MinSeconds * rate) throw new AudioDecodeException("no audio in the file (it is empty or truncated)");
            sampleRate = rate;
            progress?.Invoke(1f);
            return mono;
        }
    }

    /// <summary>Frames decoded before a stretch and dropped.</summary>
    private const int WarmUpFrames = 8;
    /// <summary>Files shorter than this decode on one thread (the split would not pay).</summary>
    private const float ParallelFromSeconds = 20f;

    private static float[] DecodeSerial(MpegFile mpeg, string path, long expected, int rate, Action<float> progress,
        CancellationToken cancel)
    {
        mpeg.StereoMode = StereoMode.DownmixToMono;
        var mono = new float[Math.Max(expected, rate)];
        long count = 0;
        long limit = (long)(MaxSeconds * rate);
        var buffer = new float[8192];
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
            if (count + read > limit) throw new AudioDecodeException("too long to analyse (over 20 minutes)");
            if (count + read > mono.Length) Array.Resize(ref mono, (int)Math.Min(limit, Math.Max(mono.Length * 2L, count + read)));
            Array.Copy(buffer, 0, mono, count, read);
            count += read;
            if (expected > 0) progress?.Invoke(Math.Min(1f, count / (float)expected));
        }
        Array.Resize(ref mono, (int)count);
        return mono;
    }

    private static float[] DecodeStretches(string path, List<Mp3Frames.Frame> frames, int workers, long expected,
        Action<float> progress, CancellationToken cancel)
    {
        int spf = frames[0].Samples;
        var parts = new float[workers][];
        long done = 0, total = (long)frames.Count * spf;
        int per = (frames.Count + workers - 1) / workers;
        bool damaged = false;
        Parallel.For(0, workers, new ParallelOptions { MaxDegreeOfParallelism = workers, CancellationToken = cancel }, w =>
        {
            int first = Math.Max(0, w * per - WarmUpFrames), last = Math.Min(frames.Count, (w + 1) * per);
            if (first >= last) { parts[w] = Array.Empty<float>(); return; }
            try { parts[w] = DecodeWindow(path, frames, first, last, spf, ref done, total, progress, cancel); }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                // a damaged stretch: the whole file in one pass instead, which keeps what decodes cleanly
                Log.Warning("[Mp3Decoder] stopped at a damaged frame in " + Path.GetFileName(path) + ": " + e.Message);
                damaged = true;
            }
        });
        if (damaged) return null;
        // Each stretch after the first joins where its output, past the warm-up, equals the end
        // of the one before sample for sample: the decoder's own start-up (and the trim of the
        // encoder's delay in the first) makes the position differ by a frame or so.
        var joined = new List<float[]> { parts[0] };
        var starts = new List<int> { 0 };
        var ends = new List<int>();
        for (int w = 1; w < workers; w++)
        {
            float[] before = parts[w - 1], part = parts[w];
            if (part.Length == 0) break;
            int probe = (WarmUpFrames - 3) * spf;
            int at = Match(before, part, probe, Math.Max(0, before.Length - (WarmUpFrames + 4) * spf));
            if (at < 0) return null;
            ends.Add(at);
            joined.Add(part);
            starts.Add(probe);
        }
        ends.Add(joined[^1].Length);
        long length = 0;
        for (int i = 0; i < joined.Count; i++) length += ends[i] - starts[i];
        // the encoder's padding after the music, which the file's header tells the whole decode to drop
        if (expected > 0 && length > expected && length - expected < 2 * spf)
        {
            ends[^1] -= (int)(length - expected);
            length = expected;
        }
        var mono = new float[length];
        long to = 0;
        for (int i = 0; i < joined.Count; i++)
        {
            Array.Copy(joined[i], starts[i], mono, to, ends[i] - starts[i]);
            to += ends[i] - starts[i];
        }
        return mono;
    }

    /// <summary>Decodes frames first..last-1 of the file on their own (the stretch's warm-up included); throws on damage.</summary>
    private static float[] DecodeWindow(string path, List<Mp3Frames.Frame> frames, int first, int last, int spf,
        ref long done, long total, Action<float> progress, CancellationToken cancel)
    {
        long begin = frames[first].Offset;
        long end = frames[last - 1].Offset + frames[last - 1].Length;
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
        using var mpeg = new MpegFile(new Window(stream, begin, end)) { StereoMode = StereoMode.DownmixToMono };
        var part = new float[(long)(last - first + 1) * spf];
        int count = 0;
        while (true)
        {
            cancel.ThrowIfCancellationRequested();
            if (count + 4096 > part.Length) Array.Resize(ref part, part.Length + 16 * spf);
            int read = mpeg.ReadSamples(part, count, 4096);
            if (read <= 0) break;
            count += read;
            progress?.Invoke(Math.Min(1f, Interlocked.Add(ref done, read) / (float)total));
        }
        Array.Resize(ref part, count);
        return part;
    }

    /// <summary>Samples compared to join two stretches; a join in digital silence is refused.</summary>
    private const int JoinProbe = 512;

    /// <summary>
    /// Where in <paramref name="before"/> (from <paramref name="from"/> on) the samples of
    /// <paramref name="part"/> at <paramref name="probe"/> stand, or -1 when they are nowhere or
    /// could stand in more than one place (silence).
    /// </summary>
    private static int Match(float[] before, float[] part, int probe, int from)
    {
        if (probe + JoinProbe > part.Length) return -1;
        bool silent = true;
        for (int i = 0; i < JoinProbe && silent; i++) silent = part[probe + i] == 0;
        if (silent) return -1;
        var needle = part.AsSpan(probe, JoinProbe);
        int found = -1;
        for (int s = from; s + JoinProbe <= before.Length; s++)
        {
            if (before[s] != needle[0] || !before.AsSpan(s, JoinProbe).SequenceEqual(needle)) continue;
            if (found >= 0) return -1;
            found = s;
        }
        return found;
    }

    /// <summary>A read-only view of part of a stream, from byte <c>begin</c> to <c>end</c>.</summary>
    private sealed class Window : Stream
    {
        private readonly Stream inner;
        private readonly long begin, end;
        private long position;

        public Window(Stream inner, long begin, long end)
        {
            this.inner = inner; this.begin = begin; this.end = end;
        }

        public override bool CanRead => true;
        public override bool CanSeek => true;
        public override bool CanWrite => false;
        public override long Length => end - begin;
        public override long Position { get => position; set => position = Math.Clamp(value, 0, Length); }

        public override int Read(byte[] buffer, int offset, int count)
        {
            int n = (int)Math.Min(count, Length - position);
            if (n <= 0) return 0;
            inner.Position = begin + position;
            int read = inner.Read(buffer, offset, n);
            position += read;
            return read;
        }

        public override long Seek(long offset, SeekOrigin origin)
        {
            Position = origin switch { SeekOrigin.Begin => offset, SeekOrigin.Current => position + offset, _ => Length + offset };
            return position;
        }

        public override void Flush() { }
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}

/// <summary>The frames of an MPEG audio layer III file, walked by their headers alone.</summary>
internal static class Mp3Frames
{
    public readonly record struct Frame(long Offset, int Length, int Samples);

    private static readonly int[] RatesV1 = { 0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320 };
    private static readonly int[] RatesV2 = { 0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160 };
    private static readonly int[] SampleRatesV1 = { 44100, 48000, 32000 };

    /// <summary>
    /// Every frame from the first to the last, or null when the frames do not chain (free
    /// bitrate, another layer, a change of sample rate, damage): the caller then decodes serially.
    /// </summary>
    public static List<Frame> Walk(string path)
    {
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (IOException) { return null; }
        long at = 0;
        // an ID3v2 tag at the start: "ID3", version, flags, a 28-bit size
        if (data.Length >= 10 && data[0] == 'I' && data[1] == 'D' && data[2] == '3')
            at = 10 + ((data[6] & 0x7F) << 21 | (data[7] & 0x7F) << 14 | (data[8] & 0x7F) << 7 | (data[9] & 0x7F));
        var frames = new List<Frame>();
        int rate = 0;
        while (at + 4 <= data.Length)
        {
            if (!Header(data, at, out int length, out int samples, out int sampleRate))
            {
                // the first frame may follow some padding; anything else ends the walk
                if (frames.Count == 0 && at < 64 * 1024) { at++; continue; }
                break;
            }
            if (rate == 0) rate = sampleRate;
            else if (sampleRate != rate) return null;
            if (at + length > data.Length) break;
            frames.Add(new Frame(at, length, samples));
            at += length;
        }
        // trailing bytes that are not frames must be a tag, or the file is not one we can split
        long rest = data.Length - at;
        bool tail = rest == 0 || rest == 128 && data[at] == 'T' && data[at + 1] == 'A' && data[at + 2] == 'G';
        return frames.Count > 0 && tail ? frames : null;
    }

    private static bool Header(byte[] d, long i, out int length, out int samples, out int sampleRate)
    {
        length = samples = sampleRate = 0;
        if (d[i] != 0xFF || (d[i + 1] & 0xE0) != 0xE0) return false;
        int version = (d[i + 1] >> 3) & 3, layer = (d[i + 1] >> 1) & 3;
        int bitrateIndex = d[i + 2] >> 4, rateIndex = (d[i + 2] >> 2) & 3, padding = (d[i + 2] >> 1) & 1;
        if (version == 1 || layer != 1 || bitrateIndex == 0 || bitrateIndex == 15 || rateIndex == 3) return false;
        bool v1 = version == 3;
        int kbps = (v1 ? RatesV1 : RatesV2)[bitrateIndex];
        sampleRate = SampleRatesV1[rateIndex] >> (v1 ? 0 : version == 2 ? 1 : 2);
        samples = v1 ? 1152 : 576;
        length = (v1 ? 144 : 72) * kbps * 1000 / sampleRate + padding;
        return length > 4;
    }
}
