using Cadence.Engine;

namespace Cadence.Game;

/// <summary>
/// Base of scene-placed managers of which exactly one may live at a time (asset holders, the popup
/// templates, the menu music, developer tools). The first component of T to wake claims the slot;
/// a later one is removed with a warning, so two copies of a scene never fight over shared state.
/// </summary>
public abstract class Singleton<T> : Behaviour where T : Singleton<T>
{
    private static SingleInstanceSlot<T> s_instance;
    private static bool s_instantiated;

    /// <summary>Set in the scene: keep this component's object across scene loads.</summary>
    public bool isDontDestroy;

    /// <summary>True while this component is a duplicate waiting for its removal at the end of the frame.</summary>
    protected bool isDuplicate { get; private set; }

    /// <summary>True once the slot has been found or claimed (and not emptied since).</summary>
    protected static bool instantiated => s_instantiated && !s_instance.IsEmpty;

    /// <summary>
    /// The live instance. While none is known the loaded scenes are searched once per read; nothing
    /// is ever created here, so callers must be ready for none.
    /// </summary>
    public static T instance
    {
        get
        {
            if (!instantiated)
            {
                s_instantiated = false;
                var found = GameObject.FindObjectOfType<T>();
                s_instance.Value = found;
                if (found is not null) s_instantiated = true;
            }
            return s_instance.Value;
        }
    }

    /// <summary>True when this component's transform is the root of its hierarchy.</summary>
    public bool isRootObject => transform != null && transform.root == transform;

    protected override void Awake()
    {
        var current = s_instance.Value;
        if (current is null)
        {
            s_instance.Value = (T)this;
            s_instantiated = true;
        }
        else if (!ReferenceEquals(current, this))
        {
            Log.Warning("Singleton " + typeof(T).Name + " is already exists.");
            isDuplicate = true;
            // Disabled at once so the duplicate never starts or updates before it is gone.
            enabled = false;
            Destroy(this);
        }
        if (isDontDestroy) SetKeepAcrossScenes();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_instance.Value, this))
        {
            s_instance.Value = null;
            s_instantiated = false;
        }
    }

    /// <summary>Keeps this object across scene loads when it is a root object; otherwise warns and keeps nothing.</summary>
    public void SetKeepAcrossScenes()
    {
        if (isRootObject) DontDestroyOnLoad(gameObject);
        else Log.Warning("[Singleton] " + name + " (" + typeof(T).Name + ") is not a root object and cannot be kept across scenes");
    }
}
