using System.Diagnostics;
using System.Globalization;

namespace Cadence.Bench;

/// <summary>
/// The catalogue forms against their yardsticks (<see cref="CatalogBenchmarks"/>: CsvHelper for
/// the CSV form, System.Text.Json for the JSON form) in alternating rounds: each round times the
/// yardstick and then our reader on the same text, back to back, so a load that comes and goes on
/// a shared machine weighs on both sides of a round alike. The ratio given is the median of the
/// rounds' ratios, beside the best time of each side.
/// </summary>
public static class CatalogueReaderRounds
{
    private const int Rounds = 7;
    // Songs read per timed stretch, so a stretch at 1,000 songs is long enough to time and one at
    // 100,000 songs is not needlessly long.
    private const int SongsPerStretch = 500_000;

    public static void Run(int[] sizes)
    {
        Console.WriteLine($"catalogue readers against their yardsticks, {Rounds} alternating rounds (median ratio of the rounds; goal CSV <= 1.5x CsvHelper, JSON <= 1.2x System.Text.Json)");
        foreach (int n in sizes)
        {
            var b = new CatalogBenchmarks { Count = n };
            b.Setup();
            Report(n, "CSV ", "CsvHelper", 1.5, () => b.CsvHelperRead(), () => b.CsvForm());
            Report(n, "JSON", "System.Text.Json", 1.2, () => b.SystemTextJsonRead(), () => b.JsonForm());
        }
    }

    private static void Report(int n, string form, string yardstickName, double goal, Func<object> yardstick, Func<object> ours)
    {
        int stretch = Math.Max(3, SongsPerStretch / n);
        // Warm-up: both sides compiled at their final tier and their buffers grown.
        for (int i = 0; i < Math.Max(30, stretch); i++) { yardstick(); ours(); }
        var ratios = new List<double>();
        double bestYardstick = double.MaxValue, bestOurs = double.MaxValue;
        for (int r = 0; r < Rounds; r++)
        {
            double y = Time(yardstick, stretch), o = Time(ours, stretch);
            ratios.Add(o / y);
            bestYardstick = Math.Min(bestYardstick, y);
            bestOurs = Math.Min(bestOurs, o);
        }
        ratios.Sort();
        double median = ratios[Rounds / 2];
        Console.WriteLine($"  {form} {n,7} songs: ours {Us(bestOurs)} us, {yardstickName} {Us(bestYardstick)} us (best of rounds);"
                          + $" ratio median {median:F2} (rounds {ratios[0]:F2}..{ratios[^1]:F2}) goal {goal:F1}: {(median <= goal ? "met" : "NOT met")}");
    }

    private static double Time(Func<object> read, int times)
    {
        // A collection left over from the other side is not this side's.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < times; i++) read();
        return watch.Elapsed.TotalMilliseconds * 1000.0 / times;
    }

    private static string Us(double v) => v.ToString("F0", CultureInfo.InvariantCulture);
}
