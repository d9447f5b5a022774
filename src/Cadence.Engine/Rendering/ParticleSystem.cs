using System.Numerics;

namespace Cadence.Engine.Rendering;

public enum ParticleShape
{
    /// <summary>All from the centre.</summary>
    Point,
    /// <summary>From inside a sphere of <see cref="ParticleSystem.shapeRadius"/>, outward in every direction.</summary>
    Sphere,
    /// <summary>Within <see cref="ParticleSystem.coneAngle"/> degrees of the object's forward (+Z) axis.</summary>
    Cone,
}

public enum ParticleSpace
{
    /// <summary>Particles move with the object after they were emitted.</summary>
    Local,
    /// <summary>Particles stay where they were emitted when the object moves.</summary>
    World,
}

/// <summary>
/// A small particle emitter drawn as camera-facing soft dots: a rate per second while playing,
/// bursts through <see cref="Emit"/>, lifetime, speed, size and colour with a little random spread,
/// gravity scaled by <see cref="gravityModifier"/> from the engine's global gravity or from a pull
/// of its own (<see cref="ownGravity"/>, for effects that must fall the same whatever the play does
/// to the global gravity), and emission over the distance the emitter travels (trails). It advances once per frame on game time, so it freezes at time scale 0 like the rest of the play.
/// </summary>
public sealed class ParticleSystem : Renderer, IEffectSimulation
{
    private struct Particle
    {
        public Vector3 Position, Velocity;
        public float Age, Life, Size;
        public Color Color;
    }

    // Room for the cap, taken whole when the cap is set (a builder's step), so a burst in play
    // never grows it: a pool that doubled on demand made garbage whenever a run reached a new peak.
    private Particle[] particles = Array.Empty<Particle>();
    private int cap = 1000;
    private int alive;
    private float emitCarry;
    private float playTime;
    private bool playing;
    private bool emittingNow;
    private bool controlled;
    private bool paused;
    private System.Random rng = new();
    private Vector3 lastEmitterPosition;
    private bool hasEmitterPosition;
    private float distanceCarry;

    public Color startColor = Color.white;
    /// <summary>Colour the particles reach at the end of their life (alpha included); null keeps the start colour and fades alpha out.</summary>
    public Color? endColor;
    public float startSize = 0.2f;
    /// <summary>Size multiplier reached at the end of a particle's life.</summary>
    public float endSizeMultiplier = 1f;
    public float startSpeed = 2f;
    public float startLifetime = 1f;
    /// <summary>Random spread of size, speed and lifetime, as a fraction (0.2 = ±20 %).</summary>
    public float randomness = 0.2f;
    /// <summary>Particles emitted per second while playing.</summary>
    public float emissionRate = 10f;
    public float gravityModifier;
    /// <summary>A pull of the system's own (world units/s², times <see cref="gravityModifier"/>) in place of the global gravity; null uses the global one.</summary>
    public Vector3? ownGravity;
    /// <summary>Particles emitted per world unit the emitter moves while emitting, spread along its path.</summary>
    public float emissionOverDistance;
    /// <summary>A move longer than this in one frame is a jump (a new run, a recycle), not travel: it emits nothing.</summary>
    public float emissionJumpDistance = 25f;
    public ParticleShape shape = ParticleShape.Cone;
    public float shapeRadius = 0.1f;
    public float coneAngle = 25f;
    /// <summary>Particles alive at once, at most; the storage for all of them is set aside here.</summary>
    public int maxParticles
    {
        get => cap;
        set
        {
            cap = Math.Max(0, value);
            Reserve();
        }
    }

    private void Reserve()
    {
        if (particles.Length < cap) Array.Resize(ref particles, cap);
    }

    public bool loop = true;
    /// <summary>Seconds of emission of one play when not looping.</summary>
    public float duration = 5f;
    public bool playOnAwake = true;
    public ParticleSpace simulationSpace = ParticleSpace.Local;
    /// <summary>Look of each particle; null draws a soft round dot.</summary>
    public Texture2D texture;
    public bool additive = true;

