using Cadence.Engine;

namespace Cadence.Game;

// Stub for the coreconf branch.
public class SceneFader : Behaviour
{
    public static SceneFader instance;
    public void EditPosition() { }
}
