using Cadence.Engine;

namespace Cadence.Game.Core;

/// <summary>
/// The static slot behind a single-instance manager. A destroyed holder, or one left over from a
/// world that was thrown away (a full reset, a test), reads as empty, so a stale reference can
/// never stand in for the live one.
/// </summary>
internal struct SingleInstanceSlot<T> where T : Component
{
    private T holder;
    private World world;

    public T Value
    {
        get
        {
            if (holder is null) return null;
            if (!holder.IsAlive() || !ReferenceEquals(world, World.Current)) { holder = null; world = null; }
            return holder;
        }
        set
        {
            holder = value;
            world = value is null ? null : World.Current;
        }
    }

    public bool IsEmpty => Value is null;
}
