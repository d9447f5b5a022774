using Cadence.Engine;

namespace Cadence.Game;

// Stub of the top bar's diamond entry point; it records the calls so tests can see what was charged.
public class TopBar : Behaviour
{
    public static TopBar instance;
    public static readonly List<(int change, string type)> RecordedCalls = new();

    public static void UpdateDiamond(int change, string type) => RecordedCalls.Add((change, type));
}
