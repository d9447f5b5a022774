using System.Numerics;
using Cadence.Engine;

namespace Cadence.Game.Play.Movers;

/// <summary>Something that drifts forward along the track at a steady speed from just ahead of the origin.</summary>
public sealed class Moving : Behaviour
{
    /// <summary>Units per second along +z.</summary>
    public float speed;

    protected override void Start() => transform.position = new Vector3(0f, 0f, 1f);

    protected override void Update() => transform.position += new Vector3(0f, 0f, speed * Time.deltaTime);
}
