using System.Numerics;

namespace Cadence.Engine.Rendering;

/// <summary>
/// A ribbon left behind by a moving object: a point is dropped whenever the object has moved
/// <see cref="minVertexDistance"/>, and each point fades out over <see cref="time"/> seconds of game time.
/// </summary>
public sealed class TrailRenderer : Renderer, IEffectSimulation
{
    private struct Point { public Vector3 Position; public float Born; }

    private readonly List<Point> points = new();
    private float now;

    /// <summary>Seconds a point of the trail lives.</summary>
    public float time = 0.5f;
    public float startWidth = 0.3f;
    public float endWidth = 0f;
    /// <summary>Colour at the head (the object); fades toward <see cref="endColor"/> at the tail.</summary>
    public Color startColor = Color.white;
    public Color endColor = new(1f, 1f, 1f, 0f);
    public float minVertexDistance = 0.1f;
    /// <summary>While false no new points are added; the existing ones still fade.</summary>
    public bool emitting = true;
    public Texture2D texture;
    public bool additive;

    /// <summary>Points currently kept, not counting the live head at the object.</summary>
    public int positionCount => points.Count;

    public Vector3 GetPosition(int index) => points[index].Position;

    /// <summary>Removes every point (after a teleport, so no streak joins the old and new places).</summary>
    public void Clear() => points.Clear();

    // A point a frame at most, for the trail's lifetime of frames at up to twice a 60 Hz
    // display's rate: room taken before the first hop, so a trail that starts mid-run makes no garbage.
    private const float ReservedPointsPerSecond = 120f;

    protected internal override void Start() =>
        points.EnsureCapacity((int)MathF.Ceiling(MathF.Max(0f, time) * ReservedPointsPerSecond) + 2);

    internal override void OnRegistered(RenderRegistry r) => r.AddEffect(this);
    internal override void OnUnregistered(RenderRegistry r) => r.RemoveEffect(this);

    void IEffectSimulation.Simulate(float deltaTime, float timeNow)
    {
        now = timeNow;
        if (!isActiveAndEnabled) return;
        float life = MathF.Max(0.0001f, time);
        int expired = 0;
        while (expired < points.Count && now - points[expired].Born >= life) expired++;
        if (expired > 0) points.RemoveRange(0, expired);
        if (!emitting) return;
        Vector3 p = transform.position;
        if (points.Count == 0 || Vector3.DistanceSquared(points[^1].Position, p) >= minVertexDistance * minVertexDistance)
            points.Add(new Point { Position = p, Born = now });
    }

    internal override void Collect(RenderContext context)
    {
        float life = MathF.Max(0.0001f, time);
        bool head = emitting;
        int n = points.Count + (head ? 1 : 0);
        if (n < 2) return;
        var pts = context.Scratch(n);
        var ages = context.ScratchFloats(n);
        for (int i = 0; i < points.Count; i++)
        {
            pts[i] = points[i].Position;
            ages[i] = Mathf.Clamp01((now - points[i].Born) / life);
        }
        if (head) { pts[n - 1] = transform.position; ages[n - 1] = 0f; }
        // The ribbon's parameter is each point's age, so the fade follows time rather than length.
        context.AddRibbon(pts, n, ages, startWidth, endWidth, startColor, endColor, texture,
            additive ? BlendMode.Additive : BlendMode.Alpha, sortingOrder);
    }
}
