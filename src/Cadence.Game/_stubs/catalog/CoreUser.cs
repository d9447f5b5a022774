/*
 * Keeps the first session to wake as the shared instance, and clears it only when that same one is
 * destroyed.
 */
using Cadence.Engine;

namespace Cadence.Game;

// Stub of the signed-in player's session.
public class CoreUser : Behaviour
{
    public static CoreUser instance;
    public UserEntry user;

    protected override void Awake() { if (instance == null) instance = this; }
    protected override void OnDestroy() { if (instance == this) instance = null; }
}
