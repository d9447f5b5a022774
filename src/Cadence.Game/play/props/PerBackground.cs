using Cadence.Engine;
namespace Cadence.Game.Play.Props;

/// <summary>
/// Reads a per-background array of the play scene (props, scenery, theme colours). The scene sets
/// one entry per background; when an array is shorter than the backgrounds, an index past its end
/// takes its last entry (and one before the start its first), so a background switch still changes
/// what the array drives. Such a short array is a fault of the scene and is said once per owner
/// and array; an empty array or a missing entry leaves the caller showing what it shows.
/// </summary>
public static class PerBackground
{
    private static readonly HashSet<(string owner, string field)> reported = new();

    public static bool TryGet<T>(T[] values, int index, out T value, string owner = null, string field = null)
    {
        value = default;
        if (values == null || values.Length == 0)
        {
            Report(owner, field, index);
            return false;
        }
        int at = Math.Clamp(index, 0, values.Length - 1);
        if (at != index) Report(owner, field, index);
        value = values[at];
        // Asked of a value type first, so a colour is never boxed to be compared with null (the
        // unoptimised code of a debug build would box it at every background change).
        return typeof(T).IsValueType || value is not null;
    }

    public static T At<T>(T[] values, int index, T fallback) => TryGet(values, index, out var v) ? v : fallback;

    /// <summary>The skin set of background <paramref name="index"/>, or null before the spawner has any.</summary>
    public static SkinSet Skin(int index)
    {
        var skins = Spawner.s?.skinSet;
        return TryGet(skins, index, out var s) ? s : null;
    }

    private static void Report(string owner, string field, int index)
    {
        if (owner == null || !reported.Add((owner, field))) return;
        Log.Warning("[Props] " + owner + " has no " + (field ?? "entry") + " for background " + index);
    }
}
