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
        StartTransition(current, next, duration);
        if (!EffectOn) return;
        StartPerfectTransition(current, next, duration);
        if (Mathf.Approximately(duration, 0f)) OnHit(null, 0);
    }

    // The changes run here are stepped by the frame rather than routines (see FrameTimer): the
    // road's change of background, the effect's colours, and the road's fade to and from the effect.
    protected FrameTimer roadChange;
    protected int changeTo;
    private Color roadStart, roadEnd;
    private FrameTimer perfectChange;
    private SkinSet perfectFrom, perfectTo;
    private FrameTimer roadFade;
    private float roadFadeFrom, roadFadeTo;
    private Color roadFadeColor;

    protected override void Update()
    {
        if (roadChange.Due) StepTransition();
        if (perfectChange.Due) StepPerfectTransition();
        if (roadFade.Due) StepFadeRoad();
    }

    /// <summary>Road colour from the current background's to the next one's; a running perfect effect keeps the road as it is until the end.</summary>
    protected virtual void StartTransition(int current, int next, float duration)
    {
        if (spriteRenderer == null) return;
        roadStart = PerBackground.At(colors, current, spriteRenderer.color);
        roadEnd = PerBackground.At(colors, next, spriteRenderer.color);
        roadColor = spriteRenderer.color;
        changeTo = next;
        roadChange.Start(duration);
        StepTransition();
    }

    protected virtual void StepTransition()
    {
        if (spriteRenderer == null) { roadChange.Stop(); return; }
        if (roadChange.Step())
        {
            if (!_isActivePerfect)
            {
                var c = Color.Lerp(roadStart, roadEnd, roadChange.Progress);
                roadColor = new Color(c.r, c.g, c.b, spriteRenderer.color.a);
                spriteRenderer.color = roadColor;
            }
            return;
        }
        spriteRenderer.color = roadEnd;
    }

    private void StartPerfectTransition(int current, int next, float duration)
    {
        perfectFrom = PerBackground.Skin(current);
        perfectTo = PerBackground.Skin(next);
        if (perfectFrom == null || perfectTo == null) { perfectChange.Stop(); return; }
        perfectChange.Start(duration);
        StepPerfectTransition();
    }

    private void StepPerfectTransition()
    {
        if (perfectChange.Step())
        {
            float f = perfectChange.Progress;
            SetPerfectColor(Color.Lerp(perfectFrom.tileColorDarker, perfectTo.tileColorDarker, f), Color.Lerp(perfectFrom.tileColorLighter, perfectTo.tileColorLighter, f));
            return;
        }
        SetPerfectColor(perfectTo.tileColorDarker, perfectTo.tileColorLighter);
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
            if (on) FadeRoad(0f, 1f, 0.5f); else FadeRoad(1f, 0f, 0.5f);
        }
        _isActivePerfect = on;
    }

    /// <summary>Cross-fades the road and the effect sprites, their alphas adding up to 1.</summary>
    public void FadeRoad(float start, float end, float duration)
    {
        roadFade.Stop();
        if (spriteRenderer == null || perfectEffectSprites.Length == 0 || perfectEffectSprites[0] == null) return;
        roadFadeFrom = start;
        roadFadeTo = end;
        roadFadeColor = perfectEffectSprites[0].color;
        roadColor = spriteRenderer.color;
        foreach (var r in perfectEffectSprites) r?.gameObject.SetActive(true);
        spriteRenderer.enabled = true;
        roadFade.Start(duration);
        StepFadeRoad();
    }

    private void StepFadeRoad()
    {
        if (roadFade.Step())
        {
            roadFadeColor.a = Mathf.Lerp(roadFadeFrom, roadFadeTo, roadFade.Progress);
            foreach (var r in perfectEffectSprites) if (r != null) r.color = roadFadeColor;
            roadColor.a = 1f - roadFadeColor.a;
            spriteRenderer.color = roadColor;
            return;
        }
        if (Mathf.Approximately(roadFadeTo, 1f)) spriteRenderer.enabled = false;
        else foreach (var r in perfectEffectSprites) r?.gameObject.SetActive(false);
    }
}

/// <summary>A road overlay that swaps its sprite per background: it fades out, changes, and fades in again.</summary>
public sealed class ChangeRoad : ChangeOverlay
{
    public Sprite[] images = Array.Empty<Sprite>();

    private Color fadeColor;
    private DipTimer dip;

    // Fades the road out, swaps the sprite, and fades it back in over the same time.
    protected override void StartTransition(int current, int next, float duration)
    {
        if (spriteRenderer == null) return;
        fadeColor = spriteRenderer.color;
        changeTo = next;
        dip.Start(duration);
        StepTransition();
    }

    protected override void Update()
    {
        base.Update();
        if (dip.Due) StepTransition();
    }

    protected override void StepTransition()
    {
        if (spriteRenderer == null) { dip.Stop(); return; }
        switch (dip.Step(out float depth))
        {
            case DipStep.Showing:
                spriteRenderer.color = fadeColor.WithAlpha(Mathf.Lerp(roadColor.a, 0f, depth));
                break;
            case DipStep.Bottom:
                if (PerBackground.TryGet(images, changeTo, out var sprite)) spriteRenderer.sprite = sprite;
                StepTransition();
                break;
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

    private FrameTimer change;
    private Color from, to;

    public void OnBgChange(int current, int next, float duration)
    {
        if (!gameObject.ActiveInHierarchy) return;
        change.Stop();
        if (img == null || colors.Length == 0) return;
        from = PerBackground.At(colors, current, img.color);
        to = PerBackground.At(colors, next, img.color);
        change.Start(duration);
        StepTransition();
    }

    protected override void Update()
    {
        if (change.Due) StepTransition();
    }

    // Stepped by the frame rather than a routine (see FrameTimer).
    private void StepTransition()
    {
        if (img == null) { change.Stop(); return; }
        img.color = change.Step() ? Color.Lerp(from, to, change.Progress) : to;
    }
}
