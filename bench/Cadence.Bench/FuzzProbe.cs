using System.Globalization;
using Cadence.Tests.Fuzz;

namespace Cadence.Bench;

/// <summary>
/// The test suite's fuzz harness at a larger size: many more seeded inputs per parser, longer
/// inputs, and a per-input hang limit. Prints one report per parser; exit code 1 when any parser
/// broke its promise or hung, with the inputs that did it.
/// <c>fuzz [inputs per parser] [seed] [parser name]</c>
/// </summary>
public static class FuzzProbe
{
    public static int Run(string[] args)
    {
        int count = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 50_000;
        int seed = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : Environment.TickCount;
        var targets = args.Length > 3 ? new[] { FuzzTargets.ByName(args[3]) } : FuzzTargets.All;
        Cadence.Engine.Log.Enabled = false;

        Console.WriteLine("fuzz: " + count + " inputs per parser, seed " + seed + ", inputs up to 1 MB, hang limit 10 s");
        bool passed = true;
        long total = 0;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        foreach (var target in targets)
        {
            var report = FuzzRunner.Run(target, count, seed, TimeSpan.FromSeconds(10), allocationLimit: 1L << 30, maxLength: 1 << 20);
            Console.WriteLine(report);
            Console.WriteLine("  most allocating input: " + report.MostAllocatedInput);
            passed &= report.Passed;
            total += report.Inputs;
            if (report.Hang != null) break; // its thread still runs; the numbers after it would mean nothing
        }
        Console.WriteLine((passed ? "passed: " : "FAILED: ") + total + " inputs in " + clock.Elapsed.TotalSeconds.ToString("0.0", CultureInfo.InvariantCulture) + " s");
        return passed ? 0 : 1;
    }
}
