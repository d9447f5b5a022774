using System.Collections;
using Cadence.Engine;
using Cadence.Engine.Animation;
using Cadence.Engine.Rendering;

namespace Cadence.Game.Play.Scenery;

/// <summary>
/// A roadside picture that changes with the background: two renderers cross-fade from the old
/// background's sprite to the new one, and the picture fades out far ahead of the camera.
/// </summary>
public class TransitionImage : Behaviour
{
    public Sprite[] imageData = Array.Empty<Sprite>();
    public SpriteRenderer img1, img2;
    public bool fadeOutEffect;
    public float fadeOutPosition = 200f;
    public float fadeOutDistance = 50f;
    public Color currentColor = Color.white;

    /// <summary>The alpha of the distance fade for a picture <paramref name="d"/> units ahead of the camera rig.</summary>
    protected float DistanceAlpha(float d, float full) =>
        d <= fadeOutPosition ? full : Mathf.Lerp(full, 0f, fadeOutDistance > 0f ? (d - fadeOutPosition) / fadeOutDistance : 1f);

    protected float AheadOfCamera()
    {
        var rig = Follow.instance;
        return transform.position.Z - (rig.IsAlive() ? rig.transform.position.Z : 0f);
    }

    protected override void Update()
    {
        if (!fadeOutEffect) return;
        currentColor.a = DistanceAlpha(AheadOfCamera(), 1f);
        if (img1 != null && img1.gameObject.ActiveSelf) img1.color = currentColor;
        if (img2 != null && img2.gameObject.ActiveSelf) img2.color = currentColor;
    }

    public virtual void SwitchIndex(int index, float duration)
    {
        if (imageData.Length == 0 || img1 == null || img2 == null) return;
        PerBackground.TryGet(imageData, index, out var sprite);
        SpriteRenderer show, hide;
        if (img1.gameObject.ActiveSelf) { img1.sprite = sprite; show = img1; hide = img2; }
        else { img2.sprite = sprite; show = img2; hide = img1; }
        StartCrossFade(show, hide, duration, true);
    }

    // The cross-fade is stepped by the frame rather than a routine: every roadside picture
    // changes at each background change, and a routine each would be garbage in the middle of a run.
    private SpriteRenderer fadeShow, fadeHide;
    private float fadeTime, fadeDuration;
    private bool fadeCopiesSprite;

    /// <summary>True while a cross-fade runs.</summary>
    public bool isCrossFading => fadeShow != null;

    /// <summary>Fades <paramref name="showImg"/> in over <paramref name="hideImg"/>, replacing a cross-fade that still runs; on an inactive object it ends at once.</summary>
    protected void StartCrossFade(SpriteRenderer showImg, SpriteRenderer hideImg, float duration, bool copySprite)
    {
        fadeShow = null;
        if (showImg == null || hideImg == null) return;
        showImg.gameObject.SetActive(true);
        hideImg.gameObject.SetActive(true);
        fadeShow = showImg;
        fadeHide = hideImg;
        fadeTime = 0f;
        fadeDuration = duration;
        fadeCopiesSprite = copySprite;
        // The first step shows at once, as the frame it starts in draws it.
        StepCrossFade();
    }

    protected override void LateUpdate() => StepCrossFade();

    protected void StepCrossFade()
    {
        if (fadeShow == null) return;
        if (fadeTime < fadeDuration && gameObject.ActiveInHierarchy)
        {
            fadeTime += Time.deltaTime;
            Color c = currentColor;
            float shown = c.a * fadeTime / fadeDuration;
            fadeShow.color = new Color(c.r, c.g, c.b, shown);
            fadeHide.color = new Color(c.r, c.g, c.b, c.a - shown);
            return;
        }
        fadeShow.color = currentColor;
        if (fadeHide != fadeShow) fadeHide.gameObject.SetActive(false);
        if (fadeCopiesSprite) fadeHide.sprite = fadeShow.sprite;
        fadeShow = fadeHide = null;
    }
}

