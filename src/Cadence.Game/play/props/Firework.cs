/*
 * Awake gathers the particle systems into two lists and subscribes to two static events, which
 * drive the rest. A platform hit steps _currentIndex and plays that entry of _particleSystems,
 * while a background change recolours the live systems in _particleSystemModules. The two paths
 * share no state beyond the systems themselves.
 */
using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.Rendering;

namespace Cadence.Game.Play.Props;

/// <summary>
/// Fireworks over the track: every landing launches the next one of its children at a random
/// spot, in the colour of the background. They belong to the plain scoring: while perfect
/// scoring is on the whole object stays hidden and listens to nothing.
/// </summary>
public sealed class Firework : Behaviour
{
    public float distanceY = 50f, distanceX = 80f;
    /// <summary>
    /// Holds only direct children that carry their own system; _currentIndex counts along this
    /// list, so a skipped child leaves no gap.
    /// </summary>
    public readonly List<ParticleSystem> _particleSystems = new();
    /// <summary>
    /// One system can appear here several times, which only sets the same colour again.
    /// </summary>
    public readonly List<ParticleSystem> _particleSystemModules = new();
    public int _currentIndex;
    public Color[] startColors = Array.Empty<Color>();

    protected override void Awake()
    {
        if (PlaySettings.RC.Perfect_Enable)
        {
            gameObject.SetActive(false);
            return;
        }
        Platform.OnHit += OnHit;
        Spawner.onBgChange += OnBgChange;
        _particleSystemModules.AddRange(GetComponentsInChildren<ParticleSystem>(true));
        for (int i = 0; i < transform.childCount; i++)
        {
            var child = transform.GetChild(i);
            var own = child.GetComponent<ParticleSystem>();
            if (own == null) { Log.Warning("[Props] firework " + child.name + " has no particle system; it is skipped"); continue; }
            _particleSystems.Add(own);
            _particleSystemModules.Add(own);
            var first = child.GetComponentInChildren<ParticleSystem>(true);
            if (first != null) _particleSystemModules.Add(first);
        }
    }

    public void OnBgChange(int current, int next, float duration)
    {
        if (!PerBackground.TryGet(startColors, next, out var c, name, nameof(startColors))) return;
        foreach (var ps in _particleSystemModules) if (ps.IsAlive()) ps.startColor = c;
    }

    public void OnHit(Platform bl, int perfectCount) => RandomPositionPlay();

    public void RandomPositionPlay()
    {
        if (_particleSystems.Count == 0) return;
        // The index moves before it is read, so with three fireworks the first launches are
        // entries 1, 2, then 0.
        IncreaseIndex();
        var ps = _particleSystems[_currentIndex];
        // A destroyed system costs this landing its launch, but the index has already moved on, so
        // the next landing tries the following entry.
        if (!ps.IsAlive()) return;
        float r1 = Rand.Range(-distanceY, distanceY);
        float r2 = Rand.Range(-distanceX, distanceX);
        ps.transform.localPosition = Vector3.UnitY * r1 + Vector3.UnitX * r2;
        ps.Stop();
        ps.Play();
    }

    public void IncreaseIndex()
    {
        _currentIndex++;
        if (_currentIndex >= _particleSystems.Count) _currentIndex = 0;
    }
}
