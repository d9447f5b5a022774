using System.Numerics;
using Cadence.Engine;

namespace Cadence.Game.Play.Scenery;

/// <summary>
/// Keeps far scenery (skylines, the poster's backdrop, the road) a fixed distance ahead of the
/// camera rig along the track. With a <see cref="snap"/> the object moves in whole steps of it, so
/// a repeating pattern it shows stays put on the ground while the camera travels.
/// </summary>
public sealed class CameraRide : Behaviour
{
    public float ahead;
    public float snap;

    protected override void LateUpdate()
    {
        var rig = Follow.instance;
        if (!rig.IsAlive()) return;
        float z = rig.transform.position.Z + ahead;
        if (snap > 0f) z = MathF.Floor(z / snap) * snap;
        var p = transform.position;
        if (p.Z != z) transform.position = new Vector3(p.X, p.Y, z);
    }
}
