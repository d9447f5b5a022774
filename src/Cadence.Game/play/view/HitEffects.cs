using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.Rendering;

namespace Cadence.Game.Play.View;

/// <summary>
/// The bursts of the play scene, answered from the logic's events: sparks off a landed platform
/// (a fountain of the flame's colour for a perfect one), shards of a decoy that broke, glitter of
/// a collected star or diamond. Two world-space emitters serve every burst, moved to the spot and
/// recoloured before each emission, so a burst costs no objects.
/// </summary>
public sealed class HitEffects : Behaviour
{
    /// <summary>Downward pull of the sparks in units/s², whatever gravity the ball set for its hop.</summary>
    public const float SparkGravity = 14f;

    public ParticleSystem sparks, glitter;
    public int hits, perfectHits;
    private PlayViewDirector director;
    private GameItems items;
    private readonly List<PlayEffect> starEffects = new();
    private Diamond diamond;

    public void Init(PlayViewDirector d)
    {
        director = d;
        sparks = Emitter("Sparks", 0.26f, 5.5f, 0.6f);
        glitter = Emitter("Glitter", 0.32f, 3f, 0.8f);
        glitter.endSizeMultiplier = 0.2f;
        BindEvents();
    }

    private ParticleSystem Emitter(string name, float size, float speed, float life)
    {
        var ps = new GameObject(name, transform).AddComponent<ParticleSystem>();
        ps.playOnAwake = false;
        ps.Stop();
        ps.simulationSpace = ParticleSpace.World;
        ps.shape = ParticleShape.Sphere;
        ps.shapeRadius = 0.5f;
        ps.startSize = size;
        ps.startSpeed = speed;
        ps.startLifetime = life;
        ps.randomness = 0.45f;
        ps.maxParticles = 600;
        ps.additive = true;
        ps.endSizeMultiplier = 0.35f;
        return ps;
    }

    private void BindEvents()
    {
        Platform.OnHit += OnPlatformHit;
        items = GameItems.instance;
        if (items == null) return;
        if (items.brokenEffect != null) items.brokenEffect.Played += OnBroken;
        if (items.starManager != null)
            foreach (var fx in items.starManager.effects)
                if (fx != null) { fx.Played += OnStar; starEffects.Add(fx); }
        diamond = items.diamond;
        if (diamond != null) diamond.Collected += OnDiamond;
    }

    public void Unbind()
    {
        Platform.OnHit -= OnPlatformHit;
        if (items != null && items.brokenEffect != null) items.brokenEffect.Played -= OnBroken;
        foreach (var fx in starEffects) if (fx != null) fx.Played -= OnStar;
        starEffects.Clear();
        if (diamond != null) diamond.Collected -= OnDiamond;
    }

    protected override void OnDestroy() => Unbind();

    private void OnPlatformHit(Platform block, int perfectCount)
    {
        if (block == null) return;
        hits++;
        if (perfectCount >= 1) perfectHits++;
        Color fire = FireOf(block);
        block.GetComponent<PlatformView>()?.OnHit(perfectCount, fire);
        Vector3 top = block.transform.position + new Vector3(0f, PlaySceneBuilder.TopSurface + 0.2f, 0f);
        if (Ball.b.IsAlive()) top.X = Ball.b.transform.position.X;
        Burst(sparks, top, Color.Lerp(fire, Color.white, 0.3f), perfectCount >= 1 ? 26 : 14, 1f);
        if (perfectCount >= 5) Burst(glitter, top + new Vector3(0f, 0.6f, 0f), Color.Lerp(fire, Color.white, 0.6f), 10 + Math.Min(perfectCount, 20), 1.4f);
    }

    private Color FireOf(Platform block)
    {
        Color c = block.fireColor;
        if (c.r + c.g + c.b <= 0.01f) c = director != null ? director.mood.fire : Color.white;
        return c.WithAlpha(1f);
    }

    private void OnBroken(PlayEffect fx) => Burst(sparks, fx.transform.position, fx.startColor.WithAlpha(1f), 22, 1.3f);

    private void OnStar(PlayEffect fx) => Burst(glitter, fx.transform.position, new Color(1f, 0.86f, 0.35f), 18, 1.2f);

    private void OnDiamond(Diamond d) => Burst(glitter, d.transform.position, new Color(0.45f, 0.95f, 1f), 24, 1.3f);

    private static void Burst(ParticleSystem ps, Vector3 at, Color color, int count, float speedScale)
    {
        if (ps == null) return;
        ps.transform.position = at;
        ps.startColor = color;
        float baseSpeed = ps.startSpeed;
        ps.startSpeed = baseSpeed * speedScale;
        ps.Emit(count);
        ps.startSpeed = baseSpeed;
    }

    protected override void LateUpdate()
    {
        // The ball rewrites gravity for every hop; scale it back to a steady pull for the sparks.
        float g = MathF.Abs(Physics.gravity.Y);
        float k = g > 0.01f ? SparkGravity / g : 0f;
        if (sparks != null) sparks.gravityModifier = k;
        if (glitter != null) glitter.gravityModifier = k * 0.3f;
    }
}
