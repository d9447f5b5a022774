/*
 * Holds the looks of the play scenes as plain data, so adding or restyling a theme means editing
 * one entry of the table. The entries are written through two small helpers that turn hex strings
 * into colours while the class is initialised, and a dictionary keyed by id is then built from the
 * finished array. For answers with a usable look whatever the id, while Has tells whether the id
 * has an entry of its own. Nothing adds to or replaces entries after initialisation, so callers
 * receive the same shared instances each time.
 */
using Cadence.Engine;

namespace Cadence.Game.Play.Themes;

/// <summary>
/// The table of play-scene looks, one line per theme. The scene builder registers a scene for
/// every line and builds it from it; theme 0's line keeps the dusk city the game started with.
/// Tile and flame colours are the platforms'; a background without a sky of its own takes the
/// dusk derived from them.
/// </summary>
public static class ThemeLooks
{
    /// <summary>
    /// Kept to one letter so that a background fits on one line of the table. It runs during static
    /// initialisation, so a string that made Parse throw would surface as a
    /// TypeInitializationException at the first use of the class, not at the entry that holds the
    /// string.
    /// </summary>
    private static Color H(string hex) => ThemeColor.Parse(hex);

    /// <summary>
    /// The two sky colours are tested separately, and one left out stays null instead of becoming a
    /// default colour, which is how a reader of the look can tell that the background has no such
    /// colour of its own. For example B("8c73f2", "ff8cd9") gives a tile and a flame with SkyTop
    /// and Horizon both null, while a call with four strings fills all four. The argument order is
    /// tile, fire, sky, horizon, and swapping two strings still compiles.
    /// </summary>
    private static ThemeBackground B(string tile, string fire, string sky = null, string horizon = null) =>
        new(H(tile), H(fire), sky != null ? H(sky) : null, horizon != null ? H(horizon) : null);

