using System.Diagnostics;
using System.Text;

namespace Cadence.Tests.Fuzz;

/// <summary>One input of a fuzz run: bytes, or a text for the parsers that take text.</summary>
public sealed class FuzzInput
{
    public byte[] Bytes { get; init; }
    public string Text { get; init; }

    public int Length => Text?.Length ?? Bytes?.Length ?? 0;

    /// <summary>A form that can be pasted into a test to replay the input: the text escaped, or Base64 of the bytes; long inputs are cut.</summary>
    public string Describe(int max = 600)
    {
        string s = Text != null ? "text " + Escape(Text) : "bytes " + Convert.ToBase64String(Bytes ?? Array.Empty<byte>());
        return s.Length <= max ? s : s.Substring(0, max) + "... (" + Length + " in all)";
    }

    private static string Escape(string t)
    {
        var sb = new StringBuilder("\"");
        foreach (char c in t)
        {
            if (c == '"' || c == '\\') sb.Append('\\').Append(c);
            else if (c < 0x20 || c >= 0x7F) sb.Append("\\u").Append(((int)c).ToString("x4"));
            else sb.Append(c);
        }
        return sb.Append('"').ToString();
    }
}

/// <summary>A parser under test: how to make its inputs from seed samples, and its run, which throws only when the parser breaks its promise.</summary>
public sealed class FuzzTarget
{
    public string Name { get; init; }
    public Func<Mutator, FuzzInput> Next { get; init; }
    public Action<FuzzInput> Run { get; init; }
    /// <summary>Format tokens the mutations insert and repeat.</summary>
    public string[] Tokens { get; init; } = Array.Empty<string>();

    public override string ToString() => Name;
}

/// <summary>What a fuzz run of one target came to.</summary>
public sealed class FuzzReport
{
    public string Target;
    public int Inputs;
    public TimeSpan Elapsed;
    public double SlowestSeconds;
    public int SlowestLength;
    public long MostAllocated;
    /// <summary>The input behind <see cref="MostAllocated"/>, described for a replay.</summary>
    public string MostAllocatedInput;
    public readonly List<string> Failures = new();
    /// <summary>The input that ran past the time limit; the run stopped there.</summary>
    public string Hang;

    public bool Passed => Failures.Count == 0 && Hang == null;

    public override string ToString()
    {
        var sb = new StringBuilder();
        sb.Append(Target).Append(": ").Append(Inputs).Append(" inputs in ").Append(Elapsed.TotalSeconds.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)).Append(" s");
        sb.Append(", slowest ").Append((SlowestSeconds * 1000).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture)).Append(" ms (").Append(SlowestLength).Append(" long)");
        sb.Append(", most allocated ").Append(MostAllocated / 1024).Append(" KB");
        if (Hang != null) sb.Append("\nHANG on ").Append(Hang);
        foreach (var f in Failures.Take(5)) sb.Append("\nFAIL ").Append(f);
        if (Failures.Count > 5) sb.Append("\n... ").Append(Failures.Count - 5).Append(" more failures");
        return sb.ToString();
    }
}

/// <summary>
/// Runs seeded inputs through one parser on a thread of its own, input after input. An input that
/// runs past the time limit ends the run as a hang (its thread is left behind, as a hung thread
/// must be); an input that makes the parser allocate past the limit, or break its promise, is a
/// failure. Same target, seed and count: same inputs.
/// </summary>
public static class FuzzRunner
{
    public static FuzzReport Run(FuzzTarget target, int count, int seed, TimeSpan perInputLimit, long allocationLimit, int maxLength)
    {
        var report = new FuzzReport { Target = target.Name };
        var mutator = new Mutator(seed, target.Tokens) { MaxLength = maxLength };
        long started = 0;
        FuzzInput current = null;
        var clock = Stopwatch.StartNew();

        var worker = new Thread(() =>
        {
            for (int i = 0; i < count; i++)
            {
                FuzzInput input;
                try { input = target.Next(mutator); }
                catch (Exception e)
                {
                    lock (report.Failures) report.Failures.Add("making input " + i + ": " + e.GetType().Name + ": " + e.Message);
                    return;
                }
                Volatile.Write(ref current, input);
                long before = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                Volatile.Write(ref started, t0);
                try
                {
                    target.Run(input);
                }
                catch (Exception e)
                {
                    lock (report.Failures) report.Failures.Add("input " + i + ": " + e.GetType().Name + ": " + e.Message + "\n  " + input.Describe());
                }
                double seconds = Stopwatch.GetElapsedTime(t0).TotalSeconds;
                Volatile.Write(ref started, 0);
                long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                lock (report.Failures)
                {
                    report.Inputs = i + 1;
                    if (seconds > report.SlowestSeconds) { report.SlowestSeconds = seconds; report.SlowestLength = input.Length; }
                    if (allocated > report.MostAllocated) { report.MostAllocated = allocated; report.MostAllocatedInput = input.Describe(200); }
                    if (allocated > allocationLimit)
                        report.Failures.Add("input " + i + ": allocated " + allocated + " bytes for " + input.Length + " of input\n  " + input.Describe());
                }
            }
        }, 16 * 1024 * 1024) { IsBackground = true, Name = "fuzz " + target.Name };
        worker.Start();

        while (!worker.Join(20))
        {
            long s = Volatile.Read(ref started);
            if (s != 0 && Stopwatch.GetElapsedTime(s) > perInputLimit)
            {
                var input = Volatile.Read(ref current);
                lock (report.Failures) report.Hang = "input " + report.Inputs + " (still running after " + perInputLimit.TotalSeconds + " s)\n  " + input?.Describe();
                break;
            }
        }
        report.Elapsed = clock.Elapsed;
        return report;
    }
}
