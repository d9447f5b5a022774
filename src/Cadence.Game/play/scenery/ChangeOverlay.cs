using System.Collections;
using Cadence.Engine;
using Cadence.Engine.Rendering;
using Cadence.Engine.UI;

namespace Cadence.Game.Play.Scenery;

/// <summary>
/// The road overlay: a sprite over the track that takes the colour of each background, and hands
/// over to a particle and sprite effect while the player holds a long perfect streak.
/// </summary>
public class ChangeOverlay : Behaviour
{
    public SpriteRenderer spriteRenderer;
    public Color[] colors = Array.Empty<Color>();
    public ParticleSystem[] perfectEffectPs = Array.Empty<ParticleSystem>();
    public SpriteRenderer[] perfectEffectSprites = Array.Empty<SpriteRenderer>();
    public bool _isActivePerfect;
    private Routine roadFade;
    /// <summary>The road colour as last set here; its alpha is the road's visibility.</summary>
    public Color roadColor = Color.white;

    private bool listensToHits;

    private bool EffectOn => PlaySettings.RC.Perfect_VisualEffect && perfectEffectPs.Length > 0;

    protected override void Awake()
    {
        Spawner.onBgChange += OnBgChange;
        if (EffectOn)
        {
            Platform.OnHit += OnHit;
            listensToHits = true;
        }
        else
            foreach (var ps in perfectEffectPs) ps?.gameObject.SetActive(false);
        foreach (var r in perfectEffectSprites) r?.gameObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        Spawner.onBgChange -= OnBgChange;
        if (listensToHits) Platform.OnHit -= OnHit;
    }

    public void OnBgChange(int current, int next, float duration)
    {
        if (!gameObject.ActiveInHierarchy) return;
        StartCoroutine(Transition(current, next, duration));
        if (!EffectOn) return;
        StartCoroutine(TransitionPerfectEffect(current, next, duration));
        if (Mathf.Approximately(duration, 0f)) OnHit(null, 0);
    }

    /// <summary>Road colour from the current background's to the next one's; a running perfect effect keeps the road as it is until the end.</summary>
    protected virtual IEnumerator Transition(int current, int next, float duration)
    {
        if (spriteRenderer == null) yield break;
        Color start = PerBackground.At(colors, current, spriteRenderer.color);
        Color end = PerBackground.At(colors, next, spriteRenderer.color);
        roadColor = spriteRenderer.color;
        float t = 0f;
        while (t < duration)
        {
            t += Time.deltaTime;
            if (!_isActivePerfect)
            {
                var c = Color.Lerp(start, end, t / duration);
                roadColor = new Color(c.r, c.g, c.b, spriteRenderer.color.a);
                spriteRenderer.color = roadColor;
            }
            yield return null;
        }
        spriteRenderer.color = end;
    }

    public IEnumerator TransitionPerfectEffect(int current, int next, float duration)
    {
        var from = PerBackground.Skin(current);
        var to = PerBackground.Skin(next);
        if (from == null || to == null) yield break;
        float t = 0f;
        while (t < duration)
        {
            t += Time.deltaTime;
            float f = t / duration;
            SetPerfectColor(Color.Lerp(from.tileColorDarker, to.tileColorDarker, f), Color.Lerp(from.tileColorLighter, to.tileColorLighter, f));
            yield return null;
        }
        SetPerfectColor(to.tileColorDarker, to.tileColorLighter);
    }

    /// <summary>The effect's particles always at alpha 0.6, its sprites with the colour's own alpha.</summary>
    public void SetPerfectColor(Color psColor, Color spriteColor)
    {
        foreach (var ps in perfectEffectPs)
            if (ps != null) ps.startColor = new Color(psColor.r, psColor.g, psColor.b, 0.6f);
        foreach (var r in perfectEffectSprites)
            if (r != null) r.color = spriteColor;
    }

    public void OnHit(Platform bl, int perfectCount)
    {
        int threshold = Spawner.GetPerfectMax(1);
        bool on = perfectCount >= threshold;
        if (on != _isActivePerfect && gameObject.ActiveInHierarchy)
        {
            foreach (var ps in perfectEffectPs)
            {
                if (ps == null) continue;
                if (on) ps.Play(); else ps.Stop();
            }
            if (roadFade != null) StopCoroutine(roadFade);
            roadFade = StartCoroutine(on ? FadeRoad(0f, 1f, 0.5f) : FadeRoad(1f, 0f, 0.5f));
        }
        _isActivePerfect = on;
    }

    /// <summary>Cross-fades the road and the effect sprites, their alphas adding up to 1.</summary>
    public IEnumerator FadeRoad(float start, float end, float duration)
    {
        if (spriteRenderer == null || perfectEffectSprites.Length == 0 || perfectEffectSprites[0] == null) yield break;
        bool showing = Mathf.Approximately(end, 1f);
        Color c = perfectEffectSprites[0].color;
        roadColor = spriteRenderer.color;
        foreach (var r in perfectEffectSprites) r?.gameObject.SetActive(true);
        spriteRenderer.enabled = true;
        float t = 0f;
        while (t < duration)
        {
            t += Time.deltaTime;
            c.a = Mathf.Lerp(start, end, t / duration);
            foreach (var r in perfectEffectSprites) if (r != null) r.color = c;
            roadColor.a = 1f - c.a;
            spriteRenderer.color = roadColor;
            yield return null;
        }
        if (showing) spriteRenderer.enabled = false;
        else foreach (var r in perfectEffectSprites) r?.gameObject.SetActive(false);
        roadFade = null;
    }
}

/// <summary>A road overlay that swaps its sprite per background: it fades out, changes, and fades in again.</summary>
public sealed class ChangeRoad : ChangeOverlay
{
    public Sprite[] images = Array.Empty<Sprite>();

    protected override IEnumerator Transition(int current, int next, float duration)
    {
        if (spriteRenderer == null) yield break;
        Color c = spriteRenderer.color;
        float t = 0f;
        while (t < duration)
        {
            t += Time.deltaTime;
            spriteRenderer.color = c.WithAlpha(Mathf.Lerp(roadColor.a, 0f, t / duration));
            yield return null;
        }
        if (PerBackground.TryGet(images, next, out var sprite)) spriteRenderer.sprite = sprite;
        t = 0f;
        while (t < duration)
        {
            t += Time.deltaTime;
            spriteRenderer.color = c.WithAlpha(Mathf.Lerp(0f, roadColor.a, t / duration));
            yield return null;
        }
    }
}

/// <summary>A screen image whose tint follows the background.</summary>
public sealed class ChangeImageColor : Behaviour
{
    public Image img;
    public Color[] colors = Array.Empty<Color>();

    protected override void Awake() => Spawner.onBgChange += OnBgChange;
    protected override void OnDestroy() => Spawner.onBgChange -= OnBgChange;

    public void OnBgChange(int current, int next, float duration)
    {
        if (!gameObject.ActiveInHierarchy) return;
        StopAllCoroutines();
        StartCoroutine(Transition(current, next, duration));
    }

    public IEnumerator Transition(int current, int next, float duration)
    {
        if (img == null || colors.Length == 0) yield break;
        Color from = PerBackground.At(colors, current, img.color), to = PerBackground.At(colors, next, img.color);
        float t = 0f;
        while (t < duration)
        {
            t += Time.deltaTime;
            img.color = Color.Lerp(from, to, t / duration);
            yield return null;
        }
        img.color = to;
    }
}
