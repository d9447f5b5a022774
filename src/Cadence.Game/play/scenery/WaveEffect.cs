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

    /// <summary>One wave after a landing: waiting for its start, then its three bars rising and falling.</summary>
    private struct Wave
    {
        public float resumeAt, jump, remaining;
        public bool running;
        public int index0, index1, index2;
        public Image image0, image1, image2;
        public float peak0, peak1, peak2;
    }

    // Waves are stepped by the frame from a kept list rather than a routine each: every landing
    // starts one, and a routine (with its wait and its bars) per hop is garbage on every hop.
    private readonly List<Wave> waves = new(8);

    /// <summary>Waves started and not yet over.</summary>
    public int runningWaves => waves.Count;

    public void OnHitPlatForm(Platform bl, int perfectCount)
    {
        if (gameObject.ActiveInHierarchy) StartWave(bl);
        // A poster of an earlier scene may have set the flag: only a live one is asked.
        var poster = PosterManager.instance;
        if (PosterManager.isPosterAvailable && poster.IsAlive()) poster.StartEffect(bl);
    }

    private void StartWave(Platform bl)
    {
        float ts = PosterManager.BallTimeScale();
        float gap = bl != null ? bl.nextNoteDuration : 0f;
        float jump = gap / ts;
        float wait = jump - 0.08f / ts;
        if (!(jump >= ShortestJump)) jump = ShortestJump;
        // Starts 0.08 s of song time before the next landing; a hop shorter than that starts at once.
        waves.Add(new Wave { resumeAt = Time.time + (wait > 0f ? wait : 0f), jump = jump, remaining = WaveSeconds });
    }

    protected override void Update()
    {
        for (int i = 0; i < waves.Count; i++)
        {
            var w = waves[i];
            if (!w.running)
            {
                if (Time.time < w.resumeAt) continue;
                w.running = true;
                (w.index0, w.image0) = PullItem();
                w.peak0 = Peak(w.jump);
                (w.index1, w.image1) = PullItem();
                w.peak1 = Peak(w.jump);
                (w.index2, w.image2) = PullItem();
                w.peak2 = Peak(w.jump);
            }
            if (w.remaining > 0f)
            {
                w.remaining -= Time.deltaTime;
                float f = 1f - MathF.Abs(1f - 2f * w.remaining / WaveSeconds);
                Fill(w.image0, f * w.peak0);
                Fill(w.image1, f * w.peak1);
                Fill(w.image2, f * w.peak2);
                waves[i] = w;
                continue;
            }
            PushItem(w.index0, w.image0);
            PushItem(w.index1, w.image1);
            PushItem(w.index2, w.image2);
            waves.RemoveAt(i--);
        }
    }

    private static float Peak(float jump) => 0.35f / jump * Rand.Range(50f, 100f) / 100f;

    private static void Fill(Image image, float amount)
    {
        if (image != null) image.fillAmount = Mathf.Clamp01(amount);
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
