using Cadence.Engine;

namespace Cadence.Game;

/// <summary>
/// Base of services that the rest of the game reaches through a static field (the music player,
/// the effect player, the signed-in player, the attribution starter). Callers read
/// <see cref="instance"/>; only <see cref="instanceSafe"/> creates the component when none exists.
/// </summary>
public abstract class FastSingleton<T> : Behaviour where T : FastSingleton<T>
{
    private static SingleInstanceSlot<T> s_instance;
    private static bool s_instantiated;

    /// <summary>The live instance, or none. A destroyed instance reads as none.</summary>
    public static T instance
    {
        get => s_instance.Value;
        protected set
        {
            s_instance.Value = value;
            s_instantiated = value is not null;
        }
    }

    protected static bool instantiated => s_instantiated && !s_instance.IsEmpty;

    /// <summary>True while this component is a duplicate waiting for its removal at the end of the frame.</summary>
    protected bool isDuplicate { get; private set; }

    /// <summary>The live instance; found in the loaded scenes or, when there is none, created on a new object named after the type.</summary>
    public static T instanceSafe
    {
        get
        {
            if (!instantiated)
            {
                var found = GameObject.FindObjectOfType<T>();
                if (found is null)
                {
                    var go = new GameObject(typeof(T).Name);
                    found = (T)go.AddComponent(typeof(T));
                }
                s_instance.Value = found;
                s_instantiated = true;
            }
            return s_instance.Value;
        }
    }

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
            enabled = false;
            Destroy(this);
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_instance.Value, this))
        {
            s_instance.Value = null;
            s_instantiated = false;
        }
    }
}
