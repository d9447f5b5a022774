using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.Animation;

namespace Cadence.Game.Play.Props;

/// <summary>
/// A creature beside the track that changes sides at every background event: it fades out,
/// turns to the other side, puts on the new background's skin and fades in again. A run's
/// preparation (an event of no length) turns it at once.
/// </summary>
public sealed class DragonItem : BackgroundDipProp
{
    public KeyframeRig skeletonMain;
    public string[] skinNames = Array.Empty<string>();
    public readonly List<RigSlot> slots = new();
    public bool _directionLeft = true;
    public Vector3 _leftAngles = new(-63f, 0f, 0f);
    public Vector3 _rightAngles = new(117f, 0f, 180f);

    protected override void Awake() => Spawner.onBgChange += OnBgChange;

    protected override void Start()
    {
        slots.Clear();
        if (skeletonMain.IsAlive()) slots.AddRange(skeletonMain.Slots);
    }

    public void OnBgChange(int current, int next, float duration)
    {
        if (!gameObject.ActiveInHierarchy) return;
        // The slots are read when the component starts; an event before that finds them here.
        if (slots.Count == 0 && skeletonMain.IsAlive()) slots.AddRange(skeletonMain.Slots);
        SetAlpha(1f);
        StartDip(next, duration);
    }

    private void SetAlpha(float a)
    {
        foreach (var s in slots) s.alpha = a;
    }

    protected override void ShowDepth(float depth) => SetAlpha(1f - depth);

    // It turns to the other side as it changes skin.
    protected override void AtBottom()
    {
        _directionLeft = !_directionLeft;
        transform.localEulerAngles = _directionLeft ? _rightAngles : _leftAngles;
        if (skeletonMain.IsAlive() && PerBackground.TryGet(skinNames, dipTo, out var skin, name, nameof(skinNames))) skeletonMain.SetSkin(skin);
    }
}
