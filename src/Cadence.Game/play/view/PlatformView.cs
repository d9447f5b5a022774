using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.Rendering;

namespace Cadence.Game.Play.View;

/// <summary>
/// Draws one pooled platform from the data its logic keeps: the two top layers that cross-fade
/// between backgrounds (<see cref="Platform.sr"/> 0 and 1), the shared plinth, the flame lit on a
/// hit (<see cref="Platform.topFire"/>), the ripple and light column of a landing, and a pulse when
/// a perfect landing lights the whole track. The pieces hang under the platform's top, so they
/// follow its size changes and depth stretch without any bookkeeping here.
/// </summary>
public sealed class PlatformView : Behaviour
{
    private const float RippleTime = 0.45f, BeamTime = 0.42f;

    public Platform platform;
    public ShapeRenderer top0, top1, plinth, flame, ripple, beam, marker;
    /// <summary>Holder of the drawn pieces on the top; it sinks away once the ball has passed.</summary>
    public Transform art;
    private Material m0, m1, mFlame, mRipple, mBeam, mMarker;
    private PlayViewDirector director;
    private float flash, rippleAge = -1f, beamAge = -1f, pulse;
    private int perfectPlays;
    private Color rippleColor = Color.white;

    public void Build(PlayViewDirector d, Platform p)
    {
        director = d;
        platform = p;
        Transform top = p.sqTransCache != null ? p.sqTransCache : p.transform;
        art = new GameObject("Art", top).transform;
        Transform holder = art;

        m0 = TopMaterial("top0");
        m1 = TopMaterial("top1");
        top0 = Piece("TopLayer0", holder, Shape.Plane, new Vector3(0f, 0.55f, 0f), Vector3.One, m0);
        top1 = Piece("TopLayer1", holder, Shape.Plane, new Vector3(0f, 0.57f, 0f), Vector3.One, m1);
        top1.sortingOrder = 1;
        plinth = Piece("Plinth", holder, Shape.Cube, new Vector3(0f, -0.9f, 0f), new Vector3(0.9f, 2.8f, 0.86f), d.plinthMaterial);

        mFlame = new Material(Color.white.WithAlpha(0f), true) { name = "flame", additive = true, mainTexture = ViewArt.FlameGlow };
        flame = Piece("Flame", holder, Shape.Plane, new Vector3(0f, 0.6f, 0f), new Vector3(1.04f, 1f, 1.06f), mFlame);
        flame.sortingOrder = 2;

        mRipple = new Material(Color.white.WithAlpha(0f), true) { name = "ripple", additive = true, mainTexture = ViewArt.Ring };
        ripple = Piece("Ripple", holder, Shape.Plane, new Vector3(0f, 0.65f, 0f), Vector3.One, mRipple);
        ripple.sortingOrder = 3;
        ripple.gameObject.SetActive(false);

        // The column stands upright on the platform's own transform, so the top's flat scale does not squash it.
        mBeam = new Material(Color.white.WithAlpha(0f), true) { name = "beam", additive = true, mainTexture = ViewArt.Beam };
        beam = Piece("Beam", p.transform, Shape.Quad, new Vector3(0f, 3.1f, 0f), new Vector3(3.4f, 6f, 1f), mBeam);
        beam.sortingOrder = 4;
        beam.gameObject.SetActive(false);

        // Labelled platforms (progress, lap, best score) carry a small glowing banner where the text would float.
        if (p.text != null)
        {
            mMarker = new Material(Color.white.WithAlpha(0.85f), true) { name = "banner", additive = true, mainTexture = ViewArt.FlameGlow };
            marker = Piece("Banner", p.text.transform, Shape.Quad, Vector3.Zero, new Vector3(3.2f, 0.55f, 1f), mMarker);
        }
        perfectPlays = p.perfectAnim != null ? p.perfectAnim.playCount : 0;
    }

    private static Material TopMaterial(string name) =>
        new(Color.white, true) { name = name, transparent = true, mainTexture = ViewArt.NeutralTile };

