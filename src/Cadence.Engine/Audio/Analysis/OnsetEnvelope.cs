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

    /// <summary>Flux value per frame.</summary>
    public float[] Values { get; }

    /// <summary>Frames per second.</summary>
    public double FrameRate { get; }
    /// <summary>Seconds of frame 0's onset position.</summary>
    public double TimeOffset { get; }

    private OnsetEnvelope(float[] values, double frameRate, double timeOffset)
    {
        Values = values;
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
        int n = samples.Length / factor;
        var x = new float[n];
        if (factor == 1) Array.Copy(samples, x, n);
        else for (int i = 0; i < n; i++) x[i] = 0.5f * (samples[2 * i] + samples[2 * i + 1]);

        int frames = Math.Max(0, (n - FrameSize) / Hop + 1);
        var values = new float[frames];
        var window = new double[FrameSize];
        double windowSum = 0;
        for (int i = 0; i < FrameSize; i++)
        {
            window[i] = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / FrameSize);
            windowSum += window[i];
        }
        int bins = FrameSize / 2;
        var fft = new Fft(FrameSize);
        var re = new float[FrameSize];
        var im = new float[FrameSize];
        var previous = new double[bins];
        float scale = (float)(Gamma * 2.0 / windowSum);
        // Two real frames go through one complex transform (one as the real part, the next as the
        // imaginary part) and are taken apart by symmetry: half the transforms for the same result.
        var magA = new float[bins];
        var magB = new float[bins];
        for (int f = 0; f < frames; f += 2)
        {
            if ((f & 255) == 0)
            {
                cancel.ThrowIfCancellationRequested();
                progress?.Invoke(f / (float)frames);
            }
            int startA = f * Hop, startB = (f + 1) * Hop;
            bool hasB = f + 1 < frames;
            for (int i = 0; i < FrameSize; i++)
            {
                re[i] = (float)(x[startA + i] * window[i]);
                im[i] = hasB ? (float)(x[startB + i] * window[i]) : 0f;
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
            Flux(f, magA);
            if (hasB) Flux(f + 1, magB);
        }

        void Flux(int frame, float[] mag)
        {
            float flux = 0;
            for (int k = 1; k < bins; k++)
            {
                float v = MathF.Log(1 + scale * mag[k]);
                float d = v - (float)previous[k];
                previous[k] = v;
                if (d > 0) flux += d;
            }
            values[frame] = frame == 0 ? 0f : flux;
        }
        progress?.Invoke(1f);
        return new OnsetEnvelope(values, rate / (double)Hop, PeakLagSamples / rate);
    }
}
