using Cadence.Engine;

namespace Cadence.Game.Content.Sdk;

/// <summary>
/// Base of the content SDK's single-instance components: <see cref="Instance"/> finds the live
/// one or creates it on a kept object, and once the live one is gone at the app's end nothing
/// creates it again, so a late caller (a quit handler, a finished download) gets none instead of
/// a fresh copy that would reopen the event database.
/// </summary>
public abstract class SingletonQlm<T> : SingleInstanceBehaviour<T> where T : SingletonQlm<T>
{
    // The world in which the live instance went away: a fresh world (a reset, a test) starts anew.
    private static World shutDownIn;

    private static readonly object m_Lock = new();

    /// <summary>True once the live instance was destroyed or the app quit, in this world.</summary>
    public static bool m_ShuttingDown => shutDownIn != null && ReferenceEquals(shutDownIn, World.Current);

    /// <summary>The live instance, or none after shutdown.</summary>
    public static T m_Instance => held;

    public static T Instance
    {
        get
        {
            if (m_ShuttingDown)
            {
                Log.Warning("[Singleton] Instance '" + typeof(T).FullName + "' already destroyed. Returning null.");
                return null;
            }
            lock (m_Lock)
            {
                if (held is null)
                {
                    var found = GameObject.FindObjectOfType<T>();
                    if (found != null) held = found;
                    else
                    {
                        var go = new GameObject(typeof(T).FullName + " (Singleton)");
                        go.AddComponent(typeof(T));
                        DontDestroyOnLoad(go);
                    }
                }
                return held;
            }
        }
    }

    protected override void OnApplicationQuit() => shutDownIn = World.Current;

    protected override void OnDestroy()
    {
        // Only the live instance shuts the type down; a duplicate removed at its creation does not.
        if (ReferenceEquals(held, this)) shutDownIn = World.Current;
        base.OnDestroy();
    }
}
