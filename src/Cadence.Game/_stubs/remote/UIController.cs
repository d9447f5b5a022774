using Cadence.Engine;

namespace Cadence.Game;

// Stub: the play scene's control layer; the real type is owned by the gameplay work.
public partial class UIController : Behaviour
{
    public static UIController ui;
    public GameCompletedUI gameover;
    public ContinueUI continueui;

    protected override void Awake() => ui = this;
    protected override void OnDestroy() { if (ui == this) ui = null; }
}
