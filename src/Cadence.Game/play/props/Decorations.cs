using Cadence.Engine;
using Cadence.Engine.Animation;

namespace Cadence.Game.Play.Props;

/// <summary>
/// Decorations that change set and skin with the background and sway only while a run is
/// played: frozen until the first start of play, at <see cref="animTimeScale"/> during play,
/// frozen again at every game over.
/// </summary>
public sealed class Decorations : Behaviour, GameSubscriber
{
    /// <summary>The prop set of each background.</summary>
    public GameObject[] skins = Array.Empty<GameObject>();
    public KeyframeRig[] bands = Array.Empty<KeyframeRig>();
    /// <summary>The bands' skin of each background.</summary>
    public string[] skinName = Array.Empty<string>();
    public float animTimeScale = 0.75f;

    protected override void Awake()
    {
        Spawner.onBgChange += OnBgChange;
        StopAnim();
    }

    protected override void Start()
    {
        if (GameController.controller.IsAlive()) GameController.controller.addSubcriber(this);
    }

    public void OnBgChange(int current, int next, float duration)
    {
        foreach (var s in skins) if (s.IsAlive()) s.SetActive(false);
        if (PerBackground.TryGet(skins, next, out var set, name, nameof(skins)) && set.IsAlive()) set.SetActive(true);
        if (!PerBackground.TryGet(skinName, next, out var skin, name, nameof(skinName))) return;
        foreach (var b in bands) if (b.IsAlive()) b.SetSkin(skin);
    }

    public void gameStart() => StartAnim();
    public void gameContinue() { }
    public void gameOver() => StopAnim();

    public void StartAnim()
    {
        foreach (var b in bands) if (b.IsAlive()) b.timeScale = animTimeScale;
    }

    public void StopAnim()
    {
        foreach (var b in bands) if (b.IsAlive()) b.timeScale = 0f;
    }
}
