using Cadence.Engine;
using Cadence.Engine.Animation;
using Cadence.Engine.Rendering;
using Cadence.Engine.Tweening;
using Cadence.Engine.UI;

namespace Cadence.Game.Play.Scenery;

/// <summary>
/// The poster of a theme scene: a picture per background cross-fading behind the track, a main
/// picture and a road sprite that dip out and come back with the next background's art, and a
/// beat animation with zoom particles played just before each landing.
/// </summary>
public sealed class PosterManager : Behaviour
{
    public ClipPlayer posterEffect;
    public ParticleSystem posterZoomEffect;
    public ParticleSystem posterBubbleEffect;
    public Image mainObjectImg;
    public Sprite[] mainImgs = Array.Empty<Sprite>();
    public SpriteRenderer[] posterBgs = Array.Empty<SpriteRenderer>();
    public Texture2D[] effectZoom = Array.Empty<Texture2D>();
    public Sprite[] roadSprites = Array.Empty<Sprite>();
    public Texture2D[] effectBubble = Array.Empty<Texture2D>();
    public ParticleSystem posterZoomEffectRenderer, bubbleEffectRenderer;
    public SpriteRenderer roadSpriteRenderer;
    public Sprite[] waveSprites = Array.Empty<Sprite>();

    /// <summary>The poster of the current play scene; one of a discarded scene reads as absent.</summary>
    public static PosterManager instance { get => SingleInstance<PosterManager>.Value; set => SingleInstance<PosterManager>.Value = value; }
    /// <summary>Set once any scene had a poster; never cleared, so it is always read with <see cref="instance"/>.</summary>
    public static bool isPosterAvailable;

    /// <summary>Called by the level generator when it starts; the poster needs nothing from it.</summary>
    public static void Init() { }

    protected override void Awake()
    {
        instance = this;
        Spawner.onBgChange += OnBgChange;
        isPosterAvailable = true;
    }

    protected override void OnDestroy()
    {
        Spawner.onBgChange -= OnBgChange;
        if (instance == this) instance = null;
    }

    public void OnBgChange(int current, int next, float duration)
    {
        change.Stop();
        // the beats waiting for a landing belong to the old background too
        beatsAt.Clear();
        if (duration > 0f && gameObject.ActiveInHierarchy) BackgroundTransition(current, next, duration);
        else Reset(next);
    }

    public void Reset(int id)
    {
        if (posterBgs.Length > 0)
        {
            foreach (var bg in posterBgs) bg?.gameObject.SetActive(false);
            if (PerBackground.TryGet(posterBgs, id, out var shown) && shown != null)
            {
                shown.gameObject.SetActive(true);
                shown.color = shown.color.WithAlpha(1f);
            }
        }
        if (roadSpriteRenderer != null) roadSpriteRenderer.color = Color.white;
        if (mainObjectImg != null) mainObjectImg.color = Color.white.WithAlpha(0.5f);
        SetSkin(id);
    }

    public void SetSkin(int id)
    {
        if (mainObjectImg != null && PerBackground.TryGet(mainImgs, id, out var main)) mainObjectImg.sprite = main;
        if (posterZoomEffectRenderer != null && PerBackground.TryGet(effectZoom, id, out var zoom)) posterZoomEffectRenderer.texture = zoom;
        if (bubbleEffectRenderer != null && PerBackground.TryGet(effectBubble, id, out var bubble)) bubbleEffectRenderer.texture = bubble;
        if (roadSpriteRenderer != null && PerBackground.TryGet(roadSprites, id, out var road)) roadSpriteRenderer.sprite = road;
        var wave = WaveEffect.instance;
        if (wave.IsAlive() && PerBackground.TryGet(waveSprites, id, out var bar)) wave.ChangeSprite(bar);
    }

