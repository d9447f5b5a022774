using Cadence.Engine;

namespace Cadence.Game;

// Stub: the play screens the back key looks at.
public partial class UIController
{
    public GameObject gameui;
    public PauseUI pauseui;
}
