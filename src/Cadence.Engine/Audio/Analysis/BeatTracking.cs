namespace Cadence.Engine.Audio.Analysis;

/// <summary>One tracked beat: its time and the tempo the tracker heard there.</summary>
public readonly record struct Beat(float Time, float Tempo);

/// <summary>
/// Onset picking, tempo and beat tracking over an <see cref="OnsetEnvelope"/>.
/// The tempo comes from the autocorrelation of the onset strength, the metrical level from the
/// evidence the signal gives for each candidate (see <see cref="Levels"/>), and the beats
/// themselves from dynamic programming that trades onset strength against an even spacing. A straight line through the
/// tracked beats then gives tempo and phase far finer than one envelope frame.
/// </summary>
public static class BeatTracking
{
    public const float MinTempo = 40f;
    public const float MaxTempo = 250f;
    /// <summary>How far before 0 s a beat may fall (a fit's jitter) and still count, at 0 s.</summary>
    private const double StartTolerance = 0.03;
    /// <summary>How strongly the tracker holds the spacing to the period (log-ratio penalty).</summary>
    private const double Tightness = 400;
    /// <summary>Onsets closer than this are one onset.</summary>
    private const double MinOnsetGapSeconds = 0.05;

    // ---- onsets ----------------------------------------------------------------------------

    /// <summary>Times of the onsets: local peaks of the envelope above an adaptive threshold.</summary>
    public static List<float> PickOnsets(OnsetEnvelope env)
    {
        var v = Normalised(env.Values);
        var result = new List<float>();
        int n = v.Length;
        if (n < 3) return result;
        int w = Math.Max(1, (int)Math.Round(0.1 * env.FrameRate)); // 100 ms either side
        int peakReach = Math.Max(1, (int)Math.Round(0.03 * env.FrameRate));
        int minGap = Math.Max(1, (int)Math.Round(MinOnsetGapSeconds * env.FrameRate));
        var prefix = new double[n + 1];
        for (int i = 0; i < n; i++) prefix[i + 1] = prefix[i] + v[i];
        int last = -minGap;
        for (int t = 1; t < n - 1; t++)
        {
            int a = Math.Max(0, t - w), b = Math.Min(n, t + w + 1);
            double mean = (prefix[b] - prefix[a]) / (b - a);
            double threshold = 0.1 + 1.3 * mean;
            if (v[t] < threshold) continue;
            bool peak = true;
            for (int k = Math.Max(0, t - peakReach); k <= Math.Min(n - 1, t + peakReach) && peak; k++)
                if (v[k] > v[t] || (v[k] == v[t] && k < t)) peak = false;
            if (!peak || t - last < minGap) continue;
            last = t;
            result.Add((float)env.TimeOf(t + ParabolicOffset(v, t)));
        }
        return result;
    }

    // ---- tempo -----------------------------------------------------------------------------

    /// <summary>Beats of the clip (empty when it has no steady pulse).</summary>
    public static List<Beat> TrackBeats(OnsetEnvelope env, CancellationToken cancel = default)
    {
        var beats = new List<Beat>();
        var pulses = Pulses.Of(env);
        double[] o = pulses.Full;
        if (o.Length < env.FrameRate * 2) return beats;
        double period = EstimatePeriod(pulses);
        if (period <= 0) return beats;
        cancel.ThrowIfCancellationRequested();
        List<int> frames = DynamicBeats(o, period);
        if (frames.Count < 2) return beats;
        cancel.ThrowIfCancellationRequested();
        var refined = FitLine(frames, period, out double slope, out double intercept, o);
        if (slope <= 0) return beats;
        double tempo = 60.0 * env.FrameRate / slope;
        if (tempo < MinTempo || tempo > MaxTempo) return beats;
        int first = EarliestBeat(o, frames, refined.First, slope, intercept, env);
        // Beats stand on the fitted grid from the first beat to the last tracked one, so every
        // beat reports the same steady tempo and a missed or doubled onset does not bend it.
        for (int k = first; k <= refined.Last; k++)
        {
            double time = env.TimeOf(intercept + slope * k);
            if (time < -StartTolerance) continue;
            beats.Add(new Beat((float)Math.Max(0, time), (float)tempo));
        }
        return beats;
    }

