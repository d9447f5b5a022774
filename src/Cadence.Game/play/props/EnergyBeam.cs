using Cadence.Engine;
using Cadence.Engine.Rendering;

namespace Cadence.Game.Play.Props;

/// <summary>
/// A beam of falling sparks between swaying rock columns. The ball's hops rewrite the global
/// gravity, so at every landing the sparks' gravity factors are scaled back to a steady 9.8
/// downwards; a background event gives every column a new sway.
/// </summary>
public sealed class EnergyBeam : Behaviour
{
    public const float GravityStandard = 9.8f;

    public float[] _gravityArray = Array.Empty<float>();
    public ParticleSystem[] _particleSystems = Array.Empty<ParticleSystem>();
    public ParticleSystem _psMain;
    public float _psGravityModifier;
    public EnergyBeamColumn[] columns = Array.Empty<EnergyBeamColumn>();

    protected override void Awake()
    {
        Platform.OnHit += OnHit;
        Spawner.onBgChange += OnBgChange;
        _particleSystems = GetComponentsInChildren<ParticleSystem>(true);
        _gravityArray = new float[_particleSystems.Length];
        for (int i = 0; i < _particleSystems.Length; i++) _gravityArray[i] = _particleSystems[i].gravityModifier;
    }

    public void OnHit(Platform bl, int perfectCount) => UpdateGravity();

    public void UpdateGravity()
    {
        float g = MathF.Abs(Physics.gravity.Y);
        // With no vertical gravity at all there is nothing to scale against; the factors stay.
        if (g < 1e-4f) return;
        for (int i = 0; i < _particleSystems.Length; i++)
        {
            if (_gravityArray[i] == 0f) continue;
            _psMain = _particleSystems[i];
            if (!_psMain.IsAlive()) continue;
            _psGravityModifier = _gravityArray[i] * GravityStandard / g;
            _psMain.gravityModifier = _psGravityModifier;
        }
    }

    public void OnBgChange(int current, int next, float duration)
    {
        foreach (var c in columns) if (c.IsAlive()) c.RandomValues();
    }
}
