using System.Collections;
using Cadence.Engine;
using Cadence.Engine.Rendering;
using Cadence.Engine.UI;

namespace Cadence.Game.Play.Scenery;

/// <summary>
/// The equaliser: after every landing three unused bars fill up and empty again over 0.7 s,
/// starting 0.08 s of song time before the ball reaches the next platform, higher for shorter hops.
/// </summary>
public sealed class WaveEffect : Behaviour
{
    public static WaveEffect instance { get => SingleInstance<WaveEffect>.Value; set => SingleInstance<WaveEffect>.Value = value; }
    public Image[] waveImages = Array.Empty<Image>();
    public readonly List<int> inActiveIds = new();

    public const float WaveSeconds = 0.7f;
    /// <summary>
    /// The shortest hop a peak is worked out for: a platform with no time to the next note would
    /// ask for an endless peak, and its bars would fill with what is not a number.
    /// </summary>
    public const float ShortestJump = 0.01f;

    protected override void Awake()
    {
        for (int i = 0; i < waveImages.Length; i++)
        {
            inActiveIds.Add(i);
            if (waveImages[i] != null) waveImages[i].fillAmount = 0f;
        }
        instance = this;
        Platform.OnHit += OnHitPlatForm;
    }

    protected override void OnDestroy()
    {
        Platform.OnHit -= OnHitPlatForm;
        if (instance == this) instance = null;
    }

    public void OnHitPlatForm(Platform bl, int perfectCount)
    {
        if (gameObject.ActiveInHierarchy) StartCoroutine(Wave(bl));
        // A poster of an earlier scene may have set the flag: only a live one is asked.
        var poster = PosterManager.instance;
        if (PosterManager.isPosterAvailable && poster.IsAlive()) poster.StartEffect(bl);
    }

    public IEnumerator Wave(Platform bl)
    {
        float ts = PosterManager.BallTimeScale();
        float gap = bl != null ? bl.nextNoteDuration : 0f;
        float jump = gap / ts;
        float wait = jump - 0.08f / ts;
        if (wait > 0f) yield return new WaitForSeconds(wait);
        else yield return null;
        if (!(jump >= ShortestJump)) jump = ShortestJump;

        var pairs = new (int index, Image image, float peak)[3];
        for (int i = 0; i < pairs.Length; i++)
        {
            var (k, img) = PullItem();
            pairs[i] = (k, img, 0.35f / jump * Rand.Range(50f, 100f) / 100f);
        }
        float remaining = WaveSeconds;
        while (remaining > 0f)
        {
            remaining -= Time.deltaTime;
            float f = 1f - MathF.Abs(1f - 2f * remaining / WaveSeconds);
            foreach (var p in pairs)
                if (p.image != null) p.image.fillAmount = Mathf.Clamp01(f * p.peak);
            yield return null;
        }
        foreach (var p in pairs) PushItem(p.index, p.image);
    }

    public void ChangeSprite(Sprite spr)
    {
        foreach (var img in waveImages) if (img != null) img.sprite = spr;
    }

    public (int index, Image image) PullItem()
    {
        if (inActiveIds.Count == 0) return (0, null);
        int at = Rand.Range(0, inActiveIds.Count);
        int k = inActiveIds[at];
        inActiveIds.Remove(k);
        return (k, k >= 0 && k < waveImages.Length ? waveImages[k] : null);
    }

    public void PushItem(int index, Image image)
    {
        if (image != null) inActiveIds.Add(index);
    }
}