    /// <summary>
    /// Ids must be unique but need not be consecutive, and a position is not an id: 4 is absent, so
    /// All[4] is the theme with Id 5. Look themes up through For. The order of Backgrounds matters,
    /// because pictures and colours are built per background in that order and the scene starts on
    /// the first. Prop and mover kinds are matched by exact, case-sensitive name, and one without a
    /// builder is skipped silently, so a misspelt kind shows up only as a missing decoration. An Id
    /// also seeds the layout of the roadside pieces, so renumbering a theme moves them.
    /// </summary>
    public static readonly ThemeLook[] All =
    {
        new() { Id = 0, Name = "Empty", Scenery = "towers", RoadPattern = "stripes", Air = "motes",
            Backgrounds = new[] { B("8c73f2", "ff8cd9"), B("40cccc", "99ffe6"), B("ff994d", "ffe666") },
            Props = new[] { "decorations" }, Movers = new[] { "birds", "shadow" } },
        new() { Id = 1, Name = "Mountain", Scenery = "pine", Skyline = "peaks", RoadPattern = "tiles", Air = "snow",
            Backgrounds = new[] { B("7fc4ff", "e8f6ff", "2f78c8", "d8efff"), B("ffb35c", "fff0c2", "d86a3c", "ffd9a0"), B("b38cff", "ffd1f0", "2a2466", "e08ab8") },
            Props = new[] { "dragon" }, Movers = new[] { "birds", "shadow" } },
        new() { Id = 2, Name = "Forest", Scenery = "oak", SceneryAccent = "pine", Skyline = "hills", RoadPattern = "planks", Air = "leaves",
            Backgrounds = new[] { B("6fd46a", "e4ff9a", "3d8f5a", "d8f5b0"), B("ff9a3c", "ffe08a", "9a4a28", "ffc870"), B("3fb8a0", "b0fff0", "0e2a30", "4a8a7a") },
            Props = new[] { "decorations" }, Movers = new[] { "birds" } },
        new() { Id = 3, Name = "Sea", Scenery = "sail", SceneryAccent = "buoy", Skyline = "islands", RoadPattern = "water", RoadSwaps = true, Air = "bubbles",
            Backgrounds = new[] { B("4fc3ff", "d6fbff", "1f7fd6", "bfefff"), B("ff7f6a", "ffe0a8", "7a3f8a", "ffb070"), B("3f6fff", "a8d0ff", "0a1440", "3a5a9a") },
            Props = new[] { "boats" }, Movers = new[] { "birds", "water" } },
        new() { Id = 5, Name = "Easter", Scenery = "egg", SceneryAccent = "flower", Skyline = "hills", RoadPattern = "dots", Air = "petals",
            Backgrounds = new[] { B("ff9ed2", "fff3a8", "8fd3ff", "fff0f6"), B("9ef0c8", "fffbd0", "7ad0c0", "f6fff0"), B("c8a8ff", "ffe0f0", "a08cf0", "ffe8d0") },
            Props = new[] { "decorations" }, Movers = new[] { "birds", "shadow" } },
        new() { Id = 6, Name = "Neon 1", Scenery = "neonring", Lamps = "neonpost", RoadPattern = "grid", RoadSwaps = true, Poster = "disc", Waves = true, Air = "motes",
            Backgrounds = new[] { B("ff3fd0", "3ff0ff", "0a0218", "5a1060"), B("3fffa0", "f0ff3f", "020f12", "0a5040"), B("4f6fff", "ff4f8f", "06061e", "3a1a6a") },
            Props = new[] { "energybeam" }, Movers = new[] { "laser", "shadow" } },
        new() { Id = 7, Name = "Neon 2", Scenery = "pyramid", Lamps = "neonpost", Skyline = "gridhills", RoadPattern = "grid", Poster = "sun", Waves = true, Air = "motes",
            Backgrounds = new[] { B("ff5fa0", "ffd23f", "12022a", "ff5f8a"), B("9f5fff", "3ff0ff", "0a0426", "6a3fd0"), B("ff7f3f", "ff3fd0", "1a0416", "ff6a3a") },
            Props = new[] { "fireworks" }, Movers = new[] { "laser" } },
        new() { Id = 8, Name = "Xmas 2019", Scenery = "snowpine", SceneryAccent = "gift", Lamps = "candycane", Skyline = "peaks", RoadPattern = "tiles", Air = "snow",
            Backgrounds = new[] { B("ff5a5a", "fff0d0", "0e1a40", "4a6aa8"), B("5ad08a", "fff4c0", "0a2a30", "3f8a80"), B("7fb8ff", "ffffff", "1a2a60", "a8c8ff") },
            Props = new[] { "decorations" }, Movers = new[] { "santa" } },
        new() { Id = 10, Name = "Carnaval", Scenery = "balloon", SceneryAccent = "flag", Audience = "crowd", RoadPattern = "dots", Poster = "mask", Air = "confetti",
            Backgrounds = new[] { B("ffd23f", "ff3f8a", "ff6a3a", "ffe08a"), B("3fd0ff", "ffef3f", "2a40c0", "9ae0ff"), B("ff3fa0", "3fffc0", "6a1a8a", "ff9ad0") },
            Props = new[] { "fireworks" }, Movers = new[] { "shadow" } },
        new() { Id = 11, Name = "Old Town Road", Scenery = "cactus", SceneryAccent = "rock", Skyline = "mesas", RoadPattern = "planks", Air = "dust",
            Backgrounds = new[] { B("e8a050", "fff0b0", "4a9ad8", "ffe0a8"), B("ff7a3a", "ffd070", "c84a3a", "ffb860"), B("a8703f", "ffc88a", "2a1a3a", "c86a5a") },
            Movers = new[] { "birds", "shadow" } },
        new() { Id = 12, Name = "Valley", Scenery = "oak", SceneryAccent = "flower", Skyline = "hills", RoadPattern = "tiles", Air = "petals",
            Backgrounds = new[] { B("8fe06a", "fffab0", "5aaaf0", "e8fff0"), B("f0d05a", "fff0c0", "e8904a", "fff0b8"), B("6ab8e0", "e0f0ff", "304080", "b8c8f0") },
            Movers = new[] { "deer" } },
        new() { Id = 13, Name = "Tovan", Scenery = "pillar", SceneryAccent = "rock", Skyline = "mesas", RoadPattern = "tiles", RoadSwaps = true, Air = "embers",
            Backgrounds = new[] { B("ff8a6a", "ffe0c0", "3a2a5a", "ff9a7a"), B("40d8c0", "d0fff0", "103a4a", "60c0b0"), B("e0b040", "fff0a0", "4a2a10", "e8a050") },
            Props = new[] { "energybeam" }, Movers = new[] { "shadow" } },
        new() { Id = 14, Name = "Lake", Scenery = "reed", SceneryAccent = "willow", Skyline = "hills", RoadPattern = "water", Poster = "moon", Air = "fireflies",
            Backgrounds = new[] { B("7ad0ff", "e0f8ff", "2a6ab0", "c0e8ff"), B("ffa07a", "fff0d0", "6a4a9a", "ffc0a0"), B("6a8aff", "d0e0ff", "0a1030", "40508a") },
            Movers = new[] { "birds", "water", "waterlanterns" } },
        new() { Id = 15, Name = "Xmas 2020", Scenery = "snowpine", SceneryAccent = "snowman", Lamps = "candycane", Skyline = "peaks", RoadPattern = "tiles", Air = "snow",
            Backgrounds = new[] { B("e83a4a", "ffe6a0", "0a1430", "3a5090"), B("3ac07a", "fff6d0", "062018", "2a6a5a"), B("f0c040", "ffffff", "182050", "8aa0e0") },
            Props = new[] { "decorations" }, Movers = new[] { "santa", "shadow" } },
        new() { Id = 16, Name = "Halloween 2019", Scenery = "pumpkin", SceneryAccent = "deadtree", Lamps = "candle", Skyline = "castle", RoadPattern = "tiles", Poster = "moon", Air = "embers",
            Backgrounds = new[] { B("ff8a1f", "ffd060", "12061e", "6a2a4a"), B("9a4aff", "d0ff5a", "08041a", "3a2a6a"), B("50d060", "ff8a1f", "061208", "3a5a2a") },
            Props = new[] { "decorations" }, Movers = new[] { "bats" } },
        new() { Id = 18, Name = "Japan 1", Scenery = "sakura", Lamps = "stonelantern", Skyline = "fuji", RoadPattern = "planks", Poster = "sun", Air = "petals",
            Backgrounds = new[] { B("ff9ec8", "fff0f6", "8ac0f0", "fff0f0"), B("ff6a5a", "ffe0c0", "d86070", "ffd0a0"), B("b090ff", "ffd0f0", "1a1a4a", "9a70b0") },
            Props = new[] { "decorations" }, Movers = new[] { "birds" } },
        new() { Id = 19, Name = "Japan 2", Scenery = "torii", SceneryAccent = "sakura", Lamps = "stonelantern", Skyline = "fuji", RoadPattern = "planks", RoadSwaps = true, Poster = "moon", Air = "petals",
            Backgrounds = new[] { B("ff4a3a", "ffe8c0", "1a1030", "a04a5a"), B("ffb0d0", "fff8ff", "7090d0", "ffe0f0"), B("4ab0a0", "e0fff0", "0a2030", "508a8a") },
            Props = new[] { "dragon" }, Movers = new[] { "shadow" } },
        new() { Id = 20, Name = "China 1", Scenery = "lantern", SceneryAccent = "pagoda", Lamps = "redlantern", Skyline = "hills", RoadPattern = "tiles", Poster = "sun", Air = "embers",
            Backgrounds = new[] { B("ff3a2a", "ffd23f", "3a0a10", "d04a2a"), B("ffb020", "fff0a0", "6a1a0a", "ff9a3a"), B("e0304a", "ffc0a0", "1a0620", "8a2a4a") },
            Props = new[] { "decorations", "dragon" }, Movers = new[] { "skylanterns" } },
        new() { Id = 21, Name = "China 2", Scenery = "pagoda", SceneryAccent = "lantern", Lamps = "redlantern", Skyline = "peaks", RoadPattern = "tiles", RoadSwaps = true, Air = "petals",
            Backgrounds = new[] { B("3ad0a0", "fff0b0", "3a8a90", "e0f0d0"), B("ff5a4a", "ffe0a0", "6a2a3a", "ffb090"), B("6a9aff", "f0e0ff", "101a40", "5a6aa0") },
            Props = new[] { "dragon" }, Movers = new[] { "birds" } },
        new() { Id = 22, Name = "KMB 1", Scenery = "speaker", Audience = "crowd", Lamps = "spotlight", RoadPattern = "grid", Poster = "disc", Waves = true, Air = "confetti",
            Backgrounds = new[] { B("ff4fa0", "ffe04f", "140620", "6a1a5a"), B("4fc8ff", "ff4fe0", "040c20", "1a4a8a"), B("ffa03f", "ff3f5a", "1a0806", "8a3a1a") },
            Props = new[] { "fireworks" }, Movers = new[] { "laser" } },
        new() { Id = 23, Name = "KMB 2", Scenery = "speaker", Audience = "crowd", Lamps = "spotlight", RoadPattern = "grid", RoadSwaps = true, Poster = "star", Waves = true, Air = "confetti",
            Backgrounds = new[] { B("a05aff", "5affe0", "0c0420", "4a2a8a"), B("ff5a5a", "fff05a", "200406", "8a1a2a"), B("5aff8a", "5ab0ff", "041a0c", "1a6a4a") },
            Props = new[] { "girllikeyou", "fireworks" } },
        new() { Id = 24, Name = "Dragon Boat", Scenery = "reed", SceneryAccent = "lantern", Skyline = "peaks", RoadPattern = "water", RoadSwaps = true, Poster = "sun", Air = "motes",
            Backgrounds = new[] { B("3ac0e0", "fff0a0", "3a8ad0", "e0f8ff"), B("ff7a3a", "ffe0a0", "a04a3a", "ffc080"), B("3a6ad0", "a0e0ff", "0a1838", "3a5a8a") },
            Props = new[] { "boats", "dragon" }, Movers = new[] { "water" } },
        new() { Id = 25, Name = "Dragon Red", Scenery = "pagoda", SceneryAccent = "lantern", Lamps = "redlantern", Skyline = "castle", RoadPattern = "tiles", Poster = "disc", Air = "embers",
            Backgrounds = new[] { B("ff2a2a", "ffc83a", "200408", "a02020"), B("ffb02a", "fff0b0", "401008", "e07020"), B("d02a6a", "ffa0c0", "1a0418", "702050") },
            Props = new[] { "dragon", "decorations" }, Movers = new[] { "skylanterns", "shadow" } },
    };

    /// <summary>
    /// Must stay below All: static fields are initialised in the order they are written, and above
    /// it All would still be null when ToDictionary ran. ToDictionary also throws on a repeated
    /// key, so two entries with one Id make the whole class unusable instead of one hiding the
    /// other. The entry with Id 0 has to exist, since For falls back to byId[0]; For(4), for
    /// instance, finds no key 4 and returns the look of theme 0.
    /// </summary>
    private static readonly Dictionary<int, ThemeLook> byId = All.ToDictionary(l => l.Id);

    /// <summary>The look of a theme; theme 0's for an id the table lacks.</summary>
    public static ThemeLook For(int id) => byId.TryGetValue(id, out var look) ? look : byId[0];

    /// <summary>
    /// Needed beside For because the look that For returns does not by itself say that a fallback
    /// took place: Has(4) is false although For(4) returns a look. Comparing the Id of the returned
    /// look with the requested one would tell the same.
    /// </summary>
    public static bool Has(int id) => byId.ContainsKey(id);
}
