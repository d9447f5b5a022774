namespace Cadence.Engine.Audio.Analysis;

/// <summary>Decoded audio held in memory: mono samples and their rate.</summary>
public sealed class AudioClipData
{
    public AudioClipData(float[] samples, int sampleRate)
    {
        Samples = samples ?? Array.Empty<float>();
        SampleRate = sampleRate;
    }

    public float[] Samples { get; }
    public int SampleRate { get; }
    public float Length => SampleRate > 0 ? Samples.Length / (float)SampleRate : 0f;

    /// <summary>Decodes a file (see <see cref="Mp3Decoder"/>); throws <see cref="AudioDecodeException"/>.</summary>
    public static AudioClipData FromFile(string path, Action<float> progress = null, CancellationToken cancel = default)
    {
        float[] samples = Mp3Decoder.DecodeMono(path, out int rate, progress, cancel);
        return new AudioClipData(samples, rate);
    }
}

/// <summary>What an analysis found. Filled by the worker; read once <see cref="RhythmAnalyzer.IsDone"/>.</summary>
public sealed class RhythmData
{
    public List<float> Onsets { get; } = new();
    public List<Beat> Beats { get; } = new();
    /// <summary>Why the analysis failed; null when it did not.</summary>
    public string Error { get; internal set; }
}

/// <summary>
/// Runs one analysis of a clip on a worker thread: the game starts it, polls
/// <see cref="Progress"/> and <see cref="IsDone"/> from its frames, then reads the result. The
/// onset detector and beat tracker are switched on for the analysis each caller wants, since the
/// beat tracker's work is wasted on an onset analysis and the other way round.
/// </summary>
public sealed class RhythmAnalyzer
{
    private volatile float progress;
    private volatile bool done = true;
    private CancellationTokenSource cancel;

    public bool OnsetDetectorEnabled { get; set; } = true;
    public bool BeatTrackerEnabled { get; set; } = true;

    /// <summary>0..1 of the analysis under way.</summary>
    public float Progress => progress;
    public bool IsDone => done;

    /// <summary>
    /// Starts analysing and returns the result object at once; it fills in on the worker.
    /// <paramref name="initialLength"/> seconds are analysed before the call returns, so a short
    /// clip is done by the first poll.
    /// </summary>
    public RhythmData Analyze(AudioClipData clip, float initialLength = 5f)
    {
        Cancel();
        var data = new RhythmData();
        var source = new CancellationTokenSource();
        cancel = source;
        progress = 0;
        done = false;
        bool onsets = OnsetDetectorEnabled, beats = BeatTrackerEnabled;
        var work = Task.Run(() =>
        {
            try { Run(clip, data, onsets, beats, p => progress = p, source.Token); }
            catch (OperationCanceledException) { data.Error = "analysis cancelled"; }
            catch (Exception e) { data.Error = e.Message; }
            finally
            {
                progress = 1;
                if (ReferenceEquals(cancel, source)) done = true;
            }
        });
        if (clip != null && clip.Length <= initialLength) work.Wait(TimeSpan.FromSeconds(2));
        return data;
    }

    /// <summary>Stops the analysis under way (its result stays unfinished).</summary>
    public void Cancel()
    {
        cancel?.Cancel();
        cancel = null;
        done = true;
    }

    /// <summary>The whole analysis on the calling thread.</summary>
    public static void Run(AudioClipData clip, RhythmData into, bool onsets, bool beats,
        Action<float> progress = null, CancellationToken token = default)
    {
        if (clip == null || clip.Samples.Length == 0 || clip.SampleRate <= 0)
        {
            into.Error = "no audio to analyse";
            return;
        }
        var env = OnsetEnvelope.Compute(clip.Samples, clip.SampleRate, p => progress?.Invoke(p * 0.85f), token);
        if (onsets) into.Onsets.AddRange(BeatTracking.PickOnsets(env));
        progress?.Invoke(0.9f);
        if (beats) into.Beats.AddRange(BeatTracking.TrackBeats(env, token));
        progress?.Invoke(1f);
    }
}
