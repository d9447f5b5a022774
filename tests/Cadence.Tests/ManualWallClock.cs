using Cadence.Engine;

namespace Cadence.Tests;

/// <summary>
/// A wall clock the test moves by hand, in place of the machine's: limits on outside work run
/// out exactly when the test says, however many frames it steps.
/// </summary>
internal sealed class ManualWallClock
{
    public double Now { get; private set; }

    public ManualWallClock(World world) => world.Clock.WallClockSource = () => Now;

    public void Advance(double seconds) => Now += seconds;
}