    public bool isPlaying => playing;
    public bool isEmitting => playing && emittingNow;
    public bool isStopped => !playing && alive == 0;
    public int particleCount => alive;
    /// <summary>Seconds since the current play started.</summary>
    public float time => playTime;

    /// <summary>Seeds this system's random spread (tests, repeatable effects).</summary>
    public void SetRandomSeed(int seed) => rng = new System.Random(seed);

    internal override void OnRegistered(RenderRegistry r) => r.AddEffect(this);
    internal override void OnUnregistered(RenderRegistry r) => r.RemoveEffect(this);

    // Auto-play waits for Start, so a builder can still switch playOnAwake off or call Stop
    // right after adding the component; any explicit Play/Stop/Pause wins over it.
    protected internal override void Start()
    {
        Reserve();
        if (playOnAwake && !controlled) Begin();
    }

    public void Play()
    {
        controlled = true;
        Begin();
    }

    private void Begin()
    {
        paused = false;
        if (!playing) { playTime = 0f; emitCarry = 0f; distanceCarry = 0f; hasEmitterPosition = false; }
        playing = true;
        emittingNow = true;
    }

    /// <summary>Stops emitting; particles already out live their life unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        controlled = true;
        playing = false;
        paused = false;
        emittingNow = false;
        if (clear) Clear();
    }

    /// <summary>Freezes the particles where they are until the next <see cref="Play"/>.</summary>
    public void Pause() { controlled = true; paused = true; }
    public bool isPaused => paused;

    public void Clear() => alive = 0;

    /// <summary>Emits <paramref name="count"/> particles now, playing or not.</summary>
    public void Emit(int count)
    {
        if (count <= 0) return;
        Matrix4x4 m = transform.localToWorldMatrix;
        for (int i = 0; i < count; i++) Spawn(m);
    }

    private float Jitter(float v) => v * (1f + randomness * (float)(rng.NextDouble() * 2.0 - 1.0));

    private Vector3 RandomUnit()
    {
        for (int i = 0; i < 8; i++)
        {
            var v = new Vector3((float)rng.NextDouble() * 2f - 1f, (float)rng.NextDouble() * 2f - 1f, (float)rng.NextDouble() * 2f - 1f);
            float l = v.LengthSquared();
            if (l > 1e-4f && l <= 1f) return v / MathF.Sqrt(l);
        }
        return Vector3.UnitY;
    }

    /// <summary>The pull on the particles this step, in world axes.</summary>
    public Vector3 Gravity => (ownGravity ?? Physics.gravity) * gravityModifier;

    private void Spawn(Matrix4x4 localToWorld)
    {
        if (alive >= cap) return;
        // A system emitting before its first frame takes its storage here.
        if (alive == particles.Length) Reserve();

        Vector3 dir, pos;
        switch (shape)
        {
            case ParticleShape.Sphere:
                dir = RandomUnit();
                pos = dir * shapeRadius * (float)rng.NextDouble();
                break;
            case ParticleShape.Cone:
            {
                float a = coneAngle * Mathf.Deg2Rad * MathF.Sqrt((float)rng.NextDouble());
                float phi = (float)rng.NextDouble() * MathF.PI * 2f;
                dir = new Vector3(MathF.Sin(a) * MathF.Cos(phi), MathF.Sin(a) * MathF.Sin(phi), MathF.Cos(a));
                float r = shapeRadius * MathF.Sqrt((float)rng.NextDouble());
                pos = new Vector3(MathF.Cos(phi) * r, MathF.Sin(phi) * r, 0f);
                break;
            }
            default:
                dir = RandomUnit();
                pos = Vector3.Zero;
                break;
        }

        Vector3 velocity = dir * Jitter(startSpeed);
        if (simulationSpace == ParticleSpace.World)
        {
            pos = Vector3.Transform(pos, localToWorld);
            velocity = Vector3.TransformNormal(velocity, localToWorld);
        }
        particles[alive++] = new Particle
        {
            Position = pos,
            Velocity = velocity,
            Age = 0f,
            Life = MathF.Max(0.01f, Jitter(startLifetime)),
            Size = MathF.Max(0f, Jitter(startSize)),
            Color = startColor,
        };
    }

    void IEffectSimulation.Simulate(float dt, float now)
    {
        if (!isActiveAndEnabled) return;
        Step(dt);
    }

    /// <summary>Advances the system by <paramref name="dt"/> seconds.</summary>
    internal void Step(float dt)
    {
        if (dt <= 0f || paused) return;
        Vector3 g = Gravity;
        if (simulationSpace == ParticleSpace.Local && g != Vector3.Zero)
        {
            // Gravity pulls down in the world, whatever way the emitter is turned.
            if (Matrix4x4.Invert(transform.localToWorldMatrix, out var inv)) g = Vector3.TransformNormal(g, inv);
        }
        int w = 0;
        for (int i = 0; i < alive; i++)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Life) continue;
            p.Velocity += g * dt;
            p.Position += p.Velocity * dt;
            particles[w++] = p;
        }
        alive = w;

        if (!playing) return;
        playTime += dt;
        if (emittingNow)
        {
            float span = dt;
            if (!loop && playTime > duration) span = MathF.Max(0f, dt - (playTime - duration));
            emitCarry += MathF.Max(0f, emissionRate) * span;
            int n = (int)emitCarry;
            emitCarry -= n;
            if (n > 0)
            {
                Matrix4x4 m = transform.localToWorldMatrix;
                for (int i = 0; i < n; i++) Spawn(m);
            }
            if (emissionOverDistance > 0f) EmitOverDistance();
            if (!loop && playTime >= duration) emittingNow = false;
        }
        if (!loop && !emittingNow && alive == 0) playing = false;
    }

    private void EmitOverDistance()
    {
        Matrix4x4 m = transform.localToWorldMatrix;
        Vector3 now = m.Translation;
        if (!hasEmitterPosition)
        {
            hasEmitterPosition = true;
            lastEmitterPosition = now;
            return;
        }
        Vector3 from = lastEmitterPosition;
        lastEmitterPosition = now;
        float d = Vector3.Distance(from, now);
        if (d <= 0f) return;
        if (d > emissionJumpDistance) { distanceCarry = 0f; return; }
        distanceCarry += d * emissionOverDistance;
        int n = (int)distanceCarry;
        distanceCarry -= n;
        for (int i = 0; i < n; i++)
        {
            // Evenly along the path the emitter took this frame, ending where it is now; a system
            // simulated in its own space has no path and emits at its origin.
            if (simulationSpace == ParticleSpace.World) m.Translation = Vector3.Lerp(from, now, (i + 1f) / n);
            Spawn(m);
        }
    }

    internal override void Collect(RenderContext context)
    {
        if (alive == 0) return;
        Matrix4x4 m = simulationSpace == ParticleSpace.Local ? transform.localToWorldMatrix : Matrix4x4.Identity;
        float scale = simulationSpace == ParticleSpace.Local ? MathF.Max(1e-4f, transform.lossyScale.X) : 1f;
        int start = context.BeginTriangles();
        Vector3 sum = Vector3.Zero;
        for (int i = 0; i < alive; i++)
        {
            ref var p = ref particles[i];
            float t = p.Age / p.Life;
            Color c;
            if (endColor is Color end) c = Color.Lerp(p.Color, end, t);
            else
            {
                c = p.Color;
                // Hold, then fade over the last part of the life, so short bursts read as pops.
                c.a *= t < 0.6f ? 1f : 1f - (t - 0.6f) / 0.4f;
            }
            float size = p.Size * Mathf.LerpUnclamped(1f, endSizeMultiplier, t) * scale;
            Vector3 pos = simulationSpace == ParticleSpace.Local ? Vector3.Transform(p.Position, m) : p.Position;
            sum += pos;
            context.AddBillboard(pos, size, c);
        }
        context.EndTriangles(start, texture ?? TextureFactory.DefaultParticle, additive ? BlendMode.Additive : BlendMode.Alpha,
            sortingOrder, context.DepthOf(sum / alive));
    }
}
