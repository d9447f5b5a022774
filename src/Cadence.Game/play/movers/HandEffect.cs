using Cadence.Engine;
namespace Cadence.Game.Play.Movers;

/// <summary>
/// The trail of the hand hint on the tap-to-start overlay: while the hint plays, the effect on
/// the side it moves away from emits and the other rests, so the trail follows the swipe.
/// </summary>
public sealed class HandEffect : Behaviour
{
    /// <summary>Particles per second of the side that emits.</summary>
    public const float Rate = 2.5f;

    public PlayEffect left, right;
    /// <summary>The hint's x in the previous frame.</summary>
    public float x;

    protected override void Update()
    {
        if (left == null || right == null || !left.isPlaying) return;
        float now = transform.position.X;
        if (now > x)
        {
            left.emissionRate = 0f;
            right.emissionRate = Rate;
        }
        else
        {
            left.emissionRate = Rate;
            right.emissionRate = 0f;
        }
        x = now;
    }
}
