using Cadence.Engine;

namespace Cadence.Game;

// Stub: the start-up loading screen; the real type is owned by the start-up work.
public class LoadingScript : Behaviour
{
    public static LoadingScript instance;

    protected override void Awake() => instance = this;
    protected override void OnDestroy() { if (instance == this) instance = null; }
}
