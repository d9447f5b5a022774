using Cadence.Engine;

namespace Cadence.Game.Core;

/// <summary>
/// Base of the managers that must never exist twice: the first to wake claims the type's slot,
/// and a later copy (a scene loaded again, a kept object meeting its twin) is switched off and
/// removed at the end of the frame, so two copies never fight over shared state.
/// </summary>
public abstract class SingleInstanceBehaviour<T> : Behaviour where T : SingleInstanceBehaviour<T>
{
    /// <summary>The live holder of the slot, or none.</summary>
    protected static T held
    {
        get => SingleInstance<T>.Value;
        set => SingleInstance<T>.Value = value;
    }

    /// <summary>True while this component is a duplicate waiting for its removal at the end of the frame.</summary>
    protected bool isDuplicate { get; private set; }

    /// <summary>
    /// Claims the slot for this component, or, when another live one holds it, disables this one
    /// at once (so it never starts or updates) and destroys it, or its whole object. True when this one holds the slot.
    /// </summary>
    protected bool ClaimOrDestroy(bool wholeObject = false)
    {
        var current = held;
        if (current is null) { held = (T)this; return true; }
        if (ReferenceEquals(current, this)) return true;
        Log.Warning("Singleton " + typeof(T).Name + " is already exists.");
        isDuplicate = true;
        enabled = false;
        if (wholeObject) Destroy(gameObject);
        else Destroy(this);
        return false;
    }

    protected override void Awake() => ClaimOrDestroy();

    protected override void OnDestroy()
    {
        if (ReferenceEquals(held, this)) held = null;
    }
}
