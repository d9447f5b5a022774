using System.Collections;
using Cadence.Engine;
using Cadence.Engine.Audio.Analysis;
using Korvane.ContentReader;

namespace Cadence.Game.Play.Audio;

/// <summary>
/// Rhythm analysis of the player's own audio: onsets become notes, or the beat gives a tempo and
/// a first beat. The work runs on a worker thread inside <see cref="RhythmAnalyzer"/>; this
/// component only starts it and polls it every 0.2 s from the main thread, so the frame never
/// waits on decoding or on the analysis.
/// </summary>
public sealed class NoteLocalController : Singleton<NoteLocalController>
{
    public const string NotePathError = "[GetNoteData] path null or empty";
    public const string NoteNetworkError = "[GetNoteData] Network error!";
    public const string NoteClipError = "[GetNoteData] Clip is NULL";
    public const string NoteEmptyError = "[GetNoteData] Total note time = 0!";
    public const string BeatPathError = "[GetBeatData] path null or empty";
    public const string BeatNetworkError = "[GetBeatData] Network error!";
    public const string BeatClipError = "[GetBeatData] Clip is NULL";
    public const string BeatEmptyError = "[GetBeatData] Total note time = 0!";

    /// <summary>A tempo outside this range is no musical beat but a failed analysis.</summary>
    public const float MinTempo = BeatTracking.MinTempo, MaxTempo = BeatTracking.MaxTempo;

    public RhythmAnalyzer analyzer = new();
    /// <summary>The detectors stand for the analyser's two switches.</summary>
    public bool onsetDetector { get => analyzer.OnsetDetectorEnabled; set => analyzer.OnsetDetectorEnabled = value; }
    public bool beatTracker { get => analyzer.BeatTrackerEnabled; set => analyzer.BeatTrackerEnabled = value; }

    /// <summary>An onset analysis started by <see cref="StartLoadFromLocalPath"/> is running.</summary>
    public bool isLoading;
    public RhythmData rhythmData;
    /// <summary>Why the last analysis failed, in words (the callbacks get the fixed texts).</summary>
    public string lastErrorReason;

    private Routine fetchRoutine, pollRoutine;
    private readonly WaitForSecondsRealtime waitAnalyzerDone = new(0.2f);
    private int generation;

    // ---- onset analysis ----------------------------------------------------------------------

    public void StartLoadFromLocalPath(string pathLocal, Action<float> percentProcessed, Action<List<NoteData>> notes, Action<string> err)
    {
        if (fetchRoutine != null) StopCoroutine(fetchRoutine);
        if (pollRoutine != null) { StopCoroutine(pollRoutine); pollRoutine = null; }
        analyzer.Cancel();
        isLoading = true;
        int mine = ++generation;
        fetchRoutine = StartCoroutine(LoadNotes(pathLocal, mine, percentProcessed, notes, err));
    }

    private IEnumerator LoadNotes(string pathLocal, int mine, Action<float> percent, Action<List<NoteData>> notes, Action<string> err)
    {
        if (string.IsNullOrEmpty(pathLocal))
        {
            FailNotes(NotePathError, notes, err);
            yield break;
        }
        var fetch = FetchClip(pathLocal);
        yield return new WaitUntil(() => fetch.IsCompleted);
        if (mine != generation) yield break;
        var (clip, failure) = fetch.Result;
        if (clip == null)
        {
            FailNotes(failure == FetchFailure.Missing ? NoteNetworkError : NoteClipError, notes, err);
            yield break;
        }
        fetchRoutine = null;
        yield return ReadLocalNote(clip, percent, notes, err);
    }

    /// <summary>Onset analysis of a clip in memory; gives notes with only their time set.</summary>
    public IEnumerator ReadLocalNote(AudioClipData clip, Action<float> percentProcessed, Action<List<NoteData>> timeNotes, Action<string> err)
    {
        if (clip == null || clip.Samples.Length == 0 || clip.Length <= 0)
        {
            FailNotes(NoteClipError, timeNotes, err);
            yield break;
        }
        onsetDetector = true;
        beatTracker = false;
        rhythmData = analyzer.Analyze(clip, 5f);
        var data = rhythmData;
        while (!analyzer.IsDone)
        {
            percentProcessed?.Invoke(analyzer.Progress);
            yield return waitAnalyzerDone;
        }
        if (!ReferenceEquals(data, rhythmData)) yield break;
        if (data.Error != null)
        {
            // A half-read analysis is no chart: saving its notes would keep a broken song for good.
            lastErrorReason = data.Error;
            Log.Warning("[GetNoteData] analysis failed: " + data.Error);
            FailNotes(data.Error, timeNotes, err);
            yield break;
        }
        Log.Info("[GetNoteData] onsets: " + data.Onsets.Count);
        if (data.Onsets.Count == 0)
        {
            FailNotes(NoteEmptyError, timeNotes, err);
            yield break;
        }
        float delay = RemoteConfig.instance.IsAlive() ? RemoteConfig.instance.rhythmToolDelay : 0.05f;
        var list = ToNotes(data.Onsets, delay);
        isLoading = false;
        percentProcessed?.Invoke(1f);
        Log.Info("[GetNoteData] notes: " + list.Count);
        timeNotes?.Invoke(list);
    }

