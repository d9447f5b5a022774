/*
 * Scores tempo and beat estimates, either for files named by hand or against a corpus with known
 * answers. Run picks the mode from its arguments; the plain and corpus modes both take their
 * figures from Ours, while the level table calls the analysis steps itself. Corpus mode first
 * measures each decoder's delay, then subtracts it from the first beats before scoring, and
 * gathers the scores in one Tally per group until the tables are printed. NaN stands for a missing
 * answer and fails every <= test, so such answers drop out of the counts without a separate check.
 */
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
    /// <summary>
    /// Numbers are parsed and printed with a decimal point whatever the machine's locale, which the
    /// tab-separated answers and aubio's output need.
    /// </summary>
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>
    /// args[0] is the command word, so the files start at args[1]. A call without arguments returns
    /// 2; a file that cannot be decoded prints its error and the loop goes on, with 0 as the
    /// result.
    /// </summary>
    public static int Run(string[] args)
    {
        if (args.Length >= 3 && args[1] == "--corpus") return Corpus(args[2], args.Contains("--no-aubio"));
        if (args.Length >= 3 && args[1] == "--levels") return LevelTable(args[2]);
        if (args.Length < 2) { Console.Error.WriteLine("usage: analyze FILE... | analyze --corpus DIR [--no-aubio] | analyze --levels DIR"); return 2; }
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

    /// <summary>
    /// Error is null on success. With an error, Tempo and First are 0 as fillers, not measurements;
    /// AudioSeconds is 0 only when decoding failed, since a clip without beats still has its
    /// length.
    /// </summary>
    private sealed record Answer(float Tempo, float First, double Seconds, double AudioSeconds, string Error);

    /// <summary>
    /// The time covers decoding and beat analysis together, with onset output switched off. Tempo
    /// is the mean over the entries of data.Beats, and First is the time of the first entry with no
    /// delay taken off. Only a decode failure becomes an Answer; other exceptions reach the caller.
    /// </summary>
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

    /// <summary>
    /// Time of the first onset picked in the file, or NaN when there is none. It uses onsets rather
    /// than Ours because a single click has no tempo to track.
    /// </summary>
    private static float OursImpulse(string file)
    {
        var clip = AudioClipData.FromFile(file);
        var env = OnsetEnvelope.Compute(clip.Samples, clip.SampleRate);
        var onsets = BeatTracking.PickOnsets(env);
        return onsets.Count > 0 ? onsets[0] : float.NaN;
    }

    /// <summary>
    /// Process.Start throws when the program cannot be found, and that is the test; the exit code
    /// is not looked at.
    /// </summary>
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

    /// <summary>
    /// Arguments go through ArgumentList, so paths with spaces need no quoting. The seconds include
    /// starting the process, unlike those of Ours, which runs in this process.
    /// </summary>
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

    /// <summary>
    /// Skips words until a token parses as a number, so "120.00 bpm" gives 120; text without a
    /// number gives NaN.
    /// </summary>
    private static float ParseFirstNumber(string text)
    {
        foreach (string token in text.Split(new[] { ' ', '\n', '\t' }, StringSplitOptions.RemoveEmptyEntries))
            if (float.TryParse(token, NumberStyles.Float, Inv, out float v)) return v;
        return float.NaN;
    }

    /// <summary>
    /// Distance in seconds to the nearest beat of a steady grid through truth, at most half a
    /// period. At 120 bpm the period is 0.5 s: found 0.98 against truth 0.50 leaves d = 0.48, and
    /// the shorter way round is 0.02.
    /// </summary>
    private static float PhaseError(float found, float truth, float tempo)
    {
        double period = 60.0 / tempo;
        double d = (found - truth) % period;
        // The remainder takes the sign of found - truth, so an early beat gives a negative d that
        // must be moved into 0..period before the two ways round are compared.
        if (d < 0) d += period;
        return (float)Math.Min(d, period - d);
    }

    /// <summary>
    /// The strict test: within 0.5 bpm either way, bounds included. A NaN tempo fails it.
    /// </summary>
    private static bool TempoOk(float found, float truth) => Math.Abs(found - truth) <= 0.5f;

    /// <summary>The research field's "Accuracy 2": the tempo within 4 %, or its double, half, triple or third.</summary>
    private static bool TempoOk2(float found, float truth) =>
        new[] { 1f, 2f, 0.5f, 3f, 1f / 3f }.Any(k => Math.Abs(found - truth * k) <= 0.04f * truth * k);

    /// <summary>
    /// Names how an answer relates to the truth, for the breakdown by kind. The strict test comes
    /// first, so "near" means within 4 % but more than 0.5 bpm off. With truth 120, 122 is "near",
    /// 61 is "half" (1 away from 60, 2.4 allowed) and 100 is "off".
    /// </summary>
    private static string TempoKind(float found, float truth)
    {
        if (TempoOk(found, truth)) return "ok";
        if (float.IsNaN(found) || found <= 0) return "none";
        foreach (var (ratio, name) in new[] { (1f, "near"), (2f, "double"), (0.5f, "half"), (1.5f, "3/2"), (2f / 3f, "2/3"), (3f, "triple"), (1f / 3f, "third"), (4f / 3f, "4/3"), (0.75f, "3/4") })
            if (Math.Abs(found - truth * ratio) <= 0.04f * truth * ratio) return name;
        return "off";
    }

    /// <summary>
    /// Which half of the corpus a file is in: the level weights are fitted on the "fit" half only
    /// (tools/beats/fit_levels.py splits the same way), so the "held-out" half shows how they carry over.
    /// </summary>
    public static string Half(string file)
    {
        // 32-bit FNV-1a over the UTF-8 bytes, relying on uint multiplication wrapping. Unlike
        // string.GetHashCode, it gives the same split in every run and can be repeated in another
        // language. Both constants are odd, so the lowest bit depends only on how many bytes are
        // odd: "a" (97) has one, which makes the bit 0 and the half "fit".
        uint h = 2166136261;
        foreach (byte b in System.Text.Encoding.UTF8.GetBytes(file)) { h ^= b; h *= 16777619; }
        return (h & 1) == 0 ? "fit" : "held-out";
    }

    /// <summary>
    /// Counts for one group of files, all out of N. Names starting with A hold aubio's side. Beat
    /// counts matches in phase only, FirstBeat matches in absolute time.
    /// </summary>
    private sealed class Tally
    {
        public int N, Ok, Ok2, Beat, FirstBeat, AOk, AOk2, ABeat, AFirstBeat;
        public readonly Dictionary<string, int> Kinds = new(), AKinds = new();
    }

    /// <summary>
    /// Each row of answers.tsv holds file name, true tempo, true first beat and a kind label, with
    /// no header line, since every non-empty row is parsed as data.
    /// </summary>
    private static int Corpus(string dir, bool noAubio)
    {
        var rows = File.ReadAllLines(Path.Combine(dir, "answers.tsv")).Where(l => l.Length > 0)
            .Select(l => l.Split('\t')).ToList();
        bool aubio = !noAubio && HasAubio();
        // The click in the impulse file is taken to lie at 1 s, so an onset found at 1.05 s means
        // a delay of 0.05 s.
        float oursDelay = OursImpulse(Path.Combine(dir, "impulse.mp3")) - 1f;
        float aubioDelay = float.NaN;
        // aubio finds no onset in a lone click, so its delay comes from the first click of the
        // plain 60 bpm track, which starts at 0 s
        if (aubio) aubioDelay = ParseFirstNumber(RunAubio("onset", Path.Combine(dir, "click_60.mp3")).Out);
        Console.WriteLine(string.Format(Inv, "decoder delay: ours {0:F4}s, aubio {1:F4}s", oursDelay, aubioDelay));
        Console.WriteLine("file | truth bpm | ours bpm | ours beat err ms | ours first beat s (truth) | ours s | aubio bpm | aubio beat err ms | aubio first beat s | aubio s");
        // Ordinal order keeps the printed tables in the same sequence on every machine.
        var stats = new SortedDictionary<string, Tally>(StringComparer.Ordinal);
        double oursTime = 0, aubioTime = 0, audio = 0;
        foreach (var row in rows)
        {
            string file = Path.Combine(dir, row[0]);
            float truthTempo = float.Parse(row[1], Inv), truthFirst = float.Parse(row[2], Inv);
            // Only the part before the first hyphen names the group, so a label such as "click-60"
            // would count under "click".
            string kind = row[3].Split('-')[0];
            var ours = Ours(file);
            oursTime += ours.Seconds; audio += ours.AudioSeconds;
            // Moves the beat from the decoder's timeline to the one the true answers use.
            float oursFirst = ours.First - oursDelay;
            float oursErr = ours.Error == null ? PhaseError(oursFirst, truthFirst, truthTempo) : float.NaN;
            // These stay NaN without aubio, so its counts stay at 0 and its kind becomes "none".
            float aTempo = float.NaN, aErr = float.NaN, aFirst = float.NaN; double aSec = 0;
            if (aubio)
            {
                var t = RunAubio("tempo", file);
                aTempo = ParseFirstNumber(t.Out);
                var b = RunAubio("beat", file);
                // Tempo and beats take two aubio runs, so both are charged, where Ours gets both
                // from one analysis.
                aSec = t.Seconds + b.Seconds;
                aubioTime += aSec;
                aFirst = ParseFirstNumber(b.Out) - aubioDelay;
                if (!float.IsNaN(aFirst)) aErr = PhaseError(aFirst, truthFirst, truthTempo);
            }
            // An error text takes the place of the kind, so failures show up by message in the
            // breakdown.
            string oursKind = ours.Error ?? TempoKind(ours.Tempo, truthTempo), aKind = TempoKind(aTempo, truthTempo);
            // Every file is counted three times: under its kind, under its kind and half, and
            // under "all". The half is taken from the name as written in answers.tsv, without the
            // directory, so it does not change with the corpus's location.
            foreach (string group in new[] { kind, kind + " " + Half(row[0]), "all" })
            {
                if (!stats.TryGetValue(group, out var s)) stats[group] = s = new Tally();
                s.N++;
                if (ours.Error == null && TempoOk(ours.Tempo, truthTempo)) s.Ok++;
                if (ours.Error == null && TempoOk2(ours.Tempo, truthTempo)) s.Ok2++;
                if (oursErr <= 0.02f) s.Beat++;
                if (Math.Abs(oursFirst - truthFirst) <= 0.02f) s.FirstBeat++;
                if (TempoOk(aTempo, truthTempo)) s.AOk++;
                if (TempoOk2(aTempo, truthTempo)) s.AOk2++;
                if (aErr <= 0.02f) s.ABeat++;
                if (Math.Abs(aFirst - truthFirst) <= 0.02f) s.AFirstBeat++;
                s.Kinds[oursKind] = s.Kinds.GetValueOrDefault(oursKind) + 1;
                s.AKinds[aKind] = s.AKinds.GetValueOrDefault(aKind) + 1;
            }
            Console.WriteLine(string.Format(Inv, "{0} | {1:F2} | {2:F2} ({3}) | {4:F1} | {5:F3} ({6:F3}) | {7:F2} | {8:F2} ({9}) | {10:F1} | {11:F3} | {12:F2}",
                row[0], truthTempo, ours.Tempo, oursKind, oursErr * 1000, oursFirst, truthFirst, ours.Seconds,
                aTempo, aKind, aErr * 1000, aFirst, aSec));
        }
        Console.WriteLine();
        Console.WriteLine("group | files | ours within 0.5 bpm | ours Accuracy 2 | ours beat phase within 20 ms | ours first beat within 20 ms | aubio within 0.5 bpm | aubio Accuracy 2 | aubio beat phase within 20 ms | aubio first beat within 20 ms");
        foreach (var (group, s) in stats)
            Console.WriteLine($"{group} | {s.N} | {Share(s.Ok, s.N)} | {Share(s.Ok2, s.N)} | {Share(s.Beat, s.N)} | {Share(s.FirstBeat, s.N)} | {Share(s.AOk, s.N)} | {Share(s.AOk2, s.N)} | {Share(s.ABeat, s.N)} | {Share(s.AFirstBeat, s.N)}");
        Console.WriteLine();
        foreach (var (group, s) in stats)
            Console.WriteLine($"{group} tempo answers: ours {Kinds(s.Kinds)}; aubio {Kinds(s.AKinds)}");
        // Seconds of work per second of audio, times 60: 3 s spent on 600 s of audio prints as
        // 0.300.
        Console.WriteLine(string.Format(Inv, "time per minute of audio: ours {0:F3}s, aubio (tempo + beat) {1:F3}s ({2:F1} minutes of audio)",
            oursTime / audio * 60, aubio ? aubioTime / audio * 60 : double.NaN, audio / 60));
        return 0;
    }

    /// <summary>
    /// Math.Max keeps an empty group from dividing by zero. 3 of 8 prints as "3 (37.5%)".
    /// </summary>
    private static string Share(int k, int n) => string.Format(Inv, "{0} ({1:F1}%)", k, 100.0 * k / Math.Max(1, n));

    /// <summary>
    /// Most frequent kind first.
    /// </summary>
    private static string Kinds(Dictionary<string, int> kinds) =>
        string.Join(", ", kinds.OrderByDescending(k => k.Value).Select(k => $"{k.Key} {k.Value}"));

    /// <summary>
    /// `analyze --levels DIR`: every candidate metrical level of every corpus file with its
    /// evidence and whether it is the true beat (within 4 %), for tools/beats/fit_levels.py.
    /// </summary>
    private static int LevelTable(string dir)
    {
        var rows = File.ReadAllLines(Path.Combine(dir, "answers.tsv")).Where(l => l.Length > 0)
            .Select(l => l.Split('\t')).ToList();
        // The evidence columns follow the order of EvidenceNames, so level.Evidence must list its
        // values in that same order.
        Console.WriteLine("file\thalf\ttruth\ttempo\tright\t" + string.Join("\t", BeatTracking.EvidenceNames));
        // One slot per file: each parallel pass writes only its own index, so no lock is needed
        // and the output keeps the order of answers.tsv whichever file finishes first.
        var lines = new string[rows.Count];
        // At most four files are decoded and analysed at once. A failure in any of them leaves the
        // loop as an exception before a single data row is printed.
        Parallel.For(0, rows.Count, new ParallelOptions { MaxDegreeOfParallelism = 4 }, i =>
        {
            var row = rows[i];
            float truth = float.Parse(row[1], Inv);
            var clip = AudioClipData.FromFile(Path.Combine(dir, row[0]));
            var env = OnsetEnvelope.Compute(clip.Samples, clip.SampleRate);
            var sb = new System.Text.StringBuilder();
            foreach (var level in BeatTracking.Levels(BeatTracking.Pulses.Of(env)))
            {
                // Only the true tempo itself counts here, not its double or half: with truth 120,
                // levels from 115.2 to 124.8 are right.
                bool right = Math.Abs(level.Tempo - truth) <= 0.04 * truth;
                sb.Append(string.Format(Inv, "{0}\t{1}\t{2:F3}\t{3:F3}\t{4}\t{5}\n", row[0], Half(row[0]), truth, level.Tempo, right ? 1 : 0,
                    string.Join("\t", level.Evidence.Select(e => e.ToString("F5", Inv)))));
            }
            lines[i] = sb.ToString();
        });
        foreach (string l in lines) Console.Write(l);
        return 0;
    }
}
