using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.Tweening;
using Cadence.Engine.UI;

namespace Cadence.Game.Menus;

/// <summary>
/// A short burst on a label or icon (the top bar's "+N", "PERFECT", "GREAT", star landings):
/// a pop in scale and a fade out, replayable at any time. Stands in for the particle effects
/// and animation clips of the screens.
/// </summary>
public sealed class PopEffect : Behaviour
{
    public float duration = 0.45f;
    public float punch = 0.35f;
    public bool fadeOut = true;
    /// <summary>Times it has played (tests and tools read it).</summary>
    public int plays { get; private set; }

    private Graphic[] graphics = Array.Empty<Graphic>();
    private float[] baseAlpha = Array.Empty<float>();

    protected override void Awake()
    {
        Capture();
        // A burst that fades out is invisible between plays.
        if (fadeOut) foreach (var g in graphics) g.alpha = 0f;
    }

    private void Capture()
    {
        graphics = gameObject.GetComponentsInChildren<Graphic>(true);
        baseAlpha = graphics.Select(g => g.color.a).ToArray();
    }

    // Seconds since the last play, or a negative number while at rest. The burst steps itself
    // rather than starting tweens: it plays at every landing, and each tween is garbage.
    private float elapsed = -1f;
    private const int Vibrato = 6;

    public void Play()
    {
        if (!this.IsAlive()) return;
        if (graphics.Length == 0) Capture();
        plays++;
        if (!gameObject.ActiveSelf) gameObject.SetActive(true);
        Clear();
        elapsed = 0f;
        for (int i = 0; i < graphics.Length; i++)
            if (graphics[i].IsAlive()) graphics[i].alpha = baseAlpha[i];
    }

    protected override void Update()
    {
        if (elapsed < 0f) return;
        elapsed += Time.unscaledDeltaTime;
        float d = MathF.Max(duration, 1e-4f);
        // A punch: out and back in a few swings that die away, ending on the rest size.
        float t = MathF.Min(1f, elapsed / d);
        float swing = t >= 1f ? 0f : punch * MathF.Sin(t * Vibrato * MathF.PI) * (1f - t) * (1f - t);
        transform.localScale = new Vector3(1f + swing, 1f + swing, 1f);
        // The fade starts half-way through the punch and takes as long as the punch.
        float fade = fadeOut ? MathF.Min(1f, MathF.Max(0f, elapsed - d * 0.5f) / d) : 0f;
        float keep = 1f - EaseFunctions.Evaluate(Ease.OutQuad, fade);
        for (int i = 0; i < graphics.Length; i++)
            if (graphics[i].IsAlive()) graphics[i].alpha = baseAlpha[i] * keep;
        if (t >= 1f && (!fadeOut || fade >= 1f)) elapsed = -1f;
    }

    /// <summary>Stops a running burst and puts the look back.</summary>
    public void Clear()
    {
        elapsed = -1f;
        transform.localScale = Vector3.One;
        for (int i = 0; i < graphics.Length; i++)
        {
            if (!graphics[i].IsAlive()) continue;
            graphics[i].alpha = fadeOut ? 0f : baseAlpha[i];
        }
    }
}
