namespace Cadence.Engine.Audio.Analysis;

/// <summary>One tracked beat: its time and the tempo the tracker heard there.</summary>
public readonly record struct Beat(float Time, float Tempo);

/// <summary>
/// Onset picking, tempo and beat tracking over an <see cref="OnsetEnvelope"/>.
/// The tempo comes from the autocorrelation of the onset strength, the metrical level from
/// comparing it with half and a third of its period (a faster pulse that is nearly as strong is
/// the beat; a slower one that merely repeats is the bar), and the beats themselves from dynamic
/// programming that trades onset strength against an even spacing. A straight line through the
/// tracked beats then gives tempo and phase far finer than one envelope frame.
/// </summary>
public static class BeatTracking
{
    public const float MinTempo = 40f;
    public const float MaxTempo = 250f;
    /// <summary>A metrical level counts when it repeats at least this share as strongly as the strongest.</summary>
    private const double LevelShare = 0.5;
    /// <summary>Of the levels that count, the one nearest this tempo is the beat.</summary>
    private const double PreferredTempo = 120;
    /// <summary>A twice-as-fast pulse this close in strength is an even pulse, heard at its own rate.</summary>
    private const double EvenPulseShare = 0.97;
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
        double[] o = PulseSignal(env.Values, env.FrameRate);
        if (o.Length < env.FrameRate * 2) return beats;
        double period = EstimatePeriod(o, env.FrameRate);
        if (period <= 0) return beats;
        cancel.ThrowIfCancellationRequested();
        List<int> frames = DynamicBeats(o, period);
        if (frames.Count < 2) return beats;
        cancel.ThrowIfCancellationRequested();
        var refined = FitLine(frames, period, out double slope, out double intercept, o);
        if (slope <= 0) return beats;
        double tempo = 60.0 * env.FrameRate / slope;
        if (tempo < MinTempo || tempo > MaxTempo) return beats;
        // Beats stand on the fitted grid from the first tracked beat to the last, so every beat
        // reports the same steady tempo and a missed or doubled onset does not bend it.
        int first = refined.First, lastIndex = refined.Last;
        for (int k = first; k <= lastIndex; k++)
        {
            double frame = intercept + slope * k;
            if (frame < 0) continue;
            beats.Add(new Beat((float)env.TimeOf(frame), (float)tempo));
        }
        return beats;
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

    /// <summary>The beat period in frames: the strongest autocorrelation lag at the beat level.</summary>
    internal static double EstimatePeriod(double[] o, double frameRate)
    {
        int n = o.Length;
        int minLag = (int)Math.Floor(60.0 * frameRate / MaxTempo);
        int maxLag = (int)Math.Ceiling(60.0 * frameRate / MinTempo);
        maxLag = Math.Min(maxLag, n / 2);
        if (maxLag <= minLag + 2) return 0;
        var r = Autocorrelation(o, maxLag * 3 + 3);
        // Strongest peak of the beat range, counting the support of its double (a pulse repeats).
        double best = 0; double bestLag = 0;
        for (int lag = minLag + 1; lag < maxLag; lag++)
        {
            if (!(r[lag] >= r[lag - 1] && r[lag] >= r[lag + 1])) continue;
            double peak = lag + ParabolicOffset(r, lag);
            double score = r[lag] + 0.5 * Sample(r, 2 * peak);
            if (score > best) { best = score; bestLag = peak; }
        }
        if (bestLag <= 0) return 0;
        // The strongest repetition may be the bar or the eighth rather than the beat. Of the
        // levels a factor of two apart that repeat at least half as strongly, take the one nearest
        // a moderate tempo, then go faster while the faster pulse is as strong as the slower one
        // (an even pulse with no accents, such as a click track, is heard at its own rate).
        double strongest = PeakNear(r, bestLag);
        var levels = new List<double>();
        for (double lag = bestLag; lag >= minLag; lag /= 2) levels.Add(RefinePeak(r, lag));
        for (double lag = bestLag * 2; lag <= maxLag; lag *= 2) levels.Add(RefinePeak(r, lag));
        double chosen = bestLag, nearest = double.MaxValue;
        foreach (double lag in levels)
        {
            if (lag < minLag || lag > maxLag || PeakNear(r, lag) < LevelShare * strongest) continue;
            double distance = Math.Abs(Math.Log2(60.0 * frameRate / lag / PreferredTempo));
            if (distance < nearest) { nearest = distance; chosen = lag; }
        }
        for (bool moved = true; moved;)
        {
            moved = false;
            foreach (int divisor in new[] { 2, 3 })
            {
                if (chosen / divisor < minLag) continue;
                double faster = RefinePeak(r, chosen / divisor);
                if (PeakNear(r, faster) < EvenPulseShare * PeakNear(r, chosen)) continue;
                chosen = faster;
                moved = true;
                break;
            }
        }
        return chosen;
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

    private static double PeakNear(double[] r, double lag) => Sample(r, RefinePeak(r, lag));
}
