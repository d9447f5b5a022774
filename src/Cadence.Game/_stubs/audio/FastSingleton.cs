/*
 * Gives a behaviour type one shared instance per closed T, held in two static fields that must
 * change together. Awake claims the slot or removes the newcomer, OnDestroy frees it, and
 * instanceSafe finds or creates an instance on demand, whereas the plain instance field may be
 * null.
 */
using Cadence.Engine;

namespace Cadence.Game;

// Stand-in until the single-instance bases land; only what the audio players use.
public abstract class FastSingleton<T> : Behaviour where T : FastSingleton<T>
{
    public static T instance;
    private static bool instantiated;

    public static T instanceSafe
    {
        get
        {
            // A destroyed object can leave a stale reference behind, so both fields are reset
            // before the search below.
            if (!instance.IsAlive()) { instance = null; instantiated = false; }
            if (!instantiated)
            {
                instance = GameObject.FindObjectOfType<T>();
                // The new component is not assigned here; its Awake sets instance, so a subclass
                // that overrides Awake must call the base.
                if (instance == null) new GameObject(typeof(T).Name).AddComponent(typeof(T));
                instantiated = instance != null;
            }
            return instance;
        }
    }

    protected override void Awake()
    {
        if (!instance.IsAlive())
        {
            instance = (T)this;
            instantiated = true;
        }
        else if (instance != this)
        {
            Log.Warning("Singleton " + typeof(T).Name + " is already exists.");
            // Only this component is destroyed, and the check in OnDestroy keeps its removal from
            // clearing the surviving instance.
            Destroy(this);
        }
    }

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
            instantiated = false;
        }
    }
}