/// <summary>One renderer per background (a crowd, say): the new background's renderer fades in over the old one's.</summary>
public sealed class TransitionImageAudience : TransitionImage
{
    public SpriteRenderer[] spriteRendererData = Array.Empty<SpriteRenderer>();
    public int currentIndex;
    public float opacity = 0.8f;

    protected override void Update()
    {
        if (!fadeOutEffect) return;
        currentColor.a = DistanceAlpha(AheadOfCamera(), opacity);
        foreach (var r in spriteRendererData) if (r != null) r.color = currentColor;
    }

    public override void SwitchIndex(int index, float duration)
    {
        if (spriteRendererData.Length == 0) return;
        index = Math.Clamp(index, 0, spriteRendererData.Length - 1);
        if (index == currentIndex) return;
        int from = Math.Clamp(currentIndex, 0, spriteRendererData.Length - 1);
        currentIndex = index;
        StartCrossFade(spriteRendererData[index], spriteRendererData[from], duration, false);
    }
}

/// <summary>A <see cref="TransitionImage"/> that flashes a light at every landing and moves ahead once the ball has passed it.</summary>
public sealed class TransitionImageLight : TransitionImage
{
    public Sprite[] lightImage = Array.Empty<Sprite>();
    public SpriteRenderer lightRenderer;
    public float lightEffectDuration = 0.3f;
    /// <summary>The flash's alpha is scaled by one minus this curve over the flash's time.</summary>
    public AnimationCurve curve = AnimationCurve.Linear(0f, 0f, 1f, 1f);

    protected override void Awake() => Platform.OnHit += OnHitPlatForm;
    protected override void OnDestroy() => Platform.OnHit -= OnHitPlatForm;

    // The flash is stepped by the frame rather than a routine: every lamp flashes at every landing,
    // and a routine each time would make garbage on every hop.
    private bool flashing;
    private float flashTime, flashAlpha;
    private Color flashColour;

    public bool isFlashing => flashing;

    public void OnHitPlatForm(Platform block, int perfectCount)
    {
        if (lightImage.Length == 0 || lightRenderer == null || !gameObject.ActiveInHierarchy) return;
        LightEffect();
    }

    /// <summary>Starts the flash again: the light of the background in use, at the alpha of the picture's colour.</summary>
    public void LightEffect()
    {
        flashColour = currentColor;
        flashAlpha = currentColor.a;
        int bg = Spawner.s != null ? Spawner.s.currentBg : 0;
        PerBackground.TryGet(lightImage, bg, out var sprite);
        lightRenderer.sprite = sprite;
        lightRenderer.gameObject.SetActive(true);
        flashing = true;
        flashTime = 0f;
        StepFlash();
    }

    protected override void LateUpdate()
    {
        StepCrossFade();
        if (flashing) StepFlash();
    }

    private void StepFlash()
    {
        if (flashTime >= lightEffectDuration)
        {
            lightRenderer.gameObject.SetActive(false);
            flashing = false;
            return;
        }
        flashTime += Time.deltaTime;
        float alpha = flashAlpha - flashAlpha * (curve?.Evaluate(flashTime / lightEffectDuration) ?? 0f);
        lightRenderer.color = new Color(flashColour.r, flashColour.g, flashColour.b, alpha);
    }

    protected override void OnTriggerExit(Collider other) => PassedBy(other);

    /// <summary>The collector behind the ball has passed the lamp: it moves ahead by the scenery's length.</summary>
    public void PassedBy(Collider other)
    {
        if (other == null || !other.CompareTag("Collector")) return;
        float d = Spawner.s != null ? Spawner.s.treeMaxDistance : 0f;
        transform.position += new System.Numerics.Vector3(0f, 0f, d);
        flashing = false;
        lightRenderer?.gameObject.SetActive(false);
    }
}
