using Cadence.Engine;

namespace Cadence.Game;

// Stand-in until the scene fader lands.
public partial class SceneFader : Behaviour
{
    public static SceneFader instance;
    public void EditPosition() { }
}