    /// <summary>
    /// The grid index of the first beat: the tracker may pick up the pulse a beat or two in (its
    /// trace starts wherever the onsets first outweigh the spacing), so earlier grid points count
    /// too while an attack stands on them as strong as a quarter of the tracked beats' typical one.
    /// </summary>
    private static int EarliestBeat(double[] o, List<int> frames, int first, double slope, double intercept, OnsetEnvelope env)
    {
        var strengths = frames.Select(f => o[f]).OrderBy(v => v).ToList();
        double typical = strengths[strengths.Count / 2];
        int reach = Math.Max(1, (int)Math.Round(slope * 0.06));
        for (int k = first - 1; ; k--)
        {
            double frame = intercept + slope * k;
            if (env.TimeOf(frame) < -StartTolerance) return k + 1;
            int centre = (int)Math.Round(frame);
            double top = 0;
            for (int i = Math.Max(0, centre - reach); i <= Math.Min(o.Length - 1, centre + reach); i++) top = Math.Max(top, o[i]);
            if (top < 0.25 * typical) return k + 1;
        }
    }

    /// <summary>The pulse signals of the whole spectrum, the bass, the middle and the top, with the frame rate.</summary>
    public sealed class Pulses
    {
        public double[] Full { get; init; }
        public double[] Low { get; init; }
        public double[] Mid { get; init; }
        public double[] High { get; init; }
        /// <summary>How much the harmony changes, one value per <see cref="OnsetEnvelope.ChordStep"/> frames.</summary>
        public double[] Chord { get; init; }
        /// <summary>Running sums of the pitch classes (12 per step, from step 0), for the mean over any stretch.</summary>
        public double[] ChromaSums { get; init; }
        public double FrameRate { get; init; }

        public static Pulses Of(OnsetEnvelope env) => new()
        {
            Full = PulseSignal(env.Values, env.FrameRate),
            Low = PulseSignal(env.Low, env.FrameRate),
            Mid = PulseSignal(env.Mid, env.FrameRate),
            High = PulseSignal(env.High, env.FrameRate),
            Chord = Array.ConvertAll(env.ChordChange, v => (double)v),
            ChromaSums = RunningSums(env.Chroma),
            FrameRate = env.FrameRate,
        };
    }

    /// <summary>
    /// The envelope with its slow trend removed and negatives cut, lightly smoothed: what is left
    /// is the pulse of note attacks.
    /// </summary>
    internal static double[] PulseSignal(float[] values, double frameRate)
    {
        int n = values.Length;
        var v = Normalised(values);
        int w = Math.Max(1, (int)Math.Round(0.5 * frameRate));
        var prefix = new double[n + 1];
        for (int i = 0; i < n; i++) prefix[i + 1] = prefix[i] + v[i];
        var o = new double[n];
        for (int t = 0; t < n; t++)
        {
            int a = Math.Max(0, t - w), b = Math.Min(n, t + w + 1);
            double d = v[t] - (prefix[b] - prefix[a]) / (b - a);
            o[t] = d > 0 ? d : 0;
        }
        // a small Gaussian (sigma 1.5 frames) so slightly uneven attacks still line up
        var g = new[] { 0.05, 0.24, 0.42, 0.24, 0.05 };
        var s = new double[n];
        for (int t = 0; t < n; t++)
        {
            double sum = 0;
            for (int k = -2; k <= 2; k++)
            {
                int i = t + k;
                if (i >= 0 && i < n) sum += g[k + 2] * o[i];
            }
            s[t] = sum;
        }
        return s;
    }

    /// <summary>The beat period in frames, or 0 when the clip has no pulse.</summary>
    internal static double EstimatePeriod(Pulses p)
    {
        var levels = Levels(p);
        if (levels.Count == 0) return 0;
        return levels.MaxBy(l => l.Score).Lag;
    }

    /// <summary>One candidate metrical level: its period in frames, tempo, evidence and score.</summary>
    public sealed record Level(double Lag, double Tempo, double[] Evidence, double Score);

