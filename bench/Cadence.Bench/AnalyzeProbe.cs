using System.Diagnostics;
using System.Globalization;
using Cadence.Engine.Audio.Analysis;

namespace Cadence.Bench;

/// <summary>
/// `analyze FILE...`: tempo, first beat and time taken of our beat analysis per file.
/// `analyze --corpus DIR`: the same over a corpus made by tools/beats/make_corpus.sh, against its
/// known answers, beside `aubio tempo` and `aubio beat` on the same files when aubio is installed.
/// The first beat is compared within one beat (the game keeps only its phase), in the decoded
/// timeline of each tool, whose delay is measured on the corpus's impulse file.
/// </summary>
public static class AnalyzeProbe
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static int Run(string[] args)
    {
        if (args.Length >= 3 && args[1] == "--corpus") return Corpus(args[2]);
        if (args.Length < 2) { Console.Error.WriteLine("usage: analyze FILE... | analyze --corpus DIR"); return 2; }
        foreach (string file in args.Skip(1))
        {
            var r = Ours(file);
            Console.WriteLine(r.Error != null
                ? $"{Path.GetFileName(file)}: error: {r.Error}"
                : string.Format(Inv, "{0}: tempo={1:F2} first_beat={2:F3}s time={3:F3}s audio={4:F1}s",
                    Path.GetFileName(file), r.Tempo, r.First, r.Seconds, r.AudioSeconds));
        }
        return 0;
    }

    private sealed record Answer(float Tempo, float First, double Seconds, double AudioSeconds, string Error);

    private static Answer Ours(string file)
    {
        var sw = Stopwatch.StartNew();
        try
        {
            var clip = AudioClipData.FromFile(file);
            var data = new RhythmData();
            RhythmAnalyzer.Run(clip, data, onsets: false, beats: true);
            sw.Stop();
            if (data.Beats.Count == 0) return new Answer(0, 0, sw.Elapsed.TotalSeconds, clip.Length, "no beat");
            return new Answer(data.Beats.Average(b => b.Tempo), data.Beats[0].Time, sw.Elapsed.TotalSeconds, clip.Length, null);
        }
        catch (AudioDecodeException e) { return new Answer(0, 0, sw.Elapsed.TotalSeconds, 0, e.Message); }
    }

    private static float OursImpulse(string file)
    {
        var clip = AudioClipData.FromFile(file);
        var env = OnsetEnvelope.Compute(clip.Samples, clip.SampleRate);
        var onsets = BeatTracking.PickOnsets(env);
        return onsets.Count > 0 ? onsets[0] : float.NaN;
    }

    private static bool HasAubio()
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("aubio", "--help") { RedirectStandardOutput = true, RedirectStandardError = true });
            p.WaitForExit();
            return true;
        }
        catch (Exception) { return false; }
    }

    private static (string Out, double Seconds) RunAubio(params string[] args)
    {
        var psi = new ProcessStartInfo("aubio") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(psi);
        string text = p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (text, sw.Elapsed.TotalSeconds);
    }

    private static float ParseFirstNumber(string text)
    {
        foreach (string token in text.Split(new[] { ' ', '\n', '\t' }, StringSplitOptions.RemoveEmptyEntries))
            if (float.TryParse(token, NumberStyles.Float, Inv, out float v)) return v;
        return float.NaN;
    }

    private static float PhaseError(float found, float truth, float tempo)
    {
        double period = 60.0 / tempo;
        double d = (found - truth) % period;
        if (d < 0) d += period;
        return (float)Math.Min(d, period - d);
    }

    private static bool TempoOk(float found, float truth) => Math.Abs(found - truth) <= 0.5f;

    private static string TempoKind(float found, float truth)
    {
        if (TempoOk(found, truth)) return "ok";
        foreach (var (ratio, name) in new[] { (2f, "double"), (0.5f, "half"), (1.5f, "3/2"), (2f / 3f, "2/3"), (3f, "triple"), (1f / 3f, "third") })
            if (Math.Abs(found - truth * ratio) <= 1.5f) return name;
        return "off";
    }

    private static int Corpus(string dir)
    {
        var rows = File.ReadAllLines(Path.Combine(dir, "answers.tsv")).Where(l => l.Length > 0)
            .Select(l => l.Split('\t')).ToList();
        bool aubio = HasAubio();
        float oursDelay = OursImpulse(Path.Combine(dir, "impulse.mp3")) - 1f;
        float aubioDelay = float.NaN;
        // aubio finds no onset in a lone click, so its delay comes from the first click of the
        // plain 60 bpm track, which starts at 0 s
        if (aubio) aubioDelay = ParseFirstNumber(RunAubio("onset", Path.Combine(dir, "click_60.mp3")).Out);
        Console.WriteLine(string.Format(Inv, "decoder delay: ours {0:F4}s, aubio {1:F4}s", oursDelay, aubioDelay));
        Console.WriteLine("file | truth bpm | ours bpm | ours beat err ms | ours s | aubio bpm | aubio beat err ms | aubio s");
        var stats = new Dictionary<string, int[]>(); // kind -> [n, ours tempo ok, ours beat ok, aubio tempo ok, aubio beat ok]
        double oursTime = 0, aubioTime = 0, audio = 0;
        foreach (var row in rows)
        {
            string file = Path.Combine(dir, row[0]);
            float truthTempo = float.Parse(row[1], Inv), truthFirst = float.Parse(row[2], Inv);
            string kind = row[3].StartsWith("click", StringComparison.Ordinal) ? "click" : "song";
            var ours = Ours(file);
            oursTime += ours.Seconds; audio += ours.AudioSeconds;
            float oursErr = ours.Error == null ? PhaseError(ours.First - oursDelay, truthFirst, truthTempo) : float.NaN;
            float aTempo = float.NaN, aErr = float.NaN; double aSec = 0;
            if (aubio)
            {
                var t = RunAubio("tempo", file);
                aTempo = ParseFirstNumber(t.Out);
                var b = RunAubio("beat", file);
                aSec = t.Seconds + b.Seconds;
                aubioTime += aSec;
                float aFirst = ParseFirstNumber(b.Out);
                if (!float.IsNaN(aFirst)) aErr = PhaseError(aFirst - aubioDelay, truthFirst, truthTempo);
            }
            if (!stats.TryGetValue(kind, out var s)) stats[kind] = s = new int[5];
            s[0]++;
            if (ours.Error == null && TempoOk(ours.Tempo, truthTempo)) s[1]++;
            if (oursErr <= 0.02f) s[2]++;
            if (TempoOk(aTempo, truthTempo)) s[3]++;
            if (aErr <= 0.02f) s[4]++;
            Console.WriteLine(string.Format(Inv, "{0} | {1:F2} | {2:F2} ({3}) | {4:F1} | {5:F2} | {6:F2} ({7}) | {8:F1} | {9:F2}",
                row[0], truthTempo, ours.Tempo, ours.Error ?? TempoKind(ours.Tempo, truthTempo), oursErr * 1000, ours.Seconds,
                aTempo, TempoKind(aTempo, truthTempo), aErr * 1000, aSec));
        }
        foreach (var (kind, s) in stats)
            Console.WriteLine($"{kind}: {s[0]} files; tempo within 0.5 bpm: ours {s[1]}, aubio {s[3]}; first beat within 20 ms: ours {s[2]}, aubio {s[4]}");
        Console.WriteLine(string.Format(Inv, "time per minute of audio: ours {0:F3}s, aubio (tempo + beat) {1:F3}s",
            oursTime / audio * 60, aubio ? aubioTime / audio * 60 : double.NaN));
        return 0;
    }
}
