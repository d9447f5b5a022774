using Cadence.Engine;

namespace Cadence.Game.Core;

/// <summary>
/// The one slot of each single-instance type. Every static through which the game reaches a
/// manager (<c>Ball.b</c>, <c>Spawner.s</c>, <c>GameController.controller</c>, the
/// <c>instance</c> of a popup...) is a property over this, so a destroyed manager, or one left
/// from a world that was thrown away, reads as absent everywhere at once.
/// </summary>
internal static class SingleInstance<T> where T : Component
{
    private static SingleInstanceSlot<T> slot;

    public static T Value
    {
        get => slot.Value;
        set => slot.Value = value;
    }
}
