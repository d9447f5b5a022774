/*
 * Two bases that give a component type one shared instance per closed generic type. Both register
 * the first live component in Awake, destroy a later duplicate component and clear the slot when
 * the registered one is destroyed. They differ on a miss: Singleton searches the scene and may
 * return null, while FastSingleton.instanceSafe creates a new object to hold the component.
 */
using Cadence.Engine;

namespace Cadence.Game;

// Stub: single-instance component base; the real type is owned by the settings work.
public abstract class Singleton<T> : Behaviour where T : Singleton<T>
{
    private static T s_instance;
    private static bool instantiated;

    public static T instance
    {
        get
        {
            // A destroyed component must drop the flag too, or the search below would be skipped.
            if (!s_instance.IsAlive()) { s_instance = null; instantiated = false; }
            if (!instantiated)
            {
                s_instance = GameObject.FindObjectOfType<T>(true);
                // A failed search leaves the flag false, so the next read searches again.
                instantiated = s_instance != null;
            }
            return s_instance;
        }
    }

    protected override void Awake()
    {
        if (!s_instance.IsAlive()) { s_instance = (T)this; instantiated = true; }
        else if (s_instance != this)
        {
            Log.Warning("Singleton " + typeof(T).Name + " is already exists.");
            Destroy(this);
        }
    }

    protected override void OnDestroy()
    {
        if (s_instance == this) { s_instance = null; instantiated = false; }
    }
}

// Stub: single-instance service base created on demand through instanceSafe.
public abstract class FastSingleton<T> : Behaviour where T : FastSingleton<T>, new()
{
    public static T instance;

    /// <summary>
    /// Reading the plain instance field may give null; this getter fills that field first.
    /// </summary>
    public static T instanceSafe
    {
        get
        {
            if (!instance.IsAlive())
            {
                instance = GameObject.FindObjectOfType<T>(true);
                if (instance == null) instance = new GameObject(typeof(T).Name).AddComponent<T>();
            }
            return instance;
        }
    }

    protected override void Awake()
    {
        if (!instance.IsAlive()) instance = (T)this;
        else if (instance != this)
        {
            Log.Warning("Singleton " + typeof(T).Name + " is already exists.");
            Destroy(this);
        }
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}