    private static ShapeRenderer Piece(string name, Transform parent, Shape shape, Vector3 pos, Vector3 scale, Material m)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = pos;
        go.transform.localScale = scale;
        var r = go.AddComponent<ShapeRenderer>();
        r.shape = shape;
        r.sharedMaterial = m;
        return r;
    }

    /// <summary>The platform was landed on: light the flame, start the ripple and, for a perfect landing, the light column.</summary>
    public void OnHit(int perfectCount, Color fire)
    {
        flash = 1f;
        rippleAge = 0f;
        rippleColor = Color.Lerp(fire, Color.white, perfectCount >= 1 ? 0.45f : 0.1f);
        ripple.gameObject.SetActive(true);
        if (perfectCount >= 1)
        {
            beamAge = 0f;
            beam.gameObject.SetActive(true);
        }
    }

    protected override void LateUpdate()
    {
        var p = platform;
        if (p == null) return;
        float dt = Time.deltaTime;

        // Passed platforms drop out of sight instead of crowding the foreground until they are placed again.
        float behind = Ball.b.IsAlive() && Ball.b.gameObject.ActiveSelf ? Ball.b.transform.position.Z - p.transform.position.Z : 0f;
        float drop = behind > 2f ? (behind - 2f) * (behind - 2f) * 0.2f : 0f;
        float topScaleY = art.parent != null ? MathF.Max(0.01f, art.parent.lossyScale.Y) : 1f;
        art.localPosition = new Vector3(0f, -drop / topScaleY, 0f);
        float fade = 1f - Mathf.Clamp01((behind - 3f) / 4f);

        var s0 = p.sr[0];
        var s1 = p.sr[1];
        // A decoy shows as a ghost of a tile: it gives way under the ball.
        float ghost = p.isClone ? 0.42f : 1f;
        bool custom = p.isCustom;
        Layer(top0, m0, s0, custom, ghost * fade);
        Layer(top1, m1, s1, custom, ghost * fade);
        if (!s0.enabled && !s1.enabled && plinth.gameObject.ActiveSelf) plinth.gameObject.SetActive(false);
        else if ((s0.enabled || s1.enabled) && !plinth.gameObject.ActiveSelf) plinth.gameObject.SetActive(!p.isClone);
        if (p.isClone && plinth.gameObject.ActiveSelf) plinth.gameObject.SetActive(false);

        if (p.perfectAnim != null && p.perfectAnim.playCount != perfectPlays)
        {
            perfectPlays = p.perfectAnim.playCount;
            pulse = 1f;
        }
        pulse = MathF.Max(0f, pulse - dt * 3f);
        flash = MathF.Max(0f, flash - dt * 2.2f);
        Color glow = director != null ? director.mood.fire : Color.white;
        m0.emission = m1.emission = (glow * (0.22f * pulse + 0.18f * flash)).WithAlpha(1f);

        // The flame: lit by a hit and held softly after it; a decoy's flame is its outline.
        var fire = p.topFire;
        float flameA = 0f;
        if (fire.shown) flameA = p.isClone ? fire.color.a * 0.5f : 0.2f + 0.35f * flash;
        flameA *= Mathf.Clamp01(s0.color.a + s1.color.a + (p.isClone ? 1f : 0f)) * fade;
        Color fc = fire.color.a > 0f || fire.color.r + fire.color.g + fire.color.b > 0f ? fire.color : glow;
        mFlame.color = new Color(fc.r, fc.g, fc.b, flameA);
        bool flameOn = flameA > 0.005f;
        if (flame.gameObject.ActiveSelf != flameOn) flame.gameObject.SetActive(flameOn);

        if (rippleAge >= 0f)
        {
            rippleAge += dt;
            float u = rippleAge / RippleTime;
            if (u >= 1f) { rippleAge = -1f; ripple.gameObject.SetActive(false); }
            else
            {
                float grow = 0.7f + 0.9f * (1f - (1f - u) * (1f - u));
                ripple.transform.localScale = new Vector3(grow * 0.62f, 1f, grow);
                mRipple.color = rippleColor.WithAlpha((1f - u) * 0.9f);
            }
        }
        if (beamAge >= 0f)
        {
            beamAge += dt;
            float u = beamAge / BeamTime;
            if (u >= 1f) { beamAge = -1f; beam.gameObject.SetActive(false); }
            else
            {
                beam.transform.localScale = new Vector3(3.4f * (1f - 0.5f * u), 6f + 3f * u, 1f);
                mBeam.color = Color.Lerp(glow, Color.white, 0.25f).WithAlpha((1f - u) * (1f - u) * 0.5f);
            }
        }
        if (marker != null)
        {
            float a = 0.55f + 0.25f * MathF.Sin(Time.time * 5f);
            mMarker.color = Color.Lerp(glow, Color.white, 0.3f).WithAlpha(a);
        }
    }

    private void Layer(ShapeRenderer r, Material m, SpriteLayer layer, bool custom, float ghost)
    {
        // A standard layer with no sprite yet (the cross-fade twin before any switch) draws nothing.
        bool on = layer.enabled && layer.shown && layer.color.a > 0.003f && (custom || layer.sprite != null);
        if (r.gameObject.ActiveSelf != on) r.gameObject.SetActive(on);
        if (!on) return;
        m.mainTexture = director != null ? director.TileFor(layer.sprite, custom) : ViewArt.NeutralTile;
        var c = layer.color;
        m.color = custom ? new Color(c.r, c.g, c.b, c.a * ghost) : Color.white.WithAlpha(c.a * ghost);
    }
}