    /// <summary>
    /// The candidate metrical levels of a clip with the evidence for each. The strongest
    /// repetition of the onsets may be the beat, the bar, the half bar or the eighth, and in
    /// triple time a third of those; so every level a simple ratio from it, and every other strong
    /// repetition, is weighed on what the signal says about it (see <see cref="LevelWeights"/>).
    /// </summary>
    public static List<Level> Levels(Pulses p)
    {
        var levels = new List<Level>();
        double[] o = p.Full;
        int n = o.Length;
        double frameRate = p.FrameRate;
        int minLag = (int)Math.Floor(60.0 * frameRate / MaxTempo);
        int maxLag = (int)Math.Ceiling(60.0 * frameRate / MinTempo);
        maxLag = Math.Min(maxLag, n / 2);
        if (maxLag <= minLag + 2) return levels;
        var r = Autocorrelation(o, maxLag * 3 + 3);
        var rLow = Autocorrelation(p.Low, maxLag * 2 + 3);
        var rMid = Autocorrelation(p.Mid, maxLag + 3);
        var rHigh = Autocorrelation(p.High, maxLag * 2 + 3);
        // Strongest peak of the beat range, counting the support of its double (a pulse repeats).
        double best = 0; double bestLag = 0;
        var peaks = new List<(double Lag, double Height)>();
        for (int lag = minLag + 1; lag < maxLag; lag++)
        {
            if (!(r[lag] >= r[lag - 1] && r[lag] >= r[lag + 1]) || r[lag] <= 0) continue;
            double peak = lag + ParabolicOffset(r, lag);
            peaks.Add((peak, r[lag]));
            double score = r[lag] + 0.5 * Sample(r, 2 * peak);
            if (score > best) { best = score; bestLag = peak; }
        }
        if (bestLag <= 0) return levels;
        double strongest = PeakNear(r, bestLag);
        double lowTop = Max(rLow, minLag, maxLag), midTop = Max(rMid, minLag, maxLag), highTop = Max(rHigh, minLag, maxLag);
        double mean = Mean(o), lowMean = Mean(p.Low), midMean = Mean(p.Mid), highMean = Mean(p.High);
        var lowCentred = Array.ConvertAll(p.Low, v => v - lowMean);
        double[] chord = p.Chord ?? Array.Empty<double>();
        double chordMean = Mean(chord);
        // the harmony's own repetitions, at the chords' pace (steps of a few frames)
        double step = OnsetEnvelope.ChordStep;
        int chordMax = Math.Min(chord.Length / 2, (int)Math.Ceiling(4 * maxLag / step) + 3);
        var rChord = chordMax > 4 ? Autocorrelation(chord, chordMax + 1) : new double[8];
        double chordTop = Max(rChord, (int)Math.Floor(0.25 * frameRate / step), rChord.Length - 2);
        var lags = new List<double>();
        foreach (double ratio in Ratios) lags.Add(bestLag * ratio);
        foreach (var peak in peaks.OrderByDescending(q => q.Height).Take(OtherPeaks)) lags.Add(peak.Lag);
        var taken = new List<double>();
        foreach (double guess in lags)
        {
            if (guess < minLag || guess > maxLag) continue;
            double lag = RefinePeak(r, guess);
            if (lag < minLag || lag > maxLag || taken.Any(t => Math.Abs(t - lag) < 0.03 * lag)) continue;
            taken.Add(lag);
            lag = FineLag(r, lag);
            double tempo = 60.0 * frameRate / lag;
            double here = Math.Max(PeakNear(r, lag), Floor * strongest);
            double octave = Math.Log2(tempo / 120.0);
            var (onBeat, offBeat, phase) = Fold(o, lag);
            var (lowOn, lowOff, _) = Fold(p.Low, lag, phase);
            var (midOn, midOff, _) = Fold(p.Mid, lag, phase);
            var (highOn, highOff, _) = Fold(p.High, lag, phase);
            double lowHere = Math.Max(PeakNear(rLow, lag), Floor * lowTop), highHere = Math.Max(PeakNear(rHigh, lag), Floor * highTop);
            var chordAt = GridMeans(chord, lag / 2 / OnsetEnvelope.ChordStep, phase / (double)OnsetEnvelope.ChordStep, 2);
            var across = ChordAcross(p.ChromaSums, lag, phase);
            double ChordPulse(double at) => Math.Log(Math.Max(PeakNear(rChord, at / step), Floor * chordTop) / Math.Max(chordTop, 1e-12));
            var evidence = new[]
            {
                Math.Log(here / strongest),
                Math.Log(Math.Max(PeakNear(rLow, lag), Floor * lowTop) / Math.Max(lowTop, 1e-12)),
                Math.Log(Math.Max(PeakNear(rHigh, lag), Floor * highTop) / Math.Max(highTop, 1e-12)),
                octave,
                octave * octave,
                Contrast(onBeat, offBeat, mean),
                Contrast(lowOn, lowOff, lowMean),
                Contrast(highOn, highOff, highMean),
                Contrast(onBeat, 0, mean),
                Contrast(lowOn, 0, lowMean),
                Contrast(highOn, 0, highMean),
                Math.Log(Math.Max(PeakNear(rMid, lag), Floor * midTop) / Math.Max(midTop, 1e-12)),
                Contrast(midOn, midOff, midMean),
                Contrast(midOn, 0, midMean),
                Math.Log(Math.Max(PeakNear(r, lag / 2), Floor * strongest) / here),
                Math.Log(Math.Max(PeakNear(r, lag / 3), Floor * strongest) / here),
                Math.Log(Math.Max(PeakNear(r, lag * 2), Floor * strongest) / here),
                Math.Log(Math.Max(PeakNear(r, lag * 3), Floor * strongest) / here),
                Contrast(chordAt[0], chordAt[1], chordMean),
                Contrast(chordAt[0], 0, chordMean),
                Math.Log(Math.Max(PeakNear(rLow, lag / 2), Floor * lowTop) / lowHere),
                Math.Log(Math.Max(PeakNear(rLow, lag * 2), Floor * lowTop) / lowHere),
                Math.Log(Math.Max(PeakNear(rHigh, lag / 2), Floor * highTop) / highHere),
                ChordPulse(lag), ChordPulse(lag * 2), ChordPulse(lag * 4),
                Math.Log((across.On + 0.05) / (across.Off + 0.05)),
                Math.Log(across.On + 0.05),
                Math.Log(across.PerBeat + 0.05),
                Repeat(lowCentred, 4 * lag),
            };
            double score = 0;
            for (int i = 0; i < evidence.Length; i++) score += LevelWeights[i] * evidence[i];
            levels.Add(new Level(lag, tempo, evidence, score));
        }
        return levels;
    }

