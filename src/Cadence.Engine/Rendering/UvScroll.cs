using System.Numerics;

namespace Cadence.Engine.Rendering;

/// <summary>
/// Slides the texture of a shape's own material at a steady speed (flowing water, drifting
/// clouds). The offset is kept within 0..1: the texture repeats, so the picture is the same, and
/// an offset that grew without bound would lose the float precision that keeps the flow smooth.
/// It steps with the frame, or with the physics step when asked.
/// </summary>
public sealed class UvScroll : Behaviour
{
    /// <summary>Texture widths per second along u and v.</summary>
    public Vector2 speed;
    public Vector2 offset;
    /// <summary>Advance in the physics step instead of the frame.</summary>
    public bool onPhysicsStep;
    /// <summary>The renderer scrolled; its own object's shape renderer when left empty.</summary>
    public ShapeRenderer target;
    private bool ready;

    protected internal override void Start()
    {
        target ??= GetComponent<ShapeRenderer>();
        if (target != null) offset = target.material.mainTextureOffset;
        ready = true;
    }

    protected internal override void Update()
    {
        if (!onPhysicsStep) Step(Time.deltaTime);
    }

    protected internal override void FixedUpdate()
    {
        if (onPhysicsStep) Step(Time.deltaTime);
    }

    private void Step(float dt)
    {
        if (!ready || target == null || target.destroyed) return;
        offset = Advance(offset, speed, dt);
        target.material.SetTextureOffset("_MainTex", offset);
    }

    /// <summary>The offset moved by <paramref name="speed"/> over <paramref name="dt"/> seconds, wrapped into [0, 1).</summary>
    public static Vector2 Advance(Vector2 offset, Vector2 speed, float dt) => Wrap(offset + speed * dt);

    public static Vector2 Wrap(Vector2 v) => new(Wrap(v.X), Wrap(v.Y));

    public static float Wrap(float f)
    {
        if (float.IsNaN(f) || float.IsInfinity(f)) return 0f;
        float w = f - MathF.Floor(f);
        return w >= 1f ? 0f : w;
    }
}
