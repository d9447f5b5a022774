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

    public void Play()
    {
        if (!this.IsAlive()) return;
        if (graphics.Length == 0) Capture();
        plays++;
        if (!gameObject.ActiveSelf) gameObject.SetActive(true);
        Clear();
        transform.TweenPunchScale(new Vector3(punch, punch, 0f), duration, 6).SetUnscaled();
        for (int i = 0; i < graphics.Length; i++)
        {
            var g = graphics[i];
            if (!g.IsAlive()) continue;
            g.alpha = baseAlpha[i];
            if (fadeOut) g.TweenFade(0f, duration).SetDelay(duration * 0.5f).SetUnscaled();
        }
    }

    /// <summary>Stops a running burst and puts the look back.</summary>
    public void Clear()
    {
        transform.TweenKill();
        transform.localScale = Vector3.One;
        for (int i = 0; i < graphics.Length; i++)
        {
            if (!graphics[i].IsAlive()) continue;
            graphics[i].TweenKill();
            graphics[i].alpha = fadeOut ? 0f : baseAlpha[i];
        }
    }
}
