using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.Animation;

namespace Cadence.Game.Play.Movers;

/// <summary>
/// A deer along the bottom of the screen: it walks right to one of the first stops, grazes there
/// for 6 to 11 seconds, walks on off the right edge, comes back in from the left and does it again.
/// </summary>
public sealed class DeerAnim : Behaviour
{
    public const string WalkState = "Walk", EatState = "Eat";
    /// <summary>Screen units per second of the walk.</summary>
    public const float WalkSpeed = 40f;

    public StateAnimator animator;
    public RectTransform rect;
    public int[] positions = Array.Empty<int>();
    public int nextPositions;
    public float eatTime;

    protected override void Start()
    {
        positions = new[] { -50, 70, 292, 426, 536 };
        rect ??= transform as RectTransform;
        Walk(Rand.Range(1, positions.Length - 2));
    }

    public void Walk(int i)
    {
        nextPositions = Math.Clamp(i, 0, positions.Length - 1);
        animator?.Play(WalkState);
    }

    protected override void Update()
    {
        if (rect == null || positions.Length == 0) return;
        Vector2 p = rect.anchoredPosition;
        if (p.X > positions[^1])
        {
            rect.anchoredPosition = new Vector2(positions[0], p.Y);
            Walk(Rand.Range(1, positions.Length - 2));
        }
        else if (p.X < positions[nextPositions])
        {
            rect.anchoredPosition = new Vector2(p.X + WalkSpeed * Time.deltaTime, p.Y);
        }
        else if (Mathf.Approximately(eatTime, 0f))
        {
            eatTime = Time.time + Rand.Range(6, 12);
            animator?.Play(EatState);
        }
        else if (eatTime < Time.time)
        {
            eatTime = 0f;
            Walk(positions.Length - 1);
        }
    }
}
