using Cadence.Engine;

namespace Cadence.Game;

// Stub: the run controller; the real type is owned by the gameplay work.
public partial class GameController : Behaviour
{
    public static GameController controller;
    public int continueCount;

    protected override void Awake() => controller = this;
    protected override void OnDestroy() { if (controller == this) controller = null; }

    public void GameContinue() => continueCount++;
}
