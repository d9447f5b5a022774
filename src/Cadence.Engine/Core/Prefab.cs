namespace Cadence.Engine;

/// <summary>
/// A template built in code. Each <see cref="Instantiate"/> runs the builder as one build, so the
/// copy's creation steps run only after all its parts exist, and an inactive copy wakes only when
/// it is first activated.
/// </summary>
public sealed class Prefab
{
    private readonly Func<Transform, GameObject> build;

    public string Name { get; }

    public Prefab(string name, Func<Transform, GameObject> build)
    {
        Name = name;
        this.build = build;
    }

    public GameObject Instantiate(Transform parent = null) => World.Current.Build(() => build(parent));

    public T Instantiate<T>(Transform parent = null) where T : class => Instantiate(parent)?.GetComponent<T>();
}
