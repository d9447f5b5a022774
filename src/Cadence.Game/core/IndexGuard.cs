using Cadence.Engine;

namespace Cadence.Game.Core;

/// <summary>
/// Keeps ids that come from outside (remote settings, stored values) inside the table they index,
/// so a negative or too-large id picks entry 0 with a log line instead of crashing a screen.
/// </summary>
public static class IndexGuard
{
    /// <summary><paramref name="id"/> when it lies in 0..count-1, else 0 (logged). With no known count only negatives are replaced.</summary>
    public static int InRange(int id, int count, string what)
    {
        if (id >= 0 && (count <= 0 || id < count)) return id;
        Log.Warning("[" + what + "] id " + id + " is outside 0.." + (count - 1) + "; using 0");
        return 0;
    }
}
