using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.Rendering;

namespace Cadence.Game.Play.View;

/// <summary>
/// Draws the ball in its selected skin: a glowing sphere on the spinning model, a soft halo that
/// faces the camera, the glow disc under it, a ribbon trail in the skin's gradient (brighter as
/// the perfect streak grows, as the ball's trail data says) and a light sparkle while it flies.
/// </summary>
public sealed class BallView : Behaviour
{
    public Ball ball;
    public ShapeRenderer body, underGlow;
    public SpriteRenderer halo;
    public TrailRenderer trail;
    public ParticleSystem sparkle;
    private Material bodyMat, underMat;
    private Vector3 lastPosition;
    private bool hadPosition;
    private (Color body, Color glow) skin;

    /// <summary>The ball's look from its selected skin: the body in the skin's material colour, the glow in its trail's head colour.</summary>
    public static (Color body, Color glow) SkinOf(Ball ball)
    {
        if (ball == null) return (Color.white, Color.white);
        var head = ball.trailGradientColors != null && ball.trailGradientColors.Length > 0 ? ball.trailGradientColors[0] : ball.ballColor;
        return (ball.ballColor.WithAlpha(1f), head.WithAlpha(1f));
    }

    public void Init(PlayViewDirector d)
    {
        ball = GetComponent<Ball>();
        skin = SkinOf(ball);
        int skinId = ball != null ? ball.skinId : 0;
        Transform model = ball != null && ball.model != null ? ball.model : transform;

        // The skin's surface carries its colours; the material only lights it.
        bodyMat = new Material(Color.white) { name = "ball", mainTexture = ViewArt.BallSkin(skinId), emission = (skin.glow * 0.35f).WithAlpha(1f) };
        body = model.gameObject.AddComponent<ShapeRenderer>();
        body.shape = Shape.Sphere;
        body.sharedMaterial = bodyMat;

        var haloGo = new GameObject("Glow", transform);
        halo = haloGo.AddComponent<SpriteRenderer>();
        halo.sprite = TextureFactory.ToSprite(ViewArt.Halo);
        halo.pixelsPerUnit = 128f / 2.6f; // 2.6 ball diameters across
        halo.faceCamera = true;
        halo.additive = true;
        halo.fog = false;
        halo.sortingOrder = 20;
        halo.color = skin.glow.WithAlpha(0.55f);

        GameObject under = ball != null && ball.halo != null ? ball.halo : new GameObject("Halo", transform);
        underMat = new Material(skin.glow.WithAlpha(0.6f), true) { name = "ball-halo", additive = true, mainTexture = ViewArt.Halo };
        underGlow = under.AddComponent<ShapeRenderer>();
        underGlow.shape = Shape.Plane;
        underGlow.sharedMaterial = underMat;
        under.transform.localScale = new Vector3(1.7f, 1f, 1.7f) * under.transform.localScale.X;

        trail = gameObject.AddComponent<TrailRenderer>();
        trail.time = 0.2f;
        trail.startWidth = 0.9f;
        trail.endWidth = 0f;
        trail.minVertexDistance = 0.25f;
        trail.additive = true;
        trail.sortingOrder = 10;
        trail.emitting = false;

        var sp = new GameObject("Sparkle", transform);
        sparkle = sp.AddComponent<ParticleSystem>();
        sparkle.playOnAwake = false;
        sparkle.simulationSpace = ParticleSpace.World;
        sparkle.shape = ParticleShape.Sphere;
        sparkle.shapeRadius = 0.35f;
        sparkle.startSpeed = 0.5f;
        sparkle.startSize = 0.16f;
        sparkle.startLifetime = 0.55f;
        sparkle.emissionRate = 16f;
        sparkle.randomness = 0.5f;
        sparkle.endSizeMultiplier = 0.2f;
        sparkle.maxParticles = 80;
        sparkle.Stop();

        var shadow = GameItems.instance?.shadowBall;
        if (shadow != null && shadow.GetComponent<ShapeRenderer>() == null)
        {
            var r = shadow.AddComponent<ShapeRenderer>();
            r.shape = Shape.Plane;
            r.sharedMaterial = new Material(Color.white.WithAlpha(0.45f), true) { name = "shadow", transparent = true, mainTexture = ViewArt.Shadow };
            shadow.transform.localScale = new Vector3(1.8f, 1f, 1.8f);
        }
    }

    protected override void LateUpdate()
    {
        if (ball == null) return;
        var gc = GameController.controller;
        bool live = gc.IsAlive() && gc.game == GameStatus.LIVE;
        Vector3 p = transform.position;
        // A jump of several units in one frame is a reset or continue: a streak across it would be wrong.
        if (hadPosition && Vector3.DistanceSquared(p, lastPosition) > 36f) trail.Clear();
        lastPosition = p;
        hadPosition = true;

        Color head = Key(ball.colorKeys, 0, skin.glow), tail = Key(ball.colorKeys, -1, skin.glow);
        float a0 = Alpha(ball.alphaKeys, 0, 1f), a1 = Alpha(ball.alphaKeys, -1, 0f);
        trail.startColor = Color.Lerp(head, Color.white, 0.15f).WithAlpha(0.25f + 0.45f * a0);
        trail.endColor = tail.WithAlpha(a1 * 0.5f);
        trail.emitting = live;

        if (live && !sparkle.isPlaying) sparkle.Play();
        else if (!live && sparkle.isPlaying) sparkle.Stop();
        sparkle.startColor = Color.Lerp(head, Color.white, 0.5f).WithAlpha(0.8f);

        // The halo breathes a little, and flares with the streak.
        float streak = Mathf.Clamp01(ball.perfectCount / 10f);
        float breathe = 0.38f + 0.06f * MathF.Sin(Time.time * 6f) + 0.2f * streak;
        halo.color = Color.Lerp(skin.glow, head, 0.5f).WithAlpha(breathe);
        // The disc under the ball is a glow on the platform: it fades as the ball rises, before it could be seen edge-on.
        float low = Mathf.Clamp01(1f - (p.Y - 1f) / 1.6f);
        underMat.color = ball.haloColor.WithAlpha((0.35f + 0.3f * streak) * low);
        if (underGlow.enabled != low > 0.01f) underGlow.enabled = low > 0.01f;
    }

    private static Color Key(Color[] keys, int i, Color fallback)
    {
        if (keys == null || keys.Length == 0) return fallback;
        var c = keys[i < 0 ? keys.Length - 1 : Math.Min(i, keys.Length - 1)];
        return c.WithAlpha(1f);
    }

    private static float Alpha(float[] keys, int i, float fallback)
    {
        if (keys == null || keys.Length == 0) return fallback;
        return Mathf.Clamp01(keys[i < 0 ? keys.Length - 1 : Math.Min(i, keys.Length - 1)]);
    }
}
