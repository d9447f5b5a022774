using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.UI;

namespace Cadence.Game.Play.Movers;

/// <summary>
/// Draws the hand hint's two effects on the overlay: each emits, at its own rate, touch ripples
/// that stay where the fingertip was and widen as they fade, so the sway leaves a trail behind
/// the hand. The ripples are a fixed set of images reused in turn; a frame makes no objects.
/// </summary>
public sealed class HandTrail : Behaviour
{
    /// <summary>Seconds a ripple lives.</summary>
    public float life = 1.1f;
    public float startScale = 0.35f, endScale = 1.25f;
    public float startAlpha = 0.75f;

    public PlayEffect left, right;
    /// <summary>The ripples, reused oldest first.</summary>
    public Image[] ripples = Array.Empty<Image>();
    private float[] ages = Array.Empty<float>();
    private float leftCarry, rightCarry;
    private int next;

    /// <summary>Ripples on screen now.</summary>
    public int Visible
    {
        get
        {
            int n = 0;
            for (int i = 0; i < ripples.Length; i++) if (ripples[i] != null && ripples[i].gameObject.ActiveSelf) n++;
            return n;
        }
    }

    protected override void Awake() => ages = new float[ripples.Length];

    protected override void OnEnable()
    {
        // A ripple shortly after the hint starts, not a whole emission period later.
        leftCarry = rightCarry = 0.6f;
        for (int i = 0; i < ripples.Length; i++) if (ripples[i] != null) ripples[i].gameObject.SetActive(false);
    }

    protected override void Update()
    {
        if (ages.Length != ripples.Length) ages = new float[ripples.Length];
        float dt = Time.deltaTime;
        Emit(left, ref leftCarry, dt);
        Emit(right, ref rightCarry, dt);
        for (int i = 0; i < ripples.Length; i++)
        {
            var r = ripples[i];
            if (r == null || !r.gameObject.ActiveSelf) continue;
            ages[i] += dt;
            float k = ages[i] / life;
            if (k >= 1f) { r.gameObject.SetActive(false); continue; }
            float s = Mathf.Lerp(startScale, endScale, k);
            r.transform.localScale = new Vector3(s, s, 1f);
            r.alpha = startAlpha * (1f - k) * (1f - k);
        }
    }

    private void Emit(PlayEffect fx, ref float carry, float dt)
    {
        if (fx == null || !fx.isPlaying || !(fx.emissionRate > 0f)) return;
        carry += fx.emissionRate * dt;
        while (carry >= 1f)
        {
            carry -= 1f;
            Spawn(fx);
        }
    }

    private void Spawn(PlayEffect fx)
    {
        if (ripples.Length == 0) return;
        int i = next;
        next = (next + 1) % ripples.Length;
        var r = ripples[i];
        if (r == null) return;
        ages[i] = 0f;
        r.transform.position = fx.transform.position;
        r.transform.localScale = new Vector3(startScale, startScale, 1f);
        r.color = fx.startColor.WithAlpha(1f);
        r.alpha = startAlpha;
        r.gameObject.SetActive(true);
    }
}
