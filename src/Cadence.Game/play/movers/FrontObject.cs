using Cadence.Engine;
namespace Cadence.Game.Play.Movers;

/// <summary>Stays on its parent's origin whatever offset it was given (an effect pinned to a moving object).</summary>
public sealed class FrontObject : Behaviour
{
    protected override void Update()
    {
        var p = transform.parent;
        if (p != null) transform.position = p.position;
    }
}