    /// <summary>One note per onset, earlier by the analysis delay (a note may fall before 0).</summary>
    public static List<NoteData> ToNotes(IReadOnlyList<float> onsets, float delay)
    {
        var list = new List<NoteData>(onsets.Count);
        foreach (float t in onsets) list.Add(new NoteData { timeAppear = t - delay });
        return list;
    }

    private void FailNotes(string text, Action<List<NoteData>> notes, Action<string> err)
    {
        isLoading = false;
        notes?.Invoke(null);
        err?.Invoke(text);
    }

    // ---- beat analysis -----------------------------------------------------------------------

    /// <summary>Beat analysis of the audio at a "file://" address; the caller starts the routine.</summary>
    public IEnumerator GetBPMData(string path, Action<float> percentProcessed, Action<float[]> dataBPM, Action<string> err)
    {
        if (string.IsNullOrEmpty(path))
        {
            dataBPM?.Invoke(null);
            err?.Invoke(BeatPathError);
            yield break;
        }
        var fetch = FetchClip(FilePath(path));
        yield return new WaitUntil(() => fetch.IsCompleted);
        var (clip, failure) = fetch.Result;
        if (clip == null)
        {
            dataBPM?.Invoke(null);
            err?.Invoke(failure == FetchFailure.Missing ? BeatNetworkError : BeatClipError);
            yield break;
        }
        yield return ReadLocalBeat(clip, percentProcessed, dataBPM, err);
    }

    /// <summary>Beat analysis of a clip in memory: (average tempo, first beat in seconds).</summary>
    public IEnumerator ReadLocalBeat(AudioClipData clip, Action<float> percentProcessed, Action<float[]> bpm, Action<string> err)
    {
        if (clip == null || clip.Samples.Length == 0 || clip.Length <= 0)
        {
            bpm?.Invoke(null);
            err?.Invoke(BeatClipError);
            yield break;
        }
        onsetDetector = false;
        beatTracker = true;
        var data = analyzer.Analyze(clip, 5f);
        rhythmData = data;
        while (!analyzer.IsDone)
        {
            percentProcessed?.Invoke(analyzer.Progress);
            yield return waitAnalyzerDone;
        }
        if (data.Error != null || data.Beats.Count == 0)
        {
            lastErrorReason = data.Error ?? "no steady beat";
            if (data.Error != null) err?.Invoke(data.Error);
            bpm?.Invoke(null);
            err?.Invoke(BeatEmptyError);
            yield break;
        }
        float[] answer = Summarise(data.Beats);
        if (answer == null)
        {
            lastErrorReason = "tempo out of range";
            bpm?.Invoke(null);
            err?.Invoke(BeatEmptyError);
            yield break;
        }
        percentProcessed?.Invoke(1f);
        Log.Info("[GetBeatData] tempo: " + answer[0]);
        bpm?.Invoke(answer);
    }

    /// <summary>Average tempo and first beat of tracked beats; null when the tempo is implausible.</summary>
    public static float[] Summarise(IReadOnlyList<Beat> beats)
    {
        if (beats == null || beats.Count == 0) return null;
        double sum = 0;
        foreach (var b in beats) sum += b.Tempo;
        float tempo = (float)(sum / beats.Count);
        if (!float.IsFinite(tempo) || tempo < MinTempo || tempo > MaxTempo) return null;
        return new[] { tempo, beats[0].Time };
    }

    // ---- the clip fetch ----------------------------------------------------------------------

    private enum FetchFailure { None, Missing, NotAudio }

    /// <summary>Decodes the file on a worker; the routine waits for it over later frames.</summary>
    private static Task<(AudioClipData, FetchFailure)> FetchClip(string path) => Task.Run(() =>
    {
        if (!File.Exists(path)) return ((AudioClipData)null, FetchFailure.Missing);
        try { return (AudioClipData.FromFile(path), FetchFailure.None); }
        catch (AudioDecodeException e)
        {
            Log.Warning("[NoteLocalController] cannot read " + Path.GetFileName(path) + ": " + e.Message);
            return (null, FetchFailure.NotAudio);
        }
        catch (Exception e)
        {
            Log.Warning("[NoteLocalController] cannot open " + Path.GetFileName(path) + ": " + e.Message);
            return (null, FetchFailure.Missing);
        }
    });

    /// <summary>The file path of a "file://" address (a plain path passes through).</summary>
    public static string FilePath(string url)
    {
        // A file name may hold '%' and two hex digits: the path is tried as it is before it is read as escaped.
        if (url.StartsWith("file://", StringComparison.OrdinalIgnoreCase))
            return Cadence.Engine.Web.WebRequest.FilePathOf(url) ?? url.Substring("file://".Length);
        return url;
    }

    protected override void OnDestroy()
    {
        analyzer.Cancel();
        base.OnDestroy();
    }
}