    // The running change, stepped by the frame rather than a routine (see FrameTimer): the
    // background pictures cross-fade with an ease-out, the road and the main picture dip out and
    // come back with the next background's art swapped in at the middle.
    private FrameTimer change;
    private int changeFrom, changeTo;
    private SpriteRenderer fadingOut, fadingIn;
    private float fadeOutFrom, fadeInFrom;
    private bool changeSwapped;

    public void BackgroundTransition(int current, int next, float time)
    {
        fadingOut = fadingIn = null;
        if (posterBgs.Length > 0)
        {
            PerBackground.TryGet(posterBgs, current, out var from);
            PerBackground.TryGet(posterBgs, next, out var to);
            if (to != null && to != from)
            {
                to.gameObject.SetActive(true);
                fadingOut = from;
                fadeOutFrom = from != null ? from.color.a : 0f;
                to.color = to.color.WithAlpha(0f);
                fadingIn = to;
                fadeInFrom = 0f;
            }
        }
        posterZoomEffect?.gameObject.SetActive(false);
        changeFrom = current;
        changeTo = next;
        changeSwapped = false;
        change.Start(time);
        StepTransition();
    }

    private void StepTransition()
    {
        if (change.Step())
        {
            float f = change.Progress;
            if (!changeSwapped && f > 0.5f) { SetSkin(changeTo); changeSwapped = true; }
            float eased = EaseFunctions.Evaluate(Ease.OutQuad, f);
            if (fadingOut != null) fadingOut.color = fadingOut.color.WithAlpha(Mathf.LerpUnclamped(fadeOutFrom, 0f, eased));
            if (fadingIn != null) fadingIn.color = fadingIn.color.WithAlpha(Mathf.LerpUnclamped(fadeInFrom, 1f, eased));
            var c = Color.white.WithAlpha(MathF.Abs(1f - 2f * f));
            if (roadSpriteRenderer != null) roadSpriteRenderer.color = c;
            if (mainObjectImg != null) mainObjectImg.color = c.WithAlpha(c.a * 0.5f);
            return;
        }
        if (fadingOut != null) fadingOut.color = fadingOut.color.WithAlpha(0f);
        if (fadingIn != null) fadingIn.color = fadingIn.color.WithAlpha(1f);
        fadingOut = fadingIn = null;
        if (posterBgs.Length > 0 && PerBackground.TryGet(posterBgs, changeFrom, out var old) && old != null
            && !(PerBackground.TryGet(posterBgs, changeTo, out var now) && now == old))
            old.gameObject.SetActive(false);
        posterZoomEffect?.gameObject.SetActive(true);
    }

    // Beats waiting for their moment, as song-clock times: every landing asks for one, so they
    // are kept in a list stepped by the frame rather than a routine with its wait per hop.
    private readonly List<float> beatsAt = new(8);

    /// <summary>Waits until 0.08 s of song time before the next landing, then plays the beat (in a live run only).</summary>
    public void StartEffect(Platform bl)
    {
        if (posterEffect == null || !posterEffect.gameObject.ActiveInHierarchy || !gameObject.ActiveInHierarchy) return;
        var gc = GameController.controller;
        if (!gc.IsAlive() || gc.game != GameStatus.LIVE || bl == null) return;
        float wait = (bl.nextNoteDuration - 0.08f) / BallTimeScale();
        beatsAt.Add(Time.time + (wait > 0f ? wait : 0f));
    }

    protected override void Update()
    {
        if (change.Due) StepTransition();
        for (int i = 0; i < beatsAt.Count; i++)
        {
            if (Time.time < beatsAt[i]) continue;
            beatsAt.RemoveAt(i--);
            if (posterEffect != null) posterEffect.Play(posterEffect.defaultClip);
            posterZoomEffect?.Play();
        }
    }

    internal static float BallTimeScale()
    {
        float s = Ball.b.IsAlive() ? Ball.b.timeScale : 1f;
        return s > 0f && !float.IsInfinity(s) ? s : 1f;
    }
}
