namespace Cadence.Game.Core;

public partial class Configuration
{
    // Configuration lives in every scene, so the back key is read here and nowhere else.
    protected override void Update() => BackKeyRouter.Update();
}