    /// <summary>Names of the evidence of a level, in the order of <see cref="Level.Evidence"/>.</summary>
    public static readonly string[] EvidenceNames =
    {
        "pulse", "bass pulse", "top pulse", "octave", "octave squared", "on/off beat", "bass on/off", "top on/off",
        "on beat", "bass on beat", "top on beat", "mid pulse", "mid on/off", "mid on beat",
        "half pulse", "third pulse", "double pulse", "triple pulse",
        "chord on/off", "chord on beat",
        "bass half pulse", "bass double pulse", "top half pulse",
        "chord pulse", "chord pulse x2", "chord pulse x4",
        "chord across on/off", "chord across beat", "chord beat to beat",
        "bass bar repeat",
    };

    /// <summary>
    /// Weights of the evidence in a level's score. Chosen and fitted by tools/beats/fit_levels.py
    /// (a softmax over each clip's candidate levels; the measurements that count picked by
    /// cross-validation) on one half of the beat corpus and checked on the other half; the
    /// octave terms together are the prior over tempi that the corpus taught. A zero is a
    /// measurement that did not earn its place.
    /// </summary>
    private static readonly double[] LevelWeights =
    {
        0.000, 0.000, 0.000, 0.749, -1.038, 0.000, 0.000, 0.000, 0.000, 0.000, 0.000, 0.000, 0.000, 1.580, 0.000, 0.000, -0.548, 0.000, 0.000, 0.888, 0.000, 0.000, 0.000, 0.000, 0.080, 0.000, 0.000, 0.000, 0.000, 0.872,
    };

    /// <summary>Ratios to the strongest repetition that are tried as the beat.</summary>
    private static readonly double[] Ratios = { 1, 2, 4, 0.5, 0.25, 3, 1.0 / 3, 1.5, 2.0 / 3, 4.0 / 3, 0.75 };
    /// <summary>Further strong repetitions tried as the beat, strongest first.</summary>
    private const int OtherPeaks = 4;
    /// <summary>Share of the strongest repetition below which a level's is held (logs stay finite).</summary>
    private const double Floor = 0.02;

