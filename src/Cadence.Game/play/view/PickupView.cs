/*
 * Builds the sprites and gem mesh for stars and the diamond once, then animates them each frame.
 * Init reads the star manager and diamond from the GameItems on the same object, hangs art under
 * each, and keeps the transforms in starArt and gem. LateUpdate moves only those kept children, in
 * local space, so they follow wherever their parents are placed. Until Init has run, LateUpdate
 * finds an empty list and a null gem and does nothing.
 */
using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.Rendering;

namespace Cadence.Game.Play.View;

/// <summary>
/// Draws the pickups that ride on platforms: the star marker's stars (golden, bobbing, facing the
/// camera) and the diamond (a gem standing on one corner, spinning gently in a cool glow). The
/// art hangs on child objects, so the logic's own placement of each star stays untouched.
/// </summary>
public sealed class PickupView : Behaviour
{
    public static readonly Color StarColor = Palette.Gold;
    public static readonly Color GemColor = Palette.Gem;

    /// <summary>
    /// Filled by Init alone, which appends without clearing, so a second call would stack another
    /// set of art on the same stars.
    /// </summary>
    public readonly List<Transform> starArt = new();
    public Transform gem;
    public SpriteRenderer gemGlow;
    private Material gemMat;

    public void Init(PlayViewDirector d)
    {
        var items = GetComponent<GameItems>();
        var stars = items?.starManager;
        if (stars != null)
            foreach (var s in stars.stars)
            {
                if (s == null) continue;
                var art = new GameObject("Art", s.transform);
                var r = art.AddComponent<SpriteRenderer>();
                r.sprite = TextureFactory.ToSprite(ViewArt.Star);
                // Pixels per unit divide the texture size: 128 pixels at 128 / 1.5 come out 1.5
                // units wide.
                r.pixelsPerUnit = 128f / 1.5f;
                r.faceCamera = true;
                r.color = StarColor;
                r.sortingOrder = 30;
                // Parented to the art rather than the star, so the glow bobs and pulses with it;
                // order 29 keeps it behind the star's 30.
                var glowGo = new GameObject("Glow", art.transform);
                var g = glowGo.AddComponent<SpriteRenderer>();
                g.sprite = TextureFactory.ToSprite(ViewArt.Halo);
                g.pixelsPerUnit = 128f / 3.2f;
                g.faceCamera = true;
                g.additive = true;
                g.color = StarColor.WithAlpha(0.55f);
                g.sortingOrder = 29;
                starArt.Add(art.transform);
            }

        var diamond = items?.diamond;
        if (diamond != null && diamond.mesh != null)
        {
            var gemGo = new GameObject("Gem", diamond.mesh.transform);
            gemGo.transform.localScale = new Vector3(0.72f);
            gemMat = new Material(GemColor) { name = "gem", emission = new Color(0.1f, 0.35f, 0.45f) };
            var r = gemGo.AddComponent<ShapeRenderer>();
            r.shape = Shape.Cube;
            r.sharedMaterial = gemMat;
            gem = gemGo.transform;
            // A sibling of the gem, not its child, so the gem's spin and shrinking leave the glow
            // alone.
            var glowGo = new GameObject("Glow", diamond.mesh.transform);
            gemGlow = glowGo.AddComponent<SpriteRenderer>();
            gemGlow.sprite = TextureFactory.ToSprite(ViewArt.Halo);
            gemGlow.pixelsPerUnit = 128f / 2.8f;
            gemGlow.faceCamera = true;
            gemGlow.additive = true;
            gemGlow.color = GemColor.WithAlpha(0.6f);
            gemGlow.sortingOrder = 29;
        }
    }

    protected override void LateUpdate()
    {
        float t = Time.time;
        for (int i = 0; i < starArt.Count; i++)
        {
            var a = starArt[i];
            if (a == null || !a.gameObject.ActiveInHierarchy) continue;
            // The index shifts the phase, so neighbouring stars bob out of step.
            a.localPosition = new Vector3(0f, 0.25f * MathF.Sin(t * 3f + i * 1.1f), 0f);
            float s = 1f + 0.08f * MathF.Sin(t * 5f + i);
            a.localScale = new Vector3(s, s, 1f);
        }
        if (gem != null && gem.gameObject.ActiveInHierarchy)
        {
            // A diamond left behind shrinks away with its platform.
            float behind = Ball.b.IsAlive() ? Ball.b.transform.position.Z - gem.position.Z : 0f;
            // Full size until the ball is 2 units past, half at 4, gone at 6; with no live ball,
            // behind is 0 and the gem stays whole.
            float keep = 1f - Mathf.Clamp01((behind - 2f) / 4f);
            gem.localScale = new Vector3(0.72f * keep);
            // Standing on a corner: the cube's long diagonal upright, turning about it.
            gem.localRotation = Quat.Euler(0f, t * 90f % 360f, 0f) * Quat.Euler(35.264f, 0f, 45f);
            gem.localPosition = new Vector3(0f, 0.15f * MathF.Sin(t * 2.4f), 0f);
            // Fades by keep because its scale never changes; gemGlow needs no null check of its
            // own, as Init sets it together with gem.
            gemGlow.color = GemColor.WithAlpha((0.45f + 0.15f * MathF.Sin(t * 4f)) * keep);
        }
    }
}
