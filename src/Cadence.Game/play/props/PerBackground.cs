using Cadence.Engine;
namespace Cadence.Game.Play.Props;

/// <summary>
/// Reads a per-background array of a prop. The scene sets one entry per background; a shorter
/// array or an index past its end is a fault of the scene, which a prop answers by keeping what
/// it shows (and saying so once per prop and array) instead of reading outside the array.
/// </summary>
public static class PerBackground
{
    public static bool TryGet<T>(T[] values, int index, out T value, string owner = null, string field = null)
    {
        if (values != null && index >= 0 && index < values.Length && values[index] is not null)
        {
            value = values[index];
            return true;
        }
        value = default;
        if (owner != null) Log.Warning("[Props] " + owner + " has no " + (field ?? "entry") + " for background " + index);
        return false;
    }
}
