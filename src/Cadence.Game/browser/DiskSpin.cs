using System.Numerics;
using Cadence.Engine;

namespace Cadence.Game.Browser;

/// <summary>The spinning record of a row whose preview plays: turns its object while playing.</summary>
public class DiskSpin : Behaviour
{
    /// <summary>Degrees per second.</summary>
    public float speed = 120f;
    public bool isPlaying { get; private set; }
    private float angle;

    public void Play() => isPlaying = true;

    public void Stop()
    {
        isPlaying = false;
        angle = 0f;
        transform.localRotation = Quaternion.Identity;
    }

    protected override void Update()
    {
        if (!isPlaying) return;
        angle = (angle - speed * Time.unscaledDeltaTime) % 360f;
        transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * MathF.PI / 180f);
    }
}