    /// <summary>
    /// The onsets folded at a period: the mean strength at the strongest phase (or the one given),
    /// the mean half a period later, and that phase.
    /// </summary>
    private static (double On, double Off, int Phase) Fold(double[] o, double lag, int phase = -1)
    {
        int width = Math.Max(1, (int)Math.Floor(lag));
        var sum = new double[width];
        var count = new int[width];
        for (int k = 0; ; k++)
        {
            double start = k * lag;
            if (start + width > o.Length) break;
            int s = (int)Math.Round(start);
            for (int j = 0; j < width && s + j < o.Length; j++) { sum[j] += o[s + j]; count[j]++; }
        }
        double Mean(int j) { j = ((j % width) + width) % width; return count[j] > 0 ? sum[j] / count[j] : 0; }
        if (phase < 0)
        {
            phase = 0;
            for (int j = 1; j < width; j++) if (Mean(j) > Mean(phase)) phase = j;
        }
        // the attack spreads over a couple of frames either way
        double on = 0, off = 0;
        int half = (int)Math.Round(lag / 2);
        for (int d = -1; d <= 1; d++) { on = Math.Max(on, Mean(phase + d)); off = Math.Max(off, Mean(phase + half + d)); }
        return (on, off, phase);
    }

    /// <summary>
    /// The mean of a signal at the grid points <paramref name="phase"/> + k·<paramref name="lag"/>
    /// (the strongest value within one sample of each), split by k modulo <paramref name="count"/>.
    /// </summary>
    private static double[] GridMeans(double[] o, double lag, double phase, int count)
    {
        var sums = new double[count];
        var counts = new int[count];
        if (lag <= 0) return sums;
        for (int k = 0; ; k++)
        {
            int t = (int)Math.Round(phase + k * lag);
            if (t >= o.Length) break;
            double top = 0;
            for (int i = Math.Max(0, t - 1); i <= Math.Min(o.Length - 1, t + 1); i++) top = Math.Max(top, o[i]);
            sums[k % count] += top;
            counts[k % count]++;
        }
        for (int j = 0; j < count; j++) if (counts[j] > 0) sums[j] /= counts[j];
        return sums;
    }

    private static double[] RunningSums(float[] chroma)
    {
        if (chroma == null) return null;
        int steps = chroma.Length / 12;
        var sums = new double[(steps + 1) * 12];
        for (int s = 0; s < steps; s++)
            for (int c = 0; c < 12; c++) sums[(s + 1) * 12 + c] = sums[s * 12 + c] + chroma[s * 12 + c];
        return sums;
    }

    /// <summary>
    /// How much the harmony changes across the level's beats (the pitch classes of the half beat
    /// before each against the half beat after), across the points half a beat later, and from
    /// one whole beat to the next: chords change on beats, while a melody's eighths change
    /// notes between them as often as on them.
    /// </summary>
    private static (double On, double Off, double PerBeat) ChordAcross(double[] sums, double lag, int phase)
    {
        if (sums == null) return (0, 0, 0);
        int steps = sums.Length / 12 - 1;
        double step = OnsetEnvelope.ChordStep;
        var a = new double[12]; var b = new double[12];
        double Change(double at, double reach)
        {
            int from = (int)Math.Round((at - reach) / step), mid = (int)Math.Round(at / step), to = (int)Math.Round((at + reach) / step);
            if (from < 0 || to > steps || mid <= from || to <= mid) return double.NaN;
            for (int c = 0; c < 12; c++)
            {
                a[c] = sums[mid * 12 + c] - sums[from * 12 + c];
                b[c] = sums[to * 12 + c] - sums[mid * 12 + c];
            }
            return 1 - OnsetEnvelope.Correlation(a, b);
        }
        double on = 0, off = 0, whole = 0; int nOn = 0, nOff = 0, nWhole = 0;
        for (int k = 0; ; k++)
        {
            double t = phase + k * lag;
            if (t / step > steps) break;
            double v = Change(t, lag / 2); if (!double.IsNaN(v)) { on += v; nOn++; }
            v = Change(t + lag / 2, lag / 2); if (!double.IsNaN(v)) { off += v; nOff++; }
            v = Change(t, lag); if (!double.IsNaN(v)) { whole += v; nWhole++; }
        }
        return (nOn > 0 ? on / nOn : 0, nOff > 0 ? off / nOff : 0, nWhole > 0 ? whole / nWhole : 0);
    }

