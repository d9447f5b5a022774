namespace Cadence.Engine.Audio.Analysis;

/// <summary>
/// The onset strength of a clip over time: log-magnitude spectral flux of a short-time Fourier
/// transform. The log compresses loud and soft notes alike, so a quiet hi-hat still counts
/// against a loud chord, and only rising energy counts, so a note's decay is not an onset.
/// </summary>
public sealed class OnsetEnvelope
{
    public const int FrameSize = 1024;
    public const int Hop = 128;
    /// <summary>Compression of the magnitudes before the difference (log(1 + γ|X|)).</summary>
    private const double Gamma = 100.0;
    /// <summary>
    /// Samples between a frame's start and the onset its flux peak stands for, found on click
    /// tracks: the flux rises as the onset enters the frame's window, and peaks before the middle.
    /// </summary>
    private const double PeakLagSamples = FrameSize * 0.72;
    /// <summary>Threads of a long clip's analysis: a few, since the game shares the device.</summary>
    public static int Workers => Math.Clamp(Environment.ProcessorCount / 2, 1, 4);
    /// <summary>Top of the bass band and bottom of the top band, in Hz.</summary>
    private const double LowHz = 170, HighHz = 5000;

    /// <summary>Flux value per frame.</summary>
    public float[] Values { get; }
    /// <summary>Flux of the bass alone (below about 170 Hz): kick drum and bass line.</summary>
    public float[] Low { get; }
    /// <summary>Flux between the two: chords, voices, the snare's body.</summary>
    public float[] Mid { get; }
    /// <summary>Flux of the top alone (above about 5 kHz): hi-hat, cymbals, the snare's rattle.</summary>
    public float[] High { get; }

    /// <summary>
    /// How much the harmony changes at each step of <see cref="ChordStep"/> frames: the distance
    /// between the pitch classes heard just before and just after it. Chords change on beats, not
    /// on the eighths between them.
    /// </summary>
    public float[] ChordChange { get; }
    /// <summary>The pitch classes heard, 12 values per step of <see cref="ChordStep"/> frames.</summary>
    public float[] Chroma { get; }
    /// <summary>Envelope frames per step of <see cref="ChordChange"/>.</summary>
    public const int ChordStep = 4;

    /// <summary>Frames per second.</summary>
    public double FrameRate { get; }
    /// <summary>Seconds of frame 0's onset position.</summary>
    public double TimeOffset { get; }

    private OnsetEnvelope(float[] values, float[] low, float[] mid, float[] high, float[] chordChange, float[] chroma, double frameRate, double timeOffset)
    {
        ChordChange = chordChange;
        Chroma = chroma;
        Values = values;
        Low = low;
        Mid = mid;
        High = high;
        FrameRate = frameRate;
        TimeOffset = timeOffset;
    }

    /// <summary>Time in seconds of a (fractional) frame index.</summary>
    public double TimeOf(double frame) => TimeOffset + frame / FrameRate;

    /// <summary>Computes the envelope; <paramref name="progress"/> gets 0..1.</summary>
    public static OnsetEnvelope Compute(float[] samples, int sampleRate, Action<float> progress = null,
        CancellationToken cancel = default)
    {
        if (samples == null || sampleRate <= 0) throw new ArgumentException("no samples");
        // Above 32 kHz every pair is averaged: the detail above 11 kHz adds nothing to onsets
        // and halves the work.
        int factor = sampleRate >= 32000 ? 2 : 1;
        int rate = sampleRate / factor;
        // A frame of silence goes before the audio, so an attack on the very first sample rises
        // out of silence inside the analysis like any other, at its own time.
        int lead = FrameSize;
        int n = lead + samples.Length / factor;
        var x = new float[n];
        if (factor == 1) Array.Copy(samples, 0, x, lead, n - lead);
        else for (int i = lead; i < n; i++) x[i] = 0.5f * (samples[2 * (i - lead)] + samples[2 * (i - lead) + 1]);

        int frames = Math.Max(0, (n - FrameSize) / Hop + 1);
        var values = new float[frames];
        var low = new float[frames];
        var mid = new float[frames];
        var high = new float[frames];
        int lowTop = Math.Max(2, (int)Math.Round(LowHz * FrameSize / rate));
        int highBottom = Math.Min(FrameSize / 2 - 1, (int)Math.Round(HighHz * FrameSize / rate));
        int bins = FrameSize / 2;
        // pitch class of each bin from about 200 Hz to 3 kHz (lower bins span several semitones)
        var pitchClass = new int[bins];
        int chromaFrom = Math.Max(1, (int)Math.Ceiling(200.0 * FrameSize / rate));
        int chromaTo = Math.Min(bins - 1, (int)Math.Floor(3000.0 * FrameSize / rate));
        for (int k = chromaFrom; k <= chromaTo; k++)
        {
            double midi = 69 + 12 * Math.Log2(k * (double)rate / FrameSize / 440.0);
            pitchClass[k] = (((int)Math.Round(midi)) % 12 + 12) % 12;
        }
        int steps = (frames + ChordStep - 1) / ChordStep;
        var chroma = new float[steps * 12];
        var window = new double[FrameSize];
        double windowSum = 0;
        for (int i = 0; i < FrameSize; i++)
        {
            window[i] = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / FrameSize);
            windowSum += window[i];
        }
        float scale = (float)(Gamma * 2.0 / windowSum);
        // The frames are cut into stretches analysed side by side; each starts from the spectrum
        // of the frame before it, so the flux is the same as in one pass.
        int workers = frames < 4096 ? 1 : Workers;
        int per = (frames + workers - 1) / workers;
        int doneFrames = 0;
        Parallel.For(0, workers, new ParallelOptions { MaxDegreeOfParallelism = workers, CancellationToken = cancel }, w =>
        {
            int from = w * per, to = Math.Min(frames, from + per);
            if (from < to) Stretch(from, to);
        });

