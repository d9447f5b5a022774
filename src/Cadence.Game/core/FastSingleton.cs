using Cadence.Engine;

namespace Cadence.Game.Core;

/// <summary>
/// Base of services that the rest of the game reaches through a static field (the music player,
/// the effect player, the signed-in player, the attribution starter). Callers read
/// <see cref="instance"/>; only <see cref="instanceSafe"/> creates the component when none exists.
/// </summary>
public abstract class FastSingleton<T> : SingleInstanceBehaviour<T> where T : FastSingleton<T>
{
    /// <summary>The live instance, or none. A destroyed instance reads as none.</summary>
    public static T instance
    {
        get => held;
        protected set => held = value;
    }

    protected static bool instantiated => held is not null;

    /// <summary>The live instance; found in the loaded scenes or, when there is none, created on a new object named after the type.</summary>
    public static T instanceSafe =>
        held ??= GameObject.FindObjectOfType<T>() ?? (T)new GameObject(typeof(T).Name).AddComponent(typeof(T));
}
