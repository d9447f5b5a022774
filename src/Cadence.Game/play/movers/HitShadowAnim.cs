using System.Numerics;
using Cadence.Engine;

namespace Cadence.Game.Play.Movers;

/// <summary>A shadow that grows from <see cref="start"/> to <see cref="end"/> in <see cref="time"/> seconds after each <see cref="ActiveAnim"/>.</summary>
public sealed class HitShadowAnim : Behaviour
{
    public float t = 1f;
    public float time = 0.3f;
    public Vector3 start = new(1f, 1.1f, 1f);
    public Vector3 end = new(2.6f, 2.8f, 1f);
    public Transform transCache;

    protected override void Awake() => transCache = transform;

    public void ActiveAnim()
    {
        t = 0f;
        transCache ??= transform;
        transCache.localScale = start;
        gameObject.SetActive(true);
    }

    protected override void Update()
    {
        if (t >= time) return;
        t += Time.deltaTime;
        transCache.localScale = Vector3.Lerp(start, end, Mathf.Clamp01(t / time));
    }
}
