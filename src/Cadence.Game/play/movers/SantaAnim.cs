using System.Numerics;
using Cadence.Engine;

namespace Cadence.Game.Play.Movers;

/// <summary>
/// A figure that flies across the screen on an arc, from a random side, about once every 25
/// seconds: it crosses in about 12 seconds, rising and slowing like a throw, then waits off its
/// track until its next flight.
/// </summary>
public sealed class SantaAnim : Behaviour
{
    public const float FlightPeriod = 25f, CrossSpeed = 60f;

    public RectTransform rect;
    public float positionX = 350f;
    public float positionY = 500f;
    public Vector2 endPositions, startPositions;
    public int direction = 1;
    public float startTime;
    public float v0 = 40f;
    public float a = -3.5f;

    protected override void Start()
    {
        rect ??= transform as RectTransform;
        RandomPosition();
    }

    public void RandomPosition()
    {
        startTime = Time.time;
        if (Rand.Range(0, 2) == 1)
        {
            direction = -1;
            if (rect != null) rect.localEulerAngles = Vector3.Zero;
        }
        else
        {
            direction = 1;
            if (rect != null) rect.localEulerAngles = new Vector3(0f, 180f, 0f);
        }
        startPositions = new Vector2(direction * positionX, Rand.Range(positionY / 2f, positionY / 4f));
        endPositions = new Vector2(-direction * positionX, 0f);
        if (rect != null) rect.anchoredPosition = startPositions;
    }

    protected override void Update()
    {
        if (rect == null) return;
        float t = Time.time - startTime;
        if (t > FlightPeriod)
        {
            RandomPosition();
            return;
        }
        Vector2 p = rect.anchoredPosition;
        bool passed = direction == -1 ? p.X > endPositions.X : p.X < endPositions.X;
        if (passed) return;
        p.X -= direction * CrossSpeed * Time.deltaTime;
        p.Y = startPositions.Y + v0 * t + 0.5f * a * t * t;
        rect.anchoredPosition = p;
    }
}