    /// <summary>
    /// The correlation of a centred signal with itself a lag later (the best of the whole frames
    /// around it), 0 when the clip is too short. At four of the true beats it is the bar: the
    /// kick and bass pattern comes back bar after bar, while four beats of the double level are
    /// half a bar, whose two halves differ.
    /// </summary>
    private static double Repeat(double[] x, double lag)
    {
        int n = x.Length, centre = (int)Math.Round(lag);
        double best = 0;
        for (int q = Math.Max(1, centre - 1); q <= centre + 1 && q < n - 10; q++)
        {
            double ab = 0, aa = 0, bb = 0;
            for (int t = 0; t + q < n; t++)
            {
                double a = x[t], b = x[t + q];
                ab += a * b; aa += a * a; bb += b * b;
            }
            if (aa > 0 && bb > 0) best = Math.Max(best, ab / Math.Sqrt(aa * bb));
        }
        return best;
    }

    /// <summary>How much stronger one mean is than another, against the signal's own mean (so silence stays finite).</summary>
    private static double Contrast(double on, double off, double mean) =>
        Math.Log((on + 0.25 * mean + 1e-9) / (off + 0.25 * mean + 1e-9));

    private static double Mean(double[] o)
    {
        double sum = 0;
        foreach (double v in o) sum += v;
        return o.Length > 0 ? sum / o.Length : 0;
    }

    private static double Max(double[] r, int from, int to)
    {
        double top = 0;
        for (int i = Math.Max(0, from); i <= Math.Min(r.Length - 1, to); i++) top = Math.Max(top, r[i]);
        return top;
    }

    /// <summary>Dynamic-programming beat placement for a fixed period (frames of the beats).</summary>
    internal static List<int> DynamicBeats(double[] o, double period)
    {
        int n = o.Length;
        var score = new double[n];
        var back = new int[n];
        int lo = (int)Math.Round(period / 2), hi = (int)Math.Round(period * 2);
        double mean = 0;
        for (int i = 0; i < n; i++) mean += o[i];
        mean = Math.Max(1e-9, mean / n);
        for (int t = 0; t < n; t++)
        {
            double bestPrev = double.NegativeInfinity; int arg = -1;
            for (int tau = t - hi; tau <= t - lo; tau++)
            {
                if (tau < 0) continue;
                double ratio = Math.Log((t - tau) / period);
                double v = score[tau] - Tightness * mean * ratio * ratio;
                if (v > bestPrev) { bestPrev = v; arg = tau; }
            }
            if (arg >= 0 && bestPrev > 0) { score[t] = o[t] + bestPrev; back[t] = arg; }
            else { score[t] = o[t]; back[t] = -1; }
        }
        // Start the trace at the best-scoring frame of the last period.
        int end = -1; double top = double.NegativeInfinity;
        for (int t = Math.Max(0, n - (int)Math.Ceiling(period)); t < n; t++)
            if (score[t] > top) { top = score[t]; end = t; }
        var frames = new List<int>();
        for (int t = end; t >= 0; t = back[t]) frames.Add(t);
        frames.Reverse();
        // Leading frames before any attack are no beats.
        while (frames.Count > 0 && o[frames[0]] <= 0) frames.RemoveAt(0);
        return frames;
    }

