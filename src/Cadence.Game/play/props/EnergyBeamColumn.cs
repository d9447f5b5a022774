using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.Rendering;

namespace Cadence.Game.Play.Props;

/// <summary>
/// A rock column that sways back and forth along x and z, turning when its offset passes the
/// present amplitude (so it overshoots by at most one step), with the rock of the background.
/// </summary>
public sealed class EnergyBeamColumn : Behaviour
{
    public ShapeRenderer rockRenderer;
    public Material[] rockMaterials = Array.Empty<Material>();
    public float _maxDistance = 1f;
    public int _signX = 1, _signZ = 1;
    public float _movingX, _movingZ;
    public float _speedX = 0.5f, _speedZ = 0.2f;
    public float _distance;
    public Transform _transform;
    public Vector3 _originalPos;

    protected override void Awake()
    {
        Spawner.onBgChange += OnBgChange;
        _transform = transform;
        _originalPos = _transform.localPosition;
        RandomValues();
    }

    public void RandomValues()
    {
        _distance = Rand.Range(0f, _maxDistance);
        _signZ = Rand.Range(0, 2) == 1 ? 1 : -1;
        _signX = Rand.Range(0, 2) == 1 ? 1 : -1;
    }

    public void OnBgChange(int current, int next, float duration)
    {
        if (rockRenderer.IsAlive() && PerBackground.TryGet(rockMaterials, next, out var m, name, nameof(rockMaterials)))
            rockRenderer.sharedMaterial = m;
    }

    protected override void Update()
    {
        MovingX();
        MovingZ();
        _transform.localPosition = _originalPos + Vector3.UnitX * _movingX + Vector3.UnitZ * _movingZ;
    }

    public void MovingX()
    {
        _movingX += _speedX * Time.deltaTime * _signX;
        if (MathF.Abs(_movingX) > _distance) _signX = -_signX;
    }

    public void MovingZ()
    {
        _movingZ += _speedZ * Time.deltaTime * _signZ;
        if (MathF.Abs(_movingZ) > _distance) _signZ = -_signZ;
    }
}
