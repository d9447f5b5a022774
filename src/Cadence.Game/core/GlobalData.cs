using Cadence.Engine;

namespace Cadence.Game.Core;

/// <summary>
/// Keeps the first object of a given name alive across scene loads and removes every later copy
/// as it wakes (for instance the copy in a scene that is loaded again), so a kept object is never
/// doubled by reloading its scene. A name is taken for the whole run: its entry stays after its
/// object is gone, so a later object of that name is still removed.
/// </summary>
public sealed class GlobalData : Behaviour
{
    /// <summary>
    /// Kept objects by name, never removed within a run. A fresh world is a fresh start-up, so an
    /// entry of another world does not count.
    /// </summary>
    private static readonly Dictionary<string, (GameObject obj, World world)> cache = new(StringComparer.Ordinal);

    /// <summary>The kept object of that name, or none.</summary>
    public static GameObject Get(string objectName) =>
        objectName != null && cache.TryGetValue(objectName, out var e) && IsLive(e) ? e.obj : null;

    protected override void Awake()
    {
        DontDestroyOnLoad(gameObject);
        string key = gameObject.name ?? "";
        if (cache.TryGetValue(key, out var entry) && ReferenceEquals(entry.world, World.Current))
        {
            if (!ReferenceEquals(entry.obj, gameObject)) DestroyImmediate(gameObject);
            return;
        }
        cache[key] = (gameObject, World.Current);
    }

    private static bool IsLive((GameObject obj, World world) e) => e.obj.IsAlive() && ReferenceEquals(e.world, World.Current);
}