    /// <summary>A beat index for every tracked frame and the least-squares line through them.</summary>
    private static (int First, int Last) FitLine(List<int> frames, double period, out double slope,
        out double intercept, double[] o)
    {
        var index = new int[frames.Count];
        for (int i = 1; i < frames.Count; i++)
            index[i] = index[i - 1] + Math.Max(1, (int)Math.Round((frames[i] - frames[i - 1]) / period));
        var keep = new bool[frames.Count];
        Array.Fill(keep, true);
        // refine each beat frame to the centre of its envelope peak
        var pos = new double[frames.Count];
        for (int i = 0; i < frames.Count; i++) pos[i] = frames[i] + ParabolicOffset(o, frames[i]);
        slope = period; intercept = pos[0];
        for (int pass = 0; pass < 4; pass++)
        {
            double sn = 0, sx = 0, sy = 0, sxx = 0, sxy = 0;
            for (int i = 0; i < frames.Count; i++)
            {
                if (!keep[i]) continue;
                sn++; sx += index[i]; sy += pos[i]; sxx += (double)index[i] * index[i]; sxy += index[i] * pos[i];
            }
            double den = sn * sxx - sx * sx;
            if (sn < 2 || den == 0) break;
            slope = (sn * sxy - sx * sy) / den;
            intercept = (sy - slope * sx) / sn;
            double limit = slope * (pass < 2 ? 0.25 : 0.12);
            for (int i = 0; i < frames.Count; i++)
                keep[i] = Math.Abs(pos[i] - (intercept + slope * index[i])) <= limit;
        }
        // Where the tracked beats lean a few tenths of a percent off the repetition's own fine
        // period, the tracker has slipped onto off-beats somewhere along the way (the period is
        // measured over the whole clip); the period holds and only the phase comes from the beats.
        if (Math.Abs(slope / period - 1) > 0.002 && Math.Abs(slope / period - 1) < 0.01)
        {
            double sum = 0; int count = 0;
            for (int i = 0; i < frames.Count; i++) if (keep[i]) { sum += pos[i] - period * index[i]; count++; }
            if (count > 0) { slope = period; intercept = sum / count; }
        }
        return (index[0], index[^1]);
    }

    // ---- small helpers -----------------------------------------------------------------------

    /// <summary>Unbiased autocorrelation for lags 0..length-1 (0 past the signal's half).</summary>
    internal static double[] Autocorrelation(double[] o, int length)
    {
        int n = o.Length;
        var r = new double[length];
        int top = Math.Min(length - 1, n - 1);
        for (int lag = 1; lag <= top; lag++)
        {
            double sum = 0;
            int count = n - lag;
            for (int t = 0; t < count; t++) sum += o[t] * o[t + lag];
            r[lag] = sum / count;
        }
        return r;
    }

    private static double[] Normalised(float[] values)
    {
        var v = new double[values.Length];
        double max = 0;
        for (int i = 0; i < values.Length; i++) max = Math.Max(max, values[i]);
        if (max <= 0) return v;
        for (int i = 0; i < values.Length; i++) v[i] = values[i] / max;
        return v;
    }

    private static double ParabolicOffset(double[] v, int t)
    {
        if (t <= 0 || t >= v.Length - 1) return 0;
        double a = v[t - 1], b = v[t], c = v[t + 1];
        double den = a - 2 * b + c;
        if (den >= 0) return 0;
        double d = 0.5 * (a - c) / den;
        return Math.Clamp(d, -0.5, 0.5);
    }

    private static double Sample(double[] r, double x)
    {
        int i = (int)Math.Floor(x);
        if (i < 0 || i + 1 >= r.Length) return 0;
        double f = x - i;
        return r[i] * (1 - f) + r[i + 1] * f;
    }

    /// <summary>The local peak of the autocorrelation nearest a lag (within 6 %).</summary>
    private static double RefinePeak(double[] r, double lag)
    {
        int reach = Math.Max(1, (int)Math.Ceiling(lag * 0.06));
        int center = (int)Math.Round(lag);
        int best = center; double top = double.NegativeInfinity;
        for (int l = Math.Max(1, center - reach); l <= Math.Min(r.Length - 2, center + reach); l++)
            if (r[l] > top) { top = r[l]; best = l; }
        return best + ParabolicOffset(r, best);
    }

    /// <summary>
    /// A period to a small part of a frame, from the repetitions at its multiples: an error of a
    /// tenth of a frame drifts by a whole beat's width over a few hundred beats, and the folds
    /// that weigh a level would smear its beats (the more, the faster the level).
    /// </summary>
    private static double FineLag(double[] r, double lag)
    {
        double fine = lag;
        int reach = Math.Max(2, (int)Math.Round(0.04 * lag));
        foreach (int m in new[] { 2, 3, 4, 6, 8, 12, 16, 24 })
        {
            double guess = m * fine;
            if (guess + reach + 2 >= r.Length) break;
            int centre = (int)Math.Round(guess), best = -1;
            for (int l = centre - reach; l <= centre + reach; l++)
                if (r[l] >= r[l - 1] && r[l] >= r[l + 1] && (best < 0 || r[l] > r[best])) best = l;
            if (best < 0) break;
            fine = (best + ParabolicOffset(r, best)) / m;
        }
        return fine;
    }

    private static double PeakNear(double[] r, double lag) => Sample(r, RefinePeak(r, lag));
}
