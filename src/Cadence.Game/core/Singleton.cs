using Cadence.Engine;

namespace Cadence.Game.Core;

/// <summary>
/// Base of scene-placed managers of which exactly one may live at a time (asset holders, the popup
/// templates, the menu music, developer tools). The first component of T to wake claims the slot;
/// a later one is removed with a warning.
/// </summary>
public abstract class Singleton<T> : SingleInstanceBehaviour<T> where T : Singleton<T>
{
    /// <summary>Set in the scene: keep this component's object across scene loads.</summary>
    public bool isDontDestroy;

    /// <summary>True once the slot has been found or claimed (and not emptied since).</summary>
    protected static bool instantiated => held is not null;

    /// <summary>
    /// The live instance. While none is known the loaded scenes are searched once per read; nothing
    /// is ever created here, so callers must be ready for none.
    /// </summary>
    public static T instance => held ??= GameObject.FindObjectOfType<T>();

    /// <summary>True when this component's transform is the root of its hierarchy.</summary>
    public bool isRootObject => transform != null && transform.root == transform;

    protected override void Awake()
    {
        ClaimOrDestroy();
        if (isDontDestroy) SetKeepAcrossScenes();
    }

    /// <summary>Keeps this object across scene loads when it is a root object; otherwise warns and keeps nothing.</summary>
    public void SetKeepAcrossScenes()
    {
        if (isRootObject) DontDestroyOnLoad(gameObject);
        else Log.Warning("[Singleton] " + name + " (" + typeof(T).Name + ") is not a root object and cannot be kept across scenes");
    }
}
