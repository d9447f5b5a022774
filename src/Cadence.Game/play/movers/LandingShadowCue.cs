using System.Numerics;
using Cadence.Engine;

namespace Cadence.Game.Play.Movers;

/// <summary>
/// Starts a <see cref="HitShadowAnim"/> at every landing, on the landed platform's top under the
/// ball, so the shadow spreads out from where the ball came down, and fades it as it spreads.
/// </summary>
public sealed class LandingShadowCue : Behaviour
{
    public HitShadowAnim shadow;
    /// <summary>The shadow's look; its alpha runs from <see cref="alpha"/> to nothing over the growth.</summary>
    public Cadence.Engine.Rendering.ShapeRenderer ring;
    public float alpha = 0.35f;

    protected override void Awake() => Platform.OnHit += OnHit;

    public void OnHit(Platform block, int perfectCount)
    {
        if (!shadow.IsAlive() || block == null) return;
        var top = block.transform.position + new Vector3(0f, PlaySceneBuilder.TopSurface + 0.02f, 0f);
        if (Ball.b.IsAlive()) top.X = Ball.b.transform.position.X;
        shadow.transform.position = top;
        shadow.ActiveAnim();
    }

    protected override void LateUpdate()
    {
        if (!shadow.IsAlive() || ring == null) return;
        float k = shadow.time > 0f ? Mathf.Clamp01(shadow.t / shadow.time) : 1f;
        ring.sharedMaterial.color = ring.sharedMaterial.color.WithAlpha(alpha * (1f - k));
    }
}
