using Cadence.Engine;
using Cadence.Engine.Animation;
using Cadence.Engine.Rendering;

namespace Cadence.Game.Play.Props;

/// <summary>
/// Boats that rock to the song: faster for a fast song, slow (0.1) before and after a run, at the
/// music's speed on every landing of an endless run. A background event fades them and their
/// trail down to 0.1, re-dresses them with the background's skin and trail, and fades them back.
/// </summary>
public sealed class BoatItem : BackgroundDipProp, GameSubscriber
{
    public const float SlowTimeScale = 0.1f;
    /// <summary>How far the boats and the trail fade while they change skin.</summary>
    public const float FadedAlpha = 0.1f;
    /// <summary>Songs faster than this tempo rock the boats faster, in proportion.</summary>
    public const float ReferenceTempo = 120f;

    public KeyframeRig[] skeletonMain = Array.Empty<KeyframeRig>();
    public KeyframeRig skeletonEffect;
    public SpriteRenderer spriteRendererTrail;
    public Sprite[] imageBoatTrails = Array.Empty<Sprite>();
    public string[] skinNames = Array.Empty<string>();
    public string[] animationNames = Array.Empty<string>();
    public float animTimeScale = 1f;
    public readonly List<RigSlot> slots = new();
    public Color color = Color.white;

    protected override void Awake()
    {
        var song = NotesManager.instance?.song;
        if (song != null && song.bmp > ReferenceTempo) animTimeScale = song.bmp * animTimeScale / ReferenceTempo;
        Spawner.onBgChange += OnBgChange;
        Platform.OnHit += OnHit;
        StopAnim();
    }

    protected override void Start()
    {
        if (GameController.controller.IsAlive()) GameController.controller.addSubcriber(this);
        FillSlots();
    }

    private void FillSlots()
    {
        slots.Clear();
        foreach (var b in skeletonMain) if (b.IsAlive()) slots.AddRange(b.Slots);
    }

    public void OnHit(Platform bl, int perfectCount)
    {
        if (GameController.enableEndless) UpdateSpeed();
    }

    public void gameStart() => StartAnim();
    public void gameContinue() { }
    public void gameOver() => StopAnim();

    public void StartAnim() => SetTimeScale(animTimeScale);
    public void StopAnim() => SetTimeScale(SlowTimeScale);

    public void UpdateSpeed()
    {
        var music = SuperpoweredSDK.instance;
        float speed = music.IsAlive() ? music.GetSpeed() : 1f;
        SetTimeScale(speed * animTimeScale);
    }

    private void SetTimeScale(float k)
    {
        foreach (var b in skeletonMain) if (b.IsAlive()) b.timeScale = k;
    }

    public void OnBgChange(int current, int next, float duration)
    {
        if (!gameObject.ActiveInHierarchy) return;
        if (slots.Count == 0) FillSlots();
        if (animationNames.Length > 0 && skeletonEffect.IsAlive() && PerBackground.TryGet(animationNames, next, out var anim, name, nameof(animationNames)))
            skeletonEffect.SetAnimation(anim);
        foreach (var s in slots) s.alpha = 1f;
        StartDip(next, duration);
    }

    private void Fade(float a)
    {
        foreach (var s in slots) s.alpha = a;
        color.a = a;
        if (spriteRendererTrail.IsAlive()) spriteRendererTrail.color = color;
    }

    protected override void ShowDepth(float depth) => Fade(Mathf.Lerp(1f, FadedAlpha, depth));

    protected override void AtBottom()
    {
        if (PerBackground.TryGet(skinNames, dipTo, out var skin, name, nameof(skinNames)))
            foreach (var b in skeletonMain) if (b.IsAlive()) b.SetSkin(skin);
        if (spriteRendererTrail.IsAlive() && PerBackground.TryGet(imageBoatTrails, dipTo, out var trail, name, nameof(imageBoatTrails)))
            spriteRendererTrail.sprite = trail;
    }
}
