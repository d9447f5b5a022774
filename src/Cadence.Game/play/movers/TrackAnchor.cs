using System.Numerics;
using Cadence.Engine;

namespace Cadence.Game.Play.Movers;

/// <summary>
/// Keeps a holder of scenery level with the camera rig along the track, and only along it: what
/// hangs from it stays in view the whole run like a backdrop, without sliding sideways with the
/// camera. It moves after the camera rig in the same frame.
/// </summary>
public sealed class TrackAnchor : Behaviour
{
    protected override void LateUpdate()
    {
        var f = Follow.instance;
        if (!f.IsAlive()) return;
        transform.position = new Vector3(0f, 0f, f.transform.position.Z);
    }
}
