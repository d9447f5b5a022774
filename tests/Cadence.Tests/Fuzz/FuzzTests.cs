using Cadence.Engine;
using Xunit;

namespace Cadence.Tests.Fuzz;

/// <summary>
/// A few thousand seeded mutations per parser of outside data, so the floods, hangs and silent
/// faults once found by hand stay mended. A larger run is the bench's "fuzz" mode.
/// </summary>
public class FuzzTests
{
    /// <summary>Far above any honest parse of these inputs: only a hang gets near it.</summary>
    private static readonly TimeSpan HangLimit = TimeSpan.FromSeconds(5);
    private const long AllocationLimit = 256L << 20;

    public static IEnumerable<object[]> Targets() => FuzzTargets.All.Select(t => new object[] { t.Name });

    [Theory]
    [MemberData(nameof(Targets))]
    public void Seeded_mutations_neither_break_the_parser_nor_hang_it(string target)
    {
        bool logging = Log.Enabled;
        Log.Enabled = false;
        FuzzReport report;
        try { report = FuzzRunner.Run(FuzzTargets.ByName(target), count: 2_000, seed: 15, HangLimit, AllocationLimit, maxLength: 1 << 18); }
        finally { Log.Enabled = logging; }
        Assert.True(report.Passed, report.ToString());
    }
}
