using Cadence.Engine;

namespace Cadence.Game.Play.Themes;

/// <summary>One background of a theme: the platform colours and, when given, its own sky.</summary>
public sealed record ThemeBackground(Color Tile, Color Fire, Color? SkyTop = null, Color? Horizon = null);

/// <summary>
/// The look of one play scene ("Theme" + <see cref="Id"/>), as data the scene builder reads: its
/// backgrounds, what stands beside the track, the road's pattern and how it changes, the poster,
/// the equaliser, the air, and the names of the animated props and ambient movers that
/// <see cref="ThemeDressing"/> places. Kinds are names, so a look is a line of the table and the
/// painters and builders behind the names are shared by every theme that uses them.
/// </summary>
public sealed record ThemeLook
{
    public int Id { get; init; }
    public string Name { get; init; } = "";
    public ThemeBackground[] Backgrounds { get; init; } = Array.Empty<ThemeBackground>();

    /// <summary>The roadside pieces painted per background ("pine", "cactus", ...); "towers" keeps the lit city blocks.</summary>
    public string Scenery { get; init; } = "towers";
    /// <summary>A second, sparser kind mixed among the first; null for none.</summary>
    public string SceneryAccent { get; init; }
    /// <summary>Big shapes far off on both sides ("peaks", "hills", "dunes", ...); null for none.</summary>
    public string Skyline { get; init; }
    /// <summary>Lamps beside the track that flash at every landing; null for none.</summary>
    public string Lamps { get; init; }
    /// <summary>A crowd beside the track, one painted row per background; null for none.</summary>
    public string Audience { get; init; }

    /// <summary>Pattern of the road under the platforms ("stripes", "grid", "planks", "water", "tiles", "dots").</summary>
    public string RoadPattern { get; init; } = "stripes";
    /// <summary>The road swaps its painted pattern per background instead of being recoloured.</summary>
    public bool RoadSwaps { get; init; }

    /// <summary>The poster's main picture ("sun", "moon", "disc", ...); null: the scene has no poster.</summary>
    public string Poster { get; init; }
    /// <summary>The equaliser bars at the bottom of the screen.</summary>
    public bool Waves { get; init; }

    /// <summary>What drifts in the air ("motes", "snow", "petals", "embers", "bubbles", "leaves", "fireflies", "confetti", "dust").</summary>
    public string Air { get; init; } = "motes";

    /// <summary>Animated props placed by <see cref="ThemeDressing"/>, by kind.</summary>
    public string[] Props { get; init; } = Array.Empty<string>();
    /// <summary>Ambient movers placed by <see cref="ThemeDressing"/>, by kind.</summary>
    public string[] Movers { get; init; } = Array.Empty<string>();

    public string SceneName => "Theme" + Id.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
