using System.Numerics;
using Cadence.Engine;

namespace Cadence.Game.Play.Movers;

/// <summary>
/// A bird that crosses the track ahead of the ball: it appears after a few seconds, flies
/// sideways and forward while a run is live, bobbing up and down, and starts a new flight from a
/// random side whenever it leaves the box around the ball. Outside a live run it holds still.
/// </summary>
public sealed class MovingBird : Behaviour
{
    public Vector3 startPositions;
    public float speedX, speedZ, speedY;
    public float amplitudeY;
    public float maxSpeed = 15f;
    public float maxX = 70f;
    public float maxZ = 250f;
    public float startY;
    public bool enableMoving;
    public Vector3 startRotation;

    /// <summary>Where the bird waits, out of sight, before its first flight.</summary>
    public static readonly Vector3 Hidden = new(0f, -100f, 0f);

    protected override void Start()
    {
        startRotation = transform.eulerAngles;
        transform.position = Hidden;
        firstFlightAt = Time.time + Rand.Range(0, 10);
    }

    // Game time of the first flight, waited for here rather than by a call by name, whose
    // reflection would make garbage in the middle of a run; below zero once it has begun.
    private float firstFlightAt = -1f;

    private static Vector3 BallPosition => Ball.b.IsAlive() ? Ball.b.transform.position : Vector3.Zero;

    public void RandomPosition()
    {
        enableMoving = true;
        startPositions = BallPosition;
        float x;
        if (Rand.Range(0, 2) == 1)
        {
            x = Rand.Range(-10f, -maxX);
            speedX = Rand.Range(1f, maxSpeed);
            transform.eulerAngles = startRotation;
        }
        else
        {
            x = Rand.Range(10f, maxX);
            speedX = Rand.Range(-1f, -maxSpeed);
            transform.eulerAngles = startRotation + new Vector3(0f, 180f, 0f);
        }
        amplitudeY = Rand.Range(1, 8);
        speedY = Rand.Range(1, 5) * 0.05f;
        speedZ = ForwardSpeed(speedX, maxSpeed);
        float z = startPositions.Z + Rand.Range(1f, maxZ / 3f);
        startY = Rand.Range(10, 50);
        transform.position = new Vector3(x, startY, z);
    }

    /// <summary>A bird slow across the track flies slowly forward; one flying towards −x always flies at twice the top speed.</summary>
    public static float ForwardSpeed(float speedX, float maxSpeed) =>
        2f * Mathf.Lerp(maxSpeed, 1f, speedX == 0f ? 0f : 1f / speedX);

    protected override void Update()
    {
        if (!enableMoving)
        {
            if (firstFlightAt < 0f || Time.time < firstFlightAt) return;
            firstFlightAt = -1f;
            RandomPosition();
            return;
        }
        var gc = GameController.controller;
        if (!gc.IsAlive() || gc.game != GameStatus.LIVE) return;
        var p = transform.position;
        if (MathF.Abs(p.X) > maxX || MathF.Abs(p.Z - BallPosition.Z) > maxZ)
        {
            RandomPosition();
            return;
        }
        p.X += speedX * Time.deltaTime;
        p.Z += speedZ * Time.deltaTime;
        p.Y = startY + MathF.Sin(Time.realtimeSinceStartup * speedY) * amplitudeY;
        transform.position = p;
    }
}
