namespace Cadence.Engine;

/// <summary>
/// Base of everything the world owns. A destroyed object stays in memory while something still
/// references it, so every kept reference must be checked with <see cref="EngineObjectExtensions.IsAlive"/>.
/// </summary>
public abstract class EngineObject
{
    private static int nextId;
    internal bool destroyed;
    internal bool destroyQueued;

    public int InstanceId { get; } = Interlocked.Increment(ref nextId);
    public virtual string name { get; set; } = "";

    public bool IsDestroyed => destroyed;

    /// <summary>Destroys at the end of the current frame.</summary>
    public static void Destroy(EngineObject obj)
    {
        if (obj.IsAlive()) World.Current.QueueDestroy(obj, 0f);
    }

    /// <summary>Destroys after <paramref name="delay"/> seconds of game time.</summary>
    public static void Destroy(EngineObject obj, float delay)
    {
        if (obj.IsAlive()) World.Current.QueueDestroy(obj, delay);
    }

    /// <summary>Destroys now: callbacks run and the object tests as absent before this returns.</summary>
    public static void DestroyImmediate(EngineObject obj)
    {
        if (obj.IsAlive()) World.Current.DestroyNow(obj);
    }

    public static void DontDestroyOnLoad(EngineObject obj)
    {
        GameObject go = obj switch { GameObject g => g, Component c => c.gameObject, _ => null };
        if (go.IsAlive()) go.transform.root.gameObject.keepAcrossScenes = true;
    }

    public override string ToString() => name + " (" + GetType().Name + ")";
}

public static class EngineObjectExtensions
{
    /// <summary>False for null and for anything destroyed: destroyed instances count as absent.</summary>
    public static bool IsAlive(this EngineObject obj) => obj is not null && !obj.destroyed;
}