        void Stretch(int from, int to)
        {
            var fft = new Fft(FrameSize);
            var re = new float[FrameSize];
            var im = new float[FrameSize];
            var previous = new float[bins];
            var magA = new float[bins];
            var magB = new float[bins];
            int f = from;
            if (from > 0)
            {
                // the frame before the stretch, for its spectrum only
                Spectra(from - 1, false);
                for (int k = 1; k < bins; k++) previous[k] = MathF.Log(1 + scale * magA[k]);
            }
            for (; f < to; f += 2)
            {
                if (((f - from) & 255) == 0)
                {
                    cancel.ThrowIfCancellationRequested();
                    progress?.Invoke(Interlocked.Add(ref doneFrames, 256) / (float)frames);
                }
                bool hasB = f + 1 < to;
                Spectra(f, hasB);
                Flux(f, magA);
                if (hasB) Flux(f + 1, magB);
            }

            // Two real frames go through one complex transform (one as the real part, the next as
            // the imaginary part) and are taken apart by symmetry: half the transforms for the same result.
            void Spectra(int frame, bool two)
            {
                int startA = frame * Hop, startB = (frame + 1) * Hop;
                for (int i = 0; i < FrameSize; i++)
                {
                    re[i] = (float)(x[startA + i] * window[i]);
                    im[i] = two ? (float)(x[startB + i] * window[i]) : 0f;
                }
                fft.Forward(re, im);
                for (int k = 1; k < bins; k++)
                {
                    int m = FrameSize - k;
                    float ar = 0.5f * (re[k] + re[m]), ai = 0.5f * (im[k] - im[m]);
                    float br = 0.5f * (im[k] + im[m]), bi = 0.5f * (re[m] - re[k]);
                    magA[k] = MathF.Sqrt(ar * ar + ai * ai);
                    magB[k] = MathF.Sqrt(br * br + bi * bi);
                }
            }

            void Flux(int frame, float[] mag)
            {
                float flux = 0, fluxLow = 0, fluxHigh = 0;
                bool chord = frame % ChordStep == 0;
                for (int k = 1; k < bins; k++)
                {
                    float v = MathF.Log(1 + scale * mag[k]);
                    float d = v - previous[k];
                    previous[k] = v;
                    if (chord && k >= chromaFrom && k <= chromaTo) chroma[frame / ChordStep * 12 + pitchClass[k]] += v;
                    if (d <= 0) continue;
                    flux += d;
                    if (k < lowTop) fluxLow += d;
                    else if (k >= highBottom) fluxHigh += d;
                }
                values[frame] = flux;
                low[frame] = fluxLow;
                mid[frame] = flux - fluxLow - fluxHigh;
                high[frame] = fluxHigh;
            }
        }
        progress?.Invoke(1f);
        return new OnsetEnvelope(values, low, mid, high, ChordChanges(chroma, steps), chroma, rate / (double)Hop, (PeakLagSamples - lead) / rate);
    }

    /// <summary>Steps on either side of a chord change that are averaged (about 90 ms).</summary>
    private const int ChordReach = 4;

    /// <summary>
    /// One minus the correlation of the mean pitch classes of the steps before and after each
    /// step: 0 where the harmony holds, up to 2 where it turns over.
    /// </summary>
    private static float[] ChordChanges(float[] chroma, int steps)
    {
        var change = new float[steps];
        var prefix = new double[(steps + 1) * 12];
        for (int s = 0; s < steps; s++)
            for (int c = 0; c < 12; c++) prefix[(s + 1) * 12 + c] = prefix[s * 12 + c] + chroma[s * 12 + c];
        Span<double> before = stackalloc double[12], after = stackalloc double[12];
        for (int s = ChordReach; s + ChordReach <= steps; s++)
        {
            for (int c = 0; c < 12; c++)
            {
                before[c] = prefix[s * 12 + c] - prefix[(s - ChordReach) * 12 + c];
                after[c] = prefix[(s + ChordReach) * 12 + c] - prefix[s * 12 + c];
            }
            change[s] = (float)(1 - Correlation(before, after));
        }
        return change;
    }

    internal static double Correlation(Span<double> a, Span<double> b)
    {
        double ma = 0, mb = 0;
        for (int c = 0; c < 12; c++) { ma += a[c]; mb += b[c]; }
        ma /= 12; mb /= 12;
        double ab = 0, aa = 0, bb = 0;
        for (int c = 0; c < 12; c++)
        {
            double x = a[c] - ma, y = b[c] - mb;
            ab += x * y; aa += x * x; bb += y * y;
        }
        return aa > 0 && bb > 0 ? ab / Math.Sqrt(aa * bb) : 1;
    }
}
