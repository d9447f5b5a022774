using Cadence.Engine;

namespace Cadence.Game.Play.Themes;

/// <summary>
/// What a dressing builder is handed while a play scene is built: the theme's look, the holder
/// of the world's props (moved by nothing), the holder of the roadside pieces that the level
/// generator collects, the scene's canvas for screen decorations, and the background count.
/// </summary>
public sealed class ThemeStage
{
    public ThemeLook look;
    /// <summary>World props go here; it stays at the origin.</summary>
    public Transform props;
    /// <summary>The level generator's scenery holder: each child's active children are put back when a run is prepared.</summary>
    public Transform trees;
    /// <summary>Screen decorations go here; it spans the screen behind the run's controls.</summary>
    public RectTransform screen;
    public int backgrounds;
}

/// <summary>
/// Places a theme's animated props and ambient movers, named in its <see cref="ThemeLook"/>.
/// A builder is registered per kind name; the scene builder calls the builder of every prop and
/// mover its look names, after the level generator and the canvas exist and before the scene
/// wakes. A kind with no builder is skipped. Builders are added by implementing the partial
/// methods below in another file, or by <see cref="Register"/>; a later registration of the same
/// kind replaces the earlier one.
/// </summary>
public static partial class ThemeDressing
{
    private static readonly Dictionary<string, Action<ThemeStage>> builders = Defaults();

    private static Dictionary<string, Action<ThemeStage>> Defaults()
    {
        var map = new Dictionary<string, Action<ThemeStage>>(StringComparer.Ordinal);
        AddSceneryBuilders(map);
        AddPropBuilders(map);
        AddMoverBuilders(map);
        return map;
    }

    /// <summary>Builders that ship with the theme scenes themselves.</summary>
    static partial void AddSceneryBuilders(Dictionary<string, Action<ThemeStage>> map);
    /// <summary>The animated props (decorations, dragon, boats, fireworks, energy beams, song dressing).</summary>
    static partial void AddPropBuilders(Dictionary<string, Action<ThemeStage>> map);
    /// <summary>The ambient movers (birds, drifting objects, water, laser, deer, flying figure).</summary>
    static partial void AddMoverBuilders(Dictionary<string, Action<ThemeStage>> map);

    public static void Register(string kind, Action<ThemeStage> build)
    {
        if (string.IsNullOrEmpty(kind) || build == null) return;
        lock (builders) builders[kind] = build;
    }

    public static bool Has(string kind)
    {
        if (kind == null) return false;
        lock (builders) return builders.ContainsKey(kind);
    }

    /// <summary>Runs the builders of the look's props, then of its movers; a failing builder is logged and the scene goes on without it.</summary>
    public static void Dress(ThemeStage stage)
    {
        if (stage?.look == null) return;
        foreach (var kind in stage.look.Props.Concat(stage.look.Movers))
        {
            Action<ThemeStage> build;
            lock (builders) builders.TryGetValue(kind ?? "", out build);
            if (build == null) continue;
            try { build(stage); }
            catch (Exception e) { Log.Warning("[ThemeDressing] " + kind + " of theme " + stage.look.Id + " could not be placed: " + e.Message); }
        }
    }
}
